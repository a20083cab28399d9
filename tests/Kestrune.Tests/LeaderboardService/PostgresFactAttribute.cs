namespace Kestrune.Tests.LeaderboardService;

/// <summary>A test that needs a PostgreSQL server: skipped, saying why, unless KESTRUNE_TEST_POSTGRES holds a connection string.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "KESTRUNE_TEST_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"PostgreSQL tests skipped: set {Variable} to a connection string for a test database (.ci/run does)";
    }
}
