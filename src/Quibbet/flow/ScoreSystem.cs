using Quibbet.Progress;

namespace Quibbet.Flow;

/// <summary>
/// The score of a finished level: a base, a growing bonus per key, and a time bonus against the
/// level's par time; halved while any assist option is on.
/// </summary>
public static class ScoreSystem
{
    /// <summary>Points every finish earns.</summary>
    public const float BaseScore = 500f;

    /// <summary>The k-th key earns k times this.</summary>
    public const float KeyScoreStep = 1000f;

    /// <summary>Points for finishing at par.</summary>
    public const float ParScore = 3500f;

    /// <summary>Extra points for finishing before par, scaled by the share of par left.</summary>
    public const float UnderParScore = 1000f;

    /// <summary>Finishes slower than par earn time points until this many par times past par.</summary>
    public const float OverParWindow = 7f;

    /// <summary>The score is halved while assist options are on.</summary>
    public const float AssistFactor = 0.5f;

    /// <summary>
    /// The score of a finish in <paramref name="time"/> seconds with <paramref name="keys"/> keys
    /// on the level <paramref name="info"/>, rounded half to even. 11000 is the highest.
    /// </summary>
    public static int GetScore(float time, int keys, LevelInformation info) =>
        GetScore(time, keys, info.ParTime, Storage.GameSettings.UsingAssist);

    /// <summary>The score rule with the par time and the assist state given.</summary>
    public static int GetScore(float time, int keys, float parTime, bool usingAssist)
    {
        float a = BaseScore;
        for (int k = 1; k <= keys; k++)
        {
            a += KeyScoreStep * k;
        }

        float p = parTime;
        if (time <= p)
        {
            a += ParScore + (UnderParScore * (1f - (time / p)));
        }
        else if (time < ((OverParWindow + 1f) * p) - p)
        {
            a += ParScore * (1f - ((time - p) / (OverParWindow * p)));
        }

        if (usingAssist)
        {
            a *= AssistFactor;
        }

        return (int)MathF.Round(a, MidpointRounding.ToEven);
    }
}
