using Ironvale.Platform.Network;
using Ironvale.Platform.UI;
using Ironvale.Protocol;

namespace Brennic.Ironvale;

/// <summary>
/// The matchmaking panel: keeps the connection and the lobby up while it is shown, creates a room from
/// the form (mode, map, size, limits, bots, name) and lists the open rooms best first with their mode, map and
/// seats (<see cref="RoomListing"/>), joining one when its entry is clicked. The server sends the list a
/// page at a time, filtered by the mode and map chosen here, with how many rooms match in all.
/// </summary>
public sealed class Lobby : NetworkBehaviour
{
    public InputField? roomName;
    public Dropdown? ddGameMode;
    public Dropdown? ddPlayerCount;
    public Dropdown? ddScoreLimit;
    public Dropdown? ddTimeLimit;
    public Dropdown? ddMap;
    /// <summary>None, or the skill of the bots that fill the seats nobody takes (see <see cref="BotRoomProperties"/>).</summary>
    public Dropdown? ddBots;
    /// <summary>Whether players can join the match once it runs (see <see cref="JoinInProgress"/>); follows the bots choice until changed.</summary>
    public Dropdown? ddJoinInProgress;

    public static readonly string[] JoinInProgressChoices = { "JOIN IN PROGRESS: OFF", "JOIN IN PROGRESS: ON" };
    public UIRect? listContentHolder;
    public Button? roomListItem;
    public Button? joinButton;
    public Button? createButton;
    public GameObject? loadingOverlay;
    /// <summary>Why the last request came to nothing: a refused room or a lost connection, in the server's words.</summary>
    public Text? statusText;
    /// <summary>Over the empty room list: that there is none, and what to do instead.</summary>
    public Text? emptyText;
    /// <summary>The round trip to the room server, beside the room list.</summary>
    public Text? pingText;
    public GameObject? mapMarker0;
    public GameObject? mapMarker1;
    public GameObject? mapMarker2;
    public List<GameObject> roomListEntries = new();
    /// <summary>How many open rooms the filters let through, and which of them the list shows.</summary>
    public Text? roomCountText;
    public Button? modeFilterButton;
    public Button? mapFilterButton;
    public Button? prevPageButton;
    public Button? nextPageButton;
    /// <summary>The mode and map the list is filtered on (-1: any), as the mode dropdown and map buttons number them.</summary>
    public int filterMode = -1;
    public int filterMap = -1;
    /// <summary>Where the page shown starts among the rooms that match.</summary>
    public int pageStart;
    public string nextLevel = "";
    public int selectedMap;

    protected override void Awake() => Network.AutomaticallySyncScene = true;

    protected override void OnEnable()
    {
        // Callbacks reach every active NetworkBehaviour, so being shown is being registered.
        Say("");
        // The query first: the lobby that Connect joins asks the server for it.
        filterMode = filterMap = -1;
        pageStart = 0;
        AskForRooms();
        Connect();
        if (joinButton != null) joinButton.interactable = false;
        if (roomListItem != null) roomListItem.gameObject.SetActive(false);
        if (roomName != null) roomName.text = RandomRoomName();
        ClearEntries();
        if (emptyText != null) emptyText.text = "";
        GameModeChanged();
        BotsChanged();
        if (loadingOverlay != null) loadingOverlay.SetActive(false);
        SelectMap(0);
    }

    /// <summary>
    /// With a connection already up no OnConnectedToMaster need follow, so the lobby is joined
    /// directly. Otherwise the create button stays disabled until that callback.
    /// </summary>
    public void Connect()
    {
        if (Network.IsConnected)
        {
            JoinLobby();
            return;
        }
        Network.GameVersion = MainMenu.AppVersion;
        Network.ConnectUsingSettings();
        if (createButton != null) createButton.interactable = false;
    }

    private void JoinLobby()
    {
        if (!Network.IsConnectedAndReady)
        {
            // Connected but not yet ready: tries again every two seconds until requests can be
            // sent.
            Invoke(nameof(JoinLobby), 2f);
            return;
        }
        // A client already in a lobby or room skips the join but still gets its create button
        // back.
        if (!Network.InLobby && !Network.InRoom) Network.JoinLobby();
        if (createButton != null) createButton.interactable = true;
    }

    /// <summary>
    /// These names are the keys of LobbyLevels.ModeSuffixes; a name missing there gets an empty
    /// suffix and so the TDM scene.
    /// </summary>
    public static string GetGameMode(int index) => index switch
    {
        1 => "Elimination",
        2 => "SearchAndDestroy",
        _ => "TDM",
    };

    /// <summary>
    /// Indexes 1 to 4 give 4, 6, 8 and 10 players; anything else gives 2.
    /// </summary>
    public static int GetPlayerCount(int index) => index is >= 1 and <= 4 ? 2 * index + 2 : 2;

    public static int GetScoreLimit(int index) => index switch
    {
        1 => 20,
        2 => 30,
        3 => 50,
        _ => 10,
    };

    public static float GetTimeLimit(int index) => index switch
    {
        1 => 600f,
        2 => 900f,
        3 => 1200f,
        _ => 300f,
    };

    public string GetMap() => LobbyLevels.MapName(selectedMap);

    public void GameModeChanged()
    {
        // Only the dropdown is locked for SearchAndDestroy; BtnCreateGame still sends the score
        // limit it shows.
        if (ddScoreLimit != null) ddScoreLimit.interactable = GetGameMode(ddGameMode?.value ?? 0) != "SearchAndDestroy";
    }

    /// <summary>A room with bots takes players while its match runs, unless the player says otherwise.</summary>
    public void BotsChanged()
    {
        if (ddJoinInProgress != null) ddJoinInProgress.value = JoinInProgress.DefaultFor(BotRoomProperties.SkillOfChoice(ddBots?.value ?? 0)) ? 1 : 0;
    }

    /// <summary>
    /// An id outside 0 to 2 turns all markers off, while LobbyLevels.MapName falls back to the
    /// first map.
    /// </summary>
    public void SelectMap(int id)
    {
        selectedMap = id;
        var markers = new[] { mapMarker0, mapMarker1, mapMarker2 };
        for (int i = 0; i < markers.Length; i++)
            if (markers[i] != null) markers[i]!.SetActive(i == id);
    }

    public void BtnCreateGame()
    {
        string name = roomName?.text ?? "";
        if (name.Length == 0) name = RandomRoomName();
        string mode = GetGameMode(ddGameMode?.value ?? 0);
        string scene = LobbyLevels.SceneFor(selectedMap, mode);
        int maxPlayers = GetPlayerCount(ddPlayerCount?.value ?? 0);
        int scoreLimit = GetScoreLimit(ddScoreLimit?.value ?? 0);
        float timeLimit = GetTimeLimit(ddTimeLimit?.value ?? 0);
        nextLevel = scene;
        Say("");
        var options = new RoomOptions { MaxPlayers = maxPlayers, IsOpen = true };
        options.CustomRoomProperties["time_limit"] = timeLimit;
        options.CustomRoomProperties["score_limit"] = scoreLimit;
        // The room browser shows what a room plays.
        RoomListing.Describe(options, mode, GetMap());
        var bots = BotRoomProperties.SkillOfChoice(ddBots?.value ?? 0);
        BotRoomProperties.Ask(options, bots);
        JoinInProgress.Ask(options, ddJoinInProgress != null ? ddJoinInProgress.value == 1 : JoinInProgress.DefaultFor(bots));
        Network.CreateRoom(name + "-" + mode, options);
        if (loadingOverlay != null) loadingOverlay.SetActive(true);
    }

    public void JoinRoom(string name)
    {
        Say("");
        Network.JoinRoom(name);
        if (loadingOverlay != null) loadingOverlay.SetActive(true);
    }

    public void BtnJoinGame() { }

    /// <summary>
    /// The rooms the list asks the server for: those of the chosen mode and map, from <see cref="pageStart"/>;
    /// closed ones too, as every update carries them and the list leaves them out itself.
    /// </summary>
    public RoomQuery ListQuery()
        => RoomQuery.Open((RoomListing.ModeKey, filterMode < 0 ? null : GetGameMode(filterMode)), (RoomListing.MapKey, filterMap < 0 ? null : GetMapName(filterMap)))
            with { WithClosed = true };

    private static string GetMapName(int map) => LobbyLevels.MapName(map);

    private void AskForRooms()
    {
        Network.Client.QueryRoomList(ListQuery(), pageStart);
        UpdateFilterCaptions();
    }

    /// <summary>Any mode, then each mode in turn.</summary>
    public void BtnFilterMode()
    {
        filterMode = filterMode >= 2 ? -1 : filterMode + 1;
        pageStart = 0;
        AskForRooms();
    }

    /// <summary>Any map, then each map in turn.</summary>
    public void BtnFilterMap()
    {
        filterMap = filterMap >= 2 ? -1 : filterMap + 1;
        pageStart = 0;
        AskForRooms();
    }

    public void BtnNextPage()
    {
        var client = Network.Client;
        if (client.RoomListOffset + client.RoomList.Count >= client.RoomListTotal) return;
        pageStart = client.RoomListOffset + client.RoomList.Count;
        AskForRooms();
    }

    public void BtnPrevPage()
    {
        var client = Network.Client;
        if (client.RoomListOffset == 0) return;
        pageStart = Math.Max(0, client.RoomListOffset - Math.Max(client.RoomList.Count, client.RoomPageSize));
        AskForRooms();
    }

    private void UpdateFilterCaptions()
    {
        if (modeFilterButton?.GetComponentInChildren<Text>() is { } mode)
            mode.text = "MODE: " + (filterMode < 0 ? "ANY" : RoomListing.ModeTitle(GetGameMode(filterMode)));
        if (mapFilterButton?.GetComponentInChildren<Text>() is { } map)
            map.text = "MAP: " + (filterMap < 0 ? "ANY" : LobbyLevels.MapTitles[filterMap]);
    }

    /// <summary>"128 ROOMS  21-40": the rooms that match, and which of them the page shows when there are more than one page.</summary>
    public static string CountCaption(int total, int offset, int shown)
        => $"{total} ROOM{(total == 1 ? "" : "S")}" + (shown > 0 && shown < total ? $"  {offset + 1}-{offset + shown}" : "");

    private void ShowCount()
    {
        var client = Network.Client;
        if (roomCountText != null) roomCountText.text = CountCaption(client.RoomListTotal, client.RoomListOffset, client.RoomList.Count);
        if (prevPageButton != null) prevPageButton.interactable = client.RoomListOffset > 0;
        if (nextPageButton != null) nextPageButton.interactable = client.RoomListOffset + client.RoomList.Count < client.RoomListTotal;
    }

    public const string NoRoomsText = "No open rooms — create one";

    /// <summary>
    /// REFRESH: the list as the server last sent it, drawn again; out of the lobby it joins it again,
    /// and without a connection it tries to connect again.
    /// </summary>
    public void BtnRefreshRoomList()
    {
        var client = Network.Client;
        switch (client.State)
        {
            case ClientState.InLobby:
                // The server keeps the page current by itself; asking again gets it whole.
                AskForRooms();
                OnRoomListUpdate(client.RoomList.ToList());
                break;
            case ClientState.ConnectedToMaster: JoinLobby(); break;
            case ClientState.Disconnected:
                Say("Connecting...");
                PlatformApp.RestoreServers();
                if (!Network.ConnectUsingSettings()) Say("No connection to the room server.");
                break;
        }
    }

    protected override void Update()
    {
        if (pingText == null) return;
        int ms = Network.Client.RoundTripMs;
        pingText.text = Network.IsConnected && ms > 0 ? "PING " + ms.ToString(System.Globalization.CultureInfo.InvariantCulture) + " MS" : "";
    }

    protected override void OnConnectedToMaster()
    {
        if (createButton != null) createButton.interactable = true;
        JoinLobby();
    }

    /// <summary>
    /// A disconnect the client asked for shows no message; any other shows the server's reason, or
    /// a general line when there is none. Both buttons lock, since neither request can work without
    /// a connection.
    /// </summary>
    protected override void OnDisconnected(DisconnectCause cause)
    {
        Debug.Log(cause);
        if (loadingOverlay != null) loadingOverlay.SetActive(false);
        if (cause != DisconnectCause.DisconnectByClientLogic)
            Say(Network.Client.DisconnectReason.Length > 0 ? "No connection: " + Network.Client.DisconnectReason : "No connection to the room server.");
        if (createButton != null) createButton.interactable = false;
        if (joinButton != null) joinButton.interactable = false;
    }

    protected override void OnRoomListUpdate(List<RoomInfo> roomList)
    {
        Debug.Log("Room list update..." + roomList.Count);
        ShowCount();
        ClearEntries();
        if (emptyText != null) emptyText.text = roomList.Count == 0 ? NoRoomsText : "";
        if (roomList.Count == 0 || roomListItem == null) return;
        var template = roomListItem.gameObject;
        template.SetActive(true);
        var rows = RoomListing.Rank(roomList);
        var entryRect = template.GetComponent<UIRect>();
        if (listContentHolder != null && entryRect != null)
            listContentHolder.height = (entryRect.height + 10f) * rows.Count;
        foreach (var room in rows)
        {
            var entry = Instantiate(template, template.transform.parent);
            if (entry == null) continue;
            var row = entry.GetComponent<RoomListRow>();
            if (row != null) row.Show(room);
            else if (entry.GetComponentInChildren<Text>() is { } label) label.text = room.RoomName;
            string name = room.RoomName;
            entry.GetComponent<Button>()?.onClick.AddListener(() => JoinRoom(name));
            roomListEntries.Add(entry);
        }
        template.SetActive(false);
    }

    protected override void OnJoinedRoom()
    {
        Debug.Log("Joined room " + (Network.CurrentRoom?.Name ?? ""));
        if (Network.IsMasterClient) Network.LoadLevel(LobbyLevels.Playable(nextLevel, gameObject.world.Content));
    }

    // Without these the overlay would stay up for good after a refused name or a full room.
    protected override void OnCreateRoomFailed(short returnCode, string message) => RoomRefused(message);

    protected override void OnJoinRoomFailed(short returnCode, string message) => RoomRefused(message);

    /// <summary>
    /// Shared end of both refusals: lifts the overlay raised with the request, so the player can
    /// read the message and try again.
    /// </summary>
    private void RoomRefused(string message)
    {
        Debug.Log("Room refused: " + message);
        if (loadingOverlay != null) loadingOverlay.SetActive(false);
        Say(message);
    }

    private void Say(string message)
    {
        if (statusText != null) statusText.text = message;
    }

    private void ClearEntries()
    {
        foreach (var entry in roomListEntries) Destroy(entry);
        roomListEntries = new List<GameObject>();
    }

    private static string RandomRoomName() => "Room " + Rand.Range(1000, 9999);
}
