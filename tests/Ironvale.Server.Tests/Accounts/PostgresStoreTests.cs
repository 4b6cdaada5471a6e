using System.Net;
using System.Text.Json.Nodes;

namespace Ironvale.Server.Tests.Accounts;

public sealed class PostgresStoreTests
{
    [PostgresFact]
    public async Task The_service_runs_the_same_on_postgres()
    {
        await using var svc = await TestAccountService.StartAsync(o => o.PostgresConnectionString = PostgresFactAttribute.ConnectionString);
        // This test works in the configured database itself, where rows of earlier runs may
        // remain, so a fresh id keeps the registration from meeting an old device.
        string device = "pg-" + Guid.NewGuid().ToString("N");
        var reg = await svc.Register(device, "postgres-device-secret");
        var login = await svc.Login(reg.Text("serverAuthCode"));
        string ticket = login.Text("sessionTicket");
        (await svc.Login(reg.Text("serverAuthCode"))).AssertError(HttpStatusCode.Unauthorized, "InvalidAuthCode");

        string tricky = "'; DROP TABLE user_data; --";
        (await svc.Update(ticket, new JsonObject { ["Money"] = "250", [tricky] = tricky })).AssertOk();
        (await svc.Update(ticket, new JsonObject { ["Money"] = "300" })).AssertOk();

        // Concurrent updates of one player queue behind each other: the key limit still holds.
        var burst = Enumerable.Range(0, 8).Select(i =>
        {
            var data = new JsonObject();
            for (int k = 0; k < 10; k++) data[$"b{i}-{k}"] = "v";
            return svc.Update(ticket, data);
        });
        var replies = await Task.WhenAll(burst);
        // Money and the tricky key already take 2 of the 64 allowed keys: six bursts of ten make
        // 62, and a seventh would need 72.
        Assert.Equal(6, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal("TooManyKeys", r.Error));

        var values = (await svc.GetData(ticket)).Values();
        Assert.Equal(62, values.Count);
        Assert.Equal("300", values["Money"]);
        Assert.Equal(tricky, values[tricky]);

        var auth = await svc.Authenticate(device, "postgres-device-secret");
        // With create off, the login can only succeed by finding the player made above.
        Assert.Equal(login.Text("playerId"), (await svc.Login(auth.Text("serverAuthCode"), create: false)).Text("playerId"));
    }

    [PostgresFact]
    public async Task Instances_on_one_database_share_devices_codes_tickets_and_data()
    {
        using var db = ScratchDatabase.Create(PostgresFactAttribute.ConnectionString);
        // Started together on an empty database: the tables are made once, whoever comes first.
        var instances = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => TestAccountService.StartAsync(o => o.PostgresConnectionString = db.ConnectionString)));
        try
        {
            var (a, b, c) = (instances[0], instances[1], instances[2]);
            var reg = await a.Register("fleet-device", "fleet-device-secret");
            var login = await b.Login(reg.Text("serverAuthCode"));
            (await c.Login(reg.Text("serverAuthCode"))).AssertError(HttpStatusCode.Unauthorized, "InvalidAuthCode");
            string ticket = login.Text("sessionTicket");
            (await c.Update(ticket, new JsonObject { ["Money"] = "75" })).AssertOk();
            Assert.Equal("75", (await a.GetData(ticket)).Values()["Money"]);
            var auth = await c.Authenticate("fleet-device", "fleet-device-secret");
            Assert.Equal(login.Text("playerId"), (await a.Login(auth.Text("serverAuthCode"), create: false)).Text("playerId"));
        }
        finally
        {
            foreach (var i in instances) await i.DisposeAsync();
        }
    }
}
