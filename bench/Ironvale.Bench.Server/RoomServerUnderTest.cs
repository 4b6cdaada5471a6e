using System.Globalization;

namespace Ironvale.Bench.Server;

/// <summary>ironvale-server as its own process; its counts come from its metrics page.</summary>
internal sealed class RoomServerUnderTest : RelayUnderTest
{
    private readonly int httpPort;

    // One client for every read, its connection kept open, so that each read costs the server the same.
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };

    private RoomServerUnderTest(System.Diagnostics.Process process, int port, int httpPort) : base(process, port) => this.httpPort = httpPort;

    public static RoomServerUnderTest Start(int port, int httpPort, int sockets)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ironvale-server.dll");
        var p = Start(new[] { dll, "--port", port.ToString(), "--http-port", httpPort.ToString(), "--socket-shards", sockets.ToString(), "--account-port", "-1", "--max-peers", "20000", "--max-rooms", "5000",
            // every simulated client comes from loopback, so the shares per address must hold them all
            "--max-peers-per-address", "20000", "--max-rooms-per-address", "5000" }, redirectInput: false);
        p.OutputDataReceived += (_, e) => { if (e.Data != null && !e.Data.Contains("info:")) Console.WriteLine($"[server] {e.Data}"); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine($"[server] {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var server = new RoomServerUnderTest(p, port, httpPort);
        try { server.WaitHealthy(); }
        catch
        {
            server.Dispose();
            throw;
        }
        return server;
    }

    public override string Name => "ironvale-server";

    public override bool Bare => false;

    private void WaitHealthy()
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end)
        {
            // Checked on each turn, so a server that dies while starting is reported at once
            // instead of after 20 seconds.
            if (Process.HasExited) throw new InvalidOperationException("The server exited.");
            try { if (Get("/healthz").Trim() == "ok") return; }
            catch (HttpRequestException) { }
            Thread.Sleep(100);
        }
        throw new TimeoutException("The server did not come up.");
    }

    public override RelayReading Read()
    {
        var page = Get("/metrics").Split('\n');
        double Metric(string name)
        {
            foreach (var line in page)
                if (line.StartsWith(name + " ", StringComparison.Ordinal))
                    return double.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture);
            return 0;
        }
        var drops = page.Where(l => l.StartsWith("ironvale_dropped_messages_total{", StringComparison.Ordinal))
            .Select(l => (Reason: l[(l.IndexOf('"') + 1)..l.LastIndexOf('"')], Count: long.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture)))
            .Where(d => d.Count > 0).ToList();
        return new RelayReading((long)Metric("ironvale_relayed_total"), (long)Metric("dotnet_monitor_lock_contention_total"),
            (long)Metric("dotnet_gc_collections_total{generation=\"0\"}"), Metric("dotnet_gc_pause_seconds_total"), Metric("dotnet_gc_allocated_bytes_total"),
            drops.Count == 0 ? "0" : string.Join(", ", drops.Select(d => $"{d.Reason} {d.Count}")));
    }

    private string Get(string path) => http.GetStringAsync($"http://127.0.0.1:{httpPort}{path}").GetAwaiter().GetResult();

    public override void Dispose()
    {
        http.Dispose();
        base.Dispose();
    }
}
