using Quibbet.Engine;
using Quibbet.Engine.Rendering;
using Quibbet.Flow;

namespace Quibbet.Play;

/// <summary>A magnet that turns on its own, a fixed number of degrees each physics step.</summary>
public class MagnetProperties_canRotate : MagnetProperties
{
    /// <summary>Which way it turns; stationary does not turn.</summary>
    public DataManager.Rotation state;

    /// <summary>Degrees per physics step at time scale 1.</summary>
    public float rotationSpeed = 1f;

    /// <summary>It turns at all.</summary>
    public bool rotates => state != DataManager.Rotation.stationary;

    protected override void FixedUpdate()
    {
        if (!rotates)
        {
            return;
        }

        float step = rotationSpeed * Time.timeScale;
        transform.localAngle += state == DataManager.Rotation.rotateLeft ? step : -step;
    }

    /// <summary>Six pictures: blue still, left, right, then red still, left, right.</summary>
    public override Sprite? GetSprite()
    {
        int i = (int)state + ((int)polarity * 3);
        return i < sprites.Length ? sprites[i] : null;
    }
}
