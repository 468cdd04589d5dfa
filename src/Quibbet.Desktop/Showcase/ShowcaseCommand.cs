using System.Globalization;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;

namespace Quibbet.Desktop;

/// <summary>
/// Runs the render showcase: <c>--scene showcase [--screenshot PATH] [--frames N]</c>. A stop-gap
/// until the game's own options take these over.
/// </summary>
public static class ShowcaseCommand
{
    /// <summary>Runs the showcase when the arguments ask for it; otherwise returns null.</summary>
    public static int? TryRun(string[] args)
    {
        if (Value(args, "--scene") != ShowcaseScene.Name)
        {
            return null;
        }

        int frames = 0;
        if (Value(args, "--frames") is { } text && (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) || frames <= 0))
        {
            Console.Error.WriteLine($"--frames needs a positive whole number, not \"{text}\".");
            return 1;
        }

        using var host = new EngineHost();
        host.log.AddSink(Console.Out);
        var options = new WindowOptions { screenshotPath = Value(args, "--screenshot"), frames = frames };
        return DesktopRunner.Run(options, host, ShowcaseScene.Build);
    }

    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
