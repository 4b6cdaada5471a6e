namespace Ironvale.Protocol;

/// <summary>
/// What changed on the page a lobby is looking at: the new total, the rooms that left the page by name,
/// and the rooms that are new or changed with the place they now have on it. Applied in that order to
/// the page last received, it gives the page as the server has it now.
/// </summary>
public readonly record struct RoomListChangesMessage(int Total, IReadOnlyList<string> Removed, IReadOnlyList<(int Index, ListedRoom Room)> Placed)
    : IMessage<RoomListChangesMessage>
{
    public static MessageKind Kind => MessageKind.RoomListChanges;

    public PacketWriter Write(PacketWriter w)
    {
        w.Kind(Kind).VarUInt((uint)Total).Byte((byte)Removed.Count);
        foreach (var name in Removed) w.String(name);
        w.Byte((byte)Placed.Count);
        foreach (var (index, room) in Placed) room.Write(w.Byte((byte)index));
        return w;
    }

    public static RoomListChangesMessage Read(scoped ref PacketReader r)
    {
        uint total = r.VarUInt();
        if (total > RoomListMessage.MaxRooms) throw new ProtocolException("Room count out of range.");
        int removedCount = r.Byte();
        if (removedCount > RoomListPageMessage.MaxRooms) throw new ProtocolException("Too many rooms removed.");
        var removed = new List<string>(removedCount);
        for (int i = 0; i < removedCount; i++) removed.Add(r.String(ProtocolLimits.MaxNameLength * 4));
        int placedCount = r.Byte();
        if (placedCount > RoomListPageMessage.MaxRooms) throw new ProtocolException("Too many rooms placed.");
        var placed = new List<(int, ListedRoom)>(placedCount);
        for (int i = 0; i < placedCount; i++)
        {
            int index = r.Byte();
            if (index >= RoomListPageMessage.MaxRooms) throw new ProtocolException("Place out of range.");
            placed.Add((index, ListedRoom.Read(ref r)));
        }
        r.EndOfPacket();
        return new RoomListChangesMessage((int)total, removed, placed);
    }

    /// <summary>The page after these changes.</summary>
    public List<ListedRoom> ApplyTo(IReadOnlyList<ListedRoom> page)
    {
        var gone = new HashSet<string>(Removed, StringComparer.Ordinal);
        foreach (var (_, room) in Placed) gone.Add(room.Name);
        var result = page.Where(room => !gone.Contains(room.Name)).ToList();
        foreach (var (index, room) in Placed.OrderBy(p => p.Index)) result.Insert(Math.Min(index, result.Count), room);
        return result;
    }

    /// <summary>The changes from one page to the next; null when they would not be smaller than the new page itself.</summary>
    public static RoomListChangesMessage? Between(IReadOnlyList<ListedRoom> before, IReadOnlyList<ListedRoom> after, int total)
    {
        var afterNames = new HashSet<string>(after.Select(r => r.Name), StringComparer.Ordinal);
        var removed = before.Where(r => !afterNames.Contains(r.Name)).Select(r => r.Name).ToList();
        // Rooms kept in their order form the page's spine; every other room is placed.
        var kept = before.Where(r => afterNames.Contains(r.Name)).ToList();
        var placed = new List<(int, ListedRoom)>();
        var moved = new HashSet<string>(StringComparer.Ordinal);
        int k = 0;
        for (int i = 0; i < after.Count; i++)
        {
            while (k < kept.Count && moved.Contains(kept[k].Name)) k++;
            if (k < kept.Count && kept[k].Name == after[i].Name && RoomListFit.Same(kept[k], after[i])) { k++; continue; }
            placed.Add((i, after[i]));
            moved.Add(after[i].Name);
        }
        if (placed.Count >= after.Count && after.Count > 0) return null;
        return new RoomListChangesMessage(total, removed, placed);
    }
}
