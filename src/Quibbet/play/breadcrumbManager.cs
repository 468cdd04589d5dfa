using System.Numerics;
using Quibbet.Engine;
using Quibbet.Flow;
using Quibbet.Progress;

namespace Quibbet.Play;

/// <summary>
/// The ball's breadcrumb trail, on the game manager's object: dots, switch crumbs and death
/// marks from fixed pools made once. A restart of the same level keeps the last attempt's trail
/// in the past style; another level or the menu hides everything.
/// </summary>
public class breadcrumbManager : Behaviour
{
    /// <summary>What a crumb marks: rolling dots, polarity switches to red or blue, a fall, an electrocution.</summary>
#pragma warning disable CS8981 // The game names its crumb types in lower case.
    public enum BreadcrumbTypes
    {
        dot = 0,
        red = 1,
        blue = 2,
        fall = 3,
        electrocute = 4,
    }
#pragma warning restore CS8981

    public const string active = "activeCrumbs";
    public const string past = "pastCrumbs";
    public const string death = "deathCrumbs";

    /// <summary>Share of the crumbs kept with the low-power setting.</summary>
    public const float LowPowerShare = 0.5f;

    /// <summary>The crumb template, copied into the pools.</summary>
    public GameObject? crumbTemplate;

    /// <summary>Size of the current and of the past pool.</summary>
    public int maxCrumbs = 75;

    /// <summary>Size of the death-mark pool.</summary>
    public int maxDeathCrumbs = 20;

    /// <summary>Lays a crumb at the ball.</summary>
    public virtual void Spawn(BreadcrumbTypes type)
    {
        var manager = DataManager.script;
        if (manager is null || manager.replayMode)
        {
            return;
        }

        if (EngineHost.Current.presents)
        {
            // A crumb is only seen; a game that shows nothing only counts the distance.
            var at = DataManager.player?.transform.position ?? Vector3.Zero;
            var obj = ObjectPooler.SpawnFromPool(type is BreadcrumbTypes.fall or BreadcrumbTypes.electrocute ? death : active, at, 0f, false);
            obj?.GetComponent<breadcrumb>()?.SetSprite(type, false);
        }

        manager.CrumbSpawned();
    }

    /// <summary>A restart of the same level: the current trail becomes the past trail.</summary>
    public void NewState()
    {
        if (ObjectPooler.Instance is null
            || !ObjectPooler.poolDictionary.TryGetValue(active, out var current)
            || !ObjectPooler.poolDictionary.TryGetValue(past, out var pastPool))
        {
            return;
        }

        foreach (var crumb in current)
        {
            var copy = ObjectPooler.SpawnFromPool(pastPool, crumb.transform.position, 0f, false);
            if (copy is null)
            {
                continue;
            }

            if (crumb.GetComponent<breadcrumb>() is { } from)
            {
                copy.GetComponent<breadcrumb>()?.SetSprite(from.type, true);
            }

            copy.SetActive(crumb.activeSelf);
        }

        ObjectPooler.DeactivateAllObjectsInPool(current);
    }

    /// <summary>Hides every crumb (another level or the menu).</summary>
    public static void DestroyAll()
    {
        if (ObjectPooler.Instance is null)
        {
            return;
        }

        foreach (string tag in (ReadOnlySpan<string>)[active, past, death])
        {
            if (ObjectPooler.poolDictionary.TryGetValue(tag, out var pool))
            {
                ObjectPooler.DeactivateAllObjectsInPool(pool);
            }
        }
    }

    protected override void Start()
    {
        if (DataManager.script?.replayMode ?? false)
        {
            return;
        }

        if (crumbTemplate is null)
        {
            // A trail made by a tool or a test without crumbs: it only counts the distance.
            Log.Info("The breadcrumb trail has no crumb template; no crumbs are laid.");
            return;
        }

        if (Storage.GameSettings.LowPower)
        {
            maxCrumbs = (int)(maxCrumbs * LowPowerShare);
        }

        ObjectPooler.CreatePool(active, crumbTemplate, maxCrumbs);
        ObjectPooler.CreatePool(past, crumbTemplate, maxCrumbs);
        ObjectPooler.CreatePool(death, crumbTemplate, maxDeathCrumbs);
    }
}
