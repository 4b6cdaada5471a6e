using System.Numerics;
using Ironvale.Protocol;

namespace Ironvale.Protocol.Tests;

public class ValueCodecTests
{
    public static TheoryData<object> Values => new()
    {
        0, -1, int.MinValue, int.MaxValue,
        0f, -2.5f, float.MaxValue, float.Epsilon,
        true, false,
        "", "RpcSpawnPrefabWithRPC", "Grüße, Ирина 🎯",
        new Vector3(1, -2, 3.5f),
        new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_type_comes_back_as_the_same_type_and_value(object value)
    {
        var w = new PacketWriter().Value(value);
        var r = new PacketReader(w.Span);
        var back = r.Value();
        Assert.Equal(value.GetType(), back.GetType());
        Assert.Equal(value, back);
        Assert.True(r.AtEnd);

        var skip = new PacketReader(w.Span);
        Assert.Equal(ValueCodec.KindOf(value), ValueCodec.Skip(ref skip));
        Assert.True(skip.AtEnd);

        // The unboxed read of an int takes ints and refuses every other type.
        var typed = new PacketReader(w.Span);
        if (value is int i)
        {
            Assert.Equal(i, ValueCodec.ReadInt(ref typed));
            Assert.True(typed.AtEnd);
        }
        else Assert.Throws<ProtocolException>(() => { var t = new PacketReader(w.Span); ValueCodec.ReadInt(ref t); });
    }

    /// <summary>
    /// A tolerance of 0 also selects the exact-form branches for vectors and rotations in the test
    /// below. The position tolerance is half a quantizing step, the most that rounding to the
    /// nearest step can lose. Half-precision floats lie 32 apart between 32768 and 65504, hence the
    /// 32 allowed for 60000.
    /// </summary>
    public static TheoryData<string, object, float> CompactValues => new()
    {
        // what, value, largest error allowed (metres; for rotations the angle in degrees; 0: travels exactly)
        { "origin", Vector3.Zero, 1e-9f },
        { "a point on a map", new Vector3(12.34f, 1.5f, -57.891f), 0.5f / Quantize.PositionScale },
        { "the far corner of the range", new Vector3(Quantize.PositionRange, -Quantize.PositionRange, 0), 0.5f / Quantize.PositionScale },
        { "beyond the range: exact", new Vector3(300.123f, 0, -1000.5f), 0f },
        { "NaN: exact", new Vector3(float.NaN, 1, 2), 0f },
        { "infinity: exact", new Vector3(float.PositiveInfinity, 1, 2), 0f },
        { "identity", Quaternion.Identity, 0.15f },
        { "a yaw", Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0), 0.15f },
        { "yaw, pitch and roll", Quaternion.CreateFromYawPitchRoll(-2.9f, 0.7f, -0.3f), 0.15f },
        { "a half turn, w negative", new Quaternion(0, -1, 0, -1e-4f), 0.15f },
        { "not unit length", new Quaternion(0, 2, 0, 2), 0.15f },
        { "zero: exact", new Quaternion(0, 0, 0, 0), 0f },
        { "NaN rotation: exact", new Quaternion(float.NaN, 0, 0, 1), 0f },
        { "a blend weight", 0.3333f, 0.001f },
        { "minus one", -1f, 0f },
        { "a large float", 60000f, 32f },
        { "too large for half: exact", 1e9f, 0f },
        { "NaN float", float.NaN, 0f },
        { "negative infinity", float.NegativeInfinity, 0f },
        { "an int is always exact", -123456, 0f },
        { "a bool is always exact", true, 0f },
        { "a string is always exact", "Prefabs/Bullet", 0f },
    };

    [Theory]
    [MemberData(nameof(CompactValues))]
    public void Compact_values_come_back_within_their_precision_and_what_does_not_fit_comes_back_exactly(string what, object value, float tolerance)
    {
        var w = new PacketWriter();
        ValueCodec.Write(w, value, ValuePrecision.Compact);
        // The exact encoding is the yardstick: compact may never be longer, and a value that does
        // not fit must have exactly this length.
        var exact = new PacketWriter().Value(value);
        Assert.True(w.Length <= exact.Length, what);
        var r = new PacketReader(w.Span);
        var back = r.Value();
        Assert.True(r.AtEnd, what);
        Assert.Equal(value.GetType(), back.GetType());
        var skip = new PacketReader(w.Span);
        Assert.Equal(ValueCodec.KindOf(value), ValueCodec.Skip(ref skip));
        Assert.True(skip.AtEnd, what);

        // Order matters: the guarded cases for exact and non-finite values must come before the
        // general case of the same type, which assumes a lossy result.
        switch (value)
        {
            case Vector3 v when tolerance == 0f:
                Assert.Equal(exact.Length, w.Length);
                Assert.Equal(v, back); // NaN equals NaN for vectors compared by Equals
                break;
            case Vector3 v:
                // One kind byte and six bytes for the three coordinates.
                Assert.Equal(7, w.Length);
                var b = (Vector3)back;
                Assert.True(MathF.Abs(b.X - v.X) <= tolerance && MathF.Abs(b.Y - v.Y) <= tolerance && MathF.Abs(b.Z - v.Z) <= tolerance, $"{what}: {b}");
                break;
            case Quaternion q when tolerance == 0f:
                Assert.Equal(exact.Length, w.Length);
                Assert.Equal(q, back);
                break;
            case Quaternion q:
                // One kind byte and four for the whole rotation.
                Assert.Equal(5, w.Length);
                var got = (Quaternion)back;
                Assert.InRange(got.Length(), 0.9999f, 1.0001f);
                // A quaternion and its negation are the same rotation, so the sign of the dot
                // product is dropped. Min keeps rounding from pushing it above 1, where Acos gives
                // NaN. The input is normalized first because one row has length above 1.
                float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(q), got)));
                Assert.InRange(2f * MathF.Acos(dot) * 180f / MathF.PI, 0f, tolerance);
                break;
            // Kept apart because subtracting NaN, or an infinity from itself, gives NaN and would
            // fail the range check below. Half precision can hold these values, so they still take
            // three bytes.
            case float f when !float.IsFinite(f):
                Assert.Equal(f, (float)back); // NaN and the infinities keep what they are
                Assert.Equal(3, w.Length);
                break;
            case float f:
                Assert.InRange(MathF.Abs((float)back - f), 0f, tolerance);
                // 65504 is the largest finite half. 1e9 lies beyond it and falls back to the exact
                // form, while -1 also has tolerance 0 but fits a half exactly and stays at three
                // bytes.
                Assert.Equal(tolerance == 0f && MathF.Abs(f) > 65504f ? exact.Length : 3, w.Length);
                break;
            default:
                Assert.Equal(value, back);
                Assert.Equal(exact.Length, w.Length);
                break;
        }
    }

    [Fact]
    public void Small_ints_and_bools_take_little_room()
    {
        // Lengths include the kind byte. An int follows in groups of seven bits, so 1001 needs two
        // groups and the extremes five. That -1 costs no more than 0 means the sign is not sent as
        // plain two's complement, which would fill five groups. A bool has no payload beyond its
        // kind.
        int Bytes(object v) => new PacketWriter().Value(v).Length;
        Assert.Equal((2, 2, 3, 6, 6), (Bytes(0), Bytes(-1), Bytes(1001), Bytes(int.MaxValue), Bytes(int.MinValue)));
        Assert.Equal((1, 1), (Bytes(true), Bytes(false)));
    }

    [Fact]
    public void Every_truncation_of_a_value_list_is_rejected()
    {
        var w = new PacketWriter();
        // A list of every form: exact values, then the compact ones, under one count.
        w.Byte(10);
        // Seven exact values and the three compact ones below add up to the ten announced in the
        // count byte; change one and the other must follow.
        foreach (var v in new object[] { 1, 2f, true, "text", Vector3.One, Quaternion.Identity, 100000 }) ValueCodec.Write(w, v);
        foreach (var v in new object[] { 0.5f, Vector3.One, Quaternion.Identity }) ValueCodec.Write(w, v, ValuePrecision.Compact);
        var full = w.ToArray();
        // Starts at 0, where even the count is missing, and stops one byte short of the full list,
        // which is valid.
        for (int cut = 0; cut < full.Length; cut++)
        {
            var part = full[..cut];
            Assert.Throws<ProtocolException>(() => { var r = new PacketReader(part); ValueCodec.ReadList(ref r); });
            Assert.Throws<ProtocolException>(() => { var r = new PacketReader(part); ValueCodec.SkipList(ref r); });
        }
    }

    /// <summary>
    /// Four continued bytes carry 28 bits of an int, so a fifth may add only four more: 0x0F is its
    /// highest value, and both 0x7F and 0x1F overflow. In the UTF-8 row, 0xC3 opens a two-byte
    /// sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<byte[]> BadValues => new()
    {
        new byte[] { 0 },                                  // no such type
        new byte[] { 11, 0, 0, 0, 0 },                     // no such type
        new byte[] { (byte)ValueKind.String, 2, 0, 0xC3, 0x28 }, // not UTF-8
        new byte[] { (byte)ValueKind.String, 0xFF, 0xFF }, // length over the limit
        new byte[] { 1, 0x80 },                            // an int whose last byte is missing
        new byte[] { 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F },    // an int longer than five bytes
        new byte[] { 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x1F },    // an int beyond 32 bits
        new byte[] { 8, 0 },                               // half a half-precision float
        new byte[] { 9, 0, 0, 0, 0, 0 },                   // a compact position one byte short
        new byte[] { 10, 0, 0, 0 },                        // a compact rotation one byte short
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Malformed_values_are_rejected_by_reading_and_by_checking(byte[] bytes)
    {
        Assert.Throws<ProtocolException>(() => { var r = new PacketReader(bytes); r.Value(); });
        // Skip must be as strict as Value; otherwise bytes that were only checked by skipping
        // could pass and then fail when read.
        Assert.Throws<ProtocolException>(() => { var r = new PacketReader(bytes); ValueCodec.Skip(ref r); });
    }

    [Fact]
    public void Values_of_other_types_and_oversized_strings_cannot_be_written()
    {
        // 2.0 is a double, and only float is supported: the writer refuses it instead of narrowing
        // it silently.
        Assert.Throws<ArgumentException>(() => new PacketWriter().Value(2.0));
        Assert.Throws<ArgumentException>(() => new PacketWriter().Value(new Vector2(1, 2)));
        Assert.Throws<ArgumentException>(() => new PacketWriter().String(new string('x', ProtocolLimits.MaxStringBytes + 1)));
        Assert.Throws<ArgumentException>(() => ValueCodec.WriteList(new PacketWriter(), Enumerable.Repeat<object>(1, ProtocolLimits.MaxValues + 1).ToArray()));
    }

    [Fact]
    public void A_list_that_claims_more_values_than_the_limit_is_rejected()
    {
        // This initializer compiles only while MaxValues is a constant of at most 254, so that the
        // count fits its single byte.
        var bytes = new byte[] { ProtocolLimits.MaxValues + 1 };
        Assert.Throws<ProtocolException>(() => { var r = new PacketReader(bytes); ValueCodec.SkipList(ref r); });
    }
}
