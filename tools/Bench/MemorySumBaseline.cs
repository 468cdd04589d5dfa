using System.Diagnostics;
using Quibbet.Engine.Audio;

namespace Quibbet.Bench;

/// <summary>
/// The floor any mixer pays: the same number of voices summed straight from memory into one
/// block, with no resampling, effects or groups. Microseconds a block.
/// </summary>
internal static class MemorySumBaseline
{
    public static double Measure(int voices, int warmBlocks, int measuredBlocks)
    {
        var block = new float[AudioFormat.BlockSamples];
        var sources = new float[voices][];
        for (int i = 0; i < sources.Length; i++)
        {
            sources[i] = new float[AudioFormat.SampleRate * AudioFormat.Channels];
            for (int s = 0; s < sources[i].Length; s++)
            {
                sources[i][s] = ((s * (i + 3)) % 200 / 100f) - 1f;
            }
        }

        int offset = 0;
        void Sum()
        {
            Array.Clear(block);
            foreach (var src in sources)
            {
                for (int s = 0; s < block.Length; s++)
                {
                    block[s] += src[offset + s] * 0.5f;
                }
            }

            offset = (offset + block.Length) % (sources[0].Length - block.Length);
        }

        for (int i = 0; i < warmBlocks; i++)
        {
            Sum();
        }

        var watch = Stopwatch.StartNew();
        for (int i = 0; i < measuredBlocks; i++)
        {
            Sum();
        }

        return watch.Elapsed.TotalMilliseconds * 1000.0 / measuredBlocks;
    }
}
