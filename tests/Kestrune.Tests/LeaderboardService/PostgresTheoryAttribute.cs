namespace Kestrune.Tests.LeaderboardService;

/// <summary>A table of cases that needs a PostgreSQL server: skipped as <see cref="PostgresFactAttribute"/> is.</summary>
public sealed class PostgresTheoryAttribute : TheoryAttribute
{
    public PostgresTheoryAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(PostgresFactAttribute.Variable)))
            Skip = $"PostgreSQL tests skipped: set {PostgresFactAttribute.Variable} to a connection string for a test database (.ci/run does)";
    }
}
