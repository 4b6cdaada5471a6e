using System.Net;
using Ironvale.Protocol;
using LiteNetLib;

namespace Ironvale.Server;

/// <summary>
/// A room service peer behind a UDP connection. It tells the service how much reliable data waits
/// for the client (the socket library keeps every such packet until it is acknowledged), so the
/// service can send away a client that stops acknowledging before its backlog grows without end.
/// Nothing is dropped here: a reliable message lost on the way would leave the client's world wrong for good.
/// </summary>
internal sealed class UdpPeerLink : IPeerLink
{
    // Until the client has acknowledged something, reliable packets carry this mark to their delivery
    // event. Only until then: the library allocates for every merged packet whose parts carry marks.
    private static readonly object ProofMark = new();

    private readonly NetManager manager;
    private readonly NetPeer peer;
    private volatile bool proven;

    /// <param name="address">The client's address, as the limits per address count it.</param>
    public UdpPeerLink(NetManager manager, NetPeer peer, string address)
    {
        this.manager = manager;
        this.peer = peer;
        Address = address;
    }

    public int PeerId { get; set; }

    public string Address { get; }

    /// <summary>
    /// Kilobytes waiting behind the library's window of packets in flight, each packet counted as a
    /// whole datagram: a client that stops acknowledging fills the window, and then the queue grows.
    /// </summary>
    public int Backlog => (int)((long)peer.GetPacketsCountInReliableQueue(ordered: true) * peer.Mtu / 1024);

    /// <summary>True once the client acknowledged a reliable packet.</summary>
    public bool Proven => proven;

    /// <summary>The address as limits count it: IPv4 clients on a dual-stack socket count as IPv4.</summary>
    public static string AddressOf(IPEndPoint endPoint)
        => (endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address).ToString();

    /// <summary>The client acknowledged a reliable packet that <see cref="Send"/> marked.</summary>
    public void Delivered(object? userData)
    {
        if (userData == ProofMark) proven = true;
    }

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (peer.ConnectionState != ConnectionState.Connected) return;
        try
        {
            if (delivery == Delivery.Unreliable)
            {
                // A stream too big for one datagram cannot go unreliable; the service keeps them small, this is the last guard.
                if (packet.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)) SendPooled(packet, DeliveryMethod.Unreliable);
                return;
            }
            if (!proven) peer.SendWithDeliveryEvent(packet, DeliveryMethod.ReliableOrdered, ProofMark);
            else if (packet.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered)) SendPooled(packet, DeliveryMethod.ReliableOrdered);
            else peer.Send(packet, DeliveryMethod.ReliableOrdered); // in fragments
        }
        catch (TooBigPacketException) { }
    }

    // The library reuses its packets, growing one that is too small for what it is asked to carry;
    // asking for a whole datagram each time makes every pooled packet that size once, and no more grow.
    private void SendPooled(ReadOnlySpan<byte> packet, DeliveryMethod method)
    {
        var pooled = peer.CreatePacketFromPool(method);
        packet.CopyTo(pooled.Data.AsSpan(pooled.UserDataOffset));
        peer.SendPooledPacket(pooled, packet.Length);
    }

    public void Close(FailureCode code, string reason)
    {
        // The reason rides on the disconnect packet itself, so it arrives even though the link ends now.
        var w = new RefusedMessage(code, reason).Write(new PacketWriter());
        manager.DisconnectPeer(peer, w.Span);
    }
}
