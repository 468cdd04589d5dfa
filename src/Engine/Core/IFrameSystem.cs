namespace Quibbet.Engine;

/// <summary>A system run once a frame after Update and the frame-phase routines, before LateUpdate (animators, audio).</summary>
public interface IFrameSystem : IEngineSystem
{
    void Frame();
}
