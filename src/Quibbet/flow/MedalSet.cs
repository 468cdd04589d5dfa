using Quibbet.Progress;

namespace Quibbet.Flow;

/// <summary>
/// The medal goals of one marathon, in seconds: gold is the sum of the par times of the levels
/// it runs through (bonus levels included), silver one and a half times that, bronze twice.
/// A time equal to a goal still earns it.
/// </summary>
public sealed class MedalSet
{
    /// <summary>Silver goal as a multiple of the gold goal.</summary>
    public const float SilverFactor = 1.5f;

    /// <summary>Bronze goal as a multiple of the gold goal.</summary>
    public const float BronzeFactor = 2f;

    public float Gold;
    public float Silver;
    public float Bronze;

    /// <summary>Goals of the marathon through <paramref name="episode"/> alone, or through episodes 1 to it when <paramref name="multiple"/>.</summary>
    public MedalSet(int episode, bool multiple)
    {
        float par = 0f;
        foreach (var level in LevelInfo.AllLevels)
        {
            if (multiple ? level.Episode <= episode : level.Episode == episode)
            {
                par += level.ParTime;
            }
        }

        Gold = par;
        Silver = SilverFactor * par;
        Bronze = BronzeFactor * par;
    }

    public bool InGold(float time) => time <= Gold;

    public bool InSilver(float time) => time <= Silver;

    public bool InBronze(float time) => time <= Bronze;
}
