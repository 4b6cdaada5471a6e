using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Ironvale.Protocol;

/// <summary>Builds one packet, little-endian. Reusable: <see cref="Reset"/> keeps the buffer.</summary>
public sealed class PacketWriter
{
    private byte[] buffer;
    private int length;

    public PacketWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length => length;

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    public byte[] ToArray() => Span.ToArray();

    public PacketWriter Reset()
    {
        length = 0;
        return this;
    }

    /// <summary>Cuts the packet back to its first <paramref name="count"/> bytes.</summary>
    public PacketWriter Truncate(int count)
    {
        if (count < 0 || count > length) throw new ArgumentOutOfRangeException(nameof(count));
        length = count;
        return this;
    }

    private Span<byte> Reserve(int count)
    {
        if (length + count > buffer.Length)
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }

    public PacketWriter Kind(MessageKind kind) => Byte((byte)kind);

    public PacketWriter Byte(byte value)
    {
        Reserve(1)[0] = value;
        return this;
    }

    public PacketWriter Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    public PacketWriter Int(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);
        return this;
    }

    public PacketWriter UShort(ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);
        return this;
    }

    /// <summary>Seven bits a byte, low first: small numbers (actors, view ids, counts) take one or two bytes.</summary>
    public PacketWriter VarULong(ulong value)
    {
        while (value >= 0x80)
        {
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        return Byte((byte)value);
    }

    public PacketWriter VarUInt(uint value) => VarULong(value);

    /// <summary>A signed number, zigzagged so that small negative numbers stay short too.</summary>
    public PacketWriter VarInt(int value) => VarUInt((uint)((value << 1) ^ (value >> 31)));

    public PacketWriter Float(float value)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);
        return this;
    }

    public PacketWriter Vector3(Vector3 v) => Float(v.X).Float(v.Y).Float(v.Z);

    public PacketWriter Rotation(Quaternion q) => Float(q.X).Float(q.Y).Float(q.Z).Float(q.W);

    /// <summary>UTF-8 with a 16-bit byte count. Strings over the limit are refused here, not on the far side.</summary>
    public PacketWriter String(string value)
    {
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ProtocolLimits.MaxStringBytes)
            throw new ArgumentException($"String of {count} bytes is over the limit of {ProtocolLimits.MaxStringBytes}.");
        BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), (ushort)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
        return this;
    }

    public PacketWriter Bytes(ReadOnlySpan<byte> data)
    {
        data.CopyTo(Reserve(data.Length));
        return this;
    }

    /// <summary>A tagged value of one of the six value types.</summary>
    public PacketWriter Value(object value)
    {
        ValueCodec.Write(this, value);
        return this;
    }
}
