namespace Quibbet.Server.Tests;

/// <summary>The two stores the server runs on.</summary>
public enum StoreKind
{
    Sqlite,
    Postgres,
}
