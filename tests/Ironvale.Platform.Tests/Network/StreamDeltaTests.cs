using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Protocol;
using static Ironvale.Platform.Tests.Network.NetFixture;

namespace Ironvale.Platform.Tests.Network;

/// <summary>Keyframes, deltas and quiet views: what a reader rebuilds from what arrives, and what a writer spends.</summary>
public class StreamDeltaTests
{
    /// <summary>
    /// The second value of each keyframe that K builds. The deltas leave it out, so a copy that
    /// holds it took it from a keyframe.
    /// </summary>
    private static readonly Vector3 P = new(1, 2, 3);

    /// <summary>One stream packet of a hand-written sender: a keyframe when age is 0, else a delta naming its keyframe.</summary>
    public sealed record Snapshot(byte Sequence, int Age, ulong Mask, params object[] Values)
    {
        public PacketWriter Write(int viewId)
        {
            var w = StreamMessage.Begin(new PacketWriter());
            if (Age == 0) StreamEntry.WriteKeyframeHead(w, viewId, Sequence, Values.Length);
            else StreamEntry.WriteDeltaHead(w, viewId, Sequence, Age, Mask);
            foreach (var v in Values) ValueCodec.Write(w, v);
            return w;
        }

        public override string ToString() => Age == 0 ? $"K{Sequence}" : $"D{Sequence}/{Sequence - Age}";
    }

    private static Snapshot K(byte seq, int value) => new(seq, 0, 0, value, P);

    private static Snapshot D(byte seq, int age, int value) => new(seq, age, 1, value);

    public static TheoryData<string, Snapshot[], int> Arrivals => new()
    {
        { "a delta over its keyframe", new[] { K(1, 10), D(2, 1, 11) }, 11 },
        { "unchanged values come from the keyframe", new[] { K(1, 10), D(2, 1, 11), new Snapshot(3, 2, 0) }, 10 },
        // K5 was lost: the sender's first deltas after it still name K1.
        { "a delta over the keyframe before a lost one", new[] { K(1, 10), D(6, 5, 12) }, 12 },
        { "a delta over a lost keyframe waits for the next", new[] { K(1, 10), D(9, 4, 13) }, 10 },
        { "the next keyframe recovers", new[] { K(1, 10), D(9, 4, 13), K(10, 14), D(11, 1, 15) }, 15 },
        { "a late keyframe does not take the state back", new[] { K(5, 20), K(3, 30) }, 20 },
        { "a late delta does not either", new[] { K(1, 10), D(3, 2, 12), D(2, 1, 11) }, 12 },
        { "a joiner's first delta without a keyframe is held back", new[] { D(4, 1, 13) }, 0 },
        { "a delta of a value the keyframe does not have is dropped", new[] { K(1, 10), new Snapshot(2, 1, 0b100, 99) }, 10 },
        { "sequence numbers wrap around", new[] { K(254, 10), D(1, 3, 16) }, 16 },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_reader_rebuilds_each_snapshot_from_its_keyframe(string what, Snapshot[] arrivals, int expected)
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        var raw = new RawPeer(f.Service, () => f.Net.Now).Hello();
        raw.Send(new JoinRoomMessage("raw", "R1").Write(new PacketWriter()));
        raw.Send(new InstantiateMessage("Probe", Vector3.Zero, Quaternion.Identity, new[] { 2001 }).Write(new PacketWriter()));
        f.Step(2);
        foreach (var s in arrivals)
        {
            raw.Send(s.Write(2001));
            f.Step(1);
        }
        var copy = C(a).GetView(2001)!.GetComponent<Probe>()!;
        Assert.True(expected == copy.Value, $"{what}: {string.Join(" ", arrivals.Select(s => s.ToString()))} gave {copy.Value}");
        if (copy.Snapshots > 0) Assert.Equal(P, copy.Point);
    }

    [Fact]
    public void A_joiner_sees_a_still_object_at_once_not_at_the_next_keyframe()
    {
        using var f = new NetFixture();
        var a = f.Host("Anna", "R1");
        var obj = a.Run(() => Platform.Network.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity))!;
        obj.GetComponent<Probe>()!.Value = 5;
        f.Step(150); // long quiet
        var b = f.Joiner("Bert", "R1");
        // Six steps are a tenth of a second, far less than the second or so between keyframes.
        f.Step(6);
        Assert.Equal(5, C(b).GetView(1001)!.GetComponent<Probe>()!.Value);
    }

}
