using Npgsql;

namespace Quibbet.Server.Tests;

/// <summary>The test PostgreSQL itself: when this is skipped, the PostgreSQL rows of every store table are left out for the reason it gives.</summary>
public sealed class PostgresTests
{
    [PostgresFact]
    public async Task The_test_PostgreSQL_answers_and_makes_databases()
    {
        await using var c = new NpgsqlConnection(await TestPostgres.NewDatabase());
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT current_database()", c);
        Assert.StartsWith("quibbet_", (string)(await cmd.ExecuteScalarAsync())!, StringComparison.Ordinal);
    }
}
