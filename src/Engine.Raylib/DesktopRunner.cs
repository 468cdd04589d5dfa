using System.Diagnostics;
using Quibbet.Engine.Rendering;
using Rl = Raylib_cs;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Runs an engine host in a desktop window: opens the window (after checking that a display opens),
/// compiles the shaders, loads the fonts, then each frame measures the real time that passed, ticks the
/// host, draws its frame letterboxed, and waits for the next frame while polling input about every
/// 2 ms so no click is lost. F11 and Alt+Enter toggle full screen. With a picture schedule it runs
/// unpaced frames of a fixed length instead, draws and saves the game's picture on the frames the
/// schedule asks for (the others run unseen), and stops when the schedule is finished.
/// </summary>
public static class DesktopRunner
{
    /// <summary>Exit code when the screenshot could not be saved.</summary>
    public const int ScreenshotFailedExitCode = 1;

    /// <summary>Game time of each frame while a picture schedule runs: the game's usual 60 Hz frame.</summary>
    public const double ScriptedFrameSeconds = 1.0 / 60.0;

    /// <summary>Smallest window, so the letterbox never collapses.</summary>
    private const int MinWindowWidth = 135;

    private const int MinWindowHeight = 240;

    /// <summary>The connection the display check opened; the button listener takes it over.</summary>
    private static IntPtr s_display;

    /// <summary>
    /// Runs <paramref name="host"/> (created on this thread) until the window closes, the game quits,
    /// the frame limit is reached, or the picture schedule is finished. <paramref name="start"/> runs once the backend is ready
    /// (fonts loaded), to build the first scene. Returns the process exit code: 0, or
    /// <see cref="DisplayCheck.NoDisplayExitCode"/> with a message on standard error when no display
    /// opens, or <see cref="ScreenshotFailedExitCode"/> when a picture could not be saved or was given up on.
    /// </summary>
    public static int Run(WindowOptions options, EngineHost host, Action<EngineHost>? start = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(host);
        if (OpenWindow(options) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return DisplayCheck.NoDisplayExitCode;
        }

        var drawer = StartBackend(host, options);
        try
        {
            if (options.fullScreen)
            {
                SetFullScreen(host, true);
            }

            start?.Invoke(host);
            return Loop(options, host, drawer);
        }
        finally
        {
            if (!host.application.isQuitting)
            {
                // Closing the window is what a player's leaving looks like: focus goes, then the game quits.
                if (host.application.isFocused)
                {
                    host.RaiseFocus(false);
                }

                host.Quit();
            }

            StopBackend(drawer);
        }
    }

    /// <summary>Opens the window; returns why it could not (no display, or raylib failed), else null.</summary>
    internal static string? OpenWindow(WindowOptions options)
    {
        // Held open until the window is up, then handed to the button listener (see DisplayCheck.Connect).
        s_display = DisplayCheck.Connect(out string? problem);
        if (s_display == IntPtr.Zero)
        {
            return problem;
        }

        var flags = Rl.ConfigFlags.ResizableWindow;
        if (options.vsync && options.pictures is null)
        {
            flags |= Rl.ConfigFlags.VSyncHint;
        }

        if (options.hidden)
        {
            flags |= Rl.ConfigFlags.HiddenWindow;
        }

        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.InitWindow(Math.Max(options.width, MinWindowWidth), Math.Max(options.height, MinWindowHeight), options.title);
        if (!Rl.Raylib.IsWindowReady())
        {
            DisplayCheck.Disconnect(TakeDisplayConnection());
            return "Quibbet could not open its window (see the GLFW messages above).";
        }

        Rl.Raylib.SetWindowMinSize(MinWindowWidth, MinWindowHeight);
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null); // Escape is the game's back key
        Rl.Raylib.SetTargetFPS(0); // frames are paced here, polling input while waiting
        return null;
    }

    /// <summary>Compiles the shaders, loads the fonts and plugs the drawer into the host's render system.</summary>
    internal static RaylibDrawer StartBackend(EngineHost host, WindowOptions options)
    {
        // The game is portrait on every display: its "native" size is the largest rectangle of the
        // window's shape that fits the monitor, so a render scale of the native size keeps the shape.
        int monitor = Rl.Raylib.GetCurrentMonitor();
        var native = FitShape(options.width, options.height, Rl.Raylib.GetMonitorWidth(monitor), Rl.Raylib.GetMonitorHeight(monitor));
        host.screen.nativeWidth = native.width;
        host.screen.nativeHeight = native.height;
        RaylibShaders.CompileAll();
        RaylibFonts.LoadAll();
        var drawer = new RaylibDrawer();
        drawer.Attach(host.GetOrAddSystem(static h => new RenderSystem(h)));
        return drawer;
    }

    /// <summary>Releases what <see cref="StartBackend"/> made and closes the window.</summary>
    internal static void StopBackend(RaylibDrawer drawer)
    {
        drawer.Dispose();
        DisplayCheck.Disconnect(s_display);
        s_display = IntPtr.Zero;
        RaylibFonts.UnloadAll();
        RaylibShaders.UnloadAll();
        Rl.Raylib.CloseWindow();
    }

    private static int Loop(WindowOptions options, EngineHost host, RaylibDrawer drawer)
    {
        var clock = Stopwatch.StartNew();
        using var listener = X11ButtonListener.TryStart(clock, TakeDisplayConnection(), out string? problem);
        if (listener is null)
        {
            Log.Warning($"Mouse buttons are read between polls only ({problem}); very short clicks may be missed.");
        }

        var poller = new InputPoller(listener);
        var pictures = options.pictures;
        WindowShape? shaped = null;
        bool savesFailed = false;
        double previous = 0.0;
        int ran = 0;
        bool focused = Rl.Raylib.IsWindowFocused();
        while (!Rl.Raylib.WindowShouldClose() && !host.application.quitRequested)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            double period = 1.0 / FrameRate(options, host);
            double delta = pictures is not null ? ScriptedFrameSeconds : ran == 0 ? period : frameStart - previous;
            previous = frameStart;

            if (pictures?.window is { } wanted && wanted != shaped)
            {
                Reshape(host, wanted);
                shaped = wanted;
            }

            HandleShortcuts(host, poller);
            poller.Drain(host.input);
            host.Tick(delta);

            int width = Rl.Raylib.GetScreenWidth();
            int height = Rl.Raylib.GetScreenHeight();
            string? picture = null;
            if (pictures is not null)
            {
                bool windowReady = pictures.window is not { } shape || IsShaped(shape, width, height);
                picture = pictures.PictureDue(host, windowReady);
            }

            // A picture run draws only the frames it photographs: the others run the game, unseen.
            if (pictures is null || picture is not null)
            {
                drawer.DrawFrame(width, height);
                poller.Sample(clock.Elapsed.TotalSeconds, drawer.letterbox); // drawing ended with a poll
            }

            ran++;
            if (pictures is not null)
            {
                if (picture is not null)
                {
                    bool saved = SaveScreenshot(drawer, picture) == 0;
                    savesFailed |= !saved;
                    pictures.PictureTaken(saved);
                }

                if (pictures.finished)
                {
                    return savesFailed || pictures.missed > 0 ? ScreenshotFailedExitCode : 0;
                }
            }
            else if (options.frameLimit > 0 && ran >= options.frameLimit)
            {
                break;
            }

            bool nowFocused = Rl.Raylib.IsWindowFocused();
            if (nowFocused != focused)
            {
                focused = nowFocused;
                host.RaiseFocus(focused);
            }

            if (host.screen.fullScreen != Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode))
            {
                SetFullScreen(host, host.screen.fullScreen);
            }

            if (pictures is not null)
            {
                // Unpaced: the next frame starts at once; input that came meanwhile is still read.
                Rl.Raylib.PollInputEvents();
                poller.Sample(clock.Elapsed.TotalSeconds, drawer.letterbox);
                continue;
            }

            // Wait for the next frame in small steps, turning every input change into a timed event.
            while (true)
            {
                double remaining = frameStart + period - clock.Elapsed.TotalSeconds;
                if (remaining <= 0)
                {
                    break;
                }

                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(remaining, options.inputPollInterval)));
                Rl.Raylib.PollInputEvents();
                poller.Sample(clock.Elapsed.TotalSeconds, drawer.letterbox);
            }
        }

        int code = options.screenshotPath is { } late ? SaveScreenshot(drawer, late) : 0;
        return savesFailed || pictures is { missed: > 0 } ? ScreenshotFailedExitCode : code;
    }

    /// <summary>Gives the window the shape a picture asks for: full screen, or a size out of full screen.</summary>
    private static void Reshape(EngineHost host, WindowShape shape)
    {
        SetFullScreen(host, shape.fullScreen);
        if (!shape.fullScreen)
        {
            Rl.Raylib.SetWindowSize(Math.Max(shape.width, MinWindowWidth), Math.Max(shape.height, MinWindowHeight));
        }
    }

    /// <summary>Whether a frame drawn at <paramref name="width"/> × <paramref name="height"/> was drawn in the shape asked for.</summary>
    private static bool IsShaped(WindowShape shape, int width, int height)
    {
        if (shape.fullScreen)
        {
            int monitor = Rl.Raylib.GetCurrentMonitor();
            return Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode)
                && width == Rl.Raylib.GetMonitorWidth(monitor) && height == Rl.Raylib.GetMonitorHeight(monitor);
        }

        return width == Math.Max(shape.width, MinWindowWidth) && height == Math.Max(shape.height, MinWindowHeight);
    }

    /// <summary>Hands the display check's connection over; the receiver closes it.</summary>
    private static IntPtr TakeDisplayConnection()
    {
        IntPtr display = s_display;
        s_display = IntPtr.Zero;
        return display;
    }

    /// <summary>The largest rectangle with the shape of <paramref name="shapeWidth"/> × <paramref name="shapeHeight"/> that fits the area.</summary>
    internal static (int width, int height) FitShape(int shapeWidth, int shapeHeight, int areaWidth, int areaHeight)
    {
        areaWidth = Math.Max(1, areaWidth);
        areaHeight = Math.Max(1, areaHeight);
        double aspect = Math.Max(1, shapeWidth) / (double)Math.Max(1, shapeHeight);
        int height = areaHeight;
        int width = (int)(height * aspect);
        if (width > areaWidth)
        {
            width = areaWidth;
            height = (int)(width / aspect);
        }

        return (Math.Max(1, width), Math.Max(1, height));
    }

    private static int FrameRate(WindowOptions options, EngineHost host)
    {
        int target = host.application.targetFrameRate;
        return target > 0 ? target : Math.Max(1, options.defaultFrameRate);
    }

    private static void HandleShortcuts(EngineHost host, InputPoller poller)
    {
        if (poller.TakeFullScreenToggles() % 2 == 1)
        {
            SetFullScreen(host, !Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode));
        }
    }

    private static void SetFullScreen(EngineHost host, bool on)
    {
        if (on != Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode))
        {
            Rl.Raylib.ToggleBorderlessWindowed();
        }

        host.screen.fullScreen = Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode);
    }

    private static int SaveScreenshot(RaylibDrawer drawer, string path)
    {
        try
        {
            byte[] png = drawer.ReadSurface().EncodeToPNG();
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(path, png);
            Log.Info($"Screenshot saved to {Path.GetFullPath(path)}.");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be saved to \"{path}\": {e.Message}");
            Console.Error.WriteLine($"Screenshot could not be saved to \"{path}\": {e.Message}");
            return ScreenshotFailedExitCode;
        }
    }
}
