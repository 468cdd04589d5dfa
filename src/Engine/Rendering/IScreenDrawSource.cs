namespace Quibbet.Engine.Rendering;

/// <summary>
/// Something drawn over every camera in screen pixels of the game's resolution (origin bottom-left,
/// y up): screen-space UI canvases. Register it with <see cref="RenderSystem.AddScreenSource"/>.
/// </summary>
public interface IScreenDrawSource
{
    /// <summary>Adds this frame's commands in screen pixels; must not allocate in a steady frame.</summary>
    void DrawScreen(DrawList list, int screenWidth, int screenHeight);
}
