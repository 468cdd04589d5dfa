namespace Quibbet.LevelTool;

/// <summary>
/// How a level's par time follows from the solver's best finish with the keys the level needs:
/// a player who knows the level but is no machine gets this much slack.
/// </summary>
public static class ParTimes
{
    /// <summary>The human margin: par is the solver's best time times this.</summary>
    public const float HumanMargin = 1.4f;

    /// <summary>Par times are rounded up to this many seconds.</summary>
    public const float Rounding = 0.5f;

    /// <summary>Par for a solver's best time of <paramref name="best"/> seconds.</summary>
    public static float From(float best) => MathF.Ceiling(best * HumanMargin / Rounding) * Rounding;
}
