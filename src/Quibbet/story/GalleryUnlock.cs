using Quibbet.Progress;

namespace Quibbet.Story;

/// <summary>The galleries' unlock rule: no message, or its message queued or sent in the progress record.</summary>
public static class GalleryUnlock
{
    public static bool Unlocked(string? message, Data data) =>
        string.IsNullOrEmpty(message) || data.Queued(message) || data.Sent(message);
}
