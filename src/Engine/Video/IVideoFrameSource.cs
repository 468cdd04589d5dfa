namespace Quibbet.Engine.Video;

/// <summary>
/// An opened clip. Used on the main thread only: it draws the frame the player is at and hands out
/// the cues between two frames. Disposing stops any decoding behind it.
/// </summary>
public interface IVideoFrameSource : IDisposable
{
    /// <summary>The clip's own soundtrack, or null when it has none (motion comics use cues instead).</summary>
    Audio.AudioClip? soundtrack { get; }

    /// <summary>
    /// An error met since the source was opened (a decoder that died), or null. The player reports it
    /// once and ends the clip as if it had played out.
    /// </summary>
    string? failure { get; }

    /// <summary>Adds the commands that draw <paramref name="frame"/>; allocates nothing in steady play.</summary>
    void Draw(long frame, in VideoFrameTarget target);

    /// <summary>Adds the cues of the frames after <paramref name="afterFrame"/> up to <paramref name="uptoFrame"/>, in order.</summary>
    void CollectCues(long afterFrame, long uptoFrame, List<VideoCue> cues);
}
