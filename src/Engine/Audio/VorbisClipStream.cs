using NVorbis;

namespace Quibbet.Engine.Audio;

/// <summary>
/// Streams an Ogg Vorbis file for one voice: decodes a little at a time with NVorbis and
/// converts to 48 kHz stereo on the way (band-limited, through the file kernel; mono to both sides). A decoding
/// fault sets <see cref="ClipStream.Fault"/> and the rest of the clip is silence. NVorbis
/// allocates as it decodes (scratch arrays in its transform, floor and residue steps, a packet
/// object each), so voices read this through a <see cref="DecodeAheadStream"/>, which runs it on
/// a decoding thread of its own.
/// <para>
/// Seeking decodes forward from where the reader is (or from the start of the file, reopened,
/// when the target lies behind it) instead of using the decoder's own seek, which lands a
/// fraction of a block away from the asked sample on some files. Exact, but a long jump
/// forward costs its decoding time.
/// </para>
/// </summary>
internal sealed class VorbisClipStream : ClipStream
{
    private const int SourceBufferFrames = 4096;

    private readonly string _path;
    private VorbisReader? _reader;
    private readonly int _channels;
    private readonly int _rate = AudioFormat.SampleRate;
    private readonly SincKernel? _kernel;
    private readonly long _length;
    private readonly float[] _source;
    private long _sourceStart;
    private int _sourceFrames;
    private bool _sourceEnded;
    private long _position;

    public VorbisClipStream(string path, long length)
    {
        _length = length;
        _path = path;
        try
        {
            _reader = new VorbisReader(path);
            _channels = Math.Max(1, _reader.Channels);
            _rate = _reader.SampleRate;
            _kernel = _rate == AudioFormat.SampleRate ? null : SincKernel.ForFile(_rate);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _reader?.Dispose();
            _reader = null;
            _channels = 1;
            Fault = e.Message;
        }

        _source = new float[SourceBufferFrames * _channels];
    }

    /// <inheritdoc />
    public override long Position => _position;

    /// <inheritdoc />
    public override void Seek(long frame)
    {
        _position = Math.Clamp(frame, 0, _length);
        long sourceFrame = Math.Max(0, SourceIndex(_position) - Reach + 1);
        if (sourceFrame >= _sourceStart || _reader == null || Fault != null)
        {
            // Ahead of the buffer: reading on decodes up to it.
            return;
        }

        try
        {
            _reader.Dispose();
            _reader = new VorbisReader(_path);
            _sourceStart = 0;
            _sourceFrames = 0;
            _sourceEnded = false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _reader = null;
            Fault = e.Message;
        }
    }

    /// <inheritdoc />
    public override int Read(Span<float> destination)
    {
        int frames = (int)Math.Min(destination.Length / AudioFormat.Channels, _length - _position);
        if (frames <= 0)
        {
            return 0;
        }

        int right = _channels > 1 ? 1 : 0;
        for (int f = 0; f < frames; f++)
        {
            long index = SourceIndex(_position);
            if (!Have(index + Reach))
            {
                destination[(f * AudioFormat.Channels)..(frames * AudioFormat.Channels)].Clear();
                _position += frames - f;
                return frames;
            }

            if (_kernel == null)
            {
                int a = (int)(index - _sourceStart) * _channels;
                destination[2 * f] = _source[a];
                destination[(2 * f) + 1] = _source[a + right];
                _position++;
                continue;
            }

            // Exact position in source frames, then the band-limited kernel over the frames either side.
            double frac = (double)((_position * _rate) % AudioFormat.SampleRate) / AudioFormat.SampleRate;
            long first = index - _kernel.HalfTaps + 1;
            float l = 0f, r = 0f;
            for (int k = 0; k < _kernel.Taps; k++)
            {
                long j = first + k;
                if (j < _sourceStart)
                {
                    continue; // before the file's start: silence
                }

                int o = (int)(j - _sourceStart) * _channels;
                float c = _kernel.Blended(frac, k);
                l += _source[o] * c;
                r += _source[o + right] * c;
            }

            destination[2 * f] = l;
            destination[(2 * f) + 1] = r;
            _position++;
        }

        return frames;
    }

    /// <summary>Source frames needed either side of the one in use.</summary>
    private int Reach => _kernel?.HalfTaps ?? 1;

    /// <summary>The source frame at or before output frame <paramref name="position"/>.</summary>
    private long SourceIndex(long position) => position * _rate / AudioFormat.SampleRate;

    /// <inheritdoc />
    public override void Dispose()
    {
        _reader?.Dispose();
        base.Dispose();
    }

    /// <summary>Makes sure source frames up to <paramref name="last"/> are buffered.</summary>
    private bool Have(long last)
    {
        while (last >= _sourceStart + _sourceFrames)
        {
            if (_reader == null || Fault != null)
            {
                return false;
            }

            if (_sourceEnded)
            {
                // Past the file's last frame: hold silence so interpolation ends cleanly.
                if (_sourceFrames == SourceBufferFrames)
                {
                    _sourceStart += _sourceFrames;
                    _sourceFrames = 0;
                }

                _source.AsSpan(_sourceFrames * _channels, _channels).Clear();
                _sourceFrames++;
                continue;
            }

            try
            {
                Drop();
                int want = (SourceBufferFrames - _sourceFrames) * _channels;
                int read = _reader.ReadSamples(_source.AsSpan(_sourceFrames * _channels, want));
                if (read <= 0)
                {
                    _sourceEnded = true;
                }

                _sourceFrames += read / _channels;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fault = e.Message;
                return false;
            }
        }

        return true;
    }

    /// <summary>Drops buffered frames before the one in use, keeping one for interpolation.</summary>
    private void Drop()
    {
        long keepFrom = Math.Max(_sourceStart, SourceIndex(_position) - Reach + 1);
        long drop = keepFrom - _sourceStart;
        if (drop <= 0)
        {
            return;
        }

        if (drop >= _sourceFrames)
        {
            // Everything buffered is behind: decode and discard up to the frame in use.
            _sourceStart += _sourceFrames;
            _sourceFrames = 0;
            while (_sourceStart < keepFrom && !_sourceEnded && _reader != null)
            {
                int want = (int)Math.Min(SourceBufferFrames, keepFrom - _sourceStart) * _channels;
                int read = _reader.ReadSamples(_source.AsSpan(0, want));
                if (read <= 0)
                {
                    _sourceEnded = true;
                }

                _sourceStart += read / _channels;
            }

            if (_sourceEnded)
            {
                // Past the end: the silence that follows is numbered from the frame in use.
                _sourceStart = Math.Max(_sourceStart, keepFrom);
            }

            return;
        }

        Array.Copy(_source, drop * _channels, _source, 0, (_sourceFrames - drop) * _channels);
        _sourceFrames -= (int)drop;
        _sourceStart = keepFrom;
    }
}
