namespace Quibbet.Engine.Physics;

/// <summary>How the drawn pose of a body follows its simulated pose between fixed steps.</summary>
public enum RigidbodyInterpolation2D
{
    /// <summary>The transform jumps to the new pose after each physics step.</summary>
    None = 0,

    /// <summary>
    /// Each frame the transform shows a blend of the last two simulated poses, by how far the
    /// frame is between them, so motion looks smooth when frames and steps do not line up.
    /// </summary>
    Interpolate = 1,
}
