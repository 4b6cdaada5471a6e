using System.Numerics;

namespace Ironvale.Protocol;

/// <summary>
/// The state streams of one participant's views in one packet per send: a 16-bit sequence number, then
/// one entry per view that has something to say. An entry is a keyframe (every value) or a delta
/// against the view's last keyframe: a bit mask of the values that differ from it, and those values.
/// Deltas name their keyframe by how many packets before it came, so a lost delta costs only itself,
/// and a receiver that missed the keyframe applies the next delta over what it has until the next keyframe.
/// </summary>
public static class StreamCodec
{
    /// <summary>Oldest keyframe a delta can refer to, in packets.</summary>
    public const int MaxKeyframeAge = byte.MaxValue;

    /// <summary>The client's packet head; entries follow.</summary>
    public static PacketWriter Begin(PacketWriter w, ushort sequence) => w.Kind(MessageKind.Stream).UShort(sequence);

    /// <summary>The relay's packet head: the sender the server saw, then the client's sequence and entries as received.</summary>
    public static PacketWriter Relay(PacketWriter w, int sender, ushort sequence, ReadOnlySpan<byte> entries)
        => w.Kind(MessageKind.StreamRelay).VarUInt((uint)sender).UShort(sequence).Bytes(entries);

    /// <summary>Head of a keyframe entry; <paramref name="count"/> values follow.</summary>
    public static PacketWriter KeyframeHead(PacketWriter w, int viewId, int count)
    {
        if (count > ProtocolLimits.MaxValues) throw new ArgumentException($"More than {ProtocolLimits.MaxValues} values.");
        return w.VarUInt((uint)viewId).Byte(0).Byte((byte)count);
    }

    /// <summary>Head of a delta entry; one value follows for each bit of <paramref name="mask"/>, lowest first.</summary>
    public static PacketWriter DeltaHead(PacketWriter w, int viewId, int keyframeAge, ulong mask)
    {
        if (keyframeAge is < 1 or > MaxKeyframeAge) throw new ArgumentOutOfRangeException(nameof(keyframeAge));
        return w.VarUInt((uint)viewId).Byte((byte)keyframeAge).VarULong(mask);
    }

    /// <summary>The head of the next entry. For a keyframe <paramref name="keyframeAge"/> is 0 and the mask has a bit per value.</summary>
    public static int ReadHead(ref PacketReader r, out int keyframeAge, out ulong mask, out int valueCount)
    {
        uint viewId = r.VarUInt();
        if (viewId > int.MaxValue) throw new ProtocolException("View id out of range.");
        keyframeAge = r.Byte();
        if (keyframeAge == 0)
        {
            valueCount = r.Byte();
            if (valueCount > ProtocolLimits.MaxValues) throw new ProtocolException("Too many values.");
            mask = valueCount == 64 ? ulong.MaxValue : (1UL << valueCount) - 1;
        }
        else
        {
            mask = r.VarULong();
            valueCount = BitOperations.PopCount(mask);
        }
        return (int)viewId;
    }

    /// <summary>Checks one entry without building its values; returns its view id.</summary>
    public static int SkipEntry(ref PacketReader r)
    {
        int viewId = ReadHead(ref r, out _, out _, out int count);
        for (int i = 0; i < count; i++) ValueCodec.Skip(ref r);
        return viewId;
    }
}
