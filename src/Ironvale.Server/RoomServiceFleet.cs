using System.Runtime.CompilerServices;
using Ironvale.Protocol;
using Ironvale.Server.Fleet;

namespace Ironvale.Server;

/// <summary>The room service as one server of a fleet: what it tells the directory and what it shows of the others.</summary>
public sealed partial class RoomService
{
    private IRoomDirectory? directory;
    private volatile bool fleetChanged;

    /// <summary>
    /// Makes this server one of a fleet: its rooms go to the directory, its lobby lists the fleet's
    /// rooms, and creates and joins of rooms elsewhere are answered with a redirect.
    /// </summary>
    public void AttachDirectory(IRoomDirectory fleet)
    {
        lock (gate)
        {
            if (directory != null) throw new InvalidOperationException("The room service has a directory already.");
            directory = fleet;
            fleet.Changed += () => fleetChanged = true;
            foreach (var room in rooms.Values) RoomChanged(room);
        }
    }

    private const string LostLeaseReason = "This server has lost touch with the fleet's room directory; try again in a moment.";

    /// <summary>
    /// False once a fleet server's registration may have expired by its own clock: another server may
    /// be handing out its names, so it takes no new rooms and no new players until it is back.
    /// </summary>
    private bool HoldsFleetLease => directory?.HoldsLease ?? true;

    /// <summary>True when another server of the fleet holds a room of this name.</summary>
    private bool IsListedElsewhere(string name) => directory?.Find(name) is { } listed && listed.ServerId != directory.ServerId;

    /// <summary>The directory decides the name for the whole fleet, and where the room goes; the answer completes the request.</summary>
    private void ClaimInFleet(RoomPeer peer, ServedRoom room)
    {
        peer.Claiming = true;
        int peerId = peer.Id;
        directory!.Claim(room.Name, peer.AppVersion, claim => ClaimAnswered(peerId, room, claim), UnreachableFor(peer));
    }

    /// <summary>How long a server a client could not reach is kept out of its requests: long enough for its retry, not for good.</summary>
    private const double UnreachableMemory = 30;

    /// <summary>
    /// A client back from a redirect whose server did not answer: its next request is placed elsewhere,
    /// or refused with a reason, instead of being sent to the same silent server again.
    /// </summary>
    private DropReason? OnRedirectFailed(RoomPeer peer, RedirectFailedMessage failed, double now)
    {
        if (directory == null) return null;
        peer.Unreachable = new FleetAddress(failed.Host, failed.Port).ToString();
        peer.UnreachableUntil = now + UnreachableMemory;
        logger.LogInformation("A client could not reach {Address} for room '{Room}'", peer.Unreachable, failed.RoomName);
        return null;
    }

    private FleetAddress? UnreachableFor(RoomPeer peer)
        => peer.Unreachable.Length > 0 && lastNow < peer.UnreachableUntil && FleetAddress.TryParse(peer.Unreachable, out var a) ? a : null;

    /// <summary>
    /// A join of a room that another server of the fleet holds: refused when the list shows it closed
    /// or full, redirected otherwise. False when the fleet knows no such room of the peer's version.
    /// </summary>
    private bool JoinElsewhere(RoomPeer peer, string name)
    {
        if (directory?.Find(name) is not { } away || away.ServerId == directory.ServerId || away.AppVersion != peer.AppVersion) return false;
        if (UnreachableFor(peer) == away.Address)
        {
            Fail(peer, OperationKind.JoinRoom, FailureCode.ServerUnreachable, $"The server of room '{name}' does not answer; pick another room or make one.");
            return true;
        }
        // The list may be a moment old: the room's own server has the last word on open and full (and
        // lets a human have a bot's seat there).
        if (!away.IsOpen) Fail(peer, OperationKind.JoinRoom, FailureCode.RoomClosed, $"Room '{name}' is closed.");
        else if (!away.HasSeatFor(peer.IsBot)) Fail(peer, OperationKind.JoinRoom, FailureCode.RoomFull, $"Room '{name}' is full.");
        else Send(peer, W(new RedirectMessage(OperationKind.JoinRoom, name, away.Address.Host, away.Address.Port)));
        return true;
    }

    // The directory answers on its own thread: the answer takes the lock like any transport call.
    private void ClaimAnswered(int peerId, ServedRoom room, RoomClaim claim)
    {
        lock (gate)
        {
            if (!peers.TryGetValue(peerId, out var peer) || peer.Closed)
            {
                // Its player went away meanwhile: the name is given back (a reservation elsewhere lapses by itself).
                if (claim.Outcome == RoomClaimOutcome.Here && !rooms.ContainsKey(room.Name)) directory!.Withdraw(room.Name);
                return;
            }
            peer.Claiming = false;
            if (peer.Room != null) return;
            try { AnswerClaim(peer, room, claim); }
            catch (Exception e) { Metrics.Drop(FaultOfOurs(peer, e)); }
        }
    }

    private void AnswerClaim(RoomPeer peer, ServedRoom room, RoomClaim claim)
    {
        switch (claim.Outcome)
        {
            case RoomClaimOutcome.Here:
                if (rooms.ContainsKey(room.Name)) Fail(peer, OperationKind.CreateRoom, FailureCode.NameTaken, $"A room named '{room.Name}' already exists.");
                else if (!HoldsFleetLease) Fail(peer, OperationKind.CreateRoom, FailureCode.DirectoryUnavailable, LostLeaseReason);
                else if (rooms.Count >= options.MaxRooms) Fail(peer, OperationKind.CreateRoom, FailureCode.ServerFull, "The server has no room for another room.");
                else Open(peer, room);
                break;
            case RoomClaimOutcome.Elsewhere:
                Send(peer, W(new RedirectMessage(OperationKind.CreateRoom, room.Name, claim.Address.Host, claim.Address.Port)));
                break;
            case RoomClaimOutcome.Taken:
                Fail(peer, OperationKind.CreateRoom, FailureCode.NameTaken, $"A room named '{room.Name}' already exists.");
                break;
            case RoomClaimOutcome.Full:
                Fail(peer, OperationKind.CreateRoom, FailureCode.ServerFull, "Every server of the fleet is full of rooms.");
                break;
            default:
                Fail(peer, OperationKind.CreateRoom, FailureCode.DirectoryUnavailable, "The fleet's room directory cannot be reached; try again shortly.");
                break;
        }
    }

    /// <summary>The fleet learns of a change to one of this server's rooms, or of its end.</summary>
    private void PublishToFleet(ServedRoom room)
    {
        if (directory == null) return;
        if (rooms.TryGetValue(room.Name, out var current) && current == room)
            directory.Publish(new FleetRoom(room.Name, room.AppVersion, room.Actors.Count, room.MaxPlayers, room.IsOpen, room.LobbyProperties(),
                directory.ServerId, directory.Address, room.Bots, room.Status));
        else directory.Withdraw(room.Name);
    }

    /// <summary>
    /// The rooms a lobby shows. In a fleet, in the directory's order (so every server lists them alike),
    /// with this server's own rooms as they are this moment rather than as last written.
    /// </summary>
    private List<ListedRoom> LobbyRooms(string version)
    {
        if (directory == null) return rooms.Values.Where(room => room.AppVersion == version).Select(room => Fit(room.Listing())).ToList();
        var list = new List<ListedRoom>();
        // Only this server's own names are kept aside: the fleet's are many, and the directory holds each once.
        var ownShown = new HashSet<string>(StringComparer.Ordinal);
        foreach (var away in directory.Rooms)
        {
            if (away.AppVersion != version) continue;
            if (away.ServerId != directory.ServerId) list.Add(FittedAway(away));
            else if (rooms.TryGetValue(away.Name, out var own) && own.AppVersion == version && ownShown.Add(own.Name))
                list.Add(Fit(own.Listing()));
        }
        // Rooms not written to the directory yet; one whose name the fleet gave to another server stays unlisted.
        foreach (var own in rooms.Values)
            if (own.AppVersion == version && !ownShown.Contains(own.Name) && !IsListedElsewhere(own.Name)) list.Add(Fit(own.Listing()));
        return list;
    }

    private ListedRoom Fit(ListedRoom room) => RoomListFit.Fit(room, roomListEntries);

    // The entry of a room elsewhere, fitted once per version of it: the directory hands on the same
    // record until the room changes, and the fleet's list is made again several times a second.
    private readonly ConditionalWeakTable<FleetRoom, StrongBox<ListedRoom>> fittedAway = new();

    private ListedRoom FittedAway(FleetRoom away)
    {
        if (fittedAway.TryGetValue(away, out var known)) return known.Value;
        var entry = Fit(new ListedRoom(away.Name, away.PlayerCount, away.MaxPlayers, away.IsOpen, away.LobbyProperties, away.Status));
        fittedAway.AddOrUpdate(away, new StrongBox<ListedRoom>(entry));
        return entry;
    }
}
