namespace Quibbet.Engine.Video;

/// <summary>
/// A video a <see cref="VideoPlayer"/> plays: a motion-comic clip drawn by the engine, or a video
/// file decoded by the system's ffmpeg. Both give their size, frame rate and length, and open a
/// frame source that draws any frame into the player's view.
/// </summary>
public abstract class VideoClip
{
    /// <summary>Longest clip accepted, in frames (an hour at 60 frames a second).</summary>
    public const long MaximumFrames = 60L * 60 * 60;

    /// <summary>The clip's name (its file name without folder).</summary>
    public string name { get; protected init; } = "";

    /// <summary>Width of the clip's picture in pixels.</summary>
    public int width { get; protected set; }

    /// <summary>Height of the clip's picture in pixels.</summary>
    public int height { get; protected set; }

    /// <summary>Frames per second.</summary>
    public double frameRate { get; protected set; }

    /// <summary>Number of frames; the clip's end is reached after the last one.</summary>
    public long frameCount { get; protected set; }

    /// <summary>Length in seconds.</summary>
    public double length => frameRate > 0 ? frameCount / frameRate : 0;

    /// <summary>
    /// Opens the clip for playing from <paramref name="startFrame"/>. Runs off the main thread (it may
    /// start processes and read files); throws <see cref="VideoClipException"/> with a message for the
    /// player's error event when the clip cannot be played.
    /// </summary>
    public abstract IVideoFrameSource Open(long startFrame);

    /// <inheritdoc />
    public override string ToString() => $"{name} ({width}x{height}, {frameCount} frames at {frameRate:0.###} fps)";
}
