namespace Ironvale.Protocol;

/// <summary>Asks to join a room by name, with the nickname the room will show.</summary>
public readonly record struct JoinRoomMessage(string NickName, string RoomName) : IMessage<JoinRoomMessage>
{
    public static MessageKind Kind => MessageKind.JoinRoom;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).String(NickName).String(RoomName);

    public static JoinRoomMessage Read(scoped ref PacketReader r)
    {
        var m = new JoinRoomMessage(r.String(), r.String());
        r.EndOfPacket();
        return m;
    }
}
