using System.Net;
using System.Text.Json.Nodes;
using Npgsql;

namespace Ironvale.Server.Tests.Accounts;

/// <summary>Player data when many write at once, and when the database turns connections away.</summary>
public sealed class DataUnderPressureTests
{
    /// <summary>What a client does to add one to a counter: read, add, write back on the version read; on a conflict, again.</summary>
    private static async Task<int> Increment(TestAccountService svc, string ticket)
    {
        for (int attempt = 1; ; attempt++)
        {
            var read = await svc.GetData(ticket);
            long version = (long)read.Body!["dataVersion"]!;
            int value = read.Values().TryGetValue("Kills", out var v) ? int.Parse(v, System.Globalization.CultureInfo.InvariantCulture) : 0;
            var write = await svc.UpdateIf(ticket, version, new JsonObject { ["Kills"] = (value + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) });
            if (write.Status == HttpStatusCode.OK) return attempt;
            write.AssertError(HttpStatusCode.Conflict, "VersionConflict");
            Assert.True((long)write.Body!["dataVersion"]! > version, "a conflict says which version the data is at now");
            Assert.True(attempt < 100, "an increment got through in the end");
        }
    }

    [Fact]
    public Task Ten_concurrent_increments_of_one_counter_all_count_on_sqlite() => TenConcurrentIncrements(postgres: false);

    [PostgresFact]
    public Task Ten_concurrent_increments_of_one_counter_all_count_on_postgres() => TenConcurrentIncrements(postgres: true);

    private static async Task TenConcurrentIncrements(bool postgres)
    {
        using var db = postgres ? ScratchDatabase.Create(PostgresFactAttribute.ConnectionString) : null;
        await using var svc = await TestAccountService.StartAsync(o => o.PostgresConnectionString = db?.ConnectionString);
        string ticket = await svc.NewPlayer();
        long start = (long)(await svc.GetData(ticket)).Body!["dataVersion"]!;

        int[] attempts = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => Task.Run(() => Increment(svc, ticket))));

        var end = await svc.GetData(ticket);
        Assert.Equal("10", end.Values()["Kills"]);
        // Each lost race was a conflict the client saw and redid: ten writes went through, no more.
        Assert.Equal(start + 10, (long)end.Body!["dataVersion"]!);
        Assert.True(attempts.Sum() >= 10);
    }

    [Fact]
    public async Task A_write_on_an_old_version_changes_nothing_and_one_without_a_version_still_goes_through()
    {
        await using var svc = await TestAccountService.StartAsync();
        string ticket = await svc.NewPlayer();
        long start = (long)(await svc.GetData(ticket)).Body!["dataVersion"]!;
        var first = await svc.UpdateIf(ticket, start, new JsonObject { ["Money"] = "100" });
        first.AssertOk();
        Assert.Equal(start + 1, (long)first.Body!["dataVersion"]!);

        (await svc.UpdateIf(ticket, start, new JsonObject { ["Money"] = "999", ["Extra"] = "x" })).AssertError(HttpStatusCode.Conflict, "VersionConflict");
        Assert.Equal(new Dictionary<string, string> { ["Money"] = "100" }, (await svc.GetData(ticket)).Values());

        // The profile's own saves send no version: last write wins, as before.
        (await svc.Update(ticket, new JsonObject { ["Money"] = "120" })).AssertOk();
        Assert.Equal("120", (await svc.GetData(ticket)).Values()["Money"]);
        (await svc.UpdateIf(ticket, -1, new JsonObject { ["Money"] = "1" })).AssertError(HttpStatusCode.BadRequest, "InvalidRequest");
    }

    [PostgresFact]
    public async Task A_database_that_refuses_connections_is_answered_503_with_retry_after_and_served_again_when_it_takes_them()
    {
        using var db = ScratchDatabase.Create(PostgresFactAttribute.ConnectionString);
        string role = "ironvale_limited_" + Guid.NewGuid().ToString("N")[..12];
        Admin(db, $"CREATE ROLE {role} LOGIN");
        Admin(db, $"GRANT ALL ON DATABASE {db.Name} TO {role}");
        Admin(db, $"GRANT ALL ON SCHEMA public TO {role}", inScratch: true);
        try
        {
            string limited = new NpgsqlConnectionStringBuilder(db.ConnectionString) { Username = role, Pooling = true }.ConnectionString;
            await using var svc = await TestAccountService.StartAsync(o => o.PostgresConnectionString = limited);
            string ticket = await svc.NewPlayer();

            // As a database at its connection limit does: every new connection is turned away ("too many connections").
            Admin(db, $"ALTER ROLE {role} CONNECTION LIMIT 0");
            Admin(db, $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE usename = '{role}'");
            foreach (var reply in new[] { await svc.GetData(ticket), await svc.Update(ticket, new JsonObject { ["Money"] = "5" }), await svc.Register("dev-refused", "secret-dev-refused") })
            {
                reply.AssertError(HttpStatusCode.ServiceUnavailable, "StorageUnavailable");
                Assert.Equal(1, reply.RetryAfter);
            }
            Assert.DoesNotContain(svc.Logs.Lines, l => l.Contains(" failed: ", StringComparison.Ordinal));

            Admin(db, $"ALTER ROLE {role} CONNECTION LIMIT -1");
            var again = await svc.Update(ticket, new JsonObject { ["Money"] = "5" });
            again.AssertOk();
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            Admin(db, $"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE usename = '{role}'");
            Admin(db, $"REASSIGN OWNED BY {role} TO CURRENT_USER", inScratch: true);
            Admin(db, $"DROP OWNED BY {role}", inScratch: true);
            Admin(db, $"DROP ROLE IF EXISTS {role}");
        }
    }

    private static void Admin(ScratchDatabase db, string sql, bool inScratch = false)
    {
        var cs = new NpgsqlConnectionStringBuilder(inScratch ? db.ConnectionString : PostgresFactAttribute.ConnectionString) { Pooling = false }.ConnectionString;
        using var c = new NpgsqlConnection(cs);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }
}
