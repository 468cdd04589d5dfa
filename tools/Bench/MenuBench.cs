using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.UI;
using Quibbet.Flow;
using Quibbet.Platform;
using Quibbet.Progress;
using Quibbet.Scenes;
using Quibbet.UI;

namespace Quibbet.Bench;

/// <summary>
/// The main menu headless, on the shelf with book 1 lying open on its level pages: a whole frame
/// (input routing of a pointer moving over the slots, the menu's and the books' state machines,
/// the view following them, layout and the draw list) in steady state, against a bare engine
/// host with one camera in the same run; the bytes allocated per frame; and the draw commands of
/// the cover, the shelf and the open book, to show that hidden parts are not drawn.
/// </summary>
public sealed class MenuBench : IBenchmark
{
    private const int WarmupFrames = 1200;
    private const int MeasuredFrames = 2000;
    private const double Frame = 1.0 / 60.0;

    public string Name => "menu";

    public void Run(TextWriter output)
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-bench-menu-" + Environment.ProcessId);
        try
        {
            var (menuMs, menuBytes, cover, shelf, open) = MeasureMenu(folder);
            var (bareMs, bareBytes) = MeasureBare();
            output.WriteLine($"   menu frame, shelf with book 1 open, pointer moving: {menuMs * 1000:F4} ms CPU, {menuBytes / (double)MeasuredFrames:F1} B/frame");
            output.WriteLine($"   bare host with a camera: {bareMs * 1000:F4} ms CPU, {bareBytes / (double)MeasuredFrames:F1} B/frame");
            output.WriteLine($"   menu over bare: {(menuMs - bareMs) * 1000:F4} ms");
            output.WriteLine($"   draw commands: cover {cover}, shelf {shelf}, open book {open}");
            output.WriteLine($"   target: menu frame under 0.3 ms and 0 B/frame: {(menuMs * 1000 < 0.3 && menuBytes == 0 ? "met" : "NOT met")}");
        }
        finally
        {
            GameBench.EndRuns(folder);
        }
    }

    private static (double ms, long bytes, int cover, int shelf, int open) MeasureMenu(string folder)
    {
        GameRun.Reset();
        GamePlatform.Install(new TestPlatform(folder));
        using var host = new EngineHost();
        host.application.persistentDataPath = folder;
        host.screen.SetResolution(540, 960, false);
        GameSession.Start(host, DataManager.MenuSceneName);
        host.RunFrames(120);
        var menu = DataManager.mainMenu!;
        menu.dialogue = null;
        var render = RenderSystem.current;
        host.RunFrames(5);
        int cover = render.overlay.count;

        menu.OpenEpisodeSelect();
        host.RunFrames(120);
        int shelf = render.overlay.count;

        menu.GetBookScript(1)!.OpenLevelSelect();
        host.RunFrames(120);
        int open = render.overlay.count;

        double ms = FrameTimer.Measure(WarmupFrames, MeasuredFrames, i =>
        {
            float x = 100f + (i % 16 * 20f);
            host.input.Enqueue(InputEvent.PointerMove(host.time.realtimeSinceStartup, new Vector2(x, 500f)));
            host.Tick(Frame);
            render.Render();
        }, out long bytes);
        return (ms, bytes, cover, shelf, open);
    }

    private static (double ms, long bytes) MeasureBare()
    {
        GameRun.Reset();
        using var host = new EngineHost();
        host.screen.SetResolution(540, 960, false);
        new GameObject("Camera").AddComponent<Camera>();
        var render = RenderSystem.current;
        double ms = FrameTimer.Measure(WarmupFrames, MeasuredFrames, i =>
        {
            host.input.Enqueue(InputEvent.PointerMove(host.time.realtimeSinceStartup, new Vector2(100f + (i % 16 * 20f), 500f)));
            host.Tick(Frame);
            render.Render();
        }, out long bytes);
        return (ms, bytes);
    }
}
