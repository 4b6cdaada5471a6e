using System.Numerics;

namespace Ironvale.Protocol;

/// <summary>Encoders of what the room server sends to its clients.</summary>
public static class ServerMessages
{
    public static PacketWriter Simple(PacketWriter w, MessageKind kind) => w.Kind(kind);

    public static PacketWriter Welcome(PacketWriter w) => w.Kind(MessageKind.Welcome).Int(ProtocolVersion.Current);

    public static PacketWriter Refused(PacketWriter w, FailureCode code, string reason)
        => w.Kind(MessageKind.Refused).Byte((byte)code).String(reason);

    public static PacketWriter OperationFailed(PacketWriter w, OperationKind op, FailureCode code, string reason)
        => w.Kind(MessageKind.OperationFailed).Byte((byte)op).Byte((byte)code).String(reason);

    /// <summary>Sends a create or join on to the server of the fleet that holds, or was given, the room.</summary>
    public static PacketWriter Redirect(PacketWriter w, OperationKind op, string roomName, string host, int port)
        => w.Kind(MessageKind.Redirect).Byte((byte)op).String(roomName).String(host).Int(port);

    public static PacketWriter RoomListHeader(PacketWriter w, int count) => w.Kind(MessageKind.RoomList).Int(count);

    public static PacketWriter RoomListEntry(PacketWriter w, string name, int playerCount, int maxPlayers, bool isOpen,
        IReadOnlyDictionary<string, object>? lobbyProperties)
    {
        w.String(name).Byte((byte)playerCount).Byte((byte)maxPlayers).Bool(isOpen);
        PropertyCodec.Write(w, lobbyProperties);
        return w;
    }

    /// <summary>Head of the room state for a participant that just came in; the participant list follows with <see cref="ParticipantEntry"/>.</summary>
    public static PacketWriter JoinedRoomHeader(PacketWriter w, bool created, string name, int maxPlayers, bool isOpen,
        IReadOnlyDictionary<string, object>? properties, int localActor, int masterActor, string level, int participantCount)
    {
        w.Kind(MessageKind.JoinedRoom).Bool(created).String(name).Byte((byte)maxPlayers).Bool(isOpen);
        PropertyCodec.Write(w, properties);
        return w.Int(localActor).Int(masterActor).String(level).Byte((byte)participantCount);
    }

    public static PacketWriter ParticipantEntry(PacketWriter w, int actor, string nickName) => w.Int(actor).String(nickName);

    public static PacketWriter PlayerEntered(PacketWriter w, int actor, string nickName)
        => w.Kind(MessageKind.PlayerEntered).Int(actor).String(nickName);

    public static PacketWriter PlayerLeft(PacketWriter w, int actor) => w.Kind(MessageKind.PlayerLeft).Int(actor);

    public static PacketWriter MasterChanged(PacketWriter w, int actor) => w.Kind(MessageKind.MasterChanged).Int(actor);

    public static PacketWriter RoomOpenChanged(PacketWriter w, bool open) => w.Kind(MessageKind.RoomOpenChanged).Bool(open);

    /// <summary>Room properties a participant added or changed, as the server accepted them.</summary>
    public static PacketWriter RoomPropertiesChanged(PacketWriter w, int sender, IReadOnlyDictionary<string, object> properties)
    {
        w.Kind(MessageKind.RoomPropertiesChanged).Int(sender);
        PropertyCodec.Write(w, properties);
        return w;
    }

    /// <summary>An RPC as the server relays it: the sender it saw, the view, then the method and arguments exactly as received.</summary>
    public static PacketWriter RpcRelay(PacketWriter w, int sender, int viewId, ReadOnlySpan<byte> methodAndArgs)
        => w.Kind(MessageKind.RpcRelay).Int(sender).Int(viewId).Bytes(methodAndArgs);

    public static PacketWriter RpcRelay(PacketWriter w, int sender, int viewId, string method, IReadOnlyList<object> args)
    {
        w.Kind(MessageKind.RpcRelay).Int(sender).Int(viewId).String(method);
        ValueCodec.WriteList(w, args);
        return w;
    }

    public static PacketWriter InstantiateRelay(PacketWriter w, int owner, string path, Vector3 position, Quaternion rotation, IReadOnlyList<int> viewIds)
    {
        w.Kind(MessageKind.InstantiateRelay).Int(owner).String(path).Vector3(position).Rotation(rotation).Byte((byte)viewIds.Count);
        foreach (int id in viewIds) w.Int(id);
        return w;
    }

    public static PacketWriter DestroyRelay(PacketWriter w, int sender, int viewId) => w.Kind(MessageKind.DestroyRelay).Int(sender).Int(viewId);

    public static PacketWriter LevelRelay(PacketWriter w, int sender, string scene) => w.Kind(MessageKind.LevelRelay).Int(sender).String(scene);
}
