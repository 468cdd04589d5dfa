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
    /// --screenshot is saved); then ends the game as a player closing it would.
    /// <paramref name="startSession"/>, when given, starts the game's session once the window is
    /// open; a start it answers failed for (an exit code) quits before the first frame.
    /// </summary>
    public static int Run(EngineHost host, GameOptions options, Func<int?>? startSession = null)
    {
        try
        {
            var window = WindowOptionsOf(options);
            window = window with { frameDrawn = window.frameDrawn + AfterFirstFrame(host.GetOrAddSystem(_ => new AudioSystem())) };
            int? failed = null;
            int ran = DesktopRunner.Run(window, host, _ =>
            {
                failed = startSession?.Invoke();
                if (failed is not null)
                {
                    Application.Quit();
                }
            });
            return failed ?? ran;
        }
        finally
        {
            GameSession.End(host);
        }
    }

    /// <summary>
    /// After a frame is drawn, the first time, while the loading screen waits (which costs the start
    /// nothing; before the first frame this work slowed the window's opening or the loading scene's
    /// build): opens the sound device and plays the game through it (the sound servers are asked in
    /// turn, and without a sound card each refuses; until then, and without a device, the game is
    /// heard through a null output in real time, as nothing plays before the menu); then starts the
    /// workers that make the menu's pictures and the sounds (<see cref="StartupWarmUp.Start"/>) and
    /// rehearse the menu's first build (<see cref="StartupWarmUp.Rehearse"/>).
    /// </summary>
    private static Action AfterFirstFrame(AudioSystem audio)
    {
        bool done = false;
        return () =>
        {
            if (done)
            {
                return;
            }

            done = true;
            RaylibAudioOutput.TryOpen(out var output);
            audio.UseOutput(output);
            _ = StartupWarmUp.Start();
            _ = StartupWarmUp.Rehearse();
        };
    }

    /// <summary>The window options the command line asks for.</summary>
    public static WindowOptions WindowOptionsOf(GameOptions options) => new()
    {
        width = options.window.width,
        height = options.window.height,
        fullScreen = options.fullscreen,
        screenshotPath = options.screenshotPath,
        frames = options.frames ?? 0,
        pictureSizes = options.pictureSizes ?? [],
        awaitClickSeconds = options.awaitClickSeconds,
        pictures = options.shots is { Count: > 0 } shots ? new ScenePictures(shots, options.scene ?? DataManager.LoadingSceneName) : null,
        frameDrawn = new FirstMenuFrame().FrameDrawn,
    };
}
