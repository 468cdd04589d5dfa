/*
 * Checks which object receives pointer events, and in what order, when canvases, groups, masks,
 * drags and several pointers compete. A test builds a scene from fixture helpers, calls Settle(),
 * feeds input and then compares the shared events list, where recorders and button listeners write
 * "name:event" entries. Click, Down, MoveTo and Up drive the default pointer, while Queue followed
 * by one Frame() puts several events into a single frame. Many tests compare the whole list, so an
 * extra, missing or reordered event fails them.
 */
using System.Numerics;
using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

public class PointerRoutingTests : UIFixture
{
    /// <summary>
    /// The panel is made without a recorder, so a click on the button shows up only through the
    /// listener's "name:onClick" entry.
    /// </summary>
    private Button MakeButton(string name, Component parent, float x, float y, float w, float h)
    {
        var image = Panel(name, parent, x, y, w, h, record: false);
        var button = image.gameObject.AddComponent<Button>();
        button.onClick.AddListener(() => events.Add($"{name}:onClick"));
        return button;
    }

    /// <summary>
    /// The scenario text is both the row's label and the key of the switch in Build, so the two
    /// must match exactly.
    /// </summary>
    [Theory]
    // scenario → who is clicked at (100, 100)
    [InlineData("higher canvas order is on top", "high")]
    [InlineData("order beats creation order", "high")]
    [InlineData("equal orders: the later canvas is on top", "second")]
    [InlineData("later sibling is on top", "second")]
    [InlineData("child is over its parent", "child")]
    [InlineData("group letting the pointer through", "bottom")]
    [InlineData("raycast target off", "bottom")]
    [InlineData("inactive object", "bottom")]
    [InlineData("disabled image component", "bottom")]
    [InlineData("nested canvas overriding its order", "nested")]
    [InlineData("nested canvas not overriding", "other")]
    [InlineData("masked away by a viewport", "bottom")]
    [InlineData("nested canvas switched off", "bottom")]
    [InlineData("turned panel missed at its corner", "bottom")]
    [InlineData("handler found up the hierarchy", "parent")]
    [InlineData("nothing under the pointer", "")]
    [InlineData("disabled button blocks but does nothing", "")]
    [InlineData("button in a non-interactable group", "")]
    [InlineData("button works", "button")]
    [InlineData("overlay over camera canvas", "overlay")]
    public void The_topmost_target_gets_the_click(string scenario, string expected)
    {
        Build(scenario);
        Settle();
        Click(100, 100);
        // Recorded panels write ":click" and buttons write ":onClick". The comparison is
        // case-sensitive, so neither suffix covers the other. Comparing the list of names, not
        // just the first, also catches a click delivered to two objects.
        var clicks = events.Where(e => e.EndsWith(":click") || e.EndsWith(":onClick")).Select(e => e.Split(':')[0]).ToList();
        if (expected.Length == 0)
        {
            Assert.Empty(clicks);
        }
        else
        {
            Assert.Equal(new[] { expected }, clicks);
        }
    }

    /// <summary>
    /// Builds the scene for one scenario. Its targets are arranged around the point (100, 100),
    /// where the caller clicks, so moving a rectangle can quietly change what a case proves.
    /// </summary>
    private void Build(string scenario)
    {
        switch (scenario)
        {
            case "higher canvas order is on top":
                Panel("low", MakeCanvas("A", 0), 0, 0, 200, 200);
                Panel("high", MakeCanvas("B", 5), 0, 0, 200, 200);
                break;
            case "order beats creation order":
                // The same two canvases as in the case above, made in the opposite order, so
                // creation order cannot explain the result.
                Panel("high", MakeCanvas("B", 5), 0, 0, 200, 200);
                Panel("low", MakeCanvas("A", 0), 0, 0, 200, 200);
                break;
            case "equal orders: the later canvas is on top":
                Panel("first", MakeCanvas("A"), 0, 0, 200, 200);
                Panel("second", MakeCanvas("B"), 0, 0, 200, 200);
                break;
            case "later sibling is on top":
                {
                    var c = MakeCanvas("C");
                    Panel("first", c, 0, 0, 200, 200);
                    // This panel spans 50 to 250 on both axes, so the click lies inside both
                    // siblings.
                    Panel("second", c, 50, 50, 200, 200);
                    break;
                }

            case "child is over its parent":
                {
                    var parent = Panel("parent", MakeCanvas("C"), 0, 0, 300, 300);
                    Panel("child", parent, 50, 50, 100, 100);
                    break;
                }

            case "group letting the pointer through":
                {
                    Panel("bottom", MakeCanvas("A"), 0, 0, 200, 200);
                    var top = MakeCanvas("B", 1);
                    var group = Box("group", top, 0, 0, 540, 960).gameObject.AddComponent<CanvasGroup>();
                    // The flag is set on the group only. The panel inside remains a raycast target
                    // itself and is let through because of its ancestor.
                    group.blocksRaycasts = false;
                    Panel("top", group, 0, 0, 200, 200);
                    break;
                }

            case "raycast target off":
                Panel("bottom", MakeCanvas("A"), 0, 0, 200, 200);
                Panel("top", MakeCanvas("B", 1), 0, 0, 200, 200).raycastTarget = false;
                break;
            case "inactive object":
                Panel("bottom", MakeCanvas("A"), 0, 0, 200, 200);
                Panel("top", MakeCanvas("B", 1), 0, 0, 200, 200).gameObject.SetActive(false);
                break;
            case "disabled image component":
                Panel("bottom", MakeCanvas("A"), 0, 0, 200, 200);
                // Only the component is disabled; the object stays active, unlike the case above.
                Panel("top", MakeCanvas("B", 1), 0, 0, 200, 200).enabled = false;
                break;
            case "nested canvas overriding its order":
                {
                    Panel("other", MakeCanvas("A", 10), 0, 0, 200, 200);
                    var b = MakeCanvas("B", 0);
                    // With overriding on, the nested order 20 is compared with A's 10 directly,
                    // although its parent canvas B has only 0.
                    Panel("nested", MakeCanvas("N", 20, b.transform, overrideSorting: true), 0, 0, 200, 200);
                    break;
                }

            case "nested canvas not overriding":
                {
                    Panel("other", MakeCanvas("A", 10), 0, 0, 200, 200);
                    var b = MakeCanvas("B", 0);
                    // The orders are the same as above but without overriding, so the nested 20
                    // does not count. The panel ranks with B at 0, below A at 10.
                    Panel("nested", MakeCanvas("N", 20, b.transform), 0, 0, 200, 200);
                    break;
                }

            case "nested canvas switched off":
                {
                    Panel("bottom", MakeCanvas("A", 0), 0, 0, 200, 200);
                    var b = MakeCanvas("B", 1);
                    var nested = MakeCanvas("N", 0, b.transform);
                    Panel("hidden", nested, 0, 0, 200, 200);
                    // Nested in B, the panel would rank above A. Disabling the canvas component
                    // alone must take its panel out of the hit test.
                    nested.enabled = false;
                    break;
                }

            case "masked away by a viewport":
                {
                    var c = MakeCanvas("C");
                    Panel("bottom", c, 0, 0, 200, 200);
                    var viewport = Box("viewport", c, 0, 150, 540, 300);
                    viewport.gameObject.AddComponent<RectMask>();
                    // The viewport starts at y = 150, so the offset of -150 puts the content at y
                    // = 0 to 600. Its own rectangle contains the click, and only the mask, which
                    // cuts it off below 150, keeps it from being hit.
                    Panel("content", viewport, 0, -150, 540, 600);
                    break;
                }

            case "turned panel missed at its corner":
                {
                    var c = MakeCanvas("C");
                    Panel("bottom", c, 0, 0, 200, 200);
                    var turned = Panel("turned", c, 0, 0, 100, 100);
                    turned.rectTransform.pivot = new Vector2(0.5f, 0.5f);
                    turned.rectTransform.anchoredPosition = new Vector2(40, 40);
                    // Turned by 45 degrees about (40, 40), the square's upright bounding box
                    // reaches about 110.7 and contains (100, 100). The point is about 84.9 from
                    // the centre along the diagonal, where the turned square reaches only 50. A
                    // test against the bounding box would wrongly hit it.
                    turned.rectTransform.localAngle = 45f;
                    break;
                }

            case "handler found up the hierarchy":
                {
                    var parent = Box("parent", MakeCanvas("C"), 0, 0, 300, 300);
                    // The parent has a handler but no image, and the child an image but no
                    // handler. The child is hit and the click climbs to the nearest object that
                    // handles it.
                    Record(parent.gameObject);
                    Panel("plain child", parent, 50, 50, 100, 100, record: false);
                    break;
                }

            case "nothing under the pointer":
                Panel("far", MakeCanvas("C"), 300, 700, 100, 100);
                break;
            case "disabled button blocks but does nothing":
                {
                    Panel("bottom", MakeCanvas("A"), 0, 0, 200, 200);
                    // A disabled button still takes the hit. The expected result is no click at
                    // all, so the press must not fall through to "bottom".
                    MakeButton("button", MakeCanvas("B", 1), 0, 0, 200, 200).interactable = false;
                    break;
                }

            case "button in a non-interactable group":
                {
                    var c = MakeCanvas("C");
                    var group = Box("group", c, 0, 0, 540, 960).gameObject.AddComponent<CanvasGroup>();
                    // The button's own flag is untouched; it is the group above it that stops the
                    // click.
                    group.interactable = false;
                    MakeButton("button", group, 0, 0, 200, 200);
                    break;
                }

            case "button works":
                MakeButton("button", MakeCanvas("C"), 0, 0, 200, 200);
                break;
            case "overlay over camera canvas":
                {
                    var camera = new GameObject("camera").AddComponent<Quibbet.Engine.Rendering.Camera>();
                    // The orders are set against the expected result: -100 here and 100 on the
                    // camera canvas. The overlay wins by its render mode, before orders are
                    // compared.
                    Panel("overlay", MakeCanvas("O", -100), 0, 0, 200, 200);
                    var world = MakeCanvas("W", 100);
                    world.renderMode = RenderMode.ScreenSpaceCamera;
                    world.worldCamera = camera;
                    Panel("world", world, 0, 0, 200, 200);
                    break;
                }

            default:
                // Without this, a misspelt scenario would build an empty scene, and a row that
                // expects no click would pass without testing anything.
                throw new ArgumentException(scenario);
        }
    }

    [Theory]
    // pointer travel before release → click, drag began
    [InlineData(0f, true, false)]
    [InlineData(5f, true, false)]
    [InlineData(9.9f, true, false)]
    [InlineData(10f, false, true)]
    [InlineData(40f, false, true)]
    public void The_drag_threshold_separates_clicks_from_drags(float travel, bool clicks, bool drags)
    {
        Panel("p", MakeCanvas("C"), 0, 0, 300, 300);
        Settle();
        Down(100, 100);
        // (0.6, 0.8) has length 1, so the pointer moves exactly the given travel: 10 leads to
        // (106, 108). The rows show that the threshold is inclusive, since 9.9 still clicks and 10
        // already drags.
        MoveTo(100 + travel * 0.6f, 100 + travel * 0.8f);
        Up(100 + travel * 0.6f, 100 + travel * 0.8f);
        Assert.Equal(clicks, events.Contains("p:click"));
        Assert.Equal(drags, events.Contains("p:begin"));
        Assert.Equal(drags, events.Contains("p:end"));
        Assert.Equal(1, events.Count(e => e == "p:up"));
    }

    [Fact]
    public void Coming_back_inside_the_threshold_does_not_restore_the_click()
    {
        Panel("p", MakeCanvas("C"), 0, 0, 300, 300);
        Settle();
        Down(100, 100);
        // Thirty pixels is past the threshold, so a drag begins here. The return to the start must
        // not undo that, although the final distance is zero.
        MoveTo(130, 100);
        MoveTo(100, 100);
        Up(100, 100);
        Assert.DoesNotContain("p:click", events);
    }

    [Fact]
    public void Leaving_the_target_cancels_the_click()
    {
        var c = MakeCanvas("C");
        Panel("a", c, 0, 0, 100, 100);
        Panel("b", c, 104, 0, 100, 100);
        Settle();
        // The pointer travels only 8 pixels, far below this threshold, so the click can be lost
        // only because the release lands on another panel.
        EventSystem.current.pixelDragThreshold = 50;
        Down(98, 50);
        Up(106, 50);
        // No move is sent, so the release itself updates the hover first: "a" is left and "b"
        // entered before the up. The up still goes to "a", which took the press.
        Assert.Equal(new[] { "a:enter", "a:down", "a:exit", "b:enter", "a:up" }, events);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_clicks()
    {
        Panel("p", MakeCanvas("C"), 0, 0, 300, 300);
        Settle();
        Queue(InputEventKind.PointerDown, 100, 100);
        Queue(InputEventKind.PointerUp, 100, 100);
        // Both events are handled in this one frame, in queue order. The press must produce the
        // enter by itself, as no move came before it.
        Frame();
        Assert.Equal(new[] { "p:enter", "p:down", "p:up", "p:click" }, events);
    }

    [Fact]
    public void Drag_events_reach_every_handler_on_the_dragged_object()
    {
        var c = MakeCanvas("C");
        var view = Panel("view", c, 0, 0, 540, 400, record: false);
        // The ScrollRect and the recorder sit on the same object and both handle drags. Stopping
        // at the first handler would leave the recorder's drag entries out.
        view.gameObject.AddComponent<ScrollRect>().content = Box("content", view, 0, 0, 1000, 400);
        Record(view.gameObject);
        Settle();
        Down(200, 200);
        MoveTo(150, 200);
        MoveTo(100, 200);
        Up(100, 200);
        // The first move yields both begin and drag, the second only drag. The up comes before the
        // end, and there is no click.
        Assert.Equal(new[] { "view:enter", "view:down", "view:begin", "view:drag", "view:drag", "view:up", "view:end" }, events);
    }

    [Fact]
    public void A_drag_taking_over_lets_go_of_the_pressed_button()
    {
        var c = MakeCanvas("C");
        var view = Panel("view", c, 0, 0, 540, 400, record: false);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Box("content", view, 0, 0, 1000, 400);
        scroll.content = content;
        var image = Panel("button", content, 50, 50, 200, 200, record: false);
        var button = image.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Settle();

        Down(100, 100);
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        // Forty pixels starts a drag that the ScrollRect above the button takes. The button must
        // leave its pressed look now, while the pointer is still down.
        MoveTo(60, 100);
        Assert.NotEqual(SelectionState.Pressed, button.currentSelectionState);
        // The pointer is still over the button here, whether the content has moved by 40 pixels or
        // not, so the click is lost to the drag and not to leaving the target.
        Up(60, 100);
        Assert.Equal(0, clicks);
        Assert.True(content.anchoredPosition.X < 0f, "the content followed the drag");
    }

    [Fact]
    public void The_mouse_enters_and_exits_along_the_hierarchy()
    {
        var c = MakeCanvas("C");
        var parent = Panel("parent", c, 0, 0, 300, 300);
        Panel("child", parent, 0, 0, 100, 100);
        Panel("other", c, 400, 0, 100, 100);
        Settle();
        MoveTo(50, 50);
        MoveTo(200, 200);
        MoveTo(450, 50);
        // Entering the child also enters its parent, child first. Moving onto the bare parent
        // exits only the child, with no second enter for the parent, which is left just before
        // "other" is entered.
        Assert.Equal(new[] { "child:enter", "parent:enter", "child:exit", "parent:exit", "other:enter" }, events);
    }

    [Fact]
    public void A_touch_exits_when_lifted_and_pointers_are_routed_apart()
    {
        var c = MakeCanvas("C");
        Panel("a", c, 0, 0, 100, 100);
        Panel("b", c, 200, 0, 100, 100);
        Settle();
        // The presses overlap and the second finger lifts first, so routing with one shared press
        // would lose the click on "a". Each finger's exit follows its click, because a lifted
        // touch no longer hovers.
        Queue(InputEventKind.PointerDown, 50, 50, pointer: 1);
        Queue(InputEventKind.PointerDown, 250, 50, pointer: 2);
        Queue(InputEventKind.PointerUp, 250, 50, pointer: 2);
        Queue(InputEventKind.PointerUp, 50, 50, pointer: 1);
        Frame();
        Assert.Equal(new[] { "a:enter", "a:down", "b:enter", "b:down", "b:up", "b:click", "b:exit", "a:up", "a:click", "a:exit" }, events);
    }

    [Theory]
    // how the first finger ends → what the panels hear: a second finger is ignored until the first
    // lifts, and a cancelled first finger frees the route too (without a click)
    [InlineData(InputEventKind.PointerUp, "a:enter a:down a:up a:click a:exit b:enter b:down b:up b:click b:exit")]
    [InlineData(InputEventKind.PointerCancel, "a:enter a:down a:up a:exit b:enter b:down b:up b:click b:exit")]
    public void With_multi_touch_off_a_second_finger_is_ignored_until_the_first_ends(InputEventKind end, string expected)
    {
        var c = MakeCanvas("C");
        Panel("a", c, 0, 0, 100, 100);
        Panel("b", c, 200, 0, 100, 100);
        Settle();
        EventSystem.current.multiTouchEnabled = false;
        Queue(InputEventKind.PointerDown, 50, 50, pointer: 1);
        Queue(InputEventKind.PointerDown, 250, 50, pointer: 2);
        Queue(InputEventKind.PointerUp, 250, 50, pointer: 2);
        // Finger 2 has pressed and lifted by now without leaving an entry. The queued events are
        // handled in a single frame, so ending finger 1 must free the route for the very next
        // event, not for the next frame.
        Queue(end, 50, 50, pointer: 1);
        Queue(InputEventKind.PointerDown, 250, 50, pointer: 2);
        Queue(InputEventKind.PointerUp, 250, 50, pointer: 2);
        Frame();
        Assert.Equal(expected.Split(' '), events);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var image = Panel("p", MakeCanvas("C"), 0, 0, 300, 300, record: false);
        var button = image.gameObject.AddComponent<Button>();
        int ran = 0;
        // The throwing listener is added first, so the second one runs only if the exception is
        // caught for each listener separately.
        button.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.onClick.AddListener(() => ran++);
        Settle();
        Click(100, 100);
        Assert.Equal(1, ran);
        Assert.Contains(ErrorsLogged(), t => t.Contains("boom"));
    }

    [Fact]
    public void A_double_click_counts_two()
    {
        var p = Panel("p", MakeCanvas("C"), 0, 0, 300, 300, record: false);
        var counter = p.gameObject.AddComponent<ClickCounter>();
        Settle();
        Click(100, 100);
        Click(100, 100);
        // The counts come from the event data, not from the number of calls, so the second click
        // must be recognised as following the first.
        Assert.Equal(new[] { 1, 2 }, counter.counts);
    }

    private sealed class ClickCounter : Behaviour, IPointerClickHandler
    {
        public List<int> counts = new();

        public void OnPointerClick(PointerEventData e) => counts.Add(e.clickCount);
    }
}
