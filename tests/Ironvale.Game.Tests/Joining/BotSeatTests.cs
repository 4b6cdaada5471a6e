using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Joining;

/// <summary>Humans take bots' seats in a running match, over a network with a delay; the teams stay level.</summary>
public class BotSeatTests
{
    private const string RoomName = "Bots-TDM";

    private sealed class Setup : IDisposable
    {
        public readonly MatchFixture F = JoinMatch.Delayed();
        public readonly BotHost Host;

        public Setup() => Host = new BotHost(MatchContent.Create, F.Net.CreateTransport, "1", hostEveryRoom: true, seed: 5) { BotKey = F.Service.Options.BotKey };

        /// <summary>Anna's room of ten that takes late joiners, full of bots and playing.</summary>
        public World RunningRoomOfBots()
        {
            var anna = F.Connect("Anna");
            var options = new RoomOptions { MaxPlayers = 10, CustomRoomProperties = { ["time_limit"] = 600f, ["score_limit"] = 50 } };
            BotRoomProperties.Ask(options, BotSkill.Easy);
            JoinInProgress.Ask(options, true);
            C(anna).CreateRoom(RoomName, options);
            Until(() => C(anna).InRoom, "Anna in the room");
            anna.Run(() => Network.LoadLevel(TestLevels.TeamDeathmatch));
            Until(() => anna.FindObjectOfType<GameMode>() is { MatchStarted: true } && Teams(anna) == (5, 5), "the match of Anna and nine bots", seconds: 40f);
            return anna;
        }

        public void Step()
        {
            F.Step();
            Host.Step(Dt);
        }

        public void Until(Func<bool> condition, string what, float seconds = 15f)
        {
            for (int i = 0; i < (int)(seconds / Dt); i++)
            {
                if (condition()) return;
                Step();
            }
            Assert.Fail($"Timed out waiting for: {what}");
        }

        public void Dispose()
        {
            Host.Dispose();
            F.Dispose();
        }
    }

    /// <summary>Blue and red handlers as <paramref name="w"/> sees them.</summary>
    private static (int, int) Teams(World w) => (Handlers(w).Count(h => h.Team == 1), Handlers(w).Count(h => h.Team == 2));

    private static int Bots(World w) => C(w).CurrentRoom!.Players.Values.Count(p => p.IsBot);

    private static World JoinRoom(Setup s, World w)
    {
        C(w).JoinRoom(RoomName);
        s.Until(() => OwnHandler(w) is { Team: not 0 } && w.FindObjectOfType<GameMode>() is { MatchStarted: true }, $"{w.Name} in the match with a team");
        return w;
    }

    [Fact]
    public void A_human_takes_a_bots_seat_of_the_team_it_is_given_and_the_teams_stay_five_to_five()
    {
        using var s = new Setup();
        var anna = s.RunningRoomOfBots();
        var bert = JoinRoom(s, s.F.Connect("Bert"));
        // The tie goes to blue: a blue bot makes way.
        Assert.Equal(1, OwnHandler(bert)!.Team);
        s.Until(() => C(anna).CurrentRoom!.PlayerCount == 10 && Bots(anna) == 8, "a bot gave its seat", seconds: BotMakingWay.Patience + 2f);
        s.Until(() => Teams(anna) == (5, 5) && Teams(bert) == (5, 5), "five against five everywhere");
        // Nobody else goes, and no bot comes back for the seat.
        for (int i = 0; i < (int)(3f / Dt); i++) s.Step();
        Assert.Equal((10, 8, (5, 5)), (C(anna).CurrentRoom!.PlayerCount, Bots(anna), Teams(anna)));
    }

    [Fact]
    public void A_bot_holds_a_dropped_players_seat_until_it_comes_back_to_its_team_and_counts()
    {
        using var s = new Setup();
        var anna = s.RunningRoomOfBots();
        var bert = JoinRoom(s, s.F.Connect("Bert"));
        s.Until(() => Bots(anna) == 8 && Teams(anna) == (5, 5), "Bert took a bot's seat", seconds: BotMakingWay.Patience + 4f);
        // Team deathmatch puts him in at once; a red bot's shot takes him down.
        s.Until(() => OwnSoldier(bert) is { PlayerHandler: not null }, "Bert's soldier");
        int redBot = Handlers(bert).First(h => h.Team == 2).networkView!.OwnerActorNr;
        s.Until(() => Handlers(anna).Any(h => h.networkView!.OwnerActorNr == Actor(bert)) && anna.FindObjectsOfType<NetworkPlayer>().Any(p => p.networkView!.OwnerActorNr == Actor(bert)), "Bert's soldier at Anna's");
        bert.Run(() => OwnSoldier(bert)!.PlayerDied(redBot));
        s.Until(() => HandlerOf(anna, bert).DeathCount == 1 && OwnHandler(bert)!.DeathCount == 1, "Bert's death at Anna's and his own");

        InMemoryNetwork.TimeOut(C(bert).Transport);
        s.Until(() => Bots(anna) == 9 && C(anna).CurrentRoom!.PlayerCount == 10 && Teams(anna) == (5, 5), "a bot holds Bert's seat", seconds: 10f);
        bert.Run(() => Overlay(bert).LeaveGame());
        s.Step();

        C(bert).ConnectUsingSettings();
        s.Until(() => C(bert).IsConnectedAndReady, "Bert connected again");
        JoinRoom(s, bert);
        Assert.Equal(1, OwnHandler(bert)!.Team);
        s.Until(() => Bots(anna) == 8 && Teams(anna) == (5, 5), "the bot gave the seat back", seconds: BotMakingWay.Patience + 2f);
        s.Until(() => HandlerOf(anna, bert).DeathCount == 1, "Bert's death back at Anna's");
        Assert.Equal(1, OwnHandler(bert)!.DeathCount);
        // He sees the others' counts and the match as the master has them.
        Assert.Equal(Handlers(anna).Sum(h => h.DeathCount), Handlers(bert).Sum(h => h.DeathCount));
        Assert.Equal((RulesOf(anna).RoundPhase, RulesOf(anna).Team1Score, RulesOf(anna).Team2Score), (RulesOf(bert).RoundPhase, RulesOf(bert).Team1Score, RulesOf(bert).Team2Score));
    }

    [Fact]
    public void A_player_back_before_the_server_let_its_old_line_go_gets_its_seat_once_the_old_one_leaves()
    {
        using var s = new Setup();
        var anna = s.RunningRoomOfBots();
        var bert = JoinRoom(s, s.F.Connect("Bert"));
        s.Until(() => Bots(anna) == 8 && Teams(anna) == (5, 5), "Bert took a bot's seat", seconds: BotMakingWay.Patience + 4f);
        s.Until(() => OwnSoldier(bert) is { PlayerHandler: not null } && anna.FindObjectsOfType<NetworkPlayer>().Any(p => p.networkView!.OwnerActorNr == Actor(bert)), "Bert's soldier at Anna's");
        int redBot = Handlers(bert).First(h => h.Team == 2).networkView!.OwnerActorNr;
        bert.Run(() => OwnSoldier(bert)!.PlayerDied(redBot));
        s.Until(() => HandlerOf(anna, bert).DeathCount == 1, "Bert's death at Anna's");

        // His side of the line goes first: he is back in the room while the server still holds his old connection.
        var oldLine = C(bert).Transport;
        int oldActor = Actor(bert);
        InMemoryNetwork.ClientTimesOut(oldLine);
        s.Until(() => RulesOf(bert).ConnectionLost, "Bert hears the line is gone");
        bert.Run(() => Overlay(bert).LeaveGame());
        s.Step();
        C(bert).ConnectUsingSettings();
        s.Until(() => C(bert).IsConnectedAndReady, "Bert connected again");
        C(bert).JoinRoom(RoomName);
        s.Until(() => OwnHandler(bert) != null && Handlers(anna).Any(h => h.networkView!.OwnerActorNr == Actor(bert)), "Bert's new handler at Anna's");
        for (int i = 0; i < (int)(2f / Dt); i++) s.Step();
        Assert.True(C(anna).CurrentRoom!.Players.ContainsKey(oldActor), "the old connection is still in the room");
        InMemoryNetwork.ServerTimesOut(oldLine);

        s.Until(() => OwnHandler(bert)!.TeamAssigned && Bots(anna) == 8 && Teams(anna) == (5, 5) && Teams(bert) == (5, 5), "Bert back in his seat, five against five", seconds: BotMakingWay.Patience + 10f);
        Assert.Equal(1, OwnHandler(bert)!.Team);
        s.Until(() => HandlerOf(anna, bert).DeathCount == 1 && OwnHandler(bert)!.DeathCount == 1, "his death back, at Anna's and his own");
        // He is on every board once: not also among those who left.
        Assert.DoesNotContain(anna.Run(() => MatchJoining.Instance!.Departed), d => d.Name == "Bert");
        Assert.DoesNotContain(bert.Run(() => MatchJoining.Instance!.Departed), d => d.Name == "Bert");
    }
}
