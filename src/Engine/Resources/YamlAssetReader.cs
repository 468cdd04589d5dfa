using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace Quibbet.Engine.Resources;

/// <summary>
/// Reads data assets of one type from YAML files. Keys are the type's public field and property
/// names as written in code; a key the type does not have, a repeated key, a value of the wrong
/// kind or any type tag (<c>!Something</c>) makes the file bad. Only the requested type and the
/// types of its members are ever created: the file cannot name a type.
/// </summary>
internal static partial class YamlAssetReader
{
    private static readonly IDeserializer s_deserializer = new DeserializerBuilder()
        .WithNamingConvention(NullNamingConvention.Instance)
        .WithDuplicateKeyChecking()
        .Build();

    /// <summary>
    /// Every file's assets under <paramref name="folder"/> (and its subfolders), files in ordinal
    /// order of their relative paths, each file's documents in order. A bad file adds nothing to
    /// <paramref name="assets"/> and one message (naming file, line and column) to
    /// <paramref name="errors"/>.
    /// </summary>
    public static void ReadFolder<T>(string root, string folder, List<T> assets, List<string> errors)
        where T : class
    {
        var files = new List<string>();
        try
        {
            foreach (var pattern in (ReadOnlySpan<string>)["*.yaml", "*.yml"])
            {
                files.AddRange(Directory.EnumerateFiles(folder, pattern, SearchOption.AllDirectories));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"cannot list {Shown(root, folder)}: {e.Message}");
        }

        files.Sort(StringComparer.Ordinal);
        foreach (var file in files)
        {
            string shown = Shown(root, file);
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add($"cannot read {shown}: {e.Message}");
                continue;
            }

            ReadText(text, shown, assets, errors);
        }
    }

    /// <summary>The assets of one file's <paramref name="text"/>; <paramref name="shown"/> names it in errors.</summary>
    public static void ReadText<T>(string text, string shown, List<T> assets, List<string> errors)
        where T : class
    {
        var found = new List<T>();
        try
        {
            var parser = YamlText.Parser(text);
            parser.Consume<StreamStart>();
            while (parser.Accept<DocumentStart>(out _))
            {
                if (s_deserializer.Deserialize<T>(parser) is T asset)
                {
                    found.Add(asset);
                }
            }
        }
        catch (YamlException e)
        {
            errors.Add($"{shown} line {e.Start.Line}, column {e.Start.Column}: {Reason(e)}");
            return;
        }

        if (found.Count == 0)
        {
            errors.Add($"{shown} holds no {typeof(T).Name}");
            return;
        }

        assets.AddRange(found);
    }

    private static string Reason(YamlException e)
    {
        // The deserializer wraps conversion faults ("Exception during deserialization"); the inner
        // exception says what was wrong with the value.
        Exception inner = e;
        while (inner.InnerException != null && inner is YamlException)
        {
            inner = inner.InnerException;
        }

        string message = inner == e ? e.Message : $"{e.Message}: {inner.Message}";
        return AssemblyQualification().Replace(message, string.Empty);
    }

    // ", System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=..." after type names.
    [GeneratedRegex(@", [^,\s]+, Version=[^,]+, Culture=[^,]+, PublicKeyToken=\w+")]
    private static partial Regex AssemblyQualification();

    private static string Shown(string root, string file) =>
        Path.Combine(Resources.ContentFolderName, Path.GetRelativePath(root, file)).Replace('\\', '/');
}
