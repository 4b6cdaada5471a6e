namespace Ironvale.Server;

/// <summary>One client connection as the room service keeps it: where it is (lobby, room), and its flood and strike counts.</summary>
internal sealed class RoomPeer
{
    public required int Id;
    public required Ironvale.Protocol.IPeerLink Link;
    public bool Ready;
    public bool Closed;
    public string AppVersion = "";
    public string NickName = "";
    // Presented the server's bot key in its hello: the server counts it as a bot, and nothing else does.
    public bool IsBot;
    public bool InLobby;
    // A new room's name is with the fleet's directory; the answer completes the request.
    public bool Claiming;
    public ServedRoom? Room;
    public int Actor;
    public double Tokens;
    public double LastRefill;
    public double Strikes;
    public double LastStrike;
    // When the hello deadline started: at the first tick that saw the peer, so that a transport
    // whose clock lags behind the ticks (the in-memory one between frames) cannot start it late.
    public double ConnectedAt = double.NaN;
    public string Address = "";
    public double LastRoomList = double.NegativeInfinity;
    public bool RoomListWanted;
    // A lobby that asked for pages: what it asked for, and the page it was last sent (kept current by changes).
    public Ironvale.Protocol.RoomQuery? Query;
    public int PageOffset;
    public int PageSize;
    public int PageTotal = -1;
    // A server of the fleet this client said it could not reach, and until when that holds.
    public string Unreachable = "";
    public double UnreachableUntil;
    public List<Ironvale.Protocol.ListedRoom> Page = new();
    // A create or join that came before the client proved its address, answered once it has.
    public byte[]? HeldRoomRequest;
}
