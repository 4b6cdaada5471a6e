using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.Tests.Network;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Match;

/// <summary>A whole match between client worlds over UDP against the room server running as its own process.</summary>
public class UdpMatchTests
{
    [Fact]
    public void Three_clients_play_a_match_to_the_score_limit_and_all_end_in_phase_two_with_the_same_scores()
    {
        const int limit = 5;
        using var server = new ServerProcess();
        using var k = new UdpWorlds(MatchContent.Create());
        var anna = k.Add("Anna", server.Port);
        var bert = k.Add("Bert", server.Port);
        var cleo = k.Add("Cleo", server.Port);
        var all = k.Worlds.ToList();
        foreach (var w in all) C(w).ConnectUsingSettings();
        k.Until(() => all.All(w => C(w).IsConnectedAndReady), "connected");

        var options = new RoomOptions { MaxPlayers = 3 };
        options.CustomRoomProperties["time_limit"] = 300f;
        options.CustomRoomProperties["score_limit"] = limit;
        C(anna).CreateRoom("Room 4242-TDM", options);
        k.Until(() => C(anna).InRoom, "room created");
        anna.Run(() => Network.LoadLevel(TestLevels.TeamDeathmatch));
        C(bert).JoinRoom("Room 4242-TDM");
        C(cleo).JoinRoom("Room 4242-TDM");
        k.Until(() => all.All(w => RulesOf(w) != null && RulesOf(w).RoundPhase == RoundPhase.InProgress), "the match started everywhere");
        k.Until(() => TeamsSettled(all), "teams known everywhere");
        Assert.Equal(new[] { 1, 2, 1 }, Handlers(anna).Select(h => h.Team));

        // Each participant dies in turn, around the room, by the hand of the next enemy after it, until a team has the limit.
        int turn = 0;
        while (all.Any(w => RulesOf(w).RoundPhase == RoundPhase.InProgress))
        {
            var victim = all[(turn + 1) % 3];
            var killer = Enumerable.Range(2, 2).Select(i => all[(turn + i) % 3]).First(w => OwnHandler(w)!.Team != OwnHandler(victim)!.Team);
            // Spawning stops with the master's end of the match: a participant that has not yet heard of it
            // could otherwise press spawn between the end's RPC and the master's next snapshot.
            foreach (var w in all)
                if (OwnSoldier(w) == null && RulesOf(w).CanSpawn && RulesOf(anna).RoundPhase == RoundPhase.InProgress) w.Run(() => Overlay(w).SpawnPlayer());
            k.Until(() => RulesOf(anna).RoundPhase != RoundPhase.InProgress || all.All(w => w.FindObjectsOfType<NetworkPlayer>().Count(p => p.PlayerHandler != null) == 3), "every soldier everywhere");
            if (RulesOf(anna).RoundPhase != RoundPhase.InProgress) break;
            int killerId = Actor(killer);
            int expectedKills = OwnHandler(killer)!.KillCount + 1;
            var soldier = OwnSoldier(victim)!;
            victim.Run(() => soldier.PlayerDied(killerId));
            turn++;
            k.Until(() => OwnHandler(killer)!.KillCount == expectedKills || RulesOf(killer).RoundPhase != RoundPhase.InProgress, "the kill on the killer's client");
            Assert.True(turn < 40, "the match should have ended");
        }

        k.Until(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.RoundOver), "the end everywhere");
        // The last snapshots settle: every participant holds the master's scores and every handler's counts,
        // and the soldiers that the end removed are gone everywhere.
        k.Until(() => all.All(w => (RulesOf(w).Team1Score, RulesOf(w).Team2Score) == (RulesOf(anna).Team1Score, RulesOf(anna).Team2Score)
            && Handlers(w).Sum(h => h.KillCount) == turn && Handlers(w).Sum(h => h.DeathCount) == turn
            && w.FindObjectsOfType<NetworkPlayer>().Length == 0), "scores and counts settle");
        var scores = (RulesOf(anna).Team1Score, RulesOf(anna).Team2Score);
        Assert.True(scores.Team1Score == limit || scores.Team2Score == limit, $"scores {scores}");
        Assert.Equal(turn, scores.Team1Score + scores.Team2Score);
        string message = scores.Team1Score > scores.Team2Score ? "BLUE TEAMS WINS" : "RED TEAM WINS";
        foreach (var w in all)
        {
            Assert.Equal(RoundPhase.RoundOver, RulesOf(w).RoundPhase);
            Assert.Equal(message, Overlay(w).levelMessage!.text);
            Assert.Empty(w.FindObjectsOfType<NetworkPlayer>());
            var report = w.FindObjectOfType<MatchReport>()!;
            Assert.Equal(scores.Team1Score > scores.Team2Score ? 1 : 2, report.winningTeam);
            Assert.Equal(OwnHandler(w)!.Team, report.team);
        }
    }

    [Fact]
    public async Task Three_client_processes_play_a_match_to_the_score_limit_and_all_end_in_phase_two_with_the_same_scores()
    {
        const int limit = 5;
        using var server = new ServerProcess();
        using var match = new MatchClientProcesses("Room 5151-TDM", limit, ("Anna", server.Port), ("Bert", server.Port), ("Cleo", server.Port));
        MatchClientProcesses.AssertOneFinishedMatch(await match.ResultsAsync(), limit);
    }
}
