using System.Collections.Concurrent;
using System.Globalization;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Server;

namespace Ironvale.Bench.Bots;

/// <summary>
/// The skill ladder measured: every pairing of two skills in every mode on every map, the stronger skill on
/// either side in turn; search and destroy between equal skills; and the same matches at several frame rates.
/// Prints the win table, the attackers' share, accuracy and lock-on to first round per skill, rounds fired
/// with no enemy in sight, standing about, and the frame-rate rows.
/// </summary>
public static class SkillTable
{
    public sealed record Settings(
        IReadOnlyList<GameMap> Maps,
        IReadOnlyList<LevelMode> Modes,
        IReadOnlyList<(BotSkill Weak, BotSkill Strong)> Pairings,
        int FirstSeed,
        int Seeds,
        int SadSeeds,
        IReadOnlyList<BotSkill> SadSkills,
        IReadOnlyList<int> FpsRows,
        int FpsSeeds,
        int Parallel,
        int Bots,
        float TimeLimit,
        float SadTimeLimit,
        int ScoreLimit,
        float Fps);

    /// <summary>Every pairing of two skills, the weaker first.</summary>
    public static readonly (BotSkill Weak, BotSkill Strong)[] Pairings =
    {
        (BotSkill.Easy, BotSkill.Normal), (BotSkill.Normal, BotSkill.Hard), (BotSkill.Easy, BotSkill.Hard),
    };

    public static void Run(GameContent content, Settings s)
    {
        var ladder = new List<BotMatchOptions>();
        // Seeds are counted over every pairing, chosen or not, so a match has the same seed in a run of one pairing as in the whole table.
        int seed = s.FirstSeed;
        foreach (var (weak, strong) in Pairings)
            foreach (var mode in s.Modes)
                foreach (var map in s.Maps)
                    for (int i = 0; i < s.Seeds; i++, seed++)
                    {
                        if (!s.Pairings.Contains((weak, strong))) continue;
                        bool strongBlue = i % 2 == 0;
                        ladder.Add(Options(s, map, mode, seed, strongBlue ? strong : weak, strongBlue ? weak : strong));
                    }
        var sad = new List<BotMatchOptions>();
        foreach (var skill in s.SadSkills)
            foreach (var map in s.Maps)
                for (int i = 0; i < s.SadSeeds; i++, seed++)
                    sad.Add(Options(s, map, LevelMode.SearchAndDestroy, seed, skill, skill));
        var rates = new List<BotMatchOptions>();
        foreach (int fps in s.FpsRows)
            foreach (var map in s.Maps)
                for (int i = 0; i < s.FpsSeeds; i++)
                    rates.Add(Options(s, map, LevelMode.TeamDeathmatch, 900 + i, BotSkill.Normal, BotSkill.Normal) with { FrameTime = 1f / fps });

        var all = ladder.Concat(sad).Concat(rates).ToList();
        Console.WriteLine(Text($"{all.Count} matches of {s.Bots} bots, {s.Parallel} at a time: {ladder.Count} for the ladder, {sad.Count} of search and destroy between equals, {rates.Count} for the frame-rate rows"));
        var results = PlayAll(content, all, s.Parallel);
        var ladderResults = results.Take(ladder.Count).ToList();
        var sadResults = results.Skip(ladder.Count).Take(sad.Count).ToList();
        var rateResults = results.Skip(ladder.Count + sad.Count).ToList();

        PrintLadder(s, ladderResults);
        PrintSad(s, sadResults);
        PrintSkills(ladderResults.Concat(sadResults).ToList());
        PrintRates(s, rates, rateResults);
    }

    private static BotMatchOptions Options(Settings s, GameMap map, LevelMode mode, int seed, BotSkill blue, BotSkill red) => new()
    {
        Level = LevelScenes.SceneName(map, mode),
        Bots = s.Bots,
        Seed = seed,
        BlueSkill = blue,
        RedSkill = red,
        TimeLimit = mode == LevelMode.SearchAndDestroy ? s.SadTimeLimit : s.TimeLimit,
        ScoreLimit = s.ScoreLimit,
        FrameTime = 1f / s.Fps,
        Grace = mode == LevelMode.Elimination ? 120f : 30f,
    };

    private static BotMatchResult[] PlayAll(GameContent content, List<BotMatchOptions> all, int parallel)
    {
        var results = new BotMatchResult[all.Count];
        int done = 0;
        Parallel.For(0, all.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var o = all[i];
            var net = new InMemoryNetwork(new RoomService(), o.Seed);
            using var match = new BotMatch(o, content, net.CreateTransport, ((RoomService)net.Server).Options.BotKey);
            match.Open();
            bool ended = match.Play();
            results[i] = match.Result(ended);
            int n = Interlocked.Increment(ref done);
            var r = results[i];
            Console.Error.WriteLine(Text($"  [{n}/{all.Count}] {r.Mode} {r.Map} {BotSkills.Name(r.Team1Skill)}:{BotSkills.Name(r.Team2Skill)} seed {o.Seed} at {1f / o.FrameTime:0} fps: {(ended ? "" : "DID NOT END ")}{r.Message} kills {r.Team1Kills}:{r.Team2Kills}{(r.BombLog.Length > 0 ? "; " + r.BombLog : "")}{LongStand(r)}"));
        });
        return results;
    }

    private static void PrintLadder(Settings s, List<BotMatchResult> results)
    {
        if (results.Count == 0) return;
        Console.WriteLine();
        Console.WriteLine(Text($"Win table: matches won by each skill of a pairing (draws apart), {s.Seeds} per map and mode, maps {string.Join(", ", s.Maps.Select(m => m.Name))}, {s.Bots} bots"));
        Console.WriteLine(Text($"{"pairing",-14}{"mode",-6}{"stronger wins",-16}{"weaker wins",-13}{"draws",-7}{"kills strong:weak",-19}{"per map (strong wins)"}"));
        foreach (var (weak, strong) in Pairings)
            foreach (var mode in results.Select(r => r.Mode).Distinct())
            {
                var cell = results.Where(r => r.Mode == mode && Skills(r) == (weak, strong)).ToList();
                if (cell.Count == 0) continue;
                int sw = cell.Count(r => Won(r, strong)), ww = cell.Count(r => Won(r, weak));
                int ks = cell.Sum(r => Kills(r, strong)), kw = cell.Sum(r => Kills(r, weak));
                string maps = string.Join(" ", cell.GroupBy(r => r.Map).Select(g => Text($"{g.Key} {g.Count(r => Won(r, strong))}/{g.Count()}")));
                Console.WriteLine(Text($"{BotSkills.Name(weak) + "-" + BotSkills.Name(strong),-14}{mode,-6}{Share(sw, cell.Count),-16}{Share(ww, cell.Count),-13}{cell.Count - sw - ww,-7}{ks + ":" + kw,-19}{maps}"));
            }
    }

    private static void PrintSad(Settings s, List<BotMatchResult> results)
    {
        if (results.Count == 0) return;
        Console.WriteLine();
        Console.WriteLine(Text($"Search and destroy between equal skills, {s.SadSeeds} per map, {s.SadTimeLimit:0} s:"));
        foreach (var group in results.GroupBy(r => r.Team1Skill))
        {
            var list = group.ToList();
            int attackers = list.Count(r => r.WinningTeam == 1);
            string maps = string.Join(" ", list.GroupBy(r => r.Map).Select(g => Text($"{g.Key} {g.Count(r => r.WinningTeam == 1)}/{g.Count()}")));
            Console.WriteLine(Text($"  {BotSkills.Name(group.Key),-7} attackers win {Share(attackers, list.Count)} ({maps}); bombs armed {list.Sum(r => r.BombsArmed)}, defused {list.Sum(r => r.BombsDefused)}, sites destroyed {list.Sum(r => r.SitesDestroyed)}, both sites in {list.Count(r => r.SitesDestroyed >= 2)}"));
        }
    }

    private static void PrintSkills(List<BotMatchResult> results)
    {
        if (results.Count == 0) return;
        Console.WriteLine();
        Console.WriteLine("Per skill, over the ladder and the search-and-destroy matches:");
        Console.WriteLine(Text($"  {"skill",-8}{"rounds",-9}{"accuracy",-10}{"lock-on to 1st round",-22}{"rounds without sight",-22}{"scoped (scoped rifles)",-24}{"held for a teammate",-21}{"standing idle",-15}{"longest stand"}"));
        foreach (var skill in new[] { BotSkill.Easy, BotSkill.Normal, BotSkill.Hard })
        {
            var r = results.Aggregate(TeamRecord.None, (acc, m) => acc + (m.Team1Skill == skill ? m.Team1Record : TeamRecord.None) + (m.Team2Skill == skill ? m.Team2Record : TeamRecord.None));
            if (r.AliveSeconds <= 0f) continue;
            Console.WriteLine(Text($"  {BotSkills.Name(skill),-8}{r.Rounds,-9}{Percent(r.Accuracy),-10}{Seconds(r.MeanLockOn) + " (" + r.LockOns + ")",-22}{r.RoundsWithoutSight + " (" + Percent(r.Rounds > 0 ? (double)r.RoundsWithoutSight / r.Rounds : double.NaN) + ")",-22}{Percent(r.ScopedShare),-24}{Percent(r.HeldShare),-21}{Percent(r.IdleShare),-15}{r.LongestStand:0.0} s"));
        }
        var worst = results.SelectMany(m => new[] { m.Team1Record, m.Team2Record }).MaxBy(r => r.LongestStand);
        if (worst != null && worst.LongestStand > 0f) Console.WriteLine(Text($"  the longest stand of any bot: {worst.LongestStand:0.0} s, {worst.WhereLongestStand}"));
    }

    private static void PrintRates(Settings s, List<BotMatchOptions> options, List<BotMatchResult> results)
    {
        if (results.Count == 0) return;
        Console.WriteLine();
        Console.WriteLine(Text($"Turning at each frame rate: normal against normal, team deathmatch, the same seeds on {string.Join(", ", s.Maps.Select(m => m.Name))}:"));
        foreach (var group in options.Zip(results).GroupBy(x => (int)MathF.Round(1f / x.First.FrameTime)))
        {
            var list = group.Select(x => x.Second).ToList();
            var r = list.Aggregate(TeamRecord.None, (acc, m) => acc + m.Team1Record + m.Team2Record);
            float minutes = list.Sum(m => m.MatchSeconds) / 60f;
            Console.WriteLine(Text($"  {group.Key,4} fps: accuracy {Percent(r.Accuracy)}, lock-on to first round {Seconds(r.MeanLockOn)}, {list.Sum(m => m.Team1Kills + m.Team2Kills) / MathF.Max(minutes, 1e-3f):0.0} kills a minute, rounds without sight {r.RoundsWithoutSight} of {r.Rounds}"));
        }
    }

    /// <summary>A stand past the two seconds a bot may stand about, with where it stood, so the match can be played again to look.</summary>
    private static string LongStand(BotMatchResult r)
    {
        var worst = r.Team1Record.LongestStand >= r.Team2Record.LongestStand ? r.Team1Record : r.Team2Record;
        return worst.LongestStand > 2f ? Text($"; stood {worst.LongestStand:0.0} s, {worst.WhereLongestStand}") : "";
    }

    private static (BotSkill, BotSkill) Skills(BotMatchResult r)
        => r.Team1Skill <= r.Team2Skill ? (r.Team1Skill, r.Team2Skill) : (r.Team2Skill, r.Team1Skill);

    private static bool Won(BotMatchResult r, BotSkill skill)
        => r.WinningTeam == 1 ? r.Team1Skill == skill : r.WinningTeam == 2 && r.Team2Skill == skill;

    private static int Kills(BotMatchResult r, BotSkill skill)
        => (r.Team1Skill == skill ? r.Team1Kills : 0) + (r.Team2Skill == skill ? r.Team2Kills : 0);

    private static string Share(int n, int of) => of > 0 ? Text($"{n}/{of} ({100.0 * n / of:0} %)") : "-";

    private static string Percent(double x) => double.IsNaN(x) ? "-" : Text($"{100 * x:0.0} %");

    private static string Seconds(double x) => double.IsNaN(x) ? "-" : Text($"{x:0.00} s");

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
