/*
 * Checks how volume settings, sliders and speed calls reach the mixer, and when SoundManager sets
 * itself up. Most tests start a level, change a setting through SoundManager.Script or a bound
 * slider, and read the result back as a mixer parameter in decibels or as a pitch. The setup tests
 * instead add a manager to a bare GameFixture, so they control when Start runs and what the
 * settings record holds. Sliders must be assigned to the data getter before BindVolumeSliders, or
 * their changes reach nothing.
 */
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Audio;
using Quibbet.Flow;
using Quibbet.Progress;
using Quibbet.Tests.LevelPlay;

namespace Quibbet.Tests.Audio;

public class SoundManagerTests
{
    /// <summary>
    /// Above 0 the rule is percent / 100 * 50 - 50, so 75 gives 37.5 - 50 = -12.5 dB. Values of 0
    /// or less skip the rule and give -80.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)] // the bottom mutes
    [InlineData(-5f, -80f)]
    [InlineData(1f, -49.5f)] // a jump of more than 30 dB from mute
    [InlineData(75f, -12.5f)]
    [InlineData(100f, 0f)]
    [InlineData(150f, 0f)] // above the top stays at the top
    public void Percentages_become_decibels(float percent, float db)
    {
        using var run = new LevelRun("1_1");
        var sound = SoundManager.Script!;
        Assert.Equal(db, sound.GetVolumeByPercentage(percent), 3);
    }

    [Fact]
    public void A_fresh_settings_record_puts_both_groups_at_75_percent()
    {
        using var run = new LevelRun("1_1");
        var mixer = SoundManager.Script!.Mixer;
        Assert.True(mixer.GetFloat("musicVolume", out float music));
        Assert.True(mixer.GetFloat("sfxVolume", out float sfx));
        Assert.Equal((-12.5f, -12.5f), (music, sfx));
        Assert.True(SoundManager.Script.initialized);
    }

    [Fact]
    public void Setup_before_the_first_frame_step_does_nothing_and_acts_once_after_it()
    {
        using var game = new GameFixture();
        var sound = new GameObject("Sound").AddComponent<SoundManager>();
        // This call comes before any frame step and must leave initialized false, so that a later
        // call can still do the work.
        sound.Setup();
        Assert.False(sound.initialized);

        game.host.Tick(0.02); // Start runs
        sound.Setup(); // the scene load's call
        Storage.GameSettings.MusicVolume = 10;
        sound.Setup(); // once per run: the changed record is not read again
        Assert.True(sound.initialized);
        // Still the default and not 10, because the third call returned without reading the
        // record.
        Assert.Equal(SettingsData.DefaultVolume, sound.musicVolume);
    }

    [Theory]
    [InlineData(250, 100)]
    [InlineData(-3, 0)]
    public void A_stored_volume_out_of_range_is_kept_in_range_with_a_warning(int stored, int used)
    {
        using var game = new GameFixture();
        Storage.GameSettings.MusicVolume = stored;
        // The bad value has to be in the record before Setup, which reads it once and keeps it
        // within 0 to 100.
        var sound = new GameObject("Sound").AddComponent<SoundManager>();
        game.host.Tick(0.02);
        sound.Setup();
        Assert.True(sound.initialized);
        Assert.Equal(used, sound.musicVolume);
        Assert.Contains(game.host.log.entries, e => e.kind == LogKind.Warning && e.text.Contains($"MusicVolume {stored} is outside", StringComparison.Ordinal));
    }

    [Fact]
    public void Slider_values_are_stored_truncated_and_a_music_change_during_a_pause_restores_its_pitch()
    {
        using var run = new LevelRun("1_1");
        var sound = SoundManager.Script!;
        var getter = DataManager.dataGetter!;
        getter.musicSlider = new GameObject("Music Slider").AddComponent<Engine.UI.Slider>();
        getter.BindVolumeSliders();
        // Pitch 0 and the paused flag are set directly to stand for a paused game, without running
        // the slow-down.
        sound.SetMusicSpeed(0f);
        run.manager.paused = true;

        getter.musicSlider.value = 66.9f;

        Assert.Equal(66, Storage.GameSettings.MusicVolume);
        Assert.True(sound.Mixer.GetFloat("MusicPitch", out float pitch));
        Assert.Equal(1f, pitch);
        Assert.True(sound.Mixer.GetFloat("musicVolume", out float level));
        // The record drops the fraction, but the mixer gets the full slider value: 66.9 gives
        // 33.45 - 50 = -16.55 dB, where 66 would give -17.
        Assert.Equal((66.9f / 100f * 50f) - 50f, level, 3);
    }

    [Fact]
    public void Dragging_the_effects_slider_plays_one_test_sound_a_quarter_second_after_the_last_change()
    {
        using var run = new LevelRun("1_1");
        var getter = DataManager.dataGetter!;
        var slider = new GameObject("Effects Slider").AddComponent<Engine.UI.Slider>();
        var test = slider.gameObject.AddComponent<AudioSource>();
        test.playOnAwake = false;
        // The clip is all zeros, which is enough because only isPlaying is read.
        test.clip = AudioClip.Create("test", new float[48000], 1);
        getter.sfxSlider = slider;
        getter.BindVolumeSliders();

        // Each change comes 0.05 s after the last, well inside the quarter-second delay, so the
        // wait must start over each time for the sound to stay off.
        for (int i = 1; i <= 5; i++)
        {
            slider.value = i * 10;
            run.host.Tick(0.05); // a drag: a change every 0.05 s
        }

        Assert.False(test.isPlaying);
        Assert.Equal(50, Storage.GameSettings.SFXVolume);
        run.host.Tick(0.1);
        Assert.False(test.isPlaying); // 0.15 s after the last change
        // This brings the time since the last change to 0.3 s, past the delay, and the short tick
        // after it to 0.31 s.
        run.host.Tick(0.15);
        run.host.Tick(0.01);
        Assert.True(test.isPlaying);

        test.Stop();
        // The delay runs out while the source is disabled. Enabling it afterwards must not bring
        // the sound back, so a missed test sound is dropped and not held over.
        test.enabled = false;
        slider.value = 20;
        run.host.Tick(0.3);
        test.enabled = true;
        run.host.Tick(0.01);
        Assert.False(test.isPlaying); // nothing plays while the slider's source is off
    }

    /// <summary>
    /// Binding adds an AudioSource to a slider that has none, with the menu tap's clip, and routes
    /// it to the SFX group so that the slider's own level applies to it.
    /// </summary>
    [Fact]
    public void An_effects_slider_without_a_source_gets_the_menu_tap_as_its_test_sound()
    {
        using var run = new LevelRun("1_1");
        var getter = DataManager.dataGetter!;
        getter.sfxSlider = new GameObject("Effects Slider").AddComponent<Engine.UI.Slider>();
        getter.BindVolumeSliders();
        var test = getter.sfxSlider.GetComponent<AudioSource>()!;
        Assert.Same(SoundManager.Script!.sfx!.menuGeneric!.clip, test.clip);
        Assert.Equal("SFX", test.outputAudioMixerGroup!.name);

        foreach (var track in MusicManager.script!.trackList)
        {
            track!.source!.mute = true; // the test sound alone
        }

        SoundManager.Script.sfx.roll!.mute = true;
        run.host.Tick(1.0); // the level's opening sounds ring out
        // The capture is attached only after the opening sounds have ended, so its first frame
        // lies just before the slider change and frame numbers measure the delay.
        var capture = new CaptureAudioOutput();
        AudioSystem.Current.UseOutput(capture);
        getter.sfxSlider.value = 40;
        // 30 ticks of 0.02 s cover 0.6 s, enough for the delay and the sound after it.
        for (int i = 0; i < 30; i++)
        {
            run.host.Tick(0.02);
        }

        int due = (int)(SoundManager.sliderDelay * AudioFormat.SampleRate);
        var heard = capture.samples.ToArray();
        // Halving turns an index into interleaved stereo into a frame. If nothing is loud enough
        // the index is -1, and -1 / 2 is 0, which reads as sound from the very first frame.
        int first = Array.FindIndex(heard, v => Math.Abs(v) > 0.0005f) / 2;
        Assert.True(first >= due - 1100, $"nothing before the delay: sound from frame {first}, due at {due}: " + Playing());
        // Two values per frame make 2 * due the first sample after the delay.
        Assert.Contains(heard.Skip(2 * due), v => Math.Abs(v) > 0.001f);
        Assert.True(SoundManager.Script.Mixer.GetFloat("sfxVolume", out float level));
        // 40 percent gives 20 - 50 = -30 dB.
        Assert.Equal(-30f, level, 3);
    }

    [Fact]
    public void Pitches_follow_the_speed_calls_and_a_time_scale_reset_brings_both_back()
    {
        using var run = new LevelRun("1_1");
        var sound = SoundManager.Script!;
        sound.SetMusicSpeed(0.25f);
        sound.SetSFXSpeed(0.5f);
        Assert.Equal((0.25f, 0.5f), Pitches(sound));

        // The reset belongs to the game manager, yet it has to restore both mixer pitches along
        // with the time scale.
        run.manager.ResetTimeScale();

        Assert.Equal((1f, 1f), Pitches(sound));
    }

    [Fact]
    public void The_iris_lowers_the_music_and_the_next_scene_load_brings_it_back()
    {
        using var run = new LevelRun("1_1");
        var sound = SoundManager.Script!;
        sound.SubtractFromVolume(20f);
        Assert.True(sound.Mixer.GetFloat("musicVolume", out float lowered));
        // The 20 is taken off in decibels, from the default level: -12.5 - 20 = -32.5.
        Assert.Equal(-32.5f, lowered, 3);

        sound.UpdateSliders(); // what every scene load does

        Assert.True(sound.Mixer.GetFloat("musicVolume", out float back));
        Assert.Equal(-12.5f, back, 3);
    }

    [Fact]
    public void Back_in_the_menu_after_a_level_the_music_is_at_its_set_level_again()
    {
        using var game = new Attempt.AttemptGame();
        game.StartLevel(1, 1);
        var sound = SoundManager.Script!;
        sound.SubtractFromVolume(30f); // as the closing iris does

        game.manager.LoadMainMenu();
        // Loading the menu takes an unknown number of frames, so the test ticks until the level is
        // gone and the menu exists, then a few frames more before reading the mixer.
        Assert.True(game.TickUntil(() => !DataManager.InLevel && DataManager.mainMenu is not null), game.fixture.Problems());
        game.Tick(5);

        Assert.True(sound.Mixer.GetFloat("musicVolume", out float level));
        Assert.Equal(-12.5f, level, 3);
        Assert.Equal(MusicManager.Tracks.Menu, MusicManager.script!.track);
        Assert.True(MusicManager.script.TrackIsPlaying(MusicManager.Tracks.Menu));
    }

    [Fact]
    public void A_second_sound_manager_removes_itself()
    {
        using var run = new LevelRun("1_1");
        var first = SoundManager.Script;
        var second = new GameObject("Another").AddComponent<SoundManager>();
        // The newcomer is removed once a frame has run, and the first manager keeps its place in
        // Script.
        run.host.Tick(0.02);
        Assert.Same(first, SoundManager.Script);
        Assert.True(second.isDestroyed);
    }

    /// <summary>
    /// Names the unmuted sources that are playing, with their volumes, so a failed delay check
    /// shows which sound came early.
    /// </summary>
    private static string Playing()
    {
        var all = new List<AudioSource>();
        Engine.EngineObject.FindObjectsOfType(all);
        return string.Join(",", all.Where(x => x.isPlaying && !x.mute).Select(x => $"{x.name} {x.volume}"));
    }

    /// <summary>
    /// Reads both pitches from the mixer itself, so the tests see what the speed calls really set.
    /// </summary>
    private static (float music, float sfx) Pitches(SoundManager sound)
    {
        sound.Mixer.GetFloat("MusicPitch", out float music);
        sound.Mixer.GetFloat("SFXPitch", out float sfx);
        return (music, sfx);
    }
}
