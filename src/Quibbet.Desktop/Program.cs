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
        // The level catalogue is read on a worker while the options are read and the window opens;
        // the options are read on another while this thread makes the engine host (neither needs
        // the other), and the parsed command line runs here (help, errors or the game).
        _ = Progress.LevelInfo.ReadAhead();
        EngineHost? host = null;
        var parse = Task.Run(() => GameCommandLine.Build(options => Run(host!, options), Environment.GetEnvironmentVariable).Parse(args));
        using (host = new EngineHost())
        {
            return parse.Result.Invoke();
        }
    }

    /// <summary>Runs one game with the given options on <paramref name="host"/> (this thread's); answers the exit code.</summary>
    public static int Run(EngineHost host, GameOptions options)
    {
        if (options.scene == ShowcaseScene.Name)
        {
            return ShowcaseCommand.Run(host, options);
        }

        host.log.AddSink(Console.Error);

        if (options.headlessSeconds is null)
        {
            // The fonts are looked up, and their glyphs rasterised, while the window opens.
            FontLocator.Prefetch([Engine.Rendering.Font.comic.families[0], Engine.Rendering.Font.sans.families[0]]);
            RaylibFonts.RasteriseAhead([Engine.Rendering.Font.comic, Engine.Rendering.Font.sans]);
            _ = StartupWarmUp.BeforeWindow();
        }

        // The service files are read on a worker while the platform is installed and the window opens.
        var services = Services.ServicesSetup.ChooseAhead(options.dataFolder, options.server);
        DesktopPlatform.Install(options.dataFolder);
        using var signals = QuitSignals.Listen(host.application);
        host.screen.width = options.window.width;
        host.screen.height = options.window.height;
        host.screen.fullScreen = options.fullscreen;
        host.application.openUrl = SystemBrowser.Open;
        Quibbet.UI.OutsideLinks.current = Quibbet.UI.OutsideLinks.Load(Environment.GetEnvironmentVariable);

        // A run that names its scenes starts its session now, so an unknown name fails before any
        // window opens; the game's own start does it once the window is open, when the catalogue
        // and the service files have been read on their workers.
        bool namesScenes = options.scene is not null || options.shots is { Count: > 0 } || options.headlessSeconds is not null;
        if (namesScenes && StartSession(host, options, services) is { } failed)
        {
            return failed;
        }

        if (options.headlessSeconds is { } seconds)
        {
            GameSession.RunHeadless(host, seconds);
            return 0;
        }

        return WindowedGame.Run(host, options, namesScenes ? null : () => StartSession(host, options, services));
    }

    /// <summary>
    /// Installs the chosen services and starts the game's session on its first scene; answers
    /// null, or <see cref="StartFailedExitCode"/> (logged, with the scene list on standard error)
    /// when a scene named on the command line is not in the list.
    /// </summary>
    private static int? StartSession(EngineHost host, GameOptions options, Task<(Services.ServicesChoice choice, List<LogEntry> logged)> services)
    {
        var (choice, logged) = services.Result;
        Services.ServicesSetup.Install(choice, logged, options.dataFolder, GamePlatform.clock.UtcNowMilliseconds);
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

        return null;
    }
}
