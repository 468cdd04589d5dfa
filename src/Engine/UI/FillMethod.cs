namespace Quibbet.Engine.UI;

/// <summary>
/// How a filled image grows with its fill amount. The fill origin (<see cref="Image.fillOrigin"/>)
/// means, by method: Horizontal 0 left, 1 right; Vertical 0 bottom, 1 top; Radial90 the corner
/// 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right; Radial180 the edge 0 bottom, 1 left,
/// 2 top, 3 right; Radial360 the starting direction 0 down, 1 right, 2 up, 3 left.
/// </summary>
public enum FillMethod
{
    /// <summary>A bar growing across from the origin side.</summary>
    Horizontal,

    /// <summary>A bar growing up or down from the origin side.</summary>
    Vertical,

    /// <summary>A quarter-circle sweep about a corner.</summary>
    Radial90,

    /// <summary>A half-circle sweep about an edge's middle.</summary>
    Radial180,

    /// <summary>A full-circle sweep about the centre.</summary>
    Radial360,
}
