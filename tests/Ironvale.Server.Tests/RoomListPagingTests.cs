using Ironvale.Protocol;

namespace Ironvale.Server.Tests;

/// <summary>The room list as pages: of any length, filtered and ordered on the server, kept current by small changes.</summary>
public sealed class RoomListPagingTests
{
    private static readonly string[] Modes = ["TDM", "Elimination", "SearchAndDestroy"];
    private static readonly string[] Maps = ["desert", "forest", "city"];

    /// <summary>A server with <paramref name="count"/> rooms of every mode and map, made from as many addresses as the limits want.</summary>
    private static RoomService Crowded(int count, Func<int, string>? longValue = null)
    {
        var s = new RoomService(new RoomServiceOptions { MaxRooms = count + 10 });
        for (int i = 0; i < count; i++)
        {
            var props = new Dictionary<string, object> { ["mode"] = Modes[i % 3], ["map"] = Maps[i / 3 % 3] };
            if (longValue != null) props["note"] = longValue(i);
            var creator = new TestPeer(s, address: $"10.{i / 200}.{i % 200}.1").Hello($"c{i}");
            creator.Send(new CreateRoomMessage($"c{i}", $"Room {i:0000}", 4 + i % 3 * 2, true, props, props.Keys.ToList()).Write(new PacketWriter()));
        }
        s.Tick(0);
        return s;
    }

    private static RoomListPageMessage LastPage(TestPeer p) => Message.Read<RoomListPageMessage>(p.OfKind(MessageKind.RoomListPage).Last());

    private static TestPeer Looker(RoomService s, RoomQuery query, int offset = 0, byte count = 20)
    {
        var looker = new TestPeer(s, address: "192.168.0.7").Hello("looker");
        looker.Send(new RoomListQueryMessage(query, offset, count).Write(new PacketWriter()));
        return looker;
    }

    [Fact]
    public void A_lobby_of_two_thousand_rooms_gets_a_first_page_in_one_datagram_and_pages_through_every_room_once()
    {
        var s = Crowded(2000);
        var looker = Looker(s, RoomQuery.All);
        Assert.Equal(1, looker.Count(MessageKind.JoinedLobby));
        Assert.Equal(0, looker.Count(MessageKind.RoomList));
        var first = LastPage(looker);
        Assert.Equal(2000, first.Total);
        Assert.InRange(first.Rooms.Count, 5, 20);
        Assert.All(looker.OfKind(MessageKind.RoomListPage), p => Assert.True(p.Length <= RoomListPageMessage.MaxBytes, $"a page of {p.Length} bytes"));

        var seen = new List<string>();
        for (int offset = 0; offset < first.Total; offset = seen.Count)
        {
            looker.Now += 1;
            looker.Send(new RoomListQueryMessage(RoomQuery.All, offset, 40).Write(new PacketWriter()));
            var page = LastPage(looker);
            Assert.Equal(offset, page.Offset);
            Assert.NotEmpty(page.Rooms);
            seen.AddRange(page.Rooms.Select(r => r.Name));
        }
        Assert.Equal(2000, seen.Distinct().Count());
    }

    [Theory]
    // mode, map, free seats only, name contains → rooms of 300 that match
    [InlineData("TDM", null, false, "", 100)]
    [InlineData("Elimination", "forest", false, "", 33)]        // rooms 4, 13, 22 ... 292
    [InlineData(null, "city", false, "", 99)]
    [InlineData(null, null, false, "Room 00", 100)]             // Room 0000 to Room 0099
    [InlineData("SearchAndDestroy", "desert", false, "Room 02", 12)]  // rooms 200, 209 ... 299
    public void Filters_are_applied_on_the_server_and_the_total_counts_what_they_let_through(string? mode, string? map, bool free, string name, int expected)
    {
        var s = Crowded(300);
        var query = RoomQuery.Open(("mode", mode), ("map", map)) with { FreeSeatsOnly = free, NameContains = name };
        var page = LastPage(Looker(s, query));
        Assert.Equal(expected, page.Total);
        Assert.All(page.Rooms, r =>
        {
            if (mode != null) Assert.Equal(mode, r.LobbyProperties["mode"]);
            if (map != null) Assert.Equal(map, r.LobbyProperties["map"]);
            Assert.Contains(name, r.Name, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void Rooms_come_in_the_browsers_order_closest_to_starting_first_and_full_ones_last()
    {
        var s = new RoomService();
        new TestPeer(s, address: "10.0.0.1").Hello("a").Create("Empty", max: 4);
        var almost = new TestPeer(s, address: "10.0.0.2").Hello("b").Create("Almost", max: 4);
        new TestPeer(s, address: "10.0.0.3").Hello("c").Join("Almost");
        new TestPeer(s, address: "10.0.0.4").Hello("d").Join("Almost");
        new TestPeer(s, address: "10.0.0.5").Hello("e").Create("Pair", max: 2);
        new TestPeer(s, address: "10.0.0.6").Hello("f").Join("Pair");
        s.Tick(0);
        var page = LastPage(Looker(s, RoomQuery.All));
        Assert.Equal(["Almost", "Empty", "Pair"], page.Rooms.Select(r => r.Name));
        Assert.NotNull(almost);
    }

    [Fact]
    public void After_the_first_page_a_change_comes_as_a_small_update_that_gives_the_same_page()
    {
        var s = Crowded(200);
        var looker = Looker(s, RoomQuery.Open(("mode", "TDM")), count: 10);
        var first = LastPage(looker);
        // A player joins the room at the top of the page, another room closes.
        string top = first.Rooms[0].Name;
        new TestPeer(s, now: 1, address: "172.16.0.1").Hello("joiner").Join(top);
        s.Tick(looker.Now = 1);
        Assert.Equal(1, looker.Count(MessageKind.RoomListPage));
        var changes = looker.OfKind(MessageKind.RoomListChanges).ToList();
        Assert.Single(changes);
        Assert.True(changes[0].Length < 200, $"a change of one room took {changes[0].Length} bytes");
        var updated = Message.Read<RoomListChangesMessage>(changes[0]).ApplyTo(first.Rooms);

        // The page the server would send now is the page the changes gave.
        var fresh = LastPage(Looker(s, RoomQuery.Open(("mode", "TDM")), count: 10));
        Assert.Equal(fresh.Rooms.Select(r => (r.Name, r.PlayerCount)), updated.Select(r => (r.Name, r.PlayerCount)));

        // Nothing changed: nothing is sent.
        int before = looker.Received.Count;
        s.Tick(looker.Now = 2);
        Assert.Equal(before, looker.Received.Count);
    }

    [Fact]
    public void No_property_value_and_no_number_of_rooms_keeps_a_list_from_arriving()
    {
        // Every room with the longest text a property may hold: entries lose what does not fit.
        var s = Crowded(120, i => new string('x', ProtocolLimits.MaxStringBytes - 1));
        var page = LastPage(Looker(s, RoomQuery.All));
        Assert.Equal(120, page.Total);
        Assert.NotEmpty(page.Rooms);
        Assert.All(page.Rooms, r => Assert.Equal("TDM", r.LobbyProperties.GetValueOrDefault("mode") ?? "TDM"));

        // The whole list, for clients that ask in the old way, arrives too.
        var legacy = new TestPeer(s, address: "192.168.0.8").Hello("old").JoinLobby();
        var list = Message.Read<RoomListMessage>(legacy.OfKind(MessageKind.RoomList).Last());
        Assert.Equal(120, list.Rooms.Count);
    }

    [Fact]
    public void Quick_play_puts_the_player_in_the_best_open_room_with_a_seat_or_says_there_is_none()
    {
        var s = Crowded(30);
        var player = new TestPeer(s, address: "192.168.0.9").Hello("quick");
        player.Send(new QuickPlayMessage("quick", RoomQuery.Open(("map", "forest"), ("mode", "Elimination"))).Write(new PacketWriter()));
        var joined = Message.Read<JoinedRoomMessage>(player.OfKind(MessageKind.JoinedRoom).Single());
        var best = LastPage(Looker(s, RoomQuery.Open(("map", "forest"), ("mode", "Elimination")) with { FreeSeatsOnly = true }));
        Assert.Equal(best.Rooms[0].Name, joined.RoomName);

        var other = new TestPeer(s, address: "192.168.0.10").Hello("nobody");
        other.Send(new QuickPlayMessage("nobody", RoomQuery.Open(("map", "moon"))).Write(new PacketWriter()));
        var failed = Message.Read<OperationFailedMessage>(other.OfKind(MessageKind.OperationFailed).Single());
        Assert.Equal((OperationKind.JoinRoom, FailureCode.RoomNotFound), (failed.Operation, failed.Code));
    }
}
