/*
 * Drives a horizontal scroll view with simulated pointer and wheel input and checks where its
 * content ends up. MakeView builds the view, Fling performs a whole press, move and release, and
 * Frame lets time pass so that inertia, springing and clamping can act. Content starts at x 0 and
 * moves towards -1500 as the normalized position goes from 0 to 1, so a leftward drag gives
 * negative positions. Pointer positions must lie within the view, x 20 to 520 and y 100 to 500, to
 * reach it.
 */
using System.Numerics;
using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

public class ScrollRectTests : UIFixture
{
    /// <summary>A 500-wide view at (20, 100) over a 2000-wide content (range 1500), horizontal only.</summary>
    private (ScrollRect scroll, RectTransform content) MakeView(MovementType movement, bool inertia = true)
    {
        var view = Panel("view", MakeCanvas("C"), 20, 100, 500, 400, record: false);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Box("content", view, 0, 0, 2000, 400);
        scroll.content = content;
        // With the vertical axis off, only the X of position and velocity matters to these tests.
        scroll.vertical = false;
        scroll.movementType = movement;
        scroll.inertia = inertia;
        Settle();
        return (scroll, content);
    }

    private void Fling(float fromX, float toX, int steps)
    {
        Down(fromX, 300);
        for (int i = 1; i <= steps; i++)
        {
            // Moves in equal steps and lands exactly on toX at the last one: 450 to 250 in 4 steps
            // visits 400, 350, 300 and 250. Fewer steps over the same distance mean larger jumps.
            MoveTo(fromX + (toX - fromX) * i / steps, 300);
        }

        Up(toX, 300);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_pointer()
    {
        var (scroll, content) = MakeView(MovementType.Clamped, inertia: false);
        Down(400, 300);
        MoveTo(300, 300);
        // The pointer went from 400 to 300, and the content follows one to one, giving -100.
        Assert.Equal(-100f, content.anchoredPosition.X, 3);
        Assert.True(scroll.isDragging);
        MoveTo(250, 300);
        Assert.Equal(-150f, content.anchoredPosition.X, 3);
        Up(250, 300);
        Frame(10);
        // With inertia off, ten more frames must not move the content after the release.
        Assert.Equal(-150f, content.anchoredPosition.X, 3);
        // 150 of the 1500 units of range is 0.1.
        Assert.Equal(0.1f, scroll.horizontalNormalizedPosition, 4);
    }

    [Fact]
    public void A_fling_glides_on_decelerating_then_stops()
    {
        var (scroll, content) = MakeView(MovementType.Elastic);
        Fling(450, 250, 4);
        float released = content.anchoredPosition.X;
        float speed = MathF.Abs(scroll.velocity.X);
        Assert.True(speed > 1000f, $"velocity {scroll.velocity}");
        float last = released;
        float lastSpeed = speed;
        for (int i = 0; i < 30; i++)
        {
            Frame();
            // The fling goes left, so X may only fall or stay equal from frame to frame.
            Assert.True(content.anchoredPosition.X <= last, "keeps going the way it was flung");
            Assert.True(MathF.Abs(scroll.velocity.X) <= lastSpeed);
            last = content.anchoredPosition.X;
            lastSpeed = MathF.Abs(scroll.velocity.X);
        }

        Assert.True(last < released - 100f, "it glided on");
        Frame(600);
        // The speed must reach exactly zero, not merely become small, or the view would never
        // count as at rest.
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void Clamped_content_stops_at_the_edge()
    {
        var (scroll, content) = MakeView(MovementType.Clamped);
        Fling(100, 500, 2); // pull right, past the start
        // The pull would carry the content to +400, but clamped movement holds it at 0 even while
        // the drag is under way.
        Assert.Equal(0f, content.anchoredPosition.X);
        Frame(60);
        Assert.Equal(0f, content.anchoredPosition.X);
        Assert.Equal(0f, scroll.horizontalNormalizedPosition);

        // The drag alone covers 480 units and the glide adds an unknown amount, so only the limits
        // of the range are checked.
        Fling(500, 20, 2);
        Frame(600);
        Assert.InRange(content.anchoredPosition.X, -1500f, 0f);
        Assert.InRange(scroll.horizontalNormalizedPosition, 0f, 1f);
    }

    [Fact]
    public void Elastic_content_gives_under_a_pull_and_springs_back()
    {
        var (scroll, content) = MakeView(MovementType.Elastic, inertia: false);
        Down(100, 300);
        MoveTo(400, 300);
        float pulled = content.anchoredPosition.X;
        Assert.InRange(pulled, 1f, 299f); // gives, but less than the pull
        // Content pulled right of its start reads as a negative normalized position; the getter
        // does not clamp it.
        Assert.True(scroll.horizontalNormalizedPosition < 0f);
        Up(400, 300);
        Frame(60);
        Assert.Equal(0f, content.anchoredPosition.X, 1);
    }

    [Fact]
    public void Motion_runs_while_the_game_is_frozen()
    {
        var (scroll, content) = MakeView(MovementType.Elastic);
        // Scaled time stands still from here on, so the glide after the release has to run on time
        // that the scale does not affect.
        Time.timeScale = 0f;
        Fling(450, 250, 4);
        float released = content.anchoredPosition.X;
        Frame(10);
        Assert.True(content.anchoredPosition.X < released);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -750f)]
    [InlineData(1f, -1500f)]
    public void Normalized_position_places_the_content(float normalized, float x)
    {
        var (scroll, content) = MakeView(MovementType.Elastic);
        var changes = new List<Vector2>();
        scroll.onValueChanged.AddListener(changes.Add);
        scroll.horizontalNormalizedPosition = normalized;
        Assert.Equal(x, content.anchoredPosition.X, 2);
        Assert.Equal(normalized, scroll.horizontalNormalizedPosition, 4);
        Frame();
        Assert.Equal(x, content.anchoredPosition.X, 2);
        // Setting 0 changes nothing, as the content already starts there, so no event is raised.
        // The other rows raise exactly one, and the frame that follows adds no second.
        Assert.Equal(x == 0f ? 0 : 1, changes.Count);
    }

    [Fact]
    public void A_position_set_past_the_end_springs_back_inside()
    {
        var (scroll, content) = MakeView(MovementType.Elastic);
        scroll.horizontalNormalizedPosition = 1.1f;
        // The setter lets an elastic view go past its end: 1.1 times 1500 is 1650. Only the
        // following frames bring it back to 1.
        Assert.Equal(-1650f, content.anchoredPosition.X, 2);
        Frame(60);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 3);
    }

    [Fact]
    public void Begin_and_end_drag_reach_a_listener_on_the_view_as_snapping_needs()
    {
        var (scroll, _) = MakeView(MovementType.Elastic);
        // The listener sits on the same object as the ScrollRect, so both have to receive the
        // begin and end events; neither may keep them from the other.
        var listener = scroll.gameObject.AddComponent<DragListener>();
        Down(400, 300);
        MoveTo(350, 300);
        Assert.True(listener.dragging);
        Assert.True(scroll.isDragging);
        Up(300, 300);
        Assert.False(listener.dragging);
        Assert.False(scroll.isDragging);
        Assert.True(scroll.velocity.Length() > 0f);
    }

    [Fact]
    public void The_mouse_wheel_pages_a_sideways_view_and_stops_at_the_edge()
    {
        var (scroll, content) = MakeView(MovementType.Elastic);
        scroll.scrollSensitivity = 100f;
        MoveTo(300, 300);
        // A vertical wheel step moves the horizontal axis here, since that is the only one
        // enabled: -2 times a sensitivity of 100 gives -200.
        host.input.Enqueue(new InputEvent(InputEventKind.Scroll, 1.0, scroll: new Vector2(0, -2)));
        Frame();
        Assert.Equal(-200f, content.anchoredPosition.X, 3);
        // Five steps back are worth +500, which from -200 would end at +300; the content must
        // finish at the edge instead.
        host.input.Enqueue(new InputEvent(InputEventKind.Scroll, 1.1, scroll: new Vector2(0, 5)));
        Frame(30);
        Assert.Equal(0f, content.anchoredPosition.X, 3);

        // Outside the view the wheel does nothing.
        MoveTo(530, 900);
        // The pointer at (530, 900) is beyond the view's right edge at 520 and its vertical end at
        // 500.
        host.input.Enqueue(new InputEvent(InputEventKind.Scroll, 1.2, scroll: new Vector2(0, -2)));
        Frame();
        Assert.Equal(0f, content.anchoredPosition.X, 3);
    }

    /// <summary>
    /// Its flag is true between the begin and end events, so a test can read at any moment which of
    /// the two came last.
    /// </summary>
    private sealed class DragListener : Behaviour, IBeginDragHandler, IEndDragHandler
    {
        public bool dragging;

        public void OnBeginDrag(PointerEventData e) => dragging = true;

        public void OnEndDrag(PointerEventData e) => dragging = false;
    }
}
