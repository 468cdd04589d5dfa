/*
 * Exercises Slider, Toggle and Button through simulated pointer and key input on canvases built by
 * UIFixture. MakeSlider and MakeToggle build the control and record its change events in a list,
 * so a test can check both the final state and which events fired, in order. Settle comes before
 * pointer input so that the rectangles being hit are laid out, and Frame lets queued keys, fades
 * and group changes take effect. Coordinates are canvas positions with y growing upwards.
 */
using System.Numerics;
using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

public class ControlTests : UIFixture
{
    /// <summary>A 0 … 100 slider whose track runs from x = 20 to x = 420 at y 100 … 140, with a 40-wide handle.</summary>
    private (Slider slider, List<float> changes) MakeSlider()
    {
        var c = MakeCanvas("C");
        var root = Panel("slider", c, 20, 100, 400, 40, record: false);
        var slider = root.gameObject.AddComponent<Slider>();
        var area = Box("handle area", root, 0, 0, 400, 40);
        var handle = Box("handle", area, 0, 0, 40, 40);
        // With the pivot in the middle, the handle's centre is what marks the value on the track.
        handle.pivot = new Vector2(0.5f, 0.5f);
        handle.sizeDelta = new Vector2(40, 0);
        handle.gameObject.AddComponent<Image>();
        var fill = Box("fill", root, 0, 0, 0, 0);
        fill.sizeDelta = Vector2.Zero;
        slider.minValue = 0;
        slider.maxValue = 100;
        slider.handleRect = handle;
        slider.fillRect = fill;
        var changes = new List<float>();
        // Attached after the range is set, so the returned list starts without events from the
        // setup.
        slider.onValueChanged.AddListener(changes.Add);
        Settle();
        return (slider, changes);
    }

    [Fact]
    public void Pressing_the_track_jumps_the_value_there_and_dragging_follows()
    {
        var (slider, changes) = MakeSlider();
        // The track starts at 20 and is 400 long: (120 - 20) / 400 = 0.25, which is 25 on a 0 to
        // 100 range. In the same way x = 320 gives 75, and x = 900 lies past the end and clamps to
        // 100.
        Down(120, 120);
        Assert.Equal(25f, slider.value, 3);
        MoveTo(320, 125);
        Assert.Equal(75f, slider.value, 3);
        MoveTo(900, 125);
        Assert.Equal(100f, slider.value);
        Up(900, 125);
        // Three events for one press and two moves: the release adds none. Rounding absorbs float
        // error in the pointer arithmetic.
        Assert.Equal(new[] { 25f, 75f, 100f }, changes.Select(v => MathF.Round(v, 3)));
        // The fill reaches the value and the handle sits on it.
        Assert.Equal(Vector2.One, slider.fillRect!.anchorMax);
        Assert.Equal(1f, slider.handleRect!.anchorMin.X);
    }

    [Fact]
    public void Pressing_the_handle_keeps_it_under_the_pointer()
    {
        var (slider, changes) = MakeSlider();
        slider.value = 50f; // handle centred at x = 220
        // Assigning 50 raised an event of its own, which must not count against the press below.
        changes.Clear();
        Settle();
        Down(230, 120); // 10 right of the handle's centre
        Assert.Equal(50f, slider.value, 3);
        Assert.Empty(changes);
        // The grab was 10 right of the centre and that offset is kept: the centre goes to 260, and
        // (260 - 20) / 400 = 0.6 gives 60. Jumping to the pointer would give 62.5.
        MoveTo(270, 120);
        Assert.Equal(60f, slider.value, 3);
    }

    [Theory]
    // min, max, whole, input → value
    [InlineData(0f, 100f, false, 150f, 100f)]
    [InlineData(0f, 100f, false, -5f, 0f)]
    [InlineData(5f, 10f, true, 7.6f, 8f)]
    [InlineData(5f, 10f, true, 3f, 5f)]
    [InlineData(5f, 10f, true, float.PositiveInfinity, 10f)]
    public void Values_outside_the_range_are_clamped(float min, float max, bool whole, float input, float expected)
    {
        var (slider, _) = MakeSlider();
        slider.minValue = min;
        slider.maxValue = max;
        slider.wholeNumbers = whole;
        // The value is set last, so the new range and rounding apply to it. With whole numbers on,
        // 7.6 becomes 8, while 3 is raised to the minimum of 5 and infinity comes down to 10.
        slider.value = input;
        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void A_NaN_value_is_refused_with_an_error()
    {
        var (slider, changes) = MakeSlider();
        slider.value = 30f;
        changes.Clear();
        slider.value = float.NaN;
        slider.normalizedValue = float.NaN;
        Assert.Equal(30f, slider.value);
        Assert.Empty(changes);
        // Both setters check for NaN, and each logs one error while the value stays at 30 without
        // an event.
        Assert.Equal(2, ErrorsLogged().Count(t => t.Contains("NaN")));
    }

    [Fact]
    public void Setting_without_notify_and_narrowing_the_range()
    {
        var (slider, changes) = MakeSlider();
        slider.SetValueWithoutNotify(80f);
        Assert.Equal(80f, slider.value);
        Assert.Empty(changes);
        slider.value = 80f;
        Assert.Empty(changes); // no change, no event
        // Narrowing the range pulls 80 down to 60. This is a real change of value, so it does
        // notify, unlike the silent set above.
        slider.maxValue = 60f;
        Assert.Equal(60f, slider.value);
        Assert.Equal(new[] { 60f }, changes);
    }

    [Theory]
    [InlineData(SliderDirection.RightToLeft, 120f, 75f)]
    [InlineData(SliderDirection.LeftToRight, 120f, 25f)]
    public void Direction_turns_the_track(SliderDirection direction, float x, float expected)
    {
        var (slider, _) = MakeSlider();
        slider.direction = direction;
        // x = 120 is a quarter of the way from the left end and three quarters from the right end,
        // so the same press gives 25 or 75 by direction.
        Down(x, 120);
        Assert.Equal(expected, slider.value, 3);
    }

    [Theory]
    [InlineData(SliderDirection.BottomToTop, 200f, 25f)]
    [InlineData(SliderDirection.TopToBottom, 200f, 75f)]
    public void A_standing_slider_reads_the_pointers_height(SliderDirection direction, float y, float expected)
    {
        // A track from y = 100 to y = 500 at x 20 … 60, without a handle: the fill's parent is the track.
        var root = Panel("slider", MakeCanvas("C"), 20, 100, 40, 400, record: false);
        var slider = root.gameObject.AddComponent<Slider>();
        slider.maxValue = 100;
        slider.direction = direction;
        slider.fillRect = Box("fill", root, 0, 0, 0, 0);
        Settle();
        // y = 200 is 100 above the bottom of a 400-high track: 25 counted from the bottom, and 300
        // / 400 or 75 counted from the top.
        Down(40, y);
        Assert.Equal(expected, slider.value, 3);
        // The fill covers the part from the slider's start to the value.
        var fill = slider.fillRect.worldRect;
        // The fill grows from the end where the slider starts, so it spans y 100 to 200 when
        // rising and 200 to 500 when falling.
        if (direction == SliderDirection.BottomToTop)
        {
            Assert.Equal(Rect.MinMax(20, 100, 60, 200), fill);
        }
        else
        {
            Assert.Equal(Rect.MinMax(20, 200, 60, 500), fill);
        }
    }

    [Fact]
    public void A_disabled_slider_ignores_the_pointer()
    {
        var (slider, changes) = MakeSlider();
        slider.interactable = false;
        Down(300, 120);
        MoveTo(350, 120);
        Assert.Equal(0f, slider.value);
        Assert.Empty(changes);
    }

    /// <summary>
    /// Builds an 80 × 80 toggle whose left edge is at x, so a click at x + 40, 40 hits its middle.
    /// Changes are logged as "name=True" or "name=False"; toggles sharing one log therefore also
    /// show the order of events between them.
    /// </summary>
    private Toggle MakeToggle(string name, Component parent, float x, List<string> log, ToggleGroup? group = null)
    {
        var image = Panel(name, parent, x, 0, 80, 80, record: false);
        var toggle = image.gameObject.AddComponent<Toggle>();
        var check = Box(name + " check", image, 10, 10, 60, 60).gameObject.AddComponent<Image>();
        // The check mark covers the middle of the panel, so it is taken out of raycasts to let
        // clicks reach the panel itself.
        check.raycastTarget = false;
        toggle.graphic = check;
        toggle.group = group;
        toggle.onValueChanged.AddListener(on => log.Add($"{name}={on}"));
        return toggle;
    }

    [Fact]
    public void A_click_flips_a_toggle_and_shows_its_check_mark()
    {
        var log = new List<string>();
        var toggle = MakeToggle("t", MakeCanvas("C"), 0, log);
        Settle();
        Assert.False(toggle.graphic!.enabled);
        Click(40, 40);
        Assert.True(toggle.isOn);
        Assert.True(toggle.graphic.enabled);
        Click(40, 40);
        Assert.False(toggle.isOn);
        // The silent set must still show the check mark, yet leaves the log at the two entries
        // made by the clicks.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { "t=True", "t=False" }, log);
        Assert.True(toggle.graphic.enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_group_keeps_at_most_one_on(bool allowSwitchOff)
    {
        var log = new List<string>();
        var c = MakeCanvas("C");
        var group = c.gameObject.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var a = MakeToggle("a", c, 0, log, group);
        var b = MakeToggle("b", c, 100, log, group);
        Settle();
        Click(40, 40);
        Click(140, 40);
        Assert.False(a.isOn);
        Assert.True(b.isOn);
        // Clicks the toggle that is already on. The group refuses to leave nothing selected unless
        // allowSwitchOff is set, and a refused click logs nothing.
        Click(140, 40);
        Assert.Equal(allowSwitchOff ? false : true, b.isOn);
        // The old choice goes off before the new one reports on, so listeners hear "a=False" ahead
        // of "b=True".
        var expected = new List<string> { "a=True", "a=False", "b=True" };
        if (allowSwitchOff)
        {
            expected.Add("b=False");
        }

        Assert.Equal(expected, log);
    }

    [Theory]
    // keys pressed with the focus on the switch → its changes
    [InlineData("Enter", "t=True")]
    [InlineData("Space Space", "t=True t=False")]
    [InlineData("GamepadA", "t=True")]
    [InlineData("Escape Left", "")] // cancel and a step do not flip it
    public void A_focused_toggle_flips_on_submit(string keys, string changes)
    {
        var log = new List<string>();
        var toggle = MakeToggle("t", MakeCanvas("C"), 0, log);
        Settle();
        // Keys go to the selected object, so no pointer is needed.
        EventSystem.current.SetSelectedGameObject(toggle.gameObject);
        double time = 1.0;
        foreach (string key in keys.Split(' '))
        {
            // Time stamps must rise: the first key goes down at 1.01 and up at 1.015, the next
            // goes down at 1.02. A frame per key handles each press on its own.
            time += 0.01;
            host.input.Enqueue(InputEvent.KeyDown(time, Enum.Parse<KeyCode>(key)));
            host.input.Enqueue(InputEvent.KeyUp(time + 0.005, Enum.Parse<KeyCode>(key)));
            Frame();
        }

        Assert.Equal(changes, string.Join(' ', log));
        // The toggle starts off, so an odd number of changes leaves it on. RemoveEmptyEntries
        // matters for the empty case, which would otherwise split into one entry and count as odd.
        Assert.Equal(changes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length % 2 == 1, toggle.isOn);
    }

    [Fact]
    public void A_disabled_toggle_does_not_flip()
    {
        var log = new List<string>();
        var toggle = MakeToggle("t", MakeCanvas("C"), 0, log);
        toggle.interactable = false;
        Settle();
        Click(40, 40);
        // The click and the submit key are separate routes to a flip, and both must be blocked.
        EventSystem.current.SetSelectedGameObject(toggle.gameObject);
        host.input.Enqueue(InputEvent.KeyDown(1.0, KeyCode.Enter));
        Frame();
        Assert.False(toggle.isOn);
        Assert.Empty(log);
    }

    [Fact]
    public void Button_tints_follow_its_state()
    {
        var image = Panel("b", MakeCanvas("C"), 0, 0, 100, 100, record: false);
        var button = image.gameObject.AddComponent<Button>();
        // A fade of zero applies each tint at once, so the checks below need no frames in between.
        var colors = ColorBlock.defaultColorBlock with { fadeDuration = 0f };
        button.colors = colors;
        Settle();
        Assert.Equal(colors.normalColor, image.tint);
        MoveTo(50, 50);
        Assert.Equal(colors.highlightedColor, image.tint);
        Down(50, 50);
        Assert.Equal(colors.pressedColor, image.tint);
        Up(50, 50);
        // The pointer is still over the button after the release, so it returns to highlighted and
        // not to normal.
        Assert.Equal(colors.highlightedColor, image.tint);
        button.interactable = false;
        Assert.Equal(colors.disabledColor, image.tint);
    }

    [Fact]
    public void Button_tint_fades_on_real_time_while_the_game_is_frozen()
    {
        var image = Panel("b", MakeCanvas("C"), 0, 0, 100, 100, record: false);
        var button = image.gameObject.AddComponent<Button>();
        button.colors = ColorBlock.defaultColorBlock with { fadeDuration = 0.1f };
        Settle();
        Time.timeScale = 0f;
        button.interactable = false;
        // Halfway through the 0.1 s fade the tint must match neither end, which shows that it is
        // moving although timeScale is 0.
        Frame(3); // 0.05 s
        Assert.NotEqual(button.colors.disabledColor, image.tint);
        Assert.NotEqual(button.colors.normalColor, image.tint);
        // Nine frames in all make 0.15 s, past the end of the fade.
        Frame(6);
        Assert.Equal(button.colors.disabledColor, image.tint);
    }

    [Fact]
    public void A_button_added_before_its_image_still_tints_it()
    {
        var rt = Box("b", MakeCanvas("C"), 0, 0, 100, 100);
        // There is no Image on the object yet, so the button cannot find its graphic here and has
        // to pick it up later.
        var button = rt.gameObject.AddComponent<Button>();
        button.colors = ColorBlock.defaultColorBlock with { fadeDuration = 0f };
        var image = rt.gameObject.AddComponent<Image>();
        Settle();
        Down(50, 50);
        Assert.Same(image, button.targetGraphic);
        Assert.Equal(button.colors.pressedColor, image.tint);
    }

    [Fact]
    public void A_sprite_swap_button_shows_its_pressed_look_while_held()
    {
        var texture = new Quibbet.Engine.Rendering.Texture2D(8, 8);
        var normal = Quibbet.Engine.Rendering.Sprite.Create(texture);
        // Both sprites show the same texture, so the checks compare references to tell them apart.
        var pressed = Quibbet.Engine.Rendering.Sprite.Create(texture);
        var image = Panel("b", MakeCanvas("C"), 0, 0, 100, 100, record: false);
        image.sprite = normal;
        var button = image.gameObject.AddComponent<Button>();
        button.transition = Transition.SpriteSwap;
        button.spriteState = new SpriteState(null, pressed, null);
        Settle();
        Down(50, 50);
        Assert.Same(pressed, image.overrideSprite);
        // The pointer still hovers, but the state block holds no sprite except the pressed one, so
        // the look falls back to the image's own sprite.
        Up(50, 50);
        Assert.Same(normal, image.overrideSprite);
        Assert.Same(normal, image.sprite);
    }

    [Fact]
    public void A_group_turning_non_interactable_greys_its_buttons()
    {
        var c = MakeCanvas("C");
        var group = Box("g", c, 0, 0, 540, 960).gameObject.AddComponent<CanvasGroup>();
        var image = Panel("b", group, 0, 0, 100, 100, record: false);
        var button = image.gameObject.AddComponent<Button>();
        button.colors = ColorBlock.defaultColorBlock with { fadeDuration = 0f };
        Settle();
        // The button's own interactable flag is left alone: the disabled state must come from the
        // group above it, and a frame runs before it is checked.
        group.interactable = false;
        Frame();
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
        Assert.Equal(button.colors.disabledColor, image.tint);
    }
}
