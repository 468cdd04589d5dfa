using System.Diagnostics;
using System.Globalization;

namespace Quibbet.Platform;

/// <summary>
/// What the desktop's share panel does with a share picture: saves a copy into the player's
/// pictures folder (never over an earlier one), copies the picture or the text to the X11
/// clipboard through xclip, and opens the folder with the desktop's opener (xdg-open). Tools are
/// started with their arguments as a list, never through a shell. Every answer is a sentence for
/// the panel; nothing throws.
/// </summary>
public sealed class DesktopShareTools
{
    /// <summary>The folder under the pictures folder that holds the game's pictures.</summary>
    public const string GameFolderName = "Quibbet";

    /// <summary>The clipboard tool.</summary>
    public const string ClipboardTool = "xclip";

    /// <summary>The desktop's opener of files and folders.</summary>
    public const string OpenerTool = "xdg-open";

    /// <summary>Longest a clipboard tool may take to take the data.</summary>
    public static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Most numbered names tried for a saved picture before giving up.</summary>
    public const int MaxNameTries = 10_000;

    private readonly Func<string, string?> _environment;

    /// <param name="environment">Reads an environment variable (tests give their own).</param>
    public DesktopShareTools(Func<string, string?>? environment = null) => _environment = environment ?? Environment.GetEnvironmentVariable;

    /// <summary>The game's folder under the pictures folder: XDG_PICTURES_DIR (from the environment or the user-dirs file), else ~/Pictures.</summary>
    public string PicturesFolder()
    {
        string home = _environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? pictures = _environment("XDG_PICTURES_DIR") is { Length: > 0 } fromEnvironment ? fromEnvironment : FromUserDirs(home);
        return Path.Combine(pictures ?? Path.Combine(home, "Pictures"), GameFolderName);
    }

    /// <summary>Copies the picture into <see cref="PicturesFolder"/> under a name not taken yet; answers whether it did and the sentence to show.</summary>
    public (bool done, string message, string? savedPath) SavePicture(string picture)
    {
        string folder = PicturesFolder();
        try
        {
            Directory.CreateDirectory(folder);
            string stem = Path.GetFileNameWithoutExtension(picture);
            string extension = Path.GetExtension(picture);
            using var source = File.OpenRead(picture);
            for (int n = 1; n <= MaxNameTries; n++)
            {
                string name = n == 1 ? stem + extension : string.Format(CultureInfo.InvariantCulture, "{0} ({1}){2}", stem, n, extension);
                string target = Path.Combine(folder, name);
                FileStream output;
                try
                {
                    output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
                }
                catch (IOException) when (File.Exists(target))
                {
                    continue;
                }

                using (output)
                {
                    source.CopyTo(output);
                    output.Flush(flushToDisk: true);
                }

                return (true, "Saved to " + target, target);
            }

            return (false, $"The picture was not saved: {folder} holds too many pictures of this name.", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (false, $"The picture could not be saved: {folder} cannot be written.", null);
        }
    }

    /// <summary>Puts the PNG picture on the clipboard.</summary>
    public (bool done, string message) CopyPicture(string picture) =>
        RunClipboard(["-selection", "clipboard", "-t", "image/png", "-i", picture], null, "Picture copied.");

    /// <summary>Puts the text on the clipboard.</summary>
    public (bool done, string message) CopyText(string text) =>
        RunClipboard(["-selection", "clipboard", "-t", "UTF8_STRING"], text, "Text copied.");

    /// <summary>Opens the game's pictures folder (made if missing) in the desktop's file manager.</summary>
    public (bool done, string message) OpenFolder()
    {
        string folder = PicturesFolder();
        if (FindTool(OpenerTool) is not { } opener)
        {
            return (false, $"Opening the folder needs {OpenerTool}, which is not installed.");
        }

        try
        {
            Directory.CreateDirectory(folder);
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(folder);
            using var process = Process.Start(start);
            return process is null ? (false, "The folder could not be opened.") : (true, "Opening " + folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            return (false, $"The folder could not be opened: {e.Message}");
        }
    }

    /// <summary>The tool's path on PATH, or null.</summary>
    public string? FindTool(string name)
    {
        foreach (string dir in (_environment("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private (bool done, string message) RunClipboard(string[] arguments, string? input, string success)
    {
        if (FindTool(ClipboardTool) is not { } tool)
        {
            return (false, $"Copying needs {ClipboardTool}, which is not installed.");
        }

        try
        {
            // Standard output is not redirected: xclip stays in the background to serve the
            // clipboard, and would hold a redirected pipe open.
            var start = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardInput = input is not null };
            foreach (string a in arguments)
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start)!;
            if (input is not null)
            {
                process.StandardInput.Write(input);
                process.StandardInput.Close();
            }

            if (!process.WaitForExit(ToolTimeout))
            {
                process.Kill(entireProcessTree: true);
                return (false, "Copying failed: the clipboard did not answer.");
            }

            return process.ExitCode == 0 ? (true, success) : (false, $"Copying failed ({ClipboardTool} ended with {process.ExitCode}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return (false, $"Copying failed: {e.Message}");
        }
    }

    // XDG_PICTURES_DIR="$HOME/Pictures" in the user-dirs file, as xdg-user-dirs writes it.
    private string? FromUserDirs(string home)
    {
        string config = _environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        string file = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            foreach (string line in File.ReadLines(file))
            {
                string trimmed = line.Trim();
                const string key = "XDG_PICTURES_DIR=";
                if (!trimmed.StartsWith(key, StringComparison.Ordinal))
                {
                    continue;
                }

                string value = trimmed[key.Length..].Trim('"');
                value = value.StartsWith("$HOME", StringComparison.Ordinal) ? home + value["$HOME".Length..] : value;
                return Path.IsPathRooted(value) ? value : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable user-dirs file: the default folder.
        }

        return null;
    }
}
