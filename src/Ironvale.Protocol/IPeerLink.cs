namespace Ironvale.Protocol;

/// <summary>The server's end of one client connection, as the transport provides it.</summary>
public interface IPeerLink
{
    /// <summary>Queues a packet; the span is only valid during the call.</summary>
    void Send(ReadOnlySpan<byte> packet, Delivery delivery);

    /// <summary>Ends the connection, telling the client why.</summary>
    void Close(FailureCode code, string reason);
}
