using System.Net;
using Ironvale.Protocol;
using LiteNetLib;

namespace Ironvale.Server;

/// <summary>
/// A room service peer behind a UDP connection. It keeps count of the reliable data the client has
/// not acknowledged yet (the socket library keeps every such packet until it is), so the service can
/// send away a client that stops acknowledging before its backlog grows without end. Nothing is
/// dropped here: a reliable message lost on the way would leave the client's world wrong for good.
/// </summary>
internal sealed class UdpPeerLink : IPeerLink
{
    // Reliable data counts in units of 128 bytes per packet, rounded up: about what the library keeps
    // per packet besides the data.
    private const int Unit = 128;

    /// <summary>
    /// One reliable packet at a time asks the library for a delivery receipt, and this object rides with
    /// it; its acknowledgement says the client has what was sent up to it. The library allocates for each
    /// packet that carries a receipt (it wraps the receipt when it merges the packet with others), so a
    /// receipt is asked only once an eighth of the backlog limit was sent since the last one, and at once
    /// while the client has acknowledged nothing: an honest client's backlog reads at most that eighth
    /// above what is really in flight.
    /// </summary>
    private sealed class Receipt
    {
        public long UnitsSent;
    }

    private readonly NetManager manager;
    private readonly NetPeer peer;
    private readonly Receipt receipt = new();
    private readonly long receiptEvery;
    private long unitsSent;
    private long unitsAcknowledged;
    private long unitsAtLastReceipt;
    private volatile bool receiptOut;
    private volatile bool proven;

    /// <param name="address">The client's address, as the limits per address count it.</param>
    /// <param name="maxBacklogKilobytes">The backlog at which the service sends the client away.</param>
    public UdpPeerLink(NetManager manager, NetPeer peer, string address, int maxBacklogKilobytes)
    {
        this.manager = manager;
        this.peer = peer;
        Address = address;
        receiptEvery = Math.Max(1, (long)maxBacklogKilobytes * 1024 / Unit / 8);
    }

    public int PeerId { get; set; }

    public string Address { get; }

    /// <summary>Reliable data sent since the packet of the last receipt, in kilobytes: what the client may not have yet.</summary>
    public int Backlog => (int)((Interlocked.Read(ref unitsSent) - Interlocked.Read(ref unitsAcknowledged)) * Unit / 1024);

    /// <summary>True once the client acknowledged a reliable packet.</summary>
    public bool Proven => proven;

    /// <summary>The address as limits count it: IPv4 clients on a dual-stack socket count as IPv4.</summary>
    public static string AddressOf(IPEndPoint endPoint)
        => (endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address).ToString();

    /// <summary>The client acknowledged a reliable packet; <paramref name="userData"/> is what <see cref="Send"/> gave it.</summary>
    public void Delivered(object? userData)
    {
        if (userData != receipt) return;
        Interlocked.Exchange(ref unitsAcknowledged, Interlocked.Read(ref receipt.UnitsSent));
        proven = true;
        receiptOut = false;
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
            long units = Interlocked.Add(ref unitsSent, (packet.Length + Unit - 1) / Unit);
            if (!receiptOut && (!proven || units - unitsAtLastReceipt >= receiptEvery))
            {
                receiptOut = true;
                unitsAtLastReceipt = units;
                Interlocked.Exchange(ref receipt.UnitsSent, units);
                peer.SendWithDeliveryEvent(packet, DeliveryMethod.ReliableOrdered, receipt);
            }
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
