using System.Globalization;
using Quibbet.Flow;
using Quibbet.Server.Boards;
using Quibbet.Server.Simulation;
using Quibbet.Services.Wire;

namespace Quibbet.Server.Api;

/// <summary>
/// The checks of a submitted run: its shape before re-simulation (ids, level, version, taps), and
/// afterwards whether the numbers the client claimed are the ones the server's own play gave.
/// Only computed numbers are ever ranked.
/// </summary>
public static class RunChecks
{
    /// <summary>Largest gap between a claimed and a computed level time, in seconds (times show to the hundredth).</summary>
    public const float TimeTolerance = 0.005f;

    /// <summary>Largest gap allowed per marathon attempt between claimed and computed time, in ms (a fall adds frame-clock time, up to one physics step off).</summary>
    public const long AttemptToleranceMs = 20;

    /// <summary>The reason "level changed": the server holds another version of the level (or none).</summary>
    public const string LevelChanged = "level changed";

    /// <summary>Keys a three-key marathon needs in every level.</summary>
    public const int ThreeKeys = 3;

    /// <summary>Checks a level run before it is played; null when it may be played.</summary>
    public static Refusal? Shape(LevelRunSubmission run, LevelCatalog catalog, ServerOptions options)
    {
        if (!IsSubmissionId(run.id))
        {
            return Refusal.Bad("the submission id must be a GUID");
        }

        if (BoardKey.Parse(run.level) is not { largerIsBetter: true })
        {
            return Refusal.NotFound("unknown board");
        }

        return Attempt(run.level, run.version, run.taps, catalog, options, "")
            ?? (float.IsFinite(run.time) && run.time >= 0 && run.keys is >= 0 and <= ThreeKeys && run.score >= 0
                ? null
                : Refusal.Bad("the claimed time, keys or score are out of range"));
    }

    /// <summary>Compares the claim with the server's own play of the run; null when they agree.</summary>
    public static Refusal? Judge(LevelRunSubmission run, SimulatedAttempt played)
    {
        if (played.end != AttemptEnd.Finished)
        {
            return Refusal.Unprocessable(played.end switch
            {
                AttemptEnd.Died => $"the run does not finish the level: the ball is lost at step {played.steps}",
                AttemptEnd.NotStarted => "the level could not be played",
                _ => "the run does not finish the level",
            });
        }

        int late = run.taps.Count(t => t >= played.steps);
        if (late > 0)
        {
            return Refusal.Unprocessable(string.Create(CultureInfo.InvariantCulture,
                $"{late} taps come after the run ended at step {played.steps}"));
        }

        if (run.keys != played.keys)
        {
            return Refusal.Unprocessable(string.Create(CultureInfo.InvariantCulture, $"claimed {run.keys} keys, the run collects {played.keys}"));
        }

        if (MathF.Abs(run.time - played.time) > TimeTolerance)
        {
            return Refusal.Unprocessable(string.Create(CultureInfo.InvariantCulture, $"claimed time {run.time:0.00} s, the run takes {played.time:0.00} s"));
        }

        if (run.score != played.score)
        {
            return Refusal.Unprocessable(string.Create(CultureInfo.InvariantCulture, $"claimed score {run.score}, the run scores {played.score}"));
        }

        return null;
    }

    /// <summary>Checks a marathon before it is played: board, attempt count, each attempt's shape, and that the levels come in the marathon's order.</summary>
    public static Refusal? Shape(MarathonRunSubmission run, LevelCatalog catalog, ServerOptions options, out BoardKey board)
    {
        board = default;
        if (!IsSubmissionId(run.id))
        {
            return Refusal.Bad("the submission id must be a GUID");
        }

        if (BoardKey.Parse(run.board) is not { largerIsBetter: false } key)
        {
            return Refusal.NotFound("unknown board");
        }

        board = key;
        if (run.attempts is null || run.attempts.Length == 0 || run.attempts.Length > options.MaxAttempts)
        {
            return Refusal.Bad($"a marathon carries 1 to {options.MaxAttempts} attempts");
        }

        if (run.timeMs < 0)
        {
            return Refusal.Bad("the claimed time is out of range");
        }

        var levels = new List<string>();
        for (int i = 0; i < run.attempts.Length; i++)
        {
            var a = run.attempts[i];
            if (a is null)
            {
                return Refusal.Bad($"attempt {i + 1} is empty");
            }

            string at = string.Create(CultureInfo.InvariantCulture, $"attempt {i + 1}: ");
            if (Attempt(a.level, a.version, a.taps, catalog, options, at) is { } refusal)
            {
                return refusal;
            }

            if (a.steps < 1 || a.steps > LevelRunner.MaxSteps)
            {
                return Refusal.Bad(at + $"an attempt lasts 1 to {LevelRunner.MaxSteps} steps");
            }

            if (a.taps.Length > 0 && a.taps[^1] >= a.steps)
            {
                return Refusal.Bad(at + "taps come after the attempt ended");
            }

            if (levels.Count == 0 || levels[^1] != a.level)
            {
                levels.Add(a.level);
            }
        }

        return levels.SequenceEqual(key.MarathonLevels()) ? null : Refusal.Unprocessable("the attempts do not play the marathon's levels in order");
    }

    /// <summary>
    /// Compares a marathon with the server's play of its attempts: each level's last attempt
    /// finishes at the step the client gave, every earlier one does not; the total time is
    /// computed as the game adds it up. Answers the computed time in ms, or a refusal.
    /// </summary>
    public static Refusal? Judge(MarathonRunSubmission run, BoardKey board, SimulatedAttempt[] played, out long timeMs)
    {
        timeMs = 0;
        float total = 0f;
        for (int i = 0; i < played.Length; i++)
        {
            var a = run.attempts[i];
            var p = played[i];
            bool last = i == played.Length - 1 || run.attempts[i + 1].level != a.level;
            string at = string.Create(CultureInfo.InvariantCulture, $"attempt {i + 1} ({a.level}): ");
            if (last)
            {
                if (p.end != AttemptEnd.Finished || p.steps != a.steps)
                {
                    return Refusal.Unprocessable(at + "the level's last attempt does not finish where it was said to");
                }

                if (board.threeKey && p.keys < ThreeKeys)
                {
                    return Refusal.Unprocessable(at + "a three-key marathon needs every key of every level");
                }

                total = Math.Clamp(total + p.time, 0f, DataManager.MaxMarathonTime);
            }
            else if (p.end == AttemptEnd.Finished || (p.end == AttemptEnd.Died && p.steps != a.steps) || p.end == AttemptEnd.NotStarted)
            {
                return Refusal.Unprocessable(at + "the attempt does not end where it was said to");
            }
            else
            {
                total += p.end == AttemptEnd.Died ? p.time : a.steps * DataManager.FixedDeltaTime;
            }
        }

        total = Math.Clamp(total, 0f, DataManager.MaxMarathonTime);
        timeMs = (long)(total * 1000f);
        long tolerance = AttemptToleranceMs * played.Length;
        if (Math.Abs(run.timeMs - timeMs) > tolerance)
        {
            return Refusal.Unprocessable(string.Create(CultureInfo.InvariantCulture, $"claimed time {run.timeMs} ms, the run takes {timeMs} ms"));
        }

        return null;
    }

    private static Refusal? Attempt(string? level, string? version, int[]? taps, LevelCatalog catalog, ServerOptions options, string at)
    {
        if (level is null || BoardKey.Parse(level) is not { largerIsBetter: true })
        {
            return Refusal.NotFound(at + "unknown level");
        }

        if (version is null || catalog.Version(level) is not { } held || !string.Equals(held, version, StringComparison.Ordinal))
        {
            return Refusal.Conflict(at + LevelChanged);
        }

        if (taps is null)
        {
            return Refusal.Bad(at + "the taps are missing");
        }

        if (taps.Length > options.MaxTapsPerRun)
        {
            return Refusal.Bad(at + $"a run carries at most {options.MaxTapsPerRun} taps");
        }

        for (int i = 0; i < taps.Length; i++)
        {
            if (taps[i] < 0 || taps[i] >= LevelRunner.MaxSteps)
            {
                return Refusal.Bad(at + $"tap {i + 1} is past the level's end (steps run from 0 to {LevelRunner.MaxSteps - 1})");
            }

            if (i > 0 && taps[i] <= taps[i - 1])
            {
                return Refusal.Bad(at + $"tap {i + 1} is out of order: taps must be rising step numbers");
            }
        }

        return null;
    }

    private static bool IsSubmissionId(string? id) => id is not null && Guid.TryParseExact(id, "D", out _);
}
