namespace Ironvale.Server.Tests.Accounts;

/// <summary>A test that needs a PostgreSQL server: skipped unless IRONVALE_POSTGRES holds a connection string.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "IRONVALE_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(ConnectionString))
            Skip = $"{Variable} is not set to a PostgreSQL connection string.";
    }

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable);
}
