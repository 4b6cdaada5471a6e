namespace Ironvale.Protocol;

/// <summary>The lobby's rooms: a count, then one <see cref="ListedRoom"/> each.</summary>
public readonly record struct RoomListMessage(IReadOnlyList<ListedRoom> Rooms) : IMessage<RoomListMessage>
{
    /// <summary>Most rooms a list may claim; a reader bounds its work by it before it reads any.</summary>
    public const int MaxRooms = 100_000;

    public static MessageKind Kind => MessageKind.RoomList;

    public PacketWriter Write(PacketWriter w)
    {
        w.Kind(Kind).Int(Rooms.Count);
        foreach (var room in Rooms) room.Write(w);
        return w;
    }

    /// <summary>
    /// As many of <paramref name="rooms"/>, from the first, as keep the packet within
    /// <paramref name="maxBytes"/>; the rest wait for a later list.
    /// </summary>
    public static PacketWriter WriteFitting(PacketWriter w, IReadOnlyList<ListedRoom> rooms, int maxBytes, PacketWriter scratch)
    {
        scratch.Reset();
        int count = 0;
        const int head = 5;
        foreach (var room in rooms)
        {
            int before = scratch.Length;
            room.Write(scratch);
            if (head + scratch.Length > maxBytes)
            {
                scratch.Truncate(before);
                break;
            }
            count++;
        }
        return w.Kind(Kind).Int(count).Bytes(scratch.Span);
    }

    public static RoomListMessage Read(scoped ref PacketReader r)
    {
        int count = r.Int();
        if (count < 0 || count > MaxRooms) throw new ProtocolException("Room count out of range.");
        var rooms = new List<ListedRoom>(Math.Min(count, 1024));
        for (int i = 0; i < count; i++) rooms.Add(ListedRoom.Read(ref r));
        r.EndOfPacket();
        return new RoomListMessage(rooms);
    }
}
