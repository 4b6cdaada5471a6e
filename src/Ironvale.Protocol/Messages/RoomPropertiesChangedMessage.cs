namespace Ironvale.Protocol;

/// <summary>Room properties a participant added or changed, as the server accepted them.</summary>
public readonly record struct RoomPropertiesChangedMessage(int Sender, IReadOnlyDictionary<string, object> Properties) : IMessage<RoomPropertiesChangedMessage>
{
    public static MessageKind Kind => MessageKind.RoomPropertiesChanged;

    public PacketWriter Write(PacketWriter w)
    {
        w.Kind(Kind).Int(Sender);
        PropertyCodec.Write(w, Properties);
        return w;
    }

    public static RoomPropertiesChangedMessage Read(scoped ref PacketReader r)
    {
        var m = new RoomPropertiesChangedMessage(r.Int(), PropertyCodec.Read(ref r));
        r.EndOfPacket();
        return m;
    }
}
