namespace Ironvale.Server.Tests;

public class RoomServerHostTests
{
    [Fact]
    public async Task An_embedded_server_starts_on_given_ports_serves_health_and_metrics_and_stops()
    {
        int http = Ironvale.Platform.Tests.Network.FreePorts.Block(1);
        await using var host = new RoomServerHost(new RoomServerSettings { Port = 0, HttpPort = http });
        await host.StartAsync();
        Assert.True(host.Port > 0);
        Assert.Equal(http, host.HttpPort);

        using var client = new HttpClient();
        Assert.Equal("ok", (await client.GetStringAsync($"http://127.0.0.1:{http}/healthz")).Trim());
        var metrics = await client.GetAsync($"http://127.0.0.1:{http}/metrics");
        Assert.StartsWith("text/plain", metrics.Content.Headers.ContentType!.ToString());
        var text = await metrics.Content.ReadAsStringAsync();
        foreach (var name in new[] { "ironvale_rooms 0", "ironvale_peers 0", "ironvale_messages_in_per_second", "ironvale_bytes_out_per_second", "ironvale_dropped_messages_total{reason=\"flood\"} 0",
                     "process_cpu_seconds_total", "dotnet_gc_pause_seconds_total", "dotnet_gc_collections_total{generation=\"0\"}" })
            Assert.Contains(name, text);

        await host.StopAsync();
        Assert.False(host.IsRunning);
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => client.GetStringAsync($"http://127.0.0.1:{http}/healthz"));
    }

    [Fact]
    public async Task A_second_server_on_a_taken_port_refuses_to_start()
    {
        await using var first = new RoomServerHost(new RoomServerSettings { Port = 0, HttpPort = -1 });
        await first.StartAsync();
        // first.Port is a real number only after the first StartAsync, so the order of these lines
        // matters.
        await using var second = new RoomServerHost(new RoomServerSettings { Port = first.Port, HttpPort = -1, SocketShards = 2 });
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => second.StartAsync());
        Assert.Contains("in use", e.Message);
    }
}
