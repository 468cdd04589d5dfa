using System.Diagnostics;
using System.Globalization;
using Quibbet.Play.Levels;

namespace Quibbet.LevelTool;

/// <summary>
/// Writes each level's pictures: <c>{scene}-plan.png</c>, the whole level drawn in software from
/// its file, and <c>{scene}-start.png</c>, the start view as the game's window shows it while
/// the level waits for its countdown (the desktop game's own screenshot; needs a display, e.g.
/// xvfb-run). The start view uses the content copied beside the tool at its build.
/// </summary>
public static class LevelRenderer
{
    /// <summary>Frames per second of game time in a picture run (each frame is 1/60 s).</summary>
    public const int PictureFramesPerSecond = 60;

    /// <summary>Frames drawn after the iris has fully opened, before the picture.</summary>
    public const int SettleFrames = 6;

    /// <summary>
    /// Frames the game draws before its start-view picture: the level's fade and its opening iris
    /// wipe, then a few more, so the picture shows the level, not the closed iris.
    /// </summary>
    public static readonly int StartFrames =
        (int)MathF.Ceiling((Scenes.HudBuilder.FadeSeconds + Scenes.HudBuilder.IrisWipeSeconds) * PictureFramesPerSecond) + SettleFrames;

    /// <summary>Largest share of near-black pixels a start view may have (a closed iris is all black).</summary>
    public const float MaximumDarkShare = 0.5f;

    /// <summary>Share of a picture's pixels that are near black (each channel below a tenth).</summary>
    public static float DarkShare(Quibbet.Engine.Rendering.Texture2D picture)
    {
        int dark = 0;
        for (int y = 0; y < picture.height; y++)
        {
            for (int x = 0; x < picture.width; x++)
            {
                var c = picture.GetPixel(x, y);
                dark += c.r < 0.1f && c.g < 0.1f && c.b < 0.1f ? 1 : 0;
            }
        }

        return picture.width * picture.height == 0 ? 1f : dark / (float)(picture.width * picture.height);
    }

    /// <summary>Longest wait for one start view.</summary>
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    public static int Run(string content, List<string> scenes, string output)
    {
        Directory.CreateDirectory(output);
        bool display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        if (!display)
        {
            Console.Error.WriteLine("No display: drawing the plans only (run under xvfb-run for the start views).");
        }

        int failed = 0;
        foreach (string scene in scenes)
        {
            var level = LevelFileLoader.Load(LevelFileLoader.PathFor(content, scene), out _);
            if (level is null)
            {
                Console.Error.WriteLine($"{scene}: the level file is not valid; run `validate`");
                failed++;
                continue;
            }

            string plan = Path.Combine(output, scene + "-plan.png");
            File.WriteAllBytes(plan, LevelPlan.Draw(level).EncodeToPNG());
            Console.WriteLine($"{scene}: {plan}");
            if (display && !StartView(scene, Path.GetFullPath(Path.Combine(output, scene + "-start.png"))))
            {
                failed++;
            }
        }

        return failed == 0 ? 0 : Program.ProblemsExitCode;
    }

    private static bool StartView(string scene, string picture)
    {
        string data = Path.Combine(Path.GetTempPath(), "quibbet-render", Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList =
            {
                Path.Combine(AppContext.BaseDirectory, "Quibbet.Desktop.dll"), "--data-dir", data, "--scene", scene,
                "--window", "540x960", "--screenshot", picture, "--frames", StartFrames.ToString(CultureInfo.InvariantCulture),
            },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        try
        {
            using var game = Process.Start(start)!;
            var stdout = game.StandardOutput.ReadToEndAsync();
            var stderr = game.StandardError.ReadToEndAsync();
            if (!game.WaitForExit(StartTimeout))
            {
                game.Kill(entireProcessTree: true);
                Console.Error.WriteLine($"{scene}: the game did not draw its start view in time");
                return false;
            }

            if (game.ExitCode != 0 || !File.Exists(picture))
            {
                Console.Error.WriteLine($"{scene}: the game's start view failed (exit {game.ExitCode}): {stderr.Result}{stdout.Result}");
                return false;
            }

            float darkShare = DarkShare(Quibbet.Engine.Rendering.Texture2D.LoadPng(picture));
            if (darkShare > MaximumDarkShare)
            {
                Console.Error.WriteLine($"{scene}: the start view is {darkShare:P0} black; the iris had not opened");
                return false;
            }

            Console.WriteLine($"{scene}: {picture}");
            return true;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
