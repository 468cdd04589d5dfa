/*
 * Checks motion comic clips from their YAML text to the draw commands they end in. The Parse
 * helper turns text into a clip and fails the test if the loader refuses it, so the tests of bad
 * input call MotionComicLoader directly and read its error list. The playback tests give a clip to
 * the player of a VideoStage, call Play, tick until the player is playing, and then compare the
 * stage's event strings and the player's frame with the time ticked. The drawing test reads the
 * passes of RenderSystem.current instead.
 */
using Quibbet.Engine.Rendering;
using Quibbet.Engine.Video;
using Quibbet.Engine.Video.MotionComic;

namespace Quibbet.Engine.Tests.Video;

public class MotionComicTests
{
    /// <summary>Ten frames at 10 a second: two panels, a camera move, cues at frames 0, 4 and 9.</summary>
    private const string Clip = """
        size: [100, 200]
        frameRate: 10
        frames: 10
        background: "#102030"
        cues:
          - { frame: 4, sound: pop }
          - { frame: 0, music: Dialogue }
          - { frame: 9, sound: bang }
        camera:
          - { frame: 0, centre: [50, 100], zoom: 1 }
          - { frame: 8, centre: [50, 50], zoom: 2 }
        panels:
          - rect: [5, 5, 90, 90]
            pictures:
              - { art: ball, at: [50, 50], moveTo: [20, 50], size: 40, turn: 90 }
            boxes:
              - { kind: speech, from: 2, text: "Hello there, reader", at: [10, 10], width: 80, size: 10, tail: [50, 50] }
          - rect: [5, 105, 90, 90]
            from: 5
            slide: 3
        """;

    /// <summary>
    /// Asserts before returning, with the loader's errors as the failure message, so callers get a
    /// usable clip and a broken test clip explains itself. A caller that wants to inspect the
    /// errors can pass its own list.
    /// </summary>
    private static MotionComicClip Parse(string text, List<string>? errors = null)
    {
        errors ??= [];
        var clip = MotionComicLoader.Parse(text, "test.yaml", new VideoStage.Art(), errors);
        Assert.True(clip != null, string.Join("\n", errors));
        return clip;
    }

    [Fact]
    public void A_clip_reads_its_size_rate_length_panels_camera_and_cues_in_frame_order()
    {
        var clip = Parse(Clip);
        Assert.Equal((100, 200, 10.0, 10L), (clip.width, clip.height, clip.frameRate, clip.frameCount));
        // 10 frames at 10 a second last one second.
        Assert.Equal(1.0, clip.length, 6);
        Assert.Equal(2, clip.panels.Count);
        // The text lists the cues as 4, 0, 9, so this order shows that the loader sorts them.
        Assert.Equal([0L, 4L, 9L], clip.cues.Select(c => c.frame));
        Assert.Equal(VideoCueKind.Music, clip.cues[0].kind);

        // Times default to the panel's; the camera eases between its keys and holds after the last.
        Assert.Equal((0L, 9L), (clip.panels[0].pictures[0].from, clip.panels[0].pictures[0].to));
        // The box sets its start alone; its end falls back to the panel's, which in turn is the
        // clip's last frame, 10 - 1 = 9.
        Assert.Equal((2L, 9L), (clip.panels[0].boxes[0].from, clip.panels[0].boxes[0].to));
        // Frame 4 is halfway between the keys at 0 and 8, where the zoom is midway between 1 and
        // 2.
        Assert.Equal(1.5f, clip.CameraAt(4).zoom, 4);
        Assert.Equal(2f, clip.CameraAt(9).zoom);
        Assert.Equal(new System.Numerics.Vector2(50, 50), clip.CameraAt(9).centre);
    }

    /// <summary>
    /// The steps run from much shorter than a clip frame to longer than three. At 0.35 s the ticks
    /// land on frames 3 and 7 and then past the end at 1.05 s, so cue 4 has to be raised by a tick
    /// that jumps over it and cue 9 by the tick that ends the clip.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0)]
    [InlineData(1.0 / 144.0)]
    [InlineData(1.0 / 24.0)]
    [InlineData(0.35)]
    public void Playback_shows_the_frame_the_real_time_holds_and_every_cue_once_in_order_at_any_frame_rate(double delta)
    {
        using var stage = new VideoStage();
        stage.player.clip = Parse(Clip);
        stage.player.Play();
        Assert.True(stage.TickUntil(() => stage.player.isPlaying, delta));
        // The cue at frame 0 belongs to the start itself: it is already raised, after "prepared",
        // when the player first reports that it is playing.
        Assert.Equal(["prepared", "cue 0 Music Dialogue"], stage.events);

        // Time counts from the first frame after play began.
        double played = 0;
        while (stage.player.isPlaying)
        {
            stage.host.Tick(delta);
            played += delta;
            // The tick that ends the clip has no running frame to compare, so it is skipped here;
            // the frame it leaves behind is checked after the loop.
            if (stage.player.isPlaying)
            {
                // The tolerance covers rounding in the summed time: six ticks of 1/60 s should
                // make 0.1 s and frame 1, but a sum a hair short would floor to 0.
                Assert.Equal((long)Math.Floor((played * 10) + VideoPlayer.FrameTolerance), stage.player.frame);
            }
        }

        Assert.Equal(["prepared", "cue 0 Music Dialogue", "cue 4 Sound pop", "cue 9 Sound bang", "end"], stage.events);
        // The last frame must be held for its full tenth of a second; the small allowance is for
        // rounding in the sum.
        Assert.True(played >= 1.0 - 1e-9, $"ended after {played} s of a one-second clip");
        Assert.Equal(9, stage.player.frame);
    }

    [Fact]
    public void Seeking_jumps_to_the_frame_and_raises_only_the_cues_after_it()
    {
        using var stage = new VideoStage();
        stage.player.clip = Parse(Clip);
        // Set before Play, so playback begins at frame 5 and the cues at 0 and 4 are passed over.
        stage.player.frame = 5;
        stage.player.Play();
        // Waiting for the end event as well keeps a player that has not started yet from
        // satisfying the condition.
        Assert.True(stage.TickUntil(() => !stage.player.isPlaying && stage.events.Contains("end")));
        Assert.Equal(["prepared", "cue 9 Sound bang", "end"], stage.events);
    }

    [Fact]
    public void A_frame_is_drawn_in_the_player_camera_only_with_bars_around_a_fitted_clip_and_nothing_allocated()
    {
        using var stage = new VideoStage();
        var other = new GameObject("Other").AddComponent<Camera>();
        other.depth = 5;
        stage.player.clip = Parse(Clip);
        stage.player.Play();
        Assert.True(stage.TickUntil(() => stage.player.isPlaying));
        // 1/60 s is a sixth of a clip frame, so the player is still on frame 0.
        stage.host.Tick(1.0 / 60.0);

        // Finds the camera's pass by searching, so the order of passes does not matter. It gives
        // the number of draw commands, or -1 if the camera has no pass.
        int Count(Camera c)
        {
            var rs = RenderSystem.current;
            for (int i = 0; i < rs.passCount; i++)
            {
                if (rs.GetPass(i).camera == c)
                {
                    return rs.GetPass(i).list.count;
                }
            }

            return -1;
        }

        // Frame 0: the background, the first panel's paper, its picture and its frame's four sides, and
        // two bars (the 1:2 clip in a 540:960 view leaves bars above and below); the box comes at frame 2.
        Assert.Equal(9, Count(stage.camera));
        // Expecting 0 and not -1 means that the second camera does have a pass, with none of the
        // clip's commands in it.
        Assert.Equal(0, Count(other));

        // Twelve rounds of the ten frames let first-use work, such as wrapping text, allocate
        // before the measurement. The last frame set is 9, which lies within the times of both
        // panels and the box.
        for (int i = 0; i < 120; i++)
        {
            stage.player.frame = i % 10; // every frame of the clip, its text wrapped already
            stage.host.Tick(1.0 / 60.0);
        }

        // This counter covers the current thread alone, so other threads cannot disturb the
        // result. Render is called directly, which leaves the rest of a host tick out of the
        // measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            RenderSystem.current.Render();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // Each bad clip, and where its error is reported.
    [Theory]
    [InlineData("size: [100, 200]\nframeRate: 10\nframes: 10\npanels: [ {rect: [0,0,10,10]", 5, "not valid YAML")]
    [InlineData("size: [100, 200]\nframeRate: 10\nframes: 10\ncolour: red\npanels: []", 4, "unknown key 'colour'")]
    [InlineData("size: [100, 200]\nframeRate: 10\nframes: 10\npanels:\n  - rect: [0, 0, 10, 10]\n    pictures:\n      - { art: missing, at: [1, 1], size: 5 }", 7, "no picture called 'missing'")]
    [InlineData("size: [100, 200]\nframeRate: 10\nframes: 10\npanels:\n  - rect: [0, 0, 10, 10]\n    from: 6\n    to: 3", 7, "comes before")]
    [InlineData("size: [100, 200]\nframeRate: 10\nframes: 10\npanels:\n  - rect: [0, 0, 10, 10]\n    to: 10", 6, "outside 0 to 9")]
    [InlineData("size: [100, 200]\nframeRate: 10\nframes: ten\npanels: []", 3, "expected a number")]
    [InlineData("size: [100]\nframeRate: 10\nframes: 10\npanels: []", 1, "list of 2 numbers")]
    [InlineData("size: [100, 200]\nframeRate: 10\nframes: 10\ncues:\n  - { frame: 1, sound: a, music: b }\npanels: []", 5, "either a sound or a music")]
    [InlineData("size: [100, 200]\nframeRate: 10\nframes: 10\ncamera:\n  - { frame: 5 }\n  - { frame: 2 }\npanels: []", 6, "increasing frame order")]
    [InlineData("size: [100, 200]\nframeRate: 10\nframes: 10\npanels:\n  - rect: [0, 0, 10, 10]\n    boxes:\n      - { kind: whisper, text: hi, at: [1, 1], width: 60 }", 7, "speech, caption or shout")]
    [InlineData("size: [100, 200]\nframeRate: 10\nframes: 10", 1, "'panels' is missing")]
    public void A_clip_with_an_error_gives_no_clip_and_names_file_line_and_column(string text, int line, string fragment)
    {
        var errors = new List<string>();
        Assert.Null(MotionComicLoader.Parse(text, "bad.yaml", new VideoStage.Art(), errors));
        Assert.Contains(errors, e => e.StartsWith($"bad.yaml:{line}:", StringComparison.Ordinal) && e.Contains(fragment, StringComparison.Ordinal));
    }

    [Fact]
    public void A_clip_file_of_random_bytes_is_an_error_and_no_clip()
    {
        string path = Path.Combine(Path.GetTempPath(), "quibbet-clip-" + Guid.NewGuid().ToString("N") + ".yaml");
        var bytes = new byte[4096];
        // A fixed seed repeats the same bytes on each run, so a failure can be reproduced.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        try
        {
            var errors = new List<string>();
            Assert.Null(MotionComicLoader.LoadFile(path, new VideoStage.Art(), errors));
            Assert.NotEmpty(errors);
            // The message begins with the bare file name, although the loader was given a full
            // path.
            Assert.StartsWith(Path.GetFileName(path) + ":", errors[0], StringComparison.Ordinal);
        }
        finally
        {
            // A failed assertion throws, so the file is deleted in a finally block.
            File.Delete(path);
        }
    }

    /// <summary>
    /// The three names are a step up to a parent folder, a rooted path and an empty name. Each must
    /// give null and an error, not an exception.
    /// </summary>
    [Theory]
    [InlineData("../levels/1_1")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void A_clip_name_that_leaves_the_video_folder_is_refused(string name)
    {
        var errors = new List<string>();
        Assert.Null(MotionComicLoader.LoadNamed(name, new VideoStage.Art(), errors));
        Assert.Contains("is not the name of a clip", errors[0], StringComparison.Ordinal);
    }
}
