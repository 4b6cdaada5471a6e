using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Match;

public class MatchScoringTests
{
    private static readonly string[] Four = { "Anna", "Bert", "Cleo", "Dora" };

    private static int TeamOf(World w) => OwnHandler(w)!.Team;

    /// <summary>
    /// Any team other than 1 reads as team 2, so a handler must have its team before this is asked.
    /// </summary>
    private static int Score(World w, int team) => team == 1 ? RulesOf(w).Team1Score : RulesOf(w).Team2Score;

    [Fact]
    public void A_kill_scores_one_point_for_the_killers_team_on_the_master_alone_and_the_counts_travel_by_stream()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: Four);
        var master = all[0];
        // Killer and victim both exclude the master, so neither count can come from the master's
        // own client. The fourth participant, the bystander, learns the score purely from outside.
        var killer = all.First(w => w != master && TeamOf(w) == 2);
        var victim = all.First(w => w != master && TeamOf(w) == 1);
        var bystander = all.First(w => w != master && w != killer && w != victim);

        f.Kill(victim, killer);
        // With the master held, nobody else scores: the non-master copies only count the kill on the killer's client.
        for (int i = 0; i < 30; i++)
            foreach (var w in all.Where(w => w != master)) w.Step(Dt);
        // The kill reaches the killer's client although the master has not run a frame, whereas
        // the scores below stay at 0:0 until it does.
        Assert.Equal(1, OwnHandler(killer)!.KillCount);
        Assert.Equal(1, OwnHandler(victim)!.DeathCount);
        foreach (var w in all.Where(w => w != master)) Assert.Equal((0, 0), (RulesOf(w).Team1Score, RulesOf(w).Team2Score));

        f.StepUntil(() => RulesOf(bystander).Team2Score == 1, "the master's score reaches the others");
        // Handler counts travel by stream and may come later than the score, so twenty more frames
        // pass before they are compared.
        f.Step(20);
        foreach (var w in all)
        {
            Assert.Equal((0, 1), (RulesOf(w).Team1Score, RulesOf(w).Team2Score));
            Assert.Equal(1, HandlerOf(w, killer).KillCount);
            Assert.Equal(0, HandlerOf(w, killer).DeathCount);
            Assert.Equal(1, HandlerOf(w, victim).DeathCount);
        }
        // The victim's soldier is gone everywhere; the death camera shows on the victim's client only.
        Assert.All(all, w => Assert.DoesNotContain(w.FindObjectsOfType<NetworkPlayer>(), p => p.networkView!.OwnerActorNr == Actor(victim)));
        Assert.NotNull(victim.Find("DeathCamera"));
        Assert.All(all.Where(w => w != victim), w => Assert.Null(w.Find("DeathCamera")));
    }

    [Fact]
    public void The_kill_that_reaches_the_score_limit_ends_the_match_at_once_for_everyone()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(scoreLimit: 3, nicks: Four);
        var master = all[0];
        var blue = all.First(w => TeamOf(w) == 1);
        var red = all.Where(w => TeamOf(w) == 2).ToList();
        foreach (var w in all) f.Spawn(w);

        f.Kill(red[0], blue);
        f.Kill(red[1], blue);
        f.StepUntil(() => RulesOf(master).Team1Score == 2, "two points");
        Assert.Equal(RoundPhase.InProgress, RulesOf(master).RoundPhase);

        // Two deaths in the same moment: the first reaches the limit, the second is still the killer's kill.
        if (OwnSoldier(red[1]) == null) f.Spawn(red[1]);
        if (OwnSoldier(red[0]) == null) f.Spawn(red[0]);
        f.Kill(red[0], blue);
        f.Kill(red[1], blue);
        // Delivered to the master within the frame it arrives: phase 2 and "RpcRoundEnded" together.
        f.StepUntil(() => RulesOf(master).Team1Score == 3, "the third point");
        Assert.Equal(RoundPhase.RoundOver, RulesOf(master).RoundPhase);
        Assert.False(RulesOf(master).RoundInProgress);
        Assert.Null(OwnSoldier(master));

        f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.RoundOver), "the end everywhere");
        f.Step(5);
        foreach (var w in all)
        {
            Assert.Equal((3, 0), (RulesOf(w).Team1Score, RulesOf(w).Team2Score));
            Assert.Equal("BLUE TEAMS WINS", Overlay(w).levelMessage!.text);
            Assert.False(RulesOf(w).CanSpawn);
            Assert.Empty(w.FindObjectsOfType<NetworkPlayer>());
            Assert.True(Manager(w).inspectorCamera!.activeSelf);
            Assert.False(Manager(w).PlayerHUD!.gameObject.activeSelf);
            Assert.True(Manager(w).showMatchreport);
        }
        Assert.Equal(4, OwnHandler(blue)!.KillCount);
    }

    [Theory]
    [InlineData(2, 1, "BLUE TEAMS WINS", 1)]
    [InlineData(1, 1, "DRAW", 0)]
    [InlineData(0, 0, "DRAW", 0)]
    [InlineData(0, 2, "RED TEAM WINS", 2)]
    public void When_the_clock_runs_out_the_match_ends_everywhere_with_the_result_and_a_report(int blueKills, int redKills, string message, int winner)
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(timeLimit: 6f, nicks: Four);
        var blue = all.Where(w => TeamOf(w) == 1).ToList();
        var red = all.Where(w => TeamOf(w) == 2).ToList();
        for (int i = 0; i < blueKills; i++) f.Kill(red[i % 2], blue[0]);
        for (int i = 0; i < redKills; i++) f.Kill(blue[1], red[i % 2]);
        f.StepUntil(() => all.All(w => (RulesOf(w).Team1Score, RulesOf(w).Team2Score) == (blueKills, redKills)), "the scores everywhere");
        Assert.All(all, w => Assert.Equal(RoundPhase.InProgress, RulesOf(w).RoundPhase));

        f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.RoundOver), "the clocks run out", seconds: 8f);
        f.Step(5);
        foreach (var w in all)
        {
            // A clock that the master's stream stopped a frame before it ran out reads a hair above 0.
            Assert.InRange(RulesOf(w).RemainingTime, 0f, 0.1f);
            Assert.Equal(message, Overlay(w).levelMessage!.text);
            var reports = w.FindObjectsOfType<MatchReport>();
            var report = Assert.Single(reports);
            Assert.Equal("MatchReport", report.name);
            var own = OwnHandler(w)!;
            Assert.Equal((own.KillCount, own.DeathCount, "TDM", own.Team, winner),
                (report.killCount, report.deathCount, report.gameMode, report.team, report.winningTeam));
        }
        Assert.Equal(0f, RulesOf(all[0]).RemainingTime); // the master's clock is the one that ran out
        Assert.Equal(blueKills, MatchReportOf(blue[0]).killCount);
        Assert.Equal(redKills, MatchReportOf(blue[1]).deathCount);

        // Leaving after the match leads to the report scene, and the report goes along.
        var leaver = all[1];
        leaver.Run(() => Overlay(leaver).LeaveGame());
        f.StepSeconds(1.2f);
        Assert.Equal("MatchReport", leaver.activeSceneName);
        Assert.Single(leaver.FindObjectsOfType<MatchReport>());
    }

    private static MatchReport MatchReportOf(World w) => w.FindObjectOfType<MatchReport>()!;

    [Fact]
    public void A_participant_whose_clock_runs_ahead_of_a_hitching_master_waits_for_the_masters_end_and_result()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(timeLimit: 6f, nicks: Four);
        var master = all[0];
        var others = all.Skip(1).ToList();
        var blue = others.First(w => TeamOf(w) == 1);
        var red = others.First(w => TeamOf(w) == 2);
        f.Spawn(red);
        f.StepUntil(() => RulesOf(master).RemainingTime < 1f, "the last second on the master");

        // The master stands still for three seconds; a kill it has not yet heard of is on its way.
        red.Run(() => OwnSoldier(red)!.PlayerDied(Actor(blue)));
        for (int i = 0; i < 150; i++)
            foreach (var w in others) w.Step(Dt);
        foreach (var w in others)
        {
            Assert.Equal(0f, RulesOf(w).RemainingTime);
            Assert.Equal(RoundPhase.InProgress, RulesOf(w).RoundPhase);
            Assert.Empty(w.FindObjectsOfType<MatchReport>());
        }

        f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.RoundOver), "the master's end everywhere", seconds: 2f);
        f.StepSeconds(3f);
        foreach (var w in all)
        {
            Assert.Equal(0f, RulesOf(w).RemainingTime);
            Assert.Equal((1, 0), (RulesOf(w).Team1Score, RulesOf(w).Team2Score));
            Assert.Equal("BLUE TEAMS WINS", Overlay(w).levelMessage!.text);
            Assert.Equal(1, Assert.Single(w.FindObjectsOfType<MatchReport>()).winningTeam);
        }
    }

    [Fact]
    public void A_team_whose_participants_all_leave_ends_the_match_at_the_masters_next_check()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: Four);
        var master = all[0];
        var others = all.Where(w => TeamOf(w) != TeamOf(master)).ToList();
        var mate = all.First(w => w != master && TeamOf(w) == TeamOf(master));
        f.Kill(others[0], mate);
        f.StepUntil(() => Score(master, TeamOf(master)) == 1, "a point");

        foreach (var w in others) f.Leave(w);
        f.StepUntil(() => Handlers(master).Length == 2, "the departures on the master");
        double gone = master.Clock.unscaledTime;
        f.StepUntil(() => RulesOf(master).RoundPhase == RoundPhase.RoundOver, "the end", seconds: 5.1f);
        Assert.InRange(master.Clock.unscaledTime - gone, 0, 5.0 + Dt);
        f.StepUntil(() => RulesOf(mate).RoundPhase == RoundPhase.RoundOver, "the end on the teammate");
        string expected = TeamOf(master) == 1 ? "BLUE TEAMS WINS" : "RED TEAM WINS";
        f.Step(3);
        Assert.Equal(expected, Overlay(master).levelMessage!.text);
        Assert.Equal(expected, Overlay(mate).levelMessage!.text);
    }

    [Fact]
    public void When_the_master_leaves_mid_match_the_new_master_carries_on_from_the_values_it_received()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(scoreLimit: 3, nicks: Four);
        var master = all[0];
        var rest = all.Skip(1).ToList();
        var blue = rest.First(w => TeamOf(w) == 1);
        var red = rest.Where(w => TeamOf(w) == 2).ToList();
        f.Kill(red[0], blue);
        f.Kill(red[1], blue);
        f.Kill(blue, red[0]);
        f.StepUntil(() => rest.All(w => (RulesOf(w).Team1Score, RulesOf(w).Team2Score) == (2, 1)), "2:1 everywhere");
        float clockBefore = RulesOf(rest[0]).RemainingTime;

        f.Leave(master);
        f.StepUntil(() => rest.Count(w => C(w).IsMasterClient) == 1, "a new master");
        var successor = rest.Single(w => C(w).IsMasterClient);
        f.Step(30);
        foreach (var w in rest)
        {
            Assert.Equal(RoundPhase.InProgress, RulesOf(w).RoundPhase);
            Assert.Equal((2, 1), (RulesOf(w).Team1Score, RulesOf(w).Team2Score));
            Assert.True(RulesOf(w).RemainingTime < clockBefore);
        }

        f.Kill(red[1], blue);
        f.StepUntil(() => rest.All(w => RulesOf(w).RoundPhase == RoundPhase.RoundOver), "the end under the new master");
        f.Step(5);
        foreach (var w in rest)
        {
            Assert.Equal((3, 1), (RulesOf(w).Team1Score, RulesOf(w).Team2Score));
            Assert.Equal("BLUE TEAMS WINS", Overlay(w).levelMessage!.text);
            Assert.Equal(1, w.FindObjectOfType<MatchReport>()!.winningTeam);
        }
        Assert.True(RulesOf(successor).MatchStarted);
    }
}
