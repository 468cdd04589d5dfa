/*
 * Checks that the player prepares, plays and ends clips read from video files, and that it also
 * reaches its end when a file cannot be read. xUnit builds a new instance for each test, so the
 * constructor and Dispose give each one its own temporary folder. A test puts a file there, hands
 * it to a VideoStage's player as a VideoFileClip and ticks until the expected event arrives,
 * sleeping between ticks so that background work gets real time. MakeClip needs ffmpeg on the
 * path.
 */
using System.Diagnostics;
using Quibbet.Engine.Video;

namespace Quibbet.Engine.Tests.Video;

/// <summary>Video files through the system's ffmpeg: a clip the test makes, a damaged file, and no ffmpeg at all.</summary>
public sealed class VideoFileClipTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quibbet-video-" + Guid.NewGuid().ToString("N"));

    public VideoFileClipTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Runs after the test method, whose using declaration has by then disposed of the stage. The
    /// delete is recursive because the folder still holds the test's file.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>Makes a WebM of <paramref name="seconds"/> at 10 frames a second: a red picture that turns blue halfway, with a tone.</summary>
    private string MakeClip(double seconds)
    {
        string path = Path.Combine(_folder, "made clip.webm"); // a space in the name: passed as one argument
        // A culture with a decimal comma would write 1.25 as "1,25", which ffmpeg would not read
        // as that number.
        string half = (seconds / 2).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string all = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Inputs 0 and 1 are the two colours, joined by concat, and input 2 is the tone. If ffmpeg
        // is not installed, Process.Start throws and the test fails.
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg")
        {
            ArgumentList =
            {
                "-v", "error", "-y",
                "-f", "lavfi", "-i", $"color=c=red:s=32x24:r=10:d={half}",
                "-f", "lavfi", "-i", $"color=c=blue:s=32x24:r=10:d={half}",
                "-f", "lavfi", "-i", $"sine=frequency=440:duration={all}",
                "-filter_complex", "[0:v][1:v]concat=n=2:v=1:a=0[v]", "-map", "[v]", "-map", "2:a",
                "-c:v", "libvpx", "-b:v", "200k", "-c:a", "libvorbis", path,
            },
            RedirectStandardError = true,
        })!;
        // Read to the end before waiting: if the error pipe filled up with nobody reading it,
        // ffmpeg would block and WaitForExit would never return.
        string error = ffmpeg.StandardError.ReadToEnd();
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, "ffmpeg could not make the test clip: " + error);
        return path;
    }

    [Fact]
    public void A_webm_clip_is_prepared_off_the_main_thread_plays_its_frames_and_sound_and_ends()
    {
        string path = MakeClip(2);
        using var stage = new VideoStage();
        var clip = new VideoFileClip(path);
        stage.player.clip = clip;
        stage.player.Prepare();
        // Prepare must return while the work is still going on, not block until it is done.
        Assert.True(stage.player.isPreparing);
        Assert.True(stage.TickUntil(() => stage.player.isPrepared, limit: 1000, sleepMilliseconds: 10), string.Join("\n", stage.events));
        // Two halves of one second at 10 frames a second make 20 frames.
        Assert.Equal((32, 24, 20L), (clip.width, clip.height, clip.frameCount));
        Assert.Equal(10.0, clip.frameRate, 3);
        Assert.True(clip.hasSound);

        // This is a function, not a texture: each call searches the draw list as it stands at that
        // moment.
        var texture = DrawnTexture(stage);
        stage.player.Play();
        var colours = new List<Color>();
        Assert.True(stage.TickUntil(() =>
        {
            // The condition also samples a colour on each check. It does so only during play,
            // because the lookup throws when no video frame is drawn.
            if (stage.player.isPlaying)
            {
                colours.Add(texture().GetPixel(16, 12));
            }

            return stage.events.Contains("end");
        }, limit: 1000, sleepMilliseconds: 5), string.Join("\n", stage.events));
        Assert.Equal(["prepared", "end"], stage.events);
        // The bounds are loose because the encoding is lossy and does not keep pure red or blue.
        Assert.Contains(colours, c => c.r > 0.8f && c.b < 0.2f);
        Assert.True(colours[^1].b > 0.8f && colours[^1].r < 0.2f, $"the last frame shown is blue, not {colours[^1]}");
        Assert.Equal(19, stage.player.frame);
    }

    [Fact]
    public void A_damaged_file_raises_the_error_and_then_the_end()
    {
        string path = Path.Combine(_folder, "damaged.webm");
        var bytes = new byte[20_000];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        using var stage = new VideoStage();
        stage.player.clip = new VideoFileClip(path);
        // Play is called without Prepare, so a failure to prepare must also reach the listener
        // this way.
        stage.player.Play();
        Assert.True(stage.TickUntil(() => stage.events.Contains("end"), limit: 1000, sleepMilliseconds: 10));
        // Exactly two events, so "prepared" was not raised for the damaged file.
        Assert.Equal(2, stage.events.Count);
        Assert.StartsWith("error: damaged.webm: ", stage.events[0], StringComparison.Ordinal);
        Assert.False(stage.player.isPlaying);
    }

    [Fact]
    public void Without_ffmpeg_the_player_raises_the_error_and_the_video_ends_as_if_played_out()
    {
        string path = Path.Combine(_folder, "any.webm");
        // The file exists, so the error can come from the missing tools and not from a missing
        // file.
        File.WriteAllBytes(path, [1, 2, 3]);
        // A path inside the test's own new folder does not exist, even on a machine that has
        // ffmpeg installed.
        string missing = Path.Combine(_folder, "no-such-ffmpeg");
        using var stage = new VideoStage();
        stage.player.clip = new VideoFileClip(path, new FfmpegTools(missing, missing + "-probe"));
        stage.player.Play();
        Assert.True(stage.TickUntil(() => stage.events.Contains("end"), limit: 1000, sleepMilliseconds: 10));
        Assert.Equal(2, stage.events.Count);
        Assert.Contains("cannot be started (is ffmpeg installed?)", stage.events[0], StringComparison.Ordinal);
        Assert.Equal("end", stage.events[1]);
    }

    /// <summary>The texture the player's last frame drew, found in the camera's draw list.</summary>
    private static Func<Quibbet.Engine.Rendering.Texture2D> DrawnTexture(VideoStage stage) => () =>
    {
        var rs = Quibbet.Engine.Rendering.RenderSystem.current;
        for (int i = 0; i < rs.passCount; i++)
        {
            foreach (var c in rs.GetPass(i).list.commands)
            {
                // The video is recognised by the 32-pixel width that MakeClip gives it, so a test
                // using this must not draw another texture of that width.
                if (c.texture is Quibbet.Engine.Rendering.Texture2D t && t.width == 32)
                {
                    return t;
                }
            }
        }

        throw new Xunit.Sdk.XunitException("no video frame drawn");
    };
}
