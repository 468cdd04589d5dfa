/*
 * Checks the arithmetic behind UI layout, scrolling and sliders by passing plain numbers to
 * RectLayout, ScrollMath and SliderMath, so no host, canvas or frame is needed. The table tests
 * compare single calls with expected results. The inertia and spring tests call ScrollMath.Coast
 * in a loop at 60 steps a second, feeding back the position it returns and the velocity it changes
 * by ref.
 */
using System.Numerics;
using Quibbet.Engine.UI;

namespace Quibbet.Engine.Tests.UI;

public class UIMathTests
{
    /// <summary>
    /// The parent is 1080 × 1920 with its origin in the centre, so an anchor of 0.5 lands on 0.
    /// </summary>
    private static readonly Vector2 ParentMin = new(-540, -960);
    private static readonly Vector2 ParentMax = new(540, 960);

    /// <summary>
    /// Size is the anchor span times the parent's size, plus sizeDelta: the margin row gives 1080 -
    /// 40 = 1040 by 1920 - 40 = 1880. The pivot lands at the anchor plus anchoredPosition: the
    /// top-left row gives -540 + 30 = -510 and 960 - 30 = 930.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → pivot position, size
    // centred fixed-size box
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    // stretched over the whole parent with a 20-unit margin
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -40f, 0f, 0f, 1040f, 1880f)]
    // pinned to the top-left corner, pivot at its own top-left
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 30f, -30f, 200f, 80f, -510f, 930f, 200f, 80f)]
    // a bar along the bottom: stretched in x, fixed height
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 10f, 0f, 120f, 0f, -950f, 1080f, 120f)]
    public void Place_puts_the_pivot_and_sizes_the_rect(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY,
        float apX, float apY, float sdX, float sdY,
        float posX, float posY, float w, float h)
    {
        var (pos, size) = RectLayout.Place(ParentMin, ParentMax, new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(apX, apY), new(sdX, sdY));
        Assert.Equal(new Vector2(posX, posY), pos);
        Assert.Equal(new Vector2(w, h), size);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10f, 20f, 100f, 50f)]
    [InlineData(0f, 1f, -3f, 7f, 40f, 0f)]
    [InlineData(0.25f, 0.75f, 0f, 0f, -10f, 30f)]
    public void Offsets_and_anchored_position_convert_both_ways(float px, float py, float ax, float ay, float sx, float sy)
    {
        Vector2 pivot = new(px, py), ap = new(ax, ay), sd = new(sx, sy);
        Vector2 oMin = RectLayout.OffsetMin(ap, sd, pivot);
        Vector2 oMax = RectLayout.OffsetMax(ap, sd, pivot);
        // The pivot must cancel out of the difference, even in the row with a negative width.
        Assert.Equal(sd, oMax - oMin);
        var (ap2, sd2) = RectLayout.FromOffsets(oMin, oMax, pivot);
        Assert.Equal(ap.X, ap2.X, 4);
        Assert.Equal(ap.Y, ap2.Y, 4);
        Assert.Equal(sd, sd2);
    }

    [Fact]
    public void Rubber_band_gives_less_than_the_pull_and_never_a_whole_view()
    {
        float last = 0f;
        foreach (float pull in new[] { 1f, 10f, 100f, 1000f, 100000f })
        {
            float shown = ScrollMath.RubberDelta(pull, 500f);
            // With the last result as the lower bound, the shown stretch may not shrink as the
            // pull grows.
            Assert.InRange(shown, last, pull);
            Assert.True(shown < 500f);
            Assert.Equal(-shown, ScrollMath.RubberDelta(-pull, 500f));
            last = shown;
        }

        Assert.Equal(0f, ScrollMath.RubberDelta(50f, 0f));
    }

    /// <summary>
    /// The offset closes the gap at an edge: content starting at 50 moves by -50, and content
    /// ending at 100 in a view ending at 300 moves by 200. Content 100 long cannot fill the view,
    /// so pivot 0 puts its start at 0 and pivot 1 puts its end at 300.
    /// </summary>
    [Theory]
    // content min, max, view min, max, pivot → offset to bring it back
    [InlineData(0f, 1000f, 0f, 300f, 0f, 0f)]
    [InlineData(50f, 1050f, 0f, 300f, 0f, -50f)]
    [InlineData(-900f, 100f, 0f, 300f, 0f, 200f)]
    [InlineData(-700f, 300f, 0f, 300f, 0f, 0f)]
    // shorter than the view: rests at its pivot's side
    [InlineData(20f, 120f, 0f, 300f, 0f, -20f)]
    [InlineData(20f, 120f, 0f, 300f, 1f, 180f)]
    public void Edge_offset_brings_content_inside_the_view(float cMin, float cMax, float vMin, float vMax, float pivot, float expected) =>
        Assert.Equal(expected, ScrollMath.EdgeOffset(cMin, cMax, vMin, vMax, pivot));

    [Fact]
    public void Inertia_decelerates_and_stops()
    {
        float position = 0f, velocity = 1000f;
        float previousVelocity = velocity;
        int frames = 0;
        // The cap keeps a velocity that fails to reach exactly 0 from looping forever; the check
        // after the loop then fails.
        while (velocity != 0f && frames < 10000)
        {
            position = ScrollMath.Coast(position, 0f, ref velocity, MovementType.Elastic, 0.1f, true, 0.135f, 1f / 60f);
            Assert.True(Math.Abs(velocity) < previousVelocity || velocity == 0f);
            previousVelocity = Math.Abs(velocity);
            frames++;
        }

        Assert.Equal(0f, velocity);
        // This allows a glide of 1 to 10 seconds. The distance tested next works out at 1000 /
        // ln(1 / 0.135), about 499.
        Assert.InRange(frames, 60, 600);
        // The glide covers about v0 / ln(1/rate) canvas units.
        Assert.InRange(position, 400f, 560f);

        // With inertia off and no edge to return to, one call must drop the whole speed without
        // moving the content.
        float noInertia = 500f;
        float p = ScrollMath.Coast(0f, 0f, ref noInertia, MovementType.Clamped, 0.1f, false, 0.135f, 1f / 60f);
        Assert.Equal(0f, p);
        Assert.Equal(0f, noInertia);
    }

    [Fact]
    public void Elastic_content_springs_back_without_overshooting()
    {
        // Content pulled 120 units past its start edge; offset is what remains to the edge.
        float position = 120f, velocity = 0f;
        for (int i = 0; i < 120; i++)
        {
            // The edge is at 0, so what remains is the negated position, taken afresh at each
            // step.
            float offset = -position;
            position = ScrollMath.Coast(position, offset, ref velocity, MovementType.Elastic, 0.1f, true, 0.135f, 1f / 60f);
            Assert.True(position >= 0f, $"overshot to {position} at frame {i}");
        }

        Assert.InRange(position, 0f, 0.5f);
    }

    [Fact]
    public void Normalized_position_round_trips()
    {
        // A 1000-long content in a 300-long view: range 700.
        Assert.Equal(0f, ScrollMath.NormalizedPosition(0f, 1000f, 0f, 300f));
        Assert.Equal(1f, ScrollMath.NormalizedPosition(-700f, 300f, 0f, 300f));
        Assert.Equal(0.5f, ScrollMath.NormalizedPosition(-350f, 650f, 0f, 300f));
        // A quarter of the 700 range is 175, negative because scrolling forward moves the content
        // toward lower coordinates.
        float move = ScrollMath.MoveForNormalized(0.25f, 0f, 1000f, 0f, 300f);
        Assert.Equal(-175f, move);
        Assert.Equal(0.25f, ScrollMath.NormalizedPosition(move, 1000f + move, 0f, 300f));
        // Content shorter than its view has no range to scroll, so there is no move.
        Assert.Equal(0f, ScrollMath.MoveForNormalized(0.5f, 0f, 100f, 0f, 300f));
    }

    /// <summary>
    /// The last two rows have min above max: 10 to 0 admits the same values as 0 to 10, so 3 stays
    /// and -1 becomes 0.
    /// </summary>
    [Theory]
    // value, min, max, whole → result
    [InlineData(5f, 0f, 10f, false, 5f)]
    [InlineData(-3f, 0f, 10f, false, 0f)]
    [InlineData(12f, 0f, 10f, false, 10f)]
    [InlineData(7.5f, 5f, 10f, true, 8f)]
    [InlineData(7.49f, 5f, 10f, true, 7f)]
    [InlineData(11f, 5f, 10f, true, 10f)]
    [InlineData(4f, 5f, 10f, true, 5f)]
    [InlineData(3f, 10f, 0f, false, 3f)]
    [InlineData(-1f, 10f, 0f, false, 0f)]
    public void Slider_values_clamp_and_round(float value, float min, float max, bool whole, float expected) =>
        Assert.Equal(expected, SliderMath.Clamp(value, min, max, whole));

    /// <summary>
    /// A downward range still counts from its min: (2.5 - 10) / (0 - 10) = 0.75. An empty range
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 0.5f)]
    [InlineData(5f, 5f, 5f, 0f)]
    [InlineData(15f, 0f, 10f, 1f)]
    [InlineData(2.5f, 10f, 0f, 0.75f)]
    public void Slider_fraction_follows_the_range(float value, float min, float max, float expected)
    {
        Assert.Equal(expected, SliderMath.Normalize(value, min, max));
        // A clamped value cannot be recovered: 15 in 0 to 10 gives the fraction 1, which stands
        // for 10.
        if (min != max && value >= Math.Min(min, max) && value <= Math.Max(min, max))
        {
            Assert.Equal(value, SliderMath.Denormalize(expected, min, max), 4);
        }
    }
}
