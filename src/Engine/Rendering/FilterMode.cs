namespace Quibbet.Engine.Rendering;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    /// <summary>Nearest pixel: crisp, blocky when magnified.</summary>
    Point,

    /// <summary>Blend of the four nearest pixels: smooth edges for drawn art.</summary>
    Bilinear,
}
