using NVorbis;

namespace Quibbet.Engine.Audio;

/// <summary>
/// Loads clips from files: ".wav" (decoded into memory), ".ogg" (Ogg Vorbis through NVorbis:
/// decoded into memory up to <see cref="StreamAboveSeconds"/>, streamed from the file when
/// longer; both cut to the length the file's last granule position gives, and brought to 48 kHz
/// through a band-limited resampler) and ".yaml" / ".yml" synthesizer descriptions. A missing, damaged or truncated file
/// gives a logged error naming it and a silent clip, and the game goes on.
/// </summary>
public static class AudioClipLoader
{
    /// <summary>
    /// Ogg files longer than this are streamed instead of held in memory (23 MB a minute).
    /// Streaming costs a decoding thread per playing voice: NVorbis allocates as it decodes (about
    /// 10 KB a block, on that thread), and the voice reads the decoded frames from a ring that
    /// allocates nothing on the mixing thread.
    /// </summary>
    public const float StreamAboveSeconds = 90f;

    /// <summary>The file extensions <see cref="LoadFolder"/> picks up.</summary>
    public static readonly string[] Extensions = [".wav", ".ogg", ".yaml", ".yml"];

    /// <summary>Loads one file by its extension.</summary>
    public static AudioClip LoadFile(string path)
    {
        string extension = Path.GetExtension(path).ToLowerInvariant();
        return extension switch
        {
            ".wav" => LoadWav(path),
            ".ogg" => LoadOgg(path),
            ".yaml" or ".yml" => LoadSynth(path),
            _ => Refuse(path, $"\"{extension}\" is not a sound file type the game reads (wav, ogg, yaml)"),
        };
    }

    /// <summary>
    /// Loads every sound file in <paramref name="folder"/> (not its subfolders) by name without
    /// extension. A missing folder is a logged error and gives no clips.
    /// </summary>
    public static Dictionary<string, AudioClip> LoadFolder(string folder) => LoadFolder(folder, LoadFile);

    /// <summary>Every sound file in <paramref name="folder"/> by name, each made by <paramref name="load"/> (a cache, say).</summary>
    public static Dictionary<string, AudioClip> LoadFolder(string folder, Func<string, AudioClip> load)
    {
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        string[] files;
        try
        {
            files = Directory.GetFiles(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Sound folder \"{folder}\" could not be read: {e.Message}");
            return clips;
        }

        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            if (Array.IndexOf(Extensions, Path.GetExtension(file).ToLowerInvariant()) < 0)
            {
                continue;
            }

            string key = Path.GetFileNameWithoutExtension(file);
            if (clips.ContainsKey(key))
            {
                Log.Error($"Sound file \"{file}\" has the same name as another one in its folder; it is skipped.");
                continue;
            }

            clips[key] = load(file);
        }

        return clips;
    }

    /// <summary>Loads a WAV file into memory.</summary>
    public static AudioClip LoadWav(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(path, e.Message);
        }

        try
        {
            return AudioClip.FromStereo(Path.GetFileNameWithoutExtension(path), WavDecoder.Decode(bytes));
        }
        catch (InvalidDataException e)
        {
            return Refuse(path, e.Message);
        }
    }

    /// <summary>Loads an Ogg Vorbis file: into memory when short, streamed when long.</summary>
    public static AudioClip LoadOgg(string path) => LoadOgg(path, StreamAboveSeconds);

    /// <summary>Loads an Ogg Vorbis file, streaming it when longer than <paramref name="streamAboveSeconds"/>.</summary>
    internal static AudioClip LoadOgg(string path, float streamAboveSeconds)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        try
        {
            using var reader = new VorbisReader(path);
            int channels = reader.Channels;
            int rate = reader.SampleRate;
            if (channels < 1 || rate <= 0)
            {
                return Refuse(path, $"{channels} channels at {rate} Hz");
            }

            long sourceFrames = reader.TotalSamples;
            if (sourceFrames > (long)(streamAboveSeconds * rate))
            {
                long length = Resampler.OutputFrames(sourceFrames, rate);

                // Reads a first stretch now, so a file that is damaged from the start fails here.
                var probe = new float[AudioFormat.BlockFrames * channels];
                if (reader.ReadSamples(probe) <= 0)
                {
                    return Refuse(path, "no sound could be decoded");
                }

                return AudioClip.CreateStreamed(name, length, () => new DecodeAheadStream(new VorbisClipStream(path, length), length, name));
            }

            return AudioClip.FromStereo(name, DecodeAll(reader, channels, rate));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Refuse(path, e.Message);
        }
    }

    /// <summary>Loads a synthesizer description.</summary>
    public static AudioClip LoadSynth(string path)
    {
        try
        {
            return Synthesizer.FromYaml(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse(path, e.Message);
        }
    }

    private static float[] DecodeAll(VorbisReader reader, int channels, int rate)
    {
        var decoded = new List<float>((int)Math.Min(reader.TotalSamples * channels, int.MaxValue / 2));
        var buffer = new float[AudioFormat.BlockFrames * channels];
        int read;
        while ((read = reader.ReadSamples(buffer)) > 0)
        {
            decoded.AddRange(buffer.AsSpan(0, read));
        }

        if (decoded.Count == 0)
        {
            throw new InvalidDataException("no sound could be decoded");
        }

        // The last page's granule position is the true length: a decoder can hand out a little
        // more (padding of the last block), which would put a gap into a seamless loop.
        int frames = decoded.Count / channels;
        if (reader.TotalSamples > 0 && reader.TotalSamples < frames)
        {
            frames = (int)reader.TotalSamples;
        }

        var stereo = new float[frames * AudioFormat.Channels];
        for (int f = 0; f < frames; f++)
        {
            float left = decoded[f * channels];
            stereo[2 * f] = left;
            stereo[(2 * f) + 1] = channels > 1 ? decoded[(f * channels) + 1] : left;
        }

        return Resampler.ToOutputRate(stereo, rate);
    }

    private static AudioClip Refuse(string path, string reason)
    {
        Log.Error($"Sound file \"{path}\" could not be loaded: {reason}. It plays as silence.");
        return AudioClip.Silent(Path.GetFileNameWithoutExtension(path));
    }
}
