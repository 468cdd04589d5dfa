using Quibbet.Engine;
using Quibbet.Play.Levels;
using Quibbet.Progress;

namespace Quibbet.Scenes;

/// <summary>
/// Builds a level scene from its file, <c>content/levels/{episode}_{level}.yaml</c>. A broken file
/// is logged with file and line, a missing one with a warning; either leaves the scene with only
/// its level camera: the game goes on, and nothing half-built plays. A built level also gets its
/// episode's effects (<see cref="LevelEffects"/>).
/// </summary>
public static class LevelScenes
{
    /// <summary>The builder of the level scene <paramref name="scene"/>.</summary>
    public static void Build(Scene scene)
    {
        string path = LevelFileLoader.PathFor(Quibbet.Engine.Resources.Resources.contentRoot, scene.name);
        if (!File.Exists(path))
        {
            Log.Warning($"Level {scene.name} has no level file ({path}); its scene stays empty.");
            GameScenes.AddLevelCamera();
            return;
        }

        var level = LevelFileLoader.Load(path);
        if (level is null)
        {
            Log.Error($"Level {scene.name} could not be built; its scene stays empty.");
            GameScenes.AddLevelCamera();
            return;
        }

        var camera = GameScenes.AddLevelCamera();
        LevelBuilder.Build(level, camera.GetComponent<Play.CameraScript>());
        LevelEffects.Place(scene.name);
    }
}
