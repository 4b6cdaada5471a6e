using Ironvale.Protocol;
using Ironvale.Server.Fleet;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ironvale.Server;

/// <summary>
/// The room server's logic, without sockets: peers, the lobby, rooms, actor numbers, the master
/// hand-over, the instantiation cache and the relay. Transports call <see cref="AddPeer"/>,
/// <see cref="Receive"/>, <see cref="RemovePeer"/> and <see cref="Tick"/>; calls are serialised by a lock.
/// This file holds the peers and the dispatch; the lobby and its room list, the rooms, the relay and
/// the fleet glue are the other parts of the class.
/// </summary>
public sealed partial class RoomService : IRoomEndpoint
{
    private readonly object gate = new();
    private readonly RoomServiceOptions options;
    private readonly ILogger logger;
    private readonly Dictionary<int, RoomPeer> peers = new();
    private readonly Dictionary<string, ServedRoom> rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> peersByAddress = new(StringComparer.Ordinal);
    private readonly LogThrottle kickLog;
    private readonly PacketWriter writer = new(1024);
    private readonly List<RoomPeer> leaving = new();
    private readonly List<RoomPeer> heldRequests = new();
    private int nextPeerId = 1;
    private double lastNow;

    public RoomService(RoomServiceOptions? options = null, ILogger? logger = null)
    {
        this.options = options ?? new RoomServiceOptions();
        this.logger = logger ?? NullLogger.Instance;
        kickLog = new LogThrottle(this.logger);
        roomLog = new LogThrottle(this.logger);
    }

    public ServerMetrics Metrics { get; } = new();

    public RoomServiceOptions Options => options;

    public int PeerCount { get { lock (gate) return peers.Count; } }

    public int RoomCount { get { lock (gate) return rooms.Count; } }

    /// <summary>Names of the rooms that exist now, for tests and the operator.</summary>
    public IReadOnlyList<string> RoomNames { get { lock (gate) return rooms.Keys.ToList(); } }

    /// <summary>
    /// Why a new connection from <paramref name="address"/> would be refused now, or null when it is
    /// welcome. Transports ask before they spend anything on a connection; <see cref="AddPeer"/> checks again.
    /// </summary>
    public string? CheckAdmission(string address)
    {
        lock (gate)
        {
            // A refusal here is counted in the metrics just as in AddPeer. A null answer reserves
            // nothing: the gate is released on return and another connection may take the last
            // place.
            var refusal = Refusal(address);
            if (refusal != null) Metrics.Refuse();
            return refusal;
        }
    }

    private string? Refusal(string address)
    {
        if (shuttingDown) return ShuttingDownReason;
        if (peers.Count >= options.MaxPeers)
            return $"The server is full ({options.MaxPeers} players); try again in a few minutes.";
        if (address.Length > 0 && peersByAddress.GetValueOrDefault(address) >= options.MaxPeersPerAddress)
            return $"The server is full for your network: it takes at most {options.MaxPeersPerAddress} connections from one address.";
        return null;
    }

    /// <summary>Registers a new connection; returns its id, or 0 when the server is full (the link is closed).</summary>
    public int AddPeer(IPeerLink link, double now)
    {
        lock (gate)
        {
            lastNow = now;
            string address = link.Address;
            if (Refusal(address) is string refusal)
            {
                Metrics.Refuse();
                link.Close(shuttingDown ? FailureCode.ServerShuttingDown : FailureCode.ServerFull, refusal);
                return 0;
            }
            var peer = new RoomPeer { Id = nextPeerId++, Link = link, Tokens = options.MessageBurst, LastRefill = now, LastStrike = now, Address = address };
            peers[peer.Id] = peer;
            if (address.Length > 0) peersByAddress[address] = peersByAddress.GetValueOrDefault(address) + 1;
            Metrics.Peers = peers.Count;
            return peer.Id;
        }
    }

    private const string ShuttingDownReason = "The server is shutting down; connect again to be placed on another.";
    private volatile bool shuttingDown;

    /// <summary>True once <see cref="BeginShutdown"/> was called.</summary>
    public bool ShuttingDown => shuttingDown;

    /// <summary>
    /// The server is going: nobody new is taken, and everyone connected is let go with the reason, so a
    /// player sees a server shutting down rather than a lost connection. A fleet server's rooms leave the
    /// directory as their players do.
    /// </summary>
    public void BeginShutdown()
    {
        lock (gate)
        {
            if (shuttingDown) return;
            shuttingDown = true;
            foreach (var peer in peers.Values.ToList()) Kick(peer, FailureCode.ServerShuttingDown, ShuttingDownReason);
        }
    }

    // The one place a peer leaves the books, whether it went or was sent away.
    private void Forget(RoomPeer peer)
    {
        peer.Closed = true;
        if (peer.Room != null) LeaveRoom(peer, notifySelf: false);
        peer.InLobby = false;
        peers.Remove(peer.Id);
        Release(peersByAddress, peer.Address);
        Metrics.Peers = peers.Count;
    }

    /// <summary>
    /// Takes one off an address's count and drops the entry when it would reach zero, so the
    /// dictionary holds only addresses in use. An empty address was never counted, hence the early
    /// return.
    /// </summary>
    private static void Release(Dictionary<string, int> counts, string address)
    {
        if (address.Length == 0 || !counts.TryGetValue(address, out int n)) return;
        if (n <= 1) counts.Remove(address);
        else counts[address] = n - 1;
    }

    /// <summary>The connection is gone (closed by the client, timed out, or after a kick).</summary>
    public void RemovePeer(int peerId)
    {
        lock (gate)
        {
            // An unknown id is normal: after a kick the peer is already forgotten when the
            // transport reports the connection's end.
            if (!peers.TryGetValue(peerId, out var peer)) return;
            Forget(peer);
        }
    }

    /// <summary>Handles one packet from a peer; a stream it relays goes out after the lock is released.</summary>
    public void Receive(int peerId, ReadOnlySpan<byte> packet, double now)
    {
        var box = StreamOutbox.Take();
        try
        {
            lock (gate)
            {
                var outer = outbox;
                outbox = box;
                try { Dispatch(peerId, packet, now); }
                finally { outbox = outer; }
            }
        }
        finally { SendGathered(box, peerId); }
    }

    // Where the stream being handled gathers its receivers; null outside Receive (then it goes at once).
    private StreamOutbox? outbox;

    // Outside the lock, and so outside HandleGuarded: a fault here is ours, logged and counted the same way.
    private void SendGathered(StreamOutbox box, int peerId)
    {
        try { box.SendAndReturn(); }
        catch (Exception e)
        {
            Metrics.Drop(DropReason.InternalError);
            logger.LogError(e, "Relaying a stream of peer {Peer} failed", peerId);
        }
    }

    private void Dispatch(int peerId, ReadOnlySpan<byte> packet, double now)
    {
        lastNow = now;
        if (!peers.TryGetValue(peerId, out var peer) || peer.Closed) return;
        Metrics.In(packet.Length);

        // Flood limit: a token bucket per peer.
        peer.Tokens = Math.Min(options.MessageBurst, peer.Tokens + (now - peer.LastRefill) * options.MessagesPerSecond);
        peer.LastRefill = now;
        if (peer.Tokens < 1) { Drop(peer, DropReason.Flood, now); return; }
        peer.Tokens -= 1;

        if (packet.Length == 0) { Drop(peer, DropReason.Malformed, now); return; }
        if (packet.Length > ProtocolLimits.MaxPacketBytes) { Drop(peer, DropReason.Oversize, now); return; }
        HandleGuarded(peer, packet, now);
    }

    /// <summary>
    /// The one exception policy of the room service. Nothing a peer sends may throw out of here:
    /// a packet that does not decode is the peer's fault (dropped as malformed and counted against
    /// it); any other exception is a fault of ours, logged with its stack, counted, and the message
    /// dropped, so that one peer's message never stops the service or disturbs another room.
    /// Requests handled later (held until the client proved its address) go through here too, and
    /// the fleet directory's answers follow the same rule through <see cref="FaultOfOurs"/>.
    /// </summary>
    private void HandleGuarded(RoomPeer peer, ReadOnlySpan<byte> packet, double now)
    {
        DropReason? result;
        try { result = Handle(peer, packet, now); }
        catch (ProtocolException) { result = DropReason.Malformed; }
        catch (Exception e) { result = FaultOfOurs(peer, e); }
        if (result is DropReason reason) Drop(peer, reason, now);
    }

    private DropReason FaultOfOurs(RoomPeer peer, Exception e)
    {
        logger.LogError(e, "Message from peer {Peer} failed", peer.Id);
        return DropReason.InternalError;
    }

    /// <summary>
    /// Timed work: room list updates to the lobby, metric rates, and sending away peers that stay
    /// silent after connecting or stop acknowledging; strike decay happens lazily.
    /// </summary>
    public void Tick(double now)
    {
        lock (gate)
        {
            lastNow = now;
            Metrics.Sample(now);
            SendDueRoomLists(now);
            int largestBacklog = 0;
            foreach (var p in peers.Values)
            {
                int backlog = p.Link.Backlog;
                largestBacklog = Math.Max(largestBacklog, backlog);
                if (double.IsNaN(p.ConnectedAt)) p.ConnectedAt = now;
                if (!p.Ready && now - p.ConnectedAt > options.HelloTimeout) leaving.Add(p);
                else if (backlog > options.MaxBacklogKilobytes) leaving.Add(p);
                else if (p.RoomListWanted && p.InLobby) SendRoomListWhenDue(p, now);
                if (p.HeldRoomRequest != null && p.Link.Proven) heldRequests.Add(p);
            }
            Metrics.LargestBacklogKilobytes = largestBacklog;
            foreach (var p in heldRequests)
            {
                var packet = p.HeldRoomRequest!;
                p.HeldRoomRequest = null;
                HandleGuarded(p, packet, now);
            }
            heldRequests.Clear();
            foreach (var p in leaving)
            {
                bool silent = !p.Ready;
                Metrics.Kick();
                kickLog.Log(LogLevel.Warning, "Disconnecting peer {Peer} ({Address}): {Why}", p.Id, p.Address, silent ? "no hello" : "not acknowledging");
                Kick(p, FailureCode.TooSlow, silent
                    ? $"Disconnected: no hello within {options.HelloTimeout:0.#} s."
                    : "Disconnected: the connection stopped taking what the server sends.");
            }
            leaving.Clear();
        }
    }

    private void Drop(RoomPeer peer, DropReason reason, double now)
    {
        Metrics.Drop(reason);
        if (peer.Closed) return;
        peer.Strikes = Math.Max(0, peer.Strikes - (now - peer.LastStrike) * options.StrikeDecayPerSecond) + StrikeWeight(reason);
        peer.LastStrike = now;
        if (peer.Strikes > options.MaxStrikes)
        {
            Metrics.Kick();
            kickLog.Log(LogLevel.Warning, "Disconnecting peer {Peer} ({Nick}): repeated bad messages, last {Reason}", peer.Id, peer.NickName, reason);
            Kick(peer, FailureCode.Misbehaving, $"Disconnected for repeated bad messages (last: {ServerMetrics.ReasonLabel(reason)}).");
        }
    }

    // Honest clients trip over some of these in races (a snapshot that overtakes its object's
    // creation, an RPC to an object just destroyed, a stream sent just before a master switch),
    // so they weigh less towards a disconnection than input no honest client produces.
    private static double StrikeWeight(DropReason reason) => reason switch
    {
        DropReason.UnknownView => 0.25,
        DropReason.NotMaster or DropReason.NotOwner or DropReason.NotInRoom => 0.5,
        _ => 1,
    };

    private void Kick(RoomPeer peer, FailureCode code, string reason)
    {
        if (peer.Closed) return;
        Forget(peer);
        peer.Link.Close(code, reason);
    }

    private void Send(RoomPeer peer, PacketWriter w, Delivery delivery = Delivery.ReliableOrdered) => Send(peer, w.Span, delivery);

    private void Send(RoomPeer peer, ReadOnlySpan<byte> packet, Delivery delivery = Delivery.ReliableOrdered)
    {
        if (peer.Closed) return;
        Metrics.Out(packet);
        peer.Link.Send(packet, delivery);
    }

    /// <summary>
    /// Passes one packet to every member of the room but its sender: the relay's one loop. The metrics
    /// count it once for all receivers, so the time under the service's lock stays with the sends.
    /// </summary>
    private void RelayToOthers(ServedRoom room, RoomPeer sender, ReadOnlySpan<byte> packet, Delivery delivery = Delivery.ReliableOrdered)
    {
        int others = 0, sent = 0;
        foreach (var p in room.Members)
        {
            if (p == sender) continue;
            others++;
            if (p.Closed) continue;
            p.Link.Send(packet, delivery);
            sent++;
        }
        Metrics.Out(packet, sent);
        Metrics.Relay(others);
    }

    /// <summary>Writes a message into the shared writer, to be sent to one or many.</summary>
    private PacketWriter W<T>(in T message) where T : IMessage<T>, allows ref struct => message.Write(writer.Reset());

    private PacketWriter W() => writer.Reset();

    // ---- dispatch ----

    private DropReason? Handle(RoomPeer peer, ReadOnlySpan<byte> packet, double now)
    {
        var r = new PacketReader(packet);
        var kind = r.Kind();
        if (!peer.Ready && kind != MessageKind.Hello) return DropReason.NotReady;
        switch (kind)
        {
            case MessageKind.Hello: return OnHello(peer, HelloMessage.Read(ref r));
            case MessageKind.JoinLobby: return OnJoinLobby(peer, JoinLobbyMessage.Read(ref r), now);
            case MessageKind.LeaveLobby: return OnLeaveLobby(peer, LeaveLobbyMessage.Read(ref r));
            case MessageKind.RoomListQuery: return OnRoomListQuery(peer, RoomListQueryMessage.Read(ref r), now);
            case MessageKind.CreateRoom or MessageKind.JoinRoom or MessageKind.QuickPlay when !peer.Link.Proven:
                // Entering a room answers with the participants and every object of the room: not
                // before the client has shown it is at its address. An honest one has within a round trip.
                peer.HeldRoomRequest = packet.ToArray();
                return null;
            case MessageKind.CreateRoom: return OnCreateRoom(peer, CreateRoomMessage.Read(ref r));
            case MessageKind.JoinRoom: return OnJoinRoom(peer, JoinRoomMessage.Read(ref r));
            case MessageKind.QuickPlay: return OnQuickPlay(peer, QuickPlayMessage.Read(ref r));
            case MessageKind.RedirectFailed: return OnRedirectFailed(peer, RedirectFailedMessage.Read(ref r), now);
            case MessageKind.LeaveRoom: return OnLeaveRoom(peer, LeaveRoomMessage.Read(ref r));
            case MessageKind.SetRoomOpen: return OnSetRoomOpen(peer, SetRoomOpenMessage.Read(ref r));
            case MessageKind.SetRoomProperties: return OnSetRoomProperties(peer, SetRoomPropertiesMessage.Read(ref r));
            case MessageKind.SetRoomStatus: return OnSetRoomStatus(peer, SetRoomStatusMessage.Read(ref r));
            case MessageKind.Rpc: return OnRpc(peer, RpcMessage.Read(ref r));
            case MessageKind.Stream:
                if (packet.Length > ProtocolLimits.MaxStreamBytes) return DropReason.Oversize;
                return OnStream(peer, StreamMessage.Read(ref r), now);
            case MessageKind.Instantiate: return OnInstantiate(peer, InstantiateMessage.Read(ref r));
            case MessageKind.Destroy: return OnDestroy(peer, DestroyMessage.Read(ref r));
            case MessageKind.LoadLevel: return OnLoadLevel(peer, LoadLevelMessage.Read(ref r));
            default: return DropReason.UnknownKind;
        }
    }

    private DropReason? OnHello(RoomPeer peer, HelloMessage hello)
    {
        if (peer.Ready) return DropReason.NotReady;
        if (hello.Protocol != ProtocolVersion.Current)
        {
            Kick(peer, FailureCode.VersionMismatch, $"Protocol version {hello.Protocol} is not supported; this server speaks version {ProtocolVersion.Current}.");
            return null;
        }
        if (options.AppVersions.Count > 0 && !options.AppVersions.Contains(hello.AppVersion))
        {
            Kick(peer, FailureCode.VersionMismatch, $"Game version '{hello.AppVersion}' is not served here; update the game (served: {string.Join(", ", options.AppVersions)}).");
            return null;
        }
        // Text that could not be shown, logged or stored whole is refused here, before it goes anywhere.
        if ((NameRules.Problem(hello.AppVersion, "game version") ?? NameRules.Problem(hello.NickName, "nickname")) is string bad)
        {
            Kick(peer, FailureCode.InvalidRequest, bad);
            return null;
        }
        peer.IsBot = hello.BotKey.Length > 0 && KeyMatches(hello.BotKey, options.BotKey);
        if (!peer.IsBot && NameRules.WearsBotMark(hello.NickName))
        {
            Kick(peer, FailureCode.InvalidRequest, NameRules.BotMarkRefusal);
            return null;
        }
        peer.Ready = true;
        peer.AppVersion = hello.AppVersion;
        peer.NickName = NameRules.Clean(hello.NickName);
        Send(peer, W(new WelcomeMessage()));
        return null;
    }

    private static bool KeyMatches(string presented, string key)
        => System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(presented), System.Text.Encoding.UTF8.GetBytes(key));

    /// <summary>Why a room's properties cannot be kept (they are listed, and a fleet's directory stores them), or null.</summary>
    private static string? PropertyProblem(IReadOnlyDictionary<string, object>? properties, IReadOnlyCollection<string>? lobbyKeys)
    {
        foreach (var key in lobbyKeys ?? [])
            if (NameRules.Problem(key, "room property name") is string bad) return bad;
        if (properties == null) return null;
        foreach (var (key, value) in properties)
            if ((NameRules.Problem(key, "room property name") ?? (value is string text ? NameRules.Problem(text, "room property") : null)) is string bad) return bad;
        return null;
    }

    /// <summary>Why a nickname or room name in a request cannot be taken, or null.</summary>
    private static string? NameProblem(RoomPeer peer, string nick, string roomName)
    {
        return (peer.IsBot ? NameRules.Problem(nick, "nickname") : NameRules.NicknameProblem(nick))
               ?? NameRules.Problem(roomName, "room name");
    }
}
