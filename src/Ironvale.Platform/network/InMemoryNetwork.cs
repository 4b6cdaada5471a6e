using Ironvale.Platform.Engine;
using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>
/// An in-process network in front of a room server (the real <c>RoomService</c> in tests). It is
/// deterministic: packets travel in a fixed order, and the optional latency, jitter and loss come
/// from a seeded generator. A lost unreliable packet (a stream update) is gone; a lost reliable
/// one is sent again after a resend delay, as the real transport does, and the reliable packets
/// behind it wait, so their order holds. Time is the furthest any attached world has polled.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly IRoomEndpoint server;
    private readonly System.Random random;
    private readonly System.Random resendRandom;
    private readonly List<(double Due, long Seq, Action Work)> toServer = new();
    private long sequence;
    private double lastToServerDue;

    public InMemoryNetwork(IRoomEndpoint server, int seed = 1)
    {
        this.server = server;
        random = new System.Random(seed);
        resendRandom = new System.Random(seed + 1);
    }

    /// <summary>One-way delay in seconds.</summary>
    public double Latency { get; set; }

    /// <summary>
    /// Extra random delay of unreliable packets, from 0 to this many seconds each way, so they may
    /// overtake each other (a latency of 0.03 and a jitter of 0.02 is 40 ± 10 ms).
    /// </summary>
    public double Jitter { get; set; }

    /// <summary>Chance that a packet is lost on its way, 0 to 1; a reliable one is then resent.</summary>
    public double LossRate { get; set; }

    /// <summary>Reliable packets resent because a copy was lost.</summary>
    public int Resends { get; private set; }

    /// <summary>Unreliable packets to clients that arrived behind one the server sent after them.</summary>
    public int Overtaken { get; internal set; }

    /// <summary>Unreliable packets sent to clients.</summary>
    public int UnreliableToClients { get; internal set; }

    // How long a sender waits for an acknowledgement before it sends again: a round trip and a margin.
    private double ResendDelay => 2 * (Latency + Jitter) + 0.05;

    public double Now { get; private set; }

    public IRoomEndpoint Server => server;

    /// <summary>A fresh connection for one client.</summary>
    public IClientTransport CreateTransport() => new Link(this);

    /// <summary>Makes the world's network client connect through this network.</summary>
    public NetworkClient Attach(World world)
    {
        var client = world.GetSystem<NetworkClient>();
        client.TransportFactory = CreateTransport;
        return client;
    }

    internal void Advance(double now)
    {
        if (now > Now) Now = now;
        Pump();
    }

    private void Pump()
    {
        while (toServer.Count > 0 && toServer[0].Due <= Now)
        {
            var item = toServer[0];
            toServer.RemoveAt(0);
            item.Work();
        }
        server.Tick(Now);
    }

    internal bool Lost(Delivery d) => d == Delivery.Unreliable && LossRate > 0 && random.NextDouble() < LossRate;

    /// <summary>The time a packet takes; a reliable one adds a resend delay for every copy that was lost.</summary>
    internal double DelayOf(Delivery d)
    {
        if (d == Delivery.Unreliable) return Latency + (Jitter > 0 ? random.NextDouble() * Jitter : 0);
        // Resends draw from their own generator, so the fate of the streams stays what a seed has always given;
        // the cap stands in for a transport that gives up (a loss rate of 1 would never get through).
        double delay = Latency;
        for (int tries = 0; tries < 20 && LossRate > 0 && resendRandom.NextDouble() < LossRate; tries++)
        {
            Resends++;
            delay += ResendDelay;
        }
        return delay;
    }

    internal void ToServer(Delivery delivery, Action work)
    {
        if (Lost(delivery)) return;
        double due = Now + DelayOf(delivery);
        if (delivery == Delivery.ReliableOrdered) due = lastToServerDue = Math.Max(due, lastToServerDue);
        if (due <= Now && toServer.Count == 0) { work(); return; }
        Insert(toServer, (due, sequence++, work));
    }

    private static void Insert(List<(double Due, long Seq, Action Work)> list, (double Due, long Seq, Action Work) item)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Due > item.Due) i--;
        list.Insert(i, item);
    }

    /// <summary>A packet on its way to a client; <see cref="Behind"/> once one sent after it will arrive first.</summary>
    private record struct Arrival(double Due, TransportEvent Event, bool Unreliable, bool Behind = false);

    /// <summary>Both ends of one connection: the client's transport and the server's peer link.</summary>
    private sealed class Link : IClientTransport, IPeerLink
    {
        private readonly InMemoryNetwork net;
        private readonly List<Arrival> inbox = new();
        private double lastReliableDue;
        private int peerId;
        private bool serverClosed;
        private bool clientClosed;

        public Link(InMemoryNetwork net) => this.net = net;

        public void Connect()
        {
            net.ToServer(Delivery.ReliableOrdered, () =>
            {
                if (clientClosed) return;
                peerId = net.server.AddPeer(this, net.Now);
                if (peerId != 0) Deliver(TransportEvent.Connected(), Delivery.ReliableOrdered);
            });
        }

        public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
        {
            if (clientClosed || serverClosed) return;
            var copy = packet.ToArray();
            net.ToServer(delivery, () =>
            {
                if (peerId != 0 && !serverClosed) net.server.Receive(peerId, copy, net.Now);
            });
        }

        public void Disconnect()
        {
            if (clientClosed) return;
            clientClosed = true;
            net.ToServer(Delivery.ReliableOrdered, () =>
            {
                if (peerId != 0 && !serverClosed) net.server.RemovePeer(peerId);
            });
            inbox.Clear();
            inbox.Add(new Arrival(0, TransportEvent.Lost(DisconnectCause.DisconnectByClientLogic, "Disconnected by the client."), false));
        }

        /// <summary>Cuts the connection without a word to the server, as a crash would; the server is told it is gone.</summary>
        public void Sever()
        {
            if (clientClosed) return;
            clientClosed = true;
            if (peerId != 0 && !serverClosed) net.server.RemovePeer(peerId);
            inbox.Clear();
        }

        /// <summary>The client gives the line up; the server still holds its peer until it times it out too.</summary>
        public void GoQuiet()
        {
            if (clientClosed) return;
            clientClosed = true;
            inbox.Clear();
        }

        /// <summary>The server's own timeout of a peer that went quiet.</summary>
        public void DropOnServer()
        {
            if (peerId == 0 || serverClosed) return;
            serverClosed = true;
            net.server.RemovePeer(peerId);
        }

        public void Poll(double now, List<TransportEvent> events)
        {
            net.Advance(now);
            int taken = 0;
            while (taken < inbox.Count && inbox[taken].Due <= net.Now) events.Add(inbox[taken++].Event);
            inbox.RemoveRange(0, taken);
        }

        public void Flush() { }

        // The network's delay both ways; jitter and resends are left out, as a measured average would smooth them.
        public int RoundTripMs => (int)Math.Round(net.Latency * 2000);

        public void Dispose()
        {
            if (!clientClosed) Disconnect();
        }

        // ---- server side ----

        void IPeerLink.Send(ReadOnlySpan<byte> packet, Delivery delivery)
        {
            if (serverClosed || clientClosed) return;
            if (net.Lost(delivery)) return;
            Deliver(TransportEvent.Received(packet.ToArray()), delivery);
        }

        void IPeerLink.Close(FailureCode code, string reason)
        {
            if (serverClosed) return;
            var w = new RefusedMessage(code, reason).Write(new PacketWriter());
            Deliver(TransportEvent.Received(w.ToArray()), Delivery.ReliableOrdered);
            Deliver(TransportEvent.Lost(TransportEvent.CauseOf(code), reason), Delivery.ReliableOrdered);
            serverClosed = true;
        }

        internal void Deliver(TransportEvent e, Delivery delivery)
        {
            if (clientClosed && e.Kind != TransportEventKind.Disconnected) return;
            double due = net.Now + net.DelayOf(delivery);
            if (delivery == Delivery.ReliableOrdered) due = lastReliableDue = Math.Max(due, lastReliableDue);
            int i = inbox.Count;
            while (i > 0 && inbox[i - 1].Due > due) i--;
            bool unreliable = delivery == Delivery.Unreliable;
            if (unreliable)
            {
                net.UnreliableToClients++;
                // Everything still on its way was sent before this packet: what it passes arrives behind it.
                for (int k = i; k < inbox.Count; k++)
                {
                    if (!inbox[k].Unreliable || inbox[k].Behind) continue;
                    inbox[k] = inbox[k] with { Behind = true };
                    net.Overtaken++;
                }
            }
            inbox.Insert(i, new Arrival(due, e, unreliable));
        }
    }

    /// <summary>Cuts a client's in-memory connection abruptly (no goodbye), for tests of crashed participants.</summary>
    public static void Sever(IClientTransport? transport)
    {
        if (transport is Link link) link.Sever();
    }

    /// <summary>The line goes dead under a client: the server drops it, and the client hears that the server stopped answering.</summary>
    public static void TimeOut(IClientTransport? transport)
    {
        if (transport is not Link link) return;
        link.Sever();
        link.Deliver(TransportEvent.Lost(DisconnectCause.ServerTimeout, "The server stopped answering."), Delivery.ReliableOrdered);
    }

    /// <summary>
    /// The line goes dead and the client notices first: it hears that the server stopped answering, while
    /// the server keeps the peer in its room until <see cref="ServerTimesOut"/> (its own timeout, later).
    /// </summary>
    public static void ClientTimesOut(IClientTransport? transport)
    {
        if (transport is not Link link) return;
        link.GoQuiet();
        link.Deliver(TransportEvent.Lost(DisconnectCause.ServerTimeout, "The server stopped answering."), Delivery.ReliableOrdered);
    }

    /// <summary>The server times out a peer whose client gave the line up (<see cref="ClientTimesOut"/>).</summary>
    public static void ServerTimesOut(IClientTransport? transport)
    {
        if (transport is Link link) link.DropOnServer();
    }
}
