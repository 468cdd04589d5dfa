using System.Diagnostics;
using System.Globalization;
using Quibbet.Engine.Rendering;
using Rl = Raylib_cs;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Runs an engine host in a desktop window: opens the window (after checking that a display opens),
/// compiles the shaders, loads the fonts, then each frame measures the real time that passed, ticks the
/// host, draws its frame letterboxed, and waits for the next frame while polling input about every
/// 2 ms so no click is lost. The game's picture keeps its own portrait shape in any window, with
/// bars in the game's letterbox style. A press held when the window loses focus or changes size
/// is let go without clicking (logged). F11 and Alt+Enter toggle full screen. With a screenshot
/// path it saves the game's picture after the given number of frames (unpaced frames of one
/// period each) and stops; with picture sizes it then resizes the window to each in turn and
/// saves a picture of the window at each.
/// </summary>
public static class DesktopRunner
{
    /// <summary>Exit code when the screenshot could not be saved.</summary>
    public const int ScreenshotFailedExitCode = 1;

    /// <summary>Frames drawn at most after a resize for the window to take its new size.</summary>
    private const int ResizeFrames = 60;

    /// <summary>Frames drawn once the window has its new size, before its picture is taken.</summary>
    private const int SettleFrames = 3;

    /// <summary>Smallest window, so the letterbox never collapses.</summary>
    private const int MinWindowWidth = 135;

    private const int MinWindowHeight = 240;

    /// <summary>The connection the display check opened; the button listener takes it over.</summary>
    private static IntPtr s_display;

    /// <summary>
    /// Runs <paramref name="host"/> (created on this thread) until the window closes, the game quits,
    /// or the frames asked for are drawn. <paramref name="start"/> runs once the backend is ready
    /// (fonts loaded), to build the first scene. Returns the process exit code: 0, or
    /// <see cref="DisplayCheck.NoDisplayExitCode"/> with a message on standard error when no display
    /// opens, or <see cref="ScreenshotFailedExitCode"/> when the screenshot could not be saved.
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
        // picture's shape that fits the monitor, so a render scale of the native size keeps the
        // shape whatever the window's (a landscape or square window gets bars).
        // A window that opens thinner than the picture's shape (a tall phone's) gets a picture of its own shape.
        int monitor = Rl.Raylib.GetCurrentMonitor();
        var shape = PictureShape(options.pictureWidth, options.pictureHeight, options.width, options.height, options.fullScreen);
        var native = FitShape(shape.width, shape.height, Rl.Raylib.GetMonitorWidth(monitor), Rl.Raylib.GetMonitorHeight(monitor));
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
        host.LoadFirstScenes(); // built before the clock starts: the first frame's time is its own
        var clock = Stopwatch.StartNew();
        using var listener = X11ButtonListener.TryStart(clock, TakeDisplayConnection(), out string? problem);
        if (listener is null)
        {
            Log.Warning($"Mouse buttons are read between polls only ({problem}); very short clicks may be missed.");
        }

        using var screenSaver = new ScreenSaverInhibitor(X11WindowFinder.FindOwnWindow());
        var run = new FrameRun(options, host, drawer, new InputPoller(listener), clock, screenSaver);
        if (options.pictures is { } pictures)
        {
            return Photograph(run, pictures);
        }

        while (!Rl.Raylib.WindowShouldClose() && !host.application.quitRequested)
        {
            int built = host.scenes.builtCount;
            double frameStart = run.Frame();
            if (options.frames > 0 && run.drawn >= options.frames)
            {
                if (options.pictureSizes.Count > 0 && options.screenshotPath is { } sizesPath)
                {
                    return PhotographSizes(run, sizesPath);
                }

                return options.screenshotPath is { } path ? SaveScreenshot(drawer, path) : 0;
            }

            // Scenes are built at a frame's end, after its picture was made: a frame that built one
            // is followed at once by the frame that first draws it, instead of waiting out its period.
            if (options.frames <= 0 && host.scenes.builtCount == built)
            {
                run.Wait(frameStart);
            }
        }

        return options.screenshotPath is { } late ? SaveScreenshot(drawer, late) : 0;
    }

    /// <summary>
    /// Resizes the window to each of the options' picture sizes in turn (full screen included), lets
    /// it settle, saves a picture of the window and, when asked, waits for a click before the next
    /// (not after the last).
    /// </summary>
    private static int PhotographSizes(FrameRun run, string path)
    {
        var shots = run.options.pictureSizes;
        for (int s = 0; s < shots.Count; s++)
        {
            var shot = shots[s];
            if (Rl.Raylib.WindowShouldClose() || run.host.application.quitRequested)
            {
                return 0;
            }

            if (shot.fullScreen)
            {
                SetFullScreen(run.host, true);
            }
            else
            {
                SetFullScreen(run.host, false);
                Rl.Raylib.SetWindowSize(shot.width, shot.height);
            }

            for (int i = 0; i < ResizeFrames && !HasSize(shot); i++)
            {
                run.Frame();
            }

            for (int i = 0; i < SettleFrames; i++)
            {
                run.Frame();
            }

            int width = Rl.Raylib.GetScreenWidth();
            int height = Rl.Raylib.GetScreenHeight();
            string file = shot.PathFor(path);
            if (SavePng(run.drawer.ReadWindow(width, height), file) is { } failed)
            {
                return failed;
            }

            var lb = run.drawer.letterbox;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"Picture at {shot} saved to {Path.GetFullPath(file)}: window {width}x{height}, game picture at {lb.x:0.#},{lb.y:0.#} size {lb.width:0.#}x{lb.height:0.#}."));
            if (run.options.awaitClickSeconds > 0 && s < shots.Count - 1)
            {
                int releases = run.poller.releases;
                double until = run.clock.Elapsed.TotalSeconds + run.options.awaitClickSeconds;
                while (run.poller.releases == releases && run.clock.Elapsed.TotalSeconds < until && !run.host.application.quitRequested)
                {
                    run.Wait(run.Frame());
                }

                // The click's own frame and the next, so what it did is done and drawn.
                run.Frame();
                run.Frame();
            }
        }

        return 0;
    }

    /// <summary>
    /// Runs unpaced frames until the schedule is finished, drawing only the frames it photographs:
    /// the others run the game unseen. Answers <see cref="ScreenshotFailedExitCode"/> when a picture
    /// could not be saved or was not taken.
    /// </summary>
    private static int Photograph(FrameRun run, IPictureSchedule pictures)
    {
        bool failed = false;
        while (!pictures.finished && !Rl.Raylib.WindowShouldClose() && !run.host.application.quitRequested)
        {
            run.Step();
            string? picture = pictures.PictureDue(run.host);
            run.Finish(draw: picture is not null);
            if (picture is not null)
            {
                bool saved = SaveScreenshot(run.drawer, picture) == 0;
                failed |= !saved;
                pictures.PictureTaken(saved);
            }
            else
            {
                Rl.Raylib.PollInputEvents();
            }
        }

        return failed || pictures.missed > 0 ? ScreenshotFailedExitCode : 0;
    }

    private static bool HasSize(WindowShot shot)
    {
        if (shot.fullScreen)
        {
            int monitor = Rl.Raylib.GetCurrentMonitor();
            return Rl.Raylib.GetScreenWidth() == Rl.Raylib.GetMonitorWidth(monitor) && Rl.Raylib.GetScreenHeight() == Rl.Raylib.GetMonitorHeight(monitor);
        }

        return Rl.Raylib.GetScreenWidth() == shot.width && Rl.Raylib.GetScreenHeight() == shot.height;
    }

    /// <summary>One window's run of frames: the host, the drawer, the input and the clock they share.</summary>
    private sealed class FrameRun(WindowOptions options, EngineHost host, RaylibDrawer drawer, InputPoller poller, Stopwatch clock, ScreenSaverInhibitor screenSaver)
    {
        private double _previous;
        private bool _focused = Rl.Raylib.IsWindowFocused();

        public WindowOptions options { get; } = options;

        public EngineHost host { get; } = host;

        public RaylibDrawer drawer { get; } = drawer;

        public InputPoller poller { get; } = poller;

        public Stopwatch clock { get; } = clock;

        public int drawn { get; private set; }

        private double period => 1.0 / FrameRate(options, host);

        /// <summary>
        /// Runs and draws one frame; answers when it started. A run of a set number of frames or of
        /// a picture schedule (a picture run) is unpaced: each frame is one period of game time, drawn as fast as it can
        /// be, so its pictures show the same moment whatever the machine's speed.
        /// </summary>
        public double Frame()
        {
            double frameStart = Step();
            Finish(draw: true);
            return frameStart;
        }

        /// <summary>Runs one frame's input and update; answers when it started.</summary>
        public double Step()
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            bool unpaced = options.frames > 0 || options.pictures is not null;
            double delta = drawn == 0 || unpaced ? period : frameStart - _previous;
            _previous = frameStart;

            HandleShortcuts(host, poller);
            poller.Drain(host.input);
            host.Tick(delta);
            return frameStart;
        }

        /// <summary>Ends the frame <see cref="Step"/> began: draws it (unless told not to) and follows focus and size.</summary>
        public void Finish(bool draw)
        {
            if (draw)
            {
                drawer.DrawFrame(Rl.Raylib.GetScreenWidth(), Rl.Raylib.GetScreenHeight());
                options.frameDrawn?.Invoke();
            }

            double now = clock.Elapsed.TotalSeconds;
            poller.Sample(now, drawer.letterbox); // drawing ended with a poll
            drawn++;

            bool nowFocused = Rl.Raylib.IsWindowFocused();
            if (nowFocused != _focused)
            {
                _focused = nowFocused;
                if (!nowFocused)
                {
                    poller.CancelHeld(now, "The window lost focus");
                }

                host.RaiseFocus(_focused);
            }

            if (Rl.Raylib.IsWindowResized())
            {
                poller.CancelHeld(now, string.Create(CultureInfo.InvariantCulture, $"The window was resized to {Rl.Raylib.GetScreenWidth()}x{Rl.Raylib.GetScreenHeight()}"));
            }

            if (host.screen.fullScreen != Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode))
            {
                SetFullScreen(host, host.screen.fullScreen);
            }

            FollowWindowPlacement(host, options);
            screenSaver.Follow(host.screen.sleepTimeout);
        }

        /// <summary>Waits for the next frame in small steps, turning every input change into a timed event.</summary>
        public void Wait(double frameStart)
        {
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
    }

    /// <summary>Hands the display check's connection over; the receiver closes it.</summary>
    private static IntPtr TakeDisplayConnection()
    {
        IntPtr display = s_display;
        s_display = IntPtr.Zero;
        return display;
    }

    /// <summary>The thinnest picture a thin window gets, width over height (a tall phone's 9:21).</summary>
    public const double ThinnestPictureAspect = 9.0 / 21.0;

    /// <summary>
    /// The shape of the game's picture for a window opening at <paramref name="windowWidth"/> ×
    /// <paramref name="windowHeight"/>: the design shape, unless the window is thinner than it (not
    /// full screen), when the picture takes the window's own shape, down to
    /// <see cref="ThinnestPictureAspect"/>, so the game lays itself out for a thin screen instead of
    /// leaving bars above and below.
    /// </summary>
    internal static (int width, int height) PictureShape(int pictureWidth, int pictureHeight, int windowWidth, int windowHeight, bool fullScreen)
    {
        pictureWidth = Math.Max(1, pictureWidth);
        pictureHeight = Math.Max(1, pictureHeight);
        if (fullScreen || windowWidth <= 0 || windowHeight <= 0)
        {
            return (pictureWidth, pictureHeight);
        }

        double window = windowWidth / (double)windowHeight;
        if (window >= pictureWidth / (double)pictureHeight)
        {
            return (pictureWidth, pictureHeight);
        }

        double aspect = Math.Max(window, ThinnestPictureAspect);
        return (Math.Max(1, (int)Math.Round(pictureHeight * aspect)), pictureHeight);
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

    /// <summary>
    /// Applies a place and size the game asked for (not in picture runs, whose window size is
    /// the command line's), then reports the windowed window's place and size back to the game.
    /// </summary>
    private static void FollowWindowPlacement(EngineHost host, WindowOptions options)
    {
        var screen = host.screen;
        if (screen.requestedWindow is { } asked)
        {
            screen.requestedWindow = null;
            if (options.frames == 0 && !screen.fullScreen)
            {
                Rl.Raylib.SetWindowSize(Math.Max(asked.width, MinWindowWidth), Math.Max(asked.height, MinWindowHeight));
                Rl.Raylib.SetWindowPosition(asked.x, asked.y);
            }
        }

        if (Rl.Raylib.IsWindowState(Rl.ConfigFlags.BorderlessWindowMode))
        {
            return;
        }

        var place = Rl.Raylib.GetWindowPosition();
        screen.windowX = (int)place.X;
        screen.windowY = (int)place.Y;
        screen.windowWidth = Rl.Raylib.GetScreenWidth();
        screen.windowHeight = Rl.Raylib.GetScreenHeight();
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
        if (SavePng(drawer.ReadSurface(), path) is { } failed)
        {
            return failed;
        }

        Log.Info($"Screenshot saved to {Path.GetFullPath(path)}.");
        return 0;
    }

    /// <summary>Saves a picture as PNG; answers null, or <see cref="ScreenshotFailedExitCode"/> (logged) when it could not.</summary>
    private static int? SavePng(Texture2D picture, string path)
    {
        try
        {
            byte[] png = picture.EncodeToPNG();
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(path, png);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot could not be saved to \"{path}\": {e.Message}");
            Console.Error.WriteLine($"Screenshot could not be saved to \"{path}\": {e.Message}");
            return ScreenshotFailedExitCode;
        }
    }
}
