/*
 * Pins down how a mixer channel plays, pauses, seeks, loops, changes pitch and layers one-shots,
 * by rendering blocks and comparing both the samples and the reported position. A test sets up a
 * channel, usually through the Channel helper, changes it, renders a number of blocks and then
 * reads output and state. Output is interleaved stereo, so frame n sits at index 2n on the left
 * and 2n + 1 on the right. Constant clips make levels easy to add up, while cosines show lost
 * frames and jumps.
 */
using Quibbet.Engine.Audio;
using static Quibbet.Engine.Tests.Audio.AudioTestKit;

namespace Quibbet.Engine.Tests.Audio;

public class AudioChannelTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so channels and pending changes
    /// never carry over from one test to another.
    /// </summary>
    private readonly AudioMixer _mixer = AudioMixer.CreateDefault();

    /// <summary>
    /// Assumes a free channel: CreateChannel returns null once all are taken, and the next line
    /// would then throw.
    /// </summary>
    private AudioChannel Channel(AudioClip clip, string group = "Music")
    {
        var channel = _mixer.CreateChannel()!;
        channel.clip = clip;
        channel.outputAudioMixerGroup = _mixer.FindGroup(group);
        return channel;
    }

    [Fact]
    public void Position_holds_while_paused_and_carries_on_after_resuming()
    {
        var channel = Channel(Constant(0.2f, 40 * Block));
        channel.Play();
        Render(_mixer, 3);
        Assert.Equal(3 * Block, channel.timeSamples);

        channel.Pause();
        Assert.Equal(3 * Block, channel.timeSamples);
        // Both blocks must be zero from their first sample, so a pause leaves no tail, and the
        // position must not creep while the mixer keeps rendering.
        var paused = Render(_mixer, 2);
        Assert.Equal(3 * Block, channel.timeSamples);
        Assert.True(channel.isPaused);
        Assert.False(channel.isPlaying);
        Assert.All(paused, s => Assert.Equal(0f, s));

        channel.UnPause();
        Assert.True(channel.isPlaying);
        Render(_mixer);
        // Three blocks before the pause and one after it; the two paused blocks do not count. In
        // seconds that is 4096 / 48000, about 0.085.
        Assert.Equal(4 * Block, channel.timeSamples);
        Assert.Equal(4f * Block / AudioFormat.SampleRate, channel.time, 5);
    }

    /// <summary>
    /// Runs two mixers in lockstep on a clip of 5 × 1024 + 100 = 5220 frames. At pitch 1 it ends in
    /// the sixth block, at 1.5 (1536 frames a block) in the fourth, and the loop wraps once within
    /// ten blocks.
    /// </summary>
    [Theory]
    [InlineData(1f, false)] // a clip that ends
    [InlineData(1.5f, false)] // a faster one, between samples
    [InlineData(1f, true)] // a loop that wraps
    public void A_silent_mixer_moves_positions_and_ends_as_a_heard_one_but_mixes_nothing(float pitch, bool loop)
    {
        var heard = AudioMixer.CreateDefault();
        var silent = AudioMixer.CreateDefault();
        silent.silent = true;
        // ToArray runs the lazy query once. Without it each use of channels would create and start
        // new ones.
        var channels = new[] { heard, silent }.Select(m =>
        {
            var c = m.CreateChannel()!;
            c.clip = Constant(0.3f, (5 * Block) + 100);
            c.outputAudioMixerGroup = m.FindGroup("SFX");
            c.pitch = pitch;
            c.loop = loop;
            c.Play();
            return c;
        }).ToArray();

        for (int block = 0; block < 10; block++)
        {
            Assert.Contains(Render(heard), s => s != 0f);
            Assert.All(Render(silent), s => Assert.Equal(0f, s));
            Assert.Equal((channels[0].timeSamples, channels[0].isPlaying), (channels[1].timeSamples, channels[1].isPlaying));
            // Leaves after the comparison, so the block in which the clip ends is compared too.
            // Another round would fail, as the heard mixer would then give only zeros.
            if (!channels[0].isPlaying)
            {
                break;
            }
        }

        Assert.Equal(loop, channels[1].isPlaying);
    }

    /// <summary>
    /// Each pitch adds its own share: 2 blocks at 1, 2 at 2 (4 more) and 4 at 0.25 (1 more) make 7.
    /// Pitch 0 freezes the position but does not count as paused or stopped.
    /// </summary>
    [Fact]
    public void Position_advances_at_the_new_rate_after_a_pitch_change()
    {
        var channel = Channel(Constant(0.2f, 40 * Block));
        channel.Play();
        Render(_mixer, 2);

        channel.pitch = 2f;
        Render(_mixer, 2);
        Assert.Equal((2 * Block) + (4 * Block), channel.timeSamples);

        channel.pitch = 0.25f;
        Render(_mixer, 4);
        Assert.Equal(7 * Block, channel.timeSamples);

        channel.pitch = 0f;
        Render(_mixer, 2);
        Assert.Equal(7 * Block, channel.timeSamples);
        Assert.True(channel.isPlaying);
    }

    /// <summary>
    /// At pitch 0 the channel would otherwise hold the last sample, a steady 0.5, for as long as it
    /// plays. The level must drop below a tenth of that by frame 1000 and be exactly zero in the
    /// next block, while position and playing state stay as they are.
    /// </summary>
    [Fact]
    public void Halted_on_the_last_frame_the_channel_fades_out_and_stays_there()
    {
        var channel = Channel(Constant(0.5f, 4 * Block));
        channel.Play();
        Render(_mixer);
        channel.timeSamples = (4 * Block) - 1;
        channel.pitch = 0f;

        var output = Render(_mixer, 2);

        Assert.Equal((4 * Block) - 1, channel.timeSamples);
        Assert.True(channel.isPlaying);
        Assert.True(MathF.Abs(output[2 * 1000]) < 0.05f);
        Assert.All(output.AsSpan(AudioFormat.BlockSamples).ToArray(), s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// No render happens between these writes and reads, so the channel has to answer from its own
    /// pending state. The last render then shows that the mixer took the changes in order: the jump
    /// to 10000 is undone by Stop, and Play starts from 0.
    /// </summary>
    [Fact]
    public void Reads_see_changes_at_once_before_the_mixer_has_taken_them()
    {
        var channel = Channel(Constant(0.2f, 40 * Block));
        channel.Play();
        Render(_mixer, 2);

        channel.timeSamples = 10000;
        Assert.Equal(10000, channel.timeSamples);
        channel.Stop();
        Assert.Equal(0, channel.timeSamples);
        Assert.False(channel.isPlaying);
        channel.Play();
        Assert.True(channel.isPlaying);
        Render(_mixer);
        Assert.Equal(Block, channel.timeSamples);
    }

    /// <summary>
    /// Positions run 5000, 6024 after one block, no change while paused, then 7048 after the
    /// resume. The third Play finds the channel playing and goes back to 0 at once, not to the 5000
    /// it first started from.
    /// </summary>
    [Fact]
    public void Play_starts_a_stopped_channel_where_it_was_put_resumes_a_paused_one_and_restarts_a_playing_one()
    {
        var channel = Channel(Constant(0.2f, 40 * Block));
        channel.timeSamples = 5000;
        channel.Play();
        Render(_mixer);
        Assert.Equal(5000 + Block, channel.timeSamples);

        channel.Pause();
        Render(_mixer);
        channel.Play();
        Render(_mixer);
        Assert.Equal(5000 + (2 * Block), channel.timeSamples);

        channel.Play();
        Assert.Equal(0, channel.timeSamples);
        Render(_mixer);
        Assert.Equal(Block, channel.timeSamples);
    }

    /// <summary>
    /// The clip has 2148 frames and the render 3072. Frame 2098 still has full level and everything
    /// from frame 2149 is zero; frame 2148, right after the last one, is left unchecked.
    /// </summary>
    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_rewinds()
    {
        var channel = Channel(Constant(0.5f, (2 * Block) + 100));
        channel.Play();
        var output = Render(_mixer, 3);

        Assert.False(channel.isPlaying);
        Assert.Equal(0, channel.timeSamples);
        Assert.Equal(0.5f, output[2 * ((2 * Block) + 50)], 4);
        Assert.All(output.AsSpan(2 * ((2 * Block) + 101)).ToArray(), s => Assert.Equal(0f, s));

        // The rewind matters here: a plain Play after the end starts over from frame 0.
        channel.Play();
        Assert.True(channel.isPlaying);
        Render(_mixer);
        Assert.Equal(Block, channel.timeSamples);
    }

    /// <summary>
    /// Pairs of streamed or in-memory clip and pitch. Pitches such as 1.37 put the read position
    /// between two frames when it reaches the wrap, where the fraction has to be carried over.
    /// </summary>
    public static TheoryData<bool, float> SeamCases => new()
    {
        { false, 1f },
        { false, 1.37f },
        { false, 0.61f },
        { true, 1f },
        { true, 1.37f },
        { true, 2.9f },
    };

    [Theory]
    [MemberData(nameof(SeamCases))]
    public void Looping_plays_across_the_seam_without_a_click(bool streamed, float pitch)
    {
        // A cosine of whole periods starts and ends near its peak: mixing anything but the
        // clip's first frame after its last one, or losing the fraction at the wrap, jumps.
        const int frames = 1500;
        const int periods = 5;
        var mono = Cosine(frames, periods);
        var channel = Channel(streamed ? Streamed(mono) : AudioClip.Create("cos", mono, 1));
        channel.loop = true;
        channel.pitch = pitch;
        channel.Play();

        var output = Render(_mixer, 8);

        // Steepest change of the wave from one output frame to the next: amplitude × 2π × periods
        // / frames × pitch. At pitch 1 that is about 0.0168, so a drop from the 0.8 peak to zero
        // at the seam would exceed it nearly fifty times. The 5% on top allows for rounding.
        float slope = 0.8f * 2f * MathF.PI * periods / frames * pitch;
        Assert.True(MaxStep(output) <= slope * 1.05f, $"largest step {MaxStep(output)} against a steepest slope of {slope}");
        Assert.True(channel.isPlaying);
        // At pitch 1, 8192 frames round a clip of 1500 leave 692. One frame of tolerance covers
        // rounding of the fractional pitches.
        Assert.Equal((int)(8 * Block * pitch % frames), channel.timeSamples, 1f);
    }

    /// <summary>
    /// The stream counts its seeks, so this tells sequential reading from repositioning, which the
    /// samples alone would not show. Starting at frame 0 must need no seek, and one jump must cost
    /// exactly one.
    /// </summary>
    [Fact]
    public void Streamed_clip_is_read_on_without_seeking_while_it_plays_through()
    {
        var mono = Cosine(20 * Block, 40);
        // Streams deliver interleaved stereo, so each mono value is written twice, while the
        // clip's length is still given in frames.
        var stream = new ArrayClipStream([.. mono.SelectMany(v => new[] { v, v })]);
        var clip = AudioClip.CreateStreamed("counted", mono.Length, () => stream);
        var channel = Channel(clip);
        channel.Play();

        var output = Render(_mixer, 6);

        Assert.Equal(0, stream.Seeks);
        for (int i = 0; i < 6 * Block; i += 97)
        {
            Assert.Equal(mono[i], output[2 * i], 5);
        }

        channel.timeSamples = 2 * Block;
        output = Render(_mixer, 3);
        Assert.Equal(1, stream.Seeks);
        // Index 600 is the left side of frame 300 after the jump.
        Assert.Equal(mono[(2 * Block) + 300], output[600], 5);
    }

    /// <summary>
    /// 35 blocks at 1.3 advance 46592 frames, which passes the end of the 20480-frame clip twice
    /// and so allows two seeks. A third would mean that reading between frames had gone back in the
    /// stream. The cosine has 40 whole periods, so the slope limit holds across the wraps as well.
    /// </summary>
    [Fact]
    public void A_pitched_streamed_loop_reads_on_and_seeks_only_at_its_wraps()
    {
        var mono = Cosine(20 * Block, 40);
        var stream = new ArrayClipStream([.. mono.SelectMany(v => new[] { v, v })]);
        var channel = Channel(AudioClip.CreateStreamed("pitched", mono.Length, () => stream));
        channel.pitch = 1.3f;
        channel.loop = true;
        channel.Play();

        var output = Render(_mixer, 35); // 35 × 1.3 blocks: round the 20-block clip twice

        Assert.Equal(2, stream.Seeks);
        float slope = 0.8f * 2f * MathF.PI * 40 / (20 * Block) * 1.3f;
        Assert.True(MaxStep(output) <= slope * 1.05f, $"largest step {MaxStep(output)} against a steepest slope of {slope}");
    }

    /// <summary>
    /// Each shot lasts three blocks and starts one block after the one before. The levels are 0.1,
    /// then 0.1 + 0.1, then 0.2 plus the half-volume 0.05, and in the fourth block 0.1 + 0.05,
    /// because the first shot has run out. The channel's own clip is never started, so isPlaying
    /// stays false although shots are sounding.
    /// </summary>
    [Fact]
    public void One_shots_overlap_and_end_with_the_channel()
    {
        var channel = Channel(Constant(0.1f, 3 * Block, "shot"), "SFX");
        var shot = Constant(0.1f, 3 * Block, "shot");
        channel.PlayOneShot(shot);
        var first = Render(_mixer);
        channel.PlayOneShot(shot);
        var second = Render(_mixer);
        channel.PlayOneShot(shot, 0.5f);
        var third = Render(_mixer);
        var fourth = Render(_mixer);

        // Sample 500 of each block: past the low-pass's settling, inside every shot.
        Assert.Equal(0.1f, first[1000], 3);
        Assert.Equal(0.2f, second[1000], 3);
        Assert.Equal(0.25f, third[1000], 3);
        Assert.Equal(0.15f, fourth[1000], 3);
        Assert.False(channel.isPlaying);

        channel.Stop();
        Assert.All(Render(_mixer, 2).AsSpan(AudioFormat.BlockSamples).ToArray(), s => Assert.Equal(0f, s, 5));
    }

    /// <summary>
    /// The pause is as long as the shot, so a shot that ran on through it would be gone afterwards.
    /// Instead two of its three blocks remain, and the last one gives (0.3 + 0.4) × 0.5 = 0.35.
    /// </summary>
    [Fact]
    public void One_shots_pause_with_their_channel_and_follow_its_volume()
    {
        var channel = Channel(Constant(0.3f, 10 * Block));
        var shot = Constant(0.4f, 3 * Block, "shot");
        channel.Play();
        channel.PlayOneShot(shot);
        Render(_mixer);
        channel.Pause();
        Assert.All(Render(_mixer, 3), s => Assert.Equal(0f, s));

        channel.UnPause();
        channel.volume = 0.5f;
        // This block's samples are not checked, which leaves the volume change a block to settle.
        Render(_mixer);
        var steady = Render(_mixer);

        Assert.Equal(0.35f, steady[1000], 3);
    }

    /// <summary>
    /// Shots of 100 blocks cannot end by themselves within the 12 blocks rendered. The level can
    /// therefore stay at the limit × 0.01 only if each extra shot takes the place of exactly one
    /// other.
    /// </summary>
    [Fact]
    public void One_shots_beyond_the_voice_limit_replace_the_oldest()
    {
        var channel = Channel(Constant(0.1f, Block), "Music");
        var shot = Constant(0.01f, 100 * Block, "long shot");
        for (int i = 0; i < MixerCore.MaxOneShots; i++)
        {
            channel.PlayOneShot(shot);
        }

        float full = Render(_mixer)[100];
        for (int i = 0; i < 10; i++)
        {
            channel.PlayOneShot(shot);
            Render(_mixer);
        }

        Assert.Equal(MixerCore.MaxOneShots * 0.01f, full, 3);
        Assert.Equal(MixerCore.MaxOneShots * 0.01f, Render(_mixer)[100], 3);
    }

    /// <summary>
    /// 3000 frames are two full blocks and 952 frames of a third. The position must read 3000 and
    /// not the 3072 of three whole blocks, and the last frame must be the clip's own frame 2999.
    /// </summary>
    [Fact]
    public void Requests_of_any_length_are_mixed_in_blocks_without_losing_frames()
    {
        var mono = Cosine(20 * Block, 30);
        var channel = Channel(AudioClip.Create("cos", mono, 1));
        channel.Play();
        // Hands the pending Play to the mixer before its Render is called directly.
        _mixer.Flush();

        var output = new float[3000 * 2];
        _mixer.Render(output);

        Assert.Equal(3000, channel.timeSamples);
        Assert.Equal(mono[2999], output[2 * 2999], 5);
        Assert.Equal(mono[1500], output[2 * 1500], 5);
    }

    /// <summary>
    /// The second Play restarts the clip, since the channel is already playing by then, yet the
    /// shot keeps its 0.2 on top of the clip's 0.1.
    /// </summary>
    [Fact]
    public void Playing_again_while_a_one_shot_rings_does_not_cut_it()
    {
        var channel = Channel(Constant(0.1f, 4 * Block));
        channel.PlayOneShot(Constant(0.2f, 4 * Block, "shot"));
        Render(_mixer);
        channel.Play();
        channel.Play();

        Assert.Equal(0.3f, Render(_mixer)[1000], 3);
    }

    /// <summary>
    /// A refused value leaves the former pitch in place and is reported through the log instead of
    /// an exception. The host supplies that log; the mixer is not attached to it.
    /// </summary>
    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Negative_or_invalid_pitch_is_refused(float pitch)
    {
        using var host = new EngineHost();
        var channel = Channel(Constant(0.2f, 4 * Block));
        channel.pitch = 1.5f;

        channel.pitch = pitch;

        Assert.Equal(1.5f, channel.pitch);
        Assert.True(host.log.Contains(LogKind.Error, "pitch must be 0 or more"));
    }

    /// <summary>
    /// The first frame past the end, 4096, is refused along with the extremes; 4095 would be the
    /// last valid one. The expected message contains that number, so it has to change if Block
    /// does.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4 * Block)]
    [InlineData(int.MaxValue)]
    public void Position_outside_the_clip_is_refused(int frame)
    {
        using var host = new EngineHost();
        var channel = Channel(Constant(0.2f, 4 * Block));
        channel.timeSamples = 100;

        channel.timeSamples = frame;

        Assert.Equal(100, channel.timeSamples);
        Assert.True(host.log.Contains(LogKind.Error, "outside its 4096 frames"));
    }

    [Fact]
    public void Changing_the_clip_stops_and_rewinds()
    {
        var channel = Channel(Constant(0.2f, 40 * Block));
        channel.Play();
        Render(_mixer, 2);

        channel.clip = Constant(0.3f, 40 * Block);

        Assert.False(channel.isPlaying);
        Assert.Equal(0, channel.timeSamples);
        // The first block is left out of the check, so a short tail of the old clip is allowed
        // there.
        Assert.All(Render(_mixer, 2).AsSpan(AudioFormat.BlockSamples).ToArray(), s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// Muting is a matter of output alone: the clip keeps its place in time and would come back
    /// three blocks further on.
    /// </summary>
    [Fact]
    public void Mute_silences_but_time_moves_on()
    {
        var channel = Channel(Constant(0.2f, 40 * Block));
        channel.mute = true;
        channel.Play();

        var output = Render(_mixer, 3);

        Assert.All(output, s => Assert.Equal(0f, s));
        Assert.Equal(3 * Block, channel.timeSamples);
    }

    /// <summary>
    /// Left adds up to 0.25 + 0.1 and right to 0.25 - 0.3, so swapped or averaged sides would show.
    /// </summary>
    [Fact]
    public void Mono_clips_play_on_both_sides_and_stereo_keeps_its_sides()
    {
        var mono = Channel(Constant(0.25f, 4 * Block));
        var stereo = Channel(Stereo(0.1f, -0.3f, 4 * Block));
        mono.Play();
        stereo.Play();

        var output = Render(_mixer);

        Assert.Equal(0.35f, output[200], 5);
        Assert.Equal(-0.05f, output[201], 5);
    }

    /// <summary>
    /// With all other channels still held, the one given back is the only one that can be handed
    /// out again. It was playing when disposed, and none of that may reach its next owner.
    /// </summary>
    [Fact]
    public void Channels_are_given_back_and_running_out_is_a_logged_error()
    {
        using var host = new EngineHost();
        var channels = new List<AudioChannel>();
        for (int i = 0; i < AudioMixer.MaxChannels; i++)
        {
            channels.Add(_mixer.CreateChannel()!);
        }

        Assert.Null(_mixer.CreateChannel());
        Assert.True(host.log.Contains(LogKind.Error, "channels are in use"));

        channels[7].clip = Constant(0.5f, 4 * Block);
        channels[7].Play();
        channels[7].Dispose();
        var reused = _mixer.CreateChannel();
        Assert.NotNull(reused);
        Assert.False(reused.isPlaying);
        Assert.All(Render(_mixer), s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_reused_slot_is_not_confused_by_news_of_its_last_owner()
    {
        // The old channel's clip ends in a block mixed after it was given back but before the
        // mixer took the release; the new channel in the same slot must not take that end as its own.
        var old = _mixer.CreateChannel()!;
        old.clip = Constant(0.1f, 100);
        old.Play();
        // The order matters: Flush passes on Play but not the Dispose that follows it, so the
        // direct Render plays the 100-frame clip to its end with the release still waiting.
        _mixer.Flush();
        old.Dispose();
        var fresh = _mixer.CreateChannel()!;
        var buffer = new float[AudioFormat.BlockSamples];
        _mixer.Render(buffer);

        Assert.Equal(0, fresh.timeSamples);
        fresh.clip = Constant(0.1f, 10 * Block);
        fresh.Play();
        Render(_mixer);

        Assert.True(fresh.isPlaying);
        Assert.Equal(Block, fresh.timeSamples);
    }

    /// <summary>
    /// Both mixers have a group named SFX, so the check has to go by the group's owner and not by
    /// its name. The earlier group stays set.
    /// </summary>
    [Fact]
    public void A_group_of_another_mixer_is_refused()
    {
        using var host = new EngineHost();
        var channel = Channel(Constant(0.2f, 4 * Block));

        channel.outputAudioMixerGroup = AudioMixer.CreateDefault().FindGroup("SFX");

        Assert.Same(_mixer.FindGroup("Music"), channel.outputAudioMixerGroup);
        Assert.True(host.log.Contains(LogKind.Error, "belongs to another mixer"));
    }
}
