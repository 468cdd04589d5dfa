namespace Quibbet.LevelTool;

/// <summary>
/// How a level plays, as the solver measured it, kept in the level's solution file:
/// <list type="bullet">
/// <item><see cref="effort"/>: the search's attempts until its first finish with the keys the gate needs (a fresh search, stored runs not counted);</item>
/// <item><see cref="fairness"/>: the best share of <see cref="TapJitter.Trials"/> trials that still finish with those keys when every tap of a run is moved by a human's timing error, over the runs the search found; <see cref="forgiving"/> is that run;</item>
/// <item><see cref="tapless"/>: the ball reaches the gate with the keys it needs without any tap.</item>
/// </list>
/// Choice (how the three-key run differs from the fastest) follows from the stored runs themselves (<see cref="Choice"/>).
/// </summary>
public sealed class LevelMeasures
{
    public long effort { get; set; }

    public float fairness { get; set; }

    public int trials { get; set; }

    public bool tapless { get; set; }

    /// <summary>The run that kept the most trials finishing, or null when none was measured.</summary>
    public Solution? forgiving { get; set; }
}
