using Quibbet.Engine.Audio;
using static Quibbet.Engine.Tests.Audio.AudioTestKit;

namespace Quibbet.Engine.Tests.Audio;

/// <summary>
/// Long compressed files are decoded ahead on a thread of their own: the voice reads exactly the
/// decoder's frames, through seeks and loop wraps, and reading allocates nothing even though the
/// decoder does.
/// </summary>
public sealed class DecodeAheadStreamTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _folder = Directory.CreateTempSubdirectory("quibbet-stream-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A decoder stand-in: clip frame f reads as (f, −f), every read allocates as NVorbis does,
    /// and it can fault or run dry at a chosen frame.
    /// </summary>
    private sealed class CountingStream(long length, long faultAt = long.MaxValue, long dryAt = long.MaxValue) : ClipStream
    {
        private long _position;

        public byte[]? Garbage { get; private set; }

        public ManualResetEventSlim Disposed { get; } = new();

        public override long Position => _position;

        public override void Seek(long frame) => _position = frame;

        public override int Read(Span<float> destination)
        {
            Garbage = new byte[4096];
            int frames = (int)Math.Min(destination.Length / 2, Math.Min(length, dryAt) - _position);
            if (frames <= 0)
            {
                return 0;
            }

            for (int f = 0; f < frames; f++, _position++)
            {
                bool silent = _position >= faultAt;
                if (silent)
                {
                    Fault = "damaged page";
                }

                destination[2 * f] = silent ? 0f : _position;
                destination[(2 * f) + 1] = silent ? 0f : -_position;
            }

            return frames;
        }

        public override void Dispose()
        {
            Disposed.Set();
            base.Dispose();
        }
    }

    /// <summary>Reads <paramref name="frames"/> frames, in pieces of an awkward size.</summary>
    private static float[] ReadFrames(ClipStream stream, int frames)
    {
        var result = new float[frames * 2];
        int done = 0;
        while (done < frames)
        {
            int n = stream.Read(result.AsSpan(done * 2, Math.Min(777, frames - done) * 2));
            Assert.True(n > 0, $"read stopped at {stream.Position}");
            done += n;
        }

        return result;
    }

    private static void AssertFrames(float[] read, long firstClipFrame, string what)
    {
        for (int f = 0; f < read.Length / 2; f++)
        {
            long want = firstClipFrame + f;
            Assert.True(read[2 * f] == want && read[(2 * f) + 1] == -want, $"{what}: frame {f} reads {read[2 * f]}, not {want}");
        }
    }

    private static void WaitFor(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"timed out waiting until {what}");
            Thread.Sleep(1);
        }
    }

    // Clip of 50,000 frames: longer than the ring, so reading it through takes refills.
    // (what, seek to or -1 to read on or -2 to play to the end and wrap past the seam, frames to read)
    private static readonly (string What, long Seek, int Frames)[] Steps =
    [
        ("from the start", -1, 1000),
        ("forward a little (in the ring)", 3000, 500),
        ("back (decoded again)", 200, 2000),
        ("far forward (past the ring)", 45_000, 4990),
        ("the last frames", 49_990, 10),
        ("frame 0 at a loop wrap", 0, 1500),
        ("a wrap that overshoots the seam", -2, 1200),
    ];

    [Fact]
    public void Reads_give_the_decoders_frames_through_seeks_and_loop_wraps()
    {
        const long length = 50_000;
        var inner = new CountingStream(length);
        using var stream = new DecodeAheadStream(inner, length, "test");

        foreach (var (what, step, frames) in Steps)
        {
            long seek = step;
            if (seek == -2)
            {
                // Read to the end, then jump to frame 3 as a voice whose block ran past the seam does.
                ReadFrames(stream, (int)(length - stream.Position));
                Assert.Equal(0, stream.Read(new float[64]));
                seek = 3;
            }

            if (seek >= 0)
            {
                stream.Seek(seek);
            }

            long from = stream.Position;
            AssertFrames(ReadFrames(stream, frames), from, what);
            Assert.Equal(from + frames, stream.Position);
        }

        Assert.Null(stream.Fault);
    }

    [Fact]
    public void At_the_end_a_read_gives_nothing_and_the_start_is_already_decoded()
    {
        const long length = 10_000;
        using var stream = new DecodeAheadStream(new CountingStream(length), length, "test");
        ReadFrames(stream, (int)length);

        Assert.Equal(0, stream.Read(new float[200]));
        Assert.Equal(length, stream.Position);

        // The decoding thread went on from frame 0 while the voice played the end.
        WaitFor(() => stream.Buffered > 1000, "the start is decoded again");
        stream.Seek(0);
        Assert.True(stream.Buffered > 1000, $"the loop's jump to frame 0 dropped the ring ({stream.Buffered} frames left)");
        AssertFrames(ReadFrames(stream, 1000), 0, "after the loop");
    }

    [Fact]
    public void Reading_allocates_nothing_while_the_decoder_allocates_on_every_read()
    {
        const long length = 40_000;
        var inner = new CountingStream(length);
        using var stream = new DecodeAheadStream(inner, length, "test");
        var block = new float[AudioFormat.BlockSamples];
        stream.Read(block);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            if (stream.Read(block) == 0)
            {
                stream.Seek(0);
            }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(inner.Garbage);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_fault_shows_when_the_voice_reaches_it_and_the_rest_is_silence()
    {
        const long length = 30_000, faultAt = 12_000;
        using var stream = new DecodeAheadStream(new CountingStream(length, faultAt: faultAt), length, "test");

        AssertFrames(ReadFrames(stream, 8000), 0, "before the fault");
        WaitFor(() => stream.Buffered >= faultAt - 8000, "the decoder passes the fault");
        Assert.Null(stream.Fault);

        var after = ReadFrames(stream, (int)(length - 8000));
        Assert.Equal("damaged page", stream.Fault);
        AssertFrames(after[..((int)(faultAt - 8000) * 2)], 8000, "up to the fault");
        Assert.All(after[((int)(faultAt - 8000) * 2)..], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_stream_that_ends_early_is_silent_to_the_clips_end_and_plays_again_from_the_start()
    {
        const long length = 20_000, dryAt = 15_000;
        using var stream = new DecodeAheadStream(new CountingStream(length, dryAt: dryAt), length, "test");

        var all = ReadFrames(stream, (int)length);

        AssertFrames(all[..((int)dryAt * 2)], 0, "before the end");
        Assert.All(all[((int)dryAt * 2)..], s => Assert.Equal(0f, s));
        Assert.Null(stream.Fault);
        Assert.Equal(0, stream.Read(new float[64]));
        stream.Seek(0);
        AssertFrames(ReadFrames(stream, 500), 0, "played again");
    }

    [Fact]
    public void Disposing_stops_the_decoding_thread_which_releases_the_decoder()
    {
        // The ring fills and the decoding thread waits for room: disposing must still reach it.
        var inner = new CountingStream(200_000);
        var stream = new DecodeAheadStream(inner, 200_000, "test");
        WaitFor(() => stream.Buffered > DecodeAheadStream.RingFrames / 2, "the ring fills");

        stream.Dispose();

        Assert.True(inner.Disposed.Wait(Patience), "the decoder was not released");
    }

    /// <summary>Three seconds of a 44.1 kHz stereo chord, long enough to stream once the threshold is lowered.</summary>
    private string LongOgg()
    {
        const int rate = 44100, frames = 3 * rate;
        var data = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            data[2 * i] = (float)((0.3 * Math.Sin(2 * Math.PI * 440 * i / rate)) + (0.2 * Math.Sin(2 * Math.PI * 5500 * i / rate)));
            data[(2 * i) + 1] = (float)(0.4 * Math.Sin(2 * Math.PI * 660 * i / rate));
        }

        return OggEncoder.Encode(_folder, "long", data, rate);
    }

    /// <summary>Bytes the mixing thread allocates a block while a looping voice plays <paramref name="clip"/> (the least of three rounds).</summary>
    private static long BytesPerBlock(AudioClip clip)
    {
        var mixer = AudioMixer.CreateDefault();
        var channel = mixer.CreateChannel()!;
        channel.clip = clip;
        channel.outputAudioMixerGroup = mixer.FindGroup("Music");
        channel.loop = true;
        channel.pitch = 1.25f;
        channel.Play();
        mixer.Flush();
        var block = new float[AudioFormat.BlockSamples];
        for (int i = 0; i < 50; i++)
        {
            mixer.Render(block);
        }

        // Three rounds of 60 blocks cross the clip's loop seam (144,000 frames at 1.25×).
        long best = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60; i++)
            {
                mixer.Render(block);
            }

            best = Math.Min(best, (GC.GetAllocatedBytesForCurrentThread() - before) / 60);
        }

        Assert.True(channel.isPlaying);
        return best;
    }

    [Fact]
    public void A_streamed_ogg_mixes_with_no_allocation_on_the_mixing_thread()
    {
        string path = LongOgg();
        using var host = new EngineHost();
        var streamed = AudioClipLoader.LoadOgg(path, streamAboveSeconds: 1f);
        Assert.True(streamed.isStreamed);

        // The decoder read straight on the mixing thread, as a stream once was, allocates each block:
        // this measure sees the decoder's garbage.
        var direct = AudioClip.CreateStreamed("direct", streamed.samples, () => new VorbisClipStream(path, streamed.samples));
        Assert.True(BytesPerBlock(direct) > 1000, "the direct decoder allocated nothing: the measure cannot see allocation");

        Assert.Equal(0, BytesPerBlock(streamed));
        Assert.Empty(host.log.entries);
    }

    [Fact]
    public void A_streamed_ogg_loops_over_its_seam_as_the_same_file_decoded_whole()
    {
        string path = LongOgg();
        var whole = AudioClipLoader.LoadOgg(path, streamAboveSeconds: 60f);
        var streamed = AudioClipLoader.LoadOgg(path, streamAboveSeconds: 1f);
        Assert.Equal(whole.samples, streamed.samples);

        float[] PlayOverSeam(AudioClip clip)
        {
            var mixer = AudioMixer.CreateDefault();
            var channel = mixer.CreateChannel()!;
            channel.clip = clip;
            channel.outputAudioMixerGroup = mixer.FindGroup("Music");
            channel.loop = true;
            channel.timeSamples = clip.samples - 3000;
            channel.Play();
            return Render(mixer, 8);
        }

        var expected = PlayOverSeam(whole);
        var played = PlayOverSeam(streamed);

        Assert.True(Rms(expected) > 0.1);
        for (int i = 0; i < played.Length; i++)
        {
            Assert.True(Math.Abs(expected[i] - played[i]) < 1e-4f, $"sample {i}: {played[i]} streamed, {expected[i]} whole");
        }
    }
}
