using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ironvale.Bench.Server;

/// <summary>
/// Load on the room server: rooms of ten simulated clients streaming at 20 snapshots a second
/// with occasional RPCs, against ironvale-server running as its own process on loopback.
/// Prints relayed messages per second, server CPU per relayed message and relay latency percentiles.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int rooms = Arg(args, "--rooms", 200);
        int roomSize = Arg(args, "--room-size", 10);
        int seconds = Arg(args, "--seconds", 10);
        int warmup = Arg(args, "--warmup", 3);
        int rate = Arg(args, "--rate", 20);
        int workers = Arg(args, "--workers", Math.Max(2, Environment.ProcessorCount / 2));
        double rpcInterval = 1.0 / Math.Max(0.01, Arg(args, "--rpc-rate", 1));

        int port = FreeUdpPort();
        int httpPort = FreeTcpPort();
        using var server = StartServer(port, httpPort);
        try
        {
            WaitHealthy(httpPort, server);
            Console.WriteLine($"ironvale-server on 127.0.0.1:{port}; {rooms} rooms of {roomSize}, {rate} snapshots/s, {1 / rpcInterval:0.##} RPC/s per client, {workers} client threads");
            return Run(server, port, httpPort, rooms, roomSize, seconds, warmup, rate, workers, rpcInterval);
        }
        finally
        {
            if (!server.HasExited) { server.Kill(true); server.WaitForExit(5000); }
        }
    }

    private static int Run(Process server, int port, int httpPort, int rooms, int roomSize, int seconds, int warmup, int rate, int workerCount, double rpcInterval)
    {
        var clock = Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalSeconds;
        var clients = new List<SimulatedClient>();
        for (int r = 0; r < rooms; r++)
            for (int i = 0; i < roomSize; i++)
                clients.Add(new SimulatedClient(clients.Count, $"bench-{r}", creates: i == 0, seed: clients.Count)
                {
                    Clock = Now,
                    StreamInterval = 1.0 / rate,
                    RpcInterval = rpcInterval,
                });

        var stats = Enumerable.Range(0, workerCount).Select(_ => new Stats()).ToArray();
        var threads = Enumerable.Range(0, workerCount).Select(w => new ClientThread(w, rooms * roomSize / workerCount + 1, Now)).ToArray();
        foreach (var c in clients) c.Stats = stats[c.Index % workerCount];

        // Players arrive over a second, not in one instant: connections made together would keep
        // their keep-alive pings in step, a burst every second that no real crowd produces.
        foreach (var batch in clients.Chunk(Math.Max(1, clients.Count / 50)))
        {
            foreach (var c in batch) threads[c.Index % workerCount].Add(c, "127.0.0.1", port);
            Thread.Sleep(20);
        }

        Until(() => clients.All(c => c.Ready), 30, () => $"all clients connected ({clients.Count(c => c.Ready)} welcomed, {clients.Count(c => c.Disconnected)} disconnected of {clients.Count})");
        foreach (var c in clients.Where(c => c.Index % roomSize == 0)) c.RequestRoom();
        Thread.Sleep(500);
        foreach (var c in clients.Where(c => c.Index % roomSize != 0)) c.RequestRoom();
        Until(() => clients.All(c => c.Joined), 30, () => $"all clients in their rooms ({clients.Count(c => c.Joined)} of {clients.Count})");
        Console.WriteLine($"{clients.Count} clients in {rooms} rooms after {clock.Elapsed.TotalSeconds:0.0} s");

        foreach (var c in clients) c.Sending = true;
        Thread.Sleep(warmup * 1000);

        server.Refresh();
        var cpu0 = server.TotalProcessorTime;
        long relayed0 = Metric(httpPort, "ironvale_relayed_total");
        double serverPause0 = MetricValue(httpPort, "dotnet_gc_pause_seconds_total");
        double serverAlloc0 = MetricValue(httpPort, "dotnet_gc_allocated_bytes_total");
        long serverGc0 = Metric(httpPort, "dotnet_gc_collections_total{generation=\"0\"}");
        foreach (var s in stats) s.Recording = true;
        long rounds0 = threads.Sum(t => t.Rounds);
        int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
        var pause0 = GC.GetTotalPauseDuration();
        var t0 = clock.Elapsed;
        Thread.Sleep(seconds * 1000);
        foreach (var s in stats) s.Recording = false;
        int benchGcs = GC.CollectionCount(0) - gc0, benchGen2 = GC.CollectionCount(2) - gc2;
        var benchPause = GC.GetTotalPauseDuration() - pause0;
        var elapsed = (clock.Elapsed - t0).TotalSeconds;
        double roundMs = elapsed * 1000 * workerCount / Math.Max(1, threads.Sum(t => t.Rounds) - rounds0);
        server.Refresh();
        var cpu1 = server.TotalProcessorTime;
        long relayed1 = Metric(httpPort, "ironvale_relayed_total");
        double serverPause = (MetricValue(httpPort, "dotnet_gc_pause_seconds_total") - serverPause0) * 1000;
        double serverAlloc = MetricValue(httpPort, "dotnet_gc_allocated_bytes_total") - serverAlloc0;
        long serverGcs = Metric(httpPort, "dotnet_gc_collections_total{generation=\"0\"}") - serverGc0;
        string metrics = Get(httpPort, "/metrics");

        foreach (var t in threads) t.Dispose();
        foreach (var c in clients) c.Stop();

        long relayed = relayed1 - relayed0;
        long received = stats.Sum(s => s.ReceivedCount);
        long sent = stats.Sum(s => s.SentCount);
        var lat = stats.SelectMany(s => s.Latencies).ToArray();
        Array.Sort(lat);
        double P(double q) => lat.Length == 0 ? double.NaN : lat[Math.Min(lat.Length - 1, (int)(q * lat.Length))];
        double cpuMs = (cpu1 - cpu0).TotalMilliseconds;
        var drops = metrics.Split('\n').Where(l => l.StartsWith("ironvale_dropped_messages_total{"))
            .Select(l => (Reason: l[(l.IndexOf('"') + 1)..l.LastIndexOf('"')], Count: long.Parse(l[(l.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture)))
            .Where(d => d.Count > 0).ToList();
        string dropped = drops.Count == 0 ? "0" : string.Join(", ", drops.Select(d => $"{d.Reason} {d.Count}"));

        Console.WriteLine();
        Console.WriteLine($"measured            {elapsed:0.0} s");
        Console.WriteLine($"sent by clients     {sent / elapsed,12:N0} msg/s");
        Console.WriteLine($"relayed by server   {relayed / elapsed,12:N0} msg/s");
        Console.WriteLine($"received by clients {received / elapsed,12:N0} msg/s ({(relayed > 0 ? 100.0 * received / relayed : 0):0.0} % of relayed)");
        Console.WriteLine($"server CPU          {cpuMs / 1000 / elapsed * 100,12:0.0} % of one core");
        Console.WriteLine($"server CPU/relayed  {(relayed > 0 ? cpuMs * 1000 / relayed : double.NaN),12:0.00} us");
        Console.WriteLine($"relay latency  p50 {P(0.50):0.000} ms  p90 {P(0.90):0.000} ms  p99 {P(0.99):0.000} ms  p99.9 {P(0.999):0.000} ms  max {(lat.Length > 0 ? lat[^1] : 0):0.000} ms");
        Console.WriteLine($"server drops        {dropped}");
        Console.WriteLine($"server GC           {serverGcs} collections, {serverPause:0.0} ms paused, {(relayed > 0 ? serverAlloc / relayed : 0):0.0} bytes allocated per relayed message");
        Console.WriteLine($"bench GC            {benchGcs} collections ({benchGen2} full), {benchPause.TotalMilliseconds:0.0} ms paused");
        Console.WriteLine($"client thread round {roundMs:0.00} ms (wait for a readable socket or 1 ms, read, send what is due)");
        bool ok = P(0.99) < 5.0;
        Console.WriteLine($"target p99 < 5 ms   {(ok ? "met" : "NOT met")}");
        return 0;
    }

    private static void Until(Func<bool> condition, int seconds, Func<string> what)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"Timed out: {what()}");
            Thread.Sleep(20);
        }
    }

    private static Process StartServer(int port, int httpPort)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ironvale-server.dll");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--port", port.ToString(), "--http-port", httpPort.ToString(), "--account-port", "-1", "--max-peers", "20000", "--max-rooms", "5000",
                     // every simulated client comes from loopback, so the shares per address must hold them all
                     "--max-peers-per-address", "20000", "--max-rooms-per-address", "5000" })
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null && !e.Data.Contains("info:")) Console.WriteLine($"[server] {e.Data}"); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.WriteLine($"[server] {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void WaitHealthy(int httpPort, Process server)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end)
        {
            if (server.HasExited) throw new InvalidOperationException("The server exited.");
            try { if (Get(httpPort, "/healthz").Trim() == "ok") return; }
            catch (HttpRequestException) { }
            Thread.Sleep(100);
        }
        throw new TimeoutException("The server did not come up.");
    }

    private static string Get(int httpPort, string path)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        return http.GetStringAsync($"http://127.0.0.1:{httpPort}{path}").GetAwaiter().GetResult();
    }

    private static long Metric(int httpPort, string name) => (long)MetricValue(httpPort, name);

    private static double MetricValue(int httpPort, string name)
    {
        foreach (var line in Get(httpPort, "/metrics").Split('\n'))
            if (line.StartsWith(name + " ", StringComparison.Ordinal))
                return double.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture);
        return 0;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
