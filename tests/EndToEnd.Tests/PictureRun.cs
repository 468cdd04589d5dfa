using System.Diagnostics;
using System.Globalization;

namespace Quibbet.EndToEnd.Tests;

/// <summary>Runs the real game in a 540x960 window with its own profile until it saves one picture and ends.</summary>
public static class PictureRun
{
    /// <summary>
    /// Starts the game in <paramref name="folder"/> (profile in its "data" folder), draws <paramref name="frames"/>
    /// frames, saves <paramref name="picture"/> and waits for the game to end; answers its output and errors.
    /// <paramref name="scene"/> opens a scene directly instead of the start-up scene.
    /// </summary>
    public static string Run(string folder, string picture, int frames, TimeSpan timeout, out int exitCode, string? scene = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quibbet.Desktop.dll"));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(folder, "data"));
        if (scene is not null)
        {
            start.ArgumentList.Add("--scene");
            start.ArgumentList.Add(scene);
        }

        foreach (string a in new[] { "--window", "540x960", "--screenshot", picture, "--frames", frames.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(a);
        }

        using var game = Process.Start(start)!;
        var error = game.StandardError.ReadToEndAsync();
        string output = game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(timeout), "the game did not end");
        exitCode = game.ExitCode;
        return output + error.Result;
    }
}
