using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Quibbet.Engine.Rendering;

namespace Quibbet.Engine.Video;

/// <summary>
/// The frames of a video file: ffmpeg decodes from the start frame into raw RGBA on its output
/// pipe; a worker thread reads whole frames into a few reused buffers, at most
/// <see cref="BufferedFrames"/> ahead of what is shown, and the main thread copies the frame due
/// into one texture. Nothing is allocated per frame. Opening returns once the first frame is
/// decoded (or the decoder failed), so a prepared clip starts on time.
/// </summary>
internal sealed class FfmpegFrameSource : IVideoFrameSource
{
    /// <summary>Frames decoded ahead of the one shown.</summary>
    public const int BufferedFrames = 8;

    /// <summary>Longest wait for the first frame when opening, in milliseconds.</summary>
    public const int FirstFrameTimeoutMilliseconds = 10_000;

    /// <summary>Threads ffmpeg may decode with.</summary>
    private static readonly string DecoderThreads = Math.Clamp(Environment.ProcessorCount / 2, 1, 4).ToString(CultureInfo.InvariantCulture);

    private readonly ManualResetEventSlim _firstFrame = new();
    private readonly VideoFileClip _clip;
    private readonly Process _process;
    private readonly Thread _reader;
    private readonly ConcurrentQueue<(long frame, byte[] pixels)> _ready = new();
    private readonly ConcurrentBag<byte[]> _free = [];
    private readonly SemaphoreSlim _freeCount;
    private readonly CancellationTokenSource _stop = new();
    private readonly StringBuilder _errors = new();
    private readonly Texture2D _texture;
    private byte[]? _shown;
    private long _shownFrame = -1;
    private volatile string? _failure;

    public FfmpegFrameSource(VideoFileClip clip, long startFrame, Audio.AudioClip? soundtrack)
    {
        _clip = clip;
        this.soundtrack = soundtrack;
        int bytes = clip.width * clip.height * 4;
        for (int i = 0; i < BufferedFrames + 1; i++)
        {
            _free.Add(new byte[bytes]);
        }

        _freeCount = new SemaphoreSlim(BufferedFrames + 1);
        _texture = new Texture2D(clip.width, clip.height) { name = clip.name };
        double start = startFrame / clip.frameRate;
        _process = FfmpegTools.Start(clip.tools.ffmpeg,
            ["-v", "error", "-nostdin", "-ss", start.ToString("0.######", CultureInfo.InvariantCulture), "-i", clip.path,
             "-an", "-threads", DecoderThreads, "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        _process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
            {
                if (e.Data != null && _errors.Length < FfmpegTools.MaximumErrorText)
                {
                    _errors.AppendLine(e.Data);
                }
            }
        };
        _process.BeginErrorReadLine();
        _reader = new Thread(() => Read(startFrame)) { IsBackground = true, Name = "video decode " + clip.name };
        _reader.Start();
        _firstFrame.Wait(FirstFrameTimeoutMilliseconds);
    }

    public Audio.AudioClip? soundtrack { get; }

    public string? failure => _failure;

    /// <summary>The frame whose pixels the texture holds (−1 before the first).</summary>
    internal long shownFrame => _shownFrame;


    public void Draw(long frame, in VideoFrameTarget target)
    {
        while (_ready.TryPeek(out var next) && next.frame <= frame)
        {
            _ready.TryDequeue(out next);
            if (_shown != null)
            {
                Release(_shown);
            }

            _shown = next.pixels;
            _shownFrame = next.frame;
            _texture.SetPixels(_shown);
            _texture.Apply();
        }

        target.Picture(_texture, 0f, 0f, _clip.width, _clip.height, topRowFirst: true);
    }

    public void CollectCues(long afterFrame, long uptoFrame, List<VideoCue> cues)
    {
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // it ended on its own meanwhile
        }

        _reader.Join(2000);
        _process.Dispose();
        _firstFrame.Dispose();
    }

    private void Release(byte[] buffer)
    {
        _free.Add(buffer);
        _freeCount.Release();
    }

    private void Read(long startFrame)
    {
        var output = _process.StandardOutput.BaseStream;
        long frame = startFrame;
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                _freeCount.Wait(_stop.Token);
                _free.TryTake(out var buffer);
                int got = output.ReadAtLeast(buffer!, buffer!.Length, throwOnEndOfStream: false);
                if (got < buffer.Length)
                {
                    Release(buffer);
                    break;
                }

                _ready.Enqueue((frame++, buffer));
                _firstFrame.Set();
            }

            _firstFrame.Set();
            if (_stop.IsCancellationRequested)
            {
                return;
            }

            _process.WaitForExit();
            if (_process.ExitCode != 0)
            {
                string text;
                lock (_errors)
                {
                    text = _errors.ToString().Trim();
                }

                _failure = $"{_clip.name}: {(text.Length > 0 ? text : $"ffmpeg ended with code {_process.ExitCode}")}";
            }
        }
        catch (OperationCanceledException)
        {
            _firstFrame.Set();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (!_stop.IsCancellationRequested)
            {
                _failure = $"{_clip.name}: {e.Message}";
            }

            _firstFrame.Set();
        }
    }
}
