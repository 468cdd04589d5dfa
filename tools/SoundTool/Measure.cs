/*
 * Reduces one captured render to the figures for its row on the page. Of walks the interleaved
 * samples once for peak, energy, clipped count and largest step, then looks at the loop point
 * separately for music, and Db converts the two levels.
 */
using Quibbet.Engine.Audio;

namespace Quibbet.SoundTool;

/// <summary>Levels of one rendered file.</summary>
internal sealed record Measure(string kind, string name, string file, bool music, double seconds, double peakDb, double rmsDb, int clipped, double seamStep, double maxStep)
{
    /// <summary>Samples at or above this size count as clipped.</summary>
    public const float ClipLevel = 0.999f;

    public static Measure Of(string kind, string name, string file, AudioClip clip, ReadOnlySpan<float> samples, bool music)
    {
        double peak = 0, sum = 0, maxStep = 0;
        int clipped = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            double a = Math.Abs(samples[i]);
            peak = Math.Max(peak, a);
            sum += a * a;
            clipped += a >= ClipLevel ? 1 : 0;
            if (i >= 2)
            {
                // Left and right alternate, so the previous sample of the same side is two places
                // back.
                maxStep = Math.Max(maxStep, Math.Abs(samples[i] - samples[i - 2]));
            }
        }

        double seam = 0;
        int at = clip.samples * AudioFormat.Channels;
        if (music && at >= 2 && at + 1 < samples.Length)
        {
            // Index at is the left sample of the first frame after the loop point, at + 1 the
            // right; each is compared with its own side one frame earlier.
            seam = Math.Max(Math.Abs(samples[at] - samples[at - 2]), Math.Abs(samples[at + 1] - samples[at - 1]));
        }

        double rms = Math.Sqrt(sum / Math.Max(1, samples.Length));
        return new Measure(kind, name, file, music, clip.length, Db(peak), Db(rms), clipped, seam, maxStep);
    }

    /// <summary>
    /// The floor keeps silence finite: 0 gives -180, 0.5 about -6.0 and 1 gives 0.
    /// </summary>
    private static double Db(double level) => level <= 1e-9 ? -180 : 20 * Math.Log10(level);
}
