using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Play.Levels;

/// <summary>
/// What the builder of one level scene shares between its pieces: the level's root object, an
/// inactive holder of the object templates that pieces copy at run time (wave emitters, key
/// ferries, the fast wave), and the built pieces by id.
/// </summary>
public sealed class LevelBuildContext
{
    public LevelBuildContext(GameObject root)
    {
        this.root = root;
        templates = new GameObject("Templates");
        templates.transform.SetParent(root.transform, false);
        templates.SetActive(false);
    }

    public GameObject root { get; }

    /// <summary>Inactive holder of the object templates.</summary>
    public GameObject templates { get; }

    /// <summary>Built pieces by id.</summary>
    public Dictionary<string, GameObject> byId { get; } = new(StringComparer.Ordinal);

    private readonly Dictionary<string, GameObject> _shared = new(StringComparer.Ordinal);

    /// <summary>The object template named <paramref name="name"/>, made by <paramref name="make"/> the first time.</summary>
    public GameObject Template(string name, Func<GameObject> make)
    {
        if (_shared.TryGetValue(name, out var t))
        {
            return t;
        }

        t = make();
        t.name = name;
        t.transform.SetParent(templates.transform, false);
        t.transform.localPosition = Vector3.Zero;
        _shared.Add(name, t);
        return t;
    }
}
