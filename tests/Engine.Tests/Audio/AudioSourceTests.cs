/*
 * Tests audio sources inside a running engine, from component settings down to the samples sent to
 * the output. An EngineHost drives an AudioSystem whose mixer writes to a capturing output instead
 * of a device. Source builds a speaker object, Blocks or Tick advances time so that blocks get
 * mixed, and the tests then look at the source's state, the captured samples or the host's log.
 * Captured samples are interleaved stereo, so block n starts at index 2 × n × Block.
 */
using Quibbet.Engine.Audio;
using static Quibbet.Engine.Tests.Audio.AudioTestKit;

namespace Quibbet.Engine.Tests.Audio;

/// <summary>
/// xUnit creates a new instance for each test case and disposes it afterwards, so no host, mixer or
/// captured sound is shared between tests.
/// </summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly CaptureAudioOutput _capture = new();
    private readonly AudioSystem _audio;

    public AudioSourceTests()
    {
        _audio = _host.AddSystem(new AudioSystem(AudioMixer.CreateDefault(), _capture));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The batch closes when the method returns, so a source with playOnAwake is already playing
    /// when the caller receives it.
    /// </summary>
    private AudioSource Source(AudioClip clip, string group = "Music", bool playOnAwake = false)
    {
        // Built in a batch, as scene builders do: Awake and OnEnable come after the settings.
        using var build = _host.BeginBuild();
        var go = new GameObject("speaker");
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = playOnAwake;
        source.clip = clip;
        source.outputAudioMixerGroup = _audio.mixer.FindGroup(group);
        return source;
    }

    /// <summary>Runs frames worth exactly <paramref name="blocks"/> mixer blocks.</summary>
    private void Blocks(int blocks) => _host.Tick(blocks * AudioFormat.BlockSeconds);

    [Fact]
    public void Captured_synth_tone_has_its_level_through_the_groups()
    {
        // Zero attack, decay and release with full sustain give a flat one-second tone, longer
        // than the half second captured.
        var tone = Synthesizer.FromYaml("layers: [{ wave: sine, frequency: 1000, attack: 0, decay: 0, sustain: 1, hold: 1, release: 0, volume: 0.8 }]", "tone.yaml");
        var source = Source(tone);
        _audio.mixer.SetFloat("musicVolume", -6.0206f);
        source.volume = 0.5f;
        source.Play();

        for (int frame = 0; frame < 30; frame++)
        {
            _host.Tick(1.0 / 60.0);
        }

        // 0.5 s at 1/60 s a frame is 23 whole blocks; a 0.8 sine × 0.5 × 0.5 has an RMS of 0.1414.
        Assert.Equal(23, _capture.frames / Block);
        // Skips the first two blocks, so that level ramps stay out of the measurement.
        var steady = _capture.samples[(2 * 2 * Block)..];
        Assert.Equal(0.2 / Math.Sqrt(2), Rms(steady), 0.002);
        Assert.Equal(0.2, steady.ToArray().Max(), 0.001);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_stops()
    {
        var source = Source(Constant(0.3f, 50 * Block), playOnAwake: true);
        Assert.True(source.isPlaying);
        Blocks(2);
        Assert.Equal(2 * Block, source.timeSamples);

        // Disabling acts like Stop rather than Pause: the position returns to 0.
        source.enabled = false;
        Assert.False(source.isPlaying);
        Assert.Equal(0, source.timeSamples);
        // playOnAwake applies each time the source is enabled again, not just the first time, and
        // switching the whole game object off and on has the same effect.
        source.enabled = true;
        Assert.True(source.isPlaying);
        source.gameObject.SetActive(false);
        Assert.False(source.isPlaying);
        source.gameObject.SetActive(true);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Settings_made_before_the_source_wakes_are_applied()
    {
        var go = new GameObject("inactive");
        // The object must be inactive before the component is added, otherwise the source would
        // wake at once and the settings would come too late for this test.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = true;
        source.clip = Constant(0.5f, 50 * Block);
        source.volume = 0.5f;
        source.pitch = 2f;
        source.outputAudioMixerGroup = _audio.mixer.FindGroup("Music");
        Assert.False(source.isPlaying);

        go.SetActive(true);
        Blocks(3);

        Assert.True(source.isPlaying);
        // Three blocks at pitch 2 consume six blocks of the clip.
        Assert.Equal(6 * Block, source.timeSamples);
        // Index 2 × Block + 10 is the left sample of frame 5 in the second block, past the first
        // block's ramp. Clip and volume give 0.5 × 0.5 = 0.25.
        Assert.Equal(0.25f, _capture.samples[(2 * Block) + 10], 4);
    }

    [Fact]
    public void Playing_a_disabled_source_is_refused_with_a_warning()
    {
        var source = Source(Constant(0.3f, 50 * Block));
        source.enabled = false;

        source.Play();
        source.PlayOneShot(Constant(0.3f, Block));
        Blocks(2);

        Assert.False(source.isPlaying);
        Assert.All(_capture.samples.ToArray(), s => Assert.Equal(0f, s));
        // Play and PlayOneShot each log one warning.
        Assert.Equal(2, _host.log.entries.Count(e => e.kind == LogKind.Warning && e.text.Contains("cannot play while it is disabled")));
    }

    [Fact]
    public void Destroying_a_source_silences_it_and_frees_its_channel()
    {
        var source = Source(Constant(0.3f, 50 * Block), playOnAwake: true);
        Blocks(1);

        // Destruction happens at the end of the frame, so the sound ends with the next frame's blocks.
        EngineObject.Destroy(source.gameObject);
        Blocks(1);
        Blocks(2);

        // The block mixed in the tick that carries out the destruction still sounds, and silence
        // is required from the third block on.
        Assert.Equal(0.3f, _capture.samples[(2 * Block) + 10]);
        Assert.All(_capture.samples[(2 * 2 * Block)..].ToArray(), s => Assert.Equal(0f, s));
        // Taking MaxChannels channels succeeds only if the destroyed source has given its slot
        // back. If it still held one, the last request would find none free and return null.
        var channels = new List<AudioChannel>();
        for (int i = 0; i < AudioMixer.MaxChannels; i++)
        {
            channels.Add(_audio.mixer.CreateChannel()!);
        }

        Assert.DoesNotContain(null, channels);
    }

    [Fact]
    public void Copied_source_keeps_its_settings_and_plays_on_its_own()
    {
        // The template is never played, so any sound or movement must come from the copy.
        var template = Source(Constant(0.2f, 50 * Block));
        template.loop = true;
        template.pitch = 0.5f;
        template.volume = 0.7f;
        template.bypassEffects = true;

        var copy = EngineObject.Instantiate(template);
        copy.Play();
        Blocks(2);

        Assert.Equal((true, 0.5f, 0.7f, true), (copy.loop, copy.pitch, copy.volume, copy.bypassEffects));
        Assert.Same(template.outputAudioMixerGroup, copy.outputAudioMixerGroup);
        Assert.True(copy.isPlaying);
        Assert.False(template.isPlaying);
        // Two blocks at pitch 0.5 advance the copy by one block, and 0.2 × 0.7 gives the 0.14
        // checked next.
        Assert.Equal(Block, copy.timeSamples);
        Assert.Equal(0.14f, _capture.samples[(2 * Block) + 10], 4);
    }

    [Fact]
    public void Music_track_hand_over_resumes_the_paused_track_where_it_was()
    {
        var menu = Source(Constant(0.1f, 400 * Block));
        var dialogue = Source(Constant(0.2f, 400 * Block));
        menu.Play();
        Blocks(10);

        // Pause keeps the position while the other track plays, and the later Play carries on from
        // there: 10 + 3 = 13 blocks. Stop, by contrast, puts the dialogue track back to 0.
        menu.Pause();
        int pausedAt = menu.timeSamples;
        dialogue.Play();
        Blocks(5);
        dialogue.Stop();
        menu.Play();
        Blocks(3);

        Assert.Equal(10 * Block, pausedAt);
        Assert.Equal(13 * Block, menu.timeSamples);
        Assert.Equal(0, dialogue.timeSamples);
        Assert.False(dialogue.isPlaying);
    }

    [Fact]
    public void Loop_points_can_be_kept_by_moving_the_position_each_frame()
    {
        const int loopStart = 3000;
        const int loopEnd = 9000;
        // Sixty frames last one second, or 48000 sample frames, so this 20000-frame clip would run
        // out and stop if the position were not moved back.
        var track = Source(Constant(0.1f, 20000));
        track.Play();
        int highest = 0;
        for (int frame = 0; frame < 60; frame++)
        {
            _host.Tick(1.0 / 60.0);
            highest = Math.Max(highest, track.timeSamples);
            if (track.isPlaying && track.timeSamples > loopEnd)
            {
                track.timeSamples = loopStart;
            }
        }

        Assert.True(track.isPlaying);
        // The position advances in whole blocks and is checked once per engine frame, so it
        // overshoots loopEnd a little. The first pass reaches 9 × 1024 = 9216, and the three
        // blocks of slack allow for this.
        Assert.InRange(highest, loopEnd, loopEnd + 3 * Block);
        Assert.InRange(track.timeSamples, loopStart, loopEnd + 3 * Block);
    }

    [Fact]
    public void Mixing_faults_are_logged_on_the_main_thread()
    {
        var clip = AudioClip.CreateStreamed("flaky", 10 * Block, () => new FaultyStream());
        var source = Source(clip);
        source.Play();

        Blocks(3);

        // Assert.Single also requires that the fault is reported just once, although three blocks
        // were mixed.
        var error = Assert.Single(_host.log.entries, e => e.kind == LogKind.Error);
        Assert.Contains("\"flaky\"", error.text);
        Assert.Contains("bad page", error.text);
    }

    [Fact]
    public void A_stream_that_throws_is_stopped_and_logged_while_the_rest_plays_on()
    {
        var broken = Source(AudioClip.CreateStreamed("throws", 10 * Block, () => new ThrowingStream()));
        var fine = Source(Constant(0.25f, 10 * Block));
        broken.Play();
        fine.Play();

        Blocks(3);

        // The exception must stay with the source whose stream threw it: the other one advances by
        // all three blocks and is still heard in the third.
        Assert.False(broken.isPlaying);
        Assert.True(fine.isPlaying);
        Assert.Equal(3 * Block, fine.timeSamples);
        Assert.Equal(0.25f, _capture.samples[(2 * 2 * Block) + 10], 4);
        var error = Assert.Single(_host.log.entries, e => e.kind == LogKind.Error);
        Assert.Contains("\"throws\" failed while playing", error.text);
    }

    /// <summary>
    /// Fails by throwing from Read, as a crashing decoder would.
    /// </summary>
    private sealed class ThrowingStream : ClipStream
    {
        public override long Position => 0;

        public override void Seek(long frame)
        {
        }

        public override int Read(Span<float> destination) => throw new InvalidOperationException("decoder exploded");
    }

    /// <summary>
    /// Fails without throwing: Read sets Fault and delivers 0 frames, leaving it to the caller to
    /// notice and report the text.
    /// </summary>
    private sealed class FaultyStream : ClipStream
    {
        private long _position;

        public override long Position => _position;

        public override void Seek(long frame) => _position = frame;

        public override int Read(Span<float> destination)
        {
            Fault = "bad page";
            return 0;
        }
    }
}
