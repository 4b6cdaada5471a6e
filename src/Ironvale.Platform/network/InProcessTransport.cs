using System.Collections.Concurrent;
using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>
/// A connection to a room server running in this same process (the desktop program's embedded server,
/// or bots hosted beside a dedicated server): no sockets, the same room service the UDP host drives.
/// Unlike <see cref="InMemoryNetwork"/> it is safe beside real clients: the service may answer from a
/// socket thread, so what it sends waits in a concurrent queue until the world's frame polls it, and
/// time is the server's own clock.
/// </summary>
public sealed class InProcessTransport : IClientTransport
{
    private readonly IRoomEndpoint server;
    private readonly Func<double> serverClock;
    private readonly ConcurrentQueue<TransportEvent> inbox = new();
    private readonly ServerEnd end;
    private int peerId;
    private bool connecting;
    private volatile bool clientClosed;

    public InProcessTransport(IRoomEndpoint server, Func<double> serverClock)
    {
        this.server = server;
        this.serverClock = serverClock;
        end = new ServerEnd(this);
    }

    public bool IsConnected => peerId != 0 && !clientClosed && !end.Closed;

    public void Connect()
    {
        if (connecting || clientClosed) return;
        connecting = true;
        // A refusal closes the link inside AddPeer, so the refusal is queued before anything else.
        peerId = server.AddPeer(end, serverClock());
        if (peerId != 0) inbox.Enqueue(TransportEvent.Connected());
    }

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        if (peerId == 0 || clientClosed || end.Closed) return;
        server.Receive(peerId, packet, serverClock());
    }

    public void Disconnect()
    {
        if (clientClosed) return;
        Close();
        inbox.Enqueue(TransportEvent.Lost(DisconnectCause.DisconnectByClientLogic, "Disconnected by the client."));
    }

    public void Poll(double now, List<TransportEvent> events)
    {
        while (inbox.TryDequeue(out var e)) events.Add(e);
    }

    public void Flush() { }

    public void Dispose()
    {
        if (!clientClosed) Close();
    }

    private void Close()
    {
        clientClosed = true;
        if (peerId != 0 && !end.Closed) server.RemovePeer(peerId);
    }

    /// <summary>The server's end of the connection; called from any thread, under the room service's lock or, for a relayed stream, just after it.</summary>
    private sealed class ServerEnd : IPeerLink
    {
        private readonly InProcessTransport owner;
        private volatile bool closed;

        public ServerEnd(InProcessTransport owner) => this.owner = owner;

        public bool Closed => closed;

        public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
        {
            if (closed || owner.clientClosed) return;
            owner.inbox.Enqueue(TransportEvent.Received(packet.ToArray()));
        }

        public void Close(FailureCode code, string reason)
        {
            if (closed) return;
            closed = true;
            if (owner.clientClosed) return;
            owner.inbox.Enqueue(TransportEvent.Received(new RefusedMessage(code, reason).ToArray()));
            owner.inbox.Enqueue(TransportEvent.Lost(TransportEvent.CauseOf(code), reason));
        }
    }
}
