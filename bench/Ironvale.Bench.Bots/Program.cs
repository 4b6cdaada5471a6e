using System.Globalization;
using Brennic.Ironvale;
using Ironvale.Platform.Network;
using Ironvale.Server;

namespace Ironvale.Bench.Bots;

/// <summary>
/// Plays bot matches headless and prints, per match, the mode, map, result, kills per team and skill,
/// bombs armed and defused, and what the bots cost: CPU per bot world per frame and per frame of the
/// whole match.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine("ironvale-bench-bots [--level SCENE|all] [--bots N] [--blue SKILL] [--red SKILL] [--seed N] [--matches N] [--time-limit S] [--score-limit N]");
            return 0;
        }
        string level = Arg(args, "--level", "DesertLevel");
        var options = new BotMatchOptions
        {
            Bots = Arg(args, "--bots", 10),
            BlueSkill = BotSkills.Parse(Arg(args, "--blue", "normal")) ?? BotSkill.Normal,
            RedSkill = BotSkills.Parse(Arg(args, "--red", "normal")) ?? BotSkill.Normal,
            Seed = Arg(args, "--seed", 1),
            TimeLimit = Arg(args, "--time-limit", 120f),
            ScoreLimit = Arg(args, "--score-limit", 10),
            FrameTime = 1f / Arg(args, "--fps", 60f),
        };
        int matches = Arg(args, "--matches", 1);
        var levels = level == "all" ? LevelScenes.SceneNames.ToArray() : new[] { level };
        var content = BotContent.Create();
        foreach (var scene in levels)
            for (int m = 0; m < matches; m++)
            {
                var o = options with { Level = scene, Seed = options.Seed + m };
                var net = new InMemoryNetwork(new RoomService());
                using var match = new BotMatch(o, content, net.CreateTransport);
                match.Open();
                bool ended = match.Play();
                var r = match.Result(ended);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{r.Mode} {r.Map} seed={o.Seed} ended={ended} t={r.MatchSeconds:0}s winner={r.WinningTeam} '{r.Message}' score={r.Team1Score}:{r.Team2Score} kills blue({r.Team1Skill})={r.Team1Kills} red({r.Team2Skill})={r.Team2Kills} armed={r.BombsArmed} defused={r.BombsDefused} destroyed={r.SitesDestroyed} per-bot-frame={match.StepTime.TotalMilliseconds / Math.Max(1, match.Frames) / o.Bots:0.000}ms"));
                double think = match.Bots.Sum(b => (double)(b.Brain?.ThinkTicks ?? 0)) / System.Diagnostics.Stopwatch.Frequency * 1000.0;
                Console.WriteLine($"  thinking {think / Math.Max(1, match.Frames) / o.Bots:0.000} ms per bot per frame");
                foreach (var b in match.Bots)
                    Console.WriteLine($"  {b.NickName} team={match.TeamOf(b)} w={b.PrimaryWeapon} {b.Brain?.Activity} shots={b.Brain?.ShotsFired} stuck={b.Brain?.LongestStuck:0.0} held={b.Brain?.HeldForTeammate} heard={b.Brain?.Senses.Heard} failed={b.FailReason}");
            }
        return 0;
    }

    private static T Arg<T>(string[] args, string name, T fallback) where T : IParsable<T>
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && T.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
