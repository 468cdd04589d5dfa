using System.Numerics;

namespace Quibbet.Engine.Physics;

/// <summary>One event collected by a <see cref="ContactBook{T}"/> after a step, ready to hand out.</summary>
internal readonly struct ContactEvent<T>
    where T : class
{
    public ContactEvent(ContactPhase phase, T a, T b, bool trigger, Vector2 enterRelativeVelocity)
    {
        this.phase = phase;
        this.a = a;
        this.b = b;
        this.trigger = trigger;
        this.enterRelativeVelocity = enterRelativeVelocity;
    }

    public ContactPhase phase { get; }

    /// <summary>The side with the lower id.</summary>
    public T a { get; }

    public T b { get; }

    public bool trigger { get; }

    /// <summary>Velocity of <see cref="b"/> relative to <see cref="a"/> when the touch began (before the solver acted).</summary>
    public Vector2 enterRelativeVelocity { get; }
}
