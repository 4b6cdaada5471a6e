namespace Ironvale.Protocol;

/// <summary>The client is out of its room, as it asked.</summary>
public readonly record struct LeftRoomMessage : IMessage<LeftRoomMessage>
{
    public static MessageKind Kind => MessageKind.LeftRoom;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind);

    public static LeftRoomMessage Read(scoped ref PacketReader r)
    {
        r.EndOfPacket();
        return default;
    }
}
