/*
 * Pins both decibel conversions at their limits: −80 dB and below or NaN give gain 0, 35 dB gives
 * the same gain of 10 as 20 dB, and zero or negative gains give −80 dB.
 */
using Quibbet.Engine.Audio;

namespace Quibbet.Engine.Tests.Audio;

public class DecibelsTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-12.5f, 0.23714f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-49.5f, 0.0033497f)]
    [InlineData(-79.9f, 0.00010116f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(20f, 10f)]
    [InlineData(35f, 10f)]
    [InlineData(float.NaN, 0f)]
    public void Level_in_decibels_gives_linear_gain(float decibels, float gain)
    {
        // The tolerance is 0.1 % of the expected gain, so small gains are held as tightly as large
        // ones.
        Assert.Equal(gain, Decibels.ToGain(decibels), gain * 1e-3f + 1e-9f);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    [InlineData(1e-9f, -80f)]
    public void Gain_gives_level_in_decibels_floored_at_silence(float gain, float decibels)
    {
        Assert.Equal(decibels, Decibels.FromGain(gain), 3);
    }
}
