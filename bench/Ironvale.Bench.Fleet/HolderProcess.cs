using System.Diagnostics;
using System.Globalization;

namespace Ironvale.Bench.Fleet;

/// <summary>
/// This bench started again to hold the rooms of a few servers: a process of its own (as the players of
/// a real fleet are on machines of their own), so that no one process runs out of sockets and the
/// bench's own lobbies and probes are not slowed by thousands of clients. It makes the rooms, and on
/// "go" opens or closes one of them at random at the steady rate; commands come on standard input, one
/// answer line each.
/// </summary>
internal static class HolderProcess
{
    public const string Flag = "--hold";

    /// <summary>The command line of a holder process for servers <paramref name="first"/>... at these HOST:PORTs.</summary>
    public static string[] Arguments(int first, IEnumerable<string> servers, int roomsPerServer, double changeEvery)
        => [Flag, $"{first}", string.Join(",", servers), $"{roomsPerServer}", changeEvery.ToString(CultureInfo.InvariantCulture)];

    public static int Run(string[] args)
    {
        int first = int.Parse(args[1], CultureInfo.InvariantCulture);
        var servers = args[2].Split(',').Select(s => (Host: s[..s.LastIndexOf(':')], Port: int.Parse(s[(s.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture))).ToArray();
        int roomsPerServer = int.Parse(args[3], CultureInfo.InvariantCulture);
        double changeEvery = double.Parse(args[4], CultureInfo.InvariantCulture);

        string[] modes = ["TDM", "Elimination", "SearchAndDestroy"], maps = ["DesertLevel", "ForestLevel", "CityLevel"];
        var holders = new List<RoomHolder>();
        const int shards = 2;
        var holdersOf = Enumerable.Range(0, shards).Select(_ => new List<RoomHolder>()).ToArray();
        for (int s = 0; s < servers.Length; s++)
            for (int j = 0; j < roomsPerServer; j++)
            {
                var h = new RoomHolder($"S{first + s} R{j}", modes[j % 3], maps[j / 3 % 3]);
                h.Start(servers[s].Host, servers[s].Port);
                holdersOf[holders.Count % shards].Add(h);
                holders.Add(h);
            }
        var clock = Stopwatch.StartNew();
        bool running = true, toggling = false;
        long changes = 0;
        var threads = holdersOf.Select(mine => new Thread(() =>
        {
            while (Volatile.Read(ref running))
            {
                double now = clock.Elapsed.TotalSeconds;
                lock (mine) foreach (var h in mine) h.Serve(now);
                Thread.Sleep(RoomHolder.ServeMilliseconds);
            }
        }) { IsBackground = true }).ToList();
        var toggler = new Thread(() =>
        {
            var random = new Random(first);
            double next = -1;
            while (Volatile.Read(ref running))
            {
                double now = clock.Elapsed.TotalSeconds;
                if (!Volatile.Read(ref toggling)) next = -1;
                else
                {
                    if (next < 0) next = now;
                    for (double gap = changeEvery / holders.Count; next <= now; next += gap)
                    {
                        int k = random.Next(holders.Count);
                        lock (holdersOf[k % shards]) holders[k].Toggle();
                        Interlocked.Increment(ref changes);
                    }
                }
                Thread.Sleep(2);
            }
        }) { IsBackground = true };
        threads.Add(toggler);
        foreach (var t in threads) t.Start();

        Console.WriteLine("ready");
        while (Console.ReadLine() is { } line)
        {
            switch (line)
            {
                case "status":
                    Console.WriteLine($"{holders.Count(h => h.InRoom)} {holders.Count(h => h.Refusals > 0)} {Interlocked.Read(ref changes)}");
                    break;
                case "failures":
                    foreach (var g in holders.Where(h => !h.InRoom).GroupBy(h => (h.Failure ?? "no answer") + (h.Redirected ? " after redirect" : "")))
                        Console.WriteLine($"{g.Count()} {g.Key}");
                    Console.WriteLine("end");
                    break;
                case "go":
                    Volatile.Write(ref toggling, true);
                    Console.WriteLine("going");
                    break;
                case "stop":
                    Volatile.Write(ref toggling, false);
                    Console.WriteLine($"{Interlocked.Read(ref changes)}");
                    break;
                case "quit":
                    Volatile.Write(ref running, false);
                    foreach (var t in threads) t.Join(2000);
                    foreach (var h in holders) h.Stop();
                    return 0;
            }
        }
        return 0;
    }
}

/// <summary>The bench's side of one holder process.</summary>
internal sealed class HolderGroup : IDisposable
{
    private readonly Process process;

    public HolderGroup(int first, IEnumerable<string> servers, int roomsPerServer, double changeEvery)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(HolderProcess).Assembly.Location);
        foreach (var a in HolderProcess.Arguments(first, servers, roomsPerServer, changeEvery)) info.ArgumentList.Add(a);
        process = Process.Start(info)!;
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"[holders] {e.Data}"); };
        process.BeginErrorReadLine();
        if (process.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("A holder process did not start.");
    }

    private string Ask(string command)
    {
        process.StandardInput.WriteLine(command);
        return process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("A holder process ended.");
    }

    /// <summary>Rooms made, holders that were told "try again" on the way, changes sent.</summary>
    public (int Made, int Retried, long Changes) Status()
    {
        var parts = Ask("status").Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), long.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    /// <summary>The holders without a room, by what they last heard.</summary>
    public List<(int Count, string Why)> Failures()
    {
        process.StandardInput.WriteLine("failures");
        var list = new List<(int, string)>();
        while (process.StandardOutput.ReadLine() is { } line && line != "end")
        {
            int space = line.IndexOf(' ');
            list.Add((int.Parse(line[..space], CultureInfo.InvariantCulture), line[(space + 1)..]));
        }
        return list;
    }

    public void Go() => Ask("go");

    public long Stop() => long.Parse(Ask("stop"), CultureInfo.InvariantCulture);

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.StandardInput.WriteLine("quit");
                if (!process.WaitForExit(5000)) process.Kill(entireProcessTree: true);
            }
        }
        catch (IOException) { }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
