using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Platform;
using Quibbet.Play;
using Quibbet.Progress;

namespace Quibbet.LevelTool;

/// <summary>
/// One game on the current thread, without a window, that plays attempts of a level the way a
/// player would: the level is loaded by the game itself, the countdown runs out, and taps go
/// through the game manager's polarity switch (recorded as in a real attempt). Every physics
/// step is one engine tick of 0.02 s, so a tap scheduled at step n comes at level time
/// n × 0.02 s, exactly where a recorded tap of the game falls. The engine host is per thread:
/// make one of these per worker thread and use it only there.
/// </summary>
public sealed class HeadlessLevel : IDisposable
{
    /// <summary>Physics step length, seconds.</summary>
    public const float Step = DataManager.FixedDeltaTime;

    /// <summary>Longest wait for a level to load and its countdown to end, in steps.</summary>
    public const int MaxStartSteps = 1500;

    /// <summary>Longest attempt the game scores, in steps (its time cap).</summary>
    public static readonly int MaxSteps = (int)MathF.Ceiling(DataManager.MaxTime / Step);

    private readonly string _folder;
    private readonly EngineHost _host;

    /// <summary>A game over <paramref name="contentRoot"/> with a throw-away data folder.</summary>
    public HeadlessLevel(string contentRoot)
    {
        GameRun.Reset();
        _folder = Path.Combine(Path.GetTempPath(), "quibbet-leveltool", Guid.NewGuid().ToString("N"));
        GamePlatform.Install(new TestPlatform(_folder));
        LevelInfo.contentRoot = contentRoot;
        _host = new EngineHost();
        _host.application.persistentDataPath = _folder;
        _host.screen.SetResolution(540, 960, false);
        LevelInfo.LoadCatalogue();
        started = GameSession.Start(_host, DataManager.MenuSceneName);
        for (int i = 0; i < 10; i++)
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
    /// end (ascending), at most <paramref name="maxSteps"/> steps. <paramref name="each"/>, when
    /// given, sees the ball after every step.
    /// </summary>
    public AttemptResult Play(string scene, IReadOnlyList<int> taps, int maxSteps, Action<int, Vector2>? each = null)
    {
        if (!started || !Load(scene))
        {
            return new AttemptResult(AttemptOutcome.NotStarted, 0, 0f, 0, float.MaxValue, 0);
        }

        var manager = DataManager.script!;
        var finish = FinishLinePosition();
        float closest = float.MaxValue;
        int next = 0;
        int keys = 0;
        int keySteps = 0;
        for (int step = 0; step <= maxSteps; step++)
        {
            while (next < taps.Count && taps[next] <= step)
            {
                if (taps[next] == step)
                {
                    manager.SwitchPlayerPolarity();
                }

                next++;
            }

            _host.Tick(Step);
            var ball = DataManager.player;
            if (ball is null)
            {
                return new AttemptResult(AttemptOutcome.Died, keys, (step + 1) * Step, step + 1, closest, keySteps);
            }

            var at = new Vector2(ball.transform.position.X, ball.transform.position.Y);
            each?.Invoke(step + 1, at);
            closest = MathF.Min(closest, Vector2.Distance(at, finish));
            if (manager.levelKeys != keys)
            {
                keys = manager.levelKeys;
                keySteps = step + 1;
            }

            if (manager.levelCompleted)
            {
                return new AttemptResult(AttemptOutcome.Finished, manager.levelKeys, manager.finishedTime, step + 1, 0f, keySteps);
            }

            if (ball.Dying)
            {
                return new AttemptResult(AttemptOutcome.Died, keys, manager.fixedLevelTime, step + 1, closest, keySteps);
            }
        }

        return new AttemptResult(AttemptOutcome.TimedOut, keys, manager.fixedLevelTime, maxSteps, closest, keySteps);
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
    private bool Load(string scene)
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
        for (int i = 0; i < MaxStartSteps; i++)
        {
            _host.Tick(Step);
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

    private static Vector2 FinishLinePosition()
    {
        var line = EngineObject.FindObjectOfType<FinishLine>();
        return line is null ? Vector2.Zero : new Vector2(line.transform.position.X, line.transform.position.Y);
    }
}
