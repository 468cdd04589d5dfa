/*
 * Runs two separate measurements, one after the other. The first draws a motion comic into a draw
 * list as fast as it can, then uses the number of commands left by the last frame to size a
 * baseline of plain quads. The second makes a temporary WebM, opens it and paces its frames by a
 * stopwatch, comparing the frame due with the one the source shows. The temporary file is removed
 * whether or not the second part succeeds.
 */
using System.Diagnostics;
using System.Numerics;
using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.Video;
using Quibbet.Engine.Video.MotionComic;
using Quibbet.Story;

namespace Quibbet.Bench;

/// <summary>
/// The cutscenes. A motion comic (the shipped intro) drawn frame after frame into a draw list, as
/// the player does each frame, against a baseline adding the same number of quads straight to a
/// draw list; and a 1080×1920 WebM made here with ffmpeg, decoded off the main thread and shown at
/// its own frame rate on real time: how late the frame shown is against the frame due.
/// </summary>
public sealed class VideoBench : IBenchmark
{
    private const int WarmupFrames = 2000;
    private const int MeasuredFrames = 3000;
    private const int WebmSeconds = 6;
    private const int WebmRate = 30;

    public string Name => "video";

    public void Run(TextWriter output)
    {
        using var host = new EngineHost();
        var characters = Quibbet.Engine.Resources.Resources.LoadAll<DialogueCharacter>(DialogueSystem.CharactersFolder);
        var errors = new List<string>();
        // Without the clip there is nothing to measure, so the loader's collected errors become
        // the message of the exception.
        var clip = MotionComicLoader.LoadNamed(CutsceneLibrary.IntroClip, new StoryArt(characters), errors)
            ?? throw new InvalidOperationException(string.Join("\n", errors));
        var list = new DrawList();
        // At 0.0052 units a pixel, a 1080×1920 picture spans about 5.6 by 10 units, so this
        // top-left corner centres it on the origin.
        var target = new VideoFrameTarget(list, new Vector2(-2.8f, 5f), new Vector2(0.0052f, 0.0052f), 0, 0, 0f);
        double comic = FrameTimer.Measure(WarmupFrames, MeasuredFrames, frame =>
        {
            list.Clear();
            // The remainder starts the clip again when the run has more frames than the clip.
            clip.DrawFrame(frame % clip.frameCount, in target);
            list.Sort();
        }, out long comicBytes);
        // The list still holds the last frame drawn, as it is cleared only at the start of a
        // frame. The baseline uses this one count throughout, even if other frames of the comic
        // need more or fewer commands.
        int commands = list.count;

        var white = Texture2D.whiteTexture;
        double baseline = FrameTimer.Measure(WarmupFrames, MeasuredFrames, _ =>
        {
            list.Clear();
            for (int i = 0; i < commands; i++)
            {
                // The masked index runs from 0 to 7 and starts again, so the quads handed to Sort
                // are not all alike in that argument.
                list.AddQuad(white, null, Color.white, new Vector2(i, 0), new Vector2(i + 1, 0), new Vector2(i + 1, 1), new Vector2(i, 1), Vector2.Zero, Vector2.One, 0, i & 7, 0f);
            }

            list.Sort();
        }, out _);
        output.WriteLine($"motion comic '{clip.name}': {comic * 1000:0.000} ms a frame ({commands} commands at the last frame), {comicBytes} bytes allocated over {MeasuredFrames} frames; baseline {baseline * 1000:0.000} ms for as many plain quads ({comic / baseline:0.0}x)");

        Webm(output);
    }

    private static void Webm(TextWriter output)
    {
        // The process id keeps two benchmarks running at once from writing to the same file.
        string path = Path.Combine(Path.GetTempPath(), $"quibbet-bench-{Environment.ProcessId}.webm");
        try
        {
            using (var make = Process.Start(new ProcessStartInfo("ffmpeg")
            {
                ArgumentList = { "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=s=1080x1920:r={WebmRate}:d={WebmSeconds}", "-c:v", "libvpx", "-b:v", "4M", "-deadline", "realtime", path },
                RedirectStandardError = true,
            })!)
            {
                // Drained before waiting for the exit: ffmpeg would block on a full error pipe,
                // and the wait would then never end.
                make.StandardError.ReadToEnd();
                make.WaitForExit();
                if (make.ExitCode != 0)
                {
                    output.WriteLine("webm: ffmpeg could not make the clip");
                    // The finally block below still runs; File.Delete does not mind a file that
                    // was never made.
                    return;
                }
            }

            var clip = new VideoFileClip(path);
            var opened = Stopwatch.StartNew();
            // Declared inside the try, so the source is disposed before the finally block deletes
            // the file it reads. The cast gives access to shownFrame.
            using var source = (FfmpegFrameSource)clip.Open(0);
            double openSeconds = opened.Elapsed.TotalSeconds;
            var list = new DrawList();
            var target = new VideoFrameTarget(list, Vector2.Zero, Vector2.One, 0, 0, 0f);
            long worstLate = 0, late = 0;
            double mainThread = 0;
            // Started only once the source is open, so the time spent opening does not count as
            // lateness.
            var clock = Stopwatch.StartNew();
            for (long due = 0; due < clip.frameCount; due++)
            {
                // Frame 30 is due one second in at 30 frames a second. If the loop has fallen
                // behind it does not wait, and it still asks for each frame in turn without
                // skipping.
                while (clock.Elapsed.TotalSeconds < due / clip.frameRate)
                {
                    Thread.Sleep(1);
                }

                long start = Stopwatch.GetTimestamp();
                list.Clear();
                source.Draw(due, in target);
                mainThread += Stopwatch.GetElapsedTime(start).TotalSeconds;
                // With frame 10 due and frame 8 shown this is 2, which counts as late. A lag of 1
                // shows up in the worst figure but not in the late count.
                long behind = due - source.shownFrame;
                worstLate = Math.Max(worstLate, behind);
                late += behind > 1 ? 1 : 0;
            }

            output.WriteLine($"webm 1080x1920 at {WebmRate} fps: opened in {openSeconds * 1000:0} ms off the main thread; {clip.frameCount} frames shown on time, worst {worstLate} frame(s) behind, {late} frames more than one behind; main thread {mainThread / clip.frameCount * 1000:0.00} ms a frame (copying the frame into its texture)");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
