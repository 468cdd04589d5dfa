namespace Quibbet.Engine.Audio;

/// <summary>
/// A sequential reader of a streamed clip's frames (48 kHz stereo, interleaved). One reader
/// serves one playing voice and is used only by the mixing thread after it is handed over.
/// Readers of looping content (synthesized music) may wrap to frame 0 by themselves at the
/// clip's end, carrying ringing notes across the seam; others stop at the end.
/// </summary>
public abstract class ClipStream : IDisposable
{
    /// <summary>The clip frame the next <see cref="Read"/> starts at.</summary>
    public abstract long Position { get; }

    /// <summary>Moves the reader to a frame in [0, clip length).</summary>
    public abstract void Seek(long frame);

    /// <summary>
    /// Reads up to <c>destination.Length / 2</c> frames into <paramref name="destination"/>
    /// and returns how many it read; fewer than asked only at the end of a non-wrapping clip
    /// (0 there) or after a decoding fault (the rest is then silence).
    /// </summary>
    public abstract int Read(Span<float> destination);

    /// <summary>Set when the underlying data turned out to be damaged while reading.</summary>
    public string? Fault { get; protected set; }

    /// <summary>Releases files or decoders the reader holds.</summary>
    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
    }
}
