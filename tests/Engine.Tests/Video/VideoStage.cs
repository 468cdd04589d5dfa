using Quibbet.Engine.Rendering;
using Quibbet.Engine.Video;
using Quibbet.Engine.Video.MotionComic;

namespace Quibbet.Engine.Tests.Video;

/// <summary>A host with a camera and a video player drawing on it, and a record of the player's events.</summary>
public sealed class VideoStage : IDisposable
{
    public VideoStage()
    {
        host = new EngineHost();
        host.screen.SetResolution(540, 960, false);
        var cameraObject = new GameObject("Camera");
        camera = cameraObject.AddComponent<Camera>();
        player = new GameObject("Player").AddComponent<VideoPlayer>();
        player.targetCamera = camera;
        player.prepareCompleted += _ => events.Add("prepared");
        player.loopPointReached += _ => events.Add("end");
        player.errorReceived += (_, m) => events.Add("error: " + m);
        player.cueReached += (_, c) => events.Add($"cue {c.frame} {c.kind} {c.name}");
    }

    public EngineHost host { get; }

    public Camera camera { get; }

    public VideoPlayer player { get; }

    public List<string> events { get; } = [];

    /// <summary>
    /// Ticks frames of <paramref name="delta"/> seconds until <paramref name="done"/>, at most
    /// <paramref name="limit"/>; with <paramref name="sleepMilliseconds"/> each frame also waits that
    /// long in real time, for work on other threads (a decoder) to get on.
    /// </summary>
    public bool TickUntil(Func<bool> done, double delta = 1.0 / 60.0, int limit = 2000, int sleepMilliseconds = 0)
    {
        for (int i = 0; i < limit && !done(); i++)
        {
            if (sleepMilliseconds > 0)
            {
                Thread.Sleep(sleepMilliseconds);
            }

            host.Tick(delta);
        }

        return done();
    }

    public void Dispose() => host.Dispose();

    /// <summary>Pictures by name for motion comics: a small white square for every name but "missing".</summary>
    public sealed class Art : IMotionComicArt
    {
        private static readonly Sprite Square = Sprite.Create(Texture2D.whiteTexture, 1f);

        public bool TryGetPicture(string name, out Sprite sprite)
        {
            sprite = Square;
            return name != "missing";
        }
    }
}
