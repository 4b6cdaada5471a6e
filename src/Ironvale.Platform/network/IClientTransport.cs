using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>
/// A client's connection to the room server. Events are collected by the transport and handed
/// over only in <see cref="Poll"/>, which the network client calls inside the world's frame.
/// </summary>
public interface IClientTransport : IDisposable
{
    void Connect();

    void Send(ReadOnlySpan<byte> packet, Delivery delivery);

    /// <summary>Ends the connection politely; a Disconnected event follows.</summary>
    void Disconnect();

    /// <summary>Appends what arrived since the last poll, in order.</summary>
    void Poll(double now, List<TransportEvent> events);

    /// <summary>Pushes queued packets out now instead of at the transport's next tick.</summary>
    void Flush();

    /// <summary>The round trip to the server in milliseconds as this link measures it; 0 when it does not know.</summary>
    int RoundTripMs => 0;
}
