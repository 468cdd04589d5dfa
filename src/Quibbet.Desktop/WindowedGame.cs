using Quibbet.Engine;
using Quibbet.Engine.Audio;
using Quibbet.Engine.Raylib;
using Quibbet.Engine.Raylib.Audio;
using Quibbet.Flow;

namespace Quibbet.Desktop;

/// <summary>Runs the game in a desktop window through the drawing backend.</summary>
public static class WindowedGame
{
    /// <summary>
    /// Opens the window with the options' size and mode and runs <paramref name="host"/> until the
    /// player closes it (or, with --frames, until that many frames are drawn and the picture of
    /// --screenshot is saved, or until the pictures of --shot are taken); then ends the game as a
    /// player closing it would.
    /// </summary>
    public static int Run(EngineHost host, GameOptions options)
    {
        try
        {
            // The game is heard through the sound device; without one, through a null output in real time.
            RaylibAudioOutput.TryOpen(out var output);
            host.GetOrAddSystem(_ => new AudioSystem()).UseOutput(output);
            return DesktopRunner.Run(WindowOptionsOf(options), host);
        }
        finally
        {
            GameSession.End(host);
        }
    }

    /// <summary>The window options the command line asks for.</summary>
    public static WindowOptions WindowOptionsOf(GameOptions options) => new()
    {
        width = options.window.width,
        height = options.window.height,
        fullScreen = options.fullscreen,
        screenshotPath = options.frames is null ? options.screenshotPath : null,
        pictures = PicturesOf(options),
    };

    /// <summary>The pictures the command line asks for while running: scene after scene, or one after a count of frames.</summary>
    public static IPictureSchedule? PicturesOf(GameOptions options)
    {
        if (options.shots is { Count: > 0 } shots)
        {
            return new ScenePictures(shots, options.scene ?? DataManager.LoadingSceneName);
        }

        return options.frames is { } frames ? new FramePictures(frames, options.screenshotPath) : null;
    }
}
