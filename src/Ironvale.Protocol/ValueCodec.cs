using System.Numerics;

namespace Ironvale.Protocol;

/// <summary>
/// Tagged values: one tag byte, then the payload. The six types are the whole vocabulary of game
/// messages; the tag also says the form, so every value is written as short as it can be: ints as
/// variable-length numbers, bools in the tag alone, and when the sender allows it
/// (<see cref="ValuePrecision.Compact"/>) positions, rotations and floats in their short forms.
/// </summary>
public static class ValueCodec
{
    /// <summary>
    /// These numbers go on the wire, so changing one breaks peers that use the old one. They are
    /// not ValueKind numbers: 3 is False here but Bool there, and several tags can share one kind.
    /// </summary>
    private enum Tag : byte
    {
        Int = 1,
        Float = 2,
        False = 3,
        String = 4,
        Vector3 = 5,
        Rotation = 6,
        True = 7,
        Half = 8,
        /// <summary>
        /// Three 16-bit steps of 1/128 m: 1.5 m travels as 192 and comes back as 192 / 128 = 1.5.
        /// </summary>
        Position = 9,
        PackedRotation = 10,
    }

    /// <summary>
    /// Compares exact types, so a long or an enum is not supported. Keep the list in step with
    /// KindOf and Write.
    /// </summary>
    public static bool IsSupported(Type type)
        => type == typeof(int) || type == typeof(float) || type == typeof(bool) || type == typeof(string)
        || type == typeof(Vector3) || type == typeof(Quaternion);

    public static ValueKind KindOf(object value) => value switch
    {
        int => ValueKind.Int,
        float => ValueKind.Float,
        bool => ValueKind.Bool,
        string => ValueKind.String,
        Vector3 => ValueKind.Vector3,
        Quaternion => ValueKind.Rotation,
        _ => throw new ArgumentException($"A {value.GetType().Name} cannot travel; use int, float, bool, string, Vector3 or Quaternion."),
    };

    /// <summary>
    /// Compact is a request, not a promise: a guarded case takes the value only if it fits,
    /// otherwise the plain case below it writes the full form.
    /// </summary>
    public static void Write(PacketWriter w, object value, ValuePrecision precision = ValuePrecision.Exact)
    {
        bool compact = precision == ValuePrecision.Compact;
        switch (value)
        {
            case int i: w.Byte((byte)Tag.Int).VarInt(i); break;
            // 100000 overflows a half to infinity, so FitsHalf refuses it and the next case sends
            // it exactly.
            case float f when compact && Quantize.FitsHalf(f): w.Byte((byte)Tag.Half).UShort(BitConverter.HalfToUInt16Bits((Half)f)); break;
            case float f: w.Byte((byte)Tag.Float).Float(f); break;
            case bool b: w.Byte((byte)(b ? Tag.True : Tag.False)); break;
            case string s: w.Byte((byte)Tag.String).String(s); break;
            case Vector3 v when compact && Quantize.FitsPosition(v):
                w.Byte((byte)Tag.Position);
                // The cast to ushort keeps the bits of a negative step: -1 m is step -128, sent as
                // 65408, and Read's cast to short restores it.
                w.UShort((ushort)Quantize.PositionStep(v.X)).UShort((ushort)Quantize.PositionStep(v.Y)).UShort((ushort)Quantize.PositionStep(v.Z));
                break;
            case Vector3 v: w.Byte((byte)Tag.Vector3).Vector3(v); break;
            case Quaternion q when compact && Quantize.FitsRotation(q):
                w.Byte((byte)Tag.PackedRotation);
                uint packed = Quantize.PackRotation(q);
                // Low half first; Read joins the halves in the same order.
                w.UShort((ushort)packed).UShort((ushort)(packed >> 16));
                break;
            case Quaternion q: w.Byte((byte)Tag.Rotation).Rotation(q); break;
            // Must be caught before the default case, where KindOf would call GetType on the null.
            case null: throw new ArgumentException("A null value cannot travel.");
            // Called only for its exception: the six supported types are handled above, so
            // whatever arrives here makes KindOf throw.
            default: KindOf(value); break;
        }
    }

    public static object Read(ref PacketReader r)
    {
        // The cast accepts any byte; one without a tag, such as 0, ends in the last arm.
        var tag = (Tag)r.Byte();
        // Operands are evaluated left to right, so components and halves are read in the order
        // Write put them. Short forms come back as the same types as the full ones.
        return tag switch
        {
            Tag.Int => r.VarInt(),
            Tag.Float => r.Float(),
            Tag.Half => (float)BitConverter.UInt16BitsToHalf(r.UShort()),
            Tag.False => false,
            Tag.True => true,
            Tag.String => r.String(),
            Tag.Vector3 => r.Vector3(),
            Tag.Position => new Vector3(Quantize.PositionOf((short)r.UShort()), Quantize.PositionOf((short)r.UShort()), Quantize.PositionOf((short)r.UShort())),
            Tag.Rotation => r.Rotation(),
            Tag.PackedRotation => Quantize.UnpackRotation(r.UShort() | (uint)r.UShort() << 16),
            _ => throw new ProtocolException($"Unknown value type {(byte)tag}."),
        };
    }

    /// <summary>Reads a value that must be an int, without boxing it.</summary>
    public static int ReadInt(ref PacketReader r)
    {
        var tag = (Tag)r.Byte();
        return tag == Tag.Int ? r.VarInt() : throw new ProtocolException($"Expected an int, found value type {(byte)tag}.");
    }

    /// <summary>Validates a value without allocating; the relay uses it on every stream and RPC.</summary>
    public static ValueKind Skip(ref PacketReader r)
    {
        var tag = (Tag)r.Byte();
        // Each case must consume exactly what Read consumes for that tag, or the next value starts
        // in the wrong place. Short and full forms report the same kind.
        switch (tag)
        {
            case Tag.Int: r.VarInt(); return ValueKind.Int;
            case Tag.Float: r.Float(); return ValueKind.Float;
            case Tag.Half: r.UShort(); return ValueKind.Float;
            case Tag.False or Tag.True: return ValueKind.Bool;
            case Tag.String: r.SkipString(); return ValueKind.String;
            case Tag.Vector3: r.Float(); r.Float(); r.Float(); return ValueKind.Vector3;
            case Tag.Position: r.UShort(); r.UShort(); r.UShort(); return ValueKind.Vector3;
            case Tag.Rotation: r.Float(); r.Float(); r.Float(); r.Float(); return ValueKind.Rotation;
            case Tag.PackedRotation: r.UShort(); r.UShort(); return ValueKind.Rotation;
            default: throw new ProtocolException($"Unknown value type {(byte)tag}.");
        }
    }

    /// <summary>A count byte and that many values.</summary>
    public static void WriteList(PacketWriter w, IReadOnlyList<object> values)
    {
        if (values.Count > ProtocolLimits.MaxValues) throw new ArgumentException($"More than {ProtocolLimits.MaxValues} values.");
        w.Byte((byte)values.Count);
        // Takes the default precision, so list values travel exactly.
        for (int i = 0; i < values.Count; i++) Write(w, values[i]);
    }

    public static object[] ReadList(ref PacketReader r)
    {
        int count = r.Byte();
        // Checked before the array is allocated, so an excessive count costs no memory.
        if (count > ProtocolLimits.MaxValues) throw new ProtocolException("Too many values.");
        var list = count == 0 ? Array.Empty<object>() : new object[count];
        for (int i = 0; i < count; i++) list[i] = Read(ref r);
        return list;
    }

    public static void SkipList(ref PacketReader r)
    {
        int count = r.Byte();
        if (count > ProtocolLimits.MaxValues) throw new ProtocolException("Too many values.");
        for (int i = 0; i < count; i++) Skip(ref r);
    }
}
