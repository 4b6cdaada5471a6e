namespace Ironvale.Server.Tests.Accounts;

/// <summary>
/// A test that needs a PostgreSQL server: skipped unless IRONVALE_POSTGRES holds a connection string, except
/// where IRONVALE_REQUIRE_POSTGRES is set (as on CI): there a missing connection string is a failure.
/// </summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "IRONVALE_POSTGRES";
    public const string RequireVariable = "IRONVALE_REQUIRE_POSTGRES";

    public PostgresFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(Variable)) && !Required)
            Skip = $"{Variable} is not set to a PostgreSQL connection string; set {RequireVariable}=1 to make this a failure.";
    }

    private static bool Required => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RequireVariable));

    /// <summary>The test server's connection string; a test that runs without one fails here.</summary>
    public static string ConnectionString => Environment.GetEnvironmentVariable(Variable) is { } s && !string.IsNullOrWhiteSpace(s) ? s
        : throw new InvalidOperationException($"{Variable} is not set to a PostgreSQL connection string, and this test needs one.");
}
