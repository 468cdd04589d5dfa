namespace Quibbet.Engine.Physics;

/// <summary>Axes a <see cref="Rigidbody2D"/> may not move or turn along. Flags combine.</summary>
[Flags]
public enum RigidbodyConstraints2D
{
    /// <summary>Free on every axis.</summary>
    None = 0,

    /// <summary>The body keeps its x position; its x velocity is held at zero.</summary>
    FreezePositionX = 1,

    /// <summary>The body keeps its y position; its y velocity is held at zero.</summary>
    FreezePositionY = 2,

    /// <summary>The body keeps its angle; contacts and torques do not turn it.</summary>
    FreezeRotation = 4,

    /// <summary>Both position axes frozen.</summary>
    FreezePosition = FreezePositionX | FreezePositionY,

    /// <summary>Every axis frozen (the ball inside a teleporter).</summary>
    FreezeAll = FreezePosition | FreezeRotation,
}
