namespace Quibbet.Engine.Audio;

/// <summary>
/// A streamed clip's reader together with the window of frames a voice is mixing from. Made on
/// the main thread, then owned by the mixing thread. Window positions are "virtual" frames:
/// a looping voice counts on past the clip's end, and the window maps them back into the clip.
/// </summary>
internal sealed class StreamPlayback : IDisposable
{
    /// <summary>Frames past the fastest block a voice may need (interpolation and rounding).</summary>
    private const int SpareFrames = 4 + (2 * SincKernel.MixerHalfTaps);

    private readonly float[] _window;
    private readonly int _capacity;
    private long _start;
    private int _count;

    public StreamPlayback(AudioClip clip, ClipStream stream)
    {
        Clip = clip;
        Stream = stream;
        _capacity = ((int)Math.Ceiling(MixerCore.MaxPlaybackRate * AudioFormat.BlockFrames)) + SpareFrames;
        _window = new float[_capacity * AudioFormat.Channels];
    }

    public AudioClip Clip { get; }

    public ClipStream Stream { get; }

    /// <summary>Set once the stream's fault has been reported, so it is logged only once.</summary>
    public bool FaultReported { get; set; }

    /// <summary>The window's frames; frame v sits at (v − <see cref="WindowStart"/>) × 2.</summary>
    public float[] Window => _window;

    public long WindowStart => _start;

    /// <summary>
    /// Makes virtual frames [first, last] available in the window, reading on from the stream
    /// and seeking only when the range does not follow on from what the window holds.
    /// Frames past the end of a non-looping clip (or after a fault) are silence.
    /// </summary>
    public void Ensure(long first, long last, bool loop)
    {
        long length = Clip.samples;
        if (first < _start || first > _start + _count || last - first + 1 > _capacity)
        {
            _start = first;
            _count = 0;
        }
        else if (first > _start)
        {
            int drop = (int)(first - _start);
            Array.Copy(_window, drop * AudioFormat.Channels, _window, 0, (_count - drop) * AudioFormat.Channels);
            _count -= drop;
            _start = first;
        }

        int needed = (int)Math.Min(last - _start + 1, _capacity);
        while (_count < needed)
        {
            long virtualFrame = _start + _count;
            int want = needed - _count;
            Span<float> target = _window.AsSpan(_count * AudioFormat.Channels, want * AudioFormat.Channels);
            if (length == 0 || (!loop && virtualFrame >= length) || Stream.Fault != null)
            {
                target.Clear();
                _count = needed;
                break;
            }

            long clipFrame = loop ? ((virtualFrame % length) + length) % length : virtualFrame;
            if (Stream.Position != clipFrame)
            {
                Stream.Seek(clipFrame);
            }

            int chunk = (int)Math.Min(want, length - clipFrame);
            int read = Stream.Read(target[..(chunk * AudioFormat.Channels)]);
            if (read <= 0)
            {
                // The stream ended early: the rest of this stretch of the clip is silence.
                target[..(chunk * AudioFormat.Channels)].Clear();
                read = chunk;
            }

            _count += read;
        }
    }

    /// <summary>Moves the window's numbering back by one clip length after a loop wrap.</summary>
    public void Rebase(long frames) => _start -= frames;

    /// <summary>Forgets the window, e.g. after a jump.</summary>
    public void Invalidate() => _count = 0;

    public void Dispose() => Stream.Dispose();
}
