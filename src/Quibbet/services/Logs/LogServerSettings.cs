namespace Quibbet.Services.Logs;

/// <summary>
/// Where the game's log reports go, kept in <see cref="LogSetup.FileName"/> in the data folder.
/// </summary>
/// <param name="server">The address the forms are posted to.</param>
/// <param name="secretKey">The shared key the log server checks; never written to the log or shown.</param>
/// <param name="enabled">Whether the desktop game forwards its log at all.</param>
public sealed record LogServerSettings(string server, string secretKey, bool enabled)
{
    /// <summary>The development log server on this machine, beside the leaderboards on port 5000.</summary>
    public const string DefaultServer = "http://127.0.0.1:5000/v1/logs";

    /// <summary>The shared key a development log server expects.</summary>
    public const string DefaultSecretKey = "logpass5203";

    /// <summary>The settings of a fresh installation.</summary>
    public static LogServerSettings Default { get; } = new(DefaultServer, DefaultSecretKey, true);

    /// <summary>Never prints the key.</summary>
    public override string ToString() => $"LogServerSettings {{ server = {server}, enabled = {enabled} }}";
}
