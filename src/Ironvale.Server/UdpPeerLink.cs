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
    // Each reliable packet carries its size, in units of 128 bytes rounded up (about what the library
    // keeps per packet besides the data), to its delivery event; the boxes are made once, so that
    // sending allocates nothing. Room lists are the largest packets.
    private const int Unit = 128;
    private static readonly object[] Units = Enumerable.Range(0, ProtocolLimits.MaxPacketBytes * 8 / Unit + 2).Select(k => (object)k).ToArray();

    private readonly NetManager manager;
    private readonly NetPeer peer;
    private long unacknowledgedUnits;

    /// <param name="address">The client's address, as the limits per address count it.</param>
    public UdpPeerLink(NetManager manager, NetPeer peer, string address)
    {
        this.manager = manager;
        this.peer = peer;
        Address = address;
    }

    public int PeerId { get; set; }

    public string Address { get; }

    public int Backlog => (int)(Interlocked.Read(ref unacknowledgedUnits) * Unit / 1024);

    /// <summary>True once the client acknowledged a reliable packet.</summary>
    public bool Proven { get; private set; }

    /// <summary>The address as limits count it: IPv4 clients on a dual-stack socket count as IPv4.</summary>
    public static string AddressOf(IPEndPoint endPoint)
        => (endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address).ToString();

    /// <summary>The client acknowledged a reliable packet; <paramref name="userData"/> is what <see cref="Send"/> gave it.</summary>
    public void Delivered(object? userData)
    {
        if (userData is not int units) return;
        Interlocked.Add(ref unacknowledgedUnits, -units);
        Proven = true;
    }

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (peer.ConnectionState != ConnectionState.Connected) return;
        try
        {
            if (delivery == Delivery.Unreliable)
            {
                // A stream too big for one datagram cannot go unreliable; the service keeps them small, this is the last guard.
                if (packet.Length <= peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable)) peer.Send(packet, DeliveryMethod.Unreliable);
                return;
            }
            int units = Math.Min((packet.Length + Unit - 1) / Unit, Units.Length - 1);
            Interlocked.Add(ref unacknowledgedUnits, units);
            peer.SendWithDeliveryEvent(packet, DeliveryMethod.ReliableOrdered, Units[units]);
        }
        catch (TooBigPacketException) { }
    }

    public void Close(FailureCode code, string reason)
    {
        // The reason rides on the disconnect packet itself, so it arrives even though the link ends now.
        var w = new RefusedMessage(code, reason).Write(new PacketWriter());
        manager.DisconnectPeer(peer, w.Span);
    }
}
