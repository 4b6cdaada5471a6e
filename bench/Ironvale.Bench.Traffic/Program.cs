using System.Diagnostics;
using System.Globalization;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Server;

namespace Ironvale.Bench.Traffic;

/// <summary>
/// What travels down to each player in a full match: ten headless players in one room of a real
/// level, over UDP on loopback against a room server in this process, their soldiers walking,
/// turning and firing the whole time. Prints the bytes per second each client receives, by kind
/// (read from the server's metrics page) and, for the state streams, by the component that wrote them.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string level = Arg(args, "--level", "DesertLevel");
        int players = Arg(args, "--players", 10);
        int seconds = Arg(args, "--seconds", 20);
        int warmup = Arg(args, "--warmup", 5);
        int frameRate = Arg(args, "--fps", 60);
        return Run(level, players, seconds, warmup, frameRate).GetAwaiter().GetResult();
    }

    private static async Task<int> Run(string level, int count, int seconds, int warmup, int frameRate)
    {
        await using var server = new RoomServerHost(new RoomServerSettings { Port = 0, HttpPort = 0, AccountPort = -1, SocketShards = 1 });
        await server.StartAsync();
        var content = new GameContent();
        LevelScenes.Register(content);
        content.RegisterScene("MenuScene", w => w.CreateObject("Menu"));
        content.RegisterScene("MatchReport", w => w.CreateObject("Report"));
        var all = Enumerable.Range(0, count).Select(i => new Participant(content, $"player{i + 1}", server.Port, i + 1)).ToList();
        try
        {
            Console.WriteLine($"{count} players in {level}, {frameRate} frames/s, stream rate {all[0].Client.Settings.SerializationRate}/s");
            var clock = Stopwatch.StartNew();
            double dt = 1.0 / frameRate, next = 0;
            double? measureFrom = null, measureTo = null;
            Dictionary<string, double>? before = null;
            Dictionary<string, long>? streamsBefore = null;
            bool joining = true;
            double stepCost = 0;
            long steps = 0;
            foreach (var p in all) p.Client.ConnectUsingSettings();
            while (true)
            {
                double now = clock.Elapsed.TotalSeconds;
                if (now > 120) throw new TimeoutException("The match did not get going within two minutes.");
                if (now < next) { Thread.Sleep(1); continue; }
                next = Math.Max(next + dt, now - dt);
                var t0 = Stopwatch.GetTimestamp();
                foreach (var p in all)
                {
                    p.Play(now, (float)dt);
                    p.World.Step((float)dt);
                }
                if (measureFrom != null) { stepCost += Stopwatch.GetElapsedTime(t0).TotalMilliseconds; steps++; }
                if (joining) joining = !Seat(all, level);
                else if (measureFrom == null && all.All(p => p.Soldier != null))
                {
                    measureFrom = now + warmup;
                    Console.WriteLine($"all soldiers spawned after {now:0.0} s; measuring for {seconds} s after {warmup} s");
                }
                else if (measureFrom != null && before == null && now >= measureFrom)
                {
                    before = await Metrics(server.HttpPort);
                    streamsBefore = StreamBytes(all);
                    measureTo = now + seconds;
                }
                else if (measureTo != null && now >= measureTo)
                {
                    var after = await Metrics(server.HttpPort);
                    Report(all, before!, after, streamsBefore!, StreamBytes(all), now - measureFrom!.Value);
                    Console.WriteLine($"frame of all {count} worlds {stepCost / Math.Max(1, steps):0.00} ms");
                    return 0;
                }
            }
        }
        finally
        {
            foreach (var p in all) p.Dispose();
        }
    }

    /// <summary>The first player makes the room and loads the level; the others join once it exists.</summary>
    private static bool Seat(List<Participant> all, string level)
    {
        var host = all[0];
        if (host.Client.State == ClientState.ConnectedToMaster)
        {
            var options = new RoomOptions { MaxPlayers = all.Count };
            options.CustomRoomProperties["time_limit"] = 3600f;
            options.CustomRoomProperties["score_limit"] = 10000;
            host.Client.CreateRoom("Traffic", options);
        }
        if (host.Client.InRoom && host.World.activeSceneName != level && !host.World.IsSceneLoadPending)
            host.World.Run(() => host.Client.LoadLevel(level));
        if (host.World.activeSceneName != level) return false;
        foreach (var p in all.Skip(1))
            if (p.Client.State == ClientState.ConnectedToMaster) p.Client.JoinRoom("Traffic");
        return all.All(p => p.Client.InRoom && p.Handler != null && p.Rules?.RoundPhase == RoundPhase.InProgress);
    }

    private static Dictionary<string, long> StreamBytes(List<Participant> all)
    {
        // Adds up what all clients have sent, by stream name; a name met for the first time starts
        // from zero.
        var sum = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var p in all)
            foreach (var (k, v) in p.Client.StreamBytesSent) sum[k] = sum.GetValueOrDefault(k) + v;
        return sum;
    }

    private static void Report(List<Participant> all, Dictionary<string, double> before, Dictionary<string, double> after,
        Dictionary<string, long> streamsBefore, Dictionary<string, long> streamsAfter, double elapsed)
    {
        int n = all.Count;
        // A metric missing from a reading counts as zero. For example, a rise of 1,200,000 bytes
        // over 20 s with 10 players gives 6,000 B/s per client.
        double PerClient(string metric) => (after.GetValueOrDefault(metric) - before.GetValueOrDefault(metric)) / elapsed / n;
        Console.WriteLine();
        Console.WriteLine($"measured {elapsed:0.0} s; bytes per second received by each client, on average:");
        double messages = PerClient("ironvale_bytes_out_total");
        foreach (var kind in TrafficKinds.All)
        {
            string label = TrafficKinds.Label(kind);
            double b = PerClient($"ironvale_kind_bytes_out_total{{kind=\"{label}\"}}");
            double m = PerClient($"ironvale_kind_messages_out_total{{kind=\"{label}\"}}");
            Console.WriteLine($"  {label,-28}{b,10:N0} B/s {m,8:0.0} msg/s");
        }
        // Every stream a client sends reaches the other n-1; share that out over the n receivers.
        foreach (var (k, v) in streamsAfter.OrderByDescending(kv => kv.Value))
        {
            // With 10 players, 200,000 stream bytes sent in 20 s become 200,000 * 9 / 20 / 10 =
            // 9,000 B/s. A stream absent from the first reading counts in full.
            double b = (v - streamsBefore.GetValueOrDefault(k)) * (n - 1) / elapsed / n;
            Console.WriteLine($"    stream: {k,-18}{b,10:N0} B/s");
        }
        double transport = PerClient("ironvale_transport_bytes_out_total");
        double packets = PerClient("ironvale_transport_packets_out_total");
        Console.WriteLine($"  {"transport headers, acks",-28}{transport - messages,10:N0} B/s");
        Console.WriteLine($"  {"all datagram payloads",-28}{transport,10:N0} B/s {packets,8:0.0} datagrams/s");
        // IPv4 and UDP headers: 28 bytes a datagram.
        Console.WriteLine($"  {"with IP and UDP headers",-28}{transport + packets * 28,10:N0} B/s");
        Console.WriteLine($"target <= 10 KB/s down per client (datagram payloads): {(transport <= 10 * 1024 ? "met" : "NOT met")}");
    }

    private static async Task<Dictionary<string, double>> Metrics(int httpPort)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        string text = await http.GetStringAsync($"http://127.0.0.1:{httpPort}/metrics");
        var values = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            // Splitting at the last space keeps spaces inside labels in the name. The key includes
            // its labels, which is why Report spells out {kind="..."} in its lookups. Lines whose
            // last part is not a number are skipped.
            int space = line.LastIndexOf(' ');
            if (space > 0 && double.TryParse(line[(space + 1)..], CultureInfo.InvariantCulture, out double v)) values[line[..space]] = v;
        }
        return values;
    }

    private static T Arg<T>(string[] args, string name, T fallback) where T : IParsable<T>
    {
        // Falls back when the name is absent, stands last, or is followed by something that does
        // not parse: "--players ten" quietly gives the default 10.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && T.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
