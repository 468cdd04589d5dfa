using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.Video;
using Quibbet.Engine.Video.MotionComic;
using Quibbet.Scenes;
using Quibbet.Story;

namespace Quibbet.Tests.Story;

/// <summary>The run's core objects (music, sound, HUD, dialogue) over a fixture content folder, and helpers to build cutscene players.</summary>
public sealed class StoryStage : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public StoryStage()
    {
        fixture = new GameFixture();
        fixture.UseContent();
        host.screen.SetResolution(540, 960, false);
        using (host.BeginBuild())
        {
            GameScenes.BuildCore();
        }

        host.Tick(Frame);
        camera = new GameObject("Video Camera").AddComponent<Camera>();
    }

    public GameFixture fixture { get; }

    public EngineHost host => fixture.host;

    public Camera camera { get; }

    /// <summary>A plain motion comic of <paramref name="frames"/> frames at 10 a second.</summary>
    public static MotionComicClip Clip(string name, long frames)
    {
        var clip = new MotionComicClip(name, 108, 192, 10, frames, Color.black);
        clip.panels.Add(new ComicPanel { from = 0, to = frames - 1, rect = new Rect(4, 4, 100, 184), paper = Color.white });
        return clip;
    }

    /// <summary>A cutscene player of <typeparamref name="T"/> on the stage's camera with <paramref name="clips"/>.</summary>
    public T Player<T>(params VideoClip[] clips)
        where T : VideoPlayerScript, new()
    {
        using (host.BeginBuild())
        {
            var script = StoryBuilder.AddPlayers<T>(new GameObject("Player"), camera);
            script.clips = [.. clips];
            return script;
        }
    }

    /// <summary>Ticks frames until <paramref name="done"/>, at most <paramref name="limit"/>; with <paramref name="sleepMilliseconds"/> each frame also waits in real time, for work on other threads.</summary>
    public bool TickUntil(Func<bool> done, int limit = 3000, int sleepMilliseconds = 0)
    {
        for (int i = 0; i < limit && !done(); i++)
        {
            if (sleepMilliseconds > 0)
            {
                Thread.Sleep(sleepMilliseconds);
            }

            host.Tick(Frame);
        }

        return done();
    }

    public void Dispose() => fixture.Dispose();
}
