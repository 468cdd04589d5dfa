/*
 * Turns the tool's command line into calls on the solver, validator, renderer and headless games,
 * and turns their findings into an exit code. Build ties each command to an action that resolves
 * the content folder, bounds some of the numbers and calls one method here or ReplayWindow. Solve
 * first writes the catalogue entries, then runs SolveLevel for several levels at once over one
 * AttemptPool, and each level saves its own results before its tally is added under a lock. Record
 * replays the stored runs through such a pool and rewrites the solution files, while Trace plays a
 * single game. Results go to standard output and problems mostly to standard error.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Quibbet.Headless;
using Quibbet.Play.Levels;

namespace Quibbet.LevelTool;

/// <summary>
/// The level tool: <c>validate</c> checks every level, catalogue entry and solution; <c>solve</c>
/// searches tap schedules headless on all cores and stores the best runs and par times;
/// <c>render</c> draws thumbnails; <c>play --replay</c> shows a stored run in the window.
/// </summary>
public static class Program
{
    /// <summary>Exit code of a run that found problems (invalid content, an unsolved level).</summary>
    public const int ProblemsExitCode = 1;

    /// <summary>Default search time per level, seconds.</summary>
    public const double DefaultBudgetSeconds = 50;

    /// <summary>
    /// The int an action returns becomes the process's exit code. Arguments that don't parse are
    /// reported by the library, and no action runs.
    /// </summary>
    public static int Main(string[] args) => Build().Parse(args).Invoke();

    /// <summary>The command line.</summary>
    public static RootCommand Build()
    {
        // One option object is shared by all the commands, and each action looks up its value
        // through that same object. Left out, it yields null, which ContentFolder.Resolve receives
        // as it is.
        var content = new Option<string?>("--content") { Description = "The content folder (default: the repository's content folder).", HelpName = "DIR" };

        var validate = new Command("validate", "Check every level file, catalogue entry and solution; report all problems with file and line.") { content };
        validate.SetAction(r => Validate(ContentFolder.Resolve(r.GetValue(content))));

        // With no level named the array is empty, and Solve reads an empty list as every level in
        // the content folder.
        var solveLevels = new Argument<string[]>("levels") { Description = "Levels to solve, e.g. 1_3 (default: all).", Arity = ArgumentArity.ZeroOrMore };
        var workers = new Option<int>("--workers") { Description = "Worker threads (default: all cores).", DefaultValueFactory = _ => Environment.ProcessorCount };
        var budget = new Option<double>("--budget") { Description = "Search time per level, seconds.", DefaultValueFactory = _ => DefaultBudgetSeconds };
        // Each argument is one whole schedule, so `--hint 43,68 50,90` gives two hints. They stay
        // text until ParseHints splits them at the commas.
        var hint = new Option<string[]>("--hint") { Description = "A tap schedule to grow runs from as well, e.g. 43,68,173 (steps; may be given again).", AllowMultipleArgumentsPerToken = true };
        var solve = new Command("solve", "Search tap schedules headless for the best finish with each key count; write solutions and par times.") { solveLevels, content, workers, budget, hint };
        // Zero or negative worker counts are raised to 1 before the pool is made.
        solve.SetAction(r => Solve(ContentFolder.Resolve(r.GetValue(content)), r.GetValue(solveLevels) ?? [], Math.Max(1, r.GetValue(workers)), r.GetValue(budget), ParseHints(r.GetValue(hint) ?? []), Console.Out));

        var renderLevels = new Argument<string[]>("levels") { Description = "Levels to draw (default: all).", Arity = ArgumentArity.ZeroOrMore };
        // The default paths are relative, so the pictures and the level list land under the folder
        // the tool is started from.
        var output = new Option<string>("--out") { Description = "Folder for the pictures.", DefaultValueFactory = _ => Path.Combine("docs", "levels") };
        var table = new Option<string>("--table") { Description = "The level list to write (Markdown).", DefaultValueFactory = _ => Path.Combine("docs", "levels.md") };
        var render = new Command("render", "Draw each level's plan and its start view (the game's window; needs a display) as PNG files, and write the level list.") { renderLevels, content, output, table };
        render.SetAction(r => Render(ContentFolder.Resolve(r.GetValue(content)), r.GetValue(renderLevels) ?? [], r.GetValue(output)!, r.GetValue(table)!));

        var replay = new Option<string>("--replay") { Description = "A solution file (content/solutions/1_3.yaml).", HelpName = "FILE", Required = true };
        // Nullable so that a left-out option (take the fastest run) differs from an explicit 0
        // (take the run with no keys).
        var keys = new Option<int?>("--keys") { Description = "Which stored run: its key count (default: the fastest).", HelpName = "N" };
        var frames = new Option<int>("--frames") { Description = "Stop after this many frames (default: when the window closes).", HelpName = "N" };
        var screenshot = new Option<string?>("--screenshot") { Description = "With --frames: save the window's picture here at the end.", HelpName = "PATH" };
        var exit = new Option<bool>("--exit") { Description = "Quit once the run has ended." };
        var play = new Command("play", "Play a stored run of a level in the game's window; print how it ended beside the stored run.") { replay, keys, content, frames, screenshot, exit };
        // Without --frames the value is 0, which stands for no limit; negative counts are raised
        // to 0 and so mean the same.
        play.SetAction(r => ReplayWindow.Run(ContentFolder.Resolve(r.GetValue(content)), r.GetValue(replay)!, r.GetValue(keys), Math.Max(0, r.GetValue(frames)), r.GetValue(screenshot), r.GetValue(exit)));

        var traceLevel = new Argument<string>("level") { Description = "The level, e.g. 1_3." };
        // Steps are separate arguments here, `--taps 43 68 173`, not one comma list as for --hint.
        // Step 43 is 43 × 0.02 = 0.86 s after the countdown.
        var traceTaps = new Option<int[]>("--taps") { Description = "Tap steps (0.02 s each) since the countdown's end.", AllowMultipleArgumentsPerToken = true };
        var every = new Option<int>("--every") { Description = "Print the ball every N steps.", DefaultValueFactory = _ => 10 };
        var trace = new Command("trace", "Play one tap schedule headless and print the ball's path, keys and outcome.") { traceLevel, traceTaps, every, content };
        // The interval is raised to at least 1 because Trace uses it as a divisor, where 0 would
        // throw.
        trace.SetAction(r => Trace(ContentFolder.Resolve(r.GetValue(content)), r.GetValue(traceLevel)!, r.GetValue(traceTaps) ?? [], Math.Max(1, r.GetValue(every))));

        var recordLevels = new Argument<string[]>("levels") { Description = "Levels whose stored runs to replay, e.g. 1_3 (default: all).", Arity = ArgumentArity.ZeroOrMore };
        var record = new Command("record", "Replay every stored run headless and store its finish time, step and ball pose, and measure the most forgiving run's fairness again; runs that no longer finish are dropped and named.") { recordLevels, content, workers };
        record.SetAction(r => Record(ContentFolder.Resolve(r.GetValue(content)), r.GetValue(recordLevels) ?? [], Math.Max(1, r.GetValue(workers))));

        return new RootCommand("Quibbet's level tool.") { validate, solve, render, play, trace, record };
    }

    /// <summary>
    /// Problems go to standard error one per line and the summary to standard output, so the two
    /// can be redirected apart. A single problem is enough for the failing exit code.
    /// </summary>
    private static int Validate(string content)
    {
        var problems = ContentValidator.Validate(content);
        foreach (string p in problems)
        {
            Console.Error.WriteLine(p);
        }

        Console.WriteLine(problems.Count == 0
            ? $"{ContentFolder.Levels(content).Count} levels valid in {content}"
            : $"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {content}");
        return problems.Count == 0 ? 0 : ProblemsExitCode;
    }

    /// <summary>Levels solved side by side on the shared workers, so that no core waits while one level's batch ends.</summary>
    public const int LevelsAtOnce = 3;

    /// <summary>Hints "43,68,173" as rising step lists; a hint that is not one is reported and left out.</summary>
    public static List<int[]> ParseHints(string[] hints)
    {
        var parsed = new List<int[]>();
        foreach (string hint in hints)
        {
            var steps = new List<int>();
            foreach (string part in hint.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // NumberStyles.None takes digits only, so a sign such as in "-5" is refused. Each
                // step must also exceed the one before: "43,68,68" fails at its third part,
                // because 68 <= 68.
                if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int step) || (steps.Count > 0 && step <= steps[^1]))
                {
                    Console.Error.WriteLine($"hint '{hint}' is not a list of rising step numbers; left out");
                    // Clearing drops the steps already read, so "43,68,60" doesn't survive as the
                    // shorter hint 43,68. The break leaves this hint only; the next ones are still
                    // parsed.
                    steps.Clear();
                    break;
                }

                steps.Add(step);
            }

            // Empty here means a refused hint or one with no parts, such as ",". The latter is
            // left out without a message.
            if (steps.Count > 0)
            {
                parsed.Add(steps.ToArray());
            }
        }

        return parsed;
    }

    /// <summary>
    /// Solves <paramref name="levels"/> (all when empty) on <paramref name="workers"/> threads, saving each
    /// level's runs, measures and par as it ends; writes a line per level as it ends, each episode's
    /// count and time, and the total to <paramref name="output"/>. The exit code: 0 when every level
    /// has its needed and its three-key run, else <see cref="ProblemsExitCode"/>.
    /// </summary>
    public static int Solve(string content, IReadOnlyList<string> levels, int workers, double budget, List<int[]> hints, TextWriter output)
    {
        var scenes = levels.Count > 0 ? new List<string>(levels) : ContentFolder.Levels(content);
        foreach (string scene in scenes)
        {
            // The level file holds the catalogue values; the game's scene list follows the catalogue.
            if (LevelFileLoader.Load(LevelFileLoader.PathFor(content, scene), out _) is { } valid)
            {
                // Done one level after another, before the pool exists and the parallel loop
                // starts. A level that doesn't load is passed over here and reported later by
                // SolveLevel.
                ContentFolder.WriteCatalogue(content, valid);
            }
        }

        // One pool serves all the levels, so the worker count bounds the whole run and not each
        // level. It must outlive the loop below, which plays every attempt through it.
        using var pool = new AttemptPool(content, workers);
        var total = Stopwatch.StartNew();
        var failed = new List<string>();
        int done = 0;
        // Guards the output writer and the shared counters: done, failed and episodes. The level
        // tasks touch these only while holding it.
        var said = new object();
        var episodes = new SortedDictionary<int, EpisodeTally>();
        Parallel.ForEach(scenes, new ParallelOptions { MaxDegreeOfParallelism = LevelsAtOnce }, scene =>
        {
            // Each stage's line shows at once, marked with its level (three levels run side by side).
            void Say(string line)
            {
                // Output comes from several level tasks, so each line is written whole under the
                // lock.
                lock (said)
                {
                    output.WriteLine($"{scene,-5} {line.TrimStart()}");
                }
            }

            var clock = Stopwatch.StartNew();
            bool ok;
            try
            {
                ok = SolveLevel(content, scene, pool, budget, hints, Say);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that cannot be written fails this level, not the levels beside it.
                Say($"{scene}: {e.Message}");
                // Only file errors are turned into a failed level; any other exception leaves the
                // loop and ends the solve.
                ok = false;
            }

            // Count, failure list, tally and progress line change together, so the printed
            // [done/total] numbers match the order in which levels ended.
            lock (said)
            {
                done++;
                if (!ok)
                {
                    failed.Add(scene);
                }

                int episode = ContentFolder.Split(scene).episode;
                var tally = episodes.GetValueOrDefault(episode);
                // An episode's first level starts from the default tally. Two levels of 60 s and
                // 90 s with only the first solved give levels 2, solved 1 and seconds 150, printed
                // later as 1 of 2 and 2.5 min.
                episodes[episode] = new EpisodeTally(tally.levels + 1, tally.solved + (ok ? 1 : 0), tally.seconds + clock.Elapsed.TotalSeconds);
                output.WriteLine($"[{done}/{scenes.Count} levels, {total.Elapsed.TotalMinutes:F1} min] {scene} {(ok ? "solved" : "NOT SOLVED")} in {clock.Elapsed.TotalSeconds:F1} s");
            }
        });

        // Read after the loop, when all levels have ended. These problems are printed but don't
        // change the exit code.
        foreach (string p in pool.problems)
        {
            Console.Error.WriteLine("game: " + p);
        }

        foreach (var (episode, tally) in episodes)
        {
            // Levels run side by side: an episode's figure is its levels' own times added up.
            output.WriteLine($"episode {episode}: {tally.solved} of {tally.levels} levels solved, {tally.seconds / 60:F1} min of level time");
        }

        output.WriteLine($"{scenes.Count - failed.Count} of {scenes.Count} levels solved with {workers} workers in {total.Elapsed.TotalMinutes:F1} min");
        if (failed.Count > 0)
        {
            // Levels were added in the order they ended, which varies between runs; sorting makes
            // the list steady.
            failed.Sort(ContentFolder.CompareScenes);
            output.WriteLine($"not solved: {string.Join(", ", failed)}");
        }

        return failed.Count == 0 ? 0 : ProblemsExitCode;
    }

    /// <summary>Solves one level, measures it and saves its runs, measures and par at once; false when it lacks a needed run.</summary>
    private static bool SolveLevel(string content, string scene, AttemptPool pool, double budget, List<int[]> hints, Action<string> say)
    {
        // Loaded afresh inside the level's own task; the error text is discarded, and the message
        // points to `validate`, which lists the details.
        var level = LevelFileLoader.Load(LevelFileLoader.PathFor(content, scene), out _);
        if (level is null)
        {
            say($"{scene}: the level file is not valid; run `validate`");
            return false;
        }

        int minKeys = level.catalogue.MinKeys;
        say($"\"{level.catalogue.Name}\" (needs {minKeys} key{(minKeys == 1 ? "" : "s")}):");
        var clock = Stopwatch.StartNew();
        var solver = new LevelSolver(pool, TimeSpan.FromSeconds(budget));
        string path = SolutionFile.PathFor(content, scene);
        // A missing or malformed file gives null and its error is ignored: the search then simply
        // starts with no known runs.
        var stored = SolutionFile.Read(path, out _);
        // A copy, so that adding the most forgiving run below doesn't put it into the stored
        // file's own list.
        var known = new List<Solution>(stored?.solutions ?? []);
        if (stored?.measures?.forgiving is { } calm)
        {
            known.Add(calm);
        }

        // The result maps a key count to the best run found with it. Stored runs and hints go in
        // beside the search's own schedules.
        var best = solver.Solve(scene, minKeys, say, known, hints);
        double searched = clock.Elapsed.TotalSeconds;
        var fastest = SolutionFile.Fastest(best.Values, minKeys);

        // Both runs are required: one with at least the needed keys and one with all of them. With
        // minKeys 1 and runs for 1 and 2 keys, the level counts as not solved, yet its runs and
        // par are still saved below.
        bool ok = fastest is not null && best.ContainsKey(ContentValidator.KeysPerLevel);
        if (!ok)
        {
            say($"{scene}: no solution {(fastest is null ? $"with {minKeys} keys" : "with all three keys")} found in {clock.Elapsed.TotalSeconds:F0} s");
        }

        // With no run at all there is nothing to measure or write, so an existing solution file
        // and par stay as they were.
        if (best.Count == 0)
        {
            return false;
        }

        // The stored most forgiving run as it plays now (if it still finishes) stands beside the new candidates.
        var calmNow = stored?.measures?.forgiving is { } f ? solver.storedRuns.Find(r => r.taps.SequenceEqual(f.taps)) : null;
        // Picks the most forgiving run among this search's finishes and the stored one as
        // replayed, and gives its rate, which is stored with it as the level's fairness.
        var (forgiving, rate) = Fairness.Measure(pool, scene, minKeys, solver.finishes, LevelSolver.SearchSteps, calmNow);
        var measures = new LevelMeasures
        {
            effort = solver.effort,
            fairness = rate,
            trials = TapJitter.Trials,
            tapless = solver.tapless,
            forgiving = forgiving,
        };
        // Merging with the replayed stored runs keeps a faster old run, or one whose key count
        // this search didn't reach, from being lost when the file is overwritten.
        var file = SolutionFile.KeepBetter(new SolutionFile { level = scene, solutions = new List<Solution>(best.Values), measures = measures }, solver.storedRuns);
        file.Write(path);
        if (fastest is not null)
        {
            // A best time of 12.30 s gives 12.30 × 1.4 = 17.22, which rounds up to the next half
            // second: par 17.5 s.
            float par = ParTimes.From(fastest.time);
            ContentFolder.SetPar(content, scene, par);
            say($"  best {fastest.time:F2} s with {fastest.keys} keys; par {par} s; effort {solver.effort}; fairness {rate:P0}; {solver.attempts} attempts in {clock.Elapsed.TotalSeconds:F1} s (search {searched:F1} s, fairness {clock.Elapsed.TotalSeconds - searched:F1} s)");
        }

        return ok;
    }

    /// <summary>
    /// Replays stored schedules without searching, one level after another. The number of
    /// unreadable files and of runs that no longer hold decides the exit code; one bad level
    /// doesn't stop the rest.
    /// </summary>
    private static int Record(string content, string[] levels, int workers)
    {
        var scenes = levels.Length > 0 ? new List<string>(levels) : ContentFolder.Levels(content);
        using var pool = new AttemptPool(content, workers);
        int broken = 0;
        foreach (string scene in scenes)
        {
            string path = SolutionFile.PathFor(content, scene);
            var file = SolutionFile.Read(path, out string? error);
            if (file is null)
            {
                Console.Error.WriteLine(error);
                broken++;
                continue;
            }

            // Schedules keep the order of the file's solutions, which is what lets results[i] be
            // compared with solutions[i] below.
            var schedules = file.solutions.ConvertAll(s => s.taps.ToArray());
            var results = pool.Play(scene, schedules, HeadlessLevel.MaxSteps);
            var kept = new List<Solution>();
            for (int i = 0; i < results.Length; i++)
            {
                var old = file.solutions[i];
                var r = results[i];
                // A run that finishes with another key count is kept only if the file has no run
                // for that count. With stored 1-key and 3-key runs, a 3-key run now finishing with
                // 2 keys stays as a 2-key run; finishing with 1, it is dropped.
                if (r.finished && (r.keys == old.keys || file.WithKeys(r.keys) is null))
                {
                    // Time, step and pose come from the new result, and taps from the new finish
                    // step on are cut off.
                    kept.Add(Solution.From(old.taps, r));
                    Console.WriteLine($"{scene}: {old.keys}-key run: {r.keys} keys in {r.time:F2} s (was {old.time:F2} s), step {r.steps}");
                }
                else
                {
                    Console.Error.WriteLine($"{scene}: the {old.keys}-key run [{string.Join(", ", old.taps)}] now ends {r.outcome} with {r.keys} keys at {r.time:F2} s: solve the level again");
                    broken++;
                }
            }

            if (file.measures?.forgiving is { } calm)
            {
                // The most forgiving run is recorded again too, and its rate measured again, since the
                // change that asked for a record moves its trials as well; one that no longer
                // finishes is dropped with its rate.
                var r = pool.Play(scene, [calm.taps.ToArray()], HeadlessLevel.MaxSteps)[0];
                // Stricter than for the runs above: the key count must be unchanged, since the
                // fairness rate belongs to this very run.
                file.measures.forgiving = r.finished && r.keys == calm.keys ? Solution.From(calm.taps, r) : null;
                if (file.measures.forgiving is { } now)
                {
                    // Falls back to the run's own key count when the level file doesn't load, so
                    // the rate can still be measured.
                    int minKeys = LevelFileLoader.Load(LevelFileLoader.PathFor(content, scene), out _)?.catalogue.MinKeys ?? now.keys;
                    float was = file.measures.fairness;
                    file.measures.fairness = Fairness.Rate(pool, scene, minKeys, now, LevelSolver.SearchSteps);
                    Console.WriteLine($"{scene}: most forgiving run: fairness {file.measures.fairness:P1} (was {was:P1})");
                }
                else
                {
                    // A rate without its run would mean nothing, so it is reset along with the run
                    // set to null above.
                    file.measures.fairness = 0;
                    Console.Error.WriteLine($"{scene}: the most forgiving run no longer finishes: solve the level again");
                    broken++;
                }
            }

            // A file with an empty solution list would be refused by SolutionFile.Read, so when no
            // run was kept nothing is written and the file on disk stays unchanged.
            if (kept.Count > 0)
            {
                new SolutionFile { level = scene, solutions = kept, measures = file.measures }.Write(path);
            }
        }

        foreach (string p in pool.problems)
        {
            Console.Error.WriteLine("game: " + p);
        }

        return broken == 0 ? 0 : ProblemsExitCode;
    }

    /// <summary>
    /// Plays in one game of its own, without a pool, so the callback can watch the ball while the
    /// attempt runs. The exit code is 0 only if the run finishes.
    /// </summary>
    private static int Trace(string content, string scene, int[] taps, int every)
    {
        using var game = new HeadlessLevel(content);
        var result = game.Play(scene, taps, HeadlessLevel.MaxSteps, each: (step, at) =>
        {
            if (step % every == 0)
            {
                // The key count is read from the live game at this step, not from the result, so
                // the trace shows when each key is picked up. It is blank while there is no
                // manager.
                Console.WriteLine($"{step,5} {step * HeadlessLevel.Step,6:F2} s  ({at.X,6:F2}, {at.Y,6:F2})  keys {Quibbet.Flow.DataManager.script?.levelKeys}");
            }
        });
        Console.WriteLine(result);
        foreach (string p in game.TakeProblems())
        {
            Console.Error.WriteLine("game: " + p);
        }

        return result.finished ? 0 : ProblemsExitCode;
    }

    /// <summary>
    /// Draws only the chosen levels, but writes the level list for all of them, so drawing a single
    /// level doesn't shorten the list. The exit code is the renderer's alone.
    /// </summary>
    private static int Render(string content, string[] levels, string output, string table)
    {
        int code = LevelRenderer.Run(content, levels.Length > 0 ? new List<string>(levels) : ContentFolder.Levels(content), output);
        LevelTable.Write(content, ContentFolder.Levels(content), table, output);
        Console.WriteLine($"level list: {table}");
        return code;
    }
}
