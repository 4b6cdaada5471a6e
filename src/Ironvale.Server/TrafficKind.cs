using Ironvale.Protocol;

namespace Ironvale.Server;

/// <summary>What the server's outgoing bytes are spent on, as the metrics page breaks them down.</summary>
public enum TrafficKind
{
    /// <summary>State snapshots of views (soldiers, player handlers, the rules).</summary>
    Stream,
    Rpc,
    /// <summary>Networked creation and destruction of objects, the joiner's cache included.</summary>
    Objects,
    /// <summary>Room events: joined, participants entering and leaving, master, open flag, properties, level loads.</summary>
    Room,
    /// <summary>Lobby membership and room lists.</summary>
    Lobby,
    /// <summary>Welcome, refusals and failed operations.</summary>
    Session,
}

/// <summary>Which <see cref="TrafficKind"/> a server message belongs to, by its first byte.</summary>
public static class TrafficKinds
{
    public static readonly TrafficKind[] All = Enum.GetValues<TrafficKind>();

    public static TrafficKind Of(ReadOnlySpan<byte> packet) => packet.IsEmpty ? TrafficKind.Session : (MessageKind)packet[0] switch
    {
        MessageKind.StreamRelay => TrafficKind.Stream,
        MessageKind.RpcRelay => TrafficKind.Rpc,
        MessageKind.InstantiateRelay or MessageKind.DestroyRelay => TrafficKind.Objects,
        MessageKind.JoinedRoom or MessageKind.PlayerEntered or MessageKind.PlayerLeft or MessageKind.MasterChanged
            or MessageKind.RoomOpenChanged or MessageKind.RoomPropertiesChanged or MessageKind.LevelRelay or MessageKind.LeftRoom => TrafficKind.Room,
        MessageKind.JoinedLobby or MessageKind.LeftLobby or MessageKind.RoomList or MessageKind.RoomListPage or MessageKind.RoomListChanges => TrafficKind.Lobby,
        _ => TrafficKind.Session,
    };

    public static string Label(TrafficKind kind) => kind switch
    {
        TrafficKind.Stream => "stream",
        TrafficKind.Rpc => "rpc",
        TrafficKind.Objects => "objects",
        TrafficKind.Room => "room",
        TrafficKind.Lobby => "lobby",
        _ => "session",
    };
}
