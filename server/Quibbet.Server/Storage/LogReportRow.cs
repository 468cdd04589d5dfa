namespace Quibbet.Server.Storage;

/// <summary>One stored log report, as the game sent it, with the moment it arrived.</summary>
public sealed record LogReportRow(
    long id,
    string device,
    string session,
    int platform,
    int type,
    string message,
    string stack,
    string version,
    string model,
    double clientTs,
    long receivedMs);
