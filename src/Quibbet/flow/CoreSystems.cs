using Quibbet.Engine;

namespace Quibbet.Flow;

/// <summary>Keeps the run's core object single: the first instance survives scene changes, later ones remove their object.</summary>
public class CoreSystems : Behaviour
{
    /// <summary>The single instance of this thread's run.</summary>
    public static CoreSystems? Manager => GameRun.current.coreSystems;

    protected override void Awake()
    {
        var run = GameRun.current;
        if (run.coreSystems is not null)
        {
            Destroy(gameObject);
            return;
        }

        run.coreSystems = this;
        if (transform.parent is null)
        {
            DontDestroyOnLoad(gameObject);
        }
    }
}
