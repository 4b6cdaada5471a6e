using System.Diagnostics;
using System.Globalization;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Protocol;
using Npgsql;

namespace Ironvale.Bench.Fleet;

/// <summary>
/// A fleet of separate room-server processes on one PostgreSQL: for each fleet size, that many servers,
/// each with its rooms held by clients of their own (one socket each), rooms opening and closing at a
/// steady rate, a lobby client on every server. It prints the directory's commits and rows read per
/// server per second, how long a fresh lobby waits for its first page, how long a room made on one
/// server takes to be listed in every lobby, and the servers' CPU.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string admin = Arg(args, "--postgres", Environment.GetEnvironmentVariable("IRONVALE_POSTGRES") ?? "Host=127.0.0.1;Port=55432;Username=postgres;Database=postgres");
        int[] sizes = Arg(args, "--servers", "10,30").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int roomsPerServer = Arg(args, "--rooms", 200);
        double changeEvery = Arg(args, "--change-every", 10.0);
        double seconds = Arg(args, "--seconds", 20.0);
        Console.WriteLine($"Fleet bench: {roomsPerServer} rooms per server, each opening or closing every {changeEvery:0.#} s on average, {seconds:0} s per fleet size");
        Console.WriteLine("rooms: made of those asked for; retried: holders told \"try again\" on the way; listed: created on one server -> in every lobby, p95 asked: from the create's ask");
        Console.WriteLine($"{"servers",7} {"rooms",6} {"retried",8} {"changes/s",10} {"commits/s",10} {"rows/server/s",14} {"first page",11} {"listed p50",11} {"p95",7} {"p95 asked",10} {"probes",7} {"cpu/server",11}");
        foreach (int n in sizes) Console.WriteLine(Run(admin, n, roomsPerServer, changeEvery, seconds));
        return 0;
    }

    private static string Run(string admin, int n, int roomsPerServer, double changeEvery, double seconds)
    {
        string database = "ironvale_fleetbench_" + Guid.NewGuid().ToString("N")[..12];
        Execute(admin, $"CREATE DATABASE {database}");
        string cs = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
        var servers = new List<(Process Process, int Port)>();
        var holders = new List<RoomHolder>();
        var worlds = new List<World>();
        var running = true;
        var threads = new List<Thread>();
        try
        {
            for (int i = 0; i < n; i++) servers.Add(StartServer(cs));
            foreach (var s in servers) WaitHealthy(s.Port + 1);

            string[] modes = ["TDM", "Elimination", "SearchAndDestroy"], maps = ["DesertLevel", "ForestLevel", "CityLevel"];
            for (int i = 0; i < n; i++)
                for (int j = 0; j < roomsPerServer; j++)
                    holders.Add(new RoomHolder($"S{i} R{j}", modes[j % 3], maps[j / 3 % 3]));
            var clock = Stopwatch.StartNew();
            int shards = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
            var holdersOf = Enumerable.Range(0, shards).Select(_ => new List<RoomHolder>()).ToArray();
            for (int k = 0; k < holders.Count; k++)
            {
                holders[k].Start(servers[k / roomsPerServer].Port);
                holdersOf[k % shards].Add(holders[k]);
            }
            foreach (var mine in holdersOf)
            {
                var t = new Thread(() =>
                {
                    while (Volatile.Read(ref running))
                    {
                        double now = clock.Elapsed.TotalSeconds;
                        lock (mine) foreach (var h in mine) h.Serve(now);
                        Thread.Sleep(5);
                    }
                }) { IsBackground = true };
                threads.Add(t);
                t.Start();
            }
            var fill = Stopwatch.StartNew();
            while (holders.Count(h => h.InRoom) < holders.Count && fill.Elapsed.TotalSeconds < 180) Thread.Sleep(100);
            int made = holders.Count(h => h.InRoom), retried = holders.Count(h => h.Refusals > 0);
            foreach (var g in holders.Where(h => !h.InRoom).GroupBy(h => (h.Failure ?? "no answer") + (h.Redirected ? " after redirect" : "")))
                Console.WriteLine($"  {g.Count()} without a room: {g.Key}");

            // A lobby on every server, looking at the probe rooms only.
            var content = new GameContent();
            for (int i = 0; i < n; i++) worlds.Add(Lobby(content, servers[i].Port, new RoomQuery([], NameContains: "Probe", WithClosed: true)));
            Step(worlds, () => worlds.All(w => w.GetSystem<NetworkClient>().InLobby), 30);
            Thread.Sleep(2000);

            // A fresh lobby of the whole list: its first page.
            var fresh = Lobby(content, servers[0].Port, RoomQuery.All, join: false);
            var freshClient = fresh.GetSystem<NetworkClient>();
            Step([fresh], () => freshClient.IsConnectedAndReady, 20);
            var firstPage = Stopwatch.StartNew();
            freshClient.JoinLobby();
            Step([fresh], () => freshClient.RoomListTotal > 0, 20);
            double firstPageMs = firstPage.Elapsed.TotalMilliseconds;
            fresh.Dispose();

            var before = Counters(admin, database);
            var tablesBefore = TableReads(cs);
            var cpuBefore = servers.Select(s => Cpu(s.Process)).ToArray();
            var random = new Random(n);
            // From the moment the probe's server made its room (the holder is in it), and from its ask.
            var fromMade = new List<double>();
            var fromAsked = new List<double>();
            var probes = new List<(RoomHolder Holder, double Asked)>();
            var listed = new HashSet<RoomHolder>();
            // The probes on a thread of their own, so that the moment each room was made is read when it
            // arrives, not when a thread serving thousands of holders comes round to it.
            var probeHolders = new List<RoomHolder>();
            var probeThread = new Thread(() =>
            {
                while (Volatile.Read(ref running))
                {
                    double now = clock.Elapsed.TotalSeconds;
                    lock (probeHolders) foreach (var h in probeHolders) h.Serve(now);
                    Thread.Sleep(1);
                }
            }) { IsBackground = true };
            threads.Add(probeThread);
            probeThread.Start();
            double changesPerSecond = made / changeEvery, start = clock.Elapsed.TotalSeconds, nextChange = start, nextProbe = start + 1;
            int changes = 0;
            while (clock.Elapsed.TotalSeconds - start < seconds)
            {
                double now = clock.Elapsed.TotalSeconds;
                for (; nextChange <= now; nextChange += 1 / changesPerSecond, changes++)
                {
                    int k = random.Next(holders.Count);
                    lock (holdersOf[k % shards]) holders[k].Toggle();
                }
                if (now >= nextProbe)
                {
                    nextProbe = now + 0.5;
                    var probe = new RoomHolder($"Probe {probes.Count}", "TDM", "DesertLevel");
                    lock (probeHolders)
                    {
                        probe.Start(servers[probes.Count % n].Port);
                        probeHolders.Add(probe);
                    }
                    probes.Add((probe, now));
                }
                foreach (var w in worlds) w.Step(0.01f);
                double seen = clock.Elapsed.TotalSeconds;
                foreach (var (holder, asked) in probes)
                {
                    if (listed.Contains(holder)) continue;
                    if (worlds.All(w => w.GetSystem<NetworkClient>().RoomList.Any(r => r.Name == holder.Room)))
                    {
                        listed.Add(holder);
                        fromAsked.Add(seen - asked);
                        if (holder.JoinedAt >= 0) fromMade.Add(seen - holder.JoinedAt);
                    }
                }
                Thread.Sleep(2);
            }
            double elapsed = clock.Elapsed.TotalSeconds - start;
            lock (probeHolders) holders.AddRange(probeHolders);
            var after = Counters(admin, database);
            var tablesAfter = TableReads(cs);
            var cpuAfter = servers.Select(s => Cpu(s.Process)).ToArray();
            double cpu = Enumerable.Range(0, n).Average(i => (cpuAfter[i] - cpuBefore[i]) / elapsed) * 100;
            string Pct(List<double> delays, double q)
            {
                delays.Sort();
                return delays.Count == 0 ? "-" : $"{delays[Math.Min(delays.Count - 1, (int)(q * delays.Count))] * 1000:0}ms";
            }
            Console.WriteLine("  rows read per server per second by table: " + string.Join(", ", tablesAfter
                .Select(t => (t.Key, Rate: (t.Value - tablesBefore.GetValueOrDefault(t.Key)) / elapsed / n)).Where(t => t.Rate >= 0.5)
                .OrderByDescending(t => t.Rate).Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key} {t.Rate:0}"))));
            return string.Create(CultureInfo.InvariantCulture,
                $"{n,7} {made,6} {retried,8} {changes / elapsed,10:0} {(after.Commits - before.Commits) / elapsed,10:0} {(after.Rows - before.Rows) / elapsed / n,14:0} {firstPageMs,9:0}ms {Pct(fromMade, 0.5),11} {Pct(fromMade, 0.95),7} {Pct(fromAsked, 0.95),10} {$"{fromAsked.Count}/{probes.Count}",7} {cpu,10:0.0}%");
        }
        finally
        {
            Volatile.Write(ref running, false);
            foreach (var t in threads) t.Join(2000);
            foreach (var w in worlds) w.Dispose();
            foreach (var h in holders) h.Stop();
            foreach (var (p, _) in servers)
            {
                try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
            NpgsqlConnection.ClearAllPools();
            Execute(admin, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        }
    }

    private static World Lobby(GameContent content, int port, RoomQuery query, bool join = true)
    {
        var w = new World(content, name: "lobby");
        var c = w.GetSystem<NetworkClient>();
        c.NickName = "Looker";
        c.Settings.AppVersion = "1";
        c.RoomPageSize = 40;
        c.TransportFactory = () => new UdpClientTransport("127.0.0.1", port);
        c.QueryRoomList(query);
        c.ConnectUsingSettings();
        if (join)
        {
            Step([w], () => c.IsConnectedAndReady, 20);
            c.JoinLobby();
        }
        return w;
    }

    private static void Step(List<World> worlds, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < seconds)
        {
            foreach (var w in worlds) w.Step(0.01f);
            Thread.Sleep(5);
        }
    }

    private static (Process, int) StartServer(string directory)
    {
        int port = FreePort();
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "ironvale-server.dll"), "--port", $"{port}", "--http-port", $"{port + 1}", "--account-port", "-1",
                     "--directory", directory, "--public-address", $"127.0.0.1:{port}", "--max-peers-per-address", "100000", "--max-rooms-per-address", "100000",
                     "--socket-shards", "1", "--hello-timeout", "60" })
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        var log = Environment.GetEnvironmentVariable("FLEET_BENCH_LOGS") is { Length: > 0 } dir ? new StreamWriter(Path.Combine(dir, $"server-{port}.log")) { AutoFlush = true } : null;
        p.OutputDataReceived += (_, e) => { if (log != null && e.Data != null) lock (log) log.WriteLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (log != null && e.Data != null) lock (log) log.WriteLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, port);
    }

    private static int nextPort = 29000 + Environment.ProcessId % 1000 * 20;

    private static int FreePort() => Interlocked.Add(ref nextPort, 2);

    private static void WaitHealthy(int httpPort)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 60)
        {
            try { if (http.GetStringAsync($"http://127.0.0.1:{httpPort}/healthz").GetAwaiter().GetResult().Trim() == "ok") return; }
            catch (Exception) { }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"The server with HTTP port {httpPort} did not come up.");
    }

    /// <summary>Seconds of CPU the process has used, from the kernel's own count.</summary>
    private static double Cpu(Process p)
    {
        try { p.Refresh(); return p.TotalProcessorTime.TotalSeconds; }
        catch (InvalidOperationException) { return 0; }
    }

    private static (long Commits, long Rows) Counters(string admin, string database)
    {
        using var c = new NpgsqlConnection(admin);
        c.Open();
        using (var flush = new NpgsqlCommand("SELECT pg_stat_force_next_flush()", c)) flush.ExecuteNonQuery();
        Thread.Sleep(600);
        using var cmd = new NpgsqlCommand("SELECT xact_commit, tup_returned + tup_fetched FROM pg_stat_database WHERE datname = @d", c);
        cmd.Parameters.AddWithValue("d", database);
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.GetInt64(1)) : (0, 0);
    }

    /// <summary>Rows each directory table gave to scans and index reads, as the bench database's statistics have them.</summary>
    private static Dictionary<string, long> TableReads(string connectionString)
    {
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        using var cmd = new NpgsqlCommand("SELECT relname, coalesce(seq_tup_read, 0) + coalesce(idx_tup_fetch, 0) FROM pg_stat_user_tables", c);
        using var r = cmd.ExecuteReader();
        var reads = new Dictionary<string, long>();
        while (r.Read()) reads[r.GetString(0)] = r.GetInt64(1);
        return reads;
    }

    private static void Execute(string admin, string sql)
    {
        using var c = new NpgsqlConnection(admin);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    private static T Arg<T>(string[] args, string name, T fallback) where T : IParsable<T>
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && T.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
