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
    }

    [Fact]
    public void Every_truncation_of_a_value_list_is_rejected()
    {
        var w = new PacketWriter();
        ValueCodec.WriteList(w, new object[] { 1, 2f, true, "text", Vector3.One, Quaternion.Identity });
        var full = w.ToArray();
        for (int cut = 0; cut < full.Length; cut++)
        {
            var part = full[..cut];
            Assert.Throws<ProtocolException>(() => { var r = new PacketReader(part); ValueCodec.ReadList(ref r); });
            Assert.Throws<ProtocolException>(() => { var r = new PacketReader(part); ValueCodec.SkipList(ref r); });
        }
    }

    public static TheoryData<byte[]> BadValues => new()
    {
        new byte[] { 0 },                                  // no such type
        new byte[] { 7, 0, 0, 0, 0 },                      // no such type
        new byte[] { (byte)ValueKind.Bool, 2 },            // bool out of range
        new byte[] { (byte)ValueKind.String, 2, 0, 0xC3, 0x28 }, // not UTF-8
        new byte[] { (byte)ValueKind.String, 0xFF, 0xFF }, // length over the limit
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Malformed_values_are_rejected_by_reading_and_by_checking(byte[] bytes)
    {
        Assert.Throws<ProtocolException>(() => { var r = new PacketReader(bytes); r.Value(); });
        Assert.Throws<ProtocolException>(() => { var r = new PacketReader(bytes); ValueCodec.Skip(ref r); });
    }

    [Fact]
    public void Values_of_other_types_and_oversized_strings_cannot_be_written()
    {
        Assert.Throws<ArgumentException>(() => new PacketWriter().Value(2.0));
        Assert.Throws<ArgumentException>(() => new PacketWriter().Value(new Vector2(1, 2)));
        Assert.Throws<ArgumentException>(() => new PacketWriter().String(new string('x', ProtocolLimits.MaxStringBytes + 1)));
        Assert.Throws<ArgumentException>(() => ValueCodec.WriteList(new PacketWriter(), Enumerable.Repeat<object>(1, ProtocolLimits.MaxValues + 1).ToArray()));
    }

    [Fact]
    public void A_list_that_claims_more_values_than_the_limit_is_rejected()
    {
        var bytes = new byte[] { ProtocolLimits.MaxValues + 1 };
        Assert.Throws<ProtocolException>(() => { var r = new PacketReader(bytes); ValueCodec.SkipList(ref r); });
    }
}
