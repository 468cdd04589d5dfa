namespace Quibbet.Engine.Audio;

/// <summary>
/// A piece of sound the game can play: 48 kHz stereo float PCM (mono material is copied to
/// both sides when the clip is made). Short sounds keep their frames in memory; long music is
/// streamed — decoded or synthesized a block at a time by a <see cref="ClipStream"/> for each
/// voice that plays it. A clip that failed to load is silent and has no frames.
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? _data;
    private readonly Func<ClipStream>? _openStream;

    private AudioClip(string name, float[]? data, long frames, Func<ClipStream>? openStream)
    {
        this.name = name;
        _data = data;
        _openStream = openStream;
        samples = (int)Math.Min(frames, int.MaxValue);
    }

    /// <summary>The clip's name (its file name without extension, or its description's name).</summary>
    public string name { get; }

    /// <summary>Length in frames (one frame = one left and one right sample).</summary>
    public int samples { get; }

    /// <summary>Frames per second; always <see cref="AudioFormat.SampleRate"/>.</summary>
    public int frequency => AudioFormat.SampleRate;

    /// <summary>Channels per frame; always 2.</summary>
    public int channels => AudioFormat.Channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / AudioFormat.SampleRate;

    /// <summary>True when the clip is played through a per-voice stream instead of from memory.</summary>
    public bool isStreamed => _openStream != null;

    /// <summary>True for the stand-in clip of a file or description that could not be loaded.</summary>
    public bool isSilent => samples == 0;

    /// <summary>The interleaved frames of an in-memory clip (null for streamed clips).</summary>
    internal float[]? Data => _data;

    /// <summary>
    /// Makes an in-memory clip from interleaved samples with 1 or 2 channels at 48 kHz.
    /// Mono samples are copied to both sides. The array is copied.
    /// </summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int sourceChannels)
    {
        if (sourceChannels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(sourceChannels), sourceChannels, "Clips are made from mono or stereo samples.");
        }

        int frames = interleaved.Length / sourceChannels;
        var data = new float[frames * AudioFormat.Channels];
        if (sourceChannels == 2)
        {
            interleaved[..data.Length].CopyTo(data);
        }
        else
        {
            for (int i = 0; i < frames; i++)
            {
                data[2 * i] = interleaved[i];
                data[(2 * i) + 1] = interleaved[i];
            }
        }

        return new AudioClip(name, data, frames, null);
    }

    /// <summary>Wraps an interleaved stereo array the caller hands over (not copied).</summary>
    internal static AudioClip FromStereo(string name, float[] stereo) =>
        new(name, stereo, stereo.Length / AudioFormat.Channels, null);

    /// <summary>
    /// Makes a streamed clip of <paramref name="frames"/> frames; <paramref name="openStream"/>
    /// is called on the main thread for each voice that starts playing it.
    /// </summary>
    public static AudioClip CreateStreamed(string name, long frames, Func<ClipStream> openStream)
    {
        ArgumentNullException.ThrowIfNull(openStream);
        return new AudioClip(name, null, Math.Max(0, frames), openStream);
    }

    /// <summary>The silent stand-in for a clip that could not be loaded.</summary>
    public static AudioClip Silent(string name) => new(name, [], 0, null);

    /// <summary>Opens a reader for one voice of a streamed clip (null for in-memory clips).</summary>
    internal ClipStream? OpenStream() => _openStream?.Invoke();

    /// <summary>
    /// Copies interleaved frames from <paramref name="offsetSamples"/> (a frame index) into
    /// <paramref name="data"/>; returns false (and leaves the rest of <paramref name="data"/>
    /// untouched) when the range runs past the end. Streamed clips are read through a stream.
    /// </summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        int frames = data.Length / AudioFormat.Channels;
        if (offsetSamples < 0 || (long)offsetSamples + frames > samples)
        {
            return false;
        }

        if (_data != null)
        {
            _data.AsSpan(offsetSamples * AudioFormat.Channels, frames * AudioFormat.Channels).CopyTo(data);
            return true;
        }

        using var stream = OpenStream()!;
        stream.Seek(offsetSamples);
        int read = 0;
        while (read < frames)
        {
            int n = stream.Read(data.Slice(read * AudioFormat.Channels, (frames - read) * AudioFormat.Channels));
            if (n == 0)
            {
                return false;
            }

            read += n;
        }

        return true;
    }

    /// <inheritdoc />
    public override string ToString() => $"{name} ({length:0.###} s{(isStreamed ? ", streamed" : "")})";
}
