using Quibbet.Engine.Physics;

namespace Quibbet.Play;

/// <summary>
/// A loose magnet ball: a magnet with a body of its own. Beside the magnet's field, which the
/// game drives by the ball's polarity, it may carry up to three fields of fixed force that the
/// level sets: one on the player's ball, one on bodies of the other colour and one on bodies of
/// its own colour (never on itself). The game drives only the inherited
/// <see cref="MagnetProperties.effector"/>; these keep the force the level gave them.
/// </summary>
public class MagnetBall : MagnetProperties
{
    /// <summary>Level-file fields of a magnet ball's own fields: their forces (negative pulls, positive pushes) and their reach.</summary>
    public const string PlayerForceField = "playerForce";

    public const string OppositeForceField = "oppositeForce";
    public const string LikeForceField = "likeForce";
    public const string BallRangeField = "ballRange";

    /// <summary>Acts on the player's ball whatever its polarity; null when the level gives none.</summary>
    public PointEffector2D? playerEffector;

    /// <summary>Acts on dynamic bodies of the other colour (loose balls, magnet balls); null when the level gives none.</summary>
    public PointEffector2D? oppositeEffector;

    /// <summary>Acts on dynamic bodies of this ball's colour; null when the level gives none.</summary>
    public PointEffector2D? likeEffector;
}
