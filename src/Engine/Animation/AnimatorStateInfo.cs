namespace Quibbet.Engine.Animation;

/// <summary>What an animator is playing: a state, how far into it, and at what speed.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int nameHash, float normalizedTime, float length, float speed, bool loop)
    {
        shortNameHash = nameHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    /// <summary>Id of the state's name; 0 when nothing plays.</summary>
    public int shortNameHash { get; }

    /// <summary>Same as <see cref="shortNameHash"/> (a controller has one layer of states).</summary>
    public int fullPathHash => shortNameHash;

    /// <summary>
    /// Plays of the state's clip so far: the whole part counts loops, the fraction is the position
    /// in the current play. A clip that does not loop goes on past 1 while it holds its end.
    /// </summary>
    public float normalizedTime { get; }

    /// <summary>Length in seconds of one play of the state; 1 for a state without a clip or with a clip of length 0.</summary>
    public float length { get; }

    /// <summary>The state's speed times the animator's speed.</summary>
    public float speed { get; }

    /// <summary>Whether the state's clip loops.</summary>
    public bool loop { get; }

    /// <summary>Whether the state is the one named <paramref name="name"/>.</summary>
    public bool IsName(string name) => shortNameHash != 0 && NameHash.Of(name) == shortNameHash;
}
