/*
 * Keeps the state of peers and rooms and relays messages between the members of a room. A
 * connection enters through AddPeer; Receive then charges each packet to the sender's token bucket
 * and Handle passes it to the handler for its kind, refusing other kinds until a hello is
 * accepted. Handlers check the sender's rights, change the Room and write the answer into one
 * shared PacketWriter, which goes out through the members' links. They return null when the packet
 * was dealt with, or a DropReason that Drop turns into strikes and at last a Kick. Tick does the
 * work that waits on the clock: lobby lists, held room requests and timeouts.
 */
using System.Numerics;
using Ironvale.Protocol;
using Ironvale.Server.Fleet;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ironvale.Server;

/// <summary>
/// The room server's logic, without sockets: peers, the lobby, rooms, actor numbers, the master
/// hand-over, the instantiation cache and the relay. Transports call <see cref="AddPeer"/>,
/// <see cref="Receive"/>, <see cref="RemovePeer"/> and <see cref="Tick"/>; calls are serialised by a lock.
/// Nothing a peer sends may throw out of here: bad input is dropped, counted and, when repeated,
/// answered by disconnecting that peer.
/// </summary>
public sealed partial class RoomService : IRoomEndpoint
{
    /// <summary>
    /// What the server knows of one connection. It lives in peers from AddPeer until Forget, and is
    /// read and changed under the gate only in the code here. Room and Actor go together: Enter
    /// sets both, LeaveRoom clears both.
    /// </summary>
    private sealed class Peer
    {
        public required int Id;
        public required IPeerLink Link;
        public bool Ready;
        /// <summary>
        /// Set by Forget before anything else, so that Send, Drop and Kick do nothing more for a
        /// peer that was sent away halfway through handling its own packet.
        /// </summary>
        public bool Closed;
        public string AppVersion = "";
        public string NickName = "";
        public bool InLobby;
        // A new room's name is with the fleet's directory; the answer completes the request.
        public bool Claiming;
        public Room? Room;
        /// <summary>
        /// Number within the current room, 0 outside one. Rooms number from 1, so 0 matches no
        /// member, master or object owner.
        /// </summary>
        public int Actor;
        /// <summary>
        /// Packets the peer may still send at this moment; Receive refills it by elapsed time up to
        /// MessageBurst and takes one per packet.
        /// </summary>
        public double Tokens;
        public double LastRefill;
        /// <summary>
        /// Weighted count of bad packets as it stood at LastStrike. Drop applies the decay since
        /// then before it adds to it, so the raw value is out of date between drops.
        /// </summary>
        public double Strikes;
        public double LastStrike;
        // When the hello deadline started: at the first tick that saw the peer, so that a transport
        // whose clock lags behind the ticks (the in-memory one between frames) cannot start it late.
        public double ConnectedAt = double.NaN;
        public string Address = "";
        /// <summary>
        /// Negative infinity makes the first request due at once, since now minus it exceeds
        /// whatever interval is set.
        /// </summary>
        public double LastRoomList = double.NegativeInfinity;
        public bool RoomListWanted;
        // A create or join that came before the client proved its address, answered once it has.
        public byte[]? HeldRoomRequest;
    }

    /// <summary>
    /// One networked object, made by a single instantiate message. It stands once in Room.Cache and
    /// once in Room.Views for each of its view ids; code that adds or removes it must change both,
    /// or a newcomer would be sent an object whose views are unknown here.
    /// </summary>
    private sealed class CachedObject
    {
        public required int Owner;
        public required int[] ViewIds;
        /// <summary>
        /// The finished relay message, kept as its own array because the shared writer is
        /// overwritten by the next message. Enter sends these same bytes to a newcomer, so nothing
        /// is encoded again.
        /// </summary>
        public required byte[] Packet;
    }

    /// <summary>
    /// A room exists in rooms as long as it has a member: Open stores it and seats the creator in
    /// one go, and LeaveRoom removes it when the last one goes.
    /// </summary>
    private sealed class Room
    {
        public required string Name;
        public required string AppVersion;
        /// <summary>
        /// Kept apart from the creator's Peer because the room may outlive that connection, and its
        /// place in roomsByAddress is given back only when the room ends.
        /// </summary>
        public string CreatorAddress = "";
        public int MaxPlayers;
        public bool IsOpen;
        public Dictionary<string, object> Properties = new(StringComparer.Ordinal);
        // What the room was made with (its mode's limits, its level) stays; members only add to it.
        public HashSet<string> FixedKeys = new(StringComparer.Ordinal);
        public List<string> LobbyKeys = new();
        /// <summary>
        /// Sorted by actor number, which is also the order of entry, so the first key is the member
        /// who has been here longest; the master hand-over relies on that.
        /// </summary>
        public readonly SortedDictionary<int, Peer> Actors = new();
        // The participants in actor order, rebuilt on joins and leaves: every relay walks this,
        // and walking the sorted dictionary itself allocates an enumerator stack each time.
        public Peer[] Members = [];
        /// <summary>
        /// Goes up with each entry and is not given back on a leave, so a number stands for one
        /// participant for the room's whole life, and so do the view ids derived from it.
        /// </summary>
        public int NextActor = 1;
        /// <summary>
        /// Actor number of the master; 0 only until Enter seats the first participant.
        /// </summary>
        public int Master;
        public string Level = "";
        /// <summary>
        /// Objects in the order they were made, the order in which a newcomer receives them.
        /// </summary>
        public readonly List<CachedObject> Cache = new();
        /// <summary>
        /// The same objects by view id, to find an owner without a search. Views placed in the
        /// scene itself are not in here; IsSceneView recognises those by their number.
        /// </summary>
        public readonly Dictionary<int, CachedObject> Views = new();

        /// <summary>
        /// The peer's Actor must be set first, as it is the key. Members is replaced by a new array
        /// rather than changed in place, so a loop already walking the old one is not disturbed.
        /// </summary>
        public void Seat(Peer peer)
        {
            Actors[peer.Actor] = peer;
            Members = Actors.Values.ToArray();
        }

        public void Unseat(int actor)
        {
            Actors.Remove(actor);
            Members = Actors.Values.ToArray();
        }
    }

    /// <summary>
    /// Guards all the mutable state below. Private methods expect their caller to hold it and do
    /// not take it themselves.
    /// </summary>
    private readonly object gate = new();
    private readonly RoomServiceOptions options;
    private readonly ILogger logger;
    private readonly Dictionary<int, Peer> peers = new();
    /// <summary>
    /// Keyed by name alone, across game versions: two versions cannot hold rooms of the same name
    /// here, although neither can see or join the other's.
    /// </summary>
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// Game versions whose lobby list has changed since it was last sent. Tick empties it, so many
    /// changes close together cost one list.
    /// </summary>
    private readonly HashSet<string> dirtyLobbies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> lastRoomList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> peersByAddress = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> roomsByAddress = new(StringComparer.Ordinal);
    private readonly LogThrottle kickLog;
    private readonly LogThrottle roomLog;
    /// <summary>
    /// Holds one outgoing message at a time. A message must be sent to everyone who needs it before
    /// the next W(), which starts again in the same buffer; code that passes writer to Send right
    /// after a ServerMessages call counts on it being the object W() returned.
    /// </summary>
    private readonly PacketWriter writer = new(1024);
    private readonly List<Peer> scratch = new();
    private readonly List<Peer> leaving = new();
    private readonly List<Peer> heldRequests = new();
    /// <summary>
    /// Starts at 1 because AddPeer returns 0 for a refused connection.
    /// </summary>
    private int nextPeerId = 1;
    private double lastNow;
    private IRoomDirectory? directory;
    /// <summary>
    /// Volatile so that it can be raised without the gate; the next Tick sees it and marks the
    /// lobbies.
    /// </summary>
    private volatile bool fleetChanged;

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
        if (peers.Count >= options.MaxPeers)
            return $"The server is full ({options.MaxPeers} players); try again in a few minutes.";
        // An empty address skips this limit and is not counted, but such a peer still takes one of
        // the MaxPeers places. With a limit of 32, an address holding 32 connections is refused
        // its 33rd.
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
                link.Close(FailureCode.ServerFull, refusal);
                return 0;
            }
            // The bucket starts full, so a client may send its opening burst at once.
            var peer = new Peer { Id = nextPeerId++, Link = link, Tokens = options.MessageBurst, LastRefill = now, LastStrike = now, Address = address };
            peers[peer.Id] = peer;
            if (address.Length > 0) peersByAddress[address] = peersByAddress.GetValueOrDefault(address) + 1;
            Metrics.Peers = peers.Count;
            return peer.Id;
        }
    }

    // The one place a peer leaves the books, whether it went or was sent away.
    private void Forget(Peer peer)
    {
        peer.Closed = true;
        // Must come before the peer leaves the books, since it tells the rest of the room and may
        // pass on the master role or remove the room. The peer itself hears nothing, being marked
        // closed already.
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

    /// <summary>Handles one packet from a peer.</summary>
    public void Receive(int peerId, ReadOnlySpan<byte> packet, double now)
    {
        lock (gate)
        {
            lastNow = now;
            if (!peers.TryGetValue(peerId, out var peer) || peer.Closed) return;
            Metrics.In(packet.Length);

            // Flood limit: a token bucket per peer.
            peer.Tokens = Math.Min(options.MessageBurst, peer.Tokens + (now - peer.LastRefill) * options.MessagesPerSecond);
            // Example with 300 messages a second and a burst of 600: a peer with 10 tokens that
            // was quiet for 0.1 s has 10 + 30 = 40, and an empty bucket is full again after 2 s.
            // The refill is stamped before the test, so time that was credited once is not
            // credited again for the next packet.
            peer.LastRefill = now;
            if (peer.Tokens < 1) { Drop(peer, DropReason.Flood, now); return; }
            peer.Tokens -= 1;

            // The size checks come after the charge, so empty and oversized packets use up tokens
            // as well.
            if (packet.Length == 0) { Drop(peer, DropReason.Malformed, now); return; }
            if (packet.Length > ProtocolLimits.MaxPacketBytes) { Drop(peer, DropReason.Oversize, now); return; }

            DropReason? result;
            // The reader throws ProtocolException when a packet does not parse; that counts
            // against the sender. Other exceptions are logged with their details and counted as
            // InternalError, so one message cannot take the caller down.
            try { result = Handle(peer, packet, now); }
            catch (ProtocolException) { result = DropReason.Malformed; }
            catch (Exception e)
            {
                logger.LogError(e, "Message from peer {Peer} failed", peer.Id);
                result = DropReason.InternalError;
            }
            if (result is DropReason reason) Drop(peer, reason, now);
        }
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
            if (fleetChanged)
            {
                // Cleared before the walk, so a change reported while the walk runs raises it
                // again for the next tick instead of being lost.
                fleetChanged = false;
                foreach (var p in peers.Values)
                    if (p.InLobby) dirtyLobbies.Add(p.AppVersion);
            }
            // Walks a copy because the loop removes from the set. A version whose last list is
            // younger than RoomListInterval stays in the set and is tried again on a later tick.
            foreach (string version in dirtyLobbies.ToArray())
            {
                if (lastRoomList.TryGetValue(version, out double last) && now - last < options.RoomListInterval) continue;
                dirtyLobbies.Remove(version);
                lastRoomList[version] = now;
                foreach (var p in peers.Values)
                {
                    if (!p.InLobby || p.AppVersion != version) continue;
                    // Goes out without asking RoomListRepeatInterval, as RoomListInterval already
                    // paces it; it does stamp LastRoomList, so a request just after it has to
                    // wait. A peer not yet proven is only marked, and the loop below serves it
                    // once it is.
                    if (p.Link.Proven) SendRoomList(p, now);
                    else p.RoomListWanted = true;
                }
            }
            int largestBacklog = 0;
            foreach (var p in peers.Values)
            {
                int backlog = p.Link.Backlog;
                largestBacklog = Math.Max(largestBacklog, backlog);
                if (double.IsNaN(p.ConnectedAt)) p.ConnectedAt = now;
                // Peers to be sent away are only collected here, because Kick removes them from
                // peers, the dictionary being walked. The same holds for held requests, whose
                // handling can also end in a kick.
                if (!p.Ready && now - p.ConnectedAt > options.HelloTimeout) leaving.Add(p);
                else if (backlog > options.MaxBacklogKilobytes) leaving.Add(p);
                else if (p.RoomListWanted && p.InLobby) SendRoomListWhenDue(p, now);
                if (p.HeldRoomRequest != null && p.Link.Proven) heldRequests.Add(p);
            }
            Metrics.LargestBacklogKilobytes = largestBacklog;
            foreach (var p in heldRequests)
            {
                var packet = p.HeldRoomRequest!;
                // Cleared before handling, so the request is answered once. It paid its token when
                // it arrived and is not charged again.
                p.HeldRoomRequest = null;
                DropReason? result;
                try { result = Handle(p, packet, now); }
                catch (ProtocolException) { result = DropReason.Malformed; }
                if (result is DropReason reason) Drop(p, reason, now);
            }
            heldRequests.Clear();
            foreach (var p in leaving)
            {
                // Ready tells the two reasons apart: a peer without a hello is reported as silent,
                // one that has said hello can only be here for its backlog.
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

    // A peer gets a list at most once per repeat interval, and only once it has shown that it is
    // really at its address: until then a two-byte request must not fetch kilobytes for someone else.
    private void SendRoomListWhenDue(Peer peer, double now)
    {
        // Not due yet: the wish is remembered and Tick calls again for peers that are still in the
        // lobby, so a request that came too early is delayed, not lost.
        if (!peer.Link.Proven || now - peer.LastRoomList < options.RoomListRepeatInterval)
        {
            peer.RoomListWanted = true;
            return;
        }
        SendRoomList(peer, now);
    }

    /// <summary>
    /// Counts the drop, lets old strikes fade by StrikeDecayPerSecond, adds the new weight and
    /// disconnects once the sum exceeds MaxStrikes. Four UnknownView drops in quick succession
    /// weigh 4 x 0.25 = 1, as much as a single malformed packet. A packet whose handling already
    /// closed the peer is counted but brings no strike.
    /// </summary>
    private void Drop(Peer peer, DropReason reason, double now)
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

    /// <summary>
    /// The peer is forgotten before its link is closed, so if closing makes the transport call
    /// RemovePeer, that finds nothing left to do. The rest of the room gets the usual PlayerLeft.
    /// </summary>
    private void Kick(Peer peer, FailureCode code, string reason)
    {
        if (peer.Closed) return;
        Forget(peer);
        peer.Link.Close(code, reason);
    }

    private void Send(Peer peer, PacketWriter w, Delivery delivery = Delivery.ReliableOrdered)
    {
        if (peer.Closed) return;
        Metrics.Out(w.Span);
        peer.Link.Send(w.Span, delivery);
    }

    private PacketWriter W() => writer.Reset();

    // ---- dispatch ----

    private DropReason? Handle(Peer peer, ReadOnlySpan<byte> packet, double now)
    {
        // The return value separates two kinds of refusal. A DropReason means the packet should
        // not have been sent and costs strikes; a request that is merely turned down, such as
        // joining a full room, is answered through Fail and returns null, which costs none.
        var r = new PacketReader(packet);
        var kind = r.Kind();
        if (!peer.Ready && kind != MessageKind.Hello) return DropReason.NotReady;
        switch (kind)
        {
            case MessageKind.Hello: return OnHello(peer, ref r);
            case MessageKind.JoinLobby:
                r.EndOfPacket();
                // A peer in a room stays out of the lobby and gets no answer. One already in the
                // lobby is not welcomed twice, but its repeated request still asks for a fresh
                // list.
                if (!peer.InLobby && peer.Room == null)
                {
                    peer.InLobby = true;
                    Send(peer, ServerMessages.Simple(W(), MessageKind.JoinedLobby));
                }
                if (peer.InLobby) SendRoomListWhenDue(peer, now);
                return null;
            case MessageKind.LeaveLobby:
                r.EndOfPacket();
                if (peer.InLobby)
                {
                    peer.InLobby = false;
                    Send(peer, ServerMessages.Simple(W(), MessageKind.LeftLobby));
                }
                return null;
            case MessageKind.CreateRoom or MessageKind.JoinRoom when !peer.Link.Proven:
                // Entering a room answers with the participants and every object of the room: not
                // before the client has shown it is at its address. An honest one has within a round trip.
                peer.HeldRoomRequest = packet.ToArray();
                return null;
            case MessageKind.CreateRoom: return OnCreateRoom(peer, ref r);
            case MessageKind.JoinRoom: return OnJoinRoom(peer, ref r);
            case MessageKind.LeaveRoom:
                r.EndOfPacket();
                if (peer.Room == null) return DropReason.NotInRoom;
                LeaveRoom(peer, notifySelf: true);
                return null;
            case MessageKind.SetRoomOpen: return OnSetRoomOpen(peer, ref r);
            case MessageKind.SetRoomProperties: return OnSetRoomProperties(peer, ref r);
            case MessageKind.Rpc: return OnRpc(peer, ref r);
            case MessageKind.Stream: return OnStream(peer, ref r, now);
            case MessageKind.Instantiate: return OnInstantiate(peer, ref r);
            case MessageKind.Destroy: return OnDestroy(peer, ref r);
            case MessageKind.LoadLevel: return OnLoadLevel(peer, ref r);
            default: return DropReason.UnknownKind;
        }
    }

    private DropReason? OnHello(Peer peer, ref PacketReader r)
    {
        // A second hello is refused, so a peer cannot change its game version while it is in a
        // lobby or room of the first.
        if (peer.Ready) return DropReason.NotReady;
        int protocol = r.Int();
        // Tested before the rest is read, because another protocol version may lay out the
        // following fields differently; the client then gets a clear reason instead of a malformed
        // packet.
        if (protocol != ProtocolVersion.Current)
        {
            Kick(peer, FailureCode.VersionMismatch, $"Protocol version {protocol} is not supported; this server speaks version {ProtocolVersion.Current}.");
            return null;
        }
        string app = r.String(ProtocolLimits.MaxNameLength);
        string nick = NameRules.Clean(r.String());
        r.EndOfPacket();
        if (options.AppVersions.Count > 0 && !options.AppVersions.Contains(app))
        {
            Kick(peer, FailureCode.VersionMismatch, $"Game version '{app}' is not served here; update the game (served: {string.Join(", ", options.AppVersions)}).");
            return null;
        }
        // Set only after every check has passed; from here on Handle lets the other message kinds
        // through.
        peer.Ready = true;
        peer.AppVersion = app;
        peer.NickName = nick;
        Send(peer, ServerMessages.Welcome(W()));
        return null;
    }

    private void Fail(Peer peer, OperationKind op, FailureCode code, string reason)
        => Send(peer, ServerMessages.OperationFailed(W(), op, code, reason));

    private DropReason? OnCreateRoom(Peer peer, ref PacketReader r)
    {
        // The whole packet is read before any check, so a malformed one throws while nothing has
        // changed yet. The nickname is stored only when the request gets through the checks.
        string nick = NameRules.Clean(r.String());
        string rawName = r.String();
        int max = r.Byte();
        bool open = r.Bool();
        var props = PropertyCodec.Read(ref r);
        var keys = PropertyCodec.ReadKeys(ref r);
        r.EndOfPacket();
        string name = NameRules.Clean(rawName);
        if (peer.Room != null) { Fail(peer, OperationKind.CreateRoom, FailureCode.AlreadyInRoom, "Leave the current room first."); return null; }
        if (name.Length == 0) { Fail(peer, OperationKind.CreateRoom, FailureCode.InvalidRequest, "A room needs a name."); return null; }
        // A client that sends 0 leaves the size open and gets the largest room allowed.
        if (max == 0) max = ProtocolLimits.MaxRoomSize;
        if (max > ProtocolLimits.MaxRoomSize) { Fail(peer, OperationKind.CreateRoom, FailureCode.InvalidRequest, $"A room holds at most {ProtocolLimits.MaxRoomSize} participants."); return null; }
        if (peer.Claiming) { Fail(peer, OperationKind.CreateRoom, FailureCode.InvalidRequest, "A room request is under way already."); return null; }
        // A listing under this server's own id does not make the name taken, since rooms is the
        // better authority on what exists here. Only a room here or one listed by another server
        // does.
        if (rooms.ContainsKey(name) || directory?.Find(name) is { } listed && listed.ServerId != directory.ServerId) { Fail(peer, OperationKind.CreateRoom, FailureCode.NameTaken, $"A room named '{name}' already exists."); return null; }
        // Skipped when there is a directory, because its answer to the claim decides where the
        // room goes.
        if (directory == null && rooms.Count >= options.MaxRooms) { Fail(peer, OperationKind.CreateRoom, FailureCode.ServerFull, "The server has no room for another room."); return null; }
        if (peer.Address.Length > 0 && roomsByAddress.GetValueOrDefault(peer.Address) >= options.MaxRoomsPerAddress)
        {
            Fail(peer, OperationKind.CreateRoom, FailureCode.ServerFull, $"Your network has made as many rooms on this server as it may ({options.MaxRoomsPerAddress}); join one of them.");
            return null;
        }

        var room = new Room
        {
            Name = name, AppVersion = peer.AppVersion, CreatorAddress = peer.Address, MaxPlayers = max, IsOpen = open, Properties = props, LobbyKeys = keys,
            FixedKeys = new HashSet<string>(props.Keys, StringComparer.Ordinal),
        };
        peer.NickName = nick;
        if (directory == null)
        {
            Open(peer, room);
            return null;
        }
        // The directory decides the name for the whole fleet, and where the room goes.
        peer.Claiming = true;
        // The callback carries the id instead of the Peer because the connection may end before
        // the answer comes; ids are handed out in rising order, so it will not find a newcomer in
        // its place.
        int peerId = peer.Id;
        directory.Claim(name, peer.AppVersion, claim => ClaimAnswered(peerId, room, claim));
        return null;
    }

    /// <summary>
    /// Needs a name that is free in rooms, since the assignment would replace a room already there.
    /// The creator's address is charged here and credited back in LeaveRoom when the room ends.
    /// </summary>
    private void Open(Peer peer, Room room)
    {
        rooms[room.Name] = room;
        if (room.CreatorAddress.Length > 0) roomsByAddress[room.CreatorAddress] = roomsByAddress.GetValueOrDefault(room.CreatorAddress) + 1;
        Metrics.Rooms = rooms.Count;
        roomLog.Log(LogLevel.Information, "Room '{Room}' created by {Nick}", room.Name, peer.NickName);
        Enter(peer, room, created: true);
    }

    private DropReason? OnJoinRoom(Peer peer, ref PacketReader r)
    {
        string nick = NameRules.Clean(r.String());
        string name = NameRules.Clean(r.String());
        r.EndOfPacket();
        if (peer.Room != null) { Fail(peer, OperationKind.JoinRoom, FailureCode.AlreadyInRoom, "Leave the current room first."); return null; }
        // Rooms on this server come first. The directory is asked only for a name unknown here,
        // and only a listing by another server with the same game version leads to a redirect;
        // anything else falls through to the not-found answer below.
        if (!rooms.TryGetValue(name, out var room) && directory?.Find(name) is { } away && away.ServerId != directory.ServerId && away.AppVersion == peer.AppVersion)
        {
            // The list may be a moment old: the room's own server has the last word on open and full.
            if (!away.IsOpen) Fail(peer, OperationKind.JoinRoom, FailureCode.RoomClosed, $"Room '{name}' is closed.");
            else if (away.PlayerCount >= away.MaxPlayers) Fail(peer, OperationKind.JoinRoom, FailureCode.RoomFull, $"Room '{name}' is full.");
            else Send(peer, ServerMessages.Redirect(W(), OperationKind.JoinRoom, name, away.Address.Host, away.Address.Port));
            return null;
        }
        // A room of another game version gets the same answer as a missing one, so the versions
        // stay invisible to each other.
        if (room == null || room.AppVersion != peer.AppVersion)
        { Fail(peer, OperationKind.JoinRoom, FailureCode.RoomNotFound, $"There is no room named '{name}'."); return null; }
        if (!room.IsOpen) { Fail(peer, OperationKind.JoinRoom, FailureCode.RoomClosed, $"Room '{name}' is closed."); return null; }
        if (room.Actors.Count >= room.MaxPlayers) { Fail(peer, OperationKind.JoinRoom, FailureCode.RoomFull, $"Room '{name}' is full."); return null; }
        // Numbers are not reused, so a long-lived room can run out of them while it still has
        // empty seats.
        if (room.NextActor > ProtocolLimits.MaxActorNumber) { Fail(peer, OperationKind.JoinRoom, FailureCode.RoomFull, $"Room '{name}' takes no more participants."); return null; }
        peer.NickName = nick;
        Enter(peer, room, created: false);
        return null;
    }

    /// <summary>
    /// Callers have checked that the peer is in no room and that this one takes it. The gate is
    /// held throughout, so the newcomer gets the room's state, then the existing objects, then
    /// whatever is relayed later, with nothing slipping in between.
    /// </summary>
    private void Enter(Peer peer, Room room, bool created)
    {
        peer.InLobby = false;
        peer.Room = room;
        peer.Actor = room.NextActor++;
        // Seated before the header is written: the count in the header and the participant entries
        // that follow must agree, and both include the newcomer.
        room.Seat(peer);
        if (room.Master == 0) room.Master = peer.Actor;

        var w = ServerMessages.JoinedRoomHeader(W(), created, room.Name, room.MaxPlayers, room.IsOpen, room.Properties,
            peer.Actor, room.Master, room.Level, room.Actors.Count);
        foreach (var p in room.Members) ServerMessages.ParticipantEntry(w, p.Actor, p.NickName);
        Send(peer, w);

        // The objects that exist, in the order they were made, before anything newer.
        foreach (var obj in room.Cache)
        {
            Metrics.Out(obj.Packet);
            peer.Link.Send(obj.Packet, Delivery.ReliableOrdered);
        }

        ServerMessages.PlayerEntered(W(), peer.Actor, peer.NickName);
        foreach (var p in room.Members)
            if (p != peer) Send(p, writer);
        RoomChanged(room);
    }

    /// <summary>
    /// Expects the peer to be in a room. It is unseated first, so the messages to Members below
    /// reach only those who stay; notifySelf is false when the connection itself is ending.
    /// </summary>
    private void LeaveRoom(Peer peer, bool notifySelf)
    {
        var room = peer.Room!;
        int actor = peer.Actor;
        room.Unseat(actor);
        peer.Room = null;
        peer.Actor = 0;

        // Its objects go with it; the others remove them on PlayerLeft.
        room.Cache.RemoveAll(o => o.Owner == actor);
        // Collected into a list first, because the dictionary cannot be walked by the query while
        // entries are being removed.
        foreach (var id in room.Views.Where(kv => kv.Value.Owner == actor).Select(kv => kv.Key).ToList())
            room.Views.Remove(id);

        if (notifySelf) Send(peer, ServerMessages.Simple(W(), MessageKind.LeftRoom));

        if (room.Actors.Count == 0)
        {
            rooms.Remove(room.Name);
            Release(roomsByAddress, room.CreatorAddress);
            Metrics.Rooms = rooms.Count;
            roomLog.Log(LogLevel.Information, "Room '{Room}' removed", room.Name);
        }
        else
        {
            ServerMessages.PlayerLeft(W(), actor);
            foreach (var p in room.Members) Send(p, writer);
            if (room.Master == actor)
            {
                // The lowest number left, which is the longest-standing member: when master 1
                // leaves a room of 1, 3 and 4, actor 3 takes over. The others hear of the
                // departure before they hear of the new master.
                room.Master = room.Actors.Keys.First();
                ServerMessages.MasterChanged(W(), room.Master);
                foreach (var p in room.Members) Send(p, writer);
            }
        }
        RoomChanged(room);
    }

    private DropReason? OnSetRoomOpen(Peer peer, ref PacketReader r)
    {
        bool open = r.Bool();
        r.EndOfPacket();
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        if (room.Master != peer.Actor) return DropReason.NotMaster;
        // Setting the state it already has is accepted in silence, so it causes neither messages
        // nor a new lobby list.
        if (room.IsOpen == open) return null;
        room.IsOpen = open;
        ServerMessages.RoomOpenChanged(W(), open);
        foreach (var p in room.Members)
            if (p != peer) Send(p, writer);
        RoomChanged(room);
        return null;
    }

    private DropReason? OnSetRoomProperties(Peer peer, ref PacketReader r)
    {
        var change = PropertyCodec.Read(ref r);
        r.EndOfPacket();
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        // Keys fixed at creation are taken out of the change without a strike. Any member may set
        // the others, not just the master.
        foreach (var key in room.FixedKeys) change.Remove(key);
        if (change.Count == 0) return null;
        // Only new keys count towards the limit: a room with 3 properties given one known and two
        // new keys is checked as 3 + 2 = 5. The test comes before the first write, so a change is
        // taken whole or not at all.
        int added = change.Keys.Count(k => !room.Properties.ContainsKey(k));
        if (room.Properties.Count + added > ProtocolLimits.MaxProperties) return DropReason.Limit;
        foreach (var (key, value) in change) room.Properties[key] = value;
        // The sender hears it too: it learns which of its changes the room took.
        ServerMessages.RoomPropertiesChanged(W(), peer.Actor, change);
        foreach (var p in room.Members) Send(p, writer);
        // The fleet hears of it only when the lobby shows it.
        if (change.Keys.Any(room.LobbyKeys.Contains)) RoomChanged(room);
        else dirtyLobbies.Add(room.AppVersion);
        return null;
    }

    /// <summary>
    /// Ids below ViewsPerActor belong to no actor, because actor numbers start at 1 and
    /// OnInstantiate demands ids above actor x ViewsPerActor. The master speaks for these views in
    /// streams.
    /// </summary>
    private static bool IsSceneView(int viewId) => viewId > 0 && viewId < ProtocolLimits.ViewsPerActor;

    private DropReason? OnRpc(Peer peer, ref PacketReader r)
    {
        int viewId = r.Int();
        var target = (RelayTarget)r.Byte();
        int targetActor = r.Int();
        // The method name and arguments are only skipped over, to check that they are well formed,
        // and then relayed as the same bytes; the server does not interpret them.
        int methodStart = r.Position;
        r.SkipString(ProtocolLimits.MaxMethodNameLength);
        ValueCodec.SkipList(ref r);
        r.EndOfPacket();
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        if (!IsSceneView(viewId) && !room.Views.ContainsKey(viewId)) return DropReason.UnknownView;

        var w = ServerMessages.RpcRelay(W(), peer.Actor, viewId, r.Slice(methodStart, r.Position));
        switch (target)
        {
            case RelayTarget.Others:
                foreach (var p in room.Members)
                    if (p != peer) { Send(p, w); Metrics.Relay(); }
                return null;
            case RelayTarget.Master:
                // Nothing is sent when the sender is itself the master.
                if (room.Master != peer.Actor && room.Actors.TryGetValue(room.Master, out var master)) { Send(master, w); Metrics.Relay(); }
                return null;
            case RelayTarget.Actor:
                if (targetActor == peer.Actor) return null; // the sender ran it itself
                if (!room.Actors.TryGetValue(targetActor, out var one)) return DropReason.BadTarget;
                Send(one, w);
                Metrics.Relay();
                return null;
            default:
                return DropReason.BadTarget;
        }
    }

    /// <summary>
    /// A second buffer beside writer: the accepted entries are gathered here and then copied into
    /// the relay message, which is being written to writer at that time.
    /// </summary>
    private readonly PacketWriter entries = new(ProtocolLimits.MaxSequencedBytes);

    /// <summary>
    /// Relays the entries of views the sender may stream; an entry for another's view is dropped
    /// on its own, so a stream sent across a master hand-over still carries the sender's soldier.
    /// </summary>
    private DropReason? OnStream(Peer peer, ref PacketReader r, double now)
    {
        // The one added is the kind byte that Handle has already read, so the whole packet is
        // measured.
        if (r.Remaining + 1 > ProtocolLimits.MaxSequencedBytes) return DropReason.Oversize;
        ushort sequence = r.UShort();
        var room = peer.Room;
        entries.Reset();
        DropReason? refused = null;
        while (!r.AtEnd)
        {
            int start = r.Position;
            int viewId = StreamCodec.SkipEntry(ref r);
            DropReason? why = room == null ? DropReason.NotInRoom
                : IsSceneView(viewId) ? (room.Master != peer.Actor ? DropReason.NotMaster : null)
                : !room.Views.TryGetValue(viewId, out var obj) ? DropReason.UnknownView
                : obj.Owner != peer.Actor ? DropReason.NotOwner : null;
            if (why is DropReason reason)
            {
                // Each refused entry is counted once: earlier ones here, the last through the
                // return value. Three bad entries mean two drops in this loop and a third in
                // Receive.
                if (refused != null) Drop(peer, refused.Value, now);
                refused = reason;
                continue;
            }
            entries.Bytes(r.Slice(start, r.Position));
        }
        // Relaying starts only after every entry has been read, so a packet that turns out
        // malformed near its end has sent nothing. With no entry left there is no message at all.
        if (room == null || entries.Length == 0) return refused;
        var w = StreamCodec.Relay(W(), peer.Actor, sequence, entries.Span);
        foreach (var p in room.Members)
            if (p != peer) { Send(p, w, Delivery.Sequenced); Metrics.Relay(); }
        return refused;
    }

    private DropReason? OnInstantiate(Peer peer, ref PacketReader r)
    {
        string path = r.String(ProtocolLimits.MaxPathLength);
        Vector3 position = r.Vector3();
        Quaternion rotation = r.Rotation();
        int count = r.Byte();
        if (count == 0 || count > ProtocolLimits.MaxViewsPerInstantiation) return DropReason.Limit;
        var ids = new int[count];
        for (int i = 0; i < count; i++) ids[i] = r.Int();
        r.EndOfPacket();
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        if (path.Length == 0) return DropReason.Malformed;
        // Adding the components tests them together: a NaN or an infinity in one makes the sum
        // non-finite, and opposite infinities add up to NaN.
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
            return DropReason.Malformed;
        // Each actor owns its own block of ids. With V for ViewsPerActor, actor 2 may use 2V + 1
        // to 3V - 1; 2V itself is refused. The product is taken as a long so that it cannot
        // overflow.
        long first = (long)peer.Actor * ProtocolLimits.ViewsPerActor;
        // All ids are checked before any is stored: inside the sender's block, not in use, and not
        // twice in this message. A refusal therefore leaves the room as it was.
        for (int i = 0; i < count; i++)
        {
            int id = ids[i];
            if (id <= first || id >= first + ProtocolLimits.ViewsPerActor) return DropReason.NotOwner;
            if (room.Views.ContainsKey(id)) return DropReason.Limit;
            for (int j = 0; j < i; j++) if (ids[j] == id) return DropReason.Malformed;
        }
        var packet = ServerMessages.InstantiateRelay(W(), peer.Actor, path, position, rotation, ids).ToArray();
        var obj = new CachedObject { Owner = peer.Actor, ViewIds = ids, Packet = packet };
        room.Cache.Add(obj);
        foreach (int id in ids) room.Views[id] = obj;
        foreach (var p in room.Members)
        {
            if (p == peer) continue;
            Metrics.Out(packet);
            Metrics.Relay();
            p.Link.Send(packet, Delivery.ReliableOrdered);
        }
        return null;
    }

    private DropReason? OnDestroy(Peer peer, ref PacketReader r)
    {
        int viewId = r.Int();
        r.EndOfPacket();
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        if (!room.Views.TryGetValue(viewId, out var obj)) return DropReason.UnknownView;
        if (obj.Owner != peer.Actor) return DropReason.NotOwner;
        room.Cache.Remove(obj);
        // Naming one view removes the whole object with all its views. The others are told the
        // object's first id, whichever one the client named.
        foreach (int id in obj.ViewIds) room.Views.Remove(id);
        ServerMessages.DestroyRelay(W(), peer.Actor, obj.ViewIds[0]);
        foreach (var p in room.Members)
            if (p != peer) { Send(p, writer); Metrics.Relay(); }
        return null;
    }

    private DropReason? OnLoadLevel(Peer peer, ref PacketReader r)
    {
        string scene = r.String(ProtocolLimits.MaxPathLength);
        r.EndOfPacket();
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        if (room.Master != peer.Actor) return DropReason.NotMaster;
        if (scene.Length == 0) return DropReason.Malformed;
        // Kept for later arrivals, who are told the level in the header that Enter sends.
        room.Level = scene;
        // A level load replaces every client's scene, and the networked objects of the old one with it.
        room.Cache.Clear();
        room.Views.Clear();
        ServerMessages.LevelRelay(W(), peer.Actor, scene);
        foreach (var p in room.Members)
            if (p != peer) Send(p, writer);
        return null;
    }

    private void SendRoomList(Peer peer, double now)
    {
        peer.RoomListWanted = false;
        peer.LastRoomList = now;
        scratch.Clear();
        var w = W();
        var list = LobbyRooms(peer.AppVersion);
        // Keep the update within one packet; the newest rooms beyond that wait for a later one.
        ServerMessages.RoomListHeader(w, 0);
        int count = 0;
        foreach (var room in list)
        {
            int before = w.Length;
            ServerMessages.RoomListEntry(w, room.Name, room.PlayerCount, room.MaxPlayers, room.IsOpen, room.LobbyProperties);
            // The list may grow to eight times MaxPacketBytes. The entry that crosses this is cut
            // off again: the bytes before it are copied out first, because Reset reuses the buffer
            // they are in, and count does not include it.
            if (w.Length > ProtocolLimits.MaxPacketBytes * 8)
            {
                // Truncate at the previous entry.
                var bytes = w.Span[..before].ToArray();
                w.Reset().Bytes(bytes);
                break;
            }
            count++;
        }
        var packet = w.ToArray();
        // Writes the real count over the placeholder: offset 1 is just after the kind byte, and
        // four bytes are replaced in little-endian order.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(1), count);
        Metrics.Out(packet);
        peer.Link.Send(packet, Delivery.ReliableOrdered);
    }

}
