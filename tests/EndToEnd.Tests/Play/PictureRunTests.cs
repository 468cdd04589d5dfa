using Quibbet.Desktop;

namespace Quibbet.EndToEnd.Tests.Play;

/// <summary>Picture runs of the real game: their frames are game time, not the machine's pace.</summary>
public sealed class PictureRunTests
{
    [Fact]
    public void Two_runs_of_the_same_shots_give_the_same_pictures_to_the_byte()
    {
        string folder = Path.Combine(Path.GetTempPath(), "quibbet-e2e", Guid.NewGuid().ToString("N"));
        try
        {
            // Side by side on two screens, so the machine is as busy as it gets for both.
            var runs = new[] { "one", "two" };
            var results = new PictureRunResult[runs.Length];
            Parallel.For(0, runs.Length, i =>
            {
                string mine = Path.Combine(folder, runs[i]);
                Directory.CreateDirectory(mine);
                using var screen = VirtualScreen.Own();
                results[i] = PictureRun.Run(screen, mine, [new PictureShot("1_13", Path.Combine(mine, "level.png")), new PictureShot("Menu", Path.Combine(mine, "menu.png"))]);
            });

            foreach (var result in results)
            {
                Assert.True(result.exitCode == 0, result.output);
            }

            foreach (string picture in new[] { "level.png", "menu.png" })
            {
                byte[] first = File.ReadAllBytes(Path.Combine(folder, runs[0], picture));
                byte[] second = File.ReadAllBytes(Path.Combine(folder, runs[1], picture));
                Assert.True(first.AsSpan().SequenceEqual(second), $"{picture} differs between the runs");
            }
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
