using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Match;

public class LostConnectionTests
{
    private static readonly string[] Four = { "Anna", "Bert", "Cleo", "Dora" };

    [Theory]
    [InlineData(0)] // the master: its rules would otherwise rule an empty room
    [InlineData(2)]
    public void A_participant_whose_connection_drops_mid_match_shows_it_makes_up_no_result_and_keeps_its_kills_for_the_report(int dropped)
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: Four);
        var lost = all[dropped];
        var enemies = all.Where(w => OwnHandler(w)!.Team != OwnHandler(lost)!.Team).ToList();
        f.Kill(enemies[0], lost);
        f.Kill(enemies[1], lost);
        f.Kill(lost, enemies[0]);
        f.StepUntil(() => OwnHandler(lost)!.KillCount == 2, "two kills on the client that will drop");
        int team = OwnHandler(lost)!.Team;

        InMemoryNetwork.TimeOut(C(lost).Transport);
        f.StepSeconds(12f);

        var rules = RulesOf(lost);
        Assert.True(rules.ConnectionLost);
        Assert.Equal(RoundPhase.InProgress, rules.RoundPhase);
        Assert.False(rules.CanSpawn);
        Assert.Equal(LevelUI.ConnectionLostMessage, Overlay(lost).levelMessage!.text);
        Assert.False(Overlay(lost).spawnBtn!.interactable);
        var report = Assert.Single(lost.FindObjectsOfType<MatchReport>());
        Assert.Equal((2, 1, "TDM", team, MatchReport.NoResult),
            (report.killCount, report.deathCount, report.gameMode, report.team, report.winningTeam));

        // The others play on without it.
        var rest = all.Where(w => w != lost).ToList();
        Assert.All(rest, w => Assert.Equal(RoundPhase.InProgress, RulesOf(w).RoundPhase));
        Assert.All(rest, w => Assert.Empty(w.FindObjectsOfType<MatchReport>()));

        // The panel says why, in place of the message, and offers the way on.
        var overlay = Overlay(lost);
        Assert.True(overlay.connectionLostPanel!.activeInHierarchy);
        Assert.False(overlay.levelMessage!.gameObject.activeSelf);
        Assert.Equal("The server stopped answering.", overlay.connectionLostReason!.text);
        Assert.All(all.Where(w => w != lost), w => Assert.False(Overlay(w).connectionLostPanel!.activeInHierarchy));

        // RETRY (or LEAVE) takes the earned kills and deaths to the report scene; RETRY first has the
        // program look at its servers.
        var app = lost.GetSystem<HeadlessPlatformApp>();
        int asked = app.RestoreRequests;
        lost.Run(() => overlay.BtnRetry());
        f.Step();
        Assert.Equal(asked + 1, app.RestoreRequests);
        Assert.Equal("MatchReport", lost.activeSceneName);
        Assert.Same(report, Assert.Single(lost.FindObjectsOfType<MatchReport>()));
    }

    [Fact]
    public void A_connection_lost_after_the_end_keeps_the_result_the_room_reached()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(scoreLimit: 1, nicks: Four);
        // A blue participant other than the master, so that the drop does not also change who runs
        // the rules.
        var blue = all.First(w => OwnHandler(w)!.Team == 1 && w != all[0]);
        var red = all.First(w => OwnHandler(w)!.Team == 2);
        f.Kill(red, blue);
        f.StepUntil(() => all.All(w => w.FindObjectOfType<MatchReport>() != null), "the reports");

        InMemoryNetwork.TimeOut(C(blue).Transport);
        f.StepSeconds(3f);
        var report = Assert.Single(blue.FindObjectsOfType<MatchReport>());
        // The winner stays 1 and is not replaced by NoResult.
        Assert.Equal((1, 1), (report.killCount, report.winningTeam));
        Assert.Equal("BLUE TEAMS WINS", Overlay(blue).levelMessage!.text);
    }
}
