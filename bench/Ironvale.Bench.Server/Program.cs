using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Ironvale.Bench.Server;

/// <summary>
/// Load on the room server: rooms of ten simulated clients streaming at 20 snapshots a second
/// with occasional RPCs, against ironvale-server running as its own process on loopback, and then
/// the same load on a bare relay of the same socket library that has no protocol of ours. Prints
/// relayed messages per second, server CPU per relayed message (and its ratio to the bare relay's)
/// and relay latency percentiles.
/// </summary>
public static class Program
{
    private sealed record Phase(string Name, double Elapsed, long Sent, long Relayed, long Received, double CpuMs, float[] Latencies,
        string Drops, long Contentions, long ServerGcs, double ServerPauseMs, double ServerAlloc, double ReadAlloc, int BenchGcs, int BenchGen2, double BenchPauseMs, double RoundMs)
    {
        public double P(double q) => Latencies.Length == 0 ? double.NaN : Latencies[Math.Min(Latencies.Length - 1, (int)(q * Latencies.Length))];

        public double CpuPerRelayedUs => Relayed > 0 ? CpuMs * 1000 / Relayed : double.NaN;

        /// <summary>What the server allocated in the window besides the bench's own read of its metrics page.</summary>
        public double RelayAlloc => ServerAlloc - ReadAlloc;

        public double PerRelayed(double bytes) => Relayed > 0 ? bytes / Relayed : 0;
    }

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == BareRelay.Flag) return BareRelay.Run(int.Parse(args[1]), int.Parse(args[2]));
        int rooms = Arg(args, "--rooms", 200);
        int roomSize = Arg(args, "--room-size", 10);
        int seconds = Arg(args, "--seconds", 10);
        int warmup = Arg(args, "--warmup", 10);
        int rate = Arg(args, "--rate", 20);
        int workers = Arg(args, "--workers", Math.Max(2, Environment.ProcessorCount / 2));
        double rpcInterval = 1.0 / Math.Max(0.01, Arg(args, "--rpc-rate", 1));
        int rounds = Math.Max(1, Arg(args, "--rounds", 1));
        int i = Array.IndexOf(args, "--server-cpus");
        if (i >= 0 && i + 1 < args.Length) RelayUnderTest.Cpus = args[i + 1];
        // The room server's own choice of sockets when it is not told, given to both relays, so that
        // pinning them to fewer CPUs does not change it.
        int sockets = Arg(args, "--sockets", Math.Clamp(Environment.ProcessorCount / 4, 1, 4));

        Console.WriteLine($"{rooms} rooms of {roomSize}, {rate} snapshots/s, {1 / rpcInterval:0.##} RPC/s per client, {workers} client threads"
            + (RelayUnderTest.Cpus != null ? $", relays on CPUs {RelayUnderTest.Cpus}" : ""));
        var (serviceBytes, serviceRelayed, serviceMicros) = ServiceAlone.Measure(rooms, roomSize, rate, rpcInterval, seconds);
        Console.WriteLine($"room service alone, in this process: {serviceBytes:0.000} bytes allocated and {serviceMicros:0.000} us spent per relayed message ({serviceRelayed:N0} relayed)");
        // Rounds alternate the two relays, so that each pair meets the machine in the same state;
        // a tail figure of one round is worth little on a machine that others use.
        var ratios = new List<double>();
        for (int round = 1; round <= rounds; round++)
        {
            if (rounds > 1) Console.WriteLine($"\n---- round {round} of {rounds}");
            // Every other round the bare relay goes first, so that neither always meets the machine fresh.
            Phase? ours = null, bare = null;
            for (int turn = 0; turn < 2; turn++)
            {
                if ((turn == 0) == (round % 2 == 1)) ours = RunOurs();
                else bare = RunBare();
            }

            Phase RunOurs()
            {
                Phase p;
                using (var server = RoomServerUnderTest.Start(FreeUdpPort(), FreeTcpPort(), sockets))
                {
                    Console.WriteLine($"\nironvale-server on 127.0.0.1:{server.Port} ({sockets} socket(s)), load average {LoadAverage()}");
                    p = Run(server, rooms, roomSize, seconds, warmup, rate, workers, rpcInterval);
                }
                Print(p);
                return p;
            }

            Phase RunBare()
            {
                Phase p;
                using (var relay = BareRelayUnderTest.Start(FreeUdpPort(), sockets))
                {
                    Console.WriteLine($"\nbare relay on 127.0.0.1:{relay.Port} ({sockets} socket(s)), load average {LoadAverage()}: the same load, relayed with no protocol of ours");
                    p = Run(relay, rooms, roomSize, seconds, warmup, rate, workers, rpcInterval);
                }
                Print(p);
                return p;
            }
            if (ours == null || bare == null) throw new InvalidOperationException("A round ran only one relay.");
            Console.WriteLine();
            Console.WriteLine($"CPU per relayed message: ironvale-server {ours.CpuPerRelayedUs:0.00} us, bare relay {bare.CpuPerRelayedUs:0.00} us, "
                + $"ratio {ours.CpuPerRelayedUs / bare.CpuPerRelayedUs:0.00}");
            Console.WriteLine($"relay latency p99.9: ironvale-server {ours.P(0.999):0.000} ms, bare relay {bare.P(0.999):0.000} ms, ratio {ours.P(0.999) / bare.P(0.999):0.00} (target at most 1.5)");
            Console.WriteLine($"allocated per relayed message: room service alone {serviceBytes:0.000} bytes, whole server process {ours.PerRelayed(ours.ServerAlloc):0.000} bytes, "
                + $"without the bench's read of its metrics {ours.PerRelayed(ours.RelayAlloc):0.000} bytes");
            ratios.Add(ours.P(0.999) / bare.P(0.999));
        }
        if (rounds > 1)
        {
            var sorted = ratios.Order().ToList();
            Console.WriteLine($"\np99.9 ratio by round: {string.Join(", ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))}; "
                + $"median {sorted[sorted.Count / 2]:0.00}, {ratios.Count(r => r <= 1.5)} of {ratios.Count} rounds at most 1.5");
        }
        return 0;
    }

    private static Phase Run(RelayUnderTest target, int rooms, int roomSize, int seconds, int warmup, int rate, int workerCount, double rpcInterval)
    {
        var clock = Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalSeconds;
        var clients = new List<SimulatedClient>();
        for (int r = 0; r < rooms; r++)
            for (int i = 0; i < roomSize; i++)
                clients.Add(new SimulatedClient(clients.Count, $"bench-{r}", creates: i == 0, seed: clients.Count, bare: target.Bare)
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
            foreach (var c in batch) threads[c.Index % workerCount].Add(c, "127.0.0.1", target.Port);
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

        var cpu0 = target.Cpu();
        var read0 = target.Read();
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
        var read1 = target.Read();
        var cpu1 = target.Cpu();
        // The window holds one read's worth of the metrics page (the end of the first read and the start
        // of the last); a second read at once costs the same, so what the server allocated for the relay
        // is told apart from what answering the bench cost it.
        var read2 = target.Read();

        foreach (var t in threads) t.Dispose();
        foreach (var c in clients) c.Stop();

        var lat = stats.SelectMany(s => s.Latencies).ToArray();
        Array.Sort(lat);
        return new Phase(target.Name, elapsed, stats.Sum(s => s.SentCount), read1.Relayed - read0.Relayed, stats.Sum(s => s.ReceivedCount), (cpu1 - cpu0).TotalMilliseconds, lat,
            read1.Drops, read1.LockContentions - read0.LockContentions, read1.Collections - read0.Collections, (read1.PauseSeconds - read0.PauseSeconds) * 1000,
            read1.AllocatedBytes - read0.AllocatedBytes, read2.AllocatedBytes - read1.AllocatedBytes, benchGcs, benchGen2, benchPause.TotalMilliseconds, roundMs);
    }

    private static void Print(Phase p)
    {
        double elapsed = p.Elapsed;
        Console.WriteLine();
        Console.WriteLine($"{p.Name}: measured {elapsed:0.0} s");
        Console.WriteLine($"sent by clients     {p.Sent / elapsed,12:N0} msg/s");
        Console.WriteLine($"relayed by server   {p.Relayed / elapsed,12:N0} msg/s");
        Console.WriteLine($"received by clients {p.Received / elapsed,12:N0} msg/s ({(p.Relayed > 0 ? 100.0 * p.Received / p.Relayed : 0):0.0} % of relayed)");
        Console.WriteLine($"server CPU          {p.CpuMs / 1000 / elapsed * 100,12:0.0} % of one core");
        Console.WriteLine($"server CPU/relayed  {p.CpuPerRelayedUs,12:0.00} us");
        Console.WriteLine($"lock contentions    {p.Contentions / elapsed,12:N0} /s");
        Console.WriteLine($"relay latency  p50 {p.P(0.50):0.000} ms  p90 {p.P(0.90):0.000} ms  p99 {p.P(0.99):0.000} ms  p99.9 {p.P(0.999):0.000} ms  max {(p.Latencies.Length > 0 ? p.Latencies[^1] : 0):0.000} ms");
        if (p.Drops.Length > 0)
        {
            Console.WriteLine($"server drops        {p.Drops}");
            Console.WriteLine($"server GC           {p.ServerGcs} collections, {p.ServerPauseMs:0.0} ms paused");
            Console.WriteLine($"server allocated    {p.ServerAlloc / 1024,12:0.0} KB in the window, {p.PerRelayed(p.ServerAlloc):0.000} bytes per relayed message");
            Console.WriteLine($"  of it one read    {p.ReadAlloc / 1024,12:0.0} KB of the metrics page by this bench (a second read at once)");
            Console.WriteLine($"  and the rest      {p.RelayAlloc / 1024,12:0.0} KB, {p.RelayAlloc / 1024 / elapsed:0.00} KB/s, {p.PerRelayed(p.RelayAlloc):0.000} bytes per relayed message");
        }
        Console.WriteLine($"bench GC            {p.BenchGcs} collections ({p.BenchGen2} full), {p.BenchPauseMs:0.0} ms paused");
        Console.WriteLine($"client thread round {p.RoundMs:0.00} ms (wait for a readable socket or 1 ms, read, send what is due)");
        Console.WriteLine($"target p99 < 5 ms   {(p.P(0.99) < 5.0 ? "met" : "NOT met")}");
    }

    /// <summary>The machine's load average over the last minute, as uptime shows it.</summary>
    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }

    /// <summary>
    /// The text is a function so that its counts are taken at the moment of the timeout, not when
    /// waiting began.
    /// </summary>
    private static void Until(Func<bool> condition, int seconds, Func<string> what)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"Timed out: {what()}");
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// A missing option, one without a value or one that is not a whole number quietly gives the
    /// fallback; the first occurrence wins.
    /// </summary>
    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose. The socket is closed on return, so the server can
    /// bind the port itself.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>
    /// TCP and UDP ports are numbered separately, so a free UDP port says nothing about this one.
    /// </summary>
    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
