/*
 * Turns the arguments into a GameOptions and passes it to the run function it is given, whose
 * result becomes the exit code. Build declares the options, each custom parser turns an option's
 * text into a value or an error, and one validator on the root checks the options against each
 * other. Program builds and parses on a worker thread while the main thread makes the engine host,
 * and invokes the result on the main thread. Code that runs during parsing must therefore not
 * touch the host; the action may, since it runs only on invocation.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Quibbet.Engine.Raylib;
using Quibbet.Platform;

namespace Quibbet.Desktop;

/// <summary>The executable's command line: its options, their checks and their help texts.</summary>
public static class GameCommandLine
{
    /// <summary>Longest headless run accepted, in seconds of game time (one day).</summary>
    public const double MaxHeadlessSeconds = 86400;

    /// <summary>Most window sizes one run photographs.</summary>
    public const int MaxSizes = 16;

    /// <summary>Longest wait for a click between two pictures, in seconds.</summary>
    public const double MaxAwaitClickSeconds = 60;

    /// <summary>
    /// The root command. Its action receives the parsed options (the environment is read through
    /// <paramref name="environment"/>, normally <see cref="Environment.GetEnvironmentVariable(string)"/>)
    /// and answers the exit code.
    /// </summary>
    public static RootCommand Build(Func<GameOptions, int> run, Func<string, string?> environment)
    {
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = $"Folder for the save and settings files (also ${DesktopDataFolder.EnvironmentVariable}; default $XDG_DATA_HOME/Quibbet or ~/.local/share/Quibbet).",
            HelpName = "DIR",
        };
        // The factory supplies 540x960 when the option is absent, so the action can read a
        // WindowSize without a null check.
        var window = new Option<WindowSize>("--window")
        {
            Description = "Window size in pixels, as WxH.",
            HelpName = "WxH",
            DefaultValueFactory = _ => WindowSize.Default,
            CustomParser = ParseWindow,
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open full screen." };
        var scene = new Option<string?>("--scene")
        {
            Description = "Open this scene instead of the start-up loading screen (Menu, VideoTutorial or a level such as 1_1).",
            HelpName = "NAME",
        };
        var headless = new Option<double?>("--headless")
        {
            Description = "Run this many seconds of game time without a window, at full speed, then quit as a player closing the game would.",
            HelpName = "SECONDS",
        };
        headless.CustomParser = ParseSeconds;
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Save a PNG picture of the window to PATH: after the frames of --frames (then quit), or when the game ends.",
            HelpName = "PATH",
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Run this many frames, unpaced at one 1/60 s frame of game time each, then save the --screenshot picture and quit.",
            HelpName = "N",
        };
        frames.CustomParser = ParseFrames;
        var server = new Option<Uri?>("--server")
        {
            Description = "The leaderboard server's address (kept as the setting); without it, the one set before, or this device's own boards.",
            HelpName = "URL",
            CustomParser = ParseServer,
        };
        // A list-typed option would by default accept several values. Exactly one keeps the whole
        // list in a single comma-separated argument, which ParseSizes splits itself.
        var sizes = new Option<IReadOnlyList<WindowShot>>("--sizes")
        {
            Description = $"After the frames of --frames, resize the window to each of these sizes in turn (WxH, or '{WindowShot.FullScreenName}' for full screen, separated by commas) and save a picture of the window at each beside the --screenshot path, its name ending in the size.",
            HelpName = "LIST",
            CustomParser = ParseSizes,
            Arity = ArgumentArity.ExactlyOne,
        };
        var awaitClick = new Option<double?>("--await-click")
        {
            Description = $"With --sizes: after each picture, wait up to this many seconds for a click in the window before the next (at most {MaxAwaitClickSeconds}).",
            HelpName = "SECONDS",
        };
        awaitClick.CustomParser = ParseAwaitClick;
        // Repeated uses collect under this one option, and ParseShots receives their values
        // together, in the order typed.
        var shots = new Option<List<PictureShot>>("--shot")
        {
            Description = "Photograph SCENE once it shows with its iris open and save the picture to PATH; repeat for more pictures in one run "
                + "(frames then run unpaced, each 1/60 s of game time, drawn only when photographed), then quit.",
            HelpName = "SCENE=PATH",
            CustomParser = ParseShots,
        };

        // An option is recognised only if it is listed here, so a new one must be declared above,
        // added to this list and read in the action below.
        var root = new RootCommand("Quibbet: flip the ball's polarity so the magnets pull and push it to the finish.")
        {
            dataDir, window, fullscreen, scene, headless, screenshot, frames, sizes, awaitClick, server, shots,
        };
        // Rules that involve more than one option belong here, because a custom parser sees only
        // its own option's tokens.
        root.Validators.Add(result =>
        {
            // Presence only: a value that did not parse has its own error.
            if (result.GetResult(sizes) is not null && (result.GetResult(screenshot) is null || result.GetResult(frames) is null))
            {
                result.AddError("--sizes needs --screenshot and --frames: the pictures are taken after the frames, beside the screenshot's path.");
            }

            // Everything after this point restricts --shot alone, so a run without it is done.
            if (result.GetResult(shots) is null)
            {
                return;
            }

            // The refused options each set their own moment for a picture or for quitting, or do
            // away with the window. --window, --fullscreen, --data-dir, --server and --scene still
            // combine with --shot.
            if (result.GetResult(screenshot) is not null || result.GetResult(frames) is not null || result.GetResult(headless) is not null
                || result.GetResult(sizes) is not null || result.GetResult(awaitClick) is not null)
            {
                result.AddError("--shot takes its pictures once each scene's iris has opened; it does not combine with --screenshot, --frames, --sizes, --await-click or --headless.");
            }
            else if (result.GetValue(scene) == ShowcaseScene.Name)
            {
                // Program hands the showcase scene to ShowcaseCommand before any game session
                // starts, so the game scenes that the shots name would not be opened there.
                result.AddError("--shot photographs the game's scenes, not the showcase.");
            }
        });
        // Runs only when parsing left no errors, so the values read here have passed their parsers
        // and the validator above.
        root.SetAction(result =>
        {
            int? frameCount = result.GetValue(frames);
            string? picture = result.GetValue(screenshot);
            // Absent options mostly stay null, which later code reads as not asked for.
            // --await-click becomes 0, meaning no wait, and --shot is tested for presence so that
            // its absence gives null whatever value the library would supply for a list.
            var options = new GameOptions(
                DesktopDataFolder.Resolve(result.GetValue(dataDir), environment),
                result.GetValue(window),
                result.GetValue(fullscreen),
                result.GetValue(scene),
                result.GetValue(headless),
                picture,
                frameCount,
                result.GetValue(sizes),
                result.GetValue(awaitClick) ?? 0,
                result.GetValue(server),
                result.GetResult(shots) is null ? null : result.GetValue(shots));
            return run(options);
        });
        return root;
    }

    /// <summary>
    /// The rules for an address live in ServicesSetup; this only passes its error text on to the
    /// parse result.
    /// </summary>
    private static Uri? ParseServer(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var uri = Services.ServicesSetup.ParseServer(text, out string error);
        if (uri is null)
        {
            result.AddError(error);
        }

        return uri;
    }

    /// <summary>
    /// Scene names are not checked here, as the scene list is consulted when the session starts.
    /// The order is kept because ScenePictures works through the shots in turn.
    /// </summary>
    private static List<PictureShot>? ParseShots(ArgumentResult result)
    {
        var list = new List<PictureShot>(result.Tokens.Count);
        foreach (var token in result.Tokens)
        {
            if (PictureShot.Parse(token.Value, out string? problem) is { } shot)
            {
                list.Add(shot);
            }
            else
            {
                // Parse sets the problem whenever it answers null, hence the assertion. The loop
                // goes on, so each malformed shot is reported in the same run.
                result.AddError(problem!);
            }
        }

        return list;
    }

    private static IReadOnlyList<WindowShot> ParseSizes(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        var shots = new List<WindowShot>();
        // Parts are trimmed but empty ones are kept, so "540x960, 1200x800" gives two sizes while
        // a trailing comma leaves an empty part that is refused below.
        foreach (string part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (string.Equals(part, WindowShot.FullScreenName, StringComparison.OrdinalIgnoreCase))
            {
                shots.Add(WindowShot.FullScreen);
            }
            else if (WindowSize.TryParse(part, out var size))
            {
                shots.Add(new WindowShot(size.width, size.height));
            }
            else
            {
                // Stops at the first bad part, unlike ParseShots. The empty list is only a filler,
                // since the error keeps the action from running.
                result.AddError($"--sizes takes sizes as WxH or '{WindowShot.FullScreenName}', separated by commas, such as 540x960,1200x800,full; '{part}' is neither.");
                return [];
            }
        }

        // Checked after the whole list is read so the message can give the full count. Repeated
        // sizes count each time: 16 entries pass, 17 do not.
        if (shots.Count > MaxSizes)
        {
            result.AddError($"--sizes takes at most {MaxSizes} sizes, not {shots.Count}.");
            return [];
        }

        return shots;
    }

    /// <summary>
    /// A custom parser receives only the argument result, so this and the next method bind the
    /// option's name and limit for the shared check.
    /// </summary>
    private static double? ParseSeconds(ArgumentResult result) => ParseSeconds(result, "--headless", MaxHeadlessSeconds);

    private static double? ParseAwaitClick(ArgumentResult result) => ParseSeconds(result, "--await-click", MaxAwaitClickSeconds);

    /// <summary>A number of seconds above 0 and at most <paramref name="max"/>, else an error for <paramref name="option"/>.</summary>
    private static double? ParseSeconds(ArgumentResult result, string option, double max)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // The invariant culture makes "1.5" read alike on every system and refuses "1,5".
        // Exponents are accepted: "1e3" is 1000, fine for --headless but over the 60 of
        // --await-click. The range test also turns away "NaN", which compares false, and infinity,
        // which exceeds the limit.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
            && seconds > 0 && seconds <= max)
        {
            return seconds;
        }

        result.AddError(string.Create(CultureInfo.InvariantCulture, $"{option} takes a number of seconds above 0 and at most {max}, not '{text}'."));
        return null;
    }

    private static int? ParseFrames(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // With no number styles allowed, only plain digits pass: "+5", "1.0" and " 5" fail, as
        // does a number too large for an int. Zero must be refused because WindowedGame passes 0
        // frames on to mean that no count was given.
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames >= 1)
        {
            return frames;
        }

        result.AddError($"--frames takes a whole number of frames of at least 1, not '{text}'.");
        return null;
    }

    private static WindowSize ParseWindow(ArgumentResult result)
    {
        if (result.Tokens.Count == 0)
        {
            return WindowSize.Default;
        }

        string text = result.Tokens[0].Value;
        // Either case of the x works, so "1200X800" is read as 1200 by 800, while "0x960" and
        // "16385x800" fall outside the range and reach the error.
        if (WindowSize.TryParse(text, out var size))
        {
            return size;
        }

        // The result type cannot be null, so the default size is returned beside the error, which
        // prevents it from being used.
        result.AddError($"--window takes a size as WxH, such as 540x960 (each side 1 to {WindowSize.MaxSide}), not '{text}'.");
        return WindowSize.Default;
    }
}
