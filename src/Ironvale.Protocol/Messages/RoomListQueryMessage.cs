namespace Ironvale.Protocol;

/// <summary>
/// The lobby asks for the page of the room list that starts at <see cref="Offset"/>, at most
/// <see cref="Count"/> rooms, of the rooms <see cref="Query"/> picks, in the order the browser shows
/// them. The server answers with a page and then keeps the page current with small changes until the
/// lobby asks again or leaves.
/// </summary>
public readonly record struct RoomListQueryMessage(RoomQuery Query, int Offset, byte Count) : IMessage<RoomListQueryMessage>
{
    public static MessageKind Kind => MessageKind.RoomListQuery;

    public PacketWriter Write(PacketWriter w) => Query.Write(w.Kind(Kind)).VarUInt((uint)Math.Max(0, Offset)).Byte(Count);

    public static RoomListQueryMessage Read(scoped ref PacketReader r)
    {
        var query = RoomQuery.Read(ref r);
        uint offset = r.VarUInt();
        if (offset > RoomListMessage.MaxRooms) throw new ProtocolException("Page offset out of range.");
        var m = new RoomListQueryMessage(query, (int)offset, r.Byte());
        r.EndOfPacket();
        return m;
    }
}
