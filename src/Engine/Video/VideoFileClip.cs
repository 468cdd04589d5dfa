using System.Globalization;

namespace Quibbet.Engine.Video;

/// <summary>
/// A video file (WebM, MP4, Ogg Theora, or anything else the system's ffmpeg reads). Opening it
/// probes the file with ffprobe, decodes its soundtrack into memory and starts ffmpeg streaming
/// raw RGBA frames through a pipe on a worker thread; size, frame rate and length are known once it
/// has been opened. A missing ffmpeg or a damaged file fails the opening with the tool's message.
/// </summary>
public sealed class VideoFileClip : VideoClip
{
    /// <summary>Longest soundtrack decoded, in seconds.</summary>
    public const double MaximumSoundtrackSeconds = 600;

    public VideoFileClip(string path, FfmpegTools? tools = null)
    {
        this.path = path;
        this.tools = tools ?? FfmpegTools.system;
        name = Path.GetFileName(path);
    }

    /// <summary>The file.</summary>
    public string path { get; }

    /// <summary>The decoder programs.</summary>
    public FfmpegTools tools { get; }

    /// <summary>The file has a sound stream (known once opened).</summary>
    public bool hasSound { get; private set; }

    /// <inheritdoc />
    public override IVideoFrameSource Open(long startFrame)
    {
        if (!File.Exists(path))
        {
            throw new VideoClipException($"{name}: no such video file");
        }

        Probe();
        var soundtrack = hasSound ? DecodeSoundtrack() : null;
        return new FfmpegFrameSource(this, Math.Clamp(startFrame, 0, frameCount - 1), soundtrack);
    }

    private void Probe()
    {
        string text = FfmpegTools.Run(tools.ffprobe,
            ["-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames:format=duration", "-of", "default=noprint_wrappers=1", "--", path],
            name);
        int w = 0, h = 0;
        double rate = 0, duration = 0;
        long frames = 0;
        bool inVideo = false;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq < 0)
            {
                continue;
            }

            string key = line[..eq], value = line[(eq + 1)..];
            switch (key)
            {
                case "codec_type":
                    inVideo = value == "video" && w == 0;
                    hasSound |= value == "audio";
                    break;
                case "width" when inVideo:
                    int.TryParse(value, CultureInfo.InvariantCulture, out w);
                    break;
                case "height" when inVideo:
                    int.TryParse(value, CultureInfo.InvariantCulture, out h);
                    break;
                case "avg_frame_rate" or "r_frame_rate" when inVideo && rate <= 0:
                    rate = Ratio(value);
                    break;
                case "nb_frames" when inVideo:
                    long.TryParse(value, CultureInfo.InvariantCulture, out frames);
                    break;
                case "duration":
                    double.TryParse(value, CultureInfo.InvariantCulture, out duration);
                    break;
            }
        }

        if (w <= 0 || h <= 0 || w > 8192 || h > 8192 || rate <= 0 || rate > 1000)
        {
            throw new VideoClipException($"{name}: no playable video stream (size {w}x{h}, {rate:0.###} fps)");
        }

        if (frames <= 0)
        {
            frames = (long)Math.Round(duration * rate);
        }

        if (frames <= 0 || frames > MaximumFrames)
        {
            throw new VideoClipException($"{name}: the video's length is unknown or too long");
        }

        width = w;
        height = h;
        frameRate = rate;
        frameCount = frames;
    }

    private Audio.AudioClip? DecodeSoundtrack()
    {
        using var process = FfmpegTools.Start(tools.ffmpeg,
            ["-v", "error", "-nostdin", "-i", path, "-vn", "-t", MaximumSoundtrackSeconds.ToString(CultureInfo.InvariantCulture),
             "-f", "f32le", "-ac", Audio.AudioFormat.Channels.ToString(CultureInfo.InvariantCulture),
             "-ar", Audio.AudioFormat.SampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
        _ = process.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(bytes);
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            return null; // the pictures may still play; a broken soundtrack only leaves the video silent
        }

        var samples = new float[bytes.Length / sizeof(float)];
        Buffer.BlockCopy(bytes.GetBuffer(), 0, samples, 0, samples.Length * sizeof(float));
        return Audio.AudioClip.Create(name + " (sound)", samples, Audio.AudioFormat.Channels);
    }

    private static double Ratio(string value)
    {
        int slash = value.IndexOf('/');
        if (slash < 0)
        {
            return double.TryParse(value, CultureInfo.InvariantCulture, out double plain) ? plain : 0;
        }

        return double.TryParse(value[..slash], CultureInfo.InvariantCulture, out double n) && double.TryParse(value[(slash + 1)..], CultureInfo.InvariantCulture, out double d) && d > 0 ? n / d : 0;
    }
}
