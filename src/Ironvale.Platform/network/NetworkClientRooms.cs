using Ironvale.Platform.Engine;
using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>The lobby and the room: requests, the room list, the participants, the master and the room's level.</summary>
public sealed partial class NetworkClient
{
    // Where the client is once the link is ready: connected, in or joining the lobby, joining, in or leaving a room.
    private ClientState session = ClientState.ConnectedToMaster;
    // Where a room request that fails leaves the client.
    private ClientState beforeRequest;
    // Back in the lobby on the server a redirect led to: for the game it never left.
    private bool quietLobby;
    private string? holdForScene;

    public int LocalActorNumber { get; private set; }

    public int MasterActorNumber { get; private set; }

    public bool IsMasterClient => InRoom && MasterActorNumber == LocalActorNumber;

    public Participant? MasterClient => CurrentRoom?.GetPlayer(MasterActorNumber);

    public NetworkRoom? CurrentRoom { get; private set; }

    /// <summary>Participants of the current room by actor number, the local one included.</summary>
    public Participant[] PlayerList => CurrentRoom?.players.Values.ToArray() ?? Array.Empty<Participant>();

    public Participant[] PlayerListOthers => PlayerList.Where(p => !p.IsLocal).ToArray();

    /// <summary>The latest room list from the lobby: the page the lobby looks at, in the browser's order.</summary>
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = Array.Empty<RoomInfo>();

    /// <summary>How many rooms the lobby's query matches in all, of which <see cref="RoomList"/> is one page.</summary>
    public int RoomListTotal { get; private set; }

    /// <summary>Where the page in <see cref="RoomList"/> starts among all matching rooms.</summary>
    public int RoomListOffset { get; private set; }

    /// <summary>The rooms the lobby asks for; every lobby the client joins asks for them, from the first page.</summary>
    public RoomQuery RoomQuery { get; private set; } = RoomQuery.All;

    /// <summary>Rooms asked for per page (the server sends fewer when they would not fit one datagram).</summary>
    public int RoomPageSize { get; set; } = 20;

    private int pageOffset;
    private List<ListedRoom> page = new();

    // ---- requests ----

    public bool JoinLobby()
    {
        if (State != ClientState.ConnectedToMaster) return Refuse("JoinLobby");
        session = ClientState.JoiningLobby;
        // The query joins the lobby: its first answer is the first page, not the whole list.
        SendRoomQuery();
        return true;
    }

    /// <summary>
    /// Asks for the page of rooms that <paramref name="query"/> picks starting at <paramref name="offset"/>;
    /// the page, and then its changes, arrive as room list updates. Kept for every lobby joined after.
    /// </summary>
    public bool QueryRoomList(RoomQuery query, int offset = 0)
    {
        try { new RoomListQueryMessage(query, Math.Max(0, offset), (byte)Math.Clamp(RoomPageSize, 1, RoomListPageMessage.MaxRooms)).Write(new PacketWriter()); }
        catch (ArgumentException e)
        {
            World.Log.Write(LogLevel.Error, $"QueryRoomList: {e.Message}");
            return false;
        }
        RoomQuery = query;
        pageOffset = Math.Max(0, offset);
        if (State == ClientState.InLobby) SendRoomQuery();
        return true;
    }

    private void SendRoomQuery()
        => SendReliable(W(new RoomListQueryMessage(RoomQuery, pageOffset, (byte)Math.Clamp(RoomPageSize, 1, RoomListPageMessage.MaxRooms))));

    /// <summary>
    /// Asks the server to put the player in the best open room with a free seat that
    /// <paramref name="query"/> picks, wherever in the fleet it is; the game hears a join, or a failed
    /// join with <see cref="FailureCode.RoomNotFound"/> when there is no such room.
    /// </summary>
    public bool QuickPlay(RoomQuery query)
    {
        if (State is not (ClientState.ConnectedToMaster or ClientState.InLobby)) return Refuse("QuickPlay");
        try { W(new QuickPlayMessage(localPlayer.NickName, query)); }
        catch (ArgumentException e)
        {
            World.Log.Write(LogLevel.Error, $"QuickPlay: {e.Message}");
            return false;
        }
        SendRoomRequest(OperationKind.JoinRoom);
        return true;
    }

    public bool LeaveLobby()
    {
        if (State != ClientState.InLobby) return Refuse("LeaveLobby");
        SendReliable(W(new LeaveLobbyMessage()));
        return true;
    }

    public bool CreateRoom(string? roomName, RoomOptions? options = null)
    {
        if (State is not (ClientState.ConnectedToMaster or ClientState.InLobby)) return Refuse("CreateRoom");
        options ??= new RoomOptions();
        try
        {
            W(new CreateRoomMessage(localPlayer.NickName, roomName ?? "", options.MaxPlayers, options.IsOpen,
                options.CustomRoomProperties, options.CustomRoomPropertiesForLobby));
        }
        catch (ArgumentException e)
        {
            World.Log.Write(LogLevel.Error, $"CreateRoom: {e.Message}");
            return false;
        }
        SendRoomRequest(OperationKind.CreateRoom);
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        if (State is not (ClientState.ConnectedToMaster or ClientState.InLobby)) return Refuse("JoinRoom");
        try { W(new JoinRoomMessage(localPlayer.NickName, roomName ?? "")); }
        catch (ArgumentException e)
        {
            World.Log.Write(LogLevel.Error, $"JoinRoom: {e.Message}");
            return false;
        }
        SendRoomRequest(OperationKind.JoinRoom);
        return true;
    }

    private void SendRoomRequest(OperationKind kind)
    {
        beforeRequest = State;
        session = ClientState.Joining;
        connection.SendRoomRequest(writer.Span, kind);
    }

    public bool LeaveRoom()
    {
        if (State != ClientState.InRoom) return Refuse("LeaveRoom");
        session = ClientState.Leaving;
        SendReliable(W(new LeaveRoomMessage()));
        return true;
    }

    internal void SetRoomOpen(bool open)
    {
        var room = CurrentRoom;
        if (room == null || !InRoom) return;
        if (!IsMasterClient)
        {
            World.Log.Write(LogLevel.Warning, "Only the master client can open or close the room.");
            return;
        }
        if (room.isOpen == open) return;
        room.isOpen = open;
        SendReliable(W(new SetRoomOpenMessage(open)));
    }

    internal void SetRoomStatus(RoomStatus status)
    {
        var room = CurrentRoom;
        if (room == null || !InRoom || !IsMasterClient || room.reportedStatus == status) return;
        room.reportedStatus = status;
        SendReliable(W(new SetRoomStatusMessage(status)));
    }

    internal void SetRoomProperties(IReadOnlyDictionary<string, object> change)
    {
        if (CurrentRoom == null || !InRoom || change.Count == 0) return;
        try { W(new SetRoomPropertiesMessage(change)); }
        catch (ArgumentException e)
        {
            World.Log.Write(LogLevel.Error, $"SetRoomProperties: {e.Message}");
            return;
        }
        SendReliable(writer);
    }

    /// <summary>Loads a level; the master client's load is followed by the whole room.</summary>
    public void LoadLevel(string sceneName)
    {
        if (InRoom && IsMasterClient) SendReliable(W(new LoadLevelMessage(sceneName)));
        LoadLevelHolding(sceneName);
    }

    private void LoadLevelHolding(string sceneName)
    {
        World.LoadScene(sceneName);
        if (World.IsSceneLoadPending) holdForScene = sceneName;
    }

    // ---- answers ----

    private void OnJoinedLobby(JoinedLobbyMessage _)
    {
        if (quietLobby)
        {
            quietLobby = false;
            return;
        }
        if (session == ClientState.JoiningLobby) session = ClientState.InLobby;
        Callback(b => b.OnJoinedLobby());
    }

    private void OnLeftLobby(LeftLobbyMessage _)
    {
        if (session == ClientState.InLobby) session = ClientState.ConnectedToMaster;
        Callback(b => b.OnLeftLobby());
    }

    private void OnRoomList(RoomListMessage message) => ShowPage(message.Rooms.ToList(), message.Rooms.Count, 0);

    private void OnRoomListPage(RoomListPageMessage message) => ShowPage(message.Rooms.ToList(), message.Total, message.Offset);

    private void OnRoomListChanges(RoomListChangesMessage message) => ShowPage(message.ApplyTo(page), message.Total, RoomListOffset);

    private void ShowPage(List<ListedRoom> rooms, int total, int offset)
    {
        page = rooms;
        RoomListTotal = total;
        RoomListOffset = offset;
        var list = rooms.Select(room => new RoomInfo(room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen, room.LobbyProperties, room.Status)).ToList();
        RoomList = list;
        Callback(b => b.OnRoomListUpdate(list));
    }

    private void OnJoinedRoom(JoinedRoomMessage joined)
    {
        var room = new NetworkRoom(this, joined.RoomName, joined.MaxPlayers, joined.IsOpen,
            new Dictionary<string, object>(joined.Properties ?? new Dictionary<string, object>(), StringComparer.Ordinal));
        int local = joined.LocalActor;
        localPlayer.ActorNumber = local;
        foreach (var p in joined.Participants)
        {
            room.players[p.Actor] = p.Actor == local ? localPlayer : new Participant(this, p.Actor, p.NickName, isLocal: false, p.IsBot);
            if (p.Actor != local) continue;
            localPlayer.NickName = p.NickName;
            localPlayer.IsBot = p.IsBot;
        }
        connection.RoomRequestAnswered();
        CurrentRoom = room;
        LocalActorNumber = local;
        MasterActorNumber = joined.MasterActor;
        ResetLocalViewIds();
        session = ClientState.InRoom;
        if (joined.Created) Callback(b => b.OnCreatedRoom());
        Callback(b => b.OnJoinedRoom());
        string level = joined.Level;
        if (level.Length > 0 && Settings.AutomaticallySyncScene && level != World.activeSceneName) LoadLevelHolding(level);
    }

    private void OnOperationFailed(OperationFailedMessage failed) => RoomRequestFailed(failed.Operation, failed.Code, failed.Reason);

    private void RoomRequestFailed(OperationKind op, FailureCode code, string reason)
    {
        if (State == ClientState.Joining)
        {
            session = beforeRequest == ClientState.InLobby ? ClientState.InLobby : ClientState.ConnectedToMaster;
            if (connection.RequestWasRedirected && session == ClientState.InLobby)
            {
                // The lobby the game was in is on the server it left; this one lists the same rooms.
                quietLobby = true;
                SendRoomQuery();
            }
        }
        connection.RoomRequestAnswered();
        World.Log.Write(LogLevel.Warning, $"{op} failed: {reason}");
        if (op == OperationKind.CreateRoom) Callback(b => b.OnCreateRoomFailed((short)code, reason));
        else Callback(b => b.OnJoinRoomFailed((short)code, reason));
    }

    /// <summary>The room lives, or was placed, on another server of the fleet; the game sees only its create or join.</summary>
    private void OnRedirect(RedirectMessage redirect)
    {
        if (State != ClientState.Joining) { Drop($"redirect for '{redirect.RoomName}' that answers no request"); return; }
        string? wrong = connection.Redirect(redirect, out bool tooOften);
        if (wrong != null) { Drop(wrong); return; }
        if (tooOften)
        {
            RoomRequestFailed(redirect.Operation, FailureCode.InvalidRequest, $"Room '{redirect.RoomName}' was passed on from server to server too often.");
            return;
        }
        // What the old server had still queued for us is of no use on the new one.
        pending.Clear();
    }

    private void OnLeftRoom(LeftRoomMessage _)
    {
        ClearRoom();
        session = ClientState.ConnectedToMaster;
        Callback(b => b.OnLeftRoom());
        Callback(b => b.OnConnectedToMaster());
    }

    // ---- the room's own messages ----

    private void OnPlayerEntered(PlayerEnteredMessage entered)
    {
        var room = CurrentRoom!;
        int actor = entered.Actor;
        if (actor <= 0 || room.players.ContainsKey(actor)) { Drop($"participant #{actor} entered twice"); return; }
        var p = new Participant(this, actor, entered.NickName, isLocal: false, entered.IsBot);
        room.players[actor] = p;
        streams.KeyframesForAll(views.Values);
        Callback(b => b.OnPlayerEnteredRoom(p));
    }

    private void OnPlayerLeft(PlayerLeftMessage left)
    {
        int actor = left.Actor;
        if (actor == LocalActorNumber || !CurrentRoom!.players.Remove(actor, out var p)) return;
        DestroyObjectsOf(actor);
        Callback(b => b.OnPlayerLeftRoom(p));
    }

    private void OnMasterChanged(MasterChangedMessage changed)
    {
        var master = CurrentRoom!.GetPlayer(changed.Actor);
        if (master == null) { Drop($"master switch to unknown participant #{changed.Actor}"); return; }
        MasterActorNumber = changed.Actor;
        Callback(b => b.OnMasterClientSwitched(master));
    }

    private void OnLevel(LevelRelayMessage level)
    {
        if (level.Sender != MasterActorNumber) { Drop($"level load from #{level.Sender}, who is not the master client"); return; }
        if (Settings.AutomaticallySyncScene) LoadLevelHolding(level.Scene);
    }

    private void ClearRoom()
    {
        if (CurrentRoom != null) DestroyRoomObjects();
        CurrentRoom = null;
        LocalActorNumber = 0;
        MasterActorNumber = 0;
        localPlayer.ActorNumber = 0;
        foreach (var view in views.Values)
        {
            view.streamState.ForgetReceived();
            view.streamState.ForgetSent();
        }
    }
}
