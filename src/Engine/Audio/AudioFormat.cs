namespace Quibbet.Engine.Audio;

/// <summary>
/// The one sample format the whole audio engine works in: 32-bit float PCM, 48 kHz, stereo,
/// interleaved left/right. Every clip is converted to it when loaded, the mixer renders it,
/// and every output consumes it in blocks of <see cref="BlockFrames"/> frames.
/// </summary>
public static class AudioFormat
{
    /// <summary>Frames per second of every clip and of the mixer's output.</summary>
    public const int SampleRate = 48000;

    /// <summary>Interleaved channels per frame (left, right).</summary>
    public const int Channels = 2;

    /// <summary>
    /// Frames in one mixer block (about 21 ms). Outputs pull whole blocks; the desktop stream's
    /// buffer is set to the same size so one block fills one stream buffer.
    /// </summary>
    public const int BlockFrames = 1024;

    /// <summary>Floats in one interleaved block.</summary>
    public const int BlockSamples = BlockFrames * Channels;

    /// <summary>Seconds of sound in one block.</summary>
    public const double BlockSeconds = (double)BlockFrames / SampleRate;
}
