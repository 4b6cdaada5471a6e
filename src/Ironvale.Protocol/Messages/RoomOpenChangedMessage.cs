namespace Ironvale.Protocol;

/// <summary>The master opened or closed the room.</summary>
public readonly record struct RoomOpenChangedMessage(bool Open) : IMessage<RoomOpenChangedMessage>
{
    public static MessageKind Kind => MessageKind.RoomOpenChanged;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Bool(Open);

    public static RoomOpenChangedMessage Read(scoped ref PacketReader r)
    {
        var m = new RoomOpenChangedMessage(r.Bool());
        r.EndOfPacket();
        return m;
    }
}
