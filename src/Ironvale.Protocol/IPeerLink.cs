namespace Ironvale.Protocol;

/// <summary>The server's end of one client connection, as the transport provides it.</summary>
public interface IPeerLink
{
    /// <summary>
    /// Queues a packet; the span is only valid during the call. Called from any thread: under the
    /// room service's lock, or for an unreliable relayed stream just after it, so several threads may
    /// send to one link at once.
    /// </summary>
    void Send(ReadOnlySpan<byte> packet, Delivery delivery);

    /// <summary>Ends the connection, telling the client why.</summary>
    void Close(FailureCode code, string reason);

    /// <summary>The client's network address, for limits per address; empty where there is none to count (in-process links).</summary>
    string Address => "";

    /// <summary>Kilobytes of reliable data sent that the client has not acknowledged yet.</summary>
    int Backlog => 0;

    /// <summary>
    /// True once the client has acknowledged something the server sent it, so it really is at its
    /// address; until then a forged sender address could turn big answers against someone else.
    /// </summary>
    bool Proven => true;
}
