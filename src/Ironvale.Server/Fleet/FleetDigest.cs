using Ironvale.Protocol;

namespace Ironvale.Server.Fleet;

/// <summary>
/// The body of one row of the change feed: the changes of one interval, in the order they were made,
/// in the protocol's own compact encoding.
/// </summary>
internal static class FleetDigest
{
    // Far more than one interval of the largest fleet writes; a body claiming more is damaged.
    private const int MaxChanges = 1_000_000;

    public static byte[] Encode(IReadOnlyList<FleetChange> changes)
    {
        var w = new PacketWriter(64 + changes.Count * 48);
        w.VarUInt((uint)changes.Count);
        foreach (var c in changes)
        {
            w.Byte((byte)c.Kind).String(c.ServerId).VarULong((ulong)c.Epoch);
            switch (c.Kind)
            {
                case FleetChangeKind.RoomUp:
                    w.String(c.Name).String(c.AppVersion).VarInt(c.Players).VarInt(c.MaxPlayers).Bool(c.IsOpen)
                        .VarULong((ulong)c.Version).VarULong((ulong)c.ClaimedAt.Ticks).VarInt(c.Bots);
                    PropertyCodec.Write(w, c.Lobby);
                    c.Status.Write(w);
                    break;
                case FleetChangeKind.RoomGone:
                    w.String(c.Name).VarULong((ulong)c.Version);
                    break;
                case FleetChangeKind.ServerUp:
                    w.String(c.Address);
                    break;
            }
        }
        return w.ToArray();
    }

    /// <summary>The changes of a body; throws <see cref="ProtocolException"/> when it is damaged.</summary>
    public static List<FleetChange> Decode(ReadOnlySpan<byte> body)
    {
        var r = new PacketReader(body);
        uint count = r.VarUInt();
        if (count > MaxChanges) throw new ProtocolException("A digest claims too many changes.");
        var list = new List<FleetChange>((int)Math.Min(count, 4096));
        for (uint i = 0; i < count; i++)
        {
            var kind = (FleetChangeKind)r.Byte();
            string server = r.String();
            long epoch = (long)r.VarULong();
            list.Add(kind switch
            {
                FleetChangeKind.RoomUp => new FleetChange(kind, server, epoch, Name: r.String(), AppVersion: r.String(), Players: r.VarInt(),
                    MaxPlayers: r.VarInt(), IsOpen: r.Bool(), Version: (long)r.VarULong(), ClaimedAt: new DateTime((long)r.VarULong(), DateTimeKind.Utc),
                    Bots: r.VarInt(), Lobby: PropertyCodec.Read(ref r), Status: RoomStatus.Read(ref r)),
                FleetChangeKind.RoomGone => new FleetChange(kind, server, epoch, Name: r.String(), Version: (long)r.VarULong()),
                FleetChangeKind.ServerUp => new FleetChange(kind, server, epoch, Address: r.String()),
                FleetChangeKind.ServerGone => new FleetChange(kind, server, epoch),
                _ => throw new ProtocolException($"Unknown change kind {(byte)kind}."),
            });
        }
        r.EndOfPacket();
        return list;
    }
}
