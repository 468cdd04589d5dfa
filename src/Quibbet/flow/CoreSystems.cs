using Quibbet.Engine;

namespace Quibbet.Flow;

/// <summary>Keeps the run's core object single: the first instance survives scene changes, later ones remove their object.</summary>
public class CoreSystems : Behaviour
{
    [ThreadStatic]
    private static CoreSystems? _manager;

    /// <summary>The single instance.</summary>
    public static CoreSystems? Manager => _manager;

    /// <summary>Forgets the instance of this thread.</summary>
    public static void ResetStatics() => _manager = null;

    protected override void Awake()
    {
        if (_manager is not null)
        {
            Destroy(gameObject);
            return;
        }

        _manager = this;
        if (transform.parent is null)
        {
            DontDestroyOnLoad(gameObject);
        }
    }
}
