/*
 * Tests the mixer on its own, with no audio device or scene: levels, pitches, effects, exposed
 * parameters and layouts read from YAML. A sound test builds a mixer, routes a channel with a
 * made-up clip through a named group, then calls Render, which flushes the mixer and returns
 * interleaved stereo blocks. Settings must be made before the Render that should hear them, and
 * because level changes ramp over one block, steady values are read from a later block. Tests that
 * expect logged errors create an EngineHost first and search its log.
 */
using Quibbet.Engine.Audio;
using static Quibbet.Engine.Tests.Audio.AudioTestKit;

namespace Quibbet.Engine.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Each expected value is 0.5 (the clip) × master gain × group gain × source volume. A fader at
    /// -6.0206 dB is a gain of 0.5, so the fourth case gives 0.5 × 1 × 0.5 × 0.5 = 0.125. At
    /// +6.0206 dB the gain is 2 and the result just reaches full scale, while -80 dB on either
    /// fader must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0.5f)]
    [InlineData(-6.0206f, 0f, 1f, 0.25f)]
    [InlineData(-6.0206f, -6.0206f, 1f, 0.125f)]
    [InlineData(0f, -6.0206f, 0.5f, 0.125f)]
    [InlineData(-80f, 0f, 1f, 0f)]
    [InlineData(0f, -80f, 1f, 0f)]
    [InlineData(6.0206f, 0f, 1f, 1f)]
    public void Levels_multiply_from_source_through_group_to_master(float masterDb, float musicDb, float sourceVolume, float expected)
    {
        var mixer = AudioMixer.CreateDefault();
        var channel = mixer.CreateChannel()!;
        channel.clip = Constant(0.5f, 20 * Block);
        channel.outputAudioMixerGroup = mixer.FindGroup("Music");
        channel.volume = sourceVolume;
        mixer.master.volume = masterDb;
        mixer.FindGroup("Music")!.volume = musicDb;
        channel.Play();

        // The first block ramps from the old levels; the second is steady.
        var output = Render(mixer, 2).AsSpan(AudioFormat.BlockSamples);
        foreach (float s in output)
        {
            Assert.Equal(expected, s, 4);
        }
    }

    /// <summary>
    /// Fills the mixer up to MaxChannels so that the channel under test sits in the final slot,
    /// which a loop ending one short would miss. Clip playback and one-shots are both tried there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sound_on_the_last_channel_slot_is_heard_as_on_the_first(bool oneShot)
    {
        // Every slot taken, the earlier ones silent: only the last one sounds.
        var mixer = AudioMixer.CreateDefault();
        AudioChannel? last = null;
        for (int i = 0; i < AudioMixer.MaxChannels; i++)
        {
            last = mixer.CreateChannel()!;
            last.outputAudioMixerGroup = mixer.FindGroup("Music");
        }

        var clip = Constant(0.5f, 4 * Block);
        if (oneShot)
        {
            last!.PlayOneShot(clip);
        }
        else
        {
            last!.clip = clip;
            last.Play();
        }

        var output = Render(mixer, 2).AsSpan(AudioFormat.BlockSamples);
        Assert.All(output.ToArray(), s => Assert.Equal(0.5f, s, 4));
        Assert.Equal(!oneShot, last.isPlaying); // a one-shot does not make its channel play
    }

    /// <summary>
    /// Clamping must act on the finished mix and leave anything below full scale alone, so the test
    /// has one sum that fits and one that does not.
    /// </summary>
    [Fact]
    public void Sum_of_loud_sources_is_clamped_to_full_scale()
    {
        var mixer = AudioMixer.CreateDefault();
        for (int i = 0; i < 3; i++)
        {
            var channel = mixer.CreateChannel()!;
            // One clip is negative, so the three add up to -0.9 + 0.9 + 0.9 = 0.9 and pass
            // unclamped.
            channel.clip = Constant(i == 0 ? -0.9f : 0.9f, 4 * Block);
            channel.outputAudioMixerGroup = mixer.FindGroup("Music");
            channel.Play();
        }

        var output = Render(mixer);
        Assert.All(output, s => Assert.Equal(0.9f, s, 4));

        // 12 dB is a gain of about 3.98, which would lift the 0.9 mix to about 3.58. The first
        // block is dropped because it still ramps up to that level.
        mixer.FindGroup("Music")!.volume = 12f;
        output = Render(mixer, 2).AsSpan(AudioFormat.BlockSamples).ToArray();
        Assert.All(output, s => Assert.Equal(1f, s));
    }

    /// <summary>
    /// Frames consumed per block are 1024 × the product of the three pitches: 1 × 0.5 × 0.5 gives
    /// 256, and 1.5 × 2 gives 3072. A pitch of 0 holds the position still. The last case multiplies
    /// to 9 but is expected to be capped at 4, hence 4096.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1024)]
    [InlineData(2f, 1f, 1f, 2048)]
    [InlineData(0.5f, 2f, 1f, 1024)]
    [InlineData(1f, 0.5f, 0.5f, 256)]
    [InlineData(1.5f, 2f, 1f, 3072)]
    [InlineData(1f, 0f, 1f, 0)]
    [InlineData(3f, 3f, 1f, 4096)]
    public void Pitches_multiply_from_source_through_group_to_master(float sourcePitch, float groupPitch, float masterPitch, int framesPerBlock)
    {
        var mixer = AudioMixer.CreateDefault();
        var channel = mixer.CreateChannel()!;
        // The fastest case uses 3 × 4 = 12 blocks of the clip, so 40 blocks keep the end of the
        // clip from disturbing the position.
        channel.clip = Constant(0.1f, 40 * Block);
        channel.outputAudioMixerGroup = mixer.FindGroup("SFX");
        channel.pitch = sourcePitch;
        mixer.FindGroup("SFX")!.pitch = groupPitch;
        mixer.master.pitch = masterPitch;
        channel.Play();

        Render(mixer, 3);

        // timeSamples counts frames of the clip rather than frames of output, which is why it
        // moves with the pitch.
        Assert.Equal(3 * framesPerBlock, channel.timeSamples);
    }

    /// <summary>
    /// Counts zero crossings in the output, because a mixer that only moved the position faster
    /// would still pass a check on timeSamples. At the unchanged 500 Hz there would be about 85
    /// crossings, far below the accepted range.
    /// </summary>
    [Fact]
    public void Group_pitch_changes_the_pitch_heard_not_only_the_position()
    {
        var mixer = AudioMixer.CreateDefault();
        var channel = mixer.CreateChannel()!;
        channel.clip = AudioClip.Create("tone", Sine(48000, 500f, 0.5f), 1);
        channel.outputAudioMixerGroup = mixer.FindGroup("Music");
        channel.loop = true;
        mixer.FindGroup("Music")!.pitch = 2f;
        channel.Play();

        // 8 blocks ≈ 0.17 s: 500 Hz played twice as fast is 1000 Hz, ≈ 171 rising crossings.
        int crossings = RisingCrossings(Render(mixer, 8));
        Assert.InRange(crossings, 168, 173);
    }

    [Fact]
    public void Group_fader_comes_after_its_effects_so_it_silences_an_echo_tail()
    {
        // Plays a short burst into the echo and returns two later blocks. The 200-frame clip ends
        // inside the first block, so whatever those blocks hold comes from the echo's own repeats.
        static float[] TailAfterBurst(bool lowerFader)
        {
            var mixer = AudioMixer.CreateDefault();
            var sfx = mixer.FindGroup("SFX")!;
            var echo = sfx.GetEffect<EchoEffect>()!;
            echo.delay = 5f;
            echo.decay = 0.9f;
            echo.wetMix = 1f;
            var channel = mixer.CreateChannel()!;
            channel.clip = Constant(0.3f, 200);
            channel.outputAudioMixerGroup = sfx;
            channel.Play();
            Render(mixer, 2);
            if (lowerFader)
            {
                // The fader drops only after the echo has taken in the burst. If the fader came
                // before the effects, it would cut new input only, and the repeats already stored
                // would still be heard.
                sfx.volume = -80f;
            }

            // One block for the fader's ramp, then the tail.
            Render(mixer);
            return Render(mixer, 2);
        }

        Assert.True(Rms(TailAfterBurst(lowerFader: false)) > 0.01, "the echo rings on after the burst");
        Assert.Equal(0.0, Rms(TailAfterBurst(lowerFader: true)));
    }

    /// <summary>
    /// Follows one mixer through sound, echo, silence and a new sound, to show that a level set
    /// while nothing plays is in force when sound returns.
    /// </summary>
    [Fact]
    public void After_everything_has_rung_out_the_mixer_idles_and_wakes_with_the_levels_set_meanwhile()
    {
        var mixer = AudioMixer.CreateDefault();
        var sfx = mixer.FindGroup("SFX")!;
        sfx.GetEffect<EchoEffect>()!.wetMix = 1f;
        var channel = mixer.CreateChannel()!;
        // At 300 frames the clip is long over when the echo returns, so the window from frame
        // 12000 to 12300 holds the echo alone. The 15 blocks rendered next are 15360 frames and
        // cover it.
        channel.clip = Constant(0.5f, 300);
        channel.outputAudioMixerGroup = sfx;
        channel.Play();
        // The default echo comes back after 250 ms, i.e. at frame 12000.
        var ringing = Render(mixer, 15);
        Assert.True(Rms(ringing.AsSpan(2 * 12000, 2 * 300)) > 0.1, "the echo rings after the sound");

        // Two seconds of line and a decay of 0.5: well within ten seconds the tail is gone.
        var later = Render(mixer, 500);
        // Compares the last 50 blocks with exactly 0 rather than a small limit, so a faint, still
        // decaying tail would fail.
        Assert.All(later.AsSpan(later.Length - (50 * AudioFormat.BlockSamples)).ToArray(), s => Assert.Equal(0f, s));

        mixer.SetFloat("sfxVolume", -6.0206f);
        // This silent block lets the mixer take up the new level before the next sound starts.
        Render(mixer);
        channel.clip = Constant(0.4f, 4 * Block);
        channel.Play();
        var woken = Render(mixer);
        // Half gain on the 0.4 clip gives 0.2 at frame 600 of the first block. Had the level still
        // been ramping from 1 to 0.5, the gain there would be about 0.71 and the sample about
        // 0.28.
        Assert.Equal(0.2f, woken[2 * 600], 3);
    }

    /// <summary>
    /// The first case shows that the filter really removes the tone, without which the bypassed
    /// cases would prove nothing. With bypass on, the full 0.354 RMS comes through, and lowering
    /// the group to half gain brings it to about 0.177, inside the last range.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.0, 0.05)]
    [InlineData(true, false, 0.33, 0.37)]
    [InlineData(true, true, 0.165, 0.19)]
    public void Bypass_skips_effects_but_keeps_group_levels(bool bypass, bool halveGroup, double minRms, double maxRms)
    {
        var mixer = AudioMixer.CreateDefault();
        var sfx = mixer.FindGroup("SFX")!;
        sfx.GetEffect<LowPassEffect>()!.cutoff = 200f;
        if (halveGroup)
        {
            sfx.volume = -6.0206f;
        }

        var channel = mixer.CreateChannel()!;
        channel.clip = AudioClip.Create("hiss", Sine(48000, 8000f, 0.5f), 1);
        channel.outputAudioMixerGroup = sfx;
        channel.bypassEffects = bypass;
        channel.Play();

        var output = Render(mixer, 6).AsSpan(2 * AudioFormat.BlockSamples);

        // An 8 kHz tone of amplitude 0.5 has an RMS of 0.354; a 200 Hz low-pass all but removes it.
        Assert.InRange(Rms(output), minRms, maxRms);
    }

    /// <summary>
    /// The block rendered before the change gives the ramp an old level to start from.
    /// </summary>
    [Fact]
    public void Level_changes_ramp_over_one_block_instead_of_jumping()
    {
        var mixer = AudioMixer.CreateDefault();
        var channel = mixer.CreateChannel()!;
        channel.clip = Constant(0.8f, 20 * Block);
        channel.outputAudioMixerGroup = mixer.FindGroup("Music");
        channel.Play();
        Render(mixer);

        channel.volume = 0f;
        var ramp = Render(mixer);
        // An even fall from 0.8 to 0 over 1024 frames moves about 0.0008 a frame. The limit is one
        // and a half times that, whereas a jump would show a single step of 0.8.
        Assert.True(MaxStep(ramp) < 0.8f / Block * 1.5f, "the volume falls smoothly");
        // Index ^2 is the left sample of the last frame, so the ramp has to arrive within its own
        // block.
        Assert.Equal(0f, ramp[^2], 4);

        // Group and channel change together in opposite directions. After the one block of ramp
        // the silent group must win outright, with samples of exactly 0.
        mixer.SetFloat("musicVolume", -80f);
        channel.volume = 1f;
        Assert.All(Render(mixer, 2).AsSpan(AudioFormat.BlockSamples).ToArray(), s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// Checks both directions of the link: the value set by name reads back unchanged, in decibels
    /// for volumes, and is also found on the group itself. The names must match in case exactly as
    /// written here.
    /// </summary>
    [Theory]
    [InlineData("musicVolume", "Music", false, -12.5f)]
    [InlineData("sfxVolume", "SFX", false, -49.5f)]
    [InlineData("MusicPitch", "Music", true, 0.5f)]
    [InlineData("SFXPitch", "SFX", true, 0f)]
    [InlineData("MasterVolume", "Master", false, -3f)]
    public void Exposed_parameters_set_and_read_their_group(string parameter, string group, bool isPitch, float value)
    {
        var mixer = AudioMixer.CreateDefault();

        Assert.True(mixer.SetFloat(parameter, value));

        Assert.True(mixer.GetFloat(parameter, out float read));
        Assert.Equal(value, read);
        var g = mixer.FindGroup(group)!;
        Assert.Equal(value, isPitch ? g.pitch : g.volume);
    }

    /// <summary>
    /// Without a floor, 100 steps of 5 dB from -12.5 would end at -512.5. Since every step starts
    /// from the value read back, a clamped level stays on the floor.
    /// </summary>
    [Fact]
    public void Exposed_levels_are_clamped_and_lowering_by_steps_stops_at_silence()
    {
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("musicVolume", -12.5f);
        for (int frame = 0; frame < 100; frame++)
        {
            mixer.GetFloat("musicVolume", out float level);
            mixer.SetFloat("musicVolume", level - 5f);
        }

        mixer.GetFloat("musicVolume", out float final);
        Assert.Equal(Decibels.Silence, final);
        mixer.SetFloat("sfxVolume", 50f);
        mixer.GetFloat("sfxVolume", out float loud);
        Assert.Equal(Decibels.Maximum, loud);
    }

    /// <summary>
    /// Lookup is case-sensitive, and a group path such as Music/volume, though valid as a target in
    /// a layout, is not itself a parameter name.
    /// </summary>
    [Theory]
    [InlineData("MusicVolume")]
    [InlineData("musicvolume")]
    [InlineData("")]
    [InlineData("Music/volume")]
    public void Unknown_parameter_names_are_logged_errors(string parameter)
    {
        using var host = new EngineHost();
        var mixer = AudioMixer.CreateDefault();

        Assert.False(mixer.SetFloat(parameter, -10f));
        Assert.False(mixer.GetFloat(parameter, out float value));

        Assert.Equal(0f, value);
        // SetFloat and GetFloat each log their own error with the name in quotes, hence two.
        Assert.Equal(2, host.log.entries.Count(e => e.kind == LogKind.Error && e.text.Contains($"\"{parameter}\"")));
        mixer.GetFloat("musicVolume", out float music);
        Assert.Equal(0f, music);
    }

    /// <summary>
    /// Unlike volumes, which are clamped, a negative or non-finite pitch is rejected and logged.
    /// Zero is not among these cases because it is a valid pitch.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_group_pitch_is_refused_and_the_old_one_kept(float pitch)
    {
        using var host = new EngineHost();
        var mixer = AudioMixer.CreateDefault();
        // Starting from 0.5 instead of 1 tells a kept value from one reset to normal pitch.
        mixer.SetFloat("SFXPitch", 0.5f);

        mixer.SetFloat("SFXPitch", pitch);

        mixer.GetFloat("SFXPitch", out float read);
        Assert.Equal(0.5f, read);
        Assert.True(host.log.Contains(LogKind.Error, "pitch"));
    }

    /// <summary>
    /// An exposed name maps to group/parameter or group/effect/parameter. The group part is the
    /// bare name even for a nested group, as in Stingers/pitch.
    /// </summary>
    [Fact]
    public void Layout_is_read_from_yaml_with_nested_groups_effects_and_exposed_parameters()
    {
        const string yaml = """
            name: Test
            master:
              name: Master
              groups:
                - name: Music
                  volume: -6
                  groups:
                    - name: Stingers
                      pitch: 1.5
                - name: SFX
                  effects:
                    - { type: lowpass, cutoff: 1200, resonance: 2 }
                    - { type: echo, delay: 80, wetMix: 0.25 }
            exposed:
              stingerPitch: Stingers/pitch
              sfxCutoff: SFX/lowpass/cutoff
              sfxEchoDelay: SFX/echo/delay
            """;

        var mixer = AudioMixer.FromYaml(yaml, "test.yaml");

        // Groups are listed depth first, each parent ahead of its children, so Stingers comes
        // before SFX.
        Assert.Equal(["Master", "Music", "Stingers", "SFX"], mixer.groups.Select(g => g.name));
        Assert.Same(mixer.FindGroup("Music"), mixer.FindGroup("Stingers")!.parent);
        Assert.Equal(-6f, mixer.FindGroup("Music")!.volume);
        mixer.GetFloat("stingerPitch", out float pitch);
        mixer.GetFloat("sfxCutoff", out float cutoff);
        mixer.GetFloat("sfxEchoDelay", out float delay);
        Assert.Equal((1.5f, 1200f, 80f), (pitch, cutoff, delay));
        Assert.Equal(2f, mixer.FindGroup("SFX")!.GetEffect<LowPassEffect>()!.resonance);
        Assert.Equal(0.25f, mixer.FindGroup("SFX")!.GetEffect<EchoEffect>()!.wetMix);
        // Effect parameters set by name are clamped as well, here to 22000.
        mixer.SetFloat("sfxCutoff", 99999f);
        mixer.GetFloat("sfxCutoff", out cutoff);
        Assert.Equal(22000f, cutoff);
    }

    /// <summary>
    /// Three ways to be unusable as a whole: broken YAML syntax, a master that is null (~), and a
    /// key the layout does not know. In such cases no part of the layout is kept.
    /// </summary>
    [Theory]
    [InlineData("master: [unclosed", "could not be read")]
    [InlineData("name: NoMaster\nmaster: ~", "no master group")]
    [InlineData("master:\n  name: Master\n  colour: red", "could not be read")]
    public void Unreadable_layout_is_logged_and_gives_the_default_mixer(string yaml, string fragment)
    {
        using var host = new EngineHost();

        var mixer = AudioMixer.FromYaml(yaml, "broken.yaml");

        Assert.True(host.log.Contains(LogKind.Error, "broken.yaml"));
        Assert.True(host.log.Contains(LogKind.Error, fragment));
        // The broken layouts define no musicVolume, so a successful set shows that the default
        // mixer was returned.
        Assert.True(mixer.SetFloat("musicVolume", -3f));
    }

    /// <summary>
    /// Here the YAML itself is readable, so each bad entry costs only itself and the rest of the
    /// layout still loads.
    /// </summary>
    [Fact]
    public void Faults_inside_a_layout_are_logged_and_skipped()
    {
        const string yaml = """
            master:
              name: Master
              groups:
                - name: SFX
                  effects:
                    - { type: reverb }
                    - { type: echo, feedback: 0.5 }
                    - { type: lowpass, cutoff: loud }
                - name: SFX
            exposed:
              good: SFX/volume
              ghost: Nowhere/volume
              wrong: SFX/echo/feedback
            """;
        using var host = new EngineHost();

        var mixer = AudioMixer.FromYaml(yaml, "faults.yaml");

        Assert.True(host.log.Contains(LogKind.Error, "unknown effect type \"reverb\""));
        Assert.True(host.log.Contains(LogKind.Error, "no parameter \"feedback\""));
        Assert.True(host.log.Contains(LogKind.Error, "\"loud\" is not a number"));
        Assert.True(host.log.Contains(LogKind.Error, "used twice"));
        Assert.True(host.log.Contains(LogKind.Error, "\"ghost\""));
        Assert.True(host.log.Contains(LogKind.Error, "\"wrong\""));
        Assert.Equal(["good"], mixer.exposedParameters);
        // The unknown reverb is dropped, but echo and lowpass stay without their bad settings,
        // which leaves two. It also shows that the first SFX group is the one kept, as the second
        // has no effects.
        Assert.Equal(2, mixer.FindGroup("SFX")!.effects.Count);
    }
}
