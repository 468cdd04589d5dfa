namespace Quibbet.Engine.Audio;

/// <summary>
/// Generates a piece of synthesized music block by block for one playing voice, so a long
/// track costs a few voices' state instead of minutes of samples. A looping score wraps to
/// frame 0 by itself at its end with its ringing notes carrying on; a seek starts the notes
/// sounding at the new frame part-way through, as if they had been playing all along.
/// </summary>
internal sealed class SynthMusicStream : ClipStream
{
    /// <summary>Layers that can sound at once; a new one beyond that replaces the oldest.</summary>
    public const int MaxVoices = 64;

    private readonly SynthScore _score;
    private readonly SynthVoice[] _voices = new SynthVoice[MaxVoices];
    private readonly float[] _scratch = new float[AudioFormat.BlockSamples];
    private long _position;
    private int _cursor;
    private int _steal;

    public SynthMusicStream(SynthScore score)
    {
        _score = score;
        for (int i = 0; i < _voices.Length; i++)
        {
            _voices[i] = new SynthVoice();
        }
    }

    /// <inheritdoc />
    public override long Position => _position;

    /// <summary>Layers sounding now (tests and the bench).</summary>
    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var v in _voices)
            {
                n += v.Active ? 1 : 0;
            }

            return n;
        }
    }

    /// <inheritdoc />
    public override void Seek(long frame)
    {
        long length = _score.Length;
        frame = Math.Clamp(frame, 0, Math.Max(0, length - 1));
        ResetVoices();
        _position = frame;
        var notes = _score.Notes;
        _cursor = notes.Length;
        for (int i = 0; i < notes.Length; i++)
        {
            var note = notes[i];
            if (note.Start >= frame)
            {
                _cursor = i;
                break;
            }

            long span = note.Span(_score.Instruments[note.Instrument]);
            if (note.Start + span > frame)
            {
                StartNote(note, frame - note.Start);
            }
        }

        if (_score.Loop)
        {
            // Tails of the notes at the end of the loop that ring on into its start.
            foreach (var note in notes)
            {
                long span = note.Span(_score.Instruments[note.Instrument]);
                if (note.Start + span > length + frame)
                {
                    StartNote(note, frame + length - note.Start);
                }
            }
        }
    }

    /// <inheritdoc />
    public override int Read(Span<float> destination)
    {
        int frames = destination.Length / AudioFormat.Channels;
        destination[..(frames * AudioFormat.Channels)].Clear();
        long length = _score.Length;
        var notes = _score.Notes;
        int done = 0;
        while (done < frames && _position < length)
        {
            while (_cursor < notes.Length && notes[_cursor].Start <= _position)
            {
                StartNote(notes[_cursor], _position - notes[_cursor].Start);
                _cursor++;
            }

            long next = _cursor < notes.Length ? notes[_cursor].Start : length;
            int chunk = (int)Math.Min(frames - done, next - _position);
            var target = destination[(done * AudioFormat.Channels)..];
            foreach (var voice in _voices)
            {
                voice.Render(target, chunk);
            }

            done += chunk;
            _position += chunk;
            if (_position >= length && _score.Loop)
            {
                _position = 0;
                _cursor = 0;
            }
        }

        return done;
    }

    private void StartNote(in SynthNote note, long skip)
    {
        var layers = _score.Instruments[note.Instrument];
        for (int l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            var voice = FreeVoice();
            float end = layer.FrequencyEnd > 0 ? note.Frequency * layer.FrequencyEnd : 0f;
            voice.Start(layer, note.Frequency * layer.Frequency, end, note.GateSeconds, note.Gain, note.Pan, note.Seed + (uint)l);
            if (skip > 0)
            {
                voice.Skip((int)Math.Min(skip, int.MaxValue), _scratch);
            }
        }
    }

    private SynthVoice FreeVoice()
    {
        foreach (var v in _voices)
        {
            if (!v.Active)
            {
                return v;
            }
        }

        var stolen = _voices[_steal];
        _steal = (_steal + 1) % _voices.Length;
        return stolen;
    }

    private void ResetVoices()
    {
        foreach (var v in _voices)
        {
            v.Stop();
        }
    }
}
