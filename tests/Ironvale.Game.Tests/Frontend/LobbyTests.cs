using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Server;

namespace Ironvale.Game.Tests.Frontend;

public class LobbyTests
{
    /// <summary>
    /// Needs a world already in the menu scene. The flag only chooses the button: both ways open
    /// the same matchmaking panel and so give the same Lobby component. It returns once the client
    /// is in the server's lobby, and fails the test if that takes more than 600 frames, which is 20
    /// seconds of game time.
    /// </summary>
    private static Lobby OpenLobby(FrontFixture f, World w, bool join = false)
    {
        var menu = FrontFixture.Menu(w);
        w.Run(join ? menu.BtnJoinMatch : menu.BtnMatchmaking);
        var lobby = menu.matchmaking!.GetComponent<Lobby>()!;
        f.StepUntil(() => FrontFixture.Client(w).InLobby, "in the lobby");
        return lobby;
    }

    /// <summary>
    /// The six numbers are dropdown and map indexes, and the last six arguments are what they must
    /// become. Player index 3 gives 8 places and 4 gives 10, score index 2 gives 30, time index 1
    /// gives 600 seconds, and bots 2 and 3 give normal and hard. In the Dusk row, score and time
    /// index 4 give 10 and 300, the same as index 0. The Odd row is out of range everywhere and
    /// must come out like a form left on its first choices.
    /// </summary>
    [Theory]
    [InlineData("", 2, 1, 3, 2, 1, 2, "SearchAndDestroy", "ForestLevelSAD", 8, 30, 600f, "normal")]
    [InlineData("Friday", 0, 0, 0, 0, 0, 0, "TDM", "DesertLevel", 2, 10, 300f, "none")]
    [InlineData("Dusk", 1, 2, 4, 4, 4, 3, "Elimination", "CityLevelEL", 10, 10, 300f, "hard")]
    [InlineData("Odd", 7, 9, 9, 9, 9, 9, "TDM", "DesertLevel", 2, 10, 300f, "none")]
    public void A_created_room_carries_its_name_size_limits_bots_and_level(string typed, int mode, int map, int players, int score, int time, int bots,
        string modeName, string level, int size, int scoreLimit, float timeLimit, string botSkill)
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var lobby = OpenLobby(f, w);
        lobby.roomName!.text = typed;
        // The extra entries lengthen the dropdowns, so that indexes beyond the real choices, as in
        // the Odd row, are there to be selected.
        lobby.ddGameMode!.options.AddRange(Enumerable.Range(0, 8).Select(i => new Ironvale.Platform.UI.OptionData("x" + i)));
        foreach (var dd in new[] { lobby.ddPlayerCount!, lobby.ddScoreLimit!, lobby.ddTimeLimit!, lobby.ddBots! })
            dd.options.AddRange(Enumerable.Range(0, 8).Select(i => new Ironvale.Platform.UI.OptionData("x" + i)));
        lobby.ddGameMode.value = mode;
        w.Run(() => lobby.SelectMap(map));
        lobby.ddPlayerCount!.value = players;
        lobby.ddScoreLimit!.value = score;
        lobby.ddTimeLimit!.value = time;
        lobby.ddBots!.value = bots;
        w.Run(lobby.BtnCreateGame);
        // No frame has run since the button, so the overlay and the level name must be set by the
        // button call itself, before the server answers.
        Assert.True(lobby.loadingOverlay!.activeSelf);
        Assert.Equal(level, lobby.nextLevel);

        f.StepUntil(() => FrontFixture.Client(w).InRoom, "in the new room");
        var room = FrontFixture.Client(w).CurrentRoom!;
        // An empty name is replaced by a made-up one such as "Room 1234", nine characters long.
        // Its digits can't be known beforehand, so they are cut from the room's own name: here the
        // next check proves only the mode suffix, and the one after it reads characters 5 to 8 as
        // a number from 1000 to 9998, both ends included.
        string name = typed.Length > 0 ? typed : room.Name[..9];
        Assert.Equal(name + "-" + modeName, room.Name);
        if (typed.Length == 0) Assert.InRange(int.Parse(room.Name[5..9]), 1000, 9998);
        Assert.Equal(size, room.MaxPlayers);
        // Room properties are held as objects, so the type counts as well as the number: the score
        // limit must be an int and the time limit a float.
        Assert.Equal(scoreLimit, room.CustomProperties["score_limit"]);
        Assert.Equal(timeLimit, room.CustomProperties["time_limit"]);
        Assert.Equal(botSkill, room.CustomProperties[BotRoomProperties.SkillKey]);
        // The maps are not built yet: the room plays the test level.
        f.StepUntil(() => w.activeSceneName == LobbyLevels.StandIn, "the creator in the level");
    }

    /// <summary>
    /// The order is checked too: three maps, each with its plain, EL and SAD scene. In this list a
    /// scene stands at map * 3 + mode, so map 1 with mode 2 is entry 5, ForestLevelSAD.
    /// </summary>
    [Fact]
    public void The_nine_level_scenes_are_map_and_mode()
    {
        Assert.Equal(new[]
        {
            "DesertLevel", "DesertLevelEL", "DesertLevelSAD", "ForestLevel", "ForestLevelEL", "ForestLevelSAD",
            "CityLevel", "CityLevelEL", "CityLevelSAD",
        }, LobbyLevels.All);
    }

    [Fact]
    public void Search_and_destroy_turns_the_score_limit_off_and_the_map_buttons_move_the_marker()
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var lobby = OpenLobby(f, w);
        Assert.True(lobby.ddScoreLimit!.interactable);
        // Mode 2 is search and destroy. Going on to mode 1 afterwards shows that the score limit
        // is switched back on and not left off for good.
        w.Run(() => lobby.ddGameMode!.value = 2);
        Assert.False(lobby.ddScoreLimit.interactable);
        w.Run(() => lobby.ddGameMode!.value = 1);
        Assert.True(lobby.ddScoreLimit.interactable);

        Assert.Equal((true, false, false), (lobby.mapMarker0!.activeSelf, lobby.mapMarker1!.activeSelf, lobby.mapMarker2!.activeSelf));
        w.Run(() => lobby.SelectMap(2));
        Assert.Equal((false, false, true), (lobby.mapMarker0.activeSelf, lobby.mapMarker1.activeSelf, lobby.mapMarker2.activeSelf));
        // There is no map 5, so no marker may stay lit, and GetMap falls back to the first map.
        // Mode 1 is still chosen here, yet the answer is the plain name without EL.
        w.Run(() => lobby.SelectMap(5));
        Assert.Equal((false, false, false), (lobby.mapMarker0.activeSelf, lobby.mapMarker1.activeSelf, lobby.mapMarker2.activeSelf));
        Assert.Equal("DesertLevel", lobby.GetMap());
    }

    [Fact]
    public void Showing_the_panel_again_starts_afresh()
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var lobby = OpenLobby(f, w);
        Assert.True(lobby.createButton!.interactable);
        Assert.False(lobby.joinButton!.interactable);
        Assert.Matches(@"^Room \d{4}$", lobby.roomName!.text);
        // Map 1 is picked only to leave something behind for the reopening to clear. The panel is
        // closed with the back button and opened by the join button, which shows the same Lobby
        // component, so selectedMap must be 0 again.
        w.Run(() => lobby.SelectMap(1));
        w.Run(FrontFixture.Menu(w).BtnBack);
        w.Run(FrontFixture.Menu(w).BtnJoinMatch);
        Assert.Equal(0, lobby.selectedMap);
        // Already connected and in the lobby: the create button is on at once.
        Assert.True(lobby.createButton.interactable);
    }

    [Fact]
    public void The_list_shows_the_open_rooms_of_the_latest_update_and_an_entry_joins_its_room()
    {
        using var f = new FrontFixture();
        // ToList signs all three hosts in here, before the loop connects the first of them.
        var hosts = new[] { "Able", "Baker", "Charlie" }.Select(n => f.SignedIn(n)).ToList();
        foreach (var (h, i) in hosts.Select((h, i) => (h, i)))
        {
            // The condition does the work: it asks for a connection once a frame until the call
            // returns true or the client is ready. The next wait then lasts until the connection
            // stands.
            f.StepUntil(() => FrontFixture.Client(h).ConnectUsingSettings() || FrontFixture.Client(h).IsConnectedAndReady, "connect");
            f.StepUntil(() => FrontFixture.Client(h).IsConnectedAndReady, "connected");
            // Only room 1 is closed. It must be missing from the entries below, though the logged
            // update still counts three rooms.
            FrontFixture.Client(h).CreateRoom("Room " + i, new RoomOptions { MaxPlayers = 2, IsOpen = i != 1 });
            f.StepUntil(() => FrontFixture.Client(h).InRoom, "room made");
        }
        var w = f.InMenu("Dog");
        var lobby = OpenLobby(f, w, join: true);
        f.StepUntil(() => lobby.roomListEntries.Count > 0, "a room list");
        var names = lobby.roomListEntries.Select(e => e.GetComponentInChildren<Ironvale.Platform.UI.Text>()!.text).ToArray();
        Assert.Equal(new[] { "Room 0", "Room 2" }, names);
        Assert.True(w.Log.Contains("Room list update...3"));
        // Each entry takes the height of the template plus a gap of 10, so two entries of height
        // 40 would need 100. The template itself stays hidden while its entries are shown.
        float entry = lobby.roomListItem!.GetComponent<Ironvale.Platform.UI.UIRect>()!.height;
        Assert.Equal(2 * (entry + 10f), lobby.listContentHolder!.height, 3);
        Assert.False(lobby.roomListItem.gameObject.activeSelf);
        Assert.All(lobby.roomListEntries, e => Assert.True(e.activeSelf));

        // A click on the second entry joins that room.
        w.Run(() => lobby.roomListEntries[1].GetComponent<Ironvale.Platform.UI.Button>()!.onClick.Invoke());
        Assert.True(lobby.loadingOverlay!.activeSelf);
        f.StepUntil(() => FrontFixture.Client(w).InRoom, "joined");
        Assert.Equal("Room 2", FrontFixture.Client(w).CurrentRoom!.Name);
    }

    [Fact]
    public void The_browser_counts_the_rooms_pages_through_them_and_filters_them_by_mode_and_map_on_the_server()
    {
        using var f = new FrontFixture();
        // Five rooms: three team deathmatches (two in the desert), an elimination in the forest, a search and destroy.
        var made = new[] { ("A", "TDM", "DesertLevel"), ("B", "TDM", "DesertLevel"), ("C", "TDM", "CityLevel"), ("D", "Elimination", "ForestLevel"), ("E", "SearchAndDestroy", "CityLevel") };
        foreach (var (name, mode, map) in made)
        {
            var h = f.SignedIn("Host" + name);
            f.StepUntil(() => FrontFixture.Client(h).ConnectUsingSettings() || FrontFixture.Client(h).IsConnectedAndReady, "connect");
            f.StepUntil(() => FrontFixture.Client(h).IsConnectedAndReady, "connected");
            var options = new RoomOptions { MaxPlayers = 4 };
            RoomListing.Describe(options, mode, map);
            FrontFixture.Client(h).CreateRoom(name, options);
            f.StepUntil(() => FrontFixture.Client(h).InRoom, "room made");
        }
        var w = f.InMenu("Dog");
        FrontFixture.Client(w).RoomPageSize = 2;
        var lobby = OpenLobby(f, w, join: true);
        string Shown() => string.Join(",", lobby.roomListEntries.Select(e => e.GetComponentInChildren<Ironvale.Platform.UI.Text>()!.text));
        f.StepUntil(() => lobby.roomListEntries.Count == 2, "the first page");
        Assert.Equal("5 ROOMS  1-2", lobby.roomCountText!.text);
        Assert.False(lobby.prevPageButton!.interactable);
        Assert.True(lobby.nextPageButton!.interactable);

        var seen = new List<string>(Shown().Split(','));
        w.Run(lobby.BtnNextPage);
        f.StepUntil(() => lobby.roomCountText.text == "5 ROOMS  3-4", "the second page");
        seen.AddRange(Shown().Split(','));
        w.Run(lobby.BtnNextPage);
        f.StepUntil(() => lobby.roomCountText.text == "5 ROOMS  5-5", "the last page");
        seen.AddRange(Shown().Split(','));
        Assert.Equal(["A", "B", "C", "D", "E"], seen.Order());
        Assert.False(lobby.nextPageButton.interactable);

        // Team deathmatch only, then in the desert only: the server counts what the filters let through.
        w.Run(lobby.BtnFilterMode);
        f.StepUntil(() => lobby.roomCountText.text == "3 ROOMS  1-2", "team deathmatch rooms");
        Assert.Equal("MODE: TEAM DEATHMATCH", lobby.modeFilterButton!.GetComponentInChildren<Ironvale.Platform.UI.Text>()!.text);
        w.Run(lobby.BtnFilterMap);
        f.StepUntil(() => lobby.roomCountText.text == "2 ROOMS", "team deathmatch rooms in the desert");
        Assert.Equal("A,B", string.Join(",", Shown().Split(',').Order()));
    }

    [Fact]
    public void An_update_without_rooms_empties_the_list()
    {
        using var f = new FrontFixture();
        var host = f.SignedIn("Able");
        FrontFixture.Client(host).ConnectUsingSettings();
        f.StepUntil(() => FrontFixture.Client(host).IsConnectedAndReady, "connected");
        FrontFixture.Client(host).CreateRoom("Short", new RoomOptions { MaxPlayers = 2 });
        var w = f.InMenu("Baker");
        var lobby = OpenLobby(f, w, join: true);
        f.StepUntil(() => lobby.roomListEntries.Count == 1, "one entry");
        FrontFixture.Client(host).LeaveRoom();
        f.StepUntil(() => lobby.roomListEntries.Count == 0, "no entries");
        Assert.True(w.Log.Contains("Room list update...0"));
        // An empty list says so and what to do; REFRESH draws the latest list again, still empty.
        Assert.Equal(Lobby.NoRoomsText, lobby.emptyText!.text);
        w.Run(lobby.BtnRefreshRoomList);
        Assert.Equal(Lobby.NoRoomsText, lobby.emptyText.text);
        FrontFixture.Client(host).CreateRoom("Again", new RoomOptions { MaxPlayers = 2 });
        f.StepUntil(() => lobby.roomListEntries.Count == 1, "the new room");
        Assert.Equal("", lobby.emptyText.text);
    }

    [Fact]
    public void A_refused_room_takes_the_overlay_down_again()
    {
        using var f = new FrontFixture();
        var w = f.InMenu();
        var lobby = OpenLobby(f, w, join: true);
        // The name belongs to no room, so the overlay goes up with the request and must come down
        // when the refusal arrives, with the player still in the lobby scene.
        w.Run(() => lobby.JoinRoom("Nowhere"));
        Assert.True(lobby.loadingOverlay!.activeSelf);
        f.StepUntil(() => !lobby.loadingOverlay.activeSelf, "the overlay gone");
        Assert.Equal("Lobby", w.activeSceneName);
        // The player reads why, in the server's words.
        Assert.Equal("There is no room named 'Nowhere'.", lobby.statusText!.text);
    }

    [Fact]
    public void A_room_the_server_has_no_place_for_is_refused_with_its_reason_on_the_form()
    {
        // With no rooms allowed, players can still connect and fill in the form, and it is the
        // creation that is refused.
        using var f = new FrontFixture(new RoomServiceOptions { MaxRooms = 0 });
        var w = f.InMenu();
        var lobby = OpenLobby(f, w);
        w.Run(lobby.BtnCreateGame);
        f.StepUntil(() => !lobby.loadingOverlay!.activeSelf, "the overlay gone");
        Assert.Equal("The server has no room for another room.", lobby.statusText!.text);
        // Trying again starts from a clean line.
        w.Run(lobby.BtnCreateGame);
        // Checked before another frame runs, so the old reason is cleared by the button and not by
        // the second answer.
        Assert.Equal("", lobby.statusText.text);
    }

    [Fact]
    public void A_full_server_says_so_on_the_menu_and_the_menu_gets_in_when_a_place_frees()
    {
        using var f = new FrontFixture(new RoomServiceOptions { MaxPeers = 1 });
        var first = f.InMenu("Able");
        var w = f.SignedIn("Baker");
        w.LoadSceneImmediate(FrontendScenes.Menu);
        f.StepUntil(() => FrontFixture.Client(w).LastDisconnectCause == DisconnectCause.MaxCcuReached, "refused");
        f.Step();
        var status = w.FindObjectOfType<ProfileStrip>()!.connectionText!.text;
        Assert.StartsWith("OFFLINE: The server is full", status);
        Assert.False(FrontFixture.Menu(w).createButton!.interactable);

        // The first player goes; the menu asks again a little later and is let in. Before it asks, the
        // program looks at its servers (a copy whose servers went away with another copy starts its own).
        var app = (HeadlessPlatformApp)w.Run(() => PlatformApp.Current);
        int looked = app.RestoreRequests;
        first.Run(() => FrontFixture.Client(first).Disconnect());
        f.Wait(MainMenu.ReconnectDelay + 1);
        Assert.True(FrontFixture.Client(w).IsConnectedAndReady);
        Assert.Equal(looked + 1, app.RestoreRequests);
        Assert.True(FrontFixture.Menu(w).createButton!.interactable);
        Assert.Equal("ONLINE", w.FindObjectOfType<ProfileStrip>()!.connectionText!.text);
    }
}
