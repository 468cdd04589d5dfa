namespace Quibbet.Engine.Audio;

/// <summary>Converts interleaved stereo samples to the engine's 48 kHz by linear interpolation.</summary>
internal static class Resampler
{
    /// <summary>Returns <paramref name="stereo"/> itself at 48 kHz, or a converted copy.</summary>
    public static float[] ToOutputRate(float[] stereo, int sourceRate)
    {
        if (sourceRate == AudioFormat.SampleRate)
        {
            return stereo;
        }

        long sourceFrames = stereo.Length / AudioFormat.Channels;
        long frames = OutputFrames(sourceFrames, sourceRate);
        var output = new float[frames * AudioFormat.Channels];
        double step = (double)sourceRate / AudioFormat.SampleRate;
        for (long f = 0; f < frames; f++)
        {
            double pos = f * step;
            long i = (long)pos;
            float frac = (float)(pos - i);
            long j = Math.Min(i + 1, sourceFrames - 1);
            for (int c = 0; c < AudioFormat.Channels; c++)
            {
                float a = stereo[(i * 2) + c];
                float b = stereo[(j * 2) + c];
                output[(f * 2) + c] = a + ((b - a) * frac);
            }
        }

        return output;
    }

    /// <summary>Frames at 48 kHz for <paramref name="sourceFrames"/> at <paramref name="sourceRate"/>.</summary>
    public static long OutputFrames(long sourceFrames, int sourceRate) =>
        sourceFrames * AudioFormat.SampleRate / sourceRate;
}
