namespace Quibbet.Engine.Audio;

/// <summary>
/// One bus of the mixer: the sources routed to it and the groups under it are summed, run
/// through its effects (except what bypasses effects), scaled by its <see cref="volume"/>
/// and passed to its parent; the master group feeds the output. Its <see cref="pitch"/>
/// multiplies the playback rate of every source routed to it or to a group under it.
/// Set on the main thread; changes reach the sound from the mixer's next block.
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> _children = [];
    private readonly List<AudioEffect> _effects = [];
    private float _volume;
    private float _pitch = 1f;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int index)
    {
        audioMixer = mixer;
        this.name = name;
        this.parent = parent;
        this.index = index;
        parent?._children.Add(this);
    }

    /// <summary>The group's name, unique in its mixer.</summary>
    public string name { get; }

    /// <summary>The mixer the group belongs to.</summary>
    public AudioMixer audioMixer { get; }

    /// <summary>The group this one feeds (null for the master group).</summary>
    public AudioMixerGroup? parent { get; }

    /// <summary>The groups that feed this one.</summary>
    public IReadOnlyList<AudioMixerGroup> children => _children;

    /// <summary>The effect chain, in processing order.</summary>
    public IReadOnlyList<AudioEffect> effects => _effects;

    internal int index { get; }

    /// <summary>
    /// Level in decibels, clamped to [<see cref="Decibels.Silence"/>, <see cref="Decibels.Maximum"/>];
    /// −80 dB and below is silence. Default 0 dB.
    /// </summary>
    public float volume
    {
        get => _volume;
        set
        {
            if (float.IsNaN(value))
            {
                Log.Error($"Mixer group \"{name}\": volume cannot be NaN.");
                return;
            }

            _volume = Math.Clamp(value, Decibels.Silence, Decibels.Maximum);
            audioMixer.SendGroupGain(index, Decibels.ToGain(_volume));
        }
    }

    /// <summary>
    /// Playback-rate factor for everything routed through the group (1 = normal, 0 = halted);
    /// a negative or non-number value is refused with a logged error. Default 1.
    /// </summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                Log.Error($"Mixer group \"{name}\": pitch must be 0 or more, not {value}.");
                return;
            }

            _pitch = value;
            audioMixer.SendGroupPitch(index, value);
        }
    }

    /// <summary>The first effect of type <typeparamref name="T"/> in the chain, or null.</summary>
    public T? GetEffect<T>()
        where T : AudioEffect
    {
        foreach (var effect in _effects)
        {
            if (effect is T typed)
            {
                return typed;
            }
        }

        return null;
    }

    /// <summary>The first effect with the given type name, or null.</summary>
    public AudioEffect? GetEffect(string typeName)
    {
        foreach (var effect in _effects)
        {
            if (effect.type == typeName)
            {
                return effect;
            }
        }

        return null;
    }

    internal void AddEffect(AudioEffect effect)
    {
        effect.Attach(this, _effects.Count);
        _effects.Add(effect);
    }

    /// <summary>True when <paramref name="other"/> is this group or one above it.</summary>
    internal bool IsUnder(AudioMixerGroup other)
    {
        for (var g = this; g != null; g = g.parent)
        {
            if (g == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <inheritdoc />
    public override string ToString() => name;
}
