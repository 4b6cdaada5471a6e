using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.UI;

namespace Ironvale.Game.Tests.Frontend;

public class RoomBrowserTests
{
    private static RoomInfo Room(string name, int players, int max, bool open = true, int bots = 0, string? map = null, bool joinInProgress = false)
    {
        var props = new Dictionary<string, object>(StringComparer.Ordinal);
        if (joinInProgress) props[JoinInProgress.Key] = true;
        if (bots > 0) props[BotRoomProperties.CountKey] = bots;
        if (map != null) props[RoomListing.MapKey] = map;
        return new RoomInfo(name, players, max, open, props);
    }

    [Fact]
    public void Rows_read_best_first_and_leave_out_rooms_whose_match_has_started()
    {
        // Fewest free seats come first: one free in Humans and Nearly, two in Half, nine in Empty.
        // The tie goes to Humans, with 5 people against 5 - 3 = 2. A full room drops to the end,
        // and Started is left out although it has a free seat.
        var rows = RoomListing.Rank(new[]
        {
            Room("Empty-TDM", 1, 10),
            Room("Started-TDM", 3, 4, open: false),
            Room("Full-Elimination", 4, 4),
            Room("Nearly-SearchAndDestroy", 5, 6, bots: 3, map: "CityLevel"),
            Room("Humans-TDM", 5, 6, map: "ForestLevel"),   // as close to starting, more soldiers who are not bots
            Room("Half-TDM", 2, 4),
        });
        Assert.Equal(new[] { "Humans-TDM", "Nearly-SearchAndDestroy", "Half-TDM", "Empty-TDM", "Full-Elimination" }, rows.Select(r => r.RoomName));
        Assert.Equal(("Nearly", "SEARCH & DESTROY  -  RUINED CITY", "5/6  3 BOTS", false), (rows[1].Title, rows[1].Detail, rows[1].Seats, rows[1].IsFull));
        Assert.Equal(("Full", "ELIMINATION", "4/4", true), (rows[4].Title, rows[4].Detail, rows[4].Seats, rows[4].IsFull));
    }

    private static RoomInfo Running(RoomInfo room, RoundPhase stage) => room with { Status = new Ironvale.Protocol.RoomStatus((byte)stage, 1, 1, 120) };

    [Fact]
    public void A_running_match_whose_bots_would_make_way_is_listed_with_the_rooms_a_human_can_join()
    {
        var rows = RoomListing.Rank(new[]
        {
            Room("Full-TDM", 4, 4, bots: 3),                          // bots, but its match took nobody late
            Room("Humans-TDM", 4, 4, joinInProgress: true),           // nobody to make way
            Room("Bots-TDM", 10, 10, bots: 9, joinInProgress: true),  // nine bots and a human: a bot makes way
            Room("Half-TDM", 2, 4),
            Running(Room("Packed-TDM", 4, 4, joinInProgress: true), RoundPhase.InProgress), // running, no seat for a human: not listed
            Running(Room("Over-TDM", 3, 4, joinInProgress: true), RoundPhase.RoundOver),    // over: nothing to join
        });
        // A seat to take now goes first, as quick play takes it; full rooms last, more humans first.
        Assert.Equal(new[] { "Bots-TDM", "Half-TDM", "Humans-TDM", "Full-TDM" }, rows.Select(r => r.RoomName));
        Assert.Equal((false, true), (rows[0].IsFull, rows[0].BotSeatFree));
        Assert.All(rows.Skip(2), r => Assert.True(r.IsFull));
    }

    /// <summary>
    /// The title ends at the last hyphen, so "a-b-Elimination" gives "a-b". A bot count above the
    /// players is cut down to them: 9 bots among 3 players read as 3.
    /// </summary>
    [Theory]
    [InlineData("Room 7-TDM", 2, 4, 1, "Room 7", "2/4  1 BOT")]
    [InlineData("Plain", 1, 2, 0, "Plain", "1/2")]          // a name without a mode: shown as it is
    [InlineData("a-b-Elimination", 3, 6, 9, "a-b", "3/6  3 BOTS")] // never more bots than soldiers
    public void A_row_names_the_room_and_counts_its_seats(string name, int players, int max, int bots, string title, string seats)
    {
        var row = RoomListing.From(Room(name, players, max, bots: bots));
        Assert.Equal((title, seats), (row.Title, row.Seats));
    }

    [Fact]
    public void The_browser_shows_mode_map_seats_and_bots_of_rooms_made_in_the_lobby_and_a_full_room_cannot_be_clicked()
    {
        using var f = new FrontFixture();
        var host = f.InMenu("Able");
        var menu = FrontFixture.Menu(host);
        host.Run(menu.BtnMatchmaking);
        var hostLobby = menu.matchmaking!.GetComponent<Lobby>()!;
        f.StepUntil(() => FrontFixture.Client(host).InLobby, "in the lobby");
        hostLobby.roomName!.text = "Dawn";
        hostLobby.ddGameMode!.value = 1;
        hostLobby.ddPlayerCount!.value = 2;
        host.Run(() => hostLobby.SelectMap(2));
        host.Run(hostLobby.BtnCreateGame);
        f.StepUntil(() => FrontFixture.Client(host).InRoom, "the room made");

        // Made straight through the client with one seat, which its maker takes, so the room is
        // full at once.
        var other = f.SignedIn("Baker");
        FrontFixture.Client(other).ConnectUsingSettings();
        f.StepUntil(() => FrontFixture.Client(other).IsConnectedAndReady, "connected");
        FrontFixture.Client(other).CreateRoom("Duel-TDM", new RoomOptions { MaxPlayers = 1 });
        f.StepUntil(() => FrontFixture.Client(other).InRoom, "the full room made");

        var w = f.InMenu("Charlie");
        var m = FrontFixture.Menu(w);
        w.Run(m.BtnJoinMatch);
        var lobby = m.matchmaking!.GetComponent<Lobby>()!;
        f.StepUntil(() => lobby.roomListEntries.Count == 2, "two rooms listed");
        var rows = lobby.roomListEntries.Select(e => e.GetComponent<RoomListRow>()!).ToList();
        // Mode entry 1, player count entry 2 and map 2 come out as elimination, six seats and the
        // ruined city.
        Assert.Equal(("Dawn", "ELIMINATION  -  RUINED CITY", "1/6"), (rows[0].title!.text, rows[0].detail!.text, rows[0].seats!.text));
        Assert.Equal(("Duel", "FULL  1/1"), (rows[1].title!.text, rows[1].seats!.text));
        Assert.True(lobby.roomListEntries[0].GetComponent<Button>()!.interactable);
        Assert.False(lobby.roomListEntries[1].GetComponent<Button>()!.interactable);
    }
}
