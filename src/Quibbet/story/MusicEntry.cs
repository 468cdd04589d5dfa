using Quibbet.Audio;

namespace Quibbet.Story;

/// <summary>A track of the music gallery (data in <c>content/Music</c>).</summary>
public sealed class MusicEntry
{
    /// <summary>The content folder of the music gallery's entries.</summary>
    public const string Folder = "Music";

    public MusicManager.Tracks track;

    public string title = "";

    /// <summary>The progress-record message that unlocks the track; empty: always unlocked.</summary>
    public string unlocksWithMessage = "";

    public string Title => title.ToUpperInvariant();
}
