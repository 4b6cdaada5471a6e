namespace Ironvale.Protocol;

/// <summary>
/// Asks for a new room. The nickname travels with the request: it may be set after connecting,
/// and it is what the room shows. A size of 0 asks for the largest room.
/// </summary>
public readonly record struct CreateRoomMessage(string NickName, string RoomName, int MaxPlayers, bool IsOpen,
    IReadOnlyDictionary<string, object>? Properties, IReadOnlyCollection<string>? LobbyKeys) : IMessage<CreateRoomMessage>
{
    public static MessageKind Kind => MessageKind.CreateRoom;

    public PacketWriter Write(PacketWriter w)
    {
        w.Kind(Kind).String(NickName).String(RoomName).Byte((byte)Math.Clamp(MaxPlayers, 0, 255)).Bool(IsOpen);
        PropertyCodec.Write(w, Properties);
        PropertyCodec.WriteKeys(w, LobbyKeys);
        return w;
    }

    public static CreateRoomMessage Read(scoped ref PacketReader r)
    {
        var m = new CreateRoomMessage(r.String(), r.String(), r.Byte(), r.Bool(), PropertyCodec.Read(ref r), PropertyCodec.ReadKeys(ref r));
        r.EndOfPacket();
        return m;
    }
}
