namespace Quibbet.Engine.Rendering;

/// <summary>
/// Named drawing layers, back to front: everything on a later layer is drawn over everything on an
/// earlier one, whatever its order or depth. The game's layers are <see cref="DefaultLayers"/>; an
/// unknown name is logged once and drawn on "Default".
/// </summary>
public static class SortingLayer
{
    public const string Default = "Default";

    /// <summary>
    /// The game's layers, back to front. "Table" lies under the table's pieces on "Default": a
    /// ball falling off the table is drawn there, beneath it.
    /// </summary>
    public static readonly string[] DefaultLayers = ["Background", "Table", Default, "Foreground", "Effects", "UI"];

    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    /// <summary>Number of layers.</summary>
    public static int count => DefaultLayers.Length;

    /// <summary>The layer's place from the back (0 = drawn first); unknown names give "Default"'s, logged once.</summary>
    public static int GetLayerValueFromName(string? name)
    {
        if (name is null)
        {
            return IndexOf(Default);
        }

        int index = IndexOf(name);
        if (index >= 0)
        {
            return index;
        }

        bool first;
        lock (s_warned)
        {
            first = s_warned.Add(name);
        }

        if (first)
        {
            Log.Warning($"Sorting layer \"{name}\" does not exist; drawing on \"{Default}\".");
        }

        return IndexOf(Default);
    }

    /// <summary>Whether a layer of that name exists.</summary>
    public static bool Exists(string name) => IndexOf(name) >= 0;

    private static int IndexOf(string name)
    {
        for (int i = 0; i < DefaultLayers.Length; i++)
        {
            if (string.Equals(DefaultLayers[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
