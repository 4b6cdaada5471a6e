namespace Ironvale.Protocol;

/// <summary>
/// One page of the room list: how many rooms match the lobby's query in all, where the page starts,
/// and its rooms in the browser's order. A page always fits one datagram, so it arrives whole however
/// long the list is.
/// </summary>
public readonly record struct RoomListPageMessage(int Total, int Offset, IReadOnlyList<ListedRoom> Rooms) : IMessage<RoomListPageMessage>
{
    /// <summary>Largest page: one datagram of the smallest size the network carries unfragmented, less headers.</summary>
    public const int MaxBytes = 1000;

    /// <summary>Most rooms a page holds, whatever the lobby asks for.</summary>
    public const int MaxRooms = 40;

    public static MessageKind Kind => MessageKind.RoomListPage;

    public PacketWriter Write(PacketWriter w)
    {
        w.Kind(Kind).VarUInt((uint)Total).VarUInt((uint)Offset).Byte((byte)Rooms.Count);
        foreach (var room in Rooms) room.Write(w);
        return w;
    }

    /// <summary>The rooms of <paramref name="rooms"/>, from the first, that fit one page (each already fits alone, see <see cref="RoomListFit.Fit"/>).</summary>
    public static List<ListedRoom> Fitting(IEnumerable<ListedRoom> rooms, int wanted, PacketWriter scratch)
    {
        var page = new List<ListedRoom>();
        scratch.Reset();
        const int head = 1 + 5 + 5 + 1;
        foreach (var room in rooms)
        {
            if (page.Count >= Math.Min(wanted, MaxRooms)) break;
            room.Write(scratch);
            if (head + scratch.Length > MaxBytes) break;
            page.Add(room);
        }
        return page;
    }

    public static RoomListPageMessage Read(scoped ref PacketReader r)
    {
        uint total = r.VarUInt(), offset = r.VarUInt();
        if (total > RoomListMessage.MaxRooms || offset > RoomListMessage.MaxRooms) throw new ProtocolException("Page out of range.");
        int count = r.Byte();
        if (count > MaxRooms) throw new ProtocolException("Too many rooms on a page.");
        var rooms = new List<ListedRoom>(count);
        for (int i = 0; i < count; i++) rooms.Add(ListedRoom.Read(ref r));
        r.EndOfPacket();
        return new RoomListPageMessage((int)total, (int)offset, rooms);
    }
}
