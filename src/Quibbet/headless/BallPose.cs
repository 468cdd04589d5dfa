using System.Numerics;

namespace Quibbet.Headless;

/// <summary>
/// Where the ball was at the end of a headless attempt, as the physics body holds it: position
/// (world units), velocity (units per second) and rotation (degrees). Compared bit for bit by the
/// determinism checks, so it is read from the body, never from an interpolated picture.
/// </summary>
public readonly record struct BallPose(Vector2 position, Vector2 velocity, float rotation)
{
    /// <summary>The pose as exact round-trip text, for stored runs and messages.</summary>
    public override string ToString() =>
        FormattableString.Invariant($"({position.X:R}, {position.Y:R}) v ({velocity.X:R}, {velocity.Y:R}) r {rotation:R}");
}
