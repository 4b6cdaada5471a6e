using Ironvale.Server.Tests.Accounts;

namespace Ironvale.Server.Tests.Fleet;

public sealed class FleetHostTests
{
    [PostgresFact]
    public async Task A_room_server_with_a_directory_registers_where_it_listens_and_leaves_when_it_stops()
    {
        using var db = ScratchDatabase.Create(PostgresFactAttribute.ConnectionString);
        var host = new RoomServerHost(new RoomServerSettings { Port = 0, HttpPort = -1, DirectoryConnectionString = db.ConnectionString });
        await host.StartAsync();
        Assert.Equal($"127.0.0.1:{host.Port}", db.Scalar<string>("SELECT address FROM fleet_servers"));
        await host.StopAsync();
        Assert.Equal(0L, db.Scalar<long>("SELECT count(*) FROM fleet_servers"));

        // Listening everywhere, it cannot tell players where it is by itself.
        var open = new RoomServerHost(new RoomServerSettings { Bind = "0.0.0.0", Port = 0, HttpPort = -1, DirectoryConnectionString = db.ConnectionString });
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => open.StartAsync());
        Assert.Contains("public address", e.Message);
        Assert.False(open.IsRunning);
    }
}
