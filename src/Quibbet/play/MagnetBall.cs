using Quibbet.Engine.Physics;

namespace Quibbet.Play;

/// <summary>
/// A loose magnet ball: a magnet with a body of its own. Its extra effectors are set by the
/// level; the game drives only the inherited <see cref="MagnetProperties.effector"/>.
/// </summary>
public class MagnetBall : MagnetProperties
{
    public PointEffector2D? playerEffector;

    public PointEffector2D? oppositeEffector;

    public PointEffector2D? likeEffector;
}
