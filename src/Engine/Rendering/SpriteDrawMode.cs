namespace Quibbet.Engine.Rendering;

/// <summary>How a sprite fills its renderer.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size, scaled by the object.</summary>
    Simple,

    /// <summary>9-sliced to <see cref="SpriteRenderer.size"/>: corners kept, edges and centre stretched.</summary>
    Sliced,
}
