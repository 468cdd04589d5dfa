/*
 * Samples LifetimeCurve and Gradient at, between and beyond their keys and compares the results
 * with values worked out by hand.
 */
using Quibbet.Engine;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Tests.Rendering;

public sealed class CurveTests
{
    /// <summary>
    /// At 0.25 the value lies halfway between the keys (0, 0) and (0.5, 2), hence 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.5f, 2f)]
    [InlineData(0.75f, 1f)]
    [InlineData(2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void A_curve_is_linear_between_keys_and_held_past_the_ends(float t, float expected)
    {
        // Keys given out of order: the curve sorts them.
        var curve = new LifetimeCurve((1f, 0f), (0f, 0f), (0.5f, 2f));

        Assert.Equal(expected, curve.Evaluate(t), 4);
    }

    [Fact]
    public void A_gradient_blends_between_its_keys()
    {
        var g = new Gradient(new GradientKey(1f, Color.blue), new GradientKey(0f, Color.red));

        Assert.Equal(Color.red, g.Evaluate(-0.5f));
        Assert.Equal(new Color(0.5f, 0f, 0.5f), g.Evaluate(0.5f));
        Assert.Equal(Color.blue, g.Evaluate(3f));
        // With no keys there is nothing to blend, and the result is white.
        Assert.Equal(Color.white, new Gradient().Evaluate(0.3f));
    }
}
