using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Flow;
using Quibbet.Platform;

namespace Quibbet.Desktop;

/// <summary>The game's entry point: reads the options, installs the desktop platform and runs the game.</summary>
public static class Program
{
    /// <summary>Exit code when the game cannot start (an unknown scene).</summary>
    public const int StartFailedExitCode = 2;

    public static int Main(string[] args)
    {
        // The level catalogue is read, and the service files' contracts made, on workers while the
        // options are read and the platform installed.
        _ = Progress.LevelInfo.ReadAhead();
        _ = Services.ServicesJson.PrepareAhead();
        return GameCommandLine.Build(Run, Environment.GetEnvironmentVariable).Parse(args).Invoke();
    }

    /// <summary>Runs one game with the given options; answers the exit code.</summary>
    public static int Run(GameOptions options)
    {
        if (options.scene == ShowcaseScene.Name)
        {
            return ShowcaseCommand.Run(options);
        }

        if (options.headlessSeconds is null)
        {
            // The fonts are looked up while the window opens.
            FontLocator.Prefetch([Engine.Rendering.Font.comic.families[0], Engine.Rendering.Font.sans.families[0]]);
        }

        DesktopPlatform.Install(options.dataFolder);
        using var host = new EngineHost();
        using var signals = QuitSignals.Listen(host.application);
        host.log.AddSink(Console.Error);
        Services.ServicesSetup.Install(options.dataFolder, options.server, GamePlatform.clock.UtcNowMilliseconds);
        Services.Logs.LogSetup.Install(options.dataFolder, Services.ServicesSetup.ChooseServer(options.dataFolder, options.server));
        host.screen.width = options.window.width;
        host.screen.height = options.window.height;
        host.screen.fullScreen = options.fullscreen;
        host.application.openUrl = SystemBrowser.Open;
        Quibbet.UI.OutsideLinks.current = Quibbet.UI.OutsideLinks.Load(Environment.GetEnvironmentVariable);
        if (!GameSession.Start(host, options.scene))
        {
            Console.Error.WriteLine("Scenes: " + string.Join(", ", GameSession.SceneNames()));
            return StartFailedExitCode;
        }

        foreach (var shot in options.shots ?? [])
        {
            if (SceneManager.GetBuildIndex(shot.scene) < 0)
            {
                Log.Error($"There is no scene named {shot.scene}.");
                Console.Error.WriteLine("Scenes: " + string.Join(", ", GameSession.SceneNames()));
                return StartFailedExitCode;
            }
        }

        if (options.headlessSeconds is { } seconds)
        {
            GameSession.RunHeadless(host, seconds);
            return 0;
        }

        return WindowedGame.Run(host, options);
    }
}
