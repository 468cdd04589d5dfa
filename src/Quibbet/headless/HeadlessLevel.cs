using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Platform;
using Quibbet.Play;
using Quibbet.Progress;

namespace Quibbet.Headless;

/// <summary>
/// One game on the current thread, without a window, that plays attempts of a level the way a
/// player would: the level is loaded by the game itself, the countdown runs out, and taps go
/// through the game manager's polarity switch (recorded as in a real attempt). This is the game's
/// one way to play a level with a tap schedule and learn the outcome (finish step, keys, time,
/// score, the ball's final pose): the level tool, the tests and a server that checks submitted
/// runs use it. A tap scheduled at step n comes after n physics steps since the countdown's end,
/// at level time n × 0.02 s, exactly where a recorded tap of the game falls, whatever the frames'
/// pacing (<see cref="FramePacing"/>; by default <see cref="FramePacing.Fastest"/>). By default
/// the game shows nothing (<see cref="EngineHost.presents"/> off): nothing is drawn or heard, and
/// nothing is animated or moved only to be seen, which changes nothing of a run, to the bit. The
/// engine host is per thread: make one of these per worker thread and use it only there
/// (<see cref="AttemptPool"/> does).
/// </summary>
public sealed class HeadlessLevel : IDisposable
{
    /// <summary>Physics step length, seconds.</summary>
    public const float Step = DataManager.FixedDeltaTime;

    /// <summary>Frames the game runs after starting, before the first level is opened.</summary>
    public const int StartFrames = 10;

    /// <summary>Longest wait for a level to load and its countdown to end, in steps.</summary>
    public const int MaxStartSteps = 1500;

    /// <summary>Longest attempt the game scores, in steps (its time cap).</summary>
    public static readonly int MaxSteps = (int)MathF.Ceiling(DataManager.MaxTime / Step);

    /// <summary>Frame lengths looked at to find a pacing's shortest frame.</summary>
    private const int MaxPacingCycle = 64;

    private readonly string _folder;
    private readonly EngineHost _host;
    private long _frame;

    /// <summary>
    /// A game over <paramref name="contentRoot"/> with a throw-away data folder; with
    /// <paramref name="presents"/> it does everything the window's game does but put the
    /// picture and the sound out (to check that leaving that work out changes nothing).
    /// </summary>
    public HeadlessLevel(string contentRoot, bool presents = false)
    {
        GameRun.Reset();
        _folder = Path.Combine(Path.GetTempPath(), "quibbet-headless", Guid.NewGuid().ToString("N"));
        // The data folder goes with this game: its saves need not wait for the disk.
        GamePlatform.Install(new TestPlatform(_folder) { flushesToDisk = false });
        LevelInfo.contentRoot = contentRoot;
        _host = new EngineHost { presents = presents };
        _host.application.persistentDataPath = _folder;
        _host.screen.SetResolution(540, 960, false);
        LevelInfo.LoadCatalogue();
        started = GameSession.Start(_host, DataManager.MenuSceneName);
        for (int i = 0; i < StartFrames; i++)
        {
            _host.Tick(Step);
        }
    }

    /// <summary>The game started (its scene list and catalogue loaded).</summary>
    public bool started { get; }

    /// <summary>The game's log lines since the last call that are errors or exceptions; the log is then emptied.</summary>
    public List<string> TakeProblems()
    {
        var lines = new List<string>();
        foreach (var entry in _host.log.entries)
        {
            if (entry.kind is LogKind.Error or LogKind.Exception)
            {
                lines.Add(entry.text);
            }
        }

        _host.log.Clear();
        return lines;
    }

    /// <summary>
    /// Plays one attempt of <paramref name="scene"/>: taps at the given steps since the countdown's
    /// end (ascending; a tap at step n comes after n physics steps, at level time n × 0.02 s, where
    /// the game records and replays it), at most <paramref name="maxSteps"/> steps. The frames last
    /// as <paramref name="pacing"/> says (default: <see cref="FramePacing.Fastest"/>), from the level's load
    /// on. <paramref name="each"/>, when given, sees the ball after every step. With
    /// <paramref name="marathon"/> the level is played as a level of that marathon (its key
    /// requirement and flow), else as a single level.
    /// </summary>
    public AttemptResult Play(string scene, IReadOnlyList<int> taps, int maxSteps, FramePacing? pacing = null, Action<int, Vector2>? each = null, MarathonContext? marathon = null)
    {
        pacing ??= FramePacing.Fastest;
        if (started && DataManager.script is { } game)
        {
            game._currentMarathonEpisode = marathon?.episode ?? 0;
            game._currentMarathonType = marathon?.type ?? default;
        }

        if (!started || !Load(scene, pacing) || DataManager.player is not { } ball)
        {
            return AttemptResult.NotStarted;
        }

        var attempt = new AttemptWatcher(taps, maxSteps, each);
        attempt.Start(DataManager.script!, ball);
        long frames = 0;
        long maxFrames = MaxFramesFor(maxSteps, pacing);
        while (attempt.result is null)
        {
            if (DataManager.player != ball)
            {
                // The ball went with its scene before a step showed why: the attempt is lost.
                attempt.Decide(AttemptOutcome.Died);
                break;
            }

            if (frames++ > maxFrames)
            {
                // The level clock stopped short of the step limit (the game froze its time).
                attempt.Decide(AttemptOutcome.TimedOut);
                break;
            }

            _host.Tick(pacing[_frame++]);
        }

        if (marathon is not null && attempt.result!.Value.outcome == AttemptOutcome.Finished)
        {
            // A finished marathon level goes on to the next level (or the menu) by itself: let the
            // game get there, so the next attempt's load is not overtaken by it.
            LeaveFinishedLevel(scene, pacing);
        }

        return attempt.result!.Value;
    }

    public void Dispose()
    {
        _host.Dispose();
        GameRun.Reset();
        GamePlatform.Uninstall();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    /// <summary>Loads the level afresh and ticks until its clock runs (the countdown's end).</summary>
    private bool Load(string scene, FramePacing pacing)
    {
        if (SceneManager.GetBuildIndex(scene) < 0 || DataManager.script is not { } game)
        {
            return false;
        }

        // As the game loads a level (from the menu or a restart): the attempt's state is cleared too.
        bool fromLevel = DataManager.InLevel;
        game.LoadLevelBySceneName(scene);
        bool prepared = false;
        bool launched = !fromLevel;
        long frames = MaxFramesFor(MaxStartSteps, pacing);
        for (long i = 0; i < frames; i++)
        {
            _host.Tick(pacing[_frame++]);
            var manager = DataManager.script;
            if (manager is null || SceneManager.GetActiveScene().name != scene || DataManager.player is null)
            {
                continue;
            }

            if (!launched)
            {
                // From a level the HUD's fade would hand over to the level camera once it has opened.
                launched = true;
                DataManager.LaunchGame();
            }

            // The level's preparation stops the clock until its countdown has run out.
            prepared |= !manager.runTimer;
            if (prepared && manager.runTimer && Time.timeScale > 0f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ticks until the game has left the finished <paramref name="scene"/>, at most as long as a level takes to start.</summary>
    private void LeaveFinishedLevel(string scene, FramePacing pacing)
    {
        long frames = MaxFramesFor(MaxStartSteps, pacing);
        for (long i = 0; i < frames && SceneManager.GetActiveScene().name == scene; i++)
        {
            _host.Tick(pacing[_frame++]);
        }
    }

    /// <summary>Frames enough for <paramref name="steps"/> physics steps at <paramref name="pacing"/> (with slack for frozen time).</summary>
    private static long MaxFramesFor(int steps, FramePacing pacing)
    {
        double shortest = double.MaxValue;
        for (int i = 0; i < MaxPacingCycle; i++)
        {
            shortest = Math.Min(shortest, pacing[i]);
        }

        return (long)Math.Ceiling((steps + MaxStartSteps) * Step / shortest) + MaxStartSteps;
    }
}
