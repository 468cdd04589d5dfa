namespace Quibbet.Engine.UI;

/// <summary>
/// The scroll view's motion along one axis, in canvas units and seconds: rubber-banding while the
/// content is pulled past an edge, the spring back, inertia with exponential deceleration, and the
/// normalized position (0 at the start edge, 1 at the end edge).
/// </summary>
public static class ScrollMath
{
    /// <summary>How stiff the rubber band is: larger values resist a pull past the edge sooner.</summary>
    public const float RubberStiffness = 0.55f;

    /// <summary>Speeds below this (canvas units per second) count as stopped.</summary>
    public const float StopSpeed = 1f;

    /// <summary>
    /// How far the content shows when pulled <paramref name="overStretch"/> past an edge of a
    /// viewport <paramref name="viewSize"/> long: close to the pull for small pulls, never more than
    /// the viewport's length.
    /// </summary>
    public static float RubberDelta(float overStretch, float viewSize)
    {
        if (!(viewSize > 0f))
        {
            return 0f;
        }

        return (1f - 1f / (MathF.Abs(overStretch) * RubberStiffness / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);
    }

    /// <summary>
    /// How far the content must move to lie within the viewport: 0 when it does. A content shorter
    /// than the viewport is treated as the viewport's length, placed by its pivot fraction
    /// <paramref name="contentPivot"/>, so it rests at the pivot's side.
    /// </summary>
    public static float EdgeOffset(float contentMin, float contentMax, float viewMin, float viewMax, float contentPivot)
    {
        float contentSize = contentMax - contentMin;
        float viewSize = viewMax - viewMin;
        if (contentSize < viewSize)
        {
            float grow = viewSize - contentSize;
            contentMin -= grow * contentPivot;
            contentMax += grow * (1f - contentPivot);
        }

        if (contentMin > viewMin)
        {
            return viewMin - contentMin;
        }

        if (contentMax < viewMax)
        {
            return viewMax - contentMax;
        }

        return 0f;
    }

    /// <summary>
    /// Critically damped approach of <paramref name="current"/> to <paramref name="target"/> taking
    /// about <paramref name="smoothTime"/> seconds; <paramref name="velocity"/> carries the motion
    /// between calls. Never overshoots the target.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = deltaTime > 0f ? (output - target) / deltaTime : 0f;
        }

        return output;
    }

    /// <summary>
    /// One frame of free motion after a drag. <paramref name="offset"/> is the
    /// <see cref="EdgeOffset"/> now. Elastic content outside the edges springs back over
    /// <paramref name="elasticity"/> seconds; otherwise, with inertia, the velocity decays to
    /// <paramref name="decelerationRate"/> of itself per second; slow speeds stop. Clamped content
    /// never passes an edge. Returns the new position.
    /// </summary>
    public static float Coast(float position, float offset, ref float velocity, MovementType movement,
        float elasticity, bool inertia, float decelerationRate, float deltaTime)
    {
        if (movement == MovementType.Elastic && offset != 0f)
        {
            position = SmoothDamp(position, position + offset, ref velocity, elasticity, deltaTime);
            if (MathF.Abs(velocity) < StopSpeed)
            {
                velocity = 0f;
            }

            return position;
        }

        if (inertia)
        {
            velocity *= MathF.Pow(decelerationRate, deltaTime);
            if (MathF.Abs(velocity) < StopSpeed)
            {
                velocity = 0f;
            }

            position += velocity * deltaTime;
        }
        else
        {
            velocity = 0f;
        }

        return position;
    }

    /// <summary>
    /// The normalized position: 0 when the content's start edge is at the viewport's start edge,
    /// 1 when its end edge is at the viewport's end. Content no longer than the viewport reads 0
    /// when it lies at or past the start, else 1.
    /// </summary>
    public static float NormalizedPosition(float contentMin, float contentMax, float viewMin, float viewMax)
    {
        float range = contentMax - contentMin - (viewMax - viewMin);
        if (range <= 0f)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        return (viewMin - contentMin) / range;
    }

    /// <summary>
    /// How far to move the content so that the normalized position becomes <paramref name="value"/>
    /// (not clamped: values outside 0 … 1 pull the content past an edge). Zero for content no longer
    /// than the viewport.
    /// </summary>
    public static float MoveForNormalized(float value, float contentMin, float contentMax, float viewMin, float viewMax)
    {
        float range = contentMax - contentMin - (viewMax - viewMin);
        if (range <= 0f)
        {
            return 0f;
        }

        float wantedMin = viewMin - value * range;
        return wantedMin - contentMin;
    }
}
