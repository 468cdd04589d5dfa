namespace Quibbet.Engine.Audio;

/// <summary>
/// One playback slot in a mixer, used from the main thread: a clip with its route, volume,
/// pitch and switches, and the play / pause / stop state. Audio sources are built on it.
/// <para>
/// States: stopped (position kept: 0 after a stop or a clip's end, or wherever
/// <see cref="timeSamples"/> put it), playing, paused (position kept). <see cref="Play"/> starts
/// a stopped channel from its position, resumes a paused one, and restarts a playing one from 0.
/// A clip that is not looping stops by itself at its end and rewinds to 0.
/// </para>
/// <para>
/// Reads see the main thread's own changes at once, even before the mixing thread has taken
/// them; once it has, the position is the one the mixer is playing at.
/// </para>
/// </summary>
public sealed class AudioChannel : IDisposable
{
    internal const int LoopFlag = 1;
    internal const int MuteFlag = 2;
    internal const int BypassFlag = 4;

    private readonly AudioMixer _mixer;
    private readonly int _slot;
    private readonly ChannelStatus _status;
    private AudioClip? _clip;
    private StreamPlayback? _playback;
    private AudioMixerGroup? _group;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _bypass;
    private ChannelState _state;
    private int _generation;
    private int _positionSequence;
    private double _position;
    private bool _disposed;

    internal AudioChannel(AudioMixer mixer, int slot, ChannelStatus status, int startSequence)
    {
        _mixer = mixer;
        _slot = slot;
        _status = status;
        _positionSequence = startSequence;
        _position = 0;
    }

    private enum ChannelState
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The mixer the channel plays through.</summary>
    public AudioMixer mixer => _mixer;

    /// <summary>The clip to play. Changing it stops the channel and rewinds it.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (value == _clip)
            {
                return;
            }

            Stop();
            _clip = value;
            _playback = null;
        }
    }

    /// <summary>The group the channel feeds; null means the master group.</summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => _group;
        set
        {
            if (value != null && value.audioMixer != _mixer)
            {
                Log.Error($"Mixer group \"{value.name}\" belongs to another mixer; the sound stays on \"{(_group ?? _mixer.master).name}\".");
                return;
            }

            _group = value;
            Send(AudioCommandKind.ChannelGroup, index: (value ?? _mixer.master).index);
        }
    }

    /// <summary>Loudness as a linear factor, clamped to [0, 1]. Default 1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Error("An audio source's volume cannot be NaN.");
                return;
            }

            _volume = Math.Clamp(value, 0f, 1f);
            Send(AudioCommandKind.ChannelVolume, value: _volume);
        }
    }

    /// <summary>
    /// Playback rate (1 = normal, 2 = an octave up and twice as fast, 0 = halted). Negative or
    /// non-number values are refused with a logged error. Multiplied by the groups' pitches.
    /// </summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                Log.Error($"An audio source's pitch must be 0 or more, not {value}.");
                return;
            }

            _pitch = value;
            Send(AudioCommandKind.ChannelPitch, value: value);
        }
    }

    /// <summary>Whether the clip starts over at its end instead of stopping.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            SendFlags();
        }
    }

    /// <summary>Silences the channel without stopping it (its position moves on).</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            SendFlags();
        }
    }

    /// <summary>Skips every effect on the route; levels and pitches still apply.</summary>
    public bool bypassEffects
    {
        get => _bypass;
        set
        {
            _bypass = value;
            SendFlags();
        }
    }

    /// <summary>True while playing (not paused, not stopped, not run to its end).</summary>
    public bool isPlaying
    {
        get
        {
            Sync();
            return _state == ChannelState.Playing;
        }
    }

    /// <summary>True while paused.</summary>
    public bool isPaused
    {
        get
        {
            Sync();
            return _state == ChannelState.Paused;
        }
    }

    /// <summary>
    /// The play position in frames of the clip, 0 to <see cref="AudioClip.samples"/> − 1.
    /// Setting it moves playback there (or where a stopped channel will start); a position
    /// outside the clip is refused with a logged error.
    /// </summary>
    public int timeSamples
    {
        get => (int)Math.Floor(ReadPosition());
        set => Seek(value, nameof(timeSamples));
    }

    /// <summary>The play position in seconds (see <see cref="timeSamples"/>).</summary>
    public float time
    {
        get => (float)(ReadPosition() / AudioFormat.SampleRate);
        set => Seek(Math.Round((double)value * AudioFormat.SampleRate), nameof(time));
    }

    /// <summary>
    /// Starts the clip: from the current position when stopped, where it was when paused,
    /// from 0 when already playing. Does nothing without a clip.
    /// </summary>
    public void Play()
    {
        Sync();
        if (_clip == null || _disposed)
        {
            return;
        }

        if (_state == ChannelState.Paused)
        {
            UnPause();
            return;
        }

        double start = _state == ChannelState.Playing ? 0 : ReadPosition();
        if (_clip.isStreamed && _playback == null)
        {
            var stream = _clip.OpenStream();
            _playback = stream == null ? null : new StreamPlayback(_clip, stream);
        }

        _generation = _mixer.NextGeneration();
        _state = ChannelState.Playing;
        Send(AudioCommandKind.ChannelPlay, index: _generation, position: start, clip: _clip, stream: _playback, movesPosition: true);
    }

    /// <summary>Pauses a playing channel, keeping its position.</summary>
    public void Pause()
    {
        Sync();
        if (_state != ChannelState.Playing)
        {
            return;
        }

        // Pins the position the pause will be seen at until the mixer has taken the pause.
        _position = ReadPosition();
        _state = ChannelState.Paused;
        Send(AudioCommandKind.ChannelPause, position: _position, movesPosition: true);
    }

    /// <summary>Resumes a paused channel where it was.</summary>
    public void UnPause()
    {
        Sync();
        if (_state != ChannelState.Paused)
        {
            return;
        }

        _state = ChannelState.Playing;
        Send(AudioCommandKind.ChannelUnPause);
    }

    /// <summary>Stops the channel and its one-shots and rewinds it to 0.</summary>
    public void Stop()
    {
        Sync();
        _state = ChannelState.Stopped;
        Send(AudioCommandKind.ChannelStop, position: 0, movesPosition: true);
    }

    /// <summary>
    /// Plays <paramref name="shot"/> once over whatever the channel plays, at the channel's volume
    /// times <paramref name="volumeScale"/>, pitch and route. Shots overlap freely; they pause
    /// with the channel and end with <see cref="Stop"/>. They do not count as <see cref="isPlaying"/>.
    /// </summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        if (_disposed)
        {
            return;
        }

        if (shot == null)
        {
            Log.Error("PlayOneShot was given no clip.");
            return;
        }

        StreamPlayback? playback = null;
        if (shot.isStreamed)
        {
            var stream = shot.OpenStream();
            playback = stream == null ? null : new StreamPlayback(shot, stream);
        }

        Send(AudioCommandKind.ChannelOneShot, value: Math.Clamp(volumeScale, 0f, 1f), clip: shot, stream: playback);
    }

    /// <summary>Stops the channel and gives its slot back to the mixer.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _state = ChannelState.Stopped;
        _mixer.ReleaseSlot(_slot);
    }

    /// <summary>Takes in a natural end of the clip reported by the mixer.</summary>
    private void Sync()
    {
        if (_state == ChannelState.Playing && _status.AppliedSequence >= _positionSequence && _status.EndedGeneration == _generation)
        {
            _state = ChannelState.Stopped;
        }
    }

    private double ReadPosition()
    {
        if (_clip == null)
        {
            return 0;
        }

        // Until the mixer has taken the last command that moved the position, that command's
        // position is the truth; afterwards the mixer's is.
        if (_status.AppliedSequence < _positionSequence)
        {
            return _position;
        }

        return _status.Position;
    }

    private void Seek(double frame, string what)
    {
        if (_clip == null)
        {
            Log.Error($"An audio source without a clip cannot set its {what}.");
            return;
        }

        if (!(frame >= 0) || frame >= _clip.samples)
        {
            Log.Error($"Audio clip \"{_clip.name}\": {what} {frame} frames is outside its {_clip.samples} frames.");
            return;
        }

        Sync();
        Send(AudioCommandKind.ChannelSeek, position: frame, movesPosition: true);
    }

    private void SendFlags() =>
        Send(AudioCommandKind.ChannelFlags, index: (_loop ? LoopFlag : 0) | (_mute ? MuteFlag : 0) | (_bypass ? BypassFlag : 0));

    private void Send(AudioCommandKind kind, int index = 0, float value = 0f, double position = 0, AudioClip? clip = null, StreamPlayback? stream = null, bool movesPosition = false)
    {
        if (_disposed)
        {
            return;
        }

        int sequence = _mixer.Send(new AudioCommand
        {
            Kind = kind,
            Target = _slot,
            Index = index,
            Value = value,
            Position = position,
            Clip = clip,
            Stream = stream,
        });
        if (movesPosition)
        {
            _positionSequence = sequence;
            _position = position;
        }
    }
}
