using Ironvale.Protocol;

namespace Ironvale.Server.Tests;

/// <summary>What one address, a silent connection or a client that stops acknowledging can take from the room service.</summary>
public class RoomServiceLimitTests
{
    [Fact]
    public void One_address_holds_only_its_share_of_the_connections_and_hears_why_it_is_refused()
    {
        var s = new RoomService(new RoomServiceOptions { MaxPeers = 4, MaxPeersPerAddress = 2 });
        var first = new TestPeer(s, address: "10.0.0.1");
        var second = new TestPeer(s, address: "10.0.0.1");
        var third = new TestPeer(s, address: "10.0.0.1");
        Assert.False(first.Closed || second.Closed);
        Assert.Equal((FailureCode.ServerFull, 0), (third.ClosedCode, third.Id));
        Assert.Contains("full for your network", third.ClosedReason);
        Assert.NotNull(s.CheckAdmission("10.0.0.1"));

        // Another address still gets in, and so do in-process clients, which have no address.
        Assert.False(new TestPeer(s, address: "10.0.0.2").Closed);
        Assert.False(new TestPeer(s).Closed);
        // The server as a whole is full now, for everybody, with a reason that says so.
        var late = new TestPeer(s, address: "10.0.0.3");
        Assert.Equal(FailureCode.ServerFull, late.ClosedCode);
        Assert.Contains("The server is full", late.ClosedReason);

        // A connection that goes frees its address's share.
        s.RemovePeer(first.Id);
        Assert.Null(s.CheckAdmission("10.0.0.1"));
        Assert.Equal(3, s.Metrics.Refused);
    }

    [Fact]
    public void Connections_that_never_say_hello_are_dropped_after_the_deadline()
    {
        var s = new RoomService(new RoomServiceOptions { HelloTimeout = 2 });
        var silent = new TestPeer(s, now: 0);
        var player = new TestPeer(s, now: 0).Hello();
        s.Tick(0);
        s.Tick(1.9);
        Assert.False(silent.Closed);
        s.Tick(2.1);
        Assert.Equal(FailureCode.TooSlow, silent.ClosedCode);
        Assert.False(player.Closed);
        Assert.Equal(1, s.PeerCount);

        // The deadline runs from the first tick that sees a connection, whatever time its transport gave.
        var late = new TestPeer(s, now: -100);
        s.Tick(2.2);
        Assert.False(late.Closed);
        s.Tick(4.3);
        Assert.True(late.Closed);
    }

    [Fact]
    public void A_client_that_stops_acknowledging_is_disconnected_and_its_seat_freed()
    {
        var s = new RoomService(new RoomServiceOptions { MaxBacklogKilobytes = 8 });
        var stuck = new TestPeer(s, address: "10.0.0.1").Hello().Create("R");
        var other = new TestPeer(s, address: "10.0.0.2").Hello().Join("R");
        stuck.Backlog = 8;
        s.Tick(1);
        Assert.False(stuck.Closed);
        stuck.Backlog = 9;
        s.Tick(2);
        Assert.Equal(FailureCode.TooSlow, stuck.ClosedCode);
        Assert.False(other.Closed);
        Assert.Equal(1, other.Count(MessageKind.PlayerLeft));
        Assert.Equal(1, other.Count(MessageKind.MasterChanged));
    }

    [Fact]
    public void Asking_for_the_room_list_again_and_again_gets_one_list_per_interval()
    {
        var s = new RoomService(new RoomServiceOptions { RoomListRepeatInterval = 1 });
        new TestPeer(s, address: "10.0.0.9").Hello().Create("R");
        s.Tick(0); // the lobby hears of the new room before the asker arrives
        var asker = new TestPeer(s, address: "10.0.0.1").Hello();
        for (int i = 0; i < 50; i++) asker.JoinLobby();
        Assert.Equal(1, asker.Count(MessageKind.RoomList));
        s.Tick(0.5);
        Assert.Equal(1, asker.Count(MessageKind.RoomList));
        s.Tick(1.1);
        Assert.Equal(2, asker.Count(MessageKind.RoomList));
        s.Tick(1.5);
        Assert.Equal(2, asker.Count(MessageKind.RoomList));
    }

    [Fact]
    public void A_client_gets_no_room_list_before_it_has_shown_it_is_at_its_address()
    {
        var s = new RoomService();
        new TestPeer(s, address: "10.0.0.9").Hello().Create("R");
        var forged = new TestPeer(s, address: "10.0.0.1", proven: false).Hello().JoinLobby();
        s.Tick(5);
        Assert.Equal(1, forged.Count(MessageKind.JoinedLobby));
        Assert.Equal(0, forged.Count(MessageKind.RoomList));
        Assert.All(forged.Received, p => Assert.True(p.Length < 64, "an unproven client gets only small answers"));

        forged.Proven = true;
        s.Tick(5.1);
        Assert.Equal(1, forged.Count(MessageKind.RoomList));
    }

    [Fact]
    public void Entering_a_room_waits_until_the_client_has_shown_it_is_at_its_address()
    {
        var s = new RoomService();
        new TestPeer(s, address: "10.0.0.9").Hello().Create("R");
        var newcomer = new TestPeer(s, address: "10.0.0.1", proven: false).Hello().Join("R");
        Assert.Equal(0, newcomer.Count(MessageKind.JoinedRoom));
        s.Tick(1);
        Assert.Equal(0, newcomer.Count(MessageKind.JoinedRoom));

        // Its acknowledgement arrives: the join it asked for goes through at the next tick.
        newcomer.Proven = true;
        s.Tick(1.05);
        Assert.Equal(1, newcomer.Count(MessageKind.JoinedRoom));
        Assert.Equal(0, s.Metrics.DroppedTotal);
    }

    [Fact]
    public void One_address_makes_only_its_share_of_the_rooms()
    {
        var s = new RoomService(new RoomServiceOptions { MaxRoomsPerAddress = 2 });
        var makers = Enumerable.Range(0, 3).Select(i => new TestPeer(s, address: "10.0.0.1").Hello().Create("R" + i)).ToList();
        Assert.Equal(2, s.RoomCount);
        var refusal = Message.Read<OperationFailedMessage>(makers[2].OfKind(MessageKind.OperationFailed).Single());
        Assert.Equal(FailureCode.ServerFull, refusal.Code);
        Assert.Contains("as many rooms on this server as it may (2)", refusal.Reason);

        // Someone else is not held up by it, and a room that closes gives the address its share back.
        new TestPeer(s, address: "10.0.0.2").Hello().Create("Theirs");
        Assert.Equal(3, s.RoomCount);
        makers[0].Send(new LeaveRoomMessage().Write(new PacketWriter()));
        makers[2].Create("R2");
        Assert.Contains("R2", s.RoomNames);
    }
}
