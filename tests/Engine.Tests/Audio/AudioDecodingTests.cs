/*
 * Checks that WAV and Ogg files become 48 kHz stereo clips with the right samples, and that files
 * which cannot be read become silent clips with a logged error. WAV input is built in memory by
 * the Wav helper, so its source samples are known, while Ogg input comes from fixture files.
 * Damage cases are functions that take good bytes and return broken ones, which the tests write to
 * a temporary folder and load from there. The last tests cover playing a silent clip and loading a
 * whole folder.
 */
using System.Buffers.Binary;
using Quibbet.Engine.Audio;
using static Quibbet.Engine.Tests.Audio.AudioTestKit;

namespace Quibbet.Engine.Tests.Audio;

public sealed class AudioDecodingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("quibbet-audio-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Looks beside the test binaries, so the fixtures must be copied to the output folder when the
    /// tests are built.
    /// </summary>
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name);

    /// <summary>A WAV file of a 16-bit, 24-bit, 8-bit or float encoding, written by hand.</summary>
    private static byte[] Wav(float[] interleaved, int channels, int rate, int bits, bool isFloat = false, byte[]? extraChunk = null)
    {
        int bytes = bits / 8;
        var data = new byte[interleaved.Length * bytes];
        for (int i = 0; i < interleaved.Length; i++)
        {
            var slot = data.AsSpan(i * bytes);
            float v = interleaved[i];
            switch (bits)
            {
                case 8:
                    // 8-bit WAV is unsigned with its middle at 128. A value of 1 would give 256,
                    // which the clamp brings down to 255; -1 gives 0.
                    slot[0] = (byte)Math.Clamp((int)MathF.Round((v * 128f) + 128f), 0, 255);
                    break;
                case 16:
                    BinaryPrimitives.WriteInt16LittleEndian(slot, (short)MathF.Round(v * 32767f));
                    break;
                case 24:
                    // The three low bytes of the two's complement value, lowest first, also hold
                    // for negative samples.
                    int s24 = (int)MathF.Round(v * 8388607f);
                    slot[0] = (byte)s24;
                    slot[1] = (byte)(s24 >> 8);
                    slot[2] = (byte)(s24 >> 16);
                    break;
                default:
                    if (isFloat)
                    {
                        BinaryPrimitives.WriteSingleLittleEndian(slot, v);
                    }
                    else
                    {
                        // Multiplied as double, because a float cannot hold 2147483647 and would
                        // round it up to 2147483648, one more than an int takes.
                        BinaryPrimitives.WriteInt32LittleEndian(slot, (int)Math.Round(v * 2147483647.0));
                    }

                    break;
            }
        }

        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in at the end as the file length less
        // the 8 bytes of this tag and the size itself.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        // Format tag: 1 is integer PCM, 3 is IEEE float.
        w.Write((ushort)(isFloat ? 3 : 1));
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * channels * bytes);
        w.Write((ushort)(channels * bytes));
        w.Write((ushort)bits);
        if (extraChunk != null)
        {
            w.Write("LIST"u8);
            w.Write(extraChunk.Length);
            w.Write(extraChunk);
            // RIFF chunks start at even offsets. A chunk of 3 bytes is followed by one pad byte
            // that its size does not count; without it the data chunk would be looked for one byte
            // off.
            if (extraChunk.Length % 2 == 1)
            {
                w.Write((byte)0);
            }
        }

        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var file = stream.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), file.Length - 8);
        return file;
    }

    /// <summary>
    /// Tolerances follow the encoding: two quantization steps for 8, 16 and 24 bits, and close to
    /// float precision for the 32-bit ones. The extra 3-byte chunk before the data must be skipped
    /// together with its pad byte, and a mono source must appear on both sides.
    /// </summary>
    [Theory]
    [InlineData(16, false, 1, 2.0 / 32768)]
    [InlineData(24, false, 2, 2.0 / 8388608)]
    [InlineData(32, false, 2, 1e-6)]
    [InlineData(8, false, 1, 2.0 / 128)]
    [InlineData(32, true, 2, 1e-7)]
    public void Wav_decodes_to_its_source_samples(int bits, bool isFloat, int channels, double tolerance)
    {
        var left = Sine(2000, 440f, 0.7f);
        var right = Sine(2000, 660f, -0.4f);
        var interleaved = new float[2000 * channels];
        for (int i = 0; i < 2000; i++)
        {
            interleaved[i * channels] = left[i];
            if (channels == 2)
            {
                interleaved[(i * channels) + 1] = right[i];
            }
        }

        var stereo = WavDecoder.Decode(Wav(interleaved, channels, 48000, bits, isFloat, extraChunk: [1, 2, 3]));

        Assert.Equal(4000, stereo.Length);
        for (int i = 0; i < 2000; i++)
        {
            Assert.Equal(left[i], stereo[2 * i], tolerance * 1.01);
            Assert.Equal(channels == 2 ? right[i] : left[i], stereo[(2 * i) + 1], tolerance * 1.01);
        }
    }

    /// <summary>
    /// One second of a 441 Hz tone has to stay one second with 441 rising crossings. Samples passed
    /// on without conversion would give 22050 frames. The RMS of a sine is its amplitude / √2, here
    /// about 0.354, so the level is held as well.
    /// </summary>
    [Fact]
    public void Wav_at_another_rate_is_converted_to_48_kHz()
    {
        var source = new float[22050];
        for (int i = 0; i < source.Length; i++)
        {
            source[i] = 0.5f * MathF.Sin(2f * MathF.PI * 441f * i / 22050f);
        }

        var stereo = WavDecoder.Decode(Wav(source, 1, 22050, 16));

        Assert.Equal(48000 * 2, stereo.Length);
        Assert.Equal(441, RisingCrossings(stereo), 1f);
        Assert.Equal(0.5 / Math.Sqrt(2), Rms(Side(stereo, 0)), 0.01);
    }

    /// <summary>
    /// Compared without tolerance, so the writer must keep each float exactly; storing 16-bit
    /// values would fail. The right side is the left one negated, which would reveal swapped sides.
    /// </summary>
    [Fact]
    public void Capture_written_as_wav_reads_back_exactly()
    {
        var samples = Sine(3000, 1000f, 0.9f).SelectMany(v => new[] { v, -v }).ToArray();
        using var stream = new MemoryStream();

        WavWriter.Write(stream, samples, 2, 48000);

        Assert.Equal(samples, WavDecoder.Decode(stream.ToArray()));
    }

    /// <summary>
    /// The offsets rely on the 44-byte header that Wav writes when there is no extra chunk: the
    /// format tag is at 20 and the data size at 40. The half-frame case drops one byte and also
    /// lowers the stated size from 2000 to 1999, so the file is not cut short but ends inside a
    /// 2-byte frame.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> DamagedWavs => new()
    {
        { "truncated data", b => b[..^100], "cut short" },
        { "truncated header", b => b[..30], "cut short" },
        { "not riff", b => [.. "RIFX"u8, .. b[4..]], "not a RIFF/WAVE file" },
        { "empty", _ => [], "not a RIFF/WAVE file" },
        { "mp3 inside", b => { var c = (byte[])b.Clone(); c[20] = 0x55; return c; }, "unsupported encoding" },
        { "half frame", b => { var c = b[..^1]; BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(40), BinaryPrimitives.ReadInt32LittleEndian(c.AsSpan(40)) - 1); return c; }, "middle of a frame" },
    };

    [Theory]
    [MemberData(nameof(DamagedWavs))]
    public void Damaged_wav_gives_a_logged_error_naming_the_file_and_a_silent_clip(string what, Func<byte[], byte[]> damage, string reason)
    {
        using var host = new EngineHost();
        string path = Path.Combine(_folder, what.Replace(' ', '-') + ".wav");
        File.WriteAllBytes(path, damage(Wav(Sine(1000, 440f, 0.5f), 1, 48000, 16)));

        var clip = AudioClipLoader.LoadFile(path);

        Assert.True(clip.isSilent);
        Assert.Equal(0, clip.samples);
        // Exactly one error: a failure must not be reported again on its way up through the
        // loader.
        var error = Assert.Single(host.log.entries, e => e.kind == LogKind.Error);
        Assert.Contains(path, error.text);
        Assert.Contains(reason, error.text);
    }

    /// <summary>
    /// Ogg Vorbis is lossy, so the error is measured as RMS over the whole clip, with a limit of 1%
    /// of the 0.5 amplitude. A shift of a single frame would already give about 0.02, so the limit
    /// also checks alignment. The two sides must match exactly, as both come from one channel.
    /// </summary>
    [Fact]
    public void Ogg_decodes_to_its_source_samples_within_tolerance()
    {
        using var host = new EngineHost();

        var clip = AudioClipLoader.LoadFile(Fixture("tone-mono-48k.ogg"));

        Assert.False(clip.isStreamed);
        Assert.Equal(24000, clip.samples);
        var decoded = new float[clip.samples * 2];
        Assert.True(clip.GetData(decoded, 0));
        var source = Sine(24000, 440f, 0.5f);
        var error = source.Select((v, i) => decoded[2 * i] - v).ToArray();
        Assert.True(Rms(error) < 0.005, $"RMS error {Rms(error)}");
        Assert.Equal(decoded.Where((_, i) => i % 2 == 0), decoded.Where((_, i) => i % 2 == 1));
        Assert.Empty(host.log.entries);
    }

    /// <summary>
    /// The clip lasts half a second, so 220 and 330 crossings stand for 440 Hz on the left and 660
    /// Hz on the right.
    /// </summary>
    [Fact]
    public void Ogg_at_44_1_kHz_stereo_is_converted_and_keeps_its_sides()
    {
        var clip = AudioClipLoader.LoadFile(Fixture("tone-stereo-44k.ogg"));

        Assert.Equal(24000, clip.samples);
        var decoded = new float[clip.samples * 2];
        clip.GetData(decoded, 0);
        Assert.Equal(220, RisingCrossings(decoded, 0), 2f);
        Assert.Equal(330, RisingCrossings(decoded, 1), 2f);
        Assert.Equal(0.5 / Math.Sqrt(2), Rms(Side(decoded, 0)), 0.01);
    }

    /// <summary>
    /// Loads one file twice, with the streaming threshold above and below its length, and uses the
    /// fully decoded clip as the reference. The comparison begins at the first sample played, so a
    /// seek that lands one frame off or a slow fade-in would fail.
    /// </summary>
    [Fact]
    public void Long_ogg_is_streamed_and_plays_the_same_frames_as_decoded_whole()
    {
        string path = Fixture("tone-long.ogg");
        var whole = AudioClipLoader.LoadOgg(path, streamAboveSeconds: 60f);
        var streamed = AudioClipLoader.LoadOgg(path, streamAboveSeconds: 1f);
        Assert.False(whole.isStreamed);
        Assert.True(streamed.isStreamed);
        Assert.Equal(whole.samples, streamed.samples);

        var expected = new float[8 * Block * 2];
        whole.GetData(expected, 40000);
        var mixer = AudioMixer.CreateDefault();
        var channel = mixer.CreateChannel()!;
        channel.clip = streamed;
        channel.outputAudioMixerGroup = mixer.FindGroup("Music");
        channel.timeSamples = 40000;
        channel.Play();
        var played = Render(mixer, 8);

        for (int i = 0; i < played.Length; i++)
        {
            Assert.Equal(expected[i], played[i], 4);
        }

        // Back to an earlier point, and on past the buffer: both land on the exact frame.
        foreach (int start in new[] { 1000, 120000 })
        {
            whole.GetData(expected, start);
            channel.timeSamples = start;
            played = Render(mixer, 8);
            // The odd step makes the checked indices alternate between left and right.
            for (int i = 0; i < played.Length; i += 7)
            {
                Assert.Equal(expected[i], played[i], 4);
            }
        }
    }

    /// <summary>
    /// The scrambled case leaves the first 100 bytes whole, so the file still begins like an Ogg
    /// file and fails further in. It works on a copy and needs a fixture of at least 3000 bytes.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedOggs => new()
    {
        { "garbage", b => [.. Enumerable.Range(0, b.Length).Select(i => (byte)(i * 37))] },
        { "header only", b => b[..60] },
        { "empty", _ => [] },
        { "headers scrambled", b => { var c = (byte[])b.Clone(); for (int i = 100; i < 3000; i++) { c[i] ^= 0x5A; } return c; } },
    };

    [Theory]
    [MemberData(nameof(DamagedOggs))]
    public void Damaged_ogg_gives_a_logged_error_naming_the_file_and_a_silent_clip(string what, Func<byte[], byte[]> damage)
    {
        using var host = new EngineHost();
        string path = Path.Combine(_folder, what.Replace(' ', '-') + ".ogg");
        File.WriteAllBytes(path, damage(File.ReadAllBytes(Fixture("tone-mono-48k.ogg"))));

        var clip = AudioClipLoader.LoadFile(path);

        Assert.True(clip.isSilent);
        var error = Assert.Single(host.log.entries, e => e.kind == LogKind.Error);
        Assert.Contains(path, error.text);
    }

    /// <summary>
    /// The two failures differ: one path has a known extension but no file, the other has a file
    /// whose extension is refused whatever it contains.
    /// </summary>
    [Fact]
    public void Missing_file_and_unknown_type_are_logged_errors_with_silent_clips()
    {
        using var host = new EngineHost();
        string missing = Path.Combine(_folder, "nowhere.wav");
        string mp3 = Path.Combine(_folder, "song.mp3");
        File.WriteAllBytes(mp3, [1, 2, 3]);

        Assert.True(AudioClipLoader.LoadFile(missing).isSilent);
        Assert.True(AudioClipLoader.LoadFile(mp3).isSilent);

        Assert.True(host.log.Contains(LogKind.Error, missing));
        Assert.True(host.log.Contains(LogKind.Error, "\".mp3\" is not a sound file type"));
    }

    /// <summary>
    /// A loop over zero frames would never get anywhere, so the channel has to stop even with loop
    /// set.
    /// </summary>
    [Fact]
    public void Silent_clip_plays_as_nothing_and_ends_at_once()
    {
        var mixer = AudioMixer.CreateDefault();
        var channel = mixer.CreateChannel()!;
        channel.clip = AudioClip.Silent("broken");
        channel.loop = true;
        channel.Play();

        Assert.All(Render(mixer, 2), s => Assert.Equal(0f, s));
        Assert.False(channel.isPlaying);
    }

    /// <summary>
    /// Keys are file names without their extension, sorted here so that the test does not depend on
    /// the dictionary's order. The text file must be passed over without a log entry, unlike an
    /// unknown type that is asked for directly.
    /// </summary>
    [Fact]
    public void Folder_loads_every_sound_file_by_name()
    {
        using var host = new EngineHost();
        File.WriteAllBytes(Path.Combine(_folder, "beep.wav"), Wav(Sine(480, 1000f, 0.3f), 1, 48000, 16));
        File.Copy(Fixture("tone-mono-48k.ogg"), Path.Combine(_folder, "tone.ogg"));
        File.WriteAllText(Path.Combine(_folder, "blip.yaml"), "layers: [{ wave: square, frequency: 660, hold: 0.05 }]");
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "not a sound");

        var clips = AudioClipLoader.LoadFolder(_folder);

        Assert.Equal(["beep", "blip", "tone"], clips.Keys.Order());
        Assert.All(clips.Values, c => Assert.False(c.isSilent));
        Assert.Equal(480, clips["beep"].samples);
        Assert.Empty(host.log.entries);
    }
}
