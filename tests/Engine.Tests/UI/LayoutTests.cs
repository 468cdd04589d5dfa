/*
 * Checks that anchors, offsets, pivots, turns and canvas scaling give the expected sizes and
 * places in a RectTransform tree. A test builds a small tree, changes it and compares the results
 * with hand-worked numbers. Many values are read straight after a setter, with no Frame() between,
 * so reading them has to reflect the change at once. Text layout, the scaler and the aspect fitter
 * are checked after Frame(), which runs the pass that applies them.
 */
using System.Numerics;
using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

public class LayoutTests : UIFixture
{
    [Fact]
    public void Adding_a_rect_transform_replaces_the_transform_and_keeps_the_hierarchy()
    {
        // The child is attached before the RectTransform is added, so its parent link has to be
        // moved from the old transform to the new one.
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        var rt = parent.AddComponent<RectTransform>();
        Assert.Same(rt, parent.transform);
        Assert.Same(rt, child.transform.parent);
        Assert.Equal(1, rt.childCount);
    }

    [Fact]
    public void A_stretched_child_follows_its_parents_size_and_world_corners_follow_turns()
    {
        var root = MakeCanvas("C");
        var panel = Box("panel", root, 100, 200, 300, 400);
        var inner = Box("inner", panel, 0, 0, 0, 0);
        inner.anchorMin = Vector2.Zero;
        inner.anchorMax = Vector2.One;
        inner.offsetMin = new Vector2(10, 20);
        inner.offsetMax = new Vector2(-30, -40);
        // The panel is 300 x 400, so the width is 300 - 10 - 30 = 260 and the height 400 - 20 - 40
        // = 340. The world minimum is the panel's (100, 200) plus (10, 20).
        Assert.Equal(new Rect(0, 0, 260, 340), inner.rect);
        Assert.Equal(Rect.MinMax(110, 220, 370, 560), inner.worldRect);

        panel.sizeDelta = new Vector2(500, 400);
        Assert.Equal(460f, inner.rect.width);

        // With a central pivot the 500 x 400 panel has its lower-left corner at (-250, -200) from
        // the pivot. A counter-clockwise quarter turn makes that (200, -250), hence (550, 150).
        panel.pivot = new Vector2(0.5f, 0.5f);
        panel.anchoredPosition = new Vector2(350, 400);
        panel.localAngle = 90f;
        Span<Vector2> corners = stackalloc Vector2[4];
        panel.GetWorldCorners(corners);
        // Turned a quarter about its centre (350, 400): the lower-left corner goes to the lower-right.
        Assert.Equal(550f, corners[0].X, 3);
        Assert.Equal(150f, corners[0].Y, 3);
    }

    [Fact]
    public void Layout_is_recomputed_only_when_something_changed()
    {
        var root = MakeCanvas("C");
        var panel = Box("panel", root, 0, 0, 300, 400);
        var label = Box("label", panel, 0, 0, 100, 50).gameObject.AddComponent<Text>();
        label.text = "Level <b>3</b>";
        // These frames let the first layout finish, so the counters read next are a steady
        // baseline for the ten idle frames.
        Frame(3);
        int layouts = label.layoutCount;
        int version = label.rectTransform.rectVersion;
        Frame(10);
        Assert.Equal(layouts, label.layoutCount);
        Assert.Equal(version, label.rectTransform.rectVersion);

        // Moving does not re-lay out the text; resizing does.
        panel.anchoredPosition = new Vector2(10, 10);
        Frame();
        Assert.Equal(layouts, label.layoutCount);
        label.rectTransform.sizeDelta = new Vector2(200, 50);
        Frame();
        Assert.Equal(layouts + 1, label.layoutCount);
        // The new text has the same length as the old one, so a change check based on length alone
        // would miss it.
        label.text = "Level <b>4</b>";
        Frame();
        Assert.Equal(layouts + 2, label.layoutCount);
    }

    [Fact]
    public void Moving_the_transform_directly_moves_the_anchored_position()
    {
        var root = MakeCanvas("C");
        var panel = Box("panel", root, 10, 20, 100, 100);
        // Canvas world space is screen pixels: the pivot (lower-left) sits at (10, 20) at once.
        Assert.Equal(new Vector3(10, 20, 0), panel.position);
        // The setter writes back to anchoredPosition without waiting for a frame. The depth of 5
        // has no anchored counterpart and must survive the layout and the later change of parent.
        panel.position = new Vector3(40, 60, 5);
        Assert.Equal(new Vector2(40, 60), panel.anchoredPosition);
        Frame();
        Assert.Equal(new Vector3(40, 60, 5), panel.position);
        panel.localPosition += new Vector3(5, 5, 0);
        Assert.Equal(new Vector2(45, 65), panel.anchoredPosition);

        // Re-parented keeping its world place, it stays where it was on screen.
        var other = Box("other", root, 200, 300, 100, 100);
        // The world place (45, 65) is kept by recomputing the anchored position against the new
        // parent at (200, 300): 45 - 200 = -155 and 65 - 300 = -235.
        panel.SetParent(other, true);
        Frame();
        Assert.Equal(new Vector3(45, 65, 5), panel.position);
        Assert.Equal(new Vector2(-155, -235), panel.anchoredPosition);
    }

    [Fact]
    public void Non_finite_values_are_refused_with_an_error()
    {
        var panel = Box("panel", MakeCanvas("C"), 10, 20, 100, 100);
        // One bad component refuses the whole vector: the finite 5 is not taken either. Each
        // refused assignment logs its own error, which gives the count of three.
        panel.sizeDelta = new Vector2(float.NaN, 5);
        panel.anchoredPosition = new Vector2(float.PositiveInfinity, 0);
        panel.anchorMin = new Vector2(float.NaN, 0);
        Assert.Equal(new Vector2(100, 100), panel.sizeDelta);
        Assert.Equal(new Vector2(10, 20), panel.anchoredPosition);
        Assert.Equal(Vector2.Zero, panel.anchorMin);
        Assert.Equal(3, ErrorsLogged().Count(t => t.Contains("must be finite")));
    }

    [Theory]
    // screen, match → scale factor against 1080 × 1920
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    [InlineData(1080, 960, 0.5f, 0.70710677f)]
    [InlineData(2160, 3840, 0.3f, 2f)]
    public void The_scaler_fits_the_reference_resolution(int width, int height, float match, float expected)
    {
        // Match 0 uses the width ratio and 1 the height ratio. Between them the blend is
        // geometric: 1080 x 960 has ratios 1 and 0.5, and a match of 0.5 gives the square root of
        // 0.5, not the average 0.75.
        var canvas = MakeCanvas("C");
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = match;
        host.screen.width = width;
        host.screen.height = height;
        Frame();
        Assert.Equal(expected, canvas.scaleFactor, 4);
        // The canvas covers the screen in canvas units.
        Assert.Equal(width / expected, canvas.rectTransform.rect.width, 2);
        Assert.Equal(Rect.MinMax(0, 0, width, height), canvas.rectTransform.worldRect);
    }

    [Fact]
    public void A_scaled_canvas_lays_out_in_reference_units()
    {
        var canvas = MakeCanvas("C");
        canvas.gameObject.AddComponent<CanvasScaler>();
        // A button 108 units from the left edge, 216 wide: a tenth and a fifth of the reference width.
        var panel = Panel("p", canvas, 108, 192, 216, 192);
        // The 540 x 960 screen is half the reference, so x runs from 108 / 2 = 54 to 324 / 2 =
        // 162. The click below is in screen pixels, not canvas units.
        Frame();
        Assert.Equal(Rect.MinMax(54, 96, 162, 192), panel.rectTransform.worldRect);
        Click(100, 150);
        Assert.Contains("p:click", events);
    }

    [Theory]
    // mode, ratio → size inside a 540 × 960 canvas
    [InlineData(AspectMode.FitInParent, 1080f / 2520f, 411.4286f, 960f)]
    [InlineData(AspectMode.FitInParent, 16f / 9f, 540f, 303.75f)]
    [InlineData(AspectMode.EnvelopeParent, 1080f / 1920f, 540f, 960f)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 960f, 960f)]
    public void The_aspect_fitter_fits_or_covers_the_parent(AspectMode mode, float ratio, float width, float height)
    {
        var canvas = MakeCanvas("C");
        var picture = Box("picture", canvas, 0, 0, 10, 10);
        picture.pivot = new Vector2(0.5f, 0.5f);
        // The fitter replaces both the 10 x 10 size and the corner position. Fitting 16:9 is bound
        // by the width, 540 / (16 / 9) = 303.75; covering with a square is bound by the height, so
        // it is 960 wide and overhangs the sides.
        var fitter = picture.gameObject.AddComponent<AspectRatioFitter>();
        fitter.aspectRatio = ratio;
        fitter.aspectMode = mode;
        Frame();
        Assert.Equal(width, picture.rect.width, 2);
        Assert.Equal(height, picture.rect.height, 2);
        // Centred on the screen.
        Assert.Equal(270f, picture.worldRect.center.X, 2);
        Assert.Equal(480f, picture.worldRect.center.Y, 2);
    }
}
