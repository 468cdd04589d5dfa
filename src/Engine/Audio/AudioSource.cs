namespace Quibbet.Engine.Audio;

/// <summary>
/// A sound player on a scene object: a clip, the mixer group it plays through, its volume,
/// pitch and switches, and play / pause / stop with a readable and settable play position.
/// <para>
/// Lifecycle: the source takes a channel from its host's <see cref="AudioSystem"/> at
/// <c>Awake</c>; with <see cref="playOnAwake"/> it starts playing each time it is enabled;
/// disabling it (or deactivating its object) stops it; destroying it frees its channel.
/// Settings made before <c>Awake</c> are kept and applied then. Playing a disabled source is
/// refused with a logged warning. In a host that does not present
/// (<see cref="EngineHost.presents"/> off) a source takes no channel: nobody would hear it, so it
/// keeps its settings and plays nothing.
/// </para>
/// <para>
/// Play semantics: <see cref="Play"/> starts a stopped source from its position (0 unless
/// <see cref="timeSamples"/> was set), resumes a paused one, restarts a playing one; a clip
/// that does not loop stops by itself at its end and rewinds. Changes reach the sound at the
/// end of the frame; reads see them at once.
/// </para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private AudioMixerGroup? _group;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _bypassEffects;

    [NonSerialized]
    private AudioChannel? _channel;

    /// <summary>Whether the source starts playing when it is enabled. Default true.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (_channel != null)
            {
                _channel.clip = value;
            }
        }
    }

    /// <summary>The mixer group the source feeds (null = the master group).</summary>
    public AudioMixerGroup? outputAudioMixerGroup
    {
        get => _group;
        set
        {
            _group = value;
            if (_channel != null)
            {
                _channel.outputAudioMixerGroup = value;
                _group = _channel.outputAudioMixerGroup;
            }
        }
    }

    /// <summary>Linear volume, 0 to 1 (clamped). Default 1.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Error($"Audio source on \"{name}\": volume cannot be NaN.");
                return;
            }

            _volume = Math.Clamp(value, 0f, 1f);
            if (_channel != null)
            {
                _channel.volume = _volume;
            }
        }
    }

    /// <summary>Playback rate, 0 or more (1 = normal); negative values are refused with a logged error.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                Log.Error($"Audio source on \"{name}\": pitch must be 0 or more, not {value}.");
                return;
            }

            _pitch = value;
            if (_channel != null)
            {
                _channel.pitch = value;
            }
        }
    }

    /// <summary>Whether the clip starts over at its end.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_channel != null)
            {
                _channel.loop = value;
            }
        }
    }

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_channel != null)
            {
                _channel.mute = value;
            }
        }
    }

    /// <summary>Whether the source skips the effects of the groups it plays through.</summary>
    public bool bypassEffects
    {
        get => _bypassEffects;
        set
        {
            _bypassEffects = value;
            if (_channel != null)
            {
                _channel.bypassEffects = value;
            }
        }
    }

    /// <summary>True while the clip is playing (not paused, stopped or ended).</summary>
    public bool isPlaying => _channel?.isPlaying ?? false;

    /// <summary>
    /// Play position in frames of the clip (48,000 a second); settable within the clip once the
    /// source has woken (before that there is nothing to position).
    /// </summary>
    public int timeSamples
    {
        get => _channel?.timeSamples ?? 0;
        set
        {
            if (_channel is { } channel)
            {
                channel.timeSamples = value;
            }
        }
    }

    /// <summary>Play position in seconds; settable within the clip.</summary>
    public float time
    {
        get => _channel?.time ?? 0f;
        set
        {
            if (_channel is { } channel)
            {
                channel.time = value;
            }
        }
    }

    /// <summary>Plays the clip (see the class notes for stopped, paused and playing sources).</summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Audio source on \"{name}\" cannot play while it is disabled or its object is inactive.");
            return;
        }

        Channel()?.Play();
    }

    /// <summary>Pauses the source, keeping its position.</summary>
    public void Pause() => _channel?.Pause();

    /// <summary>Resumes a paused source.</summary>
    public void UnPause() => _channel?.UnPause();

    /// <summary>Stops the source and its one-shots and rewinds it.</summary>
    public void Stop() => _channel?.Stop();

    /// <summary>
    /// Plays <paramref name="shot"/> once over whatever the source plays, at its volume times
    /// <paramref name="volumeScale"/>, through its group; shots overlap.
    /// </summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning($"Audio source on \"{name}\" cannot play while it is disabled or its object is inactive.");
            return;
        }

        Channel()?.PlayOneShot(shot, volumeScale);
    }

    /// <inheritdoc />
    protected override void Awake() => Channel();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (playOnAwake && _clip != null)
        {
            Channel()?.Play();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => _channel?.Stop();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _channel?.Dispose();
        _channel = null;
    }

    private AudioChannel? Channel()
    {
        if (_channel != null || isDestroyed || !gameObject.host.presents)
        {
            return _channel;
        }

        _channel = gameObject.host.GetOrAddSystem(_ => new AudioSystem()).OpenChannel();
        if (_channel == null)
        {
            return null;
        }

        _channel.clip = _clip;
        _channel.outputAudioMixerGroup = _group;
        _group = _channel.outputAudioMixerGroup;
        _channel.volume = _volume;
        _channel.pitch = _pitch;
        _channel.loop = _loop;
        _channel.mute = _mute;
        _channel.bypassEffects = _bypassEffects;
        return _channel;
    }
}
