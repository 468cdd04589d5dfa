using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>A piece that turns on its own, a fixed number of degrees each physics step while <see cref="rotating"/>.</summary>
public class Rotater : Behaviour
{
    /// <summary>Counter-clockwise for <c>rotateLeft</c>; clockwise otherwise (stationary included).</summary>
    public DataManager.Rotation state;

    /// <summary>Turning speed a piece gets when its level does not say, degrees per physics step.</summary>
    public const float DefaultRotationSpeed = 1f;

    /// <summary>Degrees per physics step at time scale 1.</summary>
    public float rotationSpeed = DefaultRotationSpeed;

    public bool rotating;

    protected override void FixedUpdate()
    {
        if (rotating)
        {
            Rotate();
        }
    }

    /// <summary>One step of turning.</summary>
    public void Rotate()
    {
        float step = rotationSpeed * Time.timeScale;
        transform.localAngle += state == DataManager.Rotation.rotateLeft ? step : -step;
    }
}
