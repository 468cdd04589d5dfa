namespace Quibbet.Engine;

/// <summary>A system run once a frame after LateUpdate and the late-phase routines: builds what is drawn.</summary>
public interface IRenderSystem : IEngineSystem
{
    void Render();
}
