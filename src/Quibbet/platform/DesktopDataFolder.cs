namespace Quibbet.Platform;

/// <summary>
/// Where the desktop game keeps its files: the folder given on the command line, else the
/// one in the QUIBBET_DATA environment variable, else $XDG_DATA_HOME/Quibbet, else
/// ~/.local/share/Quibbet.
/// </summary>
public static class DesktopDataFolder
{
    /// <summary>Environment variable that names the data folder.</summary>
    public const string EnvironmentVariable = "QUIBBET_DATA";

    /// <summary>Name of the game's folder inside the user's data folder.</summary>
    public const string FolderName = "Quibbet";

    /// <summary>
    /// The absolute data folder path for an explicit choice (may be null) and an environment
    /// (a lookup of variables, normally <see cref="Environment.GetEnvironmentVariable(string)"/>).
    /// </summary>
    public static string Resolve(string? explicitPath, Func<string, string?> environment)
    {
        string? chosen = NonEmpty(explicitPath) ?? NonEmpty(environment(EnvironmentVariable));
        if (chosen is null)
        {
            string? xdg = NonEmpty(environment("XDG_DATA_HOME"));
            if (xdg is not null && Path.IsPathRooted(xdg))
            {
                chosen = Path.Combine(xdg, FolderName);
            }
            else
            {
                string home = NonEmpty(environment("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                chosen = Path.Combine(home, ".local", "share", FolderName);
            }
        }

        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(chosen));
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
