using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Joining.JoinMatch;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Match.ModeMatch;

namespace Ironvale.Game.Tests.Joining;

/// <summary>Who played is kept: a late joiner's report is its own part, those who left stay on the board, and a dropped player gets its seat back.</summary>
public class SeatsAndReportsTests
{
    private static List<(string Name, string Kills, string Deaths)> RedColumn(World w) => Column(w, 2);

    private static List<(string Name, string Kills, string Deaths)> Column(World w, int team)
    {
        var board = w.FindObjectOfType<Scoreboard>()!;
        w.Run(() => board.OpenScoreboard());
        var template = team == 1 ? board.blueTeamEntry! : board.redTeamEntry!;
        var rows = board.entries.Where(e => e.transform.parent == template.transform.parent)
            .Select(e => e.GetComponent<ScoreboardEntry>()!).Select(e => (e.nameText!.text, e.killText!.text, e.deathText!.text)).ToList();
        w.Run(() => board.CloseScoreboard());
        return rows;
    }

    private static (int, int) Counts(NetworkPlayerHandler h) => (h.KillCount, h.DeathCount);

    private static (int, int) Reported(World w) => w.FindObjectOfType<MatchReport>() is { } r ? (r.killCount, r.deathCount) : (-1, -1);

    [Fact]
    public void A_late_joiners_report_counts_its_own_part_the_others_keep_theirs_and_every_board_keeps_who_left()
    {
        using var f = Delayed();
        var all = Started(f, TestLevels.TeamDeathmatch, scoreLimit: 4);
        var (blue, red) = (OfTeam(all, 1), OfTeam(all, 2));
        var dora = red[1];
        f.Kill(blue[0], dora);
        f.Kill(blue[0], dora);
        f.StepUntil(() => all.All(w => HandlerOf(w, dora).KillCount == 2), "Dora's kills everywhere");
        f.Leave(dora);
        all.Remove(dora);
        f.StepSeconds(1f);

        var eve = JoinLate(f, "Eve", all);
        Assert.Contains(("Dora" + Scoreboard.LeftMark, "K 2", "D 0"), RedColumn(eve));
        f.Kill(blue[1], eve);
        f.Kill(blue[0], red[0]);
        f.StepUntil(() => all.All(w => w.FindObjectOfType<MatchReport>() != null), "the reports");
        f.StepSeconds(1f);

        Assert.All(all, w => Assert.Equal((0, 4), Scores(w)));
        Assert.Equal((1, 0), Reported(eve));
        Assert.All(all, w => Assert.Equal(Counts(OwnHandler(w)!), Reported(w)));
        Assert.Equal((0, 3), Reported(blue[0]));
        foreach (var w in all)
        {
            var column = RedColumn(w);
            Assert.Contains(("Dora" + Scoreboard.LeftMark, "K 2", "D 0"), column);
            Assert.Contains(("Eve", "K 1", "D 0"), column);
        }
    }

    [Fact]
    public void A_player_who_comes_in_as_the_match_ends_sees_the_final_board_with_the_masters_counts()
    {
        using var f = Delayed();
        var all = Started(f, TestLevels.TeamDeathmatch, scoreLimit: 1);
        var (blue, red) = (OfTeam(all, 1), OfTeam(all, 2));
        f.Leave(red[1]);
        all.Remove(red[1]);
        f.Kill(red[0], blue[0]);
        f.StepUntil(() => all.All(w => RulesOf(w).MatchOver), "the match over everywhere");

        // The final board stands as soon as she sees the end; the master's counts come a moment later.
        var eve = f.Connect("Eve");
        C(eve).JoinRoom(Room);
        f.StepUntil(() => RulesOf(eve) is { MatchOver: true } && eve.FindObjectOfType<Scoreboard>()!.keepOpen, "Eve's final board");
        f.StepSeconds(2f);
        Assert.Contains((OwnHandler(blue[0])!.PlayerName, "K 1", "D 0"), Column(eve, 1));
        Assert.Contains((OwnHandler(red[0])!.PlayerName, "K 0", "D 1"), Column(eve, 2));
    }

    /// <summary>Drops Dora's line; she leaves the level as a player would and the report scene takes her report.</summary>
    // A running team deathmatch in which Dora, the second red player, has one kill that every copy has seen.
    private static (List<World> All, List<World> Blue, List<World> Red, World Dora) DoraWithOneKill(MatchFixture f)
    {
        var all = Started(f, TestLevels.TeamDeathmatch);
        var (blue, red) = (OfTeam(all, 1), OfTeam(all, 2));
        var dora = red[1];
        f.Kill(blue[0], dora);
        f.StepUntil(() => all.All(w => Counts(HandlerOf(w, dora)) == (1, 0)), "Dora's kill everywhere");
        return (all, blue, red, dora);
    }

    private static void DropAndLeave(MatchFixture f, World dora)
    {
        InMemoryNetwork.TimeOut(C(dora).Transport);
        f.StepSeconds(2f);
        Assert.True(RulesOf(dora).ConnectionLost);
        dora.Run(() => Overlay(dora).LeaveGame());
        f.Step();
        foreach (var report in dora.FindObjectsOfType<MatchReport>()) dora.DestroyImmediate(report.gameObject);
    }

    private static void Rejoin(MatchFixture f, World dora, List<World> all)
    {
        C(dora).ConnectUsingSettings();
        f.StepUntil(() => C(dora).IsConnectedAndReady, "Dora connected again");
        C(dora).JoinRoom(Room);
        f.StepUntil(() => OwnHandler(dora) != null, "Dora's new handler");
        f.StepUntil(() => TeamsSettled(all), "Dora's team known everywhere");
        f.StepSeconds(1f);
    }

    [Fact]
    public void A_player_back_within_the_minute_gets_its_seat_team_kills_and_deaths_and_its_report_counts_the_rest()
    {
        using var f = Delayed();
        var all = Started(f, TestLevels.TeamDeathmatch, scoreLimit: 10);
        var (blue, red) = (OfTeam(all, 1), OfTeam(all, 2));
        var dora = red[1];
        f.Kill(blue[0], dora);
        f.Kill(blue[0], dora);
        f.Kill(dora, blue[1]);
        f.StepUntil(() => all.All(w => Counts(HandlerOf(w, dora)) == (2, 1)), "Dora's counts everywhere");

        DropAndLeave(f, dora);
        var rest = all.Where(w => w != dora).ToList();
        Assert.All(rest, w => Assert.Contains(("Dora" + Scoreboard.LeftMark, "K 2", "D 1"), RedColumn(w)));
        var ticket = dora.FindObjectOfType<RejoinTicket>();
        Assert.NotNull(ticket);
        Assert.Equal((2, 1), (ticket.reportedKills, ticket.reportedDeaths));
        f.StepSeconds(20f);

        Rejoin(f, dora, all);
        Assert.Equal(2, TeamOf(dora));
        Assert.All(all, w => Assert.Equal((2, 1), Counts(HandlerOf(w, dora))));
        Assert.All(all, w => Assert.DoesNotContain(RedColumn(w), r => r.Name.StartsWith("Dora", StringComparison.Ordinal) && r.Name.EndsWith(Scoreboard.LeftMark, StringComparison.Ordinal)));
        Assert.Null(dora.FindObjectOfType<RejoinTicket>());

        // What she earns now is what her report gives: the part before the drop was given after it.
        f.Kill(blue[0], dora);
        f.StepUntil(() => all.All(w => Counts(HandlerOf(w, dora)) == (3, 1)), "Dora's third kill everywhere");
        Assert.Equal((1, 0), dora.Run(() => MatchJoining.Instance!.ReportedPart(OwnHandler(dora)!)));
    }

    [Fact]
    public void A_player_who_leaves_a_running_match_keeps_its_seat_for_the_minute_and_its_report_at_the_end_counts_all()
    {
        using var f = Delayed();
        var (all, blue, red, dora) = DoraWithOneKill(f);
        // LEAVE while the match runs: no report, and the seat is kept.
        dora.Run(() => Overlay(dora).LeaveGame());
        f.StepUntil(() => !C(dora).InRoom, "Dora out of the room");
        var ticket = dora.FindObjectOfType<RejoinTicket>();
        Assert.NotNull(ticket);
        Assert.Equal((false, 0, 0), (ticket.dropped, ticket.reportedKills, ticket.reportedDeaths));
        // The program closing leaves and then says goodbye: the goodbye does not make it a drop with a report.
        C(dora).Disconnect();
        f.StepSeconds(1f);
        ticket = dora.FindObjectOfType<RejoinTicket>();
        Assert.NotNull(ticket);
        Assert.Equal((false, 0, 0), (ticket.dropped, ticket.reportedKills, ticket.reportedDeaths));
        f.StepSeconds(10f);

        Rejoin(f, dora, all);
        Assert.Equal(2, TeamOf(dora));
        Assert.All(all, w => Assert.Equal((1, 0), Counts(HandlerOf(w, dora))));
        Assert.Equal((1, 0), dora.Run(() => MatchJoining.Instance!.ReportedPart(OwnHandler(dora)!)));

        // Leaving a match that is over keeps nothing.
        f.Kill(red[0], blue[0]);
        for (int i = 0; i < 9 && !RulesOf(dora).MatchOver; i++) f.Kill(red[0], blue[0]);
        f.StepUntil(() => RulesOf(dora).MatchOver, "the match over");
        dora.Run(() => Overlay(dora).LeaveGame());
        f.StepUntil(() => !C(dora).InRoom, "Dora out again");
        Assert.Null(dora.FindObjectOfType<RejoinTicket>());
    }

    [Fact]
    public void A_player_back_in_the_room_within_the_minute_keeps_its_seat_however_long_its_level_then_takes_to_load()
    {
        using var f = Delayed();
        var (all, blue, red, dora) = DoraWithOneKill(f);
        DropAndLeave(f, dora);
        f.StepSeconds(40f);

        C(dora).ConnectUsingSettings();
        f.StepUntil(() => C(dora).IsConnectedAndReady, "Dora connected again");
        C(dora).JoinRoom(Room);
        f.StepUntil(() => C(dora).InRoom, "Dora back in the room");
        Assert.Null(OwnHandler(dora));
        // Her machine is slow: the level takes half a minute to come up, past the minute since the drop.
        f.StepSecondsWithout(dora, 30f);
        dora.Step(30f);
        f.StepUntil(() => TeamsSettled(all), "Dora's team known everywhere");
        f.StepSeconds(1f);

        Assert.Equal(2, TeamOf(dora));
        Assert.All(all, w => Assert.Equal((1, 0), Counts(HandlerOf(w, dora))));
        Assert.Null(dora.FindObjectOfType<RejoinTicket>());
    }

    [Fact]
    public void A_player_back_after_the_minute_starts_afresh_on_the_team_the_rules_give_it()
    {
        using var f = Delayed();
        var (all, blue, red, dora) = DoraWithOneKill(f);
        DropAndLeave(f, dora);
        f.StepSeconds(MatchJoining.RejoinWindow + 1f);
        Assert.Null(dora.Run(() => RejoinTicket.Current(Time.unscaledTime)));

        Rejoin(f, dora, all);
        Assert.Equal(2, TeamOf(dora)); // the free seat, by the balancing rule
        Assert.Equal((0, 0), Counts(OwnHandler(dora)!));
        Assert.All(all.Where(w => w != dora), w => Assert.Contains(("Dora" + Scoreboard.LeftMark, "K 1", "D 0"), RedColumn(w)));
    }
}
