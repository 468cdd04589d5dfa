using Quibbet.Engine;
using Quibbet.Flow;

namespace Quibbet.UI;

/// <summary>
/// Lets a scene start on its own: when it is created and there is no game manager yet, it builds
/// the run's long-lived objects (game manager, storage, HUD and the like) once.
/// </summary>
public class AddRequirements : Behaviour
{
    /// <summary>The builders of the long-lived objects a scene needs, run in order.</summary>
    public List<Action> requirements { get; } = [Scenes.GameScenes.BuildCore];

    protected override void Awake()
    {
        if (DataManager.script is not null)
        {
            return;
        }

        foreach (var build in requirements)
        {
            build();
        }
    }
}
