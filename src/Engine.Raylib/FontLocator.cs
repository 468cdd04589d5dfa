using System.Diagnostics;

namespace Quibbet.Engine.Raylib;

/// <summary>
/// Finds font files through the system's fontconfig (<c>fc-match</c>), so no font file ships with the game.
/// </summary>
public static class FontLocator
{
    /// <summary>How long fc-match may take before the font is treated as missing.</summary>
    private const int FcMatchTimeoutMs = 5000;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<string?>> s_found = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Returns the path of the font file for <paramref name="family"/>, or null when fontconfig has no
    /// font of that family (fc-match falls back to another family; that is reported as missing).
    /// Each family is looked up once per process.
    /// </summary>
    public static string? Find(string family) =>
        s_found.GetOrAdd(family, static f => new Lazy<string?>(() => Lookup(f))).Value;

    /// <summary>
    /// Starts looking up <paramref name="families"/> on worker threads, so that a later
    /// <see cref="Find"/> of one (when the fonts load, after the window opens) has its answer or
    /// waits only for what is left of the lookup. Answers are kept for the rest of the process.
    /// </summary>
    public static void Prefetch(IEnumerable<string> families)
    {
        foreach (string family in families)
        {
            var lookup = s_found.GetOrAdd(family, static f => new Lazy<string?>(() => Lookup(f)));
            _ = Task.Run(() => lookup.Value);
        }
    }

    private static string? Lookup(string family)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--format=%{family}\n%{file}");
            start.ArgumentList.Add(family);
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            string output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(FcMatchTimeoutMs) || process.ExitCode != 0)
            {
                return null;
            }

            return ParseMatch(family, output);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads fc-match's "families, newline, file" answer: the file when one of the matched families is
    /// the one asked for and the file exists, else null.
    /// </summary>
    public static string? ParseMatch(string family, string output)
    {
        int newline = output.IndexOf('\n');
        if (newline < 0)
        {
            return null;
        }

        string families = output[..newline];
        string file = output[(newline + 1)..].Trim();
        bool sameFamily = false;
        foreach (string name in families.Split(','))
        {
            if (string.Equals(name.Trim(), family, StringComparison.OrdinalIgnoreCase))
            {
                sameFamily = true;
                break;
            }
        }

        return sameFamily && file.Length > 0 && File.Exists(file) ? file : null;
    }
}
