namespace Ironvale.Protocol;

/// <summary>The client leaves its room.</summary>
public readonly record struct LeaveRoomMessage : IMessage<LeaveRoomMessage>
{
    public static MessageKind Kind => MessageKind.LeaveRoom;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind);

    public static LeaveRoomMessage Read(scoped ref PacketReader r)
    {
        r.EndOfPacket();
        return default;
    }
}
