/*
 * Loads a motion comic, starts ffmpeg reading raw pictures from its standard input, and runs a
 * hidden window in which a ClipRecorder writes one picture per clip frame into that pipe. Once the
 * window's loop returns, the pipe is closed and ffmpeg finishes the file. The exit code is 2 for
 * wrong arguments, 1 when the clip cannot be loaded or written, and 0 on success.
 */
using System.Diagnostics;
using System.Globalization;
using Quibbet.ClipTool;
using Quibbet.Engine;
using Quibbet.Engine.Raylib;
using Quibbet.Engine.Rendering;
using Quibbet.Engine.Video;
using Quibbet.Engine.Video.MotionComic;
using Quibbet.Story;

// Renders content/video/{name}.yaml to a WebM: ClipTool NAME [OUT.webm]. Needs a display (xvfb-run -a ...).
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: ClipTool CLIP-NAME [OUTPUT.webm]   (under a display, e.g. xvfb-run -a)");
    return 2;
}

string name = args[0];
string output = Path.GetFullPath(args.Length > 1 ? args[1] : name + ".webm");
using var host = new EngineHost();
var errors = new List<string>();
var characters = Quibbet.Engine.Resources.Resources.LoadAll<DialogueCharacter>(DialogueSystem.CharactersFolder);
var clip = MotionComicLoader.LoadNamed(name, new StoryArt(characters), errors);
if (clip == null)
{
    foreach (var e in errors)
    {
        Console.Error.WriteLine(e);
    }

    return 1;
}

// Invariant, because a decimal comma from the system's culture would spoil ffmpeg's rate argument.
string rate = clip.frameRate.ToString(CultureInfo.InvariantCulture);
Process encoder;
try
{
    // Raw video has no header, so the format, size and rate before -i must match what the recorder
    // writes: width × height × 4 bytes a frame, or 8,294,400 for 1080×1920. The options after -i
    // describe the output; vflip reverses the order of the rows.
    encoder = FfmpegTools.Start(FfmpegTools.system.ffmpeg,
        ["-v", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{clip.width}x{clip.height}", "-r", rate, "-i", "pipe:0",
         "-vf", "vflip", "-c:v", "libvpx", "-b:v", "2M", "-deadline", "realtime", "-cpu-used", "8", "-pix_fmt", "yuv420p", output], input: true);
}
catch (VideoClipException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

ClipRecorder? recorder = null;
int code = DesktopRunner.Run(new WindowOptions { width = 540, height = 960, vsync = false, hidden = true, title = "Quibbet clip" }, host, h =>
{
    var camera = new GameObject("Clip Camera").AddComponent<Camera>();
    // Has the clip's own size, as ffmpeg was told; the window's size plays no part in the picture.
    camera.targetTexture = new RenderTexture(clip.width, clip.height) { name = clip.name };
    camera.orthographicSize = 5f;
    camera.backgroundColor = clip.background;
    recorder = new GameObject("Recorder").AddComponent<ClipRecorder>();
    recorder.clip = clip;
    recorder.target = camera;
    recorder.encoder = encoder.StandardInput.BaseStream;
    h.application.targetFrameRate = 0;
});
// Closing the input tells ffmpeg that no more frames come. It must precede the read below, which
// ends only when ffmpeg closes its error stream.
encoder.StandardInput.Close();
string problems = encoder.StandardError.ReadToEnd();
encoder.WaitForExit();
// A loop that ends early can still return 0, so the recorder must also have reached its last
// frame; the pattern covers a recorder that was never created too.
if (code != 0 || encoder.ExitCode != 0 || recorder is not { done: true })
{
    Console.Error.WriteLine($"the clip was not written (window {code}, ffmpeg {encoder.ExitCode}): {problems}");
    return 1;
}

Console.WriteLine($"{output}: {clip.frameCount} frames, {clip.width}x{clip.height} at {rate} fps");
return 0;
