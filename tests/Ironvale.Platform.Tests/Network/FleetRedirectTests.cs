using Ironvale.Server.Fleet;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Protocol;
using static Ironvale.Platform.Tests.Network.NetFixture;

namespace Ironvale.Platform.Tests.Network;

/// <summary>Two room services of one fleet on in-memory networks: the client layer follows redirects by itself.</summary>
public sealed class FleetRedirectTests : IDisposable
{
    private readonly StubFleet fleet = new();
    private readonly NetFixture north = new();
    private readonly NetFixture south = new();
    private readonly StubFleet.Member northMember;
    private readonly StubFleet.Member southMember;

    public FleetRedirectTests()
    {
        // The port given here is how the redirect factory later tells the two servers apart.
        northMember = fleet.Join("north", 1001);
        southMember = fleet.Join("south", 1002);
        north.Service.AttachDirectory(northMember);
        south.Service.AttachDirectory(southMember);
    }

    public void Dispose()
    {
        north.Dispose();
        south.Dispose();
    }

    /// <summary>A world that starts on the north server and reaches the south one through a redirect.</summary>
    private World OnNorth(string nick, bool lobby = false)
    {
        var w = north.NewWorld(nick);
        // Stands in for opening a real connection: port 1002 leads to the south network and other
        // ports to the north one. The assert on the host runs whenever the client follows a
        // redirect.
        C(w).RedirectTransportFactory = (host, port) =>
        {
            Assert.Equal("fleet.test", host);
            return (port == 1002 ? south : north).Net.CreateTransport();
        };
        C(w).ConnectUsingSettings();
        Step(() => C(w).IsConnectedAndReady, "connected");
        if (lobby)
        {
            C(w).JoinLobby();
            Step(() => C(w).InLobby, "in the lobby");
        }
        return w;
    }

    private void Step(Func<bool> condition, string what)
    {
        for (int i = 0; i < 600; i++)
        {
            // Checked before stepping, so a condition that already holds costs no frame; the limit
            // of 600 rounds turns a hang into a failure that names what was awaited.
            if (condition()) return;
            north.Step();
            south.Step();
        }
        Assert.Fail($"Timed out waiting for: {what}");
    }

    /// <summary>
    /// Runs a fixed number of frames with no condition, for checks that something does not happen.
    /// </summary>
    private void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) { north.Step(); south.Step(); }
    }

    [Fact]
    public void A_create_placed_on_another_server_and_a_join_of_a_room_there_look_like_ordinary_ones_to_the_game()
    {
        // New rooms are placed on the south server even though the request is made on the north
        // one.
        fleet.PlaceOn = southMember;
        var anna = OnNorth("Anna", lobby: true);
        var bert = OnNorth("Bert", lobby: true);
        // Drops the entries from connecting and entering the lobby, so the exact comparison below
        // also proves that the move caused no extra disconnect or connect callback.
        Events(anna).Clear();
        C(anna).CreateRoom("Keep", new RoomOptions { MaxPlayers = 4 });
        Step(() => C(anna).InRoom, "Anna in her room");
        Assert.Equal(["created", "joined"], Events(anna));
        Assert.Equal(["Keep"], south.Service.RoomNames);
        // The room exists only where it was placed; the north server keeps none of its own under
        // that name.
        Assert.Empty(north.Service.RoomNames);
        Assert.Equal("fleet.test:1002", C(anna).ServerAddress);

        // The north lobby lists the south room, and a join from there lands in it.
        Step(() => C(bert).RoomList.Any(r => r is { Name: "Keep", PlayerCount: 1 }), "Keep listed on the north server");
        Events(bert).Clear();
        C(bert).JoinRoom("Keep");
        Step(() => C(bert).InRoom && C(anna).PlayerList.Length == 2, "Bert with Anna");
        Assert.Equal(["joined"], Events(bert));
        Assert.Equal(["Anna", "Bert"], C(bert).PlayerList.OrderBy(p => p.ActorNumber).Select(p => p.NickName));
        // Anna created the room and Bert came second, so he is actor 2 although he arrived through
        // another server.
        Assert.Equal(2, C(bert).LocalActorNumber);

        // Leaving leaves the player on the room's server, which lists the same fleet.
        C(bert).LeaveRoom();
        Step(() => C(bert).State == ClientState.ConnectedToMaster, "Bert out of the room");
        C(bert).JoinLobby();
        // The count is back to 1, so the south lobby already reflects that Bert has left.
        Step(() => C(bert).RoomList.Any(r => r is { Name: "Keep", PlayerCount: 1 }), "Keep in the south lobby");
    }

    [Fact]
    public void A_refusal_on_the_room_server_returns_a_lobby_player_to_a_lobby_without_a_second_lobby_callback()
    {
        fleet.PlaceOn = southMember;
        var anna = OnNorth("Anna");
        C(anna).CreateRoom("Pair", new RoomOptions { MaxPlayers = 2 });
        Step(() => C(anna).InRoom, "Anna in Pair");
        var bert = OnNorth("Bert", lobby: true);
        var cleo = OnNorth("Cleo", lobby: true);
        Step(() => C(bert).RoomList.Any(r => r.Name == "Pair"), "Pair listed");

        // Both are sent on while the list shows one free seat; the room's server seats the first only.
        Events(bert).Clear();
        Events(cleo).Clear();
        // Both joins go out before any frame is stepped, so neither player can see the other's
        // seat taken in the list.
        C(cleo).JoinRoom("Pair");
        C(bert).JoinRoom("Pair");
        Step(() => (C(cleo).InRoom || C(bert).InRoom) && Events(bert).Count > 0 && Events(cleo).Count > 0, "both answered");
        // Which of the two gets the seat is not fixed, so the test sorts them by outcome.
        var (inside, refused) = C(bert).InRoom ? (bert, cleo) : (cleo, bert);
        Assert.Equal(["joined"], Events(inside));
        // Single also demands that the refusal is the only callback the player heard.
        Assert.StartsWith($"join-failed:{(int)FailureCode.RoomFull}:", Events(refused).Single());
        Assert.True(C(refused).InLobby);
        // Gives a late lobby callback time to appear before the next line says there was none.
        Steps(30);
        Assert.DoesNotContain("lobby", Events(refused));
        Assert.Contains(C(refused).RoomList, r => r is { Name: "Pair", PlayerCount: 2 });
        // The refused player is not taken back north: the lobby it returns to is on the server
        // that turned it down.
        Assert.Equal("fleet.test:1002", C(refused).ServerAddress);
    }

    [Fact]
    public void Another_server_lists_where_a_match_stands_and_lets_a_human_have_a_bots_seat_in_it()
    {
        fleet.PlaceOn = southMember;
        var anna = OnNorth("Anna");
        var options = new RoomOptions { MaxPlayers = 2 };
        options.CustomRoomProperties[BotRoomKeys.Request] = "normal";
        options.CustomRoomPropertiesForLobby.Add(BotRoomKeys.Count);
        C(anna).CreateRoom("Busy", options);
        Step(() => C(anna).InRoom, "Anna in Busy on the south server");
        var bot = south.NewWorld("Bot");
        C(bot).Settings.BotKey = south.Service.Options.BotKey;
        C(bot).ConnectUsingSettings();
        Step(() => C(bot).IsConnectedAndReady, "the bot connected");
        C(bot).JoinRoom("Busy");
        Step(() => C(bot).InRoom, "the bot in the last seat");
        C(anna).CurrentRoom!.ReportStatus(new RoomStatus(2, 3, 1, 300));

        var cleo = OnNorth("Cleo", lobby: true);
        Step(() => C(cleo).RoomList.Any(r => r is { Name: "Busy", PlayerCount: 2, Status: { Team1Score: 3, Team2Score: 1, SecondsLeft: 300 } }),
            "Busy listed on the north server, full, with its score and clock");
        Assert.Equal(2, C(cleo).RoomList.Single(r => r.Name == "Busy").Status.Stage);

        // The list shows no free seat, but the bot gives its seat up to a human on the room's own server.
        Events(cleo).Clear();
        C(cleo).JoinRoom("Busy");
        Step(() => C(cleo).InRoom, "Cleo in Busy");
        Assert.Equal(["joined"], Events(cleo));
        Assert.Equal("fleet.test:1002", C(cleo).ServerAddress);
    }

    [Theory]
    [InlineData("create", "Taken", (int)FailureCode.NameTaken)]   // the name lives on the other server
    [InlineData("join", "Nowhere", (int)FailureCode.RoomNotFound)]
    public void A_request_the_fleet_refuses_is_answered_where_it_was_asked(string op, string room, int code)
    {
        fleet.PlaceOn = southMember;
        var anna = OnNorth("Anna");
        C(anna).CreateRoom("Taken", new RoomOptions { MaxPlayers = 4 });
        Step(() => C(anna).InRoom, "Anna in her room");
        var bert = OnNorth("Bert", lobby: true);
        // Remembered so that the end of the test can show the client never settled on another
        // server.
        string home = C(bert).ServerAddress;
        Events(bert).Clear();
        if (op == "create") C(bert).CreateRoom(room, new RoomOptions());
        else C(bert).JoinRoom(room);
        Step(() => Events(bert).Count > 0, "an answer");
        // The operation name doubles as the start of the recorded entry, as in "join-failed:" for
        // a join.
        Assert.StartsWith($"{op}-failed:{code}:", Events(bert).Single());
        Assert.True(C(bert).InLobby);
        Assert.Equal(home, C(bert).ServerAddress);
    }

    [Fact]
    public void Servers_that_send_a_request_round_in_circles_are_left_after_a_few_hops()
    {
        // Makes the directory keep sending the request on, so only a limit in the client can end
        // it.
        fleet.Bounce = true;
        var anna = OnNorth("Anna");
        Events(anna).Clear();
        C(anna).CreateRoom("Carousel", new RoomOptions());
        Step(() => Events(anna).Count > 0, "an answer");
        Assert.StartsWith($"create-failed:{(int)FailureCode.InvalidRequest}:", Events(anna).Single());
        // The client ends connected and outside any room, able to make another request.
        Assert.Equal(ClientState.ConnectedToMaster, C(anna).State);
        Assert.Empty(north.Service.RoomNames.Concat(south.Service.RoomNames));
    }

    [Fact]
    public void A_server_whose_lease_lapsed_takes_no_new_room_nor_player_with_its_own_code_and_says_why()
    {
        var anna = OnNorth("Anna");
        C(anna).CreateRoom("Keep", new RoomOptions { MaxPlayers = 4 });
        Step(() => C(anna).InRoom, "Anna in Keep on the north server");
        var bert = OnNorth("Bert", lobby: true);

        northMember.HoldsLease = false;
        Events(bert).Clear();
        C(bert).CreateRoom("Second", new RoomOptions());
        Step(() => Events(bert).Count > 0, "an answer to the create");
        C(bert).JoinRoom("Keep");
        Step(() => Events(bert).Count > 1, "an answer to the join");
        Assert.All(Events(bert), e => Assert.Matches($"^(create|join)-failed:{(int)FailureCode.DirectoryUnavailable}:.*directory", e));
        Assert.True(C(bert).InLobby);
        Assert.Equal(["Keep"], north.Service.RoomNames);

        // Back in the fleet, it serves again.
        northMember.HoldsLease = true;
        Events(bert).Clear();
        C(bert).JoinRoom("Keep");
        Step(() => C(bert).InRoom, "Bert in Keep");
    }

    [Fact]
    public void A_server_shutting_down_lets_its_players_go_with_their_own_cause_and_takes_nobody_new()
    {
        var anna = OnNorth("Anna", lobby: true);
        north.Service.BeginShutdown();
        Step(() => C(anna).State == ClientState.Disconnected, "Anna let go");
        Assert.Equal(DisconnectCause.ServerShuttingDown, C(anna).LastDisconnectCause);
        Assert.Contains("shutting down", C(anna).DisconnectReason, StringComparison.Ordinal);
        Assert.Contains("shutting down", north.Service.CheckAdmission("10.1.2.3"), StringComparison.Ordinal);
    }

    /// <summary>A server that never answers: frozen, or gone without a word.</summary>
    private sealed class SilentTransport : IClientTransport
    {
        public void Connect() { }
        public void Send(ReadOnlySpan<byte> packet, Delivery delivery) { }
        public void Disconnect() { }
        public void Poll(double now, List<TransportEvent> events) { }
        public void Flush() { }
        public void Dispose() { }
    }

    /// <summary>A world on the north server whose redirects to the south one lead nowhere.</summary>
    private World OnNorthWithSouthSilent(string nick)
    {
        var w = north.NewWorld(nick);
        C(w).RedirectTransportFactory = (host, port) => port == 1002 ? new SilentTransport() : north.Net.CreateTransport();
        C(w).ConnectUsingSettings();
        Step(() => C(w).IsConnectedAndReady, "connected");
        C(w).JoinLobby();
        Step(() => C(w).InLobby, "in the lobby");
        return w;
    }

    [Fact]
    public void A_create_sent_to_a_server_that_does_not_answer_comes_back_within_seconds_and_is_placed_elsewhere()
    {
        fleet.PlaceOn = southMember;
        var anna = OnNorthWithSouthSilent("Anna");
        Events(anna).Clear();
        float start = anna.Clock.unscaledTime;
        C(anna).CreateRoom("Keep", new RoomOptions { MaxPlayers = 4 });
        Step(() => C(anna).InRoom, "Anna in her room");
        float took = anna.Clock.unscaledTime - start;
        Assert.InRange(took, 2f, 3f);
        Assert.Equal(["created", "joined"], Events(anna));
        Assert.Equal(["Keep"], north.Service.RoomNames);
        Assert.DoesNotContain("lobby", Events(anna));
    }

    [Fact]
    public void A_join_of_a_room_whose_server_does_not_answer_is_refused_with_its_own_code()
    {
        southMember.Publish(new FleetRoom("Faraway", "1", 1, 4, true, new Dictionary<string, object>(), "south", southMember.Address));
        var bert = OnNorthWithSouthSilent("Bert");
        Step(() => C(bert).RoomList.Any(r => r.Name == "Faraway"), "Faraway listed");
        Events(bert).Clear();
        C(bert).JoinRoom("Faraway");
        Step(() => Events(bert).Count > 0, "an answer");
        Assert.StartsWith($"join-failed:{(int)FailureCode.ServerUnreachable}:", Events(bert).Single());
        Assert.Contains("does not answer", Events(bert).Single(), StringComparison.Ordinal);
        Assert.True(C(bert).InLobby);
        // Other rooms can still be joined from where the player is.
        var cleo = OnNorth("Cleo");
        C(cleo).CreateRoom("Near", new RoomOptions { MaxPlayers = 4 });
        Step(() => C(cleo).InRoom, "Near made");
        C(bert).JoinRoom("Near");
        Step(() => C(bert).InRoom, "Bert in Near");
    }
}
