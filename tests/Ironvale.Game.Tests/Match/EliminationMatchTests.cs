using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Match.ModeMatch;

namespace Ironvale.Game.Tests.Match;

public class EliminationMatchTests
{
    private static readonly string[] Four = { "Anna", "Bert", "Cleo", "Dora" };

    /// <summary>
    /// The cast throws if the level runs other rules, so a wrong level fails at once.
    /// </summary>
    private static GameModeEL El(World w) => (GameModeEL)RulesOf(w);

    /// <summary>
    /// Compares the soldiers each world sees with the number of worlds, so it can only succeed
    /// while everyone is alive.
    /// </summary>
    private static void EveryoneSpawned(MatchFixture f, List<World> all)
        => f.StepUntil(() => all.All(w => SoldiersSeen(w) == all.Count), "every soldier everywhere");

    private static void RoundDecided(MatchFixture f, List<World> all, RoundPhase phase, (int, int) scores)
        => f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == phase && Scores(w) == scores), $"phase {phase} at {scores} everywhere", seconds: 6f);

    [Fact]
    public void A_whole_match_of_rounds_with_side_switches_the_break_and_a_final_round_without_a_switch()
    {
        using var f = new MatchFixture();
        var all = Started(f, TestLevels.Elimination, 300f, 2, Four);
        var master = all[0];
        var blue = OfTeam(all, 1);
        var red = OfTeam(all, 2);

        // Round 1: everyone was spawned by the round start, once.
        EveryoneSpawned(f, all);
        f.Step(110);
        foreach (var w in all)
        {
            Assert.Equal("ELIMINATE THE ENEMY TEAM...", Message(w));
            Assert.False(RulesOf(w).CanSpawn);
            Assert.False(Overlay(w).spawnBtn!.interactable);
            Assert.False(El(w).SwitchSide);
        }
        Assert.All(blue, w => Assert.Equal(TestLevels.BlueSoldierPath, OwnSoldier(w)!.networkView!.InstantiationPath));

        AllDie(f, red, blue[0]);
        RoundDecided(f, all, RoundPhase.RoundOver, (1, 0));
        float decided = master.Clock.time;
        f.Step(5);
        foreach (var w in all)
        {
            Assert.Equal("BLUE TEAM HAS THE LEAD", Message(w));
            Assert.True(El(w).SwitchSide);
            Assert.Equal(0, SoldiersSeen(w));
            Assert.False(RulesOf(w).CanSpawn);
            Assert.True(Manager(w).inspectorCamera!.activeSelf);
        }
        float clockInBreak = RulesOf(blue[1]).RemainingTime;
        f.StepSeconds(5f);
        Assert.Equal(clockInBreak, RulesOf(blue[1]).RemainingTime);

        // Round 2, ten seconds later, on swapped sides: blue in red's area and uniform, and every clock full again.
        f.StepUntil(() => RulesOf(master).RoundPhase == RoundPhase.InProgress, "round 2 on the master", seconds: 6f);
        Assert.InRange(master.Clock.time - decided, 10f - Dt, 10f + Dt);
        EveryoneSpawned(f, all);
        foreach (var w in blue)
        {
            Assert.Equal(TestLevels.RedSoldierPath, OwnSoldier(w)!.networkView!.InstantiationPath);
            Assert.True(OwnSoldier(w)!.transform.position.X > 20f);
        }
        Assert.All(red, w => Assert.True(OwnSoldier(w)!.transform.position.X < -20f));
        f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.InProgress), "round 2 everywhere");
        Assert.All(all, w => Assert.InRange(RulesOf(w).RemainingTime, 298f, 300f));

        // No respawn within a round.
        f.Kill(blue[1], red[0]);
        f.StepSeconds(2.5f);
        Assert.Null(OwnSoldier(blue[1]));
        Assert.False(RulesOf(blue[1]).CanSpawn);
        Assert.False(Overlay(blue[1]).spawnBtn!.interactable);

        f.Kill(blue[0], red[0]);
        RoundDecided(f, all, RoundPhase.RoundOver, (1, 1));
        f.Step(5);
        Assert.All(all, w => Assert.Equal(("SO FAR THE FIGHT IS A DRAW", false), (Message(w), El(w).SwitchSide)));

        // Round 3 reaches the limit: the match is over, the sides stay, no further round.
        f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.InProgress) && all.All(w => SoldiersSeen(w) == 4), "round 3", seconds: 12f);
        AllDie(f, blue, red[1]);
        RoundDecided(f, all, RoundPhase.MatchOver, (1, 2));
        f.StepSeconds(12f);
        foreach (var w in all)
        {
            Assert.Equal(RoundPhase.MatchOver, RulesOf(w).RoundPhase);
            Assert.Equal("RED TEAM WINS", Message(w));
            Assert.False(El(w).SwitchSide);
            Assert.Equal(0, SoldiersSeen(w));
            var report = Assert.Single(w.FindObjectsOfType<MatchReport>());
            var own = OwnHandler(w)!;
            Assert.Equal(("Elimination", 2, own.Team, own.KillCount, own.DeathCount),
                (report.gameMode, report.winningTeam, report.team, report.killCount, report.deathCount));
        }
        Assert.Equal(2, OwnHandler(blue[0])!.KillCount);
        Assert.Equal((2, 2), (OwnHandler(blue[0])!.DeathCount, OwnHandler(blue[1])!.DeathCount));
    }

    [Theory]
    [InlineData(false, "DRAW", 0)]
    [InlineData(true, "BLUE TEAM WINS", 1)]
    public void A_round_whose_clock_runs_out_ends_the_match_and_a_round_in_which_everyone_fell_ends_without_a_point(bool blueWinsFirst, string message, int winner)
    {
        using var f = new MatchFixture();
        var all = Started(f, TestLevels.Elimination, 8f, 3, Four);
        var blue = OfTeam(all, 1);
        var red = OfTeam(all, 2);
        EveryoneSpawned(f, all);
        if (blueWinsFirst)
        {
            AllDie(f, red, blue[0]);
            RoundDecided(f, all, RoundPhase.RoundOver, (1, 0));
        }
        else
        {
            // The last soldiers of both teams fall between two checks: the round is over, nobody scores.
            foreach (var w in all) f.Kill(w, all[0]);
            RoundDecided(f, all, RoundPhase.RoundOver, (0, 0));
            f.Step(5);
            Assert.All(all, w => Assert.Equal(("SO FAR THE FIGHT IS A DRAW", true), (Message(w), El(w).SwitchSide)));
        }
        f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.InProgress && SoldiersSeen(w) == 4), "round 2", seconds: 12f);

        f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.MatchOver), "the clocks run out", seconds: 9f);
        f.Step(5);
        foreach (var w in all)
        {
            Assert.Equal(message, Message(w));
            Assert.False(RulesOf(w).RoundInProgress);
            Assert.Equal(winner, w.FindObjectOfType<MatchReport>()!.winningTeam);
            Assert.Equal(0, SoldiersSeen(w));
        }
    }

    [Fact]
    public void A_team_that_leaves_forfeits_the_match_at_the_next_check_even_when_it_led()
    {
        using var f = new MatchFixture();
        var all = Started(f, TestLevels.Elimination, 300f, 3, Four);
        var blue = OfTeam(all, 1);
        var red = OfTeam(all, 2);
        EveryoneSpawned(f, all);
        AllDie(f, blue, red[0]);
        RoundDecided(f, all, RoundPhase.RoundOver, (0, 1));
        f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.InProgress && SoldiersSeen(w) == 4), "round 2", seconds: 12f);

        // Red leads and leaves: blue is given the rounds it still needed, at once, not one empty round after another.
        foreach (var w in red) f.Leave(w);
        RoundDecided(f, blue, RoundPhase.MatchOver, (3, 1));
        f.Step(5);
        foreach (var w in blue)
        {
            Assert.Equal("BLUE TEAM WINS", Message(w));
            Assert.Equal(1, w.FindObjectOfType<MatchReport>()!.winningTeam);
            Assert.Equal(0, SoldiersSeen(w));
        }
    }

    [Fact]
    public void A_master_that_leaves_during_the_break_hands_the_next_round_to_its_successor()
    {
        using var f = new MatchFixture();
        var all = Started(f, TestLevels.Elimination, 300f, 3, Four);
        EveryoneSpawned(f, all);
        AllDie(f, OfTeam(all, 2), all[0]);
        RoundDecided(f, all, RoundPhase.RoundOver, (1, 0));

        f.Leave(all[0]);
        var rest = all.Skip(1).ToList();
        f.StepUntil(() => rest.Count(w => C(w).IsMasterClient) == 1, "a new master");
        f.StepUntil(() => rest.All(w => RulesOf(w).RoundPhase == RoundPhase.InProgress && SoldiersSeen(w) == 3), "round 2 under the new master", seconds: 12f);
        Assert.All(rest, w => Assert.True(El(w).SwitchSide));
        Assert.All(rest, w => Assert.False(RulesOf(w).CanSpawn));
    }

    [Fact]
    public void A_round_start_from_a_participant_that_is_not_the_master_spawns_nobody()
    {
        using var f = new MatchFixture();
        var all = Started(f, TestLevels.Elimination, 300f, 3, Four);
        EveryoneSpawned(f, all);
        var victim = OfTeam(all, 2)[0];
        // Neither the master nor the fallen player, so the sender has no right to start a round
        // and its own soldier is still alive.
        var forger = all.First(w => w != all[0] && w != victim);
        // One death leaves the victim's teammate standing, so the round runs on, and a wrongly
        // accepted start would show as a fourth soldier.
        f.Kill(victim, OfTeam(all, 1)[0]);
        f.Step(10);

        // Runs inside the sender's world, so the call goes out under that participant's identity.
        forger.Run(() => RulesOf(forger).networkView!.RPC("RpcStartNewRound", RpcTarget.All));
        f.Step(20);
        Assert.Null(OwnSoldier(victim));
        Assert.All(all, w => Assert.False(RulesOf(w).CanSpawn));
        Assert.All(all, w => Assert.Equal(3, SoldiersSeen(w)));
    }
}
