namespace Quibbet.Engine.Audio;

/// <summary>
/// Reads a slow or allocating clip stream (a compressed file's decoder) on a thread of its own,
/// ahead of the voice, into a ring allocated once, so that reading it on the mixing thread is a
/// copy that allocates nothing. The frames are exactly the inner stream's: a seek the ring
/// already holds (the jump back to frame 0 at a loop, a wrap that overshoots the seam) is served
/// from the ring; any other seek is handed to the decoding thread, and the reader waits for the
/// target's first frames, as a direct read would have decoded them on the spot.
/// <para>
/// The decoding thread reads the clip to its end and then on from frame 0, so a looping voice
/// finds the start already decoded when it wraps. A fault in the inner stream (a damaged file)
/// shows as <see cref="ClipStream.Fault"/> once the reader reaches the frames read before it;
/// from there on the clip is silence. The inner stream belongs to this one: it is used only by
/// the decoding thread and disposed there.
/// </para>
/// </summary>
internal sealed class DecodeAheadStream : ClipStream
{
    /// <summary>Frames the ring holds: how far ahead of the voice the decoding thread may run (0.68 s).</summary>
    public const int RingFrames = 32 * AudioFormat.BlockFrames;

    /// <summary>Frames the decoding thread reads at a time.</summary>
    private const int ChunkFrames = 2 * AudioFormat.BlockFrames;

    private readonly ClipStream _inner;
    private readonly long _length;
    private readonly float[] _ring = new float[RingFrames * AudioFormat.Channels];
    private readonly float[] _chunk = new float[ChunkFrames * AudioFormat.Channels];
    private readonly object _gate = new();

    // Ring positions are "virtual" frames that count on past the clip's end: virtual frame v
    // holds clip frame v mod length and sits at ring slot v mod RingFrames. Guarded by _gate.
    private long _readFrame;
    private long _writeFrame;
    private long _seekTarget = -1;
    private int _generation;
    private string? _fault;
    private long _faultFrom = long.MaxValue;
    private bool _dry;
    private bool _stopping;

    // The reader's own state (mixing thread only).
    private long _position;

    /// <summary>Starts decoding <paramref name="inner"/> (a stream at frame 0 of a clip <paramref name="length"/> frames long).</summary>
    public DecodeAheadStream(ClipStream inner, long length, string name)
    {
        _inner = inner;
        _length = length;
        var thread = new Thread(Decode)
        {
            IsBackground = true,
            Name = $"Decoding {name}",
        };
        thread.Start();
    }

    /// <inheritdoc />
    public override long Position => _position;

    /// <summary>Frames decoded ahead of the reader right now (for tests and figures).</summary>
    public int Buffered
    {
        get
        {
            lock (_gate)
            {
                return (int)(_writeFrame - _readFrame);
            }
        }
    }

    /// <inheritdoc />
    public override void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, _length);
        _position = frame;
        if (_length == 0)
        {
            return;
        }

        lock (_gate)
        {
            // The next virtual frame at or after the reader that holds this clip frame.
            long target = frame == _length ? 0 : frame;
            long ahead = ((target - (_readFrame % _length)) % _length + _length) % _length;
            long v = _readFrame + ahead;
            if (v < _writeFrame)
            {
                _readFrame = v;
            }
            else
            {
                // Not decoded yet: the decoding thread starts over at the target, numbered on
                // from a whole number of clip lengths so virtual frames still map to clip frames.
                _generation++;
                _seekTarget = target;
                long next = ((_writeFrame + _length - 1) / _length * _length) + target;
                _readFrame = next;
                _writeFrame = next;
                _dry = false;
            }

            Monitor.PulseAll(_gate);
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

        int done = 0;
        lock (_gate)
        {
            while (done < frames)
            {
                while (_writeFrame == _readFrame && _fault == null && !_dry && !_stopping)
                {
                    Monitor.Wait(_gate);
                }

                if (_readFrame >= _faultFrom)
                {
                    Fault = _fault;
                }

                int available = (int)(_writeFrame - _readFrame);
                if (available == 0)
                {
                    // Faulted, ended early or disposed, with nothing left: the rest is silence.
                    destination[(done * AudioFormat.Channels)..(frames * AudioFormat.Channels)].Clear();
                    done = frames;
                    break;
                }

                int take = Math.Min(available, frames - done);
                CopyOut(destination.Slice(done * AudioFormat.Channels, take * AudioFormat.Channels), _readFrame, take);
                _readFrame += take;
                done += take;
                Monitor.PulseAll(_gate);
            }
        }

        _position += done;
        return done;
    }

    /// <summary>Stops the decoding thread, which then releases the inner stream.</summary>
    public override void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        base.Dispose();
    }

    private void CopyOut(Span<float> target, long fromFrame, int frames)
    {
        int slot = (int)(fromFrame % RingFrames);
        int first = Math.Min(frames, RingFrames - slot);
        _ring.AsSpan(slot * AudioFormat.Channels, first * AudioFormat.Channels).CopyTo(target);
        if (first < frames)
        {
            _ring.AsSpan(0, (frames - first) * AudioFormat.Channels).CopyTo(target[(first * AudioFormat.Channels)..]);
        }
    }

    private void CopyIn(ReadOnlySpan<float> source, long toFrame, int frames)
    {
        int slot = (int)(toFrame % RingFrames);
        int first = Math.Min(frames, RingFrames - slot);
        source[..(first * AudioFormat.Channels)].CopyTo(_ring.AsSpan(slot * AudioFormat.Channels));
        if (first < frames)
        {
            source.Slice(first * AudioFormat.Channels, (frames - first) * AudioFormat.Channels).CopyTo(_ring);
        }
    }

    /// <summary>The decoding thread: keeps the ring full, follows seeks, wraps at the clip's end.</summary>
    private void Decode()
    {
        try
        {
            while (true)
            {
                long seek;
                int generation;
                lock (_gate)
                {
                    while (!_stopping && _seekTarget < 0 && (_fault != null || _dry || _length == 0 || RingFrames - (_writeFrame - _readFrame) < ChunkFrames))
                    {
                        Monitor.Wait(_gate);
                    }

                    if (_stopping)
                    {
                        return;
                    }

                    seek = _seekTarget;
                    _seekTarget = -1;
                    generation = _generation;
                }

                if (seek >= 0)
                {
                    _inner.Seek(seek);
                }
                else if (_inner.Position >= _length)
                {
                    _inner.Seek(0);
                }

                int want = (int)Math.Min(ChunkFrames, _length - _inner.Position);
                int read = want > 0 ? _inner.Read(_chunk.AsSpan(0, want * AudioFormat.Channels)) : 0;
                string? fault = _inner.Fault;
                lock (_gate)
                {
                    if (generation != _generation)
                    {
                        continue; // a seek came while this was read: it is not wanted
                    }

                    if (read > 0)
                    {
                        CopyIn(_chunk, _writeFrame, read);
                        _writeFrame += read;
                    }
                    else if (fault == null)
                    {
                        // Ended before its length: silence until the reader seeks.
                        _dry = true;
                    }

                    if (fault != null)
                    {
                        _fault = fault;
                        _faultFrom = _writeFrame;
                    }

                    Monitor.PulseAll(_gate);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            lock (_gate)
            {
                _fault = e.Message;
                _faultFrom = _writeFrame;
                Monitor.PulseAll(_gate);
            }
        }
        finally
        {
            _inner.Dispose();
        }
    }
}
