using System.Numerics;

namespace Ironvale.Protocol;

/// <summary>
/// One view's update in a stream packet. It carries the view's own sequence number, so a receiver
/// judges a late update against the last one of the same view, never against another view's. An
/// entry is a keyframe (every value) or a delta against one of the view's last keyframes: a bit mask
/// of the values that differ from it, and those values. A delta names its keyframe by how many of the
/// view's updates before it came, so a lost delta costs only itself, and a receiver that missed the
/// keyframe applies the next delta over what it has until the next keyframe.
/// </summary>
public readonly ref struct StreamEntry
{
    /// <summary>
    /// Oldest keyframe a delta can refer to, in the view's updates. The sequence is one byte: within
    /// half its range "newer" is unambiguous, and at 20 updates a second that is six seconds.
    /// </summary>
    public const int MaxKeyframeAge = 127;

    private StreamEntry(int viewId, byte sequence, int keyframeAge, ulong mask, int valueCount, ReadOnlySpan<byte> values, ReadOnlySpan<byte> bytes)
    {
        ViewId = viewId;
        Sequence = sequence;
        KeyframeAge = keyframeAge;
        Mask = mask;
        ValueCount = valueCount;
        Values = values;
        Bytes = bytes;
    }

    public int ViewId { get; }

    /// <summary>The view's update number, counting its writer's updates of this view.</summary>
    public byte Sequence { get; }

    /// <summary>0 for a keyframe; for a delta, how many updates of the view before it its keyframe came.</summary>
    public int KeyframeAge { get; }

    public bool IsKeyframe => KeyframeAge == 0;

    /// <summary>The values present, lowest bit first; for a keyframe a bit for each of its values.</summary>
    public ulong Mask { get; }

    public int ValueCount { get; }

    /// <summary>The encoded values.</summary>
    public ReadOnlySpan<byte> Values { get; }

    /// <summary>The whole entry as it travels, for the relay to pass on.</summary>
    public ReadOnlySpan<byte> Bytes { get; }

    /// <summary>True when <paramref name="sequence"/> came after <paramref name="than"/> (within half the byte's range).</summary>
    public static bool IsNewer(byte sequence, byte than) => (sbyte)(sequence - than) > 0;

    /// <summary>Head of a keyframe entry; <paramref name="count"/> values follow.</summary>
    public static PacketWriter WriteKeyframeHead(PacketWriter w, int viewId, byte sequence, int count)
    {
        if (count > ProtocolLimits.MaxValues) throw new ArgumentException($"More than {ProtocolLimits.MaxValues} values.");
        return w.VarUInt((uint)viewId).Byte(sequence).Byte(0).Byte((byte)count);
    }

    /// <summary>Head of a delta entry; one value follows for each bit of <paramref name="mask"/>, lowest first.</summary>
    public static PacketWriter WriteDeltaHead(PacketWriter w, int viewId, byte sequence, int keyframeAge, ulong mask)
    {
        if (keyframeAge is < 1 or > MaxKeyframeAge) throw new ArgumentOutOfRangeException(nameof(keyframeAge));
        return w.VarUInt((uint)viewId).Byte(sequence).Byte((byte)keyframeAge).VarULong(mask);
    }

    /// <summary>A keyframe entry with every value exact.</summary>
    public static PacketWriter WriteKeyframe(PacketWriter w, int viewId, byte sequence, IReadOnlyList<object> values)
    {
        WriteKeyframeHead(w, viewId, sequence, values.Count);
        for (int i = 0; i < values.Count; i++) ValueCodec.Write(w, values[i]); // an index, not an enumerator to allocate
        return w;
    }

    /// <summary>Reads and checks the next entry without building its values.</summary>
    public static StreamEntry Read(scoped ref PacketReader r)
    {
        int start = r.Position;
        uint viewId = r.VarUInt();
        if (viewId > int.MaxValue) throw new ProtocolException("View id out of range.");
        byte sequence = r.Byte();
        int age = r.Byte();
        if (age > MaxKeyframeAge) throw new ProtocolException("Keyframe too old.");
        ulong mask;
        int count;
        if (age == 0)
        {
            count = r.Byte();
            if (count > ProtocolLimits.MaxValues) throw new ProtocolException("Too many values.");
            mask = count == 64 ? ulong.MaxValue : (1UL << count) - 1;
        }
        else
        {
            mask = r.VarULong();
            count = BitOperations.PopCount(mask);
        }
        int valuesStart = r.Position;
        for (int i = 0; i < count; i++) ValueCodec.Skip(ref r);
        return new StreamEntry((int)viewId, sequence, age, mask, count, r.Slice(valuesStart, r.Position), r.Slice(start, r.Position));
    }

    /// <summary>Checks a run of entries, as a stream packet carries them after its head.</summary>
    public static void CheckAll(ReadOnlySpan<byte> entries)
    {
        var r = new PacketReader(entries);
        while (!r.AtEnd) Read(ref r);
    }

    /// <summary>Builds the values.</summary>
    public object[] DecodeValues()
    {
        if (ValueCount == 0) return Array.Empty<object>();
        var values = new object[ValueCount];
        var r = new PacketReader(Values);
        for (int i = 0; i < values.Length; i++) values[i] = ValueCodec.Read(ref r);
        return values;
    }
}
