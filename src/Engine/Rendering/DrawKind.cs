namespace Quibbet.Engine.Rendering;

/// <summary>What a draw command draws.</summary>
public enum DrawKind
{
    /// <summary>A textured, tinted quadrilateral (sprites, slices, particles, trail and line segments).</summary>
    Quad,

    /// <summary>One line of text in a font.</summary>
    Text,
}
