namespace Quibbet.Server.Tests;

/// <summary>A fact that needs the test PostgreSQL: skipped, with the reason, when it is not there outside the test script.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (TestPostgres.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
