/*
 * Checks that room properties come back from PropertyCodec with their types intact, that writer
 * and reader both refuse what they should, and that NameRules.Clean tidies names. Property tests
 * write into a PacketWriter and read its Span through a PacketReader. Packets the codec would
 * refuse to write are assembled by hand, so that the reader's own checks are reached.
 */
using System.Numerics;
using Ironvale.Protocol;

namespace Ironvale.Protocol.Tests;

public class PropertyAndNameTests
{
    [Fact]
    public void Room_properties_keep_their_types()
    {
        var props = new Dictionary<string, object> { ["time_limit"] = 600f, ["score_limit"] = 30, ["ranked"] = false, ["map"] = "ForestLevel" };
        var w = new PacketWriter();
        PropertyCodec.Write(w, props);
        var r = new PacketReader(w.Span);
        var back = PropertyCodec.Read(ref r);
        Assert.Equal(props, back);
        Assert.IsType<float>(back["time_limit"]);
        Assert.IsType<int>(back["score_limit"]);
    }

    [Fact]
    public void Properties_of_other_types_or_beyond_the_limits_are_refused_on_both_sides()
    {
        Assert.Throws<ArgumentException>(() => PropertyCodec.Write(new PacketWriter(), new Dictionary<string, object> { ["v"] = Vector3.One }));
        Assert.Throws<ArgumentException>(() => PropertyCodec.Write(new PacketWriter(),
            Enumerable.Range(0, ProtocolLimits.MaxProperties + 1).ToDictionary(i => $"k{i}", i => (object)i)));

        // Hand-built as a count of one, a key and a value: the value codec knows Vector3, so the
        // refusal has to come from the property rules.
        var w = new PacketWriter().Byte(1).String("v").Value(Vector3.One);
        Assert.Throws<ProtocolException>(() => { var r = new PacketReader(w.Span); PropertyCodec.Read(ref r); });
        var longKey = new PacketWriter().Byte(1).String(new string('k', ProtocolLimits.MaxPropertyKeyLength + 1)).Value(1);
        Assert.Throws<ProtocolException>(() => { var r = new PacketReader(longKey.Span); PropertyCodec.Read(ref r); });
    }

    /// <summary>
    /// U+2028 is a line separator and not a control character to char.IsControl, so it needs its
    /// own handling.
    /// </summary>
    [Theory]
    [InlineData("Anna", "Anna")]
    [InlineData("  Bert \t", "Bert")]
    [InlineData("Cl\u0000e\u001bo\r\n", "Cleo")]
    [InlineData("Line\u2028Break", "LineBreak")]
    [InlineData(null, "")]
    [InlineData("0123456789012345678901234567890123456789", "01234567890123456789012345678901")]
    public void Names_lose_control_characters_and_are_cut_to_length(string? raw, string expected)
        => Assert.Equal(expected, NameRules.Clean(raw));

    [Fact]
    public void Cutting_a_name_never_splits_a_character_pair()
    {
        // With a limit of 32 this is 31 letters and two surrogate pairs; a plain cut at 32 would
        // end on half a pair.
        string name = new string('a', ProtocolLimits.MaxNameLength - 1) + "🎯🎯";
        string clean = NameRules.Clean(name);
        Assert.False(char.IsHighSurrogate(clean[^1]));
        Assert.True(clean.Length <= ProtocolLimits.MaxNameLength);
    }
}
