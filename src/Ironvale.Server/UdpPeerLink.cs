using Ironvale.Protocol;
using LiteNetLib;

namespace Ironvale.Server;

/// <summary>A room service peer behind a UDP connection.</summary>
internal sealed class UdpPeerLink : IPeerLink
{
    private readonly NetManager manager;
    private readonly NetPeer peer;

    public UdpPeerLink(NetManager manager, NetPeer peer)
    {
        this.manager = manager;
        this.peer = peer;
    }

    public int PeerId { get; set; }

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (peer.ConnectionState != ConnectionState.Connected) return;
        var method = delivery == Delivery.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
        // A stream too big for one datagram cannot go sequenced; the service keeps them small, this is the last guard.
        if (method == DeliveryMethod.Sequenced && packet.Length > peer.GetMaxSinglePacketSize(method)) return;
        try { peer.Send(packet, method); }
        catch (TooBigPacketException) { }
    }

    public void Close(FailureCode code, string reason)
    {
        // The reason rides on the disconnect packet itself, so it arrives even though the link ends now.
        var w = ServerMessages.Refused(new PacketWriter(), code, reason);
        manager.DisconnectPeer(peer, w.Span);
    }
}
