using Quibbet.Engine.Audio;

namespace Quibbet.Engine.Tests.Audio;

/// <summary>Small fixtures for the audio tests: test clips, synchronous rendering and measurements.</summary>
internal static class AudioTestKit
{
    public const int Block = AudioFormat.BlockFrames;

    /// <summary>A clip whose every sample is <paramref name="value"/> on both sides.</summary>
    public static AudioClip Constant(float value, int frames, string name = "constant")
    {
        var mono = new float[frames];
        Array.Fill(mono, value);
        return AudioClip.Create(name, mono, 1);
    }

    /// <summary>A clip whose left side is <paramref name="left"/> and right side <paramref name="right"/>.</summary>
    public static AudioClip Stereo(float left, float right, int frames)
    {
        var data = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            data[2 * i] = left;
            data[(2 * i) + 1] = right;
        }

        return AudioClip.Create("stereo", data, 2);
    }

    /// <summary>Mono samples of a cosine of <paramref name="periods"/> whole periods over <paramref name="frames"/>.</summary>
    public static float[] Cosine(int frames, int periods, float amplitude = 0.8f)
    {
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            mono[i] = amplitude * MathF.Cos(2f * MathF.PI * periods * i / frames);
        }

        return mono;
    }

    /// <summary>Mono samples of a sine at <paramref name="hz"/> for <paramref name="frames"/> at 48 kHz.</summary>
    public static float[] Sine(int frames, float hz, float amplitude)
    {
        var mono = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            mono[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / AudioFormat.SampleRate);
        }

        return mono;
    }

    /// <summary>Flushes the mixer and renders <paramref name="blocks"/> blocks, returning them joined.</summary>
    public static float[] Render(AudioMixer mixer, int blocks = 1)
    {
        mixer.Flush();
        var output = new float[blocks * AudioFormat.BlockSamples];
        for (int b = 0; b < blocks; b++)
        {
            mixer.Render(output.AsSpan(b * AudioFormat.BlockSamples, AudioFormat.BlockSamples));
        }

        return output;
    }

    /// <summary>Every n-th sample of one side (0 = left, 1 = right).</summary>
    public static float[] Side(ReadOnlySpan<float> interleaved, int side)
    {
        var result = new float[interleaved.Length / 2];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = interleaved[(2 * i) + side];
        }

        return result;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0;
        foreach (float s in samples)
        {
            sum += (double)s * s;
        }

        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length);
    }

    /// <summary>The largest change between neighbouring samples of one side.</summary>
    public static float MaxStep(ReadOnlySpan<float> interleaved, int side = 0)
    {
        float max = 0f;
        for (int i = side + 2; i < interleaved.Length; i += 2)
        {
            max = MathF.Max(max, MathF.Abs(interleaved[i] - interleaved[i - 2]));
        }

        return max;
    }

    /// <summary>Counts rising zero crossings of one side, a simple frequency measure.</summary>
    public static int RisingCrossings(ReadOnlySpan<float> interleaved, int side = 0)
    {
        int count = 0;
        for (int i = side + 2; i < interleaved.Length; i += 2)
        {
            if (interleaved[i - 2] < 0f && interleaved[i] >= 0f)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>A streamed clip over in-memory frames, to drive the mixer's streaming path.</summary>
    public static AudioClip Streamed(float[] mono, string name = "streamed")
    {
        var stereo = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++)
        {
            stereo[2 * i] = mono[i];
            stereo[(2 * i) + 1] = mono[i];
        }

        return AudioClip.CreateStreamed(name, mono.Length, () => new ArrayClipStream(stereo));
    }

    /// <summary>Reads interleaved stereo frames from an array, stopping at its end.</summary>
    internal sealed class ArrayClipStream(float[] stereo) : ClipStream
    {
        private long _position;

        public int Seeks { get; private set; }

        public override long Position => _position;

        public override void Seek(long frame)
        {
            Seeks++;
            _position = frame;
        }

        public override int Read(Span<float> destination)
        {
            long frames = Math.Min(destination.Length / 2, (stereo.Length / 2) - _position);
            stereo.AsSpan((int)(_position * 2), (int)(frames * 2)).CopyTo(destination);
            _position += frames;
            return (int)frames;
        }
    }
}
