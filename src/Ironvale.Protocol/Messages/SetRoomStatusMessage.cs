namespace Ironvale.Protocol;

/// <summary>The master tells the server where its room's match stands, for the lobby's list.</summary>
public readonly record struct SetRoomStatusMessage(RoomStatus Status) : IMessage<SetRoomStatusMessage>
{
    public static MessageKind Kind => MessageKind.SetRoomStatus;

    public PacketWriter Write(PacketWriter w) => Status.Write(w.Kind(Kind));

    public static SetRoomStatusMessage Read(scoped ref PacketReader r)
    {
        var m = new SetRoomStatusMessage(RoomStatus.Read(ref r));
        r.EndOfPacket();
        return m;
    }
}
