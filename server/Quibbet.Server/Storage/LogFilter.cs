namespace Quibbet.Server.Storage;

/// <summary>What the log page shows: reports of one device, session and type whose message holds a text; null or empty matches all.</summary>
public sealed record LogFilter(string? device, string? session, int? type, string? text, int rows);
