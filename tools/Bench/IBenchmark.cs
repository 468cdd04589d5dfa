namespace Quibbet.Bench;

/// <summary>
/// One benchmark scenario. Each scenario measures its own baseline in the same run
/// (for example raw library calls against our layer) and prints both figures and their ratio,
/// because these machines are too noisy for absolute targets.
/// </summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line, e.g. "engine-loop".</summary>
    string Name { get; }

    /// <summary>Whether the scenario needs a display (runs under a virtual screen).</summary>
    bool NeedsDisplay => false;

    /// <summary>Runs the scenario and writes its figures to <paramref name="output"/>.</summary>
    void Run(TextWriter output);
}
