namespace Quibbet.Server.Storage;

/// <summary>One step of the schema: its version number, what it does, and its statements (with the dialect's <c>{ID}</c> and <c>{REAL}</c> types).</summary>
public sealed record Migration(int version, string description, string[] statements);
