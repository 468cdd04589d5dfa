using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

/// <summary>The keyboard and gamepad half of the event system: focus steps, submit, cancel, and the press's own time.</summary>
public class NavigationTests : UIFixture
{
    private double _time = 10.0;

    /// <summary>
    /// A panel on its own canvas, with a "beneath" button on a lower one: three buttons in a row
    /// (left, middle, right) and one below the middle (bottom); a disabled one right of "right".
    /// </summary>
    private (Canvas panel, Dictionary<string, Button> buttons) BuildPanel()
    {
        var buttons = new Dictionary<string, Button>();
        var below = MakeCanvas("Below", 0);
        buttons["beneath"] = MakeButton("beneath", below, 40, 700, 120, 80); // straight above "left"
        var panel = MakeCanvas("Panel", 10);
        panel.gameObject.AddComponent<CancelRecorder>().log = events;
        buttons["left"] = MakeButton("left", panel, 40, 400, 120, 80);
        buttons["middle"] = MakeButton("middle", panel, 210, 400, 120, 80);
        buttons["right"] = MakeButton("right", panel, 380, 400, 120, 80);
        buttons["bottom"] = MakeButton("bottom", panel, 210, 200, 120, 80);
        buttons["off"] = MakeButton("off", panel, 500, 400, 30, 80);
        buttons["off"].interactable = false;
        return (panel, buttons);
    }

    private Button MakeButton(string name, Component parent, float x, float y, float w, float h)
    {
        var image = Panel(name, parent, x, y, w, h, record: false);
        var button = image.gameObject.AddComponent<Button>();
        button.onClick.AddListener(() => events.Add($"{name}:onClick"));
        return button;
    }

    private void Key(KeyCode key)
    {
        _time += 0.01;
        host.input.Enqueue(InputEvent.KeyDown(_time, key));
        host.input.Enqueue(InputEvent.KeyUp(_time + 0.005, key));
        Frame();
    }

    private string Focused => EventSystem.current.currentSelectedGameObject?.name ?? "";

    [Theory]
    // keys pressed in turn (the first step only shows the focus) → where the focus is, and what was pressed
    [InlineData("Right", "middle", "")]
    [InlineData("Right Right", "right", "")]
    [InlineData("Right Right Right", "right", "")] // the disabled button is skipped, nothing further: the focus stays
    [InlineData("Right Down", "bottom", "")]
    [InlineData("Right Down Up Left", "left", "")]
    [InlineData("Right Left Left", "left", "")] // the panel's edge: the focus stays
    [InlineData("Right Left Up", "left", "")] // the button above it is on another canvas
    [InlineData("Right Enter", "middle", "middle")]
    [InlineData("GamepadRight GamepadRight GamepadA", "right", "right")]
    [InlineData("GamepadDown GamepadDown GamepadUp GamepadA", "middle", "middle")]
    [InlineData("Right Down Space", "bottom", "bottom")]
    public void Arrows_and_the_d_pad_walk_the_panel_and_confirm_presses_the_focused_button(string keys, string focus, string pressed)
    {
        var (_, buttons) = BuildPanel();
        Settle();
        EventSystem.current.firstSelectedGameObject = buttons["middle"].gameObject;
        foreach (string key in keys.Split(' '))
        {
            Key(Enum.Parse<KeyCode>(key));
        }

        Assert.Equal(focus, Focused);
        var presses = events.Where(e => e.EndsWith(":onClick", StringComparison.Ordinal)).Select(e => e.Split(':')[0]).ToList();
        Assert.Equal(pressed.Length == 0 ? [] : new[] { pressed }, presses);
        Assert.DoesNotContain("beneath", Focused); // another canvas is never stepped onto
    }

    [Fact]
    public void The_focused_control_looks_selected_and_loses_the_look_when_the_focus_moves()
    {
        var (_, buttons) = BuildPanel();
        Settle();
        EventSystem.current.SetSelectedGameObject(buttons["left"].gameObject);
        Assert.Equal(SelectionState.Selected, buttons["left"].currentSelectionState);
        Key(KeyCode.Right);
        Assert.Equal(SelectionState.Normal, buttons["left"].currentSelectionState);
        Assert.Equal(SelectionState.Selected, buttons["middle"].currentSelectionState);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.GamepadB)]
    [InlineData(KeyCode.GamepadStart)]
    public void Back_goes_from_the_focused_button_up_to_the_panel(KeyCode key)
    {
        var (_, buttons) = BuildPanel();
        Settle();
        EventSystem.current.SetSelectedGameObject(buttons["bottom"].gameObject);
        Key(key);
        Assert.Equal(["Panel:cancel"], events);
    }

    [Fact]
    public void With_no_focus_a_key_gives_it_to_the_first_control_that_can_react_and_a_switched_off_focus_counts_as_none()
    {
        var (panel, buttons) = BuildPanel();
        buttons["beneath"].interactable = false;
        Settle();
        Key(KeyCode.Right); // shows the focus, does not step yet
        Assert.Equal("left", Focused);
        Key(KeyCode.Right);
        Assert.Equal("middle", Focused);

        buttons["middle"].gameObject.SetActive(false);
        Assert.Equal("", Focused);
        Key(KeyCode.Enter); // the focus goes to the first control and the press with it
        Assert.Equal("left", Focused);
        Assert.Equal(["left:onClick"], events);
        _ = panel;
    }

    [Fact]
    public void A_click_on_the_panel_never_reaches_the_control_beneath_and_the_pointer_passes_only_where_the_panel_is_not()
    {
        var below = MakeCanvas("Below", 0);
        MakeButton("beneath", below, 0, 0, 540, 960);
        var panel = MakeCanvas("Panel", 10);
        Panel("shade", panel, 0, 300, 540, 400, record: false); // a picture with a raycast target takes the press
        MakeButton("resume", panel, 200, 450, 140, 80);
        Settle();

        Click(100, 350); // on the shade
        Click(270, 490); // on the panel's button
        Click(270, 100); // off the panel
        var presses = events.Where(e => e.EndsWith(":onClick", StringComparison.Ordinal)).ToList();
        Assert.Equal(["resume:onClick", "beneath:onClick"], presses);
    }

    [Fact]
    public void A_cancelled_press_lets_go_and_clicks_nothing()
    {
        var canvas = MakeCanvas("C", 0);
        var image = Panel("target", canvas, 0, 0, 300, 300);
        image.gameObject.AddComponent<Button>().onClick.AddListener(() => events.Add("target:onClick"));
        Settle();
        Down(100, 100);
        Queue(InputEventKind.PointerCancel, 100, 100);
        Frame();
        Up(100, 100); // a late release of the same press is no click either
        Assert.Equal(["target:enter", "target:down", "target:up"], events);
        Assert.False(host.input.GetPointer());
    }

    [Fact]
    public void Presses_and_submits_carry_their_own_input_time_not_the_frame_s()
    {
        var canvas = MakeCanvas("C", 0);
        var image = Panel("pad", canvas, 0, 0, 540, 960, record: false);
        var stamps = image.gameObject.AddComponent<TimeRecorder>();
        Settle();
        EventSystem.current.SetSelectedGameObject(image.gameObject);

        // Three presses inside one frame, each with its own time.
        host.input.Enqueue(InputEvent.PointerDown(20.001, new System.Numerics.Vector2(10, 10)));
        host.input.Enqueue(InputEvent.PointerUp(20.002, new System.Numerics.Vector2(10, 10)));
        host.input.Enqueue(InputEvent.KeyDown(20.004, KeyCode.Space));
        host.input.Enqueue(InputEvent.KeyDown(20.009, KeyCode.GamepadA));
        Frame();
        Assert.Equal([("down", 20.001, KeyCode.None), ("submit", 20.004, KeyCode.Space), ("submit", 20.009, KeyCode.GamepadA)], stamps.seen);
    }

    [Fact]
    public void Moving_the_focus_from_a_select_handler_is_refused_with_a_logged_error()
    {
        var canvas = MakeCanvas("C", 0);
        var a = MakeButton("a", canvas, 0, 0, 100, 100);
        var b = MakeButton("b", canvas, 200, 0, 100, 100);
        a.gameObject.AddComponent<Thief>().other = b.gameObject;
        Settle();
        EventSystem.current.SetSelectedGameObject(a.gameObject);
        Assert.Equal("a", Focused);
        Assert.Contains(ErrorsLogged(), e => e.Contains("while it is moving", StringComparison.Ordinal));
    }

    private sealed class CancelRecorder : Behaviour, ICancelHandler
    {
        public List<string> log = new();

        public void OnCancel(BaseEventData eventData) => log.Add($"{name}:cancel");
    }

    private sealed class TimeRecorder : Behaviour, IPointerDownHandler, ISubmitHandler
    {
        public readonly List<(string what, double time, KeyCode key)> seen = new();

        public void OnPointerDown(PointerEventData eventData) => seen.Add(("down", eventData.time, eventData.key));

        public void OnSubmit(BaseEventData eventData) => seen.Add(("submit", eventData.time, eventData.key));
    }

    private sealed class Thief : Behaviour, ISelectHandler
    {
        public GameObject? other;

        public void OnSelect(BaseEventData eventData) => EventSystem.current.SetSelectedGameObject(other);
    }
}
