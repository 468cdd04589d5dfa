using System.Numerics;

namespace Quibbet.Progress;

/// <summary>
/// One tap the player made during a level: where the ball was, how it moved and when, on the
/// fixed level clock. The taps of a level's best run are kept so the run can be replayed. A
/// value, held inline in the run's list: recording a tap in play makes no garbage.
/// </summary>
public struct TapTime
{
    /// <summary>The ball's world x position at the tap.</summary>
    public float PositionX;

    /// <summary>The ball's world y position at the tap.</summary>
    public float PositionY;

    /// <summary>Seconds of fixed level time at the tap.</summary>
    public float Time;

    /// <summary>The ball's x velocity in world units per second.</summary>
    public float VelocityX;

    /// <summary>The ball's y velocity in world units per second.</summary>
    public float VelocityY;

    /// <summary>The ball's rotation about the screen axis, in degrees.</summary>
    public float RotationZ;

    public TapTime()
    {
    }

    public TapTime(float x, float y, float time, float velocityX, float velocityY, float rotationZ)
    {
        PositionX = x;
        PositionY = y;
        Time = time;
        VelocityX = velocityX;
        VelocityY = velocityY;
        RotationZ = rotationZ;
    }

    /// <summary>The ball's position at the tap.</summary>
    public Vector2 PositionAsVector2() => new(PositionX, PositionY);

    /// <summary>The ball's velocity at the tap.</summary>
    public Vector2 VelocityAsVector2() => new(VelocityX, VelocityY);
}
