namespace Quibbet.Engine;

/// <summary>A loaded scene: a named set of root objects.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    /// <summary>The scene's name.</summary>
    public string name { get; }

    /// <summary>Its position in the build list, or −1 for scenes that are not in it.</summary>
    public int buildIndex { get; }

    /// <summary>Whether it is loaded (false once unloaded).</summary>
    public bool isLoaded { get; internal set; } = true;

    /// <summary>Number of root objects.</summary>
    public int rootCount => roots.Count;

    /// <summary>Adds its root objects to <paramref name="results"/> (cleared first).</summary>
    public void GetRootGameObjects(List<GameObject> results)
    {
        results.Clear();
        results.AddRange(roots);
    }

    internal int IndexOfRoot(GameObject go) => roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (roots.Remove(go))
        {
            roots.Insert(Mathf.Clamp(index, 0, roots.Count), go);
        }
    }

    /// <inheritdoc/>
    public override string ToString() => name;
}
