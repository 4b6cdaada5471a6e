using System.Diagnostics;
using System.Globalization;
using Ironvale.Bench.Fleet.Lab;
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
        if (args.Length == 5 && args[0] == HolderProcess.Flag) return HolderProcess.Run(args);
        string admin = Arg(args, "--postgres", Environment.GetEnvironmentVariable("IRONVALE_POSTGRES") ?? "Host=127.0.0.1;Port=55432;Username=postgres;Database=postgres");
        int[] sizes = Arg(args, "--servers", "10,30").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int roomsPerServer = Arg(args, "--rooms", 200);
        double changeEvery = Arg(args, "--change-every", 10.0);
        double seconds = Arg(args, "--seconds", 20.0);
        using var hosts = args.Contains("--lab") ? FleetHosts.InLab(sizes.Max()) : FleetHosts.OnLoopback(admin);
        admin = hosts.Admin;
        try
        {
            Console.WriteLine(hosts.Where);
            Console.WriteLine($"Fleet bench: {roomsPerServer} rooms per server, each opening or closing every {changeEvery:0.#} s on average, {seconds:0} s per fleet size");
            double relayCpu = BareRelayCpu(roomsPerServer, changeEvery, seconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"The bare relay with one server's {roomsPerServer} clients sending the same: {relayCpu:0.0} % of a core"));
            Console.WriteLine("rooms: made of those asked for; retried: holders told \"try again\" on the way; listed: created on one server -> in every lobby, p95 asked: from the create's ask");
            Console.WriteLine($"{"servers",7} {"rooms",6} {"retried",8} {"changes/s",10} {"commits/s",10} {"rows/server/s",14} {"first page",11} {"listed p50",11} {"p95",7} {"p95 asked",10} {"probes",7} {"cpu/server",11} {"/ relay",8}");
            foreach (int n in sizes) Console.WriteLine(Run(hosts, n, roomsPerServer, changeEvery, seconds, relayCpu));
            return 0;
        }
        catch (Exception e)
        {
            // Caught, so that the lab and its processes are taken down on the way out (an exception
            // nobody catches ends the process without running any cleanup).
            Console.Error.WriteLine($"The bench failed: {e}");
            return 1;
        }
    }

    private static string Run(FleetHosts hosts, int n, int roomsPerServer, double changeEvery, double seconds, double relayCpu)
    {
        string admin = hosts.Admin;
        string database = "ironvale_fleetbench_" + Guid.NewGuid().ToString("N")[..12];
        Execute(admin, $"CREATE DATABASE {database}");
        string cs = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
        var servers = new List<FleetHosts.Server>();
        var holders = new List<RoomHolder>();
        var groups = new List<HolderGroup>();
        var worlds = new List<World>();
        var running = true;
        var threads = new List<Thread>();
        try
        {
            for (int i = 0; i < n; i++) servers.Add(hosts.StartServer(i, cs, ServerArguments));
            foreach (var s in servers) WaitHealthy(s.Host, s.HttpPort);

            // The rooms' holders in processes of their own, a few servers' worth each.
            int serversPerGroup = Math.Max(1, HoldersPerProcess / Math.Max(1, roomsPerServer));
            for (int i = 0; i < n; i += serversPerGroup)
                groups.Add(new HolderGroup(i, servers.Skip(i).Take(serversPerGroup).Select(s => $"{s.Host}:{s.Port}"), roomsPerServer, changeEvery));
            var clock = Stopwatch.StartNew();
            int wanted = n * roomsPerServer, made = 0, retried = 0, lastMade = -1;
            for (var fill = Stopwatch.StartNew(); made < wanted && fill.Elapsed.TotalSeconds < 180;)
            {
                Thread.Sleep(500);
                var status = groups.Select(g => g.Status()).ToList();
                (made, retried) = (status.Sum(s => s.Made), status.Sum(s => s.Retried));
                // Nothing more for half a minute: what is left will not come.
                if (made != lastMade) (lastMade, fill) = (made, Stopwatch.StartNew());
                else if (fill.Elapsed.TotalSeconds > 30) break;
            }
            foreach (var (count, why) in groups.SelectMany(g => g.Failures()).GroupBy(f => f.Why).Select(g => (g.Sum(f => f.Count), g.Key)))
                Console.WriteLine($"  {count} without a room: {why}");

            // A lobby on every server, looking at the probe rooms only.
            var content = new GameContent();
            for (int i = 0; i < n; i++) worlds.Add(Lobby(content, servers[i].Host, servers[i].Port, new RoomQuery([], NameContains: "Probe", WithClosed: true)));
            Step(worlds, () => worlds.All(w => w.GetSystem<NetworkClient>().InLobby), 30);
            int inLobby = worlds.Count(w => w.GetSystem<NetworkClient>().InLobby);
            if (inLobby < n) Console.WriteLine($"  only {inLobby} of {n} lobbies joined within 30 s");
            Thread.Sleep(2000);

            // A fresh lobby of the whole list: its first page.
            var fresh = Lobby(content, servers[0].Host, servers[0].Port, RoomQuery.All, join: false);
            var freshClient = fresh.GetSystem<NetworkClient>();
            Step([fresh], () => freshClient.IsConnectedAndReady, 20);
            var firstPage = Stopwatch.StartNew();
            freshClient.JoinLobby();
            Step([fresh], () => freshClient.RoomListTotal > 0, 20);
            double firstPageMs = firstPage.Elapsed.TotalMilliseconds;
            fresh.Dispose();

            // The tables first: the bench's own reads of the catalogue must not be counted as the directory's.
            var tablesBefore = TableReads.Read(cs);
            var before = Counters(admin, database);
            var cpuBefore = servers.Select(s => Cpu(s.Process)).ToArray();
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
            foreach (var g in groups) g.Go();
            double start = clock.Elapsed.TotalSeconds, nextProbe = start + 1;
            while (clock.Elapsed.TotalSeconds - start < seconds)
            {
                double now = clock.Elapsed.TotalSeconds;
                if (now >= nextProbe)
                {
                    nextProbe = now + 0.5;
                    var probe = new RoomHolder($"Probe {probes.Count}", "TDM", "DesertLevel");
                    lock (probeHolders)
                    {
                        probe.Start(servers[probes.Count % n].Host, servers[probes.Count % n].Port);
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
                        // Its room goes again, so the lobbies' page (some twenty probes fit one datagram)
                        // always has room for the next: a probe beyond the page would never be seen.
                        lock (probeHolders)
                        {
                            probeHolders.Remove(holder);
                            holder.Stop();
                        }
                    }
                }
                Thread.Sleep(2);
            }
            double elapsed = clock.Elapsed.TotalSeconds - start;
            long changes = groups.Sum(g => g.Stop());
            lock (probeHolders) holders.AddRange(probeHolders);
            int unlisted = probes.Count(p => !listed.Contains(p.Holder) && p.Asked < clock.Elapsed.TotalSeconds - 3);
            if (unlisted > 0)
            {
                // Which lobbies lag: a probe missing everywhere is a server's, one missing from a few is those lobbies'.
                var listedBy = probes.Where(p => !listed.Contains(p.Holder) && p.Asked < clock.Elapsed.TotalSeconds - 3)
                    .Select(p => worlds.Count(w => w.GetSystem<NetworkClient>().RoomList.Any(r => r.Name == p.Holder.Room)));
                Console.WriteLine($"  {unlisted} probes asked for more than 3 s before the end were not in every lobby by then (listed by {string.Join(", ", listedBy)} of {n} lobbies)");
                foreach (var g in probes.Where(p => !p.Holder.InRoom).GroupBy(p => p.Holder.Failure ?? "no answer"))
                    Console.WriteLine($"  {g.Count()} probes without a room: {g.Key}");
            }
            var after = Counters(admin, database);
            var tablesAfter = TableReads.Read(cs);
            var cpuAfter = servers.Select(s => Cpu(s.Process)).ToArray();
            double cpu = Enumerable.Range(0, n).Average(i => (cpuAfter[i] - cpuBefore[i]) / elapsed) * 100;
            string Pct(List<double> delays, double q)
            {
                delays.Sort();
                return delays.Count == 0 ? "-" : $"{delays[Math.Min(delays.Count - 1, (int)(q * delays.Count))] * 1000:0}ms";
            }
            Console.WriteLine("  rows read per server per second by table: " + TableReads.PerServer(tablesBefore, tablesAfter, elapsed, n));
            return string.Create(CultureInfo.InvariantCulture,
                $"{n,7} {made,6} {retried,8} {changes / elapsed,10:0} {(after.Commits - before.Commits) / elapsed,10:0} {(after.Rows - before.Rows) / elapsed / n,14:0} {firstPageMs,9:0}ms {Pct(fromMade, 0.5),11} {Pct(fromMade, 0.95),7} {Pct(fromAsked, 0.95),10} {$"{fromAsked.Count}/{probes.Count}",7} {cpu,10:0.0}% {cpu / relayCpu,7:0.0}x");
        }
        finally
        {
            Volatile.Write(ref running, false);
            foreach (var t in threads) t.Join(2000);
            foreach (var w in worlds) w.Dispose();
            foreach (var h in holders) h.Stop();
            foreach (var g in groups) g.Dispose();
            foreach (var s in servers)
            {
                try { if (!s.Process.HasExited) { s.Process.Kill(entireProcessTree: true); s.Process.WaitForExit(5000); } }
                catch (InvalidOperationException) { }
                s.Process.Dispose();
            }
            NpgsqlConnection.ClearAllPools();
            Execute(admin, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        }
    }

    /// <summary>
    /// CPU of the bare relay of the server bench (the socket library and nothing of ours) while one
    /// server's worth of clients stay connected and send the same open and close messages at the same
    /// rate: what a server of the fleet costs beyond its sockets is its CPU less this.
    /// </summary>
    private static double BareRelayCpu(int clients, double changeEvery, double seconds)
    {
        int port = FreePort();
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Ironvale.Bench.Server.dll"), "--bare-relay", $"{port}", "1" }) info.ArgumentList.Add(a);
        using var relay = Process.Start(info)!;
        relay.ErrorDataReceived += (_, _) => { };
        relay.BeginErrorReadLine();
        var holders = new List<RoomHolder>();
        var running = true;
        var clock = Stopwatch.StartNew();
        var server = new Thread(() =>
        {
            while (Volatile.Read(ref running))
            {
                double now = clock.Elapsed.TotalSeconds;
                lock (holders) foreach (var h in holders) h.Serve(now);
                Thread.Sleep(RoomHolder.ServeMilliseconds);
            }
        }) { IsBackground = true };
        try
        {
            if (relay.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("The bare relay did not start.");
            lock (holders)
                for (int i = 0; i < clients; i++)
                {
                    var h = new RoomHolder($"R{i}", "TDM", "DesertLevel", bare: true);
                    h.Start(port);
                    holders.Add(h);
                }
            server.Start();
            for (var fill = Stopwatch.StartNew(); fill.Elapsed.TotalSeconds < 60 && holders.Any(h => !h.InRoom);) Thread.Sleep(100);
            Thread.Sleep(2000);
            var random = new Random(1);
            double before = Cpu(relay), start = clock.Elapsed.TotalSeconds, next = start;
            while (clock.Elapsed.TotalSeconds - start < seconds)
            {
                for (double now = clock.Elapsed.TotalSeconds; next <= now; next += changeEvery / clients)
                    lock (holders) holders[random.Next(holders.Count)].Toggle();
                Thread.Sleep(2);
            }
            return (Cpu(relay) - before) / (clock.Elapsed.TotalSeconds - start) * 100;
        }
        finally
        {
            Volatile.Write(ref running, false);
            if (server.IsAlive) server.Join(2000);
            foreach (var h in holders) h.Stop();
            try
            {
                relay.StandardInput.WriteLine("quit");
                if (!relay.WaitForExit(3000)) relay.Kill();
            }
            catch (IOException) { }
            catch (InvalidOperationException) { }
        }
    }

    /// <summary>Room holders one holder process runs: well inside a process's sockets, and two threads' work.</summary>
    private const int HoldersPerProcess = 2000;

    private static World Lobby(GameContent content, string host, int port, RoomQuery query, bool join = true)
    {
        var w = new World(content, name: "lobby");
        var c = w.GetSystem<NetworkClient>();
        c.NickName = "Looker";
        c.Settings.AppVersion = "1";
        c.RoomPageSize = 40;
        c.TransportFactory = () => new UdpClientTransport(host, port);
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

    /// <summary>A fleet server's command line: rooms at <paramref name="host"/>:<paramref name="port"/>, health on the next port.</summary>
    private static string[] ServerArguments(string host, int port, string directory) =>
    [
        Path.Combine(AppContext.BaseDirectory, "ironvale-server.dll"), "--bind", host, "--port", $"{port}", "--http-port", $"{port + 1}", "--account-port", "-1",
        "--directory", directory, "--public-address", $"{host}:{port}", "--max-peers-per-address", "100000", "--max-rooms-per-address", "100000",
        "--socket-shards", "1", "--hello-timeout", "60",
    ];

    /// <summary>Where a server's output goes: to a file of its own when FLEET_BENCH_LOGS names a folder, else nowhere.</summary>
    internal static Action<string> ServerLog(string host, int port)
    {
        if (Environment.GetEnvironmentVariable("FLEET_BENCH_LOGS") is not { Length: > 0 } dir) return _ => { };
        var log = new StreamWriter(Path.Combine(dir, $"server-{host}-{port}.log")) { AutoFlush = true };
        return line => { lock (log) log.WriteLine(line); };
    }

    private static int nextPort = 29000 + Environment.ProcessId % 1000 * 20;

    internal static int FreePort() => Interlocked.Add(ref nextPort, 2);

    private static void WaitHealthy(string host, int httpPort)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 60)
        {
            try { if (http.GetStringAsync($"http://{host}:{httpPort}/healthz").GetAwaiter().GetResult().Trim() == "ok") return; }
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
