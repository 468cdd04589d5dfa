namespace Quibbet.Engine;

/// <summary>
/// A system that starts afresh at every single scene load: the host calls it once the old scenes
/// are gone and before the new scene is built, so what one level left behind (caches, orderings,
/// random sequences) never reaches the next, and every load of a scene starts the same.
/// </summary>
public interface ISceneLoadSystem : IEngineSystem
{
    /// <summary>The old scenes are unloaded and the new one is about to be built.</summary>
    void OnSingleSceneLoad();
}
