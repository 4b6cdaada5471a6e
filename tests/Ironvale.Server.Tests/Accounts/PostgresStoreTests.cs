using System.Net;
using System.Text.Json.Nodes;

namespace Ironvale.Server.Tests.Accounts;

public sealed class PostgresStoreTests
{
    [PostgresFact]
    public async Task The_service_runs_the_same_on_postgres()
    {
        await using var svc = await TestAccountService.StartAsync(o => o.PostgresConnectionString = PostgresFactAttribute.ConnectionString);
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
        Assert.Equal(6, replies.Count(r => r.Status == HttpStatusCode.OK));
        Assert.All(replies.Where(r => r.Status != HttpStatusCode.OK), r => Assert.Equal("TooManyKeys", r.Error));

        var values = (await svc.GetData(ticket)).Values();
        Assert.Equal(62, values.Count);
        Assert.Equal("300", values["Money"]);
        Assert.Equal(tricky, values[tricky]);

        var auth = await svc.Authenticate(device, "postgres-device-secret");
        Assert.Equal(login.Text("playerId"), (await svc.Login(auth.Text("serverAuthCode"), create: false)).Text("playerId"));
    }
}
