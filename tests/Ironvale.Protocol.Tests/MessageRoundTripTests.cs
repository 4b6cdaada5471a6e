using System.Numerics;
using Ironvale.Protocol;

namespace Ironvale.Protocol.Tests;

/// <summary>
/// Every message of the wire, written and read back by its own type. Each sample has distinct values
/// in its fields, so a reader that takes the fields in another order than its writer wrote them, or
/// drops one, writes the message back differently.
/// </summary>
public class MessageRoundTripTests
{
    /// <summary>A sample packet of one message type, and the same packet as read and written again by that type.</summary>
    public sealed record Sample(string Name, byte[] Packet, Func<byte[], byte[]> ReadAndWriteAgain)
    {
        public override string ToString() => Name;
    }

    private static Sample Of<T>(T message) where T : IMessage<T>
        => new(typeof(T).Name, message.ToArray(), bytes => Message.Read<T>(bytes).ToArray());

    // Messages with a span in them are built from a packet and point into it.
    private static Sample OfPacket<T>(PacketWriter w) where T : IMessage<T>, allows ref struct
        => new(typeof(T).Name, w.ToArray(), bytes => Message.Read<T>(bytes).Write(new PacketWriter()).ToArray());

    private static readonly Dictionary<string, object> Props = new() { ["time_limit"] = 600f, ["score_limit"] = 30, ["mode"] = "TDM", ["bots"] = true };

    private static PacketWriter Entries(PacketWriter w)
    {
        StreamEntry.WriteKeyframe(w, 1001, 7, new object[] { 3, new Vector3(1, 2, 3), Quaternion.Identity, 0.5f, "s", false });
        StreamEntry.WriteDeltaHead(w, 12, 250, 9, 0b101);
        ValueCodec.Write(w, 4);
        ValueCodec.Write(w, 2.5f, ValuePrecision.Compact);
        return w;
    }

    public static TheoryData<Sample> All => new()
    {
        Of(new HelloMessage("1", "Anna")),
        Of(new JoinLobbyMessage()),
        Of(new LeaveLobbyMessage()),
        Of(new CreateRoomMessage("Anna", "Room 1234-TDM", 10, true, Props, new[] { "mode", "bots" })),
        Of(new JoinRoomMessage("Bert", "Room 1234-TDM")),
        Of(new LeaveRoomMessage()),
        Of(new SetRoomOpenMessage(false)),
        Of(new SetRoomPropertiesMessage(Props)),
        Of(new SetRoomStatusMessage(new RoomStatus(1, 3, -1, 250))),
        OfPacket<RpcMessage>(RpcMessage.Write(new PacketWriter(), 1001, RelayTarget.Actor, 3, "RpcPlayerHit", new object[] { 2, 25f, "d-1" })),
        OfPacket<StreamMessage>(Entries(StreamMessage.Begin(new PacketWriter()))),
        Of(new InstantiateMessage("Player", new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), new[] { 2001, 2002 })),
        Of(new DestroyMessage(2001)),
        Of(new LoadLevelMessage("DesertLevelSAD")),
        Of(new WelcomeMessage()),
        Of(new RefusedMessage(FailureCode.ServerFull, "The server is full.")),
        Of(new JoinedLobbyMessage()),
        Of(new LeftLobbyMessage()),
        Of(new RoomListMessage(new[] { new ListedRoom("A", 3, 10, true, Props, new RoomStatus(2, 4, 7, 1200)), new ListedRoom("B", 1, 2, false, new Dictionary<string, object>()) })),
        Of(new JoinedRoomMessage(true, "A", 10, true, Props, 2, 1, "ForestLevel", new[] { new RoomParticipant(1, "Anna"), new RoomParticipant(2, "Bert") })),
        Of(new OperationFailedMessage(OperationKind.JoinRoom, FailureCode.RoomFull, "Room 'A' is full.")),
        Of(new PlayerEnteredMessage(4, "Cleo")),
        Of(new PlayerLeftMessage(3)),
        Of(new MasterChangedMessage(2)),
        Of(new RoomOpenChangedMessage(false)),
        Of(new LeftRoomMessage()),
        Of(new RoomPropertiesChangedMessage(2, Props)),
        OfPacket<RpcRelayMessage>(RpcRelayMessage.Write(new PacketWriter(), 2, 1001, "RpcSetTeam", new object[] { 7, 1 })),
        OfPacket<StreamRelayMessage>(Entries(new PacketWriter().Kind(MessageKind.StreamRelay).VarUInt(300))),
        Of(new InstantiateRelayMessage(2, "Player", new Vector3(4, 5, 6), Quaternion.Identity, new[] { 2001 })),
        Of(new DestroyRelayMessage(2, 2001)),
        Of(new LevelRelayMessage(1, "CityLevelEL")),
        Of(new RedirectMessage(OperationKind.CreateRoom, "A", "fleet.test", 27016)),
        Of(new RoomListQueryMessage(new RoomQuery([new("mode", "TDM"), new("map", "ForestLevel")], FreeSeatsOnly: true, NameContains: "Dusk", WithClosed: true), 40, 20)),
        Of(new QuickPlayMessage("Dora", RoomQuery.Open(("level", "CityLevel")))),
        Of(new RedirectFailedMessage(OperationKind.JoinRoom, "A", "fleet.test", 27016)),
        Of(new RoomListPageMessage(2000, 40, new[] { new ListedRoom("A", 3, 10, true, Props, new RoomStatus(2, 4, 7, 1200)), new ListedRoom("B", 1, 2, false, new Dictionary<string, object>()) })),
        Of(new RoomListChangesMessage(1999, new[] { "Gone" }, new (int, ListedRoom)[] { (0, new ListedRoom("A", 4, 10, true, Props)), (3, new ListedRoom("New", 1, 4, true, Props)) })),
    };

    [Theory]
    [MemberData(nameof(All))]
    public void A_message_reads_back_as_it_was_written(Sample sample)
        => Assert.Equal(sample.Packet, sample.ReadAndWriteAgain(sample.Packet));

    [Theory]
    [MemberData(nameof(All))]
    public void A_cut_short_or_overlong_message_does_not_read(Sample sample)
    {
        // Every cut, down to the kind byte alone: a reader never takes what is not there.
        for (int length = 1; length < sample.Packet.Length; length++)
        {
            var cut = sample.Packet[..length];
            if (IsWholeOtherMessage(sample, cut)) continue;
            Assert.Throws<ProtocolException>(() => sample.ReadAndWriteAgain(cut));
        }
        Assert.Throws<ProtocolException>(() => sample.ReadAndWriteAgain([.. sample.Packet, 0]));
    }

    // A stream packet cut between two entries is a shorter stream packet.
    private static bool IsWholeOtherMessage(Sample sample, byte[] cut)
    {
        try { return sample.ReadAndWriteAgain(cut).AsSpan().SequenceEqual(cut) && sample.Name.StartsWith("Stream", StringComparison.Ordinal); }
        catch (ProtocolException) { return false; }
    }

    [Fact]
    public void Every_kind_has_its_message_in_the_table()
    {
        var kinds = ((IEnumerable<object[]>)All).Select(row => (MessageKind)((Sample)row[0]).Packet[0]).ToHashSet();
        Assert.Equal(Enum.GetValues<MessageKind>().ToHashSet(), kinds);
    }

    [Fact]
    public void A_packet_of_another_kind_is_refused()
        => Assert.Throws<ProtocolException>(() => Message.Read<JoinRoomMessage>(new LeaveRoomMessage().ToArray()));

    [Fact]
    public void A_hello_of_another_protocol_reads_only_its_version()
    {
        var other = new PacketWriter().Kind(MessageKind.Hello).Int(ProtocolVersion.Current + 1).Byte(9).ToArray();
        Assert.Equal(ProtocolVersion.Current + 1, Message.Read<HelloMessage>(other).Protocol);
    }

    [Fact]
    public void A_room_list_takes_only_the_rooms_that_fit_and_counts_them()
    {
        var rooms = Enumerable.Range(0, 100).Select(i => new ListedRoom($"Room {i}", 1, 10, true, Props)).ToList();
        var w = RoomListMessage.WriteFitting(new PacketWriter(), rooms, 1000, new PacketWriter());
        Assert.InRange(w.Length, 900, 1000);
        var list = Message.Read<RoomListMessage>(w.Span).Rooms;
        Assert.Equal(rooms.Take(list.Count), list.Select(r => r with { LobbyProperties = Props }));
        Assert.InRange(list.Count, 10, 30);
    }

    [Theory]
    [InlineData(5, 4, true)]
    [InlineData(4, 5, false)]
    [InlineData(4, 4, false)]
    [InlineData(2, 250, true)]     // across the wrap
    [InlineData(250, 2, false)]
    [InlineData(127, 0, true)]     // the far edge of "newer"
    [InlineData(128, 0, false)]
    public void A_view_sequence_is_newer_within_half_its_range(byte sequence, byte than, bool newer)
        => Assert.Equal(newer, StreamEntry.IsNewer(sequence, than));
}
