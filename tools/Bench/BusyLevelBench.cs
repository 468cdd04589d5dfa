using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Physics;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;
using Quibbet.Platform;
using Quibbet.Play;
using Quibbet.Play.Levels;
using Quibbet.Progress;

namespace Quibbet.Bench;

/// <summary>
/// The busiest frame a player meets: the scrolling level with the most pieces, played through the
/// whole game (game manager, HUD, level camera, crumbs, magnets with their waves, the ball's dust)
/// after three attempts lost by a fall, so the trail of the last one and the death marks of all
/// three lie in the level; the ball tapped by Space every half second and dropped from high up
/// now and then, so the camera follows it down the level. The CPU side of a whole frame (input
/// routing, logic, physics, animation, routines, layout and the draw list) in steady state with
/// the bytes it allocates, against a bare engine host drawing one ball on a table in the same run.
/// </summary>
public sealed class BusyLevelBench : IBenchmark
{
    private const double Frame = 1.0 / 60.0;
    /// <summary>
    /// Frames before the measurement; warm-up and measurement together stay under the level
    /// clock's cap (99.99 s, about 6000 frames), so the clock runs all through as in a player's level.
    /// </summary>
    private const int WarmupFrames = 1200;

    private const int MeasuredFrames = 3000;

    /// <summary>Frames played with the profile on when the measured ones allocated, to say where.</summary>
    private const int ProfiledFrames = 600;
    private const int TapEvery = 30;

    /// <summary>Frames between drops of the ball from high up the level, so the camera scrolls down after it.</summary>
    private const int DropEvery = 150;

    /// <summary>How far below the top of the view's travel the ball is dropped, world units.</summary>
    private const float DropBelowTop = 1.5f;

    /// <summary>Attempts lost before the measurement, and frames of play in each.</summary>
    private const int PastAttempts = 3;

    private const int AttemptFrames = 240;

    /// <summary>Frames a load, a countdown or a restart may take before the bench gives up.</summary>
    private const int MaxWaitFrames = 3000;

    /// <summary>A piece's weight against a magnet's when choosing the busiest level (pieces decide; magnets break ties).</summary>
    private const int PieceWeight = 100;

    /// <summary>The target for the CPU side of this frame, in milliseconds.</summary>
    private const double TargetMs = 0.5;

    public string Name => "busy-level";

    public void Run(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-bench-busy-" + Environment.ProcessId);
        try
        {
            string scene = BusiestScrollingLevel();
            var busy = MeasureBusy(scene, folder);
            var (bareMs, bareBytes) = MeasureBare();
            output.WriteLine($"   {scene} ({busy.pieces} pieces), after {PastAttempts} lost attempts: {busy.active} crumbs of this attempt, {busy.past} past, {busy.deaths} death marks; {busy.particles} live particles on average; the camera moved in {busy.scrolled:P0} of the frames");
            output.WriteLine($"   busy level frame: {busy.ms * 1000:F4} ms CPU, {busy.bytes / (double)MeasuredFrames:F1} B/frame ({busy.solverBytes / (double)MeasuredFrames:F1} of them inside the physics solver's steps, {(busy.bytes - busy.solverBytes) / (double)MeasuredFrames:F1} outside)");
            output.WriteLine($"   bare host, one ball on a table: {bareMs * 1000:F4} ms CPU, {bareBytes / (double)MeasuredFrames:F1} B/frame");
            output.WriteLine($"   busy over bare: {(busy.ms - bareMs) * 1000:F4} ms");
            output.WriteLine($"   target: busy frame under {TargetMs} ms and 0 B/frame: {(busy.ms * 1000 < TargetMs && busy.bytes == 0 ? "met" : "NOT met")}; outside the solver's steps {busy.bytes - busy.solverBytes} B in {MeasuredFrames} frames");
            if (busy.allocators.Length > 0)
            {
                output.WriteLine($"   allocating, over {ProfiledFrames} more frames: {busy.allocators}");
            }

        }
        finally
        {
            GameBench.EndRuns(folder);
        }
    }

    /// <summary>Of the shipped levels that scroll, the one with the most pieces (then the most magnets).</summary>
    private static string BusiestScrollingLevel()
    {
        string? best = null;
        int most = -1;
        foreach (string path in Directory.GetFiles(Path.Combine(Engine.Resources.Resources.contentRoot, LevelFileLoader.LevelsFolder), "*.yaml"))
        {
            var level = LevelFileLoader.Load(path);
            // Pieces first; between levels of as many pieces, magnets (each with its waves) weigh in.
            int weight = level is null ? -1 : (level.pieces.Count * PieceWeight) + level.pieces.Count(p => p.template.Contains("Magnet", StringComparison.Ordinal));
            if (level?.camera is { canScroll: true } && weight > most)
            {
                most = weight;
                best = Path.GetFileNameWithoutExtension(path);
            }
        }

        return best ?? throw new InvalidOperationException("no shipped level scrolls");
    }

    private readonly record struct Busy(double ms, long bytes, long solverBytes, int pieces, int active, int past, int deaths, int particles, double scrolled, string allocators);

    private static Busy MeasureBusy(string scene, string folder)
    {
        using var host = GameBench.StartHost(folder);
        if (!GameSession.Start(host, scene))
        {
            throw new InvalidOperationException("the game did not open " + scene);
        }

        var render = RenderSystem.current;
        void Tick()
        {
            host.Tick(Frame);
            render.Render();
        }

        for (int attempt = 0; attempt < PastAttempts; attempt++)
        {
            WaitFor(Playing, Tick, "play to begin");
            EngineObject.FindObjectOfType<FinishLine>()!.enabled = false; // each attempt is lost, never won
            for (int i = 0; i < AttemptFrames; i++)
            {
                if (i % TapEvery == 0)
                {
                    DataManager.script!.SwitchPlayerPolarityButtonPressed();
                }

                Tick();
            }

            // Over the table's edge: the ball falls, its death mark stays, and the level restarts with a new ball.
            var lost = DataManager.player!;
            var edge = EngineObject.FindObjectOfType<TableBounds>()!.transform.position;
            lost.body!.position = new Vector2(edge.X, edge.Y);
            WaitFor(() => DataManager.player is { } p && p != lost, Tick, "the lost attempt to restart");
        }

        WaitFor(Playing, Tick, "the measured attempt to begin");
        var manager = DataManager.script!;
        var ball = DataManager.player!;
        var camera = DataManager.levelCameraScript!;
        // The attempt must last the measurement: no finish, no fall, no electrocution at the gate.
        DataManager.finishGate?.Set(3);
        EngineObject.FindObjectOfType<FinishLine>()!.enabled = false;
        EngineObject.FindObjectOfType<TableBounds>()!.enabled = false;
        manager._currentLevelTaps!.Capacity = manager._currentLevelTaps.Count + ((WarmupFrames + MeasuredFrames) / TapEvery) + 1;
        float dropHeight = camera.bounds.X - camera.halfHeight - DropBelowTop;
        var dropAt = new Vector2(ball.transform.position.X, dropHeight);
        var particles = new List<ParticleSystem>();
        EngineObject.FindObjectsOfType(particles, includeInactive: true); // found before the measurement: the count allocates nothing
        int pieces = LevelFileLoader.Load(LevelFileLoader.PathFor(Engine.Resources.Resources.contentRoot, scene))!.pieces.Count;

        long particleSum = 0;
        int moved = 0;
        float lastY = camera.transform.position.Y;
        void Step(int i)
        {
            int phase = i % TapEvery;
            if (phase == 0)
            {
                host.input.Enqueue(InputEvent.KeyDown(host.time.realtimeSinceStartup, KeyCode.Space));
            }
            else if (phase == 2)
            {
                host.input.Enqueue(InputEvent.KeyUp(host.time.realtimeSinceStartup, KeyCode.Space));
            }

            if (i % DropEvery == 0)
            {
                ball.body!.position = dropAt;
                ball.body.velocity = Vector2.Zero;
            }

            Tick();
            if (i >= WarmupFrames)
            {
                float y = camera.transform.position.Y;
                moved += y != lastY ? 1 : 0;
                lastY = y;
                particleSum += LiveParticles(particles);
            }
        }

        var physics = PhysicsWorld.For(host);
        long solverBefore = 0;
        double seconds = FrameTimer.Measure(WarmupFrames, MeasuredFrames, i =>
        {
            if (i == WarmupFrames)
            {
                solverBefore = physics.solverAllocatedBytes;
            }

            Step(i);
        }, out long bytes);
        long solverBytes = physics.solverAllocatedBytes - solverBefore;
        string allocators = "";
        if (bytes > 0)
        {
            // Where the bytes go: more frames of the same, each part of the frame's bytes counted.
            var profile = new FrameProfile();
            host.profile = profile;
            for (int i = 0; i < ProfiledFrames; i++)
            {
                Step(WarmupFrames + MeasuredFrames + i);
            }

            host.profile = null;
            var phases = Enum.GetValues<FramePhase>().Where(f => profile.Bytes(f) > 0).Select(f => $"{f} {profile.Bytes(f)} B");
            allocators = string.Join(", ", profile.AllocatingParts().Take(5).Select(p => $"{p.name} {p.bytes} B")) + "; by phase: " + string.Join(", ", phases);
        }

        if (manager.overTime)
        {
            throw new InvalidOperationException("the level clock reached its cap during the measurement");
        }

        if (DataManager.player != ball || ball.Dying || manager.levelCompleted)
        {
            throw new InvalidOperationException("the attempt ended during the measurement");
        }

        int active = ObjectPooler.ActiveObjectsInPool(breadcrumbManager.active);
        int past = ObjectPooler.ActiveObjectsInPool(breadcrumbManager.past);
        int deaths = ObjectPooler.ActiveObjectsInPool(breadcrumbManager.death);
        return new Busy(seconds, bytes, solverBytes, pieces, active, past, deaths, (int)(particleSum / MeasuredFrames), moved / (double)MeasuredFrames, allocators);
    }

    /// <summary>Live particles of the level's particle systems.</summary>
    private static int LiveParticles(List<ParticleSystem> systems)
    {
        int n = 0;
        foreach (var s in systems)
        {
            n += s.particleCount;
        }

        return n;
    }

    /// <summary>An attempt is under way: the clock runs and the ball is alive.</summary>
    private static bool Playing() => DataManager.script is { runTimer: true } && DataManager.player is { Dying: false };

    private static void WaitFor(Func<bool> done, Action tick, string what)
    {
        for (int i = 0; i < MaxWaitFrames; i++)
        {
            if (done())
            {
                return;
            }

            tick();
        }

        throw new InvalidOperationException($"waited {MaxWaitFrames} frames for {what} in vain (scene {SceneManager.GetActiveScene().name}, phase {DataManager.script?.phase}, ball dying {DataManager.player?.Dying}, ball at {DataManager.player?.transform.position})");
    }

    private static (double ms, long bytes) MeasureBare()
    {
        GameRun.Reset();
        using var host = new EngineHost();
        host.screen.SetResolution(540, 960, false);
        new GameObject("Camera").AddComponent<Camera>();
        var table = new GameObject("Table");
        table.transform.position = new Vector3(0f, -0.5f, 0f);
        table.AddComponent<BoxCollider2D>().size = new Vector2(40f, 1f);
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0f, 0.5f, 0f);
        var body = ball.AddComponent<Rigidbody2D>();
        body.collisionDetectionMode = CollisionDetectionMode2D.Continuous;
        ball.AddComponent<CircleCollider2D>().radius = 0.5f;
        ball.AddComponent<SpriteRenderer>().sprite = Play.Art.ComicArt.Ball(Player.Red);
        var render = RenderSystem.current;
        double seconds = FrameTimer.Measure(WarmupFrames, MeasuredFrames, i =>
        {
            body.AddForce(new Vector2(i / TapEvery % 2 == 0 ? 4f : -4f, 0f));
            host.Tick(Frame);
            render.Render();
        }, out long bytes);
        return (seconds, bytes);
    }
}
