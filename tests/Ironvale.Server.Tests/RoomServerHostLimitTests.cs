using Ironvale.Protocol;

namespace Ironvale.Server.Tests;

/// <summary>The limits of the room server on real sockets, with small configured values.</summary>
[Collection("udp-host")]
public class RoomServerHostLimitTests
{
    /// <summary>
    /// Overwrites three settings whatever the caller gave: a port chosen by the system, HttpPort -1
    /// and a single socket shard.
    /// </summary>
    private static async Task<RoomServerHost> Start(RoomServerSettings settings)
    {
        settings.Port = 0;
        settings.HttpPort = -1;
        settings.SocketShards = 1;
        var host = new RoomServerHost(settings);
        await host.StartAsync();
        return host;
    }

    [Fact]
    public async Task A_client_refused_for_a_full_address_hears_why_and_bots_beside_the_server_still_get_in()
    {
        await using var host = await Start(new RoomServerSettings { MaxPeersPerAddress = 1 });
        using var first = new UdpTestClient(host.Port);
        UdpTestClient.Until(() => first.Connected, "first connected");
        using var second = new UdpTestClient(host.Port);
        UdpTestClient.Until(() => second.Disconnected, "second refused");
        Assert.Equal(FailureCode.ServerFull, second.RefusalCode);
        Assert.Contains("full for your network", second.Refusal);

        // Bots hosted beside the server connect in-process, with no address to count against.
        var bot = new TestPeer(host.Service);
        Assert.False(bot.Closed);
        Assert.Equal(2, host.Service.PeerCount);
        // Each connect request the server refused is counted. The refused client asked at least once, and again
        // each half second it heard nothing, up to its socket library's limit: a slow answer means more than one.
        Assert.InRange(host.Service.Metrics.Refused, 1, second.MaxConnectRequests);
    }

    [Fact]
    public async Task A_message_larger_than_the_protocol_allows_is_never_reassembled()
    {
        await using var host = await Start(new RoomServerSettings());
        using var honest = new UdpTestClient(host.Port);
        using var bomber = new UdpTestClient(host.Port);
        UdpTestClient.Until(() => honest.Connected && bomber.Connected && host.Service.PeerCount == 2, "connected");

        // The largest message the protocol allows still arrives in fragments...
        var largest = new byte[ProtocolLimits.MaxPacketBytes];
        largest[0] = (byte)MessageKind.JoinLobby;
        honest.Send(largest);
        UdpTestClient.Until(() => host.Service.Metrics.MessagesIn == 1, "largest message received");

        // ...while one of three times that size is dropped by the transport before it is put together.
        bomber.Send(new byte[3 * ProtocolLimits.MaxPacketBytes]);
        honest.Send(new HelloMessage("1", "after").Write(new PacketWriter()));
        UdpTestClient.Until(() => host.Service.Metrics.MessagesIn == 2, "the next honest message");
        Thread.Sleep(300);
        Assert.Equal(2, host.Service.Metrics.MessagesIn);
        Assert.Equal(0, host.Service.Metrics.Dropped(DropReason.Oversize));
    }

    [Fact]
    public async Task A_client_that_stops_acknowledging_is_sent_away_while_its_room_plays_on()
    {
        await using var host = await Start(new RoomServerSettings { MaxBacklogKilobytes = 16, DisconnectTimeoutMs = 10_000 });
        using var master = new UdpTestClient(host.Port);
        using var stuck = new UdpTestClient(host.Port);
        UdpTestClient.Until(() => master.Connected && stuck.Connected, "connected");
        master.Send(new HelloMessage("1", "master").Write(new PacketWriter()));
        master.Send(new CreateRoomMessage("master", "R", 4, true, null, null).Write(new PacketWriter()));
        stuck.Send(new HelloMessage("1", "stuck").Write(new PacketWriter()));
        UdpTestClient.Until(() => host.Service.RoomCount == 1, "room made");
        stuck.Send(new JoinRoomMessage("stuck", "R").Write(new PacketWriter()));
        UdpTestClient.Until(() => stuck.Received.Any(p => (MessageKind)p[0] == MessageKind.JoinedRoom), "joined");

        stuck.StopListening();
        var rpc = RpcMessage.Write(new PacketWriter(), 1, RelayTarget.Others, 0, "RpcFire", new object[] { 1 });
        for (int i = 0; i < 400; i++) master.Send(rpc);
        // Sent away for what it left unacknowledged: counted as such, which the silence timeout would not be.
        UdpTestClient.Until(() => host.Service.PeerCount == 1, "stuck client sent away");
        Assert.Equal(1, host.Service.Metrics.Kicked);
        UdpTestClient.Until(() => master.Received.Any(p => (MessageKind)p[0] == MessageKind.PlayerLeft), "the room told");
        Assert.False(master.Disconnected);
        Assert.Equal(1, host.Service.RoomCount);
    }
}
