/*
 * Measures converted and pitched audio against tones worked out by formula. StereoSine makes the
 * input, Resampler or a mixer voice changes its rate, and SnrAgainstSine or RmsDb judges the left
 * side over a range that leaves out the start of the sound. The file tests write their data
 * through OggEncoder into a temporary folder and load it twice, in memory and streamed, by moving
 * the streaming threshold. Running them needs oggenc, and one of them also needs sox.
 */
using Quibbet.Engine.Audio;

namespace Quibbet.Engine.Tests.Audio;

/// <summary>
/// Rate conversion and pitch changes are band-limited: tones come out as clean as they went in,
/// and nothing above the output's Nyquist frequency folds back. Ogg files made here by the
/// standard encoder (oggenc) decode to their granule length and agree with sox's decode.
/// </summary>
public sealed class ResamplingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("quibbet-resample-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A sine of <paramref name="hz"/> at <paramref name="rate"/> on both sides.</summary>
    private static float[] StereoSine(int frames, double hz, int rate, double amplitude = 0.5)
    {
        var data = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float v = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate));
            data[2 * i] = v;
            data[(2 * i) + 1] = v;
        }

        return data;
    }

    /// <summary>Signal-to-error ratio (dB) of the left side against a sine, over the frames from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static double SnrAgainstSine(ReadOnlySpan<float> stereo, double hz, double amplitude, int from, int to, double startPhase = 0)
    {
        double signal = 0, error = 0;
        for (int i = from; i < to; i++)
        {
            // The phase counts from frame 0 of the output, not from the start of the range, so a
            // delay counts as error as much as distortion does. At 1 kHz a shift of one frame is
            // 0.131 radians, which alone would hold the ratio to about 18 dB.
            double want = amplitude * Math.Sin((2 * Math.PI * hz * i / AudioFormat.SampleRate) + startPhase);
            signal += want * want;
            error += (stereo[2 * i] - want) * (stereo[2 * i] - want);
        }

        // The floor of 1e-30 keeps a perfect match from dividing by zero.
        return 10 * Math.Log10(signal / Math.Max(error, 1e-30));
    }

    /// <summary>
    /// Level of the left side as ten times the logarithm of its mean square: a sine of amplitude
    /// 0.5 has a mean square of 0.125 and reads −9 dB. Pure silence reads −300 dB because of the
    /// floor. The range must not be empty, as its length is the divisor.
    /// </summary>
    private static double RmsDb(ReadOnlySpan<float> stereo, int from, int to)
    {
        double sum = 0;
        for (int i = from; i < to; i++)
        {
            sum += stereo[2 * i] * stereo[2 * i];
        }

        return 10 * Math.Log10(Math.Max(sum / (to - from), 1e-30));
    }

    [Theory]
    [InlineData(44100, 1000.0, 90)]
    [InlineData(44100, 15000.0, 80)] // bright content: linear interpolation gives about 20 dB here
    [InlineData(44100, 18000.0, 70)]
    [InlineData(32000, 9000.0, 80)]
    [InlineData(96000, 5000.0, 85)]
    [InlineData(22050, 6000.0, 80)]
    public void A_file_rate_converts_to_48_kHz_without_dulling_a_tone(int rate, double hz, double minimumDb)
    {
        // As many frames as the rate make exactly one second, so the result must be one second at
        // the output rate, two floats a frame.
        var output = Resampler.ToOutputRate(StereoSine(rate, hz, rate), rate);
        Assert.Equal(AudioFormat.SampleRate * 2, output.Length);
        // The tone starts and stops abruptly, which disturbs the filter near both ends, so 2000
        // frames are left out on each side.
        double snr = SnrAgainstSine(output, hz, 0.5, 2000, AudioFormat.SampleRate - 2000);
        Assert.True(snr >= minimumDb, $"{hz} Hz from {rate} Hz: {snr:0.0} dB");
    }

    [Fact]
    public void A_tone_above_the_output_band_does_not_fold_back_when_a_file_is_brought_down()
    {
        // 30 kHz fits in a 96 kHz file, whose limit is 48 kHz, but lies above the output's 24 kHz.
        // Unfiltered it would fold to 48 − 30 = 18 kHz and show up in the level.
        var output = Resampler.ToOutputRate(StereoSine(96000, 30000, 96000), 96000);
        double level = RmsDb(output, 2000, AudioFormat.SampleRate - 2000);
        Assert.True(level < -80, $"a 30 kHz tone from a 96 kHz file leaves {level:0.0} dB");
    }

    [Theory]
    [InlineData(1.25f, 3000.0, 60)]
    [InlineData(0.8f, 12000.0, 50)] // slowed down: a bright tone stays clean
    [InlineData(1.1f, 10000.0, 55)]
    [InlineData(0.5f, 5000.0, 60)]
    public void A_pitched_voice_plays_its_tone_clean(float pitch, double hz, double minimumDb)
    {
        var mixer = AudioMixer.CreateDefault();
        var channel = mixer.CreateChannel()!;
        // Four seconds hold a whole number of cycles at these frequencies, so a loop would join
        // without a jump.
        channel.clip = AudioClip.Create("tone", AudioTestKit.Sine(4 * AudioFormat.SampleRate, (float)hz, 0.5f), 1);
        channel.pitch = pitch;
        channel.loop = true;
        channel.Play();
        var output = AudioTestKit.Render(mixer, 40);
        // Pitch multiplies the frequency: 3000 Hz at 1.25 must come out as 3750 Hz. The first 2048
        // frames are skipped so that the start of the voice does not count.
        double snr = SnrAgainstSine(output, hz * pitch, 0.5, 2048, 40 * AudioFormat.BlockFrames);
        Assert.True(snr >= minimumDb, $"{hz} Hz at pitch {pitch}: {snr:0.0} dB");
    }

    [Fact]
    public void A_voice_pitched_up_past_the_output_band_is_filtered_not_folded()
    {
        var mixer = AudioMixer.CreateDefault();
        var channel = mixer.CreateChannel()!;
        channel.clip = AudioClip.Create("bright", AudioTestKit.Sine(2 * AudioFormat.SampleRate, 18000f, 0.5f), 1);
        channel.pitch = 1.6f; // 28.8 kHz: above 24 kHz, it would fold to 19.2 kHz
        channel.loop = true;
        channel.Play();
        var output = AudioTestKit.Render(mixer, 20);
        double level = RmsDb(output, 2048, 20 * AudioFormat.BlockFrames);
        Assert.True(level < -40, $"a tone pitched past the band leaves {level:0.0} dB (−9 dB unfiltered)");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.9f)]
    public void Pitched_decoded_and_streamed_voices_mix_with_0_bytes_a_block(float streamPitch)
    {
        // The file is at 44.1 kHz, so loading it involves rate conversion as well as decoding.
        string ogg = Encode("bright-44k", StereoSine(44100 * 3, 9000, 44100), 44100);
        var mixer = AudioMixer.CreateDefault();
        var pitched = mixer.CreateChannel()!;
        pitched.clip = AudioClip.Create("tone", AudioTestKit.Sine(AudioFormat.SampleRate, 440f, 0.3f), 1);
        pitched.loop = true;
        pitched.pitch = 1.37f;
        pitched.Play();
        var decoded = mixer.CreateChannel()!;
        decoded.clip = AudioClipLoader.LoadOgg(ogg);
        decoded.loop = true;
        decoded.pitch = 1.21f;
        decoded.Play();
        var streamed = mixer.CreateChannel()!;
        streamed.clip = Synthesizer.FromYaml(
            "kind: music\ntempo: 150\ninstruments:\n  lead:\n    layers:\n      - { wave: saw, filter: lowpass, cutoff: 3000 }\n" +
            "tracks:\n  - instrument: lead\n    notes: \"C4 E4 G4 C5 G4 E4\"\n",
            "test music");
        Assert.True(streamed.clip.isStreamed);
        streamed.loop = true;
        streamed.pitch = streamPitch;
        streamed.Play();
        var block = new float[AudioFormat.BlockSamples];
        mixer.Flush();
        // These blocks are a warm-up: whatever is allocated once on first use happens here,
        // outside the count.
        for (int i = 0; i < 200; i++)
        {
            mixer.Render(block);
        }

        // The counter covers the current thread alone, which is the one that calls Render.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            mixer.Render(block);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A silent mix could also allocate nothing, so the last block must be audible.
        Assert.True(AudioTestKit.Rms(block) > 0.05);
    }

    [Theory]
    [InlineData(48000, 1, 48000 + 123)]
    [InlineData(44100, 2, 44100 + 517)]
    [InlineData(48000, 2, 3 * 48000)]
    public void An_encoded_file_decodes_to_the_length_its_last_granule_gives(int rate, int channels, int frames)
    {
        var data = new float[frames * channels];
        var sine = StereoSine(frames, 700, rate, 0.4);
        for (int i = 0; i < frames; i++)
        {
            for (int c = 0; c < channels; c++)
            {
                // Both sides of the sine are equal, so its left side can fill every channel, mono
                // or stereo.
                data[(i * channels) + c] = sine[2 * i];
            }
        }

        string ogg = Encode("length", data, rate, channels);
        using var host = new EngineHost();
        var inMemory = AudioClipLoader.LoadOgg(ogg, streamAboveSeconds: 60f);
        var streamed = AudioClipLoader.LoadOgg(ogg, streamAboveSeconds: 0.5f);
        // Integer division rounds down: 44,617 frames at 44.1 kHz are 48,562.7 at 48 kHz, so
        // 48,562 are expected.
        long expected = (long)frames * AudioFormat.SampleRate / rate;
        Assert.Equal(expected, inMemory.samples);
        Assert.Equal(expected, streamed.samples);
        Assert.Empty(host.log.entries);
    }

    [Fact]
    public void A_bright_44_kHz_file_agrees_with_the_standard_decoder_and_resampler()
    {
        // 1 kHz and 12 kHz together, as bright sound-theme material is.
        int rate = 44100, frames = 2 * rate;
        var data = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float v = (float)((0.3 * Math.Sin(2 * Math.PI * 1000 * i / rate)) + (0.3 * Math.Sin(2 * Math.PI * 12000 * i / rate)));
            data[2 * i] = v;
            data[(2 * i) + 1] = v;
        }

        string ogg = Encode("bright", data, rate);
        string reference = Path.Combine(_folder, "reference.wav");
        // The reference is written as 32-bit floats, so rounding to 16 bits does not add to the
        // measured error.
        OggEncoder.Run("sox", $"\"{ogg}\" -e floating-point -b 32 -r 48000 \"{reference}\" rate -v");
        using var host = new EngineHost();
        var ours = AudioClipLoader.LoadOgg(ogg, streamAboveSeconds: 60f);
        var streamed = AudioClipLoader.LoadOgg(ogg, streamAboveSeconds: 0.5f);
        var theirs = AudioClipLoader.LoadWav(reference);

        Assert.InRange(ours.samples, theirs.samples - 2, theirs.samples + 2);
        foreach (var clip in new[] { ours, streamed })
        {
            // 4000 frames are left out at each end. Both clips are read from the same frame, so an
            // offset between the two decoders would count as error.
            var a = new float[(clip.samples - 8000) * 2];
            var b = new float[a.Length];
            Assert.True(clip.GetData(a, 4000));
            Assert.True(theirs.GetData(b, 4000));
            double signal = 0, error = 0;
            for (int i = 0; i < a.Length; i++)
            {
                signal += b[i] * b[i];
                error += (a[i] - b[i]) * (a[i] - b[i]);
            }

            double agreement = 10 * Math.Log10(signal / error);
            Assert.True(agreement > 60, $"{(clip.isStreamed ? "streamed" : "in memory")}: agrees to {agreement:0.0} dB");
        }
    }

    private string Encode(string name, float[] interleaved, int rate, int channels = 2) => OggEncoder.Encode(_folder, name, interleaved, rate, channels);
}
