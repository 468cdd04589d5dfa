namespace Quibbet.Engine.Rendering;

/// <summary>
/// Something that adds draw commands in world units for each camera that sees its layer: renderers,
/// and anything else drawn in the world. Register it with <see cref="RenderSystem.AddSource"/>.
/// </summary>
public interface IDrawSource
{
    /// <summary>The object layer (0–31) a camera's culling mask is checked against.</summary>
    int drawLayer { get; }

    /// <summary>Adds this frame's commands for <paramref name="camera"/>; must not allocate in a steady frame.</summary>
    void Draw(DrawList list, Camera camera);
}
