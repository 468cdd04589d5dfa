using System.Diagnostics.CodeAnalysis;

namespace Quibbet.Engine.Resources;

/// <summary>
/// The game's data assets (catalogue, dialogues, characters, music entries, service ids): YAML
/// files under the content folder, loaded by folder name and type.
/// </summary>
/// <remarks>
/// <para>The content folder is <c>content/</c> next to the executable (the build copies it there)
/// unless the host sets <see cref="contentRoot"/> (per thread, like the engine host itself).</para>
/// <para>A bad file (unreadable, malformed, or with keys or values the type does not accept) is a
/// logged error naming the file, line and column; it adds no asset, and the other files still load.
/// Loading never throws for content faults. Each call reads the files again and returns new objects.</para>
/// </remarks>
public static class Resources
{
    /// <summary>Name of the content folder next to the executable.</summary>
    public const string ContentFolderName = "content";

    [ThreadStatic]
    private static string? t_contentRoot;

    /// <summary>The content folder next to the executable.</summary>
    public static string defaultContentRoot => Path.Combine(AppContext.BaseDirectory, ContentFolderName);

    /// <summary>The folder asset folders are looked up in; set null to go back to <see cref="defaultContentRoot"/>.</summary>
    [AllowNull]
    public static string contentRoot
    {
        get => t_contentRoot ?? defaultContentRoot;
        set => t_contentRoot = value == null ? null : Path.GetFullPath(value);
    }

    /// <summary>
    /// Every asset of type <typeparamref name="T"/> in the YAML files (<c>.yaml</c>, <c>.yml</c>)
    /// under <paramref name="folderName"/> of the content folder, subfolders included: each file
    /// holds one asset, or several as separate YAML documents. Files are read in ordinal order of
    /// their paths, so the result's order is the same on every machine. A missing folder is a
    /// logged error and gives no assets.
    /// </summary>
    public static T[] LoadAll<T>(string folderName)
        where T : class
    {
        var errors = new List<string>();
        var assets = LoadAll<T>(contentRoot, folderName, errors);
        foreach (var error in errors)
        {
            Log.Error(error);
        }

        return assets;
    }

    /// <summary>
    /// <see cref="LoadAll{T}(string)"/> from the given content folder, with its errors added to
    /// <paramref name="errors"/> (as that logs them) instead of logged: for reading on a worker
    /// thread, whose engine host is not the game's, and logging on the game's thread.
    /// </summary>
    public static T[] LoadAll<T>(string root, string folderName, List<string> errors)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(errors);
        var assets = new List<T>();
        var found = new List<string>();
        string? folder = Resolve(root, folderName, found);
        if (folder != null)
        {
            if (Directory.Exists(folder))
            {
                YamlAssetReader.ReadFolder(root, folder, assets, found);
            }
            else
            {
                found.Add($"no folder '{folderName}' in {root}");
            }
        }

        foreach (var error in found)
        {
            errors.Add($"Resources: {error}");
        }

        return assets.ToArray();
    }

    /// <summary>
    /// The asset of type <typeparamref name="T"/> in <c>{path}.yaml</c> (or <c>.yml</c>) of the
    /// content folder, or null (with a logged error) when it is missing or bad. A file with several
    /// documents gives the first.
    /// </summary>
    public static T? Load<T>(string path)
        where T : class
    {
        var errors = new List<string>();
        var assets = new List<T>();
        string root = contentRoot;
        string? file = Resolve(root, path, errors);
        if (file != null)
        {
            string? found = File.Exists(file + ".yaml") ? file + ".yaml" : File.Exists(file + ".yml") ? file + ".yml" : null;
            if (found == null)
            {
                errors.Add($"no asset '{path}' in {root}");
            }
            else
            {
                try
                {
                    YamlAssetReader.ReadText(File.ReadAllText(found), $"{ContentFolderName}/{Path.GetRelativePath(root, found).Replace('\\', '/')}", assets, errors);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    errors.Add($"cannot read {found}: {e.Message}");
                }
            }
        }

        foreach (var error in errors)
        {
            Log.Error($"Resources: {error}");
        }

        return assets.Count > 0 ? assets[0] : null;
    }

    /// <summary>The full path of <paramref name="relative"/> inside <paramref name="root"/>, or null if it would lead outside.</summary>
    private static string? Resolve(string root, string relative, List<string> errors)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative))
        {
            errors.Add($"'{relative}' is not a folder name inside the content folder");
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(root, relative));
        string rootWithSeparator = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            errors.Add($"'{relative}' leads outside the content folder");
            return null;
        }

        return full;
    }
}
