using System.Numerics;

namespace Ironvale.Protocol;

/// <summary>Tagged values: one type byte, then the payload. The six types are the whole vocabulary of game messages.</summary>
public static class ValueCodec
{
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

    public static void Write(PacketWriter w, object value)
    {
        switch (value)
        {
            case int i: w.Byte((byte)ValueKind.Int).Int(i); break;
            case float f: w.Byte((byte)ValueKind.Float).Float(f); break;
            case bool b: w.Byte((byte)ValueKind.Bool).Bool(b); break;
            case string s: w.Byte((byte)ValueKind.String).String(s); break;
            case Vector3 v: w.Byte((byte)ValueKind.Vector3).Vector3(v); break;
            case Quaternion q: w.Byte((byte)ValueKind.Rotation).Rotation(q); break;
            case null: throw new ArgumentException("A null value cannot travel.");
            default: KindOf(value); break;
        }
    }

    public static object Read(ref PacketReader r)
    {
        var kind = (ValueKind)r.Byte();
        return kind switch
        {
            ValueKind.Int => r.Int(),
            ValueKind.Float => r.Float(),
            ValueKind.Bool => r.Bool(),
            ValueKind.String => r.String(),
            ValueKind.Vector3 => r.Vector3(),
            ValueKind.Rotation => r.Rotation(),
            _ => throw new ProtocolException($"Unknown value type {(byte)kind}."),
        };
    }

    /// <summary>Validates a value without allocating; the relay uses it on every stream and RPC.</summary>
    public static ValueKind Skip(ref PacketReader r)
    {
        var kind = (ValueKind)r.Byte();
        switch (kind)
        {
            case ValueKind.Int: r.Int(); break;
            case ValueKind.Float: r.Float(); break;
            case ValueKind.Bool: r.Bool(); break;
            case ValueKind.String: r.SkipString(); break;
            case ValueKind.Vector3: r.Float(); r.Float(); r.Float(); break;
            case ValueKind.Rotation: r.Float(); r.Float(); r.Float(); r.Float(); break;
            default: throw new ProtocolException($"Unknown value type {(byte)kind}.");
        }
        return kind;
    }

    /// <summary>A count byte and that many values.</summary>
    public static void WriteList(PacketWriter w, IReadOnlyList<object> values)
    {
        if (values.Count > ProtocolLimits.MaxValues) throw new ArgumentException($"More than {ProtocolLimits.MaxValues} values.");
        w.Byte((byte)values.Count);
        for (int i = 0; i < values.Count; i++) Write(w, values[i]);
    }

    public static object[] ReadList(ref PacketReader r)
    {
        int count = r.Byte();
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
