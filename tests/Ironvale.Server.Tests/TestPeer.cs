using Ironvale.Protocol;

namespace Ironvale.Server.Tests;

/// <summary>A hand-driven client of the room service that records what the server sends it.</summary>
public sealed class TestPeer : IPeerLink
{
    private readonly RoomService service;
    public readonly List<byte[]> Received = new();
    public readonly int Id;
    public string? ClosedReason;
    public FailureCode ClosedCode;
    /// <summary>
    /// Sent along with each packet as its time; it stands still until a test changes it.
    /// </summary>
    public double Now;

    public TestPeer(RoomService service, double now = 0, string address = "", bool proven = true)
    {
        this.service = service;
        Now = now;
        Address = address;
        Proven = proven;
        // Must come last: the service may refuse the peer and call Close during this call, leaving
        // Id at 0.
        Id = service.AddPeer(this, now);
    }

    public string Address { get; }

    /// <summary>Reliable packets the client has not acknowledged yet; tests set it to play a client that stops.</summary>
    public int Backlog { get; set; }

    public bool Proven { get; set; }

    public void Send(PacketWriter w) => service.Receive(Id, w.Span, Now);

    public void Send(byte[] packet) => service.Receive(Id, packet, Now);

    public TestPeer JoinLobby()
    {
        Send(new JoinLobbyMessage().Write(new PacketWriter()));
        return this;
    }

    public TestPeer Hello(string nick = "peer", string version = "1")
    {
        Send(new HelloMessage(version, nick).Write(new PacketWriter()));
        return this;
    }

    public TestPeer Create(string room, int max = 10, bool open = true)
    {
        Send(new CreateRoomMessage("peer", room, max, open, null, null).Write(new PacketWriter()));
        return this;
    }

    public TestPeer Join(string room, string nick = "peer")
    {
        Send(new JoinRoomMessage(nick, room).Write(new PacketWriter()));
        return this;
    }

    /// <summary>
    /// Evaluated anew at each enumeration, so it also sees packets that arrive later.
    /// </summary>
    public IEnumerable<byte[]> OfKind(MessageKind kind) => Received.Where(p => p.Length > 0 && (MessageKind)p[0] == kind);

    public int Count(MessageKind kind) => OfKind(kind).Count();

    public bool Closed => ClosedReason != null;

    /// <summary>
    /// The span is valid only during the call, so its bytes are copied.
    /// </summary>
    void IPeerLink.Send(ReadOnlySpan<byte> packet, Delivery delivery) => Received.Add(packet.ToArray());

    void IPeerLink.Close(FailureCode code, string reason)
    {
        ClosedCode = code;
        ClosedReason = reason;
    }
}
