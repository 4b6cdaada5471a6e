using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Ironvale.Protocol;

/// <summary>Reads one packet. Every read checks the remaining length and throws <see cref="ProtocolException"/> when short.</summary>
public ref struct PacketReader
{
    /// <summary>
    /// The second argument makes invalid bytes throw instead of decoding to replacement characters;
    /// String depends on that exception.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly ReadOnlySpan<byte> data;
    private int position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly int Position => position;

    public readonly int Remaining => data.Length - position;

    public readonly bool AtEnd => position == data.Length;

    public readonly ReadOnlySpan<byte> Rest => data[position..];

    public readonly ReadOnlySpan<byte> Slice(int start, int end) => data[start..end];

    private ReadOnlySpan<byte> Take(int count)
    {
        // Comparing with the remaining length, not position + count, cannot overflow. A failed
        // check leaves position unmoved.
        if (count < 0 || count > data.Length - position) throw new ProtocolException("Packet is truncated.");
        var s = data.Slice(position, count);
        position += count;
        return s;
    }

    public byte Byte() => Take(1)[0];

    public void Skip(int count) => Take(count);

    public MessageKind Kind() => (MessageKind)Byte();

    public bool Bool()
    {
        byte b = Byte();
        if (b > 1) throw new ProtocolException("Bool out of range.");
        return b == 1;
    }

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    /// <summary>At most <paramref name="maxBytes"/> bytes; a longer or overflowing number is malformed.</summary>
    public ulong VarULong(int maxBytes = 10)
    {
        ulong value = 0;
        for (int i = 0, shift = 0; i < maxBytes; i++, shift += 7)
        {
            byte b = Byte();
            // Nine bytes fill bits 0 to 62, so a tenth may supply only bit 63; a larger one would
            // lose bits in the shift.
            if (shift == 63 && b > 1) break;
            // Low groups come first: 0xAC 0x02 gives 44 + (2 << 7) = 300.
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new ProtocolException("Number too long.");
    }

    public uint VarUInt()
    {
        ulong v = VarULong(5);
        // Five groups carry 35 bits, so the top three must be checked before the cast.
        if (v > uint.MaxValue) throw new ProtocolException("Number out of range.");
        return (uint)v;
    }

    public int VarInt()
    {
        uint v = VarUInt();
        // Undoes the zigzag: the lowest bit selects the sign, so 4 becomes 2 and 3 becomes 1 ^ -1
        // = -2.
        return (int)(v >> 1) ^ -(int)(v & 1);
    }

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public Vector3 Vector3() => new(Float(), Float(), Float());

    public Quaternion Rotation() => new(Float(), Float(), Float(), Float());

    public string String(int maxChars = int.MaxValue)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        if (count > ProtocolLimits.MaxStringBytes) throw new ProtocolException("String over the limit.");
        string s;
        try { s = StrictUtf8.GetString(Take(count)); }
        catch (DecoderFallbackException) { throw new ProtocolException("String is not valid UTF-8."); }
        // The prefix counts bytes, while maxChars counts UTF-16 units, known only after decoding.
        if (s.Length > maxChars) throw new ProtocolException("String over the limit.");
        return s;
    }

    /// <summary>Checks a string without building it.</summary>
    public void SkipString(int maxChars = int.MaxValue)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        if (count > ProtocolLimits.MaxStringBytes) throw new ProtocolException("String over the limit.");
        var bytes = Take(count);
        if (System.Text.Unicode.Utf8.IsValid(bytes) == false) throw new ProtocolException("String is not valid UTF-8.");
        // Validity was checked above, so counting cannot hit the decoder's exception here.
        if (maxChars != int.MaxValue && StrictUtf8.GetCharCount(bytes) > maxChars) throw new ProtocolException("String over the limit.");
    }

    /// <summary>A tagged value of one of the six value types.</summary>
    public object Value() => ValueCodec.Read(ref this);

    public void EndOfPacket()
    {
        if (!AtEnd) throw new ProtocolException("Trailing bytes after the message.");
    }
}
