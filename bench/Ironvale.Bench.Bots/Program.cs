using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Brennic.Ironvale;
using Ironvale.Platform.Network;
using Ironvale.Server;

namespace Ironvale.Bench.Bots;

/// <summary>
/// Plays bot matches headless and prints, per match: mode, map, result, kills per team and skill, bombs
/// armed and defused, the CPU of one bot world per frame (and of its thinking alone) and of the whole
/// match per frame. With --udp it then plays a full match over UDP against a real room server in this
/// process and prints the bytes per second each client received, read from the server's metrics page.
/// </summary>
public static class Program
{
    private const string Usage =
        "ironvale-bench-bots [--level SCENE|all] [--bots N] [--blue SKILL] [--red SKILL] [--seed N] [--matches N]\n" +
        "                    [--time-limit S] [--score-limit N] [--fps N] [--udp] [--udp-seconds S] [--verbose]\n" +
        "  SCENE: a level scene (DesertLevel, ForestLevelEL, CityLevelSAD, ...) or all nine; SKILL: easy, normal, hard.\n" +
        "  The matches run on the in-memory network as fast as they can; --udp adds a real-time match over UDP\n" +
        "  for the bandwidth figures (--udp-seconds long, 30 by default).\n" +
        "ironvale-bench-bots --table [--maps desert,forest,city] [--modes tdm,el,sad] [--pairings easy-normal,...]\n" +
        "                    [--matches N] [--sad-matches N] [--first-seed N]\n" +
        "                    [--sad-skills normal,...] [--fps-rows 30,60,144] [--fps-matches N] [--parallel N] [--bots N]\n" +
        "                    [--time-limit S] [--sad-time-limit S] [--score-limit N] [--fps N]\n" +
        "  The skill ladder: every pairing of skills in each mode and map (N seeds each, the stronger on either side\n" +
        "  in turn), search and destroy between equals, and normal-against-normal matches at each frame rate;\n" +
        "  seeds count up from --first-seed (100) over every pairing, so a match plays the same in a smaller run;\n" +
        "  --parallel matches at once (3 by default: bot matches take a core each).";

    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (args.Contains("--table")) return Table(args);
        string level = Arg(args, "--level", "DesertLevel");
        var options = new BotMatchOptions
        {
            Bots = Arg(args, "--bots", 10),
            BlueSkill = SkillArg(args, "--blue"),
            RedSkill = SkillArg(args, "--red"),
            Seed = Arg(args, "--seed", 1),
            TimeLimit = Arg(args, "--time-limit", 120f),
            ScoreLimit = Arg(args, "--score-limit", 10),
            FrameTime = 1f / Arg(args, "--fps", 60f),
        };
        int matches = Arg(args, "--matches", 1);
        var levels = level == "all" ? LevelScenes.SceneNames.ToArray() : new[] { level };
        if (levels.Any(l => Maps.ForScene(l) == null))
        {
            Console.Error.WriteLine($"unknown level {level}; the level scenes are {string.Join(", ", LevelScenes.SceneNames)}");
            return 2;
        }
        var content = BotContent.Create();
        foreach (var scene in levels)
            for (int m = 0; m < matches; m++)
                InMemory(content, options with { Level = scene, Seed = options.Seed + m }, args.Contains("--verbose"));
        if (args.Contains("--udp")) Udp(content, options with { Level = levels[0] }, Arg(args, "--udp-seconds", 30.0));
        return 0;
    }

    private static void InMemory(Ironvale.Platform.Engine.GameContent content, BotMatchOptions o, bool verbose)
    {
        var net = new InMemoryNetwork(new RoomService(), o.Seed);
        using var match = new BotMatch(o, content, net.CreateTransport, ((RoomService)net.Server).Options.BotKey);
        match.Open();
        bool ended = match.Play();
        var r = match.Result(ended);
        double frameMs = match.StepTime.TotalMilliseconds / Math.Max(1, match.Frames);
        double thinkMs = match.Bots.Sum(b => (double)(b.Brain?.ThinkTicks ?? 0)) * 1000.0 / Stopwatch.Frequency / Math.Max(1, match.Frames) / o.Bots;
        Console.WriteLine(Text(
            $"{r.Mode} {r.Map} seed={o.Seed} bots={o.Bots} {(ended ? "ended" : "DID NOT END")} after {r.MatchSeconds:0} s: {r.Message} ({r.Team1Score}:{r.Team2Score})"));
        Console.WriteLine(Text(
            $"  kills blue ({BotSkills.Name(r.Team1Skill)}) {r.Team1Kills}, red ({BotSkills.Name(r.Team2Skill)}) {r.Team2Kills}; bombs armed {r.BombsArmed}, defused {r.BombsDefused}, exploded {r.SitesDestroyed}"));
        Console.WriteLine(Text(
            $"  cpu: {frameMs / o.Bots:0.000} ms per bot world per {o.FrameTime * 1000:0.0} ms frame (thinking {thinkMs:0.000} ms), {frameMs:0.000} ms per frame of the whole {o.Bots}-bot match"));
        foreach (var b in match.Bots.Where(b => b.Failed || verbose))
            Console.WriteLine(Text($"  {b.NickName} team {match.TeamOf(b)} weapon {b.PrimaryWeapon}: {b.Brain?.Activity}, {b.Brain?.Lives} lives, {b.Brain?.ShotsFired} shots, stuck at most {b.Brain?.LongestStuck:0.0} s{(b.Failed ? ", failed: " + b.FailReason : "")}"));
    }

    private static int Table(string[] args)
    {
        var maps = List(args, "--maps", "desert,forest,city").Select(n => Maps.All.FirstOrDefault(m => m.Name.StartsWith(n, StringComparison.OrdinalIgnoreCase))
                                                                      ?? throw new ArgumentException($"--maps: no map '{n}'")).ToList();
        var modes = List(args, "--modes", "tdm,el,sad").Select(n => n.ToLowerInvariant() switch
        {
            "tdm" => LevelMode.TeamDeathmatch,
            "el" => LevelMode.Elimination,
            "sad" => LevelMode.SearchAndDestroy,
            _ => throw new ArgumentException($"--modes: '{n}' is not tdm, el or sad"),
        }).ToList();
        var pairings = List(args, "--pairings", "easy-normal,normal-hard,easy-hard").Select(n =>
            SkillTable.Pairings.FirstOrDefault(p => string.Equals(BotSkills.Name(p.Weak) + "-" + BotSkills.Name(p.Strong), n, StringComparison.OrdinalIgnoreCase)) is var p && p != default
                ? p : throw new ArgumentException($"--pairings: '{n}' is not easy-normal, normal-hard or easy-hard")).ToList();
        var settings = new SkillTable.Settings(
            maps, modes, pairings,
            FirstSeed: Arg(args, "--first-seed", 100),
            Seeds: Arg(args, "--matches", 4),
            SadSeeds: Arg(args, "--sad-matches", 6),
            SadSkills: List(args, "--sad-skills", "normal").Select(n => BotSkills.Parse(n) ?? throw new ArgumentException($"--sad-skills: '{n}'")).ToList(),
            FpsRows: List(args, "--fps-rows", "30,60,144").Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToList(),
            FpsSeeds: Arg(args, "--fps-matches", 1),
            Parallel: Arg(args, "--parallel", 3),
            Bots: Arg(args, "--bots", 10),
            TimeLimit: Arg(args, "--time-limit", 120f),
            SadTimeLimit: Arg(args, "--sad-time-limit", 300f),
            ScoreLimit: Arg(args, "--score-limit", 10),
            Fps: Arg(args, "--fps", 30f));
        SkillTable.Run(BotContent.Create(), settings);
        return 0;
    }

    private static string[] List(string[] args, string name, string fallback)
    {
        string text = Arg(args, name, fallback);
        return text.Length == 0 ? Array.Empty<string>() : text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>A full match over UDP in real time against a room server here; the bandwidth comes from its metrics page.</summary>
    private static void Udp(Ironvale.Platform.Engine.GameContent content, BotMatchOptions o, double seconds)
    {
        int http = FreeTcpPort();
        using var host = new RoomServerHost(new RoomServerSettings { Port = 0, HttpPort = http });
        host.StartAsync().GetAwaiter().GetResult();
        using var web = new HttpClient();
        var udp = o with { TimeLimit = (float)seconds + 30f, ScoreLimit = 1000 };
        using var match = new BotMatch(udp, content, () => new UdpClientTransport("127.0.0.1", host.Port), host.Service.Options.BotKey);
        var pace = Stopwatch.StartNew();
        long frame = 0;
        void RealTime()
        {
            frame++;
            double ahead = frame * udp.FrameTime - pace.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        match.Open(RealTime);
        match.StepUntil(() => match.Rules?.RoundPhase == RoundPhase.InProgress && match.Bots.All(b => b.Brain?.Soldier != null), "the match under way", 30f, RealTime);
        var before = Scrape(web, http);
        var clock = Stopwatch.StartNew();
        match.StepUntil(() => clock.Elapsed.TotalSeconds >= seconds, "the measurement", (float)seconds + 30f, RealTime);
        var after = Scrape(web, http);
        double span = clock.Elapsed.TotalSeconds;
        double Per(string name) => (after.GetValueOrDefault(name) - before.GetValueOrDefault(name)) / span / o.Bots / 1024.0;
        var r = match.Result(false);
        Console.WriteLine(Text(
            $"UDP {r.Mode} {r.Map}: {o.Bots} bots for {span:0} s, kills {r.Team1Kills}:{r.Team2Kills}; received per client: {Per("ironvale_bytes_out_total"):0.00} KB/s of messages, {Per("ironvale_transport_bytes_out_total"):0.00} KB/s of datagrams (target 10)"));
    }

    private static Dictionary<string, double> Scrape(HttpClient web, int port)
    {
        var text = web.GetStringAsync($"http://127.0.0.1:{port}/metrics").GetAwaiter().GetResult();
        var values = new Dictionary<string, double>();
        foreach (var line in text.Split('\n'))
        {
            if (line.StartsWith('#') || line.Length == 0) continue;
            // Splitting at the last space leaves any labels, even ones holding spaces, in the key.
            int space = line.LastIndexOf(' ');
            if (space > 0 && double.TryParse(line[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) values[line[..space]] = v;
        }
        return values;
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a free port; the listener is stopped so that the
    /// server can bind it.
    /// </summary>
    private static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Taking a FormattableString delays formatting until the culture is set, so decimals print
    /// with a point on any machine.
    /// </summary>
    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static BotSkill SkillArg(string[] args, string name)
    {
        string text = Arg(args, name, "normal");
        return BotSkills.Parse(text) ?? throw new ArgumentException($"{name}: '{text}' is not a skill (easy, normal, hard)");
    }

    /// <summary>
    /// Falls back silently when the flag is absent, is the last argument or has a value that does
    /// not parse: "--bots ten" gives 10 bots, the default.
    /// </summary>
    private static T Arg<T>(string[] args, string name, T fallback) where T : IParsable<T>
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && T.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
