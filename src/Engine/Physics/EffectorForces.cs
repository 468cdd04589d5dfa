using System.Numerics;

namespace Quibbet.Engine.Physics;

/// <summary>
/// The force laws of the effectors, as pure functions so they can be checked on their own.
/// Positive point-effector magnitudes push away from the source, negative ones pull towards it.
/// </summary>
internal static class EffectorForces
{
    /// <summary>
    /// The scaled distance below which the inverse laws stop growing: a body sitting on an
    /// effector's centre gets a large but finite force instead of an infinite one.
    /// </summary>
    public const float MinimumFalloffDistance = 0.1f;

    /// <summary>
    /// Signed force magnitude of a point effector at <paramref name="distance"/> world units from
    /// its source: constant, or divided by the scaled distance (<paramref name="distance"/> ×
    /// <paramref name="distanceScale"/>) once or twice.
    /// </summary>
    public static float PointMagnitude(EffectorForceMode2D mode, float magnitude, float distance, float distanceScale)
    {
        if (mode == EffectorForceMode2D.Constant)
        {
            return magnitude;
        }

        float scaled = MathF.Max(distance * distanceScale, MinimumFalloffDistance);
        return mode == EffectorForceMode2D.InverseLinear ? magnitude / scaled : magnitude / (scaled * scaled);
    }

    /// <summary>
    /// Force vector of a point effector on a target at <paramref name="target"/>: along the line
    /// from <paramref name="source"/> to the target, outwards for a positive magnitude. A target
    /// exactly on the source has no direction and gets no force.
    /// </summary>
    public static Vector2 PointForce(Vector2 source, Vector2 target, EffectorForceMode2D mode, float magnitude, float distanceScale)
    {
        Vector2 delta = target - source;
        float distance = delta.Length();
        if (!(distance > 0f))
        {
            return Vector2.Zero;
        }

        return delta / distance * PointMagnitude(mode, magnitude, distance, distanceScale);
    }

    /// <summary>
    /// Force vector of an area effector: <paramref name="magnitude"/> along
    /// <paramref name="angleDegrees"/>, measured counter-clockwise from the x axis, plus the
    /// effector's own world angle when <paramref name="useGlobalAngle"/> is false.
    /// </summary>
    public static Vector2 AreaForce(float angleDegrees, bool useGlobalAngle, float effectorAngleDegrees, float magnitude)
    {
        float degrees = useGlobalAngle ? angleDegrees : angleDegrees + effectorAngleDegrees;
        float radians = degrees * (MathF.PI / 180f);
        return new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * magnitude;
    }

    /// <summary>
    /// Factor that a velocity is multiplied by for <paramref name="drag"/> over one step of
    /// <paramref name="dt"/> seconds: 1 / (1 + dt × drag), which never reverses the motion however
    /// large the drag.
    /// </summary>
    public static float DragFactor(float drag, float dt) => drag > 0f ? 1f / (1f + (dt * drag)) : 1f;
}
