using System.Text.RegularExpressions;
using System.Numerics;
using Ironvale.Protocol;

namespace Ironvale.Server.Tests;

public class RoomServiceTests
{
    /// <summary>
    /// The order fixes the roles the tests rely on: a creates the room and becomes actor 1 and
    /// master, b joins as actor 2. View ids follow the actor, so 1001 lies in a's range and 2001 in
    /// b's, while small ids such as 3 or 5 are scene views that belong to the master.
    /// </summary>
    private static (RoomService, TestPeer, TestPeer) RoomOfTwo(RoomServiceOptions? options = null)
    {
        var s = new RoomService(options);
        var a = new TestPeer(s).Hello("a").Create("R");
        var b = new TestPeer(s).Hello("b").Join("R");
        return (s, a, b);
    }

    private static int ActorOf(byte[] joinedRoom) => Message.Read<JoinedRoomMessage>(joinedRoom).LocalActor;

    [Fact]
    public void Requests_before_the_hello_are_dropped()
    {
        var s = new RoomService();
        var p = new TestPeer(s);
        p.Create("R");
        Assert.Equal(0, s.RoomCount);
        Assert.Equal(1, s.Metrics.Dropped(DropReason.NotReady));
    }

    [Fact]
    public void A_protocol_version_mismatch_is_refused_with_a_reason()
    {
        var s = new RoomService();
        var p = new TestPeer(s);
        p.Send(new HelloMessage(ProtocolVersion.Current + 1, "1", "x", "").Write(new PacketWriter()));
        Assert.Equal(FailureCode.VersionMismatch, p.ClosedCode);
        Assert.Contains("version", p.ClosedReason);
        Assert.Equal(0, s.PeerCount);
    }

    [Fact]
    public void Streams_and_rpcs_are_stamped_with_the_sender_the_server_knows()
    {
        var (s, a, b) = RoomOfTwo();
        b.Send(new InstantiateMessage("P", Vector3.Zero, Quaternion.Identity, new[] { 2001 }).Write(new PacketWriter()));
        b.Send(RpcMessage.Write(new PacketWriter(), 2001, RelayTarget.Others, 0, "RpcX", new object[] { 5 }));
        b.Send(StreamMessage.Write(new PacketWriter(), 2001, (byte)(1), new object[] { 1f }));

        var rpc = Message.Read<RpcRelayMessage>(a.OfKind(MessageKind.RpcRelay).Single());
        Assert.Equal((2, 2001, "RpcX"), (rpc.Sender, rpc.ViewId, rpc.Call.Decode(out _)));
        Assert.Equal(2, Message.Read<StreamRelayMessage>(a.OfKind(MessageKind.StreamRelay).Single()).Sender);
        Assert.Empty(b.OfKind(MessageKind.RpcRelay));
    }

    [Fact]
    public void A_stream_packet_is_relayed_without_the_entries_of_views_its_sender_may_not_stream()
    {
        var (s, a, b) = RoomOfTwo();
        a.Send(new InstantiateMessage("P", Vector3.Zero, Quaternion.Identity, new[] { 1001 }).Write(new PacketWriter()));
        b.Send(new InstantiateMessage("P", Vector3.Zero, Quaternion.Identity, new[] { 2001 }).Write(new PacketWriter()));

        // Bert's own object, Anna's object and a scene view (Anna is the master), in one packet.
        var w = StreamMessage.Begin(new PacketWriter());
        foreach (int view in new[] { 2001, 1001, 5 }) StreamEntry.WriteKeyframe(w, view, 7, new object[] { view });
        b.Send(w);

        var relay = Message.Read<StreamRelayMessage>(a.OfKind(MessageKind.StreamRelay).Single());
        Assert.Equal(2, relay.Sender);
        var r = new PacketReader(relay.Entries);
        var entry = StreamEntry.Read(ref r);
        Assert.Equal((2001, (byte)7, true), (entry.ViewId, entry.Sequence, entry.IsKeyframe));
        Assert.Equal(new object[] { 2001 }, entry.DecodeValues());
        Assert.True(r.AtEnd);
        Assert.Equal(1, s.Metrics.Dropped(DropReason.NotOwner));
        Assert.Equal(1, s.Metrics.Dropped(DropReason.NotMaster));
    }

    /// <summary>
    /// Each name selects a case of the switch in the theory below and must match it letter for
    /// letter; a name without a case would send an empty packet.
    /// </summary>
    public static TheoryData<string, DropReason> Forbidden => new()
    {
        { "view id in another actor's range", DropReason.NotOwner },
        { "stream of another's object", DropReason.NotOwner },
        { "destroy another's object", DropReason.NotOwner },
        { "scene view stream by non-master", DropReason.NotMaster },
        { "close room by non-master", DropReason.NotMaster },
        { "load level by non-master", DropReason.NotMaster },
        { "rpc to a stranger", DropReason.BadTarget },
        { "rpc to an unknown view", DropReason.UnknownView },
        { "too many views", DropReason.Limit },
        { "unknown kind", DropReason.UnknownKind },
        { "trailing bytes", DropReason.Malformed },
        { "oversize", DropReason.Oversize },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void Forbidden_messages_are_dropped_counted_and_not_relayed(string what, DropReason reason)
    {
        var (s, a, b) = RoomOfTwo();
        a.Send(new InstantiateMessage("P", Vector3.Zero, Quaternion.Identity, new[] { 1001 }).Write(new PacketWriter()));
        int before = a.Received.Count;
        var w = new PacketWriter();
        switch (what)
        {
            case "view id in another actor's range": new InstantiateMessage("P", Vector3.Zero, Quaternion.Identity, new[] { 1002 }).Write(w); break;
            case "stream of another's object": StreamMessage.Write(w, 1001, (byte)(1), new object[] { 1 }); break;
            case "destroy another's object": new DestroyMessage(1001).Write(w); break;
            case "scene view stream by non-master": StreamMessage.Write(w, 3, (byte)(1), new object[] { 1 }); break;
            case "close room by non-master": new SetRoomOpenMessage(false).Write(w); break;
            case "load level by non-master": new LoadLevelMessage("CityLevel").Write(w); break;
            case "rpc to a stranger": RpcMessage.Write(w, 1001, RelayTarget.Actor, 42, "RpcX", Array.Empty<object>()); break;
            case "rpc to an unknown view": RpcMessage.Write(w, 5001, RelayTarget.Others, 0, "RpcX", Array.Empty<object>()); break;
            case "too many views": new InstantiateMessage("P", Vector3.Zero, Quaternion.Identity, Enumerable.Range(2001, 16).ToArray()).Write(w); w.Bytes(new byte[4]); w = PatchViewCount(w, 17); break;
            case "unknown kind": w.Byte(200); break;
            case "trailing bytes": new DestroyMessage(2001).Write(w).Byte(0); break;
            case "oversize": w.Bytes(new byte[ProtocolLimits.MaxPacketBytes + 1]); break;
        }
        b.Send(w);
        Assert.Equal(1, s.Metrics.Dropped(reason));
        Assert.Equal(before, a.Received.Count);
        Assert.False(b.Closed); // one bad message is not yet a reason to disconnect
    }

    [Fact]
    public void Room_properties_are_fixed_at_creation_and_a_members_change_is_refused_and_counted()
    {
        var (s, a, b) = RoomOfTwo();
        var change = new Dictionary<string, object> { ["bots"] = 31, ["k0"] = 5 };
        b.Send(new SetRoomPropertiesMessage(change).Write(new PacketWriter()));
        a.Send(new SetRoomPropertiesMessage(change).Write(new PacketWriter())); // the master too
        Assert.Equal(0, a.Count(MessageKind.RoomPropertiesChanged));
        Assert.Equal(2, s.Metrics.Dropped(DropReason.FixedProperty));

        var stranger = new TestPeer(s).Hello("c");
        stranger.Send(new SetRoomPropertiesMessage(change).Write(new PacketWriter()));
        Assert.Equal(1, s.Metrics.Dropped(DropReason.NotInRoom));
    }

    [Theory]
    [InlineData("An\u0007na", "1", "control character")]
    [InlineData("Anna\0", "1", "NUL")]
    [InlineData("Anna", "1\0", "NUL")]                   // the game version reaches the fleet's database
    [InlineData("[BOT] Anna", "1", "kept for bots")]
    [InlineData("\uff3b\uff22\uff2f\uff34\uff3d Anna", "1", "kept for bots")]  // full-width forms
    [InlineData("[ B0T ] Anna", "1", "kept for bots")]
    [InlineData("(\u0412\u041e\u0422) Anna", "1", "kept for bots")]  // Cyrillic letters that look Latin
    [InlineData("Botany Bay", "1", null)]
    [InlineData("\u00c5sa \ud83d\ude00", "1", null)]  // accents and a paired emoji are fine
    public void A_hello_with_text_that_cannot_be_kept_whole_or_a_human_wearing_the_bot_mark_is_refused(string escapedNick, string escapedVersion, string? why)
    {
        var s = new RoomService();
        var p = new TestPeer(s).Hello(Regex.Unescape(escapedNick), Regex.Unescape(escapedVersion));
        if (why == null)
        {
            Assert.False(p.Closed);
            Assert.Equal(1, p.Count(MessageKind.Welcome));
            return;
        }
        Assert.Equal(FailureCode.InvalidRequest, p.ClosedCode);
        Assert.Contains(why, p.ClosedReason);
        Assert.Equal(0, s.PeerCount);
    }

    [Theory]
    [InlineData("Room\0one", "map", "desert")]
    [InlineData("Room one", "map\u0001", "desert")]
    [InlineData("Room one", "map", "des\0ert")]   // a listed value is written to a fleet's directory
    public void A_create_with_text_that_cannot_be_kept_is_refused_and_the_next_one_is_served(string room, string key, string value)
    {
        var s = new RoomService();
        var p = new TestPeer(s).Hello("maker");
        var properties = new Dictionary<string, object> { [Regex.Unescape(key)] = Regex.Unescape(value) };
        p.Send(new CreateRoomMessage("maker", Regex.Unescape(room), 4, true, properties, new[] { Regex.Unescape(key) }).Write(new PacketWriter()));
        Assert.Equal((1, 0), (p.Count(MessageKind.OperationFailed), s.RoomCount));
        p.Create("Room two");
        Assert.Equal(1, s.RoomCount);
    }

    private static readonly Dictionary<string, object> AsksForBots = new() { [BotRoomKeys.Request] = "normal" };

    private static TestPeer Creator(RoomService s, string room, string address, Dictionary<string, object>? properties = null)
    {
        var p = new TestPeer(s, address: address).Hello("maker");
        p.Send(new CreateRoomMessage("maker", room, 10, true, properties ?? AsksForBots, new[] { BotRoomKeys.Request, BotRoomKeys.Count }).Write(new PacketWriter()));
        return p;
    }

    private static TestPeer Bot(RoomService s, string room, string nick = "[BOT] Baker", string? key = null)
    {
        var p = new TestPeer(s);
        p.Send(new HelloMessage("1", nick, key ?? s.Options.BotKey).Write(new PacketWriter()));
        return p.Join(room, nick);
    }

    private static bool Joined(TestPeer p) => p.Count(MessageKind.JoinedRoom) == 1;

    [Fact]
    public void A_bot_is_one_that_presents_the_key_and_the_room_counts_its_bots_in_the_lobby_and_inside()
    {
        var s = new RoomService();
        var maker = Creator(s, "R", "10.0.0.1");
        var bot = Bot(s, "R");
        var human = new TestPeer(s).Hello("Hugo").Join("R", "Hugo");
        Assert.True(Joined(bot) && Joined(human));
        // The human hears of the bot as one, and the room's count is the server's.
        var entered = Message.Read<JoinedRoomMessage>(human.OfKind(MessageKind.JoinedRoom).Single());
        Assert.Equal(new[] { false, true, false }, entered.Participants.Select(p => p.IsBot));
        var counted = Message.Read<RoomPropertiesChangedMessage>(maker.OfKind(MessageKind.RoomPropertiesChanged).Last());
        Assert.Equal((0, 1), (counted.Sender, (int)counted.Properties[BotRoomKeys.Count]));
        Assert.Equal(1, s.Metrics.Bots);

        // A wrong key is no bot's, and a name alone makes none.
        var impostor = Bot(s, "R", "[BOT] Fake", key: "not-the-key");
        Assert.True(impostor.Closed);
        Assert.Contains("kept for bots", impostor.ClosedReason);
        bot.Send(new LeaveRoomMessage().Write(new PacketWriter()));
        Assert.Equal(0, s.Metrics.Bots);
    }

    [Theory]
    // rooms made from one address, bots asked for each, total budget, per-address share: bots seated
    [InlineData(1, true, 160, 9, 9)]     // one room of ten: nine bots beside its player
    [InlineData(3, true, 160, 9, 9)]     // three rooms from one address share nine
    [InlineData(1, false, 160, 9, 0)]    // a room that did not ask gets none
    [InlineData(3, true, 12, 100, 12)]   // the server's budget holds whatever the share
    public void Bots_come_only_to_rooms_that_asked_and_within_the_budget_and_the_share_of_their_makers_address(int rooms, bool asked, int maxBots, int share, int seated)
    {
        var s = new RoomService(new RoomServiceOptions { MaxBots = maxBots, MaxBotsPerAddress = share });
        var bots = new List<TestPeer>();
        for (int r = 0; r < rooms; r++)
        {
            Creator(s, $"R{r}", "10.0.0.1", asked ? AsksForBots : new Dictionary<string, object>());
            for (int i = 0; i < 9; i++) bots.Add(Bot(s, $"R{r}"));
        }
        Assert.Equal(seated, bots.Count(Joined));
        Assert.Equal(seated, s.Metrics.Bots);
        // Another address's room is served from what is left of the budget.
        Creator(s, "Other", "10.0.0.2");
        var other = Bot(s, "Other");
        Assert.Equal(seated < maxBots, Joined(other));
    }

    [Fact]
    public void A_human_comes_into_a_full_room_while_bots_hold_seats_but_never_past_the_seats_in_humans_and_never_a_bot()
    {
        var s = new RoomService();
        Creator(s, "R", "10.0.0.1");
        var bots = Enumerable.Range(0, 9).Select(_ => Bot(s, "R")).ToList();
        Assert.All(bots, b => Assert.True(Joined(b)));
        // Ten in ten seats, nine of them bots: a human gets in, and a tenth bot does not.
        var human = new TestPeer(s).Hello("Hugo").Join("R", "Hugo");
        Assert.True(Joined(human));
        Assert.False(Joined(Bot(s, "R")));
        // Until a bot has gone, eleven are in; humans may keep coming only while there are fewer than seats.
        var humans = Enumerable.Range(0, 9).Select(i => new TestPeer(s).Hello($"H{i}").Join("R", $"H{i}")).ToList();
        Assert.Equal(8, humans.Count(Joined)); // with Hugo and the maker: ten humans
        Assert.Equal(19, Message.Read<RoomListMessage>(new TestPeer(s).Hello("l").JoinLobby().OfKind(MessageKind.RoomList).Last()).Rooms.Single().PlayerCount);
    }

    /// <summary>
    /// Overwrites the view count of a finished Instantiate packet. The result is a new writer, so
    /// the caller must go on with the returned one.
    /// </summary>
    private static PacketWriter PatchViewCount(PacketWriter w, int count)
    {
        var bytes = w.ToArray();
        int at = 1 + 2 + 1 + 12 + 16; // kind, path "P", position, rotation
        // The offset comes to 32 and holds only for a one-character path; a longer path would push
        // the count byte further back.
        bytes[at] = (byte)count;
        return new PacketWriter().Bytes(bytes);
    }

    [Fact]
    public void A_peer_that_keeps_sending_bad_messages_is_disconnected_with_a_reason_and_its_room_goes_on()
    {
        var (s, a, b) = RoomOfTwo();
        var c = new TestPeer(s).Hello("c").Join("R");
        for (int i = 0; i < 100 && !b.Closed; i++) b.Send(new byte[] { 200 });
        Assert.Equal(FailureCode.Misbehaving, b.ClosedCode);
        Assert.Contains("repeated bad messages", b.ClosedReason);
        Assert.Equal(1, s.Metrics.Kicked);
        Assert.Single(a.OfKind(MessageKind.PlayerLeft));

        a.Send(new InstantiateMessage("P", Vector3.Zero, Quaternion.Identity, new[] { 1001 }).Write(new PacketWriter()));
        a.Send(StreamMessage.Write(new PacketWriter(), 1001, (byte)(1), new object[] { 1 }));
        Assert.Single(c.OfKind(MessageKind.StreamRelay));
    }

    [Fact]
    public void A_flood_beyond_the_rate_is_dropped_and_the_flooder_disconnected()
    {
        var (s, a, b) = RoomOfTwo(new RoomServiceOptions { MessagesPerSecond = 100, MessageBurst = 50 });
        a.Send(new InstantiateMessage("P", Vector3.Zero, Quaternion.Identity, new[] { 1001 }).Write(new PacketWriter()));
        var packet = StreamMessage.Write(new PacketWriter(), 1001, (byte)(1), new object[] { 1 }).ToArray();
        for (int i = 0; i < 200 && !a.Closed; i++) a.Send(packet); // all at one instant
        Assert.True(s.Metrics.Dropped(DropReason.Flood) > 0);
        Assert.True(a.Closed);
        Assert.InRange(b.Count(MessageKind.StreamRelay), 40, 50);

        // At the allowed rate nobody is disconnected.
        var (s2, c, d) = RoomOfTwo(new RoomServiceOptions { MessagesPerSecond = 100, MessageBurst = 50 });
        c.Send(new InstantiateMessage("P", Vector3.Zero, Quaternion.Identity, new[] { 1001 }).Write(new PacketWriter()));
        for (int i = 0; i < 500; i++)
        {
            c.Now = i * 0.02; // 50 a second
            c.Send(packet);
        }
        Assert.False(c.Closed);
        Assert.Equal(500, d.Count(MessageKind.StreamRelay));
        Assert.Equal(0, s2.Metrics.DroppedTotal);
    }

    [Fact]
    public void A_joiner_gets_the_room_then_the_cached_objects_then_news()
    {
        var (s, a, b) = RoomOfTwo();
        a.Send(new LoadLevelMessage("DesertLevel").Write(new PacketWriter()));
        a.Send(new InstantiateMessage("H", Vector3.Zero, Quaternion.Identity, new[] { 1001 }).Write(new PacketWriter()));
        b.Send(new InstantiateMessage("H", Vector3.Zero, Quaternion.Identity, new[] { 2001 }).Write(new PacketWriter()));
        a.Send(new InstantiateMessage("S", Vector3.One, Quaternion.Identity, new[] { 1002, 1003 }).Write(new PacketWriter()));
        a.Send(new DestroyMessage(1002).Write(new PacketWriter()));
        var c = new TestPeer(s).Hello("c").Join("R");

        var kinds = c.Received.Select(p => (MessageKind)p[0]).ToList();
        Assert.Equal(new[] { MessageKind.Welcome, MessageKind.JoinedRoom, MessageKind.InstantiateRelay, MessageKind.InstantiateRelay }, kinds);
        var owners = c.OfKind(MessageKind.InstantiateRelay).Select(p => Message.Read<InstantiateRelayMessage>(p).Owner).ToList();
        Assert.Equal(new[] { 1, 2 }, owners);
        Assert.Equal(3, ActorOf(c.OfKind(MessageKind.JoinedRoom).Single()));
        Assert.Equal("DesertLevel", Message.Read<JoinedRoomMessage>(c.OfKind(MessageKind.JoinedRoom).Single()).Level);
    }

    [Fact]
    public void Room_list_updates_are_throttled()
    {
        var s = new RoomService(new RoomServiceOptions { RoomListInterval = 0.25 });
        var looker = new TestPeer(s).Hello("l");
        looker.Send(new JoinLobbyMessage().Write(new PacketWriter()));
        Assert.Equal(1, looker.Count(MessageKind.RoomList));
        for (int i = 0; i < 20; i++)
        {
            new TestPeer(s, now: i * 0.01).Hello($"p{i}").Create($"R{i}");
            s.Tick(i * 0.01);
        }
        s.Tick(0.5);
        // One list when joining, at most one per interval after.
        Assert.InRange(looker.Count(MessageKind.RoomList), 2, 3);
        Assert.Equal(20, Message.Read<RoomListMessage>(looker.OfKind(MessageKind.RoomList).Last()).Rooms.Count);
    }

    [Fact]
    public void The_lobby_lists_where_a_match_stands_as_its_master_says_and_nobody_else()
    {
        var (s, a, b) = RoomOfTwo();
        var looker = new TestPeer(s).Hello("l").JoinLobby();
        RoomStatus Listed()
        {
            s.Tick(looker.Now += 1);
            return Message.Read<RoomListMessage>(looker.OfKind(MessageKind.RoomList).Last()).Rooms.Single().Status;
        }
        Assert.Equal(default, Listed());
        b.Send(new SetRoomStatusMessage(new RoomStatus(1, 9, 9, 60)).Write(new PacketWriter()));
        Assert.Equal(default, Listed());
        Assert.False(b.Closed); // a master that has just handed over may still send one
        a.Send(new SetRoomStatusMessage(new RoomStatus(1, 3, 2, 240)).Write(new PacketWriter()));
        Assert.Equal(new RoomStatus(1, 3, 2, 240), Listed());
        // The room hears nothing of it: it is for the list.
        Assert.DoesNotContain(b.Received, p => (MessageKind)p[0] is not (MessageKind.Welcome or MessageKind.JoinedRoom or MessageKind.PlayerEntered));
    }

    [Fact]
    public void The_creator_is_master_and_the_lowest_remaining_actor_takes_over()
    {
        var (s, a, b) = RoomOfTwo();
        var c = new TestPeer(s).Hello("c").Join("R");
        s.RemovePeer(a.Id);
        Assert.Equal(2, Message.Read<MasterChangedMessage>(c.OfKind(MessageKind.MasterChanged).Single()).Actor);
        b.Send(new SetRoomOpenMessage(false).Write(new PacketWriter())); // now allowed
        Assert.Single(c.OfKind(MessageKind.RoomOpenChanged));
        var d = new TestPeer(s).Hello("d").Join("R");
        Assert.Single(d.OfKind(MessageKind.OperationFailed));
    }
}
