namespace Ironvale.Protocol;

/// <summary>The view ids of one networked object: a count byte and the ids.</summary>
public static class ObjectCodec
{
    public static PacketWriter WriteViewIds(PacketWriter w, IReadOnlyList<int> ids)
    {
        if (ids.Count > byte.MaxValue) throw new ArgumentException("Too many views in one object.");
        w.Byte((byte)ids.Count);
        for (int i = 0; i < ids.Count; i++) w.Int(ids[i]);
        return w;
    }

    public static int[] ReadViewIds(ref PacketReader r)
    {
        int count = r.Byte();
        if (count * 4 > r.Remaining) throw new ProtocolException("Packet is truncated.");
        var ids = count == 0 ? Array.Empty<int>() : new int[count];
        for (int i = 0; i < count; i++) ids[i] = r.Int();
        return ids;
    }
}
