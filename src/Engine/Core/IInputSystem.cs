namespace Quibbet.Engine;

/// <summary>A system that handles the frame's input events before anything else runs (UI pointer routing).</summary>
public interface IInputSystem : IEngineSystem
{
    void ProcessInput();
}
