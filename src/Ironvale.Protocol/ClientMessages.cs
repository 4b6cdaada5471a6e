using System.Numerics;

namespace Ironvale.Protocol;

/// <summary>Encoders of the requests a client sends to the room server.</summary>
public static class ClientMessages
{
    public static PacketWriter Hello(PacketWriter w, string appVersion, string nickName)
        => w.Kind(MessageKind.Hello).Int(ProtocolVersion.Current).String(appVersion).String(nickName);

    public static PacketWriter Simple(PacketWriter w, MessageKind kind) => w.Kind(kind);

    /// <summary>The nickname travels with the request: it may be set after connecting, and it is what the room shows.</summary>
    public static PacketWriter CreateRoom(PacketWriter w, string nickName, string name, int maxPlayers, bool isOpen,
        IReadOnlyDictionary<string, object>? properties, IReadOnlyCollection<string>? lobbyKeys)
    {
        w.Kind(MessageKind.CreateRoom).String(nickName).String(name).Byte((byte)Math.Clamp(maxPlayers, 0, 255)).Bool(isOpen);
        PropertyCodec.Write(w, properties);
        PropertyCodec.WriteKeys(w, lobbyKeys);
        return w;
    }

    public static PacketWriter JoinRoom(PacketWriter w, string nickName, string name) => w.Kind(MessageKind.JoinRoom).String(nickName).String(name);

    public static PacketWriter SetRoomOpen(PacketWriter w, bool open) => w.Kind(MessageKind.SetRoomOpen).Bool(open);

    /// <summary>Adds or changes room properties; the keys the room was created with stay as they were.</summary>
    public static PacketWriter SetRoomProperties(PacketWriter w, IReadOnlyDictionary<string, object> properties)
    {
        w.Kind(MessageKind.SetRoomProperties);
        PropertyCodec.Write(w, properties);
        return w;
    }

    public static PacketWriter Rpc(PacketWriter w, int viewId, RelayTarget target, int targetActor, string method, IReadOnlyList<object> args)
    {
        w.Kind(MessageKind.Rpc).Int(viewId).Byte((byte)target).Int(targetActor).String(method);
        ValueCodec.WriteList(w, args);
        return w;
    }

    /// <summary>A stream packet with one keyframe of one view, all values exact.</summary>
    public static PacketWriter Stream(PacketWriter w, int viewId, int sequence, IReadOnlyList<object> values)
    {
        StreamCodec.KeyframeHead(StreamCodec.Begin(w, (ushort)sequence), viewId, values.Count);
        foreach (var v in values) ValueCodec.Write(w, v);
        return w;
    }

    public static PacketWriter Instantiate(PacketWriter w, string path, Vector3 position, Quaternion rotation, IReadOnlyList<int> viewIds)
    {
        if (viewIds.Count > ProtocolLimits.MaxViewsPerInstantiation) throw new ArgumentException("Too many views in one object.");
        w.Kind(MessageKind.Instantiate).String(path).Vector3(position).Rotation(rotation).Byte((byte)viewIds.Count);
        foreach (int id in viewIds) w.Int(id);
        return w;
    }

    public static PacketWriter Destroy(PacketWriter w, int viewId) => w.Kind(MessageKind.Destroy).Int(viewId);

    public static PacketWriter LoadLevel(PacketWriter w, string scene) => w.Kind(MessageKind.LoadLevel).String(scene);
}
