using Ironvale.Platform.Network;
using Ironvale.Protocol;
using Ironvale.Server;
using static Ironvale.Platform.Tests.Network.NetFixture;

namespace Ironvale.Platform.Tests.Network;

public class RoomFlowTests
{
    [Fact]
    public void Participants_get_actor_numbers_in_join_order_and_see_each_other()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        var b = f.Joiner("Bert", "R1");
        var c = f.Joiner("Cleo", "R1");
        f.Step(2);

        Assert.Equal(new[] { 1, 2, 3 }, new[] { C(a), C(b), C(c) }.Select(x => x.LocalActorNumber));
        foreach (var w in new[] { a, b, c })
        {
            Assert.Equal(new[] { "1:Anna", "2:Bert", "3:Cleo" }, C(w).PlayerList.Select(p => $"{p.ActorNumber}:{p.NickName}"));
            Assert.Equal(1, C(w).MasterActorNumber);
        }
        Assert.True(C(a).IsMasterClient);
        Assert.False(C(b).IsMasterClient);
        // Anna is told of both who came after her, Bert only of Cleo: those already in the room
        // raise no entered event for a newcomer.
        Assert.Equal(new[] { "connected", "created", "joined", "entered:2:Bert", "entered:3:Cleo" }, Events(a));
        Assert.Equal(new[] { "connected", "joined", "entered:3:Cleo" }, Events(b));
    }

    [Fact]
    public void Actor_numbers_are_never_reused_in_a_room()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        var b = f.Joiner("Bert", "R1");
        C(b).LeaveRoom();
        // Being out of the room is not enough: the client also has to be connected and ready again
        // before it can send the next join.
        f.StepUntil(() => !C(b).InRoom && C(b).IsConnectedAndReady, "Bert left");
        C(b).JoinRoom("R1");
        f.StepUntil(() => C(b).InRoom, "Bert back");
        // Bert was 2 and comes back as 3; the number 2 stays spent, and the list on Anna's side
        // has a gap.
        Assert.Equal(3, C(b).LocalActorNumber);
        Assert.Equal(new[] { 1, 3 }, C(a).PlayerList.Select(p => p.ActorNumber));
    }

    [Fact]
    public void When_the_master_leaves_the_lowest_actor_becomes_master_and_everybody_is_told()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        var b = f.Joiner("Bert", "R1");
        var c = f.Joiner("Cleo", "R1");
        a.Run(() => a.LoadSceneImmediate("Arena"));
        b.Run(() => b.LoadSceneImmediate("Arena"));
        c.Run(() => c.LoadSceneImmediate("Arena"));
        // The view is fetched once and kept, so the checks below see the same object change hands
        // without a reload. As a scene view it is controlled by the master, so IsMine is false
        // while Anna is master and turns true for Bert.
        var rulesOnB = b.Find("rules")!.GetComponent<NetworkView>()!;
        Assert.False(rulesOnB.IsMine);

        C(a).LeaveRoom();
        // Both remaining worlds have to agree. Actors 2 and 3 are left, and the lower of them is
        // Bert.
        f.StepUntil(() => C(b).MasterActorNumber == 2 && C(c).MasterActorNumber == 2, "hand-over");

        Assert.True(C(b).IsMasterClient);
        Assert.Contains("master:2", Events(b));
        Assert.Contains("master:2", Events(c));
        Assert.Contains("player-left:1", Events(c));
        Assert.True(rulesOnB.IsMine);
        Assert.False(c.Find("rules")!.GetComponent<NetworkView>()!.IsMine);
    }

    [Fact]
    public void The_room_is_removed_with_its_last_participant()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        Assert.Equal(1, f.Service.RoomCount);
        C(a).LeaveRoom();
        f.StepUntil(() => C(a).State == ClientState.ConnectedToMaster, "left");
        Assert.Equal(0, f.Service.RoomCount);
        // Leaving leads back to the connected state, hence the second connected after left.
        Assert.Equal(new[] { "connected", "created", "joined", "left", "connected" }, Events(a));
    }

    /// <summary>
    /// Each row holds the situation to set up, the code the client has to report and a fragment of
    /// the reason text.
    /// </summary>
    public static TheoryData<string, FailureCode, string> RefusedJoins => new()
    {
        { "full", FailureCode.RoomFull, "is full" },
        { "closed", FailureCode.RoomClosed, "is closed" },
        { "unknown", FailureCode.RoomNotFound, "no room named" },
    };

    [Theory]
    [MemberData(nameof(RefusedJoins))]
    public void Joins_are_refused_with_a_reason(string situation, FailureCode code, string reason)
    {
        using var f = new NetFixture();
        // With two places, Anna and Bert fill the room and Late finds none free.
        var a = f.Host("Anna", "R1", max: 2);
        if (situation == "full") f.Joiner("Bert", "R1");
        if (situation == "closed") a.Run(() => Platform.Network.Network.CurrentRoom!.IsOpen = false);
        // Gives the closing of the room time to reach the service before Late asks to join.
        f.Step(2);

        var late = f.Connected("Late");
        C(late).JoinRoom(situation == "unknown" ? "Nowhere" : "R1");
        f.StepUntil(() => Events(late).Any(e => e.StartsWith("join-failed")), "refusal");

        var failure = Events(late).Single(e => e.StartsWith("join-failed"));
        // The event reads join-failed, then the code as a number, then the reason, separated by
        // colons.
        Assert.StartsWith($"join-failed:{(short)code}:", failure);
        Assert.Contains(reason, failure);
        Assert.False(C(late).InRoom);
        // A refusal ends this attempt only; the client stays connected and can try another room.
        Assert.True(C(late).IsConnectedAndReady);
    }

    [Fact]
    public void A_taken_room_name_is_refused_with_a_reason()
    {
        using var f = new NetFixture();
        f.Host("Anna", "Friday-TDM");
        var b = f.Connected("Bert");
        C(b).CreateRoom("Friday-TDM", new RoomOptions { MaxPlayers = 4 });
        f.StepUntil(() => Events(b).Any(e => e.StartsWith("create-failed")), "refusal");
        Assert.Contains($"create-failed:{(short)FailureCode.NameTaken}:A room named 'Friday-TDM' already exists.", Events(b));
    }

    [Fact]
    public void Room_properties_and_size_reach_the_joiner_with_their_types()
    {
        using var f = new NetFixture();
        // One float and one int: if either changed its type on the way, IsType would fail.
        f.Host("Anna", "R1", max: 8, props: new() { ["time_limit"] = 600f, ["score_limit"] = 30 });
        var b = f.Joiner("Bert", "R1");
        var room = C(b).CurrentRoom!;
        Assert.Equal(8, room.MaxPlayers);
        Assert.Equal(600f, Assert.IsType<float>(room.CustomProperties["time_limit"]));
        Assert.Equal(30, Assert.IsType<int>(room.CustomProperties["score_limit"]));
    }

    [Fact]
    public void The_lobby_lists_rooms_on_joining_and_on_every_change()
    {
        using var f = new NetFixture();
        var lobby = f.Connected("Looker");
        C(lobby).JoinLobby();
        f.StepUntil(() => C(lobby).InLobby, "in lobby");
        // Entering a lobby without rooms still delivers a list, with a count of zero.
        Assert.Contains("list:0", Events(lobby));

        var a = f.Connected("Anna");
        // The room gets two properties, but only score_limit is named for the lobby, so the list
        // must not show the other one.
        C(a).CreateRoom("R1", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = { ["score_limit"] = 10, ["secret_seed"] = 77 },
            CustomRoomPropertiesForLobby = { "score_limit" },
        });
        f.StepUntil(() => C(lobby).RoomList.Count == 1, "room listed");
        f.Joiner("Bert", "R1");
        a.Run(() => Platform.Network.Network.CurrentRoom!.IsOpen = false);
        // Waits for the join and the closing together, since they may arrive in separate updates.
        // While the list is empty, SingleOrDefault gives null, which does not match the pattern.
        f.StepUntil(() => C(lobby).RoomList.SingleOrDefault() is { PlayerCount: 2, IsOpen: false }, "update");

        var info = C(lobby).RoomList.Single();
        Assert.Equal(("R1", 4), (info.Name, info.MaxPlayers));
        Assert.Equal(new Dictionary<string, object> { ["score_limit"] = 10 }, info.CustomProperties); // only keys meant for the lobby
    }

    [Fact]
    public void Room_properties_are_what_the_creator_made_and_no_member_changes_them_later()
    {
        using var f = new NetFixture();
        var lobby = f.Connected("Looker");
        C(lobby).JoinLobby();
        f.StepUntil(() => C(lobby).InLobby, "in lobby");
        var a = f.Connected("Anna");
        C(a).CreateRoom("R1", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = { ["score_limit"] = 10, ["bot_skill"] = "normal" },
            CustomRoomPropertiesForLobby = { "score_limit", "bot_skill", "bots" },
        });
        f.StepUntil(() => C(a).InRoom, "in room");
        var b = f.Joiner("Bert", "R1");

        // Neither a member nor the master changes or adds anything, the bots' count and request included.
        var forged = new Dictionary<string, object> { ["seats"] = 3, ["score_limit"] = 99, ["bots"] = 31, ["bot_skill"] = "hard" };
        b.Run(() => C(b).CurrentRoom!.SetCustomProperties(forged));
        a.Run(() => C(a).CurrentRoom!.SetCustomProperties(forged));
        f.Step(30);

        var made = new Dictionary<string, object> { ["score_limit"] = 10, ["bot_skill"] = "normal" };
        Assert.Equal(made.Append(new("bots", 0)), C(lobby).RoomList.Single().CustomProperties.OrderBy(kv => kv.Key == "bots"));
        Assert.Equal(made, C(a).CurrentRoom!.CustomProperties);
        Assert.Equal(made, C(b).CurrentRoom!.CustomProperties);
        Assert.Equal(made, C(f.Joiner("Cleo", "R1")).CurrentRoom!.CustomProperties);
        Assert.Equal(2, f.Service.Metrics.Dropped(Ironvale.Server.DropReason.FixedProperty));
    }

    [Fact]
    public void Rooms_and_lobbies_of_another_game_version_stay_apart()
    {
        using var f = new NetFixture();
        f.Host("Anna", "R1");
        var other = f.Connected("Old", version: "0.9");
        C(other).JoinLobby();
        f.StepUntil(() => C(other).InLobby, "in lobby");
        // There is no event to wait for when nothing should happen, so half a second of frames
        // gives a wrong listing the time to show up.
        f.Step(30);
        Assert.Empty(C(other).RoomList);
        // Knowing the exact name does not help either: the join fails from the other version.
        C(other).JoinRoom("R1");
        f.StepUntil(() => Events(other).Any(e => e.StartsWith("join-failed")), "refusal");
    }

    [Fact]
    public void A_server_that_serves_another_version_refuses_the_connection_with_a_reason()
    {
        using var f = new NetFixture(new RoomServiceOptions { AppVersions = { "1" } });
        var w = f.NewWorld("Old", version: "0.9");
        // Connects by hand, because Connected would wait for a readiness that never comes and fail
        // the test.
        C(w).ConnectUsingSettings();
        f.StepUntil(() => Events(w).Contains("disconnected:InvalidVersion"), "refusal");
        Assert.Contains("'0.9'", C(w).DisconnectReason);
        Assert.False(C(w).IsConnected);
    }

    [Fact]
    public void Names_lose_their_outer_blanks_and_their_length_beyond_the_limit()
    {
        using var f = new NetFixture();
        var a = f.Connected("  Anna ");
        C(a).CreateRoom("  Room " + new string('x', 60), new RoomOptions { MaxPlayers = 2 });
        f.StepUntil(() => C(a).InRoom, "in room");
        Assert.Equal("Anna", C(a).LocalPlayer.NickName);
        Assert.Equal("Room " + new string('x', 27), C(a).CurrentRoom!.Name);
    }

    [Fact]
    public void A_player_named_with_the_bot_mark_is_told_why_the_server_refused_it()
    {
        using var f = new NetFixture();
        var w = f.NewWorld("[BOT] Anna", "1");
        C(w).ConnectUsingSettings();
        f.StepUntil(() => C(w).State == ClientState.Disconnected, "refused");
        Assert.Contains("kept for bots", C(w).DisconnectReason);
        Assert.Equal(0, f.Service.PeerCount);
    }

    [Fact]
    public void A_room_name_with_a_control_character_is_refused_and_the_next_request_is_served()
    {
        using var f = new NetFixture();
        var a = f.Connected("Anna");
        C(a).CreateRoom("Room\0one", new RoomOptions { MaxPlayers = 2 });
        f.StepUntil(() => Events(a).Any(e => e.StartsWith("create-failed")), "refusal");
        Assert.Contains("NUL", Events(a).First(e => e.StartsWith("create-failed")));
        C(a).CreateRoom("Room one", new RoomOptions { MaxPlayers = 2 });
        f.StepUntil(() => C(a).InRoom, "in room");
    }
}
