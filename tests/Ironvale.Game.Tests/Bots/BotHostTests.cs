using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Bots;

/// <summary>A bot host on the in-memory network in front of the real room service, beside human participants.</summary>
public class BotHostTests
{
    private sealed class Setup : IDisposable
    {
        public readonly MatchFixture F = new();
        public readonly BotHost Host;

        public Setup(bool everyRoom = true, bool keyed = true)
        {
            Host = new BotHost(MatchContent.Create, F.Net.CreateTransport, "1", hostEveryRoom: everyRoom, seed: 3) { BotKey = keyed ? F.Service.Options.BotKey : "" };
        }

        /// <summary>A human makes a room of <paramref name="max"/> that asks for <paramref name="skill"/> and takes it into the level.</summary>
        public World Create(string nick, string room, int max, BotSkill? skill)
        {
            // The skill goes into the options before the room is created, so the room carries the
            // request from the start. Loading the level waits until the human is in the room. A
            // null skill makes a room that asks for no bots.
            var w = F.Connect(nick);
            var options = new RoomOptions { MaxPlayers = max, CustomRoomProperties = { ["time_limit"] = 300f, ["score_limit"] = 10 } };
            BotRoomProperties.Ask(options, skill);
            C(w).CreateRoom(room, options);
            Until(() => C(w).InRoom, $"{nick} in {room}");
            w.Run(() => Network.LoadLevel(TestLevels.TeamDeathmatch));
            return w;
        }

        /// <summary>
        /// One tick for everyone: the fixture goes first, then the host by the same Dt, so the
        /// host's waiting time keeps pace with the network.
        /// </summary>
        public void Step()
        {
            F.Step();
            Host.Step(Dt);
        }

        public void Seconds(float seconds)
        {
            for (int i = 0; i < (int)(seconds / Dt); i++) Step();
        }

        /// <summary>
        /// Steps until the condition holds and fails the test with the given text if it does not in
        /// time. The limit is in simulated seconds, so a slow machine does not cause a timeout. The
        /// condition is checked before each step, so one that already holds costs no time.
        /// </summary>
        public void Until(Func<bool> condition, string what, float seconds = 15f)
        {
            for (int i = 0; i < (int)(seconds / Dt); i++)
            {
                if (condition()) return;
                Step();
            }
            Assert.Fail($"Timed out waiting for: {what}");
        }

        /// <summary>
        /// What the lobby shows for a room, or null while it is not listed. The looker must have
        /// joined the lobby, as Looker does below.
        /// </summary>
        public RoomInfo? Listed(World looker, string room) => C(looker).RoomList.FirstOrDefault(r => r.Name == room);

        public void Dispose()
        {
            // The host goes first, while the network its bots are connected to still exists.
            Host.Dispose();
            F.Dispose();
        }
    }

    [Theory]
    [InlineData(true, 3)]   // the server knows them by their key: marked, and counted as bots in the lobby
    [InlineData(false, 0)]  // a server that gave this host no key takes them for players: no mark, and the host counts them itself
    public void A_hosts_bots_wear_the_mark_only_when_the_server_knows_them_and_fill_the_room_either_way(bool keyed, int serverCounts)
    {
        using var s = new Setup(keyed: keyed);
        var anna = s.Create("Anna", "Bots-TDM", 4, BotSkill.Normal);
        var looker = s.F.Connect("Looker");
        C(looker).JoinLobby();
        s.Until(() => C(anna).CurrentRoom!.PlayerCount == 4, "the room full", BotFillPolicy.DefaultFillDelay + 10f);
        s.Seconds(3f);
        Assert.Equal(4, C(anna).CurrentRoom!.PlayerCount);
        var others = C(anna).CurrentRoom!.Players.Values.Where(p => !p.IsLocal).ToList();
        Assert.All(others, p => Assert.Equal((keyed, keyed), (p.IsBot, BotParticipant.IsBotNick(p.NickName))));
        Assert.Equal(serverCounts, BotRoomProperties.CountOf(s.Listed(looker, "Bots-TDM")!.CustomProperties));
        Assert.Equal(serverCounts, s.F.Service.Metrics.Bots);
    }

    [Fact]
    public void Seats_no_human_took_after_the_wait_fill_with_bots_on_both_teams_and_the_match_starts()
    {
        using var s = new Setup();
        var anna = s.Create("Anna", "Bots-TDM", 4, BotSkill.Normal);
        var looker = s.F.Connect("Looker");
        C(looker).JoinLobby();
        s.Seconds(BotFillPolicy.DefaultFillDelay - 1f);
        Assert.Empty(s.Host.Bots);
        Assert.Equal(1, C(anna).CurrentRoom!.PlayerCount);
        Assert.Equal(RoundPhase.WaitingForPlayers, RulesOf(anna).RoundPhase);

        s.Until(() => C(anna).CurrentRoom!.PlayerCount == 4, "the room full of bots", seconds: 8f);
        s.Until(() => RulesOf(anna).RoundPhase == RoundPhase.InProgress, "the match started");
        var bots = s.Host.Bots;
        Assert.Equal(3, bots.Count);
        Assert.All(bots, b => Assert.True(BotParticipant.IsBotNick(b.Client.NickName)));
        Assert.Equal(3, bots.Select(b => b.Client.NickName).Distinct().Count());
        s.Until(() => bots.All(b => OwnHandler(b.World) is { Team: not 0 }), "the bots' teams");
        var teams = bots.Select(b => OwnHandler(b.World)!.Team).Append(OwnHandler(anna)!.Team).ToList();
        Assert.Equal(2, teams.Count(t => t == 1));
        Assert.Equal(2, teams.Count(t => t == 2));

        // The room says how many seats bots hold, to its participants and in the lobby.
        s.Until(() => s.Listed(looker, "Bots-TDM") is { } info && BotRoomProperties.CountOf(info.CustomProperties) == 3, "the count listed");
        Assert.Equal(3, BotRoomProperties.CountOf(C(anna).CurrentRoom!.CustomProperties));
    }

    /// <summary>Notes its world in the shared list each time that world runs its frame.</summary>
    private sealed class StepProbe : Behaviour
    {
        public List<string>? Steps;
        protected override void Update() => Steps?.Add(gameObject.world.Name);
    }

    [Fact]
    public void No_bot_of_a_room_is_always_stepped_first_so_neither_team_sees_the_other_first()
    {
        using var s = new Setup();
        s.Create("Anna", "Bots-TDM", 4, BotSkill.Normal);
        s.Until(() => s.Host.Bots.Count(b => b.InRoom) == 3, "the room full of bots", BotFillPolicy.DefaultFillDelay + 10f);
        var steps = new List<string>();
        foreach (var bot in s.Host.Bots) bot.World.Run(() => bot.World.CreateObject("probe").AddComponent<StepProbe>().Steps = steps);
        var firsts = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            steps.Clear();
            s.Host.Step(Dt);
            Assert.Equal(3, steps.Count);
            firsts.Add(steps[0]);
        }
        // Each frame another bot leads, and the one stepped last leads the next.
        for (int i = 1; i < firsts.Count; i++) Assert.NotEqual(firsts[i - 1], firsts[i]);
    }

    [Fact]
    public void A_second_human_meets_the_first_and_bots_fill_only_the_rest_and_follow_each_change()
    {
        using var s = new Setup();
        var anna = s.Create("Anna", "Bots-TDM", 4, BotSkill.Easy);
        // Two seconds is well inside the fill delay, so Bert takes his seat before any bot can.
        s.Seconds(2f);
        var bert = s.F.Connect("Bert");
        C(bert).JoinRoom("Bots-TDM");
        s.Until(() => C(anna).CurrentRoom!.PlayerCount == 4, "the room full", seconds: 12f);
        Assert.Equal(2, s.Host.BotCount("Bots-TDM"));
        // Bert reads the count from his own copy of the room, which learns of it over the network,
        // so it is polled rather than checked at once.
        s.Until(() => BotRoomProperties.CountOf(C(bert).CurrentRoom!.CustomProperties) == 2, "two bots counted");
    }

    [Fact]
    public void When_the_last_human_leaves_the_bots_leave_and_the_room_closes()
    {
        using var s = new Setup();
        var anna = s.Create("Anna", "Bots-TDM", 4, BotSkill.Hard);
        var bert = s.F.Connect("Bert");
        C(bert).JoinRoom("Bots-TDM");
        s.Until(() => C(anna).CurrentRoom?.PlayerCount == 4, "the room full", seconds: 14f);
        s.Until(() => RulesOf(bert).MatchStarted, "the match started");

        // One human going is not the end: the other still plays with the bots.
        anna.Run(() => Network.LeaveRoom());
        // A second gives the host time to react to Anna's leaving, so bots that wrongly left with
        // her would be noticed.
        s.Seconds(1f);
        Assert.Equal(2, s.Host.BotCount("Bots-TDM"));
        Assert.Equal(1, s.F.Service.RoomCount);

        bert.Run(() => Network.LeaveRoom());
        s.Until(() => s.F.Service.RoomCount == 0, "the room closed", seconds: 4f);
        Assert.Empty(s.Host.Bots);
        // Only the lobby watch and the two humans remain connected; the bots said goodbye.
        s.Until(() => s.F.Service.PeerCount == 3, "the bots disconnected", seconds: 4f);
    }

    [Fact]
    public void A_copy_of_the_game_leaves_a_room_to_the_bots_of_a_server_that_hosts_them()
    {
        using var s = new Setup();
        using var desktop = new BotHost(MatchContent.Create, s.F.Net.CreateTransport, "1", seed: 9)
        {
            BotKey = s.F.Service.Options.BotKey,
            YieldsToOtherHosts = true,
            FillDelay = BotFillPolicy.DefaultFillDelay + BotFillPolicy.YieldMargin,
        };
        var anna = s.Create("Anna", "Bots-TDM", 4, BotSkill.Normal);
        desktop.Claim("Bots-TDM");
        for (int i = 0; i < (int)((BotFillPolicy.DefaultFillDelay + 8f) / Dt); i++)
        {
            s.Step();
            desktop.Step(Dt);
        }
        Assert.Equal(4, C(anna).CurrentRoom!.PlayerCount);
        Assert.Equal(3, s.Host.BotCount("Bots-TDM"));
        Assert.Empty(desktop.Bots);
    }

    [Fact]
    public void Hosts_sharing_a_server_each_take_their_share_of_the_rooms_and_never_the_same_one()
    {
        using var s = new Setup();
        using var second = new BotHost(MatchContent.Create, s.F.Net.CreateTransport, "1", hostEveryRoom: true, seed: 11) { Share = (1, 2), BotKey = s.F.Service.Options.BotKey };
        s.Host.Share = (0, 2);
        var rooms = new[] { "Alpha-TDM", "Bravo-TDM", "Charlie-TDM" };
        var creators = rooms.Select((r, i) => s.Create("Human" + i, r, 2, BotSkill.Easy)).ToList();
        for (int i = 0; i < (int)((BotFillPolicy.DefaultFillDelay + 4f) / Dt); i++)
        {
            s.Step();
            second.Step(Dt);
        }
        foreach (var (room, creator) in rooms.Zip(creators))
        {
            Assert.Equal(2, C(creator).CurrentRoom!.PlayerCount);
            Assert.Equal(1, s.Host.BotCount(room) + second.BotCount(room));
        }
        // These names fall to both shares.
        Assert.Equal(2, s.Host.Bots.Count);
        Assert.Single(second.Bots);
    }

    [Theory]
    [InlineData(true, false)]  // the room asks for no bots
    [InlineData(false, true)]  // a desktop's host fills only the rooms its player claimed
    public void Rooms_that_do_not_ask_or_were_not_claimed_get_no_bots(bool everyRoom, bool asksForBots)
    {
        using var s = new Setup(everyRoom);
        var anna = s.Create("Anna", "Quiet-TDM", 4, asksForBots ? BotSkill.Normal : null);
        // Waits past the delay, so that an empty room is the host's decision and not a matter of
        // time.
        s.Seconds(BotFillPolicy.DefaultFillDelay + 3f);
        Assert.Empty(s.Host.Bots);
        Assert.Equal(1, C(anna).CurrentRoom!.PlayerCount);

        s.Host.Claim("Quiet-TDM");
        // Three seconds is shorter than the fill delay, so this would time out if the wait began
        // only with the claim. The row that asks for no bots ends without a check here.
        if (asksForBots) s.Until(() => C(anna).CurrentRoom!.PlayerCount == 4, "claimed: filled at once, the wait is long over", seconds: 3f);
    }
}
