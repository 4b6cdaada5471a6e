namespace Ironvale.Protocol;

/// <summary>Adds or changes room properties; the keys the room was created with stay as they were.</summary>
public readonly record struct SetRoomPropertiesMessage(IReadOnlyDictionary<string, object> Properties) : IMessage<SetRoomPropertiesMessage>
{
    public static MessageKind Kind => MessageKind.SetRoomProperties;

    public PacketWriter Write(PacketWriter w)
    {
        w.Kind(Kind);
        PropertyCodec.Write(w, Properties);
        return w;
    }

    public static SetRoomPropertiesMessage Read(scoped ref PacketReader r)
    {
        var m = new SetRoomPropertiesMessage(PropertyCodec.Read(ref r));
        r.EndOfPacket();
        return m;
    }
}
