/*
 * Tests how cutscenes play: chapter changes, pausing, fading out, music, screen sleep, loss of
 * focus and clips that fail. Most tests open a StoryStage, build a player with Player<T>, set its
 * options, call SetupVideo and then tick frames until a flag or the onVideoEnded event shows the
 * expected point. Options and listeners are set before SetupVideo, because playback begins there.
 * The stage runs at 60 frames a second while its clips run at 10, so one clip frame lasts about
 * six ticks.
 */
using Quibbet.Audio;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.Video;
using Quibbet.Story;

namespace Quibbet.Tests.Story;

public class VideoPlayerScriptTests
{
    /// <summary>Counts the end signals, as the fade's repetition is seen.</summary>
    public sealed class CountingPlayer : VideoPlayerScript
    {
        public int ends;

        /// <summary>
        /// The count goes up before the base method runs, so it already includes the current signal
        /// when the base raises onVideoEnded.
        /// </summary>
        public override void VideoEnded(bool stopped)
        {
            ends++;
            base.VideoEnded(stopped);
        }
    }

    /// <summary>
    /// Reads one of the animator's flags by its id; the player must already have its animator, as
    /// those built by StoryStage.Player do.
    /// </summary>
    private static bool Flag(VideoPlayerScript p, int id) => p.anim!.GetBool(id);

    /// <summary>The menu track selected and played for half a second, so it has a place to come back to.</summary>
    private static (MusicManager music, MusicPlayer menu) MenuMusicPlaying(StoryStage stage)
    {
        var music = MusicManager.script!;
        music.track = MusicManager.Tracks.Menu;
        for (int i = 0; i < 30; i++)
        {
            stage.host.Tick(StoryStage.Frame);
        }

        return (music, music.GetTrack(MusicManager.Tracks.Menu)!);
    }

    [Fact]
    public void A_one_clip_video_never_shows_the_controls_and_is_paused_at_its_end()
    {
        using var stage = new StoryStage();
        var player = stage.Player<VideoPlayerScript>(StoryStage.Clip("one", 5));
        // Pausing after chapters is on by default, so the missing controls below come from there
        // being a single clip and not from this option.
        Assert.True(player.pauseAfterChapters);
        player.SetupVideo(startPaused: false);
        bool controls = false;
        // The flag is gathered with |= on each check, so controls that showed for a single frame
        // and vanished again would still fail the test.
        Assert.True(stage.TickUntil(() =>
        {
            controls |= Flag(player, VideoPlayerScript.ControlsAnim);
            return player._currentChapterEnded;
        }));
        stage.host.Tick(StoryStage.Frame);
        Assert.False(controls || Flag(player, VideoPlayerScript.ControlsAnim));
        Assert.True(Flag(player, VideoPlayerScript.PausedAnim));
    }

    [Fact]
    public void Three_chapters_without_pauses_play_back_to_back_on_players_0_1_0_and_then_the_video_ends_once()
    {
        using var stage = new StoryStage();
        var clips = new[] { StoryStage.Clip("a", 3), StoryStage.Clip("b", 3), StoryStage.Clip("c", 3) };
        var player = stage.Player<VideoPlayerScript>(clips);
        player.pauseAfterChapters = false;
        int ended = 0;
        player.onVideoEnded.AddListener(() => ended++);
        var seen = new List<(string clip, int player)>();
        player.SetupVideo(startPaused: false);
        Assert.True(stage.TickUntil(() =>
        {
            // A clip is noted only when its name differs from the last one noted, so its many
            // frames give one entry. An overlap can show up as well: if c started on player 0
            // while b still ran on player 1, the list would read a, b, c, b.
            for (int i = 0; i < player.players.Count; i++)
            {
                if (player.players[i].isPlaying && player.players[i].clip is { } c && (seen.Count == 0 || seen[^1].clip != c.name))
                {
                    seen.Add((c.name, i));
                }
            }

            return ended > 0;
        }));
        // One more frame gives a repeated end signal the chance to raise the count above 1.
        stage.host.Tick(StoryStage.Frame);
        Assert.Equal([("a", 0), ("b", 1), ("c", 0)], seen);
        Assert.Equal(1, ended);
        Assert.DoesNotContain(player.players, p => p.isPlaying);
    }

    [Fact]
    public void Next_after_the_last_chapter_ends_the_video_and_a_second_tap_during_a_change_skips_nothing()
    {
        using var stage = new StoryStage();
        var player = stage.Player<VideoPlayerScript>(StoryStage.Clip("a", 3), StoryStage.Clip("b", 3));
        int ended = 0;
        player.onVideoEnded.AddListener(() => ended++);
        player.SetupVideo(startPaused: false);
        Assert.True(stage.TickUntil(() => player._currentChapterEnded));
        Assert.True(Flag(player, VideoPlayerScript.PausedAnim) && Flag(player, VideoPlayerScript.ControlsAnim));

        // Both calls happen without a frame between them. With only chapters 0 and 1, a second
        // call that took effect would go past the last chapter and raise ended to 1, so the index
        // of 1 and the count of 0 show it was ignored.
        player.PlayNextChapter();
        player.PlayNextChapter(); // the same tap again, while chapter b starts: ignored
        Assert.Equal(1, player._currentChapterInt);
        Assert.False(Flag(player, VideoPlayerScript.ControlsAnim));
        Assert.Equal(0, ended);

        Assert.True(stage.TickUntil(() => player._currentChapterEnded));
        Assert.Equal(0, ended); // waits for the player's choice
        // The end event is raised inside this call, as no frame is ticked before the count is
        // checked.
        player.PlayNextChapter();
        Assert.Equal(1, ended);
    }

    [Fact]
    public void With_a_fade_out_at_10_seconds_the_end_repeats_each_frame_until_the_fade_completes_the_video()
    {
        using var stage = new StoryStage();
        var player = stage.Player<CountingPlayer>(StoryStage.Clip("long", 300)); // 30 s
        player.fade = true;
        player.fadeOutTime = 10f;
        int completed = 0;
        player.onVideoEnded.AddListener(() => completed++);
        player.SetupVideo(startPaused: false);
        Assert.True(stage.TickUntil(() => player.ends > 0));
        // At 10 frames a second the fade starts at frame 100 of 300, and the range leaves room for
        // one clip frame of 0.1 seconds. The end signal thus comes from fadeOutTime, with 20
        // seconds of the clip left.
        Assert.InRange(player.players[0].time, 10.0, 10.1);
        Assert.False(Flag(player, VideoPlayerScript.ActiveAnim));
        Assert.True(Flag(player, VideoPlayerScript.PausedAnim));

        // The limit of 200 ticks is about 3.3 seconds, well short of the clip's remaining 20, so
        // only the fade can complete the video in time.
        Assert.True(stage.TickUntil(() => completed > 0, 200));
        Assert.True(player.ends > 10, $"the end was signalled {player.ends} times during the fade");
        int after = player.ends;
        stage.host.Tick(StoryStage.Frame);
        stage.host.Tick(StoryStage.Frame);
        Assert.Equal(after, player.ends); // the player stopped: no more end signals
        Assert.Equal(1, completed);
        Assert.False(player.players[0].isPlaying);
    }

    [Theory]
    // the cue's track name → the track it switches to (an unknown name, or the track already playing, switches nothing)
    [InlineData("Episode3", MusicManager.Tracks.Episode3)]
    [InlineData("episode2", MusicManager.Tracks.Episode2)] // names are read ignoring case
    [InlineData("NoSuchTrack", MusicManager.Tracks.Menu)]
    [InlineData("Menu", MusicManager.Tracks.Menu)]
    public void A_music_cue_switches_the_track_at_its_frame_and_the_menu_music_resumes_where_it_was_after(string cueTrack, MusicManager.Tracks during)
    {
        using var stage = new StoryStage();
        var (music, menu) = MenuMusicPlaying(stage);
        const long cueFrame = 12;
        var clip = StoryStage.Clip("cued", 40); // 4 s at 10 frames a second
        // The cue sits 1.2 seconds into the clip, which leaves 2.8 seconds for the fade, the new
        // track and the checks below.
        clip.cues.Add(new VideoCue(cueFrame, VideoCueKind.Music, cueTrack));
        var player = stage.Player<VideoPlayerScript>(clip);
        player.pauseAfterChapters = false;
        int ended = 0;
        player.onVideoEnded.AddListener(() => ended++);
        player.SetupVideo(startPaused: false);

        // Before its frame nothing changes; at its frame the menu track starts fading out, and once
        // the fade is over (half a second: five frames) the cue's track is the one selected.
        bool switched = during != MusicManager.Tracks.Menu;
        float full = menu.source!.volume;
        // Frame 11 is the last one before the cue, so neither the selected track nor the volume
        // may have changed yet.
        Assert.True(stage.TickUntil(() => player.CurrentPlayer.frame >= cueFrame - 1));
        Assert.Equal(MusicManager.Tracks.Menu, music.selectedTrack);
        Assert.Equal(full, menu.source.volume);
        // Frame 14 lies 0.2 seconds after the cue, inside the half-second fade, so the volume must
        // be lower but need not be zero. Without a switch it must still be at its full value.
        Assert.True(stage.TickUntil(() => player.CurrentPlayer.frame >= cueFrame + 2));
        Assert.Equal(switched, menu.source.volume < full);
        Assert.True(stage.TickUntil(() => player.CurrentPlayer.frame >= cueFrame + 7));
        Assert.Equal(during, music.selectedTrack);

        // The menu track fades out and waits, paused, at the place it had reached.
        Assert.True(stage.TickUntil(() => player.CurrentPlayer.frame >= cueFrame + 10)); // past the fade
        Assert.Equal(!switched, menu.IsPlaying);
        int heldAt = menu.CurrentSample;
        Assert.True(heldAt > 0);
        if (switched)
        {
            Assert.True(music.TrackIsPlaying(during));
            // Ten more clip frames are a whole second; an unchanged sample shows that the menu
            // track is really paused and not just playing silently.
            Assert.True(stage.TickUntil(() => player.CurrentPlayer.frame >= cueFrame + 20));
            Assert.Equal(heldAt, menu.CurrentSample);
        }

        // When the video is over the menu track is back, going on from there, not from its start.
        Assert.True(stage.TickUntil(() => ended > 0));
        // The menu track may need some frames to return after the end event, so up to 120 ticks,
        // two seconds, are allowed.
        Assert.True(stage.TickUntil(() => menu.IsPlaying && music.selectedTrack == MusicManager.Tracks.Menu, 120));
        for (int i = 0; i < 30; i++)
        {
            stage.host.Tick(StoryStage.Frame);
        }

        Assert.True(menu.IsPlaying);
        Assert.True(menu.CurrentSample > heldAt, $"{menu.CurrentSample} after {heldAt}");
        // The upper bound fits only a track that was held. Without a switch the menu plays on
        // through the remaining 18 clip frames, 1.8 seconds, and then through the final half
        // second as well.
        if (switched)
        {
            // Half a second and a fade in: far less than it had played before the cue.
            Assert.InRange(menu.CurrentSample - heldAt, 1, Engine.Audio.AudioFormat.SampleRate * 2);
            Assert.False(music.TrackIsPlaying(during));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_with_its_own_music_pauses_the_selected_track_and_resumes_it_where_it_was(bool ownMusic)
    {
        using var stage = new StoryStage();
        var (music, menu) = MenuMusicPlaying(stage);
        Assert.True(menu.IsPlaying);
        var player = stage.Player<VideoPlayerScript>(StoryStage.Clip("one", 10));
        player.videoContainsMusic = ownMusic;
        player.pauseAfterChapters = false;
        int ended = 0;
        player.onVideoEnded.AddListener(() => ended++);
        player.SetupVideo(startPaused: false);
        // The position is noted after one frame, when a video with its own music has already
        // paused the menu track; otherwise the track is still running and the value is just a
        // lower bound.
        stage.host.Tick(StoryStage.Frame);
        int pausedAt = menu.CurrentSample;
        Assert.Equal(!ownMusic, menu.IsPlaying);
        Assert.True(stage.TickUntil(() => ended > 0));
        if (ownMusic)
        {
            // TickUntil returns as soon as the event has been raised, without another frame, so a
            // resumed track has had no time to move on from the held sample.
            Assert.Equal(pausedAt, menu.CurrentSample); // held while the video played
        }

        stage.host.Tick(StoryStage.Frame);
        Assert.True(menu.IsPlaying);
        Assert.Equal(MusicManager.Tracks.Menu, music.selectedTrack);
        Assert.True(menu.CurrentSample >= pausedAt);
    }

    [Theory]
    // how the video ends: played out, stopped (a skip), its player switched off mid-chapter, or a chapter that cannot play
    [InlineData("played out")]
    [InlineData("stopped")]
    [InlineData("switched off")]
    [InlineData("broken file")]
    public void The_screen_stays_awake_while_a_video_plays_and_sleeps_as_the_system_decides_after_every_end(string end)
    {
        using var stage = new StoryStage();
        // A clip of 200 frames lasts 20 seconds, so the stopped and switched-off cases surely
        // interrupt it in the middle; three frames are enough for the case that plays out.
        VideoClip clip = end == "broken file" ? BrokenFile(stage) : StoryStage.Clip("one", end == "played out" ? 3 : 200);
        var player = stage.Player<VideoPlayerScript>(clip);
        player.pauseAfterChapters = false;
        player.SetupVideo(startPaused: false);
        // The screen is kept awake from SetupVideo itself, before the first frame, even for the
        // broken file whose failure shows up only later.
        Assert.Equal(Engine.ScreenState.NeverSleep, Screen.sleepTimeout);
        stage.host.Tick(StoryStage.Frame);
        switch (end)
        {
            case "played out":
                Assert.True(stage.TickUntil(() => player._currentChapterEnded));
                break;
            case "stopped":
                Assert.Equal(Engine.ScreenState.NeverSleep, Screen.sleepTimeout); // still playing
                player.Stop();
                break;
            case "switched off":
                // Here neither Stop nor the end of a chapter is involved: switching the object off
                // must by itself give the sleep setting back.
                player.gameObject.SetActive(false);
                break;
            default:
                // The failure is reported from work on another thread, so each tick also waits 10
                // milliseconds, which gives it about 10 seconds of real time at most.
                Assert.True(stage.TickUntil(() => player._currentChapterEnded, 1000, sleepMilliseconds: 10));
                break;
        }

        Assert.Equal(Engine.ScreenState.SystemSetting, Screen.sleepTimeout);
    }

    /// <summary>A video file that cannot be played: three bytes, and no ffmpeg to read them.</summary>
    private static VideoFileClip BrokenFile(StoryStage stage)
    {
        // Both tool paths point to a file that is not created in the fixture's own folder, so the
        // result does not depend on an ffmpeg installed on the machine.
        string missing = Path.Combine(stage.fixture.folder, "no-ffmpeg");
        string file = Path.Combine(stage.fixture.folder, "broken.webm");
        File.WriteAllBytes(file, [0, 1, 2]);
        return new VideoFileClip(file, new FfmpegTools(missing, missing));
    }

    [Fact]
    public void Leaving_the_app_during_a_chapter_and_coming_back_restarts_it_at_the_frame_it_had_reached()
    {
        using var stage = new StoryStage();
        var player = stage.Player<VideoPlayerScript>(StoryStage.Clip("a", 100), StoryStage.Clip("b", 100));
        player.SetupVideo(startPaused: false);
        Assert.True(stage.TickUntil(() => player.CurrentPlayer.frame >= 15));
        long at = player.CurrentPlayer.frame;
        // Focus is lost and regained without a frame between, so the restart has to work from the
        // position stored at that moment and not from one saved by a later tick.
        stage.host.RaiseFocus(false);
        stage.host.RaiseFocus(true);
        Assert.True(stage.TickUntil(() => player.CurrentPlayer.isPlaying));
        // The frame may be one further on, because ticking until the player runs again can also
        // advance it; a restart from the beginning would give a frame far below 15.
        Assert.InRange(player.CurrentPlayer.frame, at, at + 1);
        Assert.Equal(0, player._currentChapterInt);
    }

    [Fact]
    public void A_chapter_that_cannot_play_is_logged_as_a_player_error_and_the_video_ends_as_if_played_out()
    {
        using var stage = new StoryStage();
        string missing = Path.Combine(stage.fixture.folder, "no-ffmpeg");
        string file = Path.Combine(stage.fixture.folder, "clip.webm");
        File.WriteAllBytes(file, [0, 1, 2]);
        var player = stage.Player<VideoPlayerScript>(new VideoFileClip(file, new FfmpegTools(missing, missing)));
        player.pauseAfterChapters = false;
        int ended = 0;
        player.onVideoEnded.AddListener(() => ended++);
        player.SetupVideo(startPaused: false);
        // With pausing off, a failed chapter leads on to the end of the video without a tap, so a
        // broken clip cannot leave the game waiting on it.
        Assert.True(stage.TickUntil(() => ended > 0, 1000, sleepMilliseconds: 10));
        Assert.Contains(stage.host.log.entries, e => e.kind == LogKind.Error && e.text.StartsWith(VideoPlayerScript.PlayerErrorPrefix, StringComparison.Ordinal) && e.text.Contains("is ffmpeg installed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Width is fixed at 1080, so the aspect ratio handed to the fitter is 1080 / 2520, about
    /// 0.42857, for FitHorizontally and 1080 / 1920 = 0.5625 for the other modes. Only the first
    /// envelops its parent and may overflow it; the rest fit inside.
    /// </summary>
    [Theory]
    [InlineData(VideoAspectRatio.FitHorizontally, 2520, Engine.UI.AspectMode.EnvelopeParent)]
    [InlineData(VideoAspectRatio.FitInside, 1920, Engine.UI.AspectMode.FitInParent)]
    [InlineData(VideoAspectRatio.FitVertically, 1920, Engine.UI.AspectMode.FitInParent)]
    [InlineData(VideoAspectRatio.FitOutside, 1920, Engine.UI.AspectMode.FitInParent)]
    [InlineData(VideoAspectRatio.Stretch, 1920, Engine.UI.AspectMode.FitInParent)]
    [InlineData(VideoAspectRatio.NoScaling, 1920, Engine.UI.AspectMode.FitInParent)]
    public void A_cutscene_renders_into_a_1080_wide_texture_2520_high_only_when_fitted_by_width(VideoAspectRatio mode, int height, Engine.UI.AspectMode fit)
    {
        using var stage = new StoryStage();
        var menuCamera = new GameObject("Menu Camera");
        StoryMenu story;
        using (stage.host.BeginBuild())
        {
            story = Scenes.StoryBuilder.BuildMenu(menuCamera);
        }

        var viewer = story.cutscene1Button!;
        // The mode must be set before StartCutscene, which sizes the texture and sets up the
        // fitter within the call, as the checks follow without a frame.
        viewer.aspectRatio = mode;
        viewer.StartCutscene(false);
        var media = viewer.mediaViewer!;
        Assert.Equal((1080, height), (media.videoTexture!.width, media.videoTexture.height));
        // The camera has to render into the very texture that was measured, not merely one of
        // equal size, or the viewer would show an empty picture.
        Assert.Same(media.videoTexture, media.videoPlayer!.targetCamera!.targetTexture);
        Assert.Equal(fit, media.aspectRatioFitter!.aspectMode);
        Assert.Equal(1080f / height, media.aspectRatioFitter.aspectRatio, 5);
        Assert.True(media.showing);
    }

    [Fact]
    public void A_video_scene_without_a_level_or_scene_name_logs_and_stays()
    {
        using var stage = new StoryStage();
        var scene = stage.Player<VideoScene>(StoryStage.Clip("one", 2));
        // LoadNext is called directly, without SetupVideo, so the logged error comes from the
        // missing target alone and not from playback.
        scene.LoadNext();
        Assert.Contains(stage.host.log.entries, e => e.kind == LogKind.Error && e.text == VideoScene.NothingToLoadMessage);
    }
}
