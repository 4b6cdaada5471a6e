using Brennic.Ironvale;
using Ironvale.Bench.Bots;

namespace Ironvale.Game.Tests.Bots;

/// <summary>Every mode on every map, played by bots alone, runs to its end; the runs are played once for all the checks.</summary>
public sealed class ModeMatchRuns
{
    public readonly IReadOnlyList<BotMatchOptions> Options;
    public readonly IReadOnlyList<WatchedMatch> Matches;

    public ModeMatchRuns()
    {
        var list = new List<BotMatchOptions>();
        // Each entry takes the next seed, so the first map gets 5, 6 and 7. Inserting a mode or
        // map shifts the seeds of all later entries and so changes their matches.
        int seed = 5;
        foreach (var map in Brennic.Ironvale.Maps.All)
        {
            list.Add(new() { Level = LevelScenes.SceneName(map, LevelMode.TeamDeathmatch), Bots = 4, TimeLimit = 60f, ScoreLimit = 4, Seed = seed++, Grace = 5f });
            list.Add(new() { Level = LevelScenes.SceneName(map, LevelMode.Elimination), Bots = 4, TimeLimit = 80f, ScoreLimit = 2, Seed = seed++, Grace = 120f });
            list.Add(new() { Level = LevelScenes.SceneName(map, LevelMode.SearchAndDestroy), Bots = 4, TimeLimit = 110f, Seed = seed++, Grace = 5f });
        }
        Options = list;
        // The matches run in parallel, but PlayAll stores each result at the index of its options,
        // so the order of the list holds.
        Matches = BotMatches.PlayAll(list);
    }
}

public class BotModeMatchTests : IClassFixture<ModeMatchRuns>
{
    private readonly ModeMatchRuns runs;

    public BotModeMatchTests(ModeMatchRuns runs) => this.runs = runs;

    private IEnumerable<(BotMatchOptions Options, WatchedMatch Match)> All => runs.Options.Zip(runs.Matches);

    [Fact]
    public void Every_mode_on_every_map_runs_to_its_end_within_its_limits()
    {
        foreach (var (o, m) in All)
        {
            var r = m.Result;
            Assert.True(m.Failures.Length == 0, $"{o.Level}: {m.Failures}");
            Assert.True(r.Ended, $"{o.Level} did not end: {r.Message} at {r.MatchSeconds:0} s");
            switch (r.Mode)
            {
                // With a limit of 4, a 4:2 result passes at any time, while 2:1 passes only once
                // 60 s were played.
                case "TDM":
                    // To the score limit, or the clock.
                    Assert.True(Math.Max(r.Team1Score, r.Team2Score) >= o.ScoreLimit || r.MatchSeconds >= o.TimeLimit, $"{o.Level}: {r}");
                    break;
                case "EL":
                    // Rounds are won by eliminating a team; the match ends at the round limit or on a round's clock.
                    Assert.True(r.Team1Score + r.Team2Score >= 1, $"{o.Level}: no round was decided: {r}");
                    break;
                case "SAD":
                    Assert.True(r.WinningTeam is 1 or 2, $"{o.Level}: {r}");
                    break;
            }
        }
        // The bots fight: kills happen in every team deathmatch.
        Assert.All(All.Where(x => x.Match.Result.Mode == "TDM"), x => Assert.True(x.Match.Result.Team1Kills + x.Match.Result.Team2Kills > 0, x.Options.Level));
    }

    [Fact]
    public void Search_and_destroy_sees_a_bomb_armed_and_one_defused_across_the_runs()
    {
        var sad = All.Where(x => x.Match.Result.Mode == "SAD").Select(x => x.Match.Result).ToList();
        // One search and destroy match per map, so a map added to the list changes this count.
        Assert.Equal(3, sad.Count);
        // Summed over the runs: a single match with an armed bomb is enough.
        Assert.True(sad.Sum(r => r.BombsArmed) >= 1, string.Join("\n", sad));
        Assert.True(sad.Sum(r => r.BombsDefused) >= 1, string.Join("\n", sad));
    }

    [Fact]
    public void No_bot_stays_stuck_on_its_way_and_none_shoots_a_teammate()
    {
        foreach (var (o, m) in All)
        {
            Assert.True(m.LongestStuck < 5f, $"{o.Level}: a bot stood {m.LongestStuck:0.0} s in one place while it meant to walk: {m.WhereStuck}");
            Assert.True(m.ShotsFired > 0, $"{o.Level}: nobody fired");
            // Play samples every sixth frame, 0.2 s apart, and counts a projectile once at most.
            Assert.True(m.TeammatesHit == 0, $"{o.Level}: {m.TeammatesHit} shots into teammates");
        }
    }

    [Fact]
    public void No_bot_stands_about_outside_a_fight_or_an_objective_and_no_round_leaves_without_an_enemy_in_sight()
    {
        foreach (var (o, m) in All)
        {
            var r = m.Record;
            Assert.True(r.LongestStand <= 2f, $"{o.Level}: a bot stood still {r.LongestStand:0.0} s: {r.WhereLongestStand}");
            Assert.True(r.RoundsWithoutSight == 0, $"{o.Level}: {r.RoundsWithoutSight} of {r.Rounds} rounds left with no enemy in sight");
        }
    }
}
