using System.Diagnostics;
using System.Globalization;

namespace Ironvale.Bench.Hostile;

/// <summary>
/// Hostile load on ironvale-server, run as its own process on loopback: one attack after another
/// (HTTP connection floods, fragment bombs, peers that never acknowledge, slot and room hoarding,
/// junk datagrams, account-service abuse, NUL bytes in hellos) while two honest players play a match and an honest player
/// signs in again and again from an address no attacker uses. For each attack it prints the
/// server's peak memory, what the attack got, how long the honest match went without a word and
/// how long the server took to serve a newcomer again afterwards. Exits non-zero when the server
/// died, its memory passed the bound, or the honest match or sign-in stopped. Then the dedicated server
/// with its bots takes the bot floods (rooms asking for bots from one address and from many), with a
/// bound of its own on memory (--max-bot-rss-mb) and on how long an honest bot room takes to fill.
/// Every packet goes to 127.0.0.1; every attack is bounded in count and time and stops by itself.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool quick = args.Contains("--quick");
        double seconds = Arg(args, "--seconds", quick ? 1 : 10);
        double scale = Arg(args, "--scale", quick ? 0.1 : 1);
        double maxRssMb = Arg(args, "--max-rss-mb", 1024);
        double maxSilence = Arg(args, "--max-silence", 3);
        // A brief run turns the limits down, so that a few connections reach them.
        var serverArgs = quick
            ? new[] { "--hello-timeout", "1", "--max-backlog-kb", "64", "--max-peers-per-address", "8", "--max-rooms-per-address", "2", "--max-http-connections-per-address", "8" }
            : Array.Empty<string>();

        var attacks = new (string Name, Func<Harness, IEnumerable<string>> Run)[]
        {
            ("HTTP connection flood", HttpFlood.Run),
            ("fragment bomb", FragmentBomb.Run),
            ("peers that never acknowledge", SilentPeers.Run),
            ("one address holding the slots", SlotHoard.Run),
            ("one address taking the rooms", RoomHoard.Run),
            ("junk datagrams (log flood)", JunkFlood.Run),
            ("account service abuse", AccountAbuse.Run),
            ("NUL in hellos and room names", NulHellos.Run),
        };
        var botAttacks = new (string Name, Func<Harness, IEnumerable<string>> Run)[]
        {
            ("bots asked for from one address", BotFlood.FromOneAddress),
            ("bots asked for from many addresses", BotFlood.FromManyAddresses),
        };
        double maxBotRssMb = Arg(args, "--max-bot-rss-mb", 600);
        // With a fleet directory (a PostgreSQL connection string) the rooms' names and versions reach a database.
        if (Value(args, "--directory") is string directory) serverArgs = serverArgs.Concat(new[] { "--directory", directory }).ToArray();
        var only = Value(args, "--only");

        using var server = new ServerUnderTest(serverArgs);
        using var match = new LegitimateMatch(server.Port);
        using var signIn = new LegitimateSignIn(server.AccountPort);
        var h = new Harness { Server = server, Match = match, SignIn = signIn, Duration = TimeSpan.FromSeconds(seconds), Scale = scale };
        double baseline = server.RssBytes / 1e6;
        Console.WriteLine($"ironvale-server on 127.0.0.1:{server.Port} (HTTP {server.HttpPort}, accounts {server.AccountPort}), {baseline:0} MB resident; attacks of {seconds:0.#} s at scale {scale:0.##}");

        var failures = new List<string>();
        double peakOverall = 0;
        foreach (var (name, run) in attacks)
        {
            if (only != null && !name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            server.ResetPeak();
            match.ResetSilence();
            signIn.Reset();
            Console.WriteLine($"== {name}");
            var clock = Stopwatch.StartNew();
            try
            {
                foreach (var figure in run(h)) Console.WriteLine($"   {figure}");
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or IOException or HttpRequestException or TimeoutException)
            {
                // The harness itself could not play this attack on this machine; that is not the server failing.
                Console.WriteLine($"   the attack could not run: {e.GetType().Name}: {e.Message}");
                failures.Add($"{name}: the attack could not run ({e.Message})");
            }
            double attackSeconds = clock.Elapsed.TotalSeconds;
            double recovery = Recover(server, signIn);
            double peak = server.PeakRssBytes / 1e6;
            peakOverall = Math.Max(peakOverall, peak);
            Console.WriteLine($"   server {(server.Alive ? "up" : "DOWN")}, peak resident memory {peak:0} MB, "
                              + $"honest match longest silence {match.LongestSilence:0.00} s ({(match.StillPlaying ? "still playing" : "DISCONNECTED")}), "
                              + $"honest sign-ins {signIn.Attempts - signIn.Failures}/{signIn.Attempts}, "
                              + $"served a newcomer again {recovery:0.00} s after the attack ({attackSeconds:0.0} s)");
            if (!server.Alive) failures.Add($"{name}: the server died");
            if (peak > maxRssMb) failures.Add($"{name}: peak memory {peak:0} MB over {maxRssMb:0} MB");
            if (!match.StillPlaying || match.LongestSilence > maxSilence) failures.Add($"{name}: the honest match stopped ({match.LongestSilence:0.0} s silent)");
            if (double.IsPositiveInfinity(recovery)) failures.Add($"{name}: the server did not serve a newcomer afterwards");
            if (!server.Alive) break;
        }
        Console.WriteLine($"peak resident memory over all attacks {peakOverall:0} MB (from {baseline:0} MB); connections refused {server.Metric("ironvale_connections_refused_total"):0}, "
                          + $"peers sent away {server.Metric("ironvale_peers_disconnected_for_misbehaviour_total"):0}; the server wrote {server.Lines:N0} lines in all; "
                          + $"the honest players' unacknowledged backlog at the end {server.Metric("ironvale_largest_backlog_kilobytes"):0} KB");
        if (only == null || botAttacks.Any(a => a.Name.Contains(only, StringComparison.OrdinalIgnoreCase)))
            RunBotAttacks(botAttacks, only, seconds, scale, maxBotRssMb, BotBudget(args), failures);
        foreach (var f in failures) Console.WriteLine($"FAILED: {f}");
        Console.WriteLine(failures.Count == 0 ? "the server held" : "the server did not hold");
        return failures.Count == 0 ? 0 : 1;
    }

    private static readonly string[] BotServerArgs = { "--bots" };

    // The server's own bot budget unless the run names one (a budget far above the attack shows what it holds back).
    private static IEnumerable<string> BotBudget(string[] args)
    {
        foreach (var name in new[] { "--max-bots", "--max-bots-per-address" })
            if (Value(args, name) is string v) { yield return name; yield return v; }
    }

    /// <summary>The bot floods, on the dedicated server hosting bots, each after the last one's rooms have closed.</summary>
    private static void RunBotAttacks((string Name, Func<Harness, IEnumerable<string>> Run)[] attacks, string? only, double seconds, double scale,
        double maxRssMb, IEnumerable<string> budget, List<string> failures)
    {
        using var server = new ServerUnderTest(BotServerArgs.Concat(budget), "ironvale-dedicated");
        using var match = new LegitimateMatch(server.Port);
        using var signIn = new LegitimateSignIn(server.AccountPort);
        var h = new Harness { Server = server, Match = match, SignIn = signIn, Duration = TimeSpan.FromSeconds(seconds), Scale = scale };
        Console.WriteLine($"ironvale-dedicated --bots on 127.0.0.1:{server.Port}, {server.RssBytes / 1e6:0} MB resident");
        foreach (var (name, run) in attacks)
        {
            if (only != null && !name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            server.ResetPeak();
            Console.WriteLine($"== {name}");
            var figures = run(h).ToList();
            foreach (var figure in figures) Console.WriteLine($"   {figure}");
            double peak = server.PeakRssBytes / 1e6;
            Console.WriteLine($"   server {(server.Alive ? "up" : "DOWN")}, peak resident memory {peak:0} MB");
            if (!server.Alive) failures.Add($"{name}: the server died");
            if (peak > maxRssMb) failures.Add($"{name}: peak memory {peak:0} MB over {maxRssMb:0} MB");
            if (figures.Any(f => f.Contains("of three bots after", StringComparison.Ordinal))) failures.Add($"{name}: the honest bot room did not fill");
        }
    }

    // How long until a newcomer from a fresh address is welcomed, the health check answers and
    // the honest player signs in; infinity when that takes more than twenty seconds.
    private static double Recover(ServerUnderTest server, LegitimateSignIn signIn)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 20 && server.Alive)
        {
            using var newcomer = new Player(Loopback.Address(10, 1 + (int)(clock.ElapsedMilliseconds % 200)), server.Port);
            if (Player.Until(() => newcomer.Connected, 2) && Player.Until(() => newcomer.Hello("newcomer").Welcomed, 2) && server.Healthy() && signIn.SignIn())
                return clock.Elapsed.TotalSeconds;
            Thread.Sleep(100);
        }
        return double.PositiveInfinity;
    }

    private static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static double Arg(string[] args, string name, double fallback)
        => Value(args, name) is string v ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
}
