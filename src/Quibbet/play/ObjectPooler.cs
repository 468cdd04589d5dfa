using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Play;

/// <summary>
/// Pools of scene objects by tag, kept for the whole run under one object that survives scene
/// loads. Objects are made once and only activated and deactivated: a spawn takes the object
/// spawned longest ago and puts it at the back of its queue.
/// </summary>
public class ObjectPooler : Behaviour
{
    public const string PoolerName = "Object Pooler";

    /// <summary>The pooler's object; every pooled object is its child.</summary>
    public static GameObject? Parent => Run.poolParent;

    /// <summary>The pooler of this thread's run.</summary>
    public static ObjectPooler? Instance => Run.pooler;

    /// <summary>The pools by tag, each in spawn order (front = next to spawn).</summary>
    public static Dictionary<string, Queue<GameObject>> poolDictionary => Run.pools ??= new Dictionary<string, Queue<GameObject>>(StringComparer.Ordinal);

    private static Flow.GameRun Run => Flow.GameRun.current;

    /// <summary>Creates the pooler's object, kept across scene loads.</summary>
    public static void InstantiatePooler()
    {
        var run = Run;
        run.poolParent = new GameObject(PoolerName);
        DontDestroyOnLoad(run.poolParent);
        run.pooler = run.poolParent.AddComponent<ObjectPooler>();
    }

    /// <summary>Makes <paramref name="size"/> inactive copies of <paramref name="template"/> under a tag; an existing pool of that tag stays as it is.</summary>
    public static void CreatePool(string poolTag, GameObject template, int size)
    {
        if (poolDictionary.ContainsKey(poolTag))
        {
            return;
        }

        if (Instance is null || Parent is null || Parent.isDestroyed)
        {
            InstantiatePooler();
        }

        var queue = new Queue<GameObject>(Math.Max(0, size));
        for (int i = 0; i < size; i++)
        {
            var copy = Instantiate(template, Parent!.transform);
            copy.SetActive(false);
            queue.Enqueue(copy);
        }

        poolDictionary[poolTag] = queue;
    }

    /// <summary>The objects of a pool, or null (logged) when there is none.</summary>
    public static Queue<GameObject>? GetPool(string poolTag) => poolDictionary.TryGetValue(poolTag, out var pool) ? pool : NoTag(poolTag);

    /// <summary>Activates the pool's longest-unused object at a place and angle, and queues it last.</summary>
    public static GameObject? SpawnFromPool(string poolTag, Vector3 position, float angle, bool usesIPooledObject)
    {
        var pool = GetPool(poolTag);
        return pool is null ? null : SpawnFromPool(pool, position, angle, usesIPooledObject);
    }

    /// <inheritdoc cref="SpawnFromPool(string, Vector3, float, bool)"/>
    public static GameObject? SpawnFromPool(Queue<GameObject> pool, Vector3 position, float angle, bool usesIPooledObject)
    {
        if (pool.Count == 0)
        {
            return null;
        }

        var obj = pool.Dequeue();
        obj.SetActive(true);
        obj.transform.position = position;
        obj.transform.angle = angle;
        pool.Enqueue(obj);
        if (usesIPooledObject && obj.GetComponent<IPooledObject>() is { } pooled)
        {
            pooled.OnObjectSpawn();
        }

        return obj;
    }

    /// <summary>How many of the pool's objects are active themselves.</summary>
    public static int ActiveObjectsInPool(string poolTag)
    {
        var pool = GetPool(poolTag);
        return pool is null ? 0 : ActiveObjectsInPool(pool);
    }

    /// <inheritdoc cref="ActiveObjectsInPool(string)"/>
    public static int ActiveObjectsInPool(Queue<GameObject> pool)
    {
        int count = 0;
        foreach (var obj in pool)
        {
            if (obj.activeSelf)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>Deactivates every object of a pool.</summary>
    public static Queue<GameObject>? DeactivateAllObjectsInPool(string poolTag)
    {
        var pool = GetPool(poolTag);
        return pool is null ? null : DeactivateAllObjectsInPool(pool);
    }

    /// <inheritdoc cref="DeactivateAllObjectsInPool(string)"/>
    public static Queue<GameObject> DeactivateAllObjectsInPool(Queue<GameObject> pool)
    {
        if (ActiveObjectsInPool(pool) == 0)
        {
            return pool;
        }

        foreach (var obj in pool)
        {
            obj.SetActive(false);
        }

        return pool;
    }

    /// <summary>Logs a missing pool and answers nothing.</summary>
    public static Queue<GameObject>? NoTag(string poolTag)
    {
        Log.Warning("Pool with tag " + poolTag + " doesn't exist.");
        return null;
    }

    protected override void OnDestroy()
    {
        var run = Run;
        if (run.pooler == this)
        {
            run.pooler = null;
            run.poolParent = null;
            run.pools = null;
        }
    }
}
