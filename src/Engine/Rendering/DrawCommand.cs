using System.Numerics;

namespace Quibbet.Engine.Rendering;

/// <summary>
/// One thing to draw, in world units of the camera that draws it.
/// <para>A quad has corners <see cref="p0"/> to <see cref="p3"/> (bottom-left, bottom-right, top-right,
/// top-left as the picture is seen) showing the texture region <see cref="uvMin"/>–<see cref="uvMax"/>
/// (0–1, from the texture's bottom-left): p0 shows (uvMin.x, uvMin.y), p2 shows (uvMax.x, uvMax.y).
/// Flipping swaps the coordinates.</para>
/// <para>A text command draws <see cref="text"/>[<see cref="textStart"/>, +<see cref="textLength"/>) as
/// one line at <see cref="fontSize"/> font pixels: its top-left corner is <see cref="p0"/>, one font pixel
/// along the line is <see cref="p1"/> and one font pixel down the line is <see cref="p3"/> (vectors).</para>
/// </summary>
public struct DrawCommand
{
    public DrawKind kind;
    public int sortingLayer;
    public int sortingOrder;

    /// <summary>World z: within the same layer and order, larger z is farther and drawn first.</summary>
    public float depth;

    public Texture? texture;
    public Material? material;
    public Color color;
    public Vector2 p0;
    public Vector2 p1;
    public Vector2 p2;
    public Vector2 p3;
    public Vector2 uvMin;
    public Vector2 uvMax;
    public Font? font;
    public string? text;
    public int textStart;
    public int textLength;
    public float fontSize;
}
