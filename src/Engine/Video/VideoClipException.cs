namespace Quibbet.Engine.Video;

/// <summary>A clip that cannot be played: a missing decoder, a damaged or unreadable file.</summary>
public sealed class VideoClipException(string message, Exception? inner = null) : Exception(message, inner);
