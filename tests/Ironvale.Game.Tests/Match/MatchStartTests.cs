using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Match;

public class MatchStartTests
{
    [Fact]
    public void A_room_for_four_waits_with_three_and_starts_within_two_seconds_of_the_fourth_with_alternating_teams()
    {
        using var f = new MatchFixture();
        var anna = f.Host("Anna", 4);
        var bert = f.Join("Bert");
        var cleo = f.Join("Cleo");
        f.StepSeconds(12f);
        foreach (var w in f.Worlds)
        {
            Assert.Equal(RoundPhase.WaitingForPlayers, RulesOf(w).RoundPhase);
            Assert.Equal("WAITING FOR OTHER PLAYERS...", Overlay(w).levelMessage!.text);
        }
        Assert.True(C(anna).CurrentRoom!.IsOpen);

        var dora = f.Connect("Dora");
        C(dora).JoinRoom(Room);
        f.StepUntil(() => Handlers(anna).Length == 4, "the fourth handler on the master");
        double arrived = anna.Clock.unscaledTime;
        f.StepUntil(() => RulesOf(anna).RoundPhase == RoundPhase.InProgress, "the match start", seconds: 2.05f);
        Assert.InRange(anna.Clock.unscaledTime - arrived, 0, 2.0 + Dt);
        // The phase changes late in the master's frame; its next frame, the first in phase 1, closes the room.
        Assert.True(C(anna).CurrentRoom!.IsOpen);
        anna.Step(Dt);
        Assert.False(C(anna).CurrentRoom!.IsOpen);
        Assert.True(anna.Log.Contains("Room closed"));

        // Teams 1, 2, 1, 2 in the master's scene search order, held by each owner's own handler.
        var order = Handlers(anna).Select(h => h.networkView!.OwnerActorNr).ToArray();
        var worlds = new[] { anna, bert, cleo, dora };
        f.StepUntil(() => worlds.All(w => RulesOf(w).RoundPhase == RoundPhase.InProgress && OwnHandler(w)!.Team != 0), "everyone in the match");
        f.Step(10);
        for (int i = 0; i < order.Length; i++)
        {
            var owner = worlds.Single(w => Actor(w) == order[i]);
            Assert.Equal(i % 2 == 0 ? 1 : 2, OwnHandler(owner)!.Team);
            foreach (var w in worlds) Assert.Equal(i % 2 == 0 ? 1 : 2, HandlerOf(w, owner).Team);
        }
        foreach (var w in worlds)
        {
            Assert.True(RulesOf(w).MatchStarted);
            Assert.True(RulesOf(w).CanSpawn);
            Assert.Equal("", Overlay(w).levelMessage!.text);
        }

        // Nobody joins a closed room.
        var late = f.Connect("Emil");
        C(late).JoinRoom(Room);
        f.Step(30);
        Assert.False(C(late).InRoom);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.08)]
    public void Each_joiner_counts_the_teams_of_those_before_it_so_the_first_teams_go_one_two_one_two(double latency)
    {
        using var f = new MatchFixture();
        f.Net.Latency = latency;
        var worlds = new List<World> { f.Host("Anna", 5) };
        foreach (var nick in new[] { "Bert", "Cleo", "Dora" }) worlds.Add(f.Join(nick));
        f.StepUntil(() => worlds.All(w => OwnHandler(w)!.Team != 0), "every first team");
        Assert.Equal(new[] { 1, 2, 1, 2 }, worlds.Select(w => OwnHandler(w)!.Team));
        Assert.All(worlds, w => Assert.Equal(RoundPhase.WaitingForPlayers, RulesOf(w).RoundPhase));
    }

    [Fact]
    public void A_mirrored_handler_shows_nothing_until_its_first_snapshot_then_the_owners_values()
    {
        using var f = new MatchFixture();
        var anna = f.Host("Anna", 4);
        var bert = f.Connect("Bert");
        // The join is issued by hand so that the wait below stops in the frame where the handler
        // appears on Anna's side, before a snapshot has filled it.
        C(bert).JoinRoom(Room);
        f.StepUntil(() => Handlers(anna).Length == 2, "Bert's handler on Anna's side");
        var copy = Handlers(anna).Single(h => !h.IsMine);
        Assert.Equal((0, 0, 0, 0), (copy.Team, copy.PlayerID, copy.KillCount, copy.DeathCount));
        // The player id serves as the sign of the first snapshot: it is 0 until then and equals
        // the owner's actor number afterwards.
        f.StepUntil(() => copy.PlayerID != 0, "Bert's first snapshot");
        Assert.Equal((OwnHandler(bert)!.Team, Actor(bert)), (copy.Team, copy.PlayerID));
        Assert.Equal("Bert", copy.PlayerName);
    }
}
