namespace Quibbet.Engine.Physics;

/// <summary>How <see cref="Rigidbody2D.AddForce(System.Numerics.Vector2, ForceMode2D)"/> applies its vector.</summary>
public enum ForceMode2D
{
    /// <summary>A force in newtons, acting over the next physics step.</summary>
    Force = 0,

    /// <summary>An instant change of momentum (newton seconds).</summary>
    Impulse = 1,
}
