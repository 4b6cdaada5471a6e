using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Match.ModeMatch;

namespace Ironvale.Game.Tests.Match;

/// <summary>Whole matches over a network that delays, reorders and loses packets (lost reliable ones are resent).</summary>
public class LossyNetworkMatchTests
{
    private static readonly string[] Four = { "Anna", "Bert", "Cleo", "Dora" };

    /// <summary>
    /// The faults are set before anyone connects, so joining, loading the level and starting the
    /// match suffer them too.
    /// </summary>
    private static MatchFixture Lossy()
    {
        var f = new MatchFixture();
        f.Net.Latency = 0.08;
        f.Net.Jitter = 0.04;
        f.Net.LossRate = 0.1;
        return f;
    }

    /// <summary>
    /// The view is looked up by its network ID in each world. A copy that has not arrived, or is
    /// not yet linked to its handler, counts as unseen.
    /// </summary>
    private static bool SeenEverywhere(List<World> all, NetworkPlayer soldier)
        => soldier.PlayerHandler != null && all.All(w => C(w).GetView(soldier.networkView!.viewID)?.GetComponent<NetworkPlayer>()?.PlayerHandler != null);

    /// <summary>
    /// The victim's soldier dies by an enemy's hand once everyone sees it; unless the match ends first
    /// (a death before it may have reached the score limit on its way), which removes the soldier.
    /// </summary>
    private static void Die(MatchFixture f, List<World> all, World victim, World killer)
    {
        var soldier = OwnSoldier(victim)!;
        f.StepUntil(() => soldier.networkView == null || SeenEverywhere(all, soldier), "the victim's soldier everywhere");
        if (soldier.networkView == null) return;
        victim.Run(() => soldier.PlayerDied(Actor(killer)));
    }

    /// <summary>After the end every copy of every handler settles on its owner's counts, the last soldiers go, and each report is its owner's.</summary>
    private static void SameEndEverywhere(MatchFixture f, List<World> all, string mode)
    {
        // The phase can reach a client before the last counter updates and removals do, so
        // comparing at once could fail on values still under way.
        f.StepUntil(() => all.All(w => SoldiersSeen(w) == 0
            && all.All(o => HandlerOf(w, o).KillCount == OwnHandler(o)!.KillCount && HandlerOf(w, o).DeathCount == OwnHandler(o)!.DeathCount)), "the counts settle");
        var master = all[0];
        var scores = Scores(master);
        string message = Message(master);
        int winner = master.FindObjectOfType<MatchReport>()!.winningTeam;
        Assert.NotEqual("", message);
        foreach (var w in all)
        {
            Assert.Equal((scores, message), (Scores(w), Message(w)));
            var report = Assert.Single(w.FindObjectsOfType<MatchReport>());
            var own = OwnHandler(w)!;
            Assert.Equal((mode, winner, own.Team, own.KillCount, own.DeathCount),
                (report.gameMode, report.winningTeam, report.team, report.killCount, report.deathCount));
        }
        // Die names an enemy as killer each time, so the room's kills must add up to its deaths; a
        // lost or doubled kill would break the balance.
        Assert.Equal(all.Sum(w => OwnHandler(w)!.KillCount), all.Sum(w => OwnHandler(w)!.DeathCount));
        // Without a single resend the network would have lost nothing reliable, and the test would
        // prove nothing about loss.
        Assert.True(f.Net.Resends > 0);
    }

    [Fact]
    public void A_team_deathmatch_ends_with_the_same_scores_result_and_reports_everywhere()
    {
        using var f = Lossy();
        var all = f.StartedMatch(scoreLimit: 5, nicks: Four);
        var master = all[0];
        int turn = 0;
        while (RulesOf(master).RoundPhase == RoundPhase.InProgress)
        {
            // Everyone without a soldier presses spawn while the button allows it.
            foreach (var w in all)
                if (OwnSoldier(w) == null && Overlay(w).spawnBtn!.IsInteractable()) w.Run(() => Overlay(w).spawnBtn!.onClick.Invoke());
            var victim = all[turn % 4];
            if (OwnSoldier(victim) is not { Fallen: false } || RulesOf(victim).RoundPhase != RoundPhase.InProgress)
            {
                f.Step();
                continue;
            }
            // Blue and red take turns losing a soldier; the killer is the next participant of the other team.
            var killer = all[(turn + 1) % 4];
            Die(f, all, victim, killer);
            turn++;
            Assert.True(turn < 40, "the match should have ended");
        }
        f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.RoundOver), "the end everywhere");
        SameEndEverywhere(f, all, GameModeTDM.ModeName);
        var scores = Scores(master);
        Assert.True(scores.Item1 == 5 || scores.Item2 == 5, $"scores {scores}");
    }

    [Fact]
    public void An_elimination_match_ends_with_the_same_scores_result_and_reports_everywhere()
    {
        using var f = Lossy();
        var all = Started(f, TestLevels.Elimination, 300f, 2, Four);
        var master = all[0];
        var blue = OfTeam(all, 1);
        var red = OfTeam(all, 2);
        // Round 1 to blue, round 2 to red, round 3 to blue: the match.
        for (int round = 1; RulesOf(master).RoundPhase != RoundPhase.MatchOver; round++)
        {
            f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.InProgress) && all.All(w => OwnSoldier(w) is { } s && SeenEverywhere(all, s)), $"round {round} with every soldier everywhere", seconds: 20f);
            var (losers, winners) = round % 2 == 1 ? (red, blue) : (blue, red);
            foreach (var v in losers) Die(f, all, v, winners[0]);
            f.StepUntil(() => RulesOf(master).RoundPhase != RoundPhase.InProgress, $"round {round} decided", seconds: 8f);
            Assert.True(round < 4, "the match should have ended");
        }
        f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.MatchOver), "the end everywhere");
        SameEndEverywhere(f, all, GameModeEL.ModeName);
        Assert.Equal((2, 1), Scores(master));
        Assert.Equal("BLUE TEAM WINS", Message(master));
    }
}
