/*
 * Checks which music track plays, where in its clip it stands and how it moves to another track.
 * Most tests start a level through LevelRun, drive the shared MusicManager.script, and advance
 * time by run.Run or run.host.Tick before reading sample positions. Positions are compared as
 * ranges, because mixing moves on while frames pass. The last test needs no level: it renders the
 * shipped clips straight through a mixer.
 */
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Audio;
using Quibbet.Tests.LevelPlay;
using Tracks = Quibbet.Audio.MusicManager.Tracks;

namespace Quibbet.Tests.Audio;

public class MusicManagerTests
{
    /// <summary>Largest sample step allowed across a loop seam (a click is a step well above the music's own).</summary>
    private const float SeamStepLimit = 0.02f;

    /// <summary>
    /// Level 20 of episode 3 still gets the episode's track while level 21 of episode 2 gets the
    /// bonus one, so the border lies between those numbers. An episode without its own track, such
    /// as 7, falls back to Episode1.
    /// </summary>
    [Theory]
    [InlineData(1, 1, Tracks.Episode1)]
    [InlineData(2, 5, Tracks.Episode2)]
    [InlineData(3, 20, Tracks.Episode3)]
    [InlineData(2, 21, Tracks.BonusEpisodes)] // bonus levels share one track
    [InlineData(1, 25, Tracks.BonusEpisodes)]
    [InlineData(7, 3, Tracks.Episode1)] // any other episode
    public void A_level_plays_its_episode_track_or_the_bonus_track(int episode, int level, Tracks expected)
    {
        Assert.Equal(expected, MusicManager.TrackFor(episode, level));
    }

    /// <summary>
    /// Three changes are made in turn: the same track, the same track with a forced restart, and a
    /// bonus level. Only the sample position tells the first two apart, as the track is Episode1 in
    /// both.
    /// </summary>
    [Fact]
    public void Consecutive_levels_with_one_track_keep_it_running_and_a_forced_restart_starts_it_over()
    {
        using var run = new LevelRun("1_4");
        var music = MusicManager.script!;
        Assert.Equal(Tracks.Episode1, music.track);
        Assert.True(music.TrackIsPlaying(Tracks.Episode1));
        run.Run(30);
        int before = music.GetCurrentTrack()!.CurrentSample;
        Assert.True(before > 0);

        MusicManager.SetMusic(1, 5);
        run.Run(1);
        Assert.True(music.GetCurrentTrack()!.CurrentSample > before, "the track went on");

        music.forceNextTrackToRestart = true;
        MusicManager.SetMusic(1, 5);
        run.Run(1);
        // At most two blocks in means the track began again; at least 1 means it is running. The
        // flag is cleared by its use, so it forces a single restart.
        Assert.InRange(music.GetCurrentTrack()!.CurrentSample, 1, 2 * AudioFormat.BlockFrames);
        Assert.False(music.forceNextTrackToRestart);

        MusicManager.SetMusic(1, 21);
        Assert.Equal(Tracks.BonusEpisodes, music.track);
        Assert.False(music.TrackIsPlaying(Tracks.Episode1));
    }

    [Fact]
    public void A_cross_fade_runs_on_real_time_while_the_game_is_frozen()
    {
        using var run = new LevelRun("1_1");
        var music = MusicManager.script!;
        music.track = Tracks.Menu;
        var menu = music.GetTrack(Tracks.Menu)!;
        var dialogue = music.GetTrack(Tracks.Dialogue)!;
        // With the time scale at 0, game time stands still, so a fade counted in it would never
        // advance.
        Time.timeScale = 0f;

        music.SwitchTrackWithFade(Tracks.Dialogue, true, 1f, 0.25f);
        // Halfway through the 1 s fade-out the volume is about 0.5. The next tick brings the total
        // to 1.01 s, just past its end, and 0.3 s more outlasts the 0.25 s fade-in.
        run.host.Tick(0.5);
        Assert.Equal(0.5f, menu.source!.volume, 1);
        Assert.Equal(Tracks.Menu, music.selectedTrack); // until the fade-out has ended
        run.host.Tick(0.51);
        Assert.Equal(Tracks.Dialogue, music.selectedTrack);
        Assert.False(menu.IsPlaying);
        Assert.False(dialogue.IsPlaying); // a fade-in is silent until its end
        int pausedAt = menu.CurrentSample;
        Assert.True(pausedAt > 0);
        run.host.Tick(0.3);
        Assert.True(dialogue.IsPlaying);
        Assert.Equal(dialogue.baseVolume, dialogue.source!.volume);

        // Here the second argument is false and the track left behind ends at sample 0. With true,
        // above, the menu track kept its position, which is what lets it resume now.
        music.SwitchTrackWithFade(Tracks.Menu, false, 0.1f, 0.1f);
        run.host.Tick(0.11);
        run.host.Tick(0.11);
        Assert.Equal(Tracks.Menu, music.selectedTrack);
        Assert.False(dialogue.IsPlaying);
        Assert.Equal(0, dialogue.CurrentSample); // stopped and rewound
        Assert.True(menu.IsPlaying);
        Assert.InRange(menu.CurrentSample, pausedAt, pausedAt + (int)(0.25 * AudioFormat.SampleRate)); // resumed where it paused, not from 0
    }

    [Fact]
    public void Pause_and_play_leave_the_selection_alone_and_play_resumes()
    {
        using var run = new LevelRun("1_1");
        var music = MusicManager.script!;
        run.Run(20);
        int at = music.GetCurrentTrack()!.CurrentSample;
        music.PauseMusic(Tracks.Episode1);
        run.Run(20);
        Assert.False(music.TrackIsPlaying(Tracks.Episode1));
        music.PlayMusic(Tracks.Episode1);
        run.Run(1);
        Assert.Equal(Tracks.Episode1, music.selectedTrack);
        // The 20 frames spent paused must not count: the position may be at most three blocks past
        // the one read before the pause.
        Assert.InRange(music.GetCurrentTrack()!.CurrentSample, at, at + (3 * AudioFormat.BlockFrames));
    }

    [Fact]
    public void A_track_past_its_loop_end_goes_on_from_its_loop_start_in_the_same_frame()
    {
        using var run = new LevelRun("1_1");
        var player = MusicManager.script!.GetCurrentTrack()!;
        player.loopStart = 1000;
        player.loopEnd = 50_000;
        // The position is set 10 samples past the loop end, and the tick adds no time, so the jump
        // back must come from the loop check itself. Landing on 1000 or a few samples later both
        // pass.
        player.source!.timeSamples = 50_010;
        run.host.Tick(0.0);
        Assert.InRange(player.CurrentSample, 1000, 1000 + 20);
    }

    [Fact]
    public void Loop_points_outside_the_clip_are_logged_once_and_the_whole_clip_loops()
    {
        using var run = new LevelRun("1_1");
        var player = MusicManager.script!.GetCurrentTrack()!;
        int samples = player.source!.clip!.samples;
        var bad = new GameObject("Bad").AddComponent<AudioSource>();
        bad.playOnAwake = false;
        bad.clip = player.source.clip;
        var badPlayer = bad.gameObject.AddComponent<MusicPlayer>();
        badPlayer.loopStart = 10;
        // The end lies 5000 samples beyond the clip. Both points are then replaced, by 0 and the
        // last sample, so even the valid start of 10 is given up.
        badPlayer.loopEnd = samples + 5000;
        badPlayer.Play();
        // Several frames pass so that an error repeated per frame would show up in the count.
        run.Run(3);
        Assert.Equal((0, samples - 1), (badPlayer.loopStart, badPlayer.loopEnd));
        Assert.Single(run.host.log.entries, e => e.kind == LogKind.Error && e.text.Contains("loop points", StringComparison.Ordinal));
    }

    [Fact]
    public void A_track_that_does_not_exist_is_a_logged_error_and_nothing_changes()
    {
        using var run = new LevelRun("1_1");
        var music = MusicManager.script!;
        music.track = (Tracks)9;
        music.SwitchTrackWithFade((Tracks)(-1), true, 0.1f, 0.1f);
        Assert.Equal(Tracks.Episode1, music.track);
        Assert.True(music.TrackIsPlaying(Tracks.Episode1));
        // One error comes from setting the track to 9 and one from fading to -1.
        Assert.Equal(2, run.host.log.entries.Count(e => e.kind == LogKind.Error && e.text.StartsWith("There is no music track", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_shipped_track_loops_without_a_click()
    {
        using var host = new EngineHost();
        var tracks = GameAudio.LoadClips(GameAudio.MusicFolder);
        // Clip names must match the enum's names exactly, so a new member of Tracks needs a music
        // clip of the same name.
        Assert.Equal(Enum.GetNames<Tracks>().Order(), tracks.Keys.Order());
        foreach (var (name, clip) in tracks)
        {
            var mixer = AudioMixer.CreateDefault();
            var channel = mixer.CreateChannel()!;
            channel.clip = clip;
            channel.loop = true;
            // Starting four blocks before the end and rendering eight puts the seam in the middle
            // of the output.
            channel.timeSamples = clip.samples - (4 * AudioFormat.BlockFrames);
            channel.Play();
            mixer.Flush();
            var output = new float[8 * AudioFormat.BlockSamples];
            mixer.Render(output);
            int seam = 4 * AudioFormat.BlockSamples;
            // Samples are interleaved, so each channel's first value after the seam is compared
            // with the one two places earlier.
            float step = Math.Max(Math.Abs(output[seam] - output[seam - 2]), Math.Abs(output[seam + 1] - output[seam - 1]));
            Assert.True(step < SeamStepLimit, $"{name}: a step of {step} at its loop seam");
            // Silence would pass the step check, so the output must also be audible.
            Assert.True(output.Max(Math.Abs) > 0.05f, $"{name} is heard around its seam");
        }
    }
}
