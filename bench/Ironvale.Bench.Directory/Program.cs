using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Ironvale.Server.Fleet;
using Npgsql;

namespace Ironvale.Bench.Directory;

/// <summary>
/// The fleet's directory under load: for each fleet size, that many room servers' directories (each
/// with its own connections, as separate servers would have) share a fresh database on a local
/// PostgreSQL. Each server holds its rooms; every room changes (a join or a leave) on average every
/// few seconds, and rooms close and new ones are claimed at the rate matches end. Probe changes
/// measure how long a change takes to reach the copy of the list on every other server. The run
/// stops growing the fleet where the directory no longer keeps up.
/// </summary>
public static class Program
{
    /// <summary>
    /// Rooms holds the names the load loop draws from for this server; a closed room's name is
    /// replaced in its slot, so the count stays the same.
    /// </summary>
    private sealed record Server(PostgresRoomDirectory Directory, List<string> Rooms);

    public static int Main(string[] args)
    {
        string admin = Arg(args, "--postgres", Environment.GetEnvironmentVariable("IRONVALE_POSTGRES") ?? "Host=127.0.0.1;Port=55432;Username=postgres;Database=postgres");
        int[] sizes = Arg(args, "--servers", "5,10,20,40").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int roomsPerServer = Arg(args, "--rooms", 200);
        double changeEvery = Arg(args, "--change-every", 10.0);
        double matchSeconds = Arg(args, "--match-seconds", 300.0);
        double seconds = Arg(args, "--seconds", 10.0);

        Console.WriteLine($"Directory bench: {roomsPerServer} rooms per server, each changing every {changeEvery:0.#} s on average, a match lasting {matchSeconds:0} s, {seconds:0} s per fleet size");
        Console.WriteLine($"{"servers",7} {"rooms",6} {"asked/s",8} {"writes/s",9} {"fetches/s",10} {"claims/s",9} {"claim p95",10} {"to all p50",11} {"p95",7} {"max",7} {"commits/s",10} {"rows read/server/s",19}");
        string? saturated = null;
        foreach (int n in sizes)
        {
            var result = RunStep(admin, n, roomsPerServer, changeEvery, matchSeconds, seconds);
            Console.WriteLine(result.Line);
            if (result.Saturated)
            {
                saturated = $"saturated at {n} servers: {result.Why}";
                break;
            }
        }
        Console.WriteLine(saturated ?? $"kept up at every size up to {sizes.Max()} servers ({sizes.Max() * roomsPerServer} rooms)");
        return 0;
    }

    private sealed record StepResult(string Line, bool Saturated, string Why);

    private static StepResult RunStep(string admin, int n, int roomsPerServer, double changeEvery, double matchSeconds, double seconds)
    {
        string database = "ironvale_dirbench_" + Guid.NewGuid().ToString("N")[..12];
        Execute(admin, $"CREATE DATABASE {database}");
        string cs = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ConnectionString;
        var servers = new List<Server>();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = new PostgresRoomDirectory(new DirectoryOptions { ConnectionString = cs, Address = new FleetAddress("10.0.0." + (i + 1), 27015), MaxRooms = roomsPerServer * 4 });
                d.Start();
                servers.Add(new Server(d, new List<string>()));
            }
            var random = new Random(n);
            for (int i = 0; i < n; i++)
                for (int j = 0; j < roomsPerServer; j++)
                {
                    string name = $"Room {i}-{j}";
                    servers[i].Rooms.Add(name);
                    Publish(servers[i].Directory, name, random.Next(1, 11), 0);
                }
            var fill = Stopwatch.StartNew();
            while (servers.Any(s => s.Directory.RoomCount < n * roomsPerServer) && fill.Elapsed.TotalSeconds < 60) Thread.Sleep(20);

            // Probes: one room per server whose lobby property counts up; each copy notes when it sees each count.
            var clock = Stopwatch.StartNew();
            var sent = new ConcurrentDictionary<(int Server, int Seq), double>();
            var delays = new ConcurrentBag<double>();
            var seenBy = new ConcurrentDictionary<(int Server, int Seq), int>();
            var lastSeen = new int[n, n];
            for (int i = 0; i < n; i++)
            {
                int observer = i;
                servers[i].Directory.Changed += () =>
                {
                    double now = clock.Elapsed.TotalSeconds;
                    for (int s = 0; s < n; s++)
                    {
                        if (s == observer || servers[observer].Directory.Find($"Probe {s}") is not { } probe) continue;
                        if (!probe.LobbyProperties.TryGetValue("seq", out var v) || v is not int seq) continue;
                        for (int k = lastSeen[observer, s] + 1; k <= seq; k++)
                        {
                            if (!sent.TryGetValue((s, k), out double t0)) continue;
                            if (seenBy.AddOrUpdate((s, k), 1, (_, c) => c + 1) == n - 1) delays.Add(now - t0);
                        }
                        lastSeen[observer, s] = Math.Max(lastSeen[observer, s], seq);
                    }
                };
            }

            long writesBefore = servers.Sum(s => s.Directory.Writes), fetchesBefore = servers.Sum(s => s.Directory.Fetches);
            // The tables first: the bench's own reads of the catalogue must not be counted as the directory's.
            var tablesBefore = TableReads.Read(cs);
            var before = Counters(admin, database);
            double changesPerSecond = n * roomsPerServer / changeEvery, closesPerSecond = n * roomsPerServer / matchSeconds;
            double nextChange = 0, nextClose = 0, nextProbe = 0;
            int probeSeq = 0, asked = 0, claimsDone = 0, nextRoom = 0;
            var claimTimes = new ConcurrentBag<double>();
            clock.Restart();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                double now = clock.Elapsed.TotalSeconds;
                for (; nextChange <= now; nextChange += 1 / changesPerSecond, asked++)
                {
                    var s = servers[random.Next(n)];
                    Publish(s.Directory, s.Rooms[random.Next(s.Rooms.Count)], random.Next(1, 11), 0);
                }
                for (; nextClose <= now; nextClose += 1 / closesPerSecond, asked += 2)
                {
                    // A match ends: its room closes, and a player on that server asks for a new one.
                    var s = servers[random.Next(n)];
                    int index = random.Next(s.Rooms.Count);
                    s.Directory.Withdraw(s.Rooms[index]);
                    string fresh = $"Room new-{nextRoom++}";
                    s.Rooms[index] = fresh;
                    double t0 = now;
                    s.Directory.Claim(fresh, "1", claim =>
                    {
                        claimTimes.Add(clock.Elapsed.TotalSeconds - t0);
                        Interlocked.Increment(ref claimsDone);
                        var host = claim.Outcome == RoomClaimOutcome.Elsewhere ? servers.First(x => x.Directory.Address == claim.Address) : s;
                        if (claim.Outcome is RoomClaimOutcome.Here or RoomClaimOutcome.Elsewhere) Publish(host.Directory, fresh, 1, 0);
                    });
                }
                if (nextProbe <= now)
                {
                    nextProbe = now + 0.1;
                    int s = probeSeq % n;
                    int seq = probeSeq / n + 1;
                    probeSeq++;
                    sent[(s, seq)] = now;
                    Publish(servers[s].Directory, $"Probe {s}", 1, seq);
                    asked++;
                }
                Thread.Sleep(1);
            }
            double elapsed = clock.Elapsed.TotalSeconds;
            Thread.Sleep(1500); // let the last probes land
            double writes = (servers.Sum(s => s.Directory.Writes) - writesBefore) / elapsed;
            double fetches = (servers.Sum(s => s.Directory.Fetches) - fetchesBefore) / elapsed;
            var after = Counters(admin, database);
            var tablesAfter = TableReads.Read(cs);
            double commits = (after.Commits - before.Commits) / elapsed;
            double rowsPerServer = (after.Rows - before.Rows) / elapsed / n;
            var d2 = delays.Order().ToArray();
            var c2 = claimTimes.Order().ToArray();
            int probesSent = probeSeq, probesArrived = d2.Length;
            double p50 = Pct(d2, 0.5), p95 = Pct(d2, 0.95), max = d2.Length > 0 ? d2[^1] : double.NaN;
            string line = string.Create(CultureInfo.InvariantCulture,
                $"{n,7} {n * roomsPerServer,6} {asked / elapsed,8:0} {writes,9:0} {fetches,10:0} {claimsDone / elapsed,9:0.0} {Pct(c2, 0.95) * 1000,8:0}ms {p50 * 1000,9:0}ms {p95 * 1000,5:0}ms {max * 1000,5:0}ms {commits,10:0} {rowsPerServer,19:0}");
            line += Environment.NewLine + "  rows read per server per second by table: " + TableReads.PerServer(tablesBefore, tablesAfter, elapsed, n);
            string why = "";
            // One server alone has nobody to tell: its probes measure nothing.
            if (n > 1 && probesArrived < probesSent * 0.9) why = $"only {probesArrived} of {probesSent} probe changes reached every server";
            else if (p95 > 1.0) why = $"95% of changes reach every server only within {p95:0.00} s";
            else if (writes < (asked / elapsed) * 0.9) why = $"{writes:0} writes/s of {asked / elapsed:0} asked";
            return new StepResult(line, why.Length > 0, why);
        }
        finally
        {
            foreach (var s in servers) s.Directory.Dispose();
            NpgsqlConnection.ClearAllPools();
            Execute(admin, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
        }
    }

    private static void Publish(PostgresRoomDirectory d, string name, int players, int seq)
    {
        var lobby = new Dictionary<string, object> { ["map"] = "desert", ["mode"] = "TDM" };
        if (seq > 0) lobby["seq"] = seq;
        d.Publish(new FleetRoom(name, "1", players, 10, true, lobby, d.ServerId, d.Address));
    }

    /// <summary>
    /// Expects ascending input and takes the value at the truncated index: for 10 values, p = 0.5
    /// gives index 5, the sixth smallest. The Min keeps p = 1 inside the array.
    /// </summary>
    private static double Pct(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// The database's own counts: commits, and rows read (rows returned by scans of tables plus rows
    /// fetched through indexes), which is what grows with the square of the fleet when a read scans.
    /// </summary>
    private static (long Commits, long Rows) Counters(string admin, string database)
    {
        using var c = new NpgsqlConnection(admin);
        c.Open();
        // The statistics collector reports a backend's counts when it goes idle; a moment's wait lets it.
        using (var flush = new NpgsqlCommand("SELECT pg_stat_force_next_flush()", c)) flush.ExecuteNonQuery();
        Thread.Sleep(600);
        using var cmd = new NpgsqlCommand("SELECT xact_commit, tup_returned + tup_fetched FROM pg_stat_database WHERE datname = @d", c);
        cmd.Parameters.AddWithValue("d", database);
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetInt64(0), r.GetInt64(1)) : (0, 0);
    }

    /// <summary>
    /// Runs the statement by itself, outside any explicit transaction, as CREATE DATABASE and DROP
    /// DATABASE require.
    /// </summary>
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
