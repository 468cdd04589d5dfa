namespace Quibbet.Engine.Physics;

/// <summary>How a <see cref="PointEffector2D"/>'s force falls off with distance.</summary>
public enum EffectorForceMode2D
{
    /// <summary>The same force at every distance inside the area.</summary>
    Constant = 0,

    /// <summary>Force divided by the (scaled) distance.</summary>
    InverseLinear = 1,

    /// <summary>Force divided by the square of the (scaled) distance.</summary>
    InverseSquared = 2,
}
