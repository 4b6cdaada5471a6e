namespace Ironvale.Protocol;

/// <summary>The first byte of every packet. Client requests are below 64, server messages from 64 up.</summary>
public enum MessageKind : byte
{
    // client to server
    Hello = 1,
    JoinLobby = 2,
    LeaveLobby = 3,
    CreateRoom = 4,
    JoinRoom = 5,
    LeaveRoom = 6,
    SetRoomOpen = 7,
    Rpc = 8,
    Stream = 9,
    Instantiate = 10,
    Destroy = 11,
    LoadLevel = 12,
    SetRoomProperties = 13,
    /// <summary>The master says where its room's match stands, for the lobby's list.</summary>
    SetRoomStatus = 14,
    /// <summary>The lobby asks for one page of the room list: filtered, in the browser's order.</summary>
    RoomListQuery = 15,
    /// <summary>The lobby asks the server for the best open room to join.</summary>
    QuickPlay = 16,
    /// <summary>The server a redirect pointed to did not answer: the client is back and asks again.</summary>
    RedirectFailed = 17,

    // server to client
    Welcome = 64,
    Refused = 65,
    JoinedLobby = 66,
    LeftLobby = 67,
    RoomList = 68,
    JoinedRoom = 69,
    OperationFailed = 70,
    PlayerEntered = 71,
    PlayerLeft = 72,
    MasterChanged = 73,
    RoomOpenChanged = 74,
    RpcRelay = 75,
    StreamRelay = 76,
    InstantiateRelay = 77,
    DestroyRelay = 78,
    LevelRelay = 79,
    LeftRoom = 80,
    RoomPropertiesChanged = 81,
    /// <summary>The room asked for lives, or was placed, on another server of the fleet: go there and ask again.</summary>
    Redirect = 82,
    /// <summary>One page of the room list, with how many rooms match in all.</summary>
    RoomListPage = 83,
    /// <summary>What changed on the page a lobby is looking at since the last page or changes.</summary>
    RoomListChanges = 84,
}
