using Npgsql;

namespace Quibbet.Server.Tests;

/// <summary>
/// The throwaway PostgreSQL that scripts/test.sh starts: its connection string comes in
/// <see cref="Variable"/>. Outside the test script, without it, the PostgreSQL cases are left out
/// (and <see cref="SkipReason"/> says why); under the script a missing server is a failure.
/// </summary>
public static class TestPostgres
{
    /// <summary>Environment variable with the connection string of the test cluster (to its maintenance database).</summary>
    public const string Variable = "QUIBBET_TEST_POSTGRES";

    /// <summary>Set by scripts/test.sh: every store must be there.</summary>
    public const string ScriptVariable = "QUIBBET_TEST_SCRIPT";

    public static string? connectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static bool underScript => Environment.GetEnvironmentVariable(ScriptVariable) == "1";

    /// <summary>Why the PostgreSQL cases do not run, or null when they do.</summary>
    public static string? SkipReason => connectionString is null && !underScript
        ? $"no PostgreSQL: {Variable} is not set (scripts/test.sh starts a throwaway server and sets it)"
        : null;

    /// <summary>The stores to run a case on: SQLite always, PostgreSQL when it is there or the script demands it.</summary>
    public static IEnumerable<object[]> Stores()
    {
        yield return [StoreKind.Sqlite];
        if (SkipReason is null)
        {
            yield return [StoreKind.Postgres];
        }
    }

    /// <summary>A new, empty database on the test cluster; answers its connection string.</summary>
    public static async Task<string> NewDatabase()
    {
        string admin = connectionString ?? throw new InvalidOperationException($"{Variable} is not set: the test script's PostgreSQL did not start");
        string name = "quibbet_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c); // a name this code made, never outside input
            await cmd.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }
}
