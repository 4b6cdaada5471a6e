using Ironvale.Protocol;

namespace Ironvale.Platform.Tests.Network;

/// <summary>A client written by hand against the room service: it can send what a real client never would.</summary>
public sealed class RawPeer : IPeerLink
{
    private readonly IRoomEndpoint server;
    private readonly Func<double> now;
    public readonly List<byte[]> Received = new();
    public readonly int Id;
    public string? ClosedReason;
    public FailureCode ClosedCode;

    public RawPeer(IRoomEndpoint server, Func<double> now)
    {
        this.server = server;
        this.now = now;
        // From here on the endpoint holds this link and may use it; the id it returns identifies
        // the peer in each later packet.
        Id = server.AddPeer(this, now());
    }

    public void Send(PacketWriter w) => server.Receive(Id, w.Span, now());

    public void Send(byte[] packet) => server.Receive(Id, packet, now());

    public RawPeer Hello(string nick = "raw", string version = "1")
    {
        Send(new HelloMessage(version, nick).Write(new PacketWriter()));
        return this;
    }

    /// <summary>
    /// The first byte of a packet is its kind; the length check keeps p[0] from failing on an empty
    /// one.
    /// </summary>
    public IEnumerable<byte[]> OfKind(MessageKind kind) => Received.Where(p => p.Length > 0 && (MessageKind)p[0] == kind);

    /// <summary>
    /// A span cannot be stored in a list, so its bytes are copied; the delivery mode is not
    /// recorded.
    /// </summary>
    void IPeerLink.Send(ReadOnlySpan<byte> packet, Delivery delivery) => Received.Add(packet.ToArray());

    void IPeerLink.Close(FailureCode code, string reason)
    {
        ClosedCode = code;
        ClosedReason = reason;
    }
}
