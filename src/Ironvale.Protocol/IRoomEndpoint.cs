namespace Ironvale.Protocol;

/// <summary>
/// The room server as a transport sees it. The UDP host and the in-process network both drive
/// one through this, so the client layer can run against the real server logic without sockets.
/// </summary>
public interface IRoomEndpoint
{
    /// <summary>A new connection; returns its peer id, or 0 when it was refused (the link has been closed).</summary>
    int AddPeer(IPeerLink link, double now);

    void Receive(int peerId, ReadOnlySpan<byte> packet, double now);

    void RemovePeer(int peerId);

    void Tick(double now);
}
