/*
 * Pins down what `AnimationCurve.Evaluate` returns between keys, at keys and outside them, and how
 * the key list behaves when it is edited. Each test builds its own curve, from a factory method or
 * from keyframes given as time, value, incoming slope and outgoing slope. Results of interpolation
 * are compared within a small tolerance, while several held or fallback values must match exactly.
 */
using Quibbet.Engine.Animation;

namespace Quibbet.Engine.Tests.Animation;

public class AnimationCurveTests
{
    private const float Tolerance = 1e-5f;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.15625f)] // flat tangents: 3s² − 2s³ at s = 0.25 over the 2 s span
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)] // before the first key: clamped
    [InlineData(3f, 1f)] // after the last key: clamped
    public void Ease_in_out_follows_the_smooth_step(float time, float expected)
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 2f, 1f);
        Assert.Equal(expected, curve.Evaluate(time), Tolerance);
    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(1.5f, 4f)]
    [InlineData(2f, 5f)]
    [InlineData(3f, 7f)]
    public void Linear_curve_is_a_straight_line(float time, float expected)
    {
        // The line runs from (1, 3) to (3, 7), a slope of 2, so time 1.5 gives 3 + 2 × 0.5 = 4.
        var curve = AnimationCurve.Linear(1f, 3f, 3f, 7f);
        Assert.Equal(expected, curve.Evaluate(time), Tolerance);
    }

    [Fact]
    public void Tangents_are_slopes_per_unit_of_time_whatever_the_segment_length()
    {
        // Leaves 0 with slope 2 and arrives flat at 0 after 2 s: the Hermite term is s³ − 2s² + s
        // times span times slope, 0.125 × 2 × 2 at the midpoint.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(2f, 0f, 0f, 0f));
        Assert.Equal(0.5f, curve.Evaluate(1f), Tolerance);

        // Matching end slopes on a straight segment give the straight line.
        var straight = new AnimationCurve(new Keyframe(0f, 0f, 1f, 1f), new Keyframe(4f, 4f, 1f, 1f));
        Assert.Equal(1.3f, straight.Evaluate(1.3f), Tolerance);
    }

    /// <summary>
    /// The curve's value equals its time from 0 to 2, so each expected value is the wrapped time
    /// itself. Loop takes 3 to 3 − 2 = 1 and the end of a lap, 4, to 0; ping-pong repeats every 4,
    /// so 5 becomes 1, and 2.5 runs back to 1.5.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 3f, 1f)]
    [InlineData(WrapMode.Loop, 4f, 0f)]
    [InlineData(WrapMode.Loop, -0.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 2.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 5f, 1f)]
    [InlineData(WrapMode.PingPong, -0.5f, 0.5f)]
    [InlineData(WrapMode.Clamp, -0.5f, 0f)]
    [InlineData(WrapMode.Clamp, 9f, 2f)]
    public void Wrap_modes_map_time_outside_the_keys(WrapMode mode, float time, float expected)
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 2f);
        // Negative times go through the pre mode and times past 2 through the post mode, so both
        // are set.
        curve.preWrapMode = mode;
        curve.postWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(time), Tolerance);
    }

    [Fact]
    public void Wrap_is_relative_to_the_first_key()
    {
        var curve = AnimationCurve.Linear(10f, 0f, 12f, 2f);
        curve.postWrapMode = WrapMode.Loop;
        // 12.5 is 0.5 past the last key and wraps to 10.5. A plain remainder by the length 2 would
        // give 0.5, which lies before the first key.
        Assert.Equal(0.5f, curve.Evaluate(12.5f), Tolerance);
    }

    [Fact]
    public void Infinite_tangent_holds_the_value_until_the_next_key()
    {
        var curve = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 5f, float.PositiveInfinity, 0f));
        // Just before the next key the value is still exactly 1; the step to 5 comes at the key's
        // own time.
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void Keys_at_the_same_time_make_a_jump_to_the_later_key()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 0f), new Keyframe(1f, 10f), new Keyframe(2f, 10f));
        Assert.Equal(0f, curve.Evaluate(0.999f), Tolerance);
        Assert.Equal(10f, curve.Evaluate(1f), Tolerance);
        Assert.Equal(10f, curve.Evaluate(1.5f), Tolerance);
    }

    [Fact]
    public void Empty_and_single_key_curves_have_defined_values()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(2f, 4f)).Evaluate(-7f));
        Assert.Equal(7f, AnimationCurve.Constant(0f, 1f, 7f).Evaluate(0.3f));
        // NaN compares false with every key time, so it needs a defined answer: the first key's
        // value, 1.
        Assert.Equal(1f, AnimationCurve.Linear(0f, 1f, 1f, 2f).Evaluate(float.NaN));
    }

    [Fact]
    public void Keys_are_kept_sorted_and_the_keys_property_is_a_copy()
    {
        var curve = new AnimationCurve(new Keyframe(2f, 20f), new Keyframe(0f, 0f));
        // The constructor has sorted the keys to times 0 and 2, so the new key at 1 goes between
        // them and its index, 1, is returned.
        Assert.Equal(1, curve.AddKey(1f, 10f));
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.keys.Select(k => k.time));
        Assert.Equal(10f, curve.Evaluate(1f), Tolerance);

        var copy = curve.keys;
        copy[0].value = 99f;
        Assert.Equal(0f, curve.Evaluate(0f));

        curve.RemoveKey(1);
        Assert.Equal(2, curve.length);
        // Two keys remain, so index 2 equals the length and is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(2));
    }
}
