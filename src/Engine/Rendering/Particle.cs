using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>One live particle: where it is (in its system's space), how it moves, and its age.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public Color startColor;

    /// <summary>Share of its life gone, 0–1.</summary>
    public readonly float normalizedAge => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}
