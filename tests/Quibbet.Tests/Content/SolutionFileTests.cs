/*
 * Checks what a stored run holds: Solution.From keeps the taps before the finish step, and a pose
 * written by SolutionFile.Write comes back from Read with the same bits. Each test case gets its
 * own instance, so its own random folder, which Dispose removes.
 */
using Quibbet.LevelTool;

namespace Quibbet.Tests.Content;

/// <summary>A stored run keeps its finish pose to the bit through the file, so replays can be compared exactly.</summary>
public sealed class SolutionFileTests : IDisposable
{
    /// <summary>
    /// Nothing here creates the folder, so Write has to.
    /// </summary>
    private readonly string _path = Path.Combine(Path.GetTempPath(), "quibbet-tests", Guid.NewGuid().ToString("N"), "1_1.yaml");

    [Theory]
    [InlineData(new[] { 8, 30, 120 }, 100, new[] { 8, 30 })] // a tap after the finish never played
    [InlineData(new[] { 8, 100 }, 100, new[] { 8 })] // nor one in the finish step itself
    [InlineData(new[] { 8, 99 }, 100, new[] { 8, 99 })]
    [InlineData(new int[0], 100, new int[0])]
    public void A_stored_run_keeps_only_the_taps_before_its_finish(int[] taps, int steps, int[] kept)
    {
        var run = Solution.From(taps, new Quibbet.Headless.AttemptResult(Quibbet.Headless.AttemptOutcome.Finished, 1, steps * 0.02f, steps, 0f, steps));

        Assert.Equal(kept, run.taps);
        Assert.Equal(steps, run.steps);
    }

    /// <summary>
    /// The values include negative zero, the smallest subnormal, and 16777217, which a float rounds
    /// to 16777216.
    /// </summary>
    [Theory]
    [InlineData(4.2641363f, -8.190589f, 3.2684524f, 0f, -361.45514f)]
    [InlineData(1.5496849E-12f, -0f, float.Epsilon, 1f / 3f, 123456.79f)]
    [InlineData(0.1f, 0.2f, -0.3f, 16777217f, -1e30f)]
    public void A_written_pose_reads_back_to_the_bit(float x, float y, float vx, float vy, float rotation)
    {
        var file = new SolutionFile
        {
            level = "1_1",
            solutions = [new Solution { keys = 2, time = 1.66f, taps = [8, 53], steps = 83, ball = [x, y, vx, vy, rotation] }],
        };
        file.Write(_path);
        var read = SolutionFile.Read(_path, out string? error);
        Assert.True(read is not null, error);
        var run = Assert.Single(read.solutions);
        Assert.Equal(83, run.steps);
        Assert.Equal([8, 53], run.taps);
        // Bits are compared because -0f equals 0f as a number, so a lost sign would go unnoticed.
        Assert.Equal(
            Array.ConvertAll(new[] { x, y, vx, vy, rotation }, BitConverter.SingleToInt32Bits),
            run.ball.ConvertAll(BitConverter.SingleToInt32Bits).ToArray());
    }

    public void Dispose()
    {
        // The tap cases never write, so their folder does not exist; the
        // DirectoryNotFoundException this raises is an IOException and is swallowed below.
        try
        {
            Directory.Delete(Path.GetDirectoryName(_path)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
