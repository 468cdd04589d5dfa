namespace Quibbet.Engine.Audio;

/// <summary>
/// Converts interleaved stereo samples to the engine's 48 kHz with a band-limited (windowed
/// sinc, polyphase) kernel: tones below the source's Nyquist frequency pass unchanged and
/// nothing above the output's folds back.
/// </summary>
internal static class Resampler
{
    /// <summary>Returns <paramref name="stereo"/> itself at 48 kHz, or a converted copy.</summary>
    public static float[] ToOutputRate(float[] stereo, int sourceRate)
    {
        if (sourceRate == AudioFormat.SampleRate)
        {
            return stereo;
        }

        var kernel = SincKernel.ForFile(sourceRate);
        long sourceFrames = stereo.Length / AudioFormat.Channels;
        long frames = OutputFrames(sourceFrames, sourceRate);
        var output = new float[frames * AudioFormat.Channels];
        for (long f = 0; f < frames; f++)
        {
            // Exact position: integer arithmetic, so long files do not drift.
            long scaled = f * sourceRate;
            long index = scaled / AudioFormat.SampleRate;
            double frac = (double)(scaled % AudioFormat.SampleRate) / AudioFormat.SampleRate;
            Interpolate(kernel, stereo, sourceFrames, index, frac, out float left, out float right);
            output[f * 2] = left;
            output[(f * 2) + 1] = right;
        }

        return output;
    }

    /// <summary>
    /// The band-limited value of <paramref name="stereo"/> between frames <paramref name="index"/>
    /// and index + 1 at <paramref name="frac"/>; frames outside the clip count as silence. Rows of
    /// the table are blended linearly for sub-phase accuracy.
    /// </summary>
    public static void Interpolate(SincKernel kernel, float[] stereo, long frames, long index, double frac, out float left, out float right)
    {
        long first = index - kernel.HalfTaps + 1;
        float l = 0, r = 0;
        for (int k = 0; k < kernel.Taps; k++)
        {
            long j = first + k;
            if (j < 0 || j >= frames)
            {
                continue;
            }

            float c = kernel.Blended(frac, k);
            l += stereo[j * 2] * c;
            r += stereo[(j * 2) + 1] * c;
        }

        left = l;
        right = r;
    }

    /// <summary>Frames at 48 kHz for <paramref name="sourceFrames"/> at <paramref name="sourceRate"/>.</summary>
    public static long OutputFrames(long sourceFrames, int sourceRate) =>
        sourceFrames * AudioFormat.SampleRate / sourceRate;
}
