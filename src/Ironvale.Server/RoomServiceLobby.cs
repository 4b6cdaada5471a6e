using Ironvale.Protocol;

namespace Ironvale.Server;

/// <summary>The lobby: who is in it, and the room lists it is sent, at most so often and only to clients that proved their address.</summary>
public sealed partial class RoomService
{
    /// <summary>Largest room list packet; it goes reliable, in fragments.</summary>
    private const int MaxRoomListBytes = ProtocolLimits.MaxPacketBytes * 8;

    private readonly HashSet<string> dirtyLobbies = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> lastRoomList = new(StringComparer.Ordinal);
    private readonly PacketWriter roomListEntries = new(1024);
    // Counts the lobby rounds, so that a list made in one round is made again in the next.
    private long tickCount;

    private DropReason? OnJoinLobby(RoomPeer peer, JoinLobbyMessage _, double now)
    {
        if (!peer.InLobby && peer.Room == null)
        {
            peer.InLobby = true;
            peer.Query = null;
            Send(peer, W(new JoinedLobbyMessage()));
        }
        if (peer.InLobby) SendRoomListWhenDue(peer, now);
        return null;
    }

    /// <summary>
    /// A lobby asks for a page (and joins the lobby with it when not in it yet): it gets the page at once
    /// when its address is proven, and from then on the changes to that page instead of whole lists.
    /// </summary>
    private DropReason? OnRoomListQuery(RoomPeer peer, RoomListQueryMessage request, double now)
    {
        // One in a room meanwhile (its query crossed a join) is not at fault; one outside the lobby joins it with its query.
        if (peer.Room != null) return null;
        if (!peer.InLobby)
        {
            peer.InLobby = true;
            Send(peer, W(new JoinedLobbyMessage()));
        }
        peer.Query = request.Query;
        peer.PageOffset = request.Offset;
        peer.PageSize = Math.Clamp((int)request.Count, 1, RoomListPageMessage.MaxRooms);
        peer.Page = new List<ListedRoom>();
        peer.PageTotal = -1;
        // Paging is a player clicking: a page per interval, not per repeat interval.
        if (peer.Link.Proven && now - peer.LastRoomList >= options.RoomListInterval) SendPage(peer, now, whole: true);
        else peer.RoomListWanted = true;
        return null;
    }

    /// <summary>The best open room with a seat that the query picks, joined here or where it lives; refused when there is none.</summary>
    private DropReason? OnQuickPlay(RoomPeer peer, QuickPlayMessage request)
    {
        if (peer.Room != null) { Fail(peer, OperationKind.JoinRoom, FailureCode.AlreadyInRoom, "Leave the current room first."); return null; }
        var query = request.Query with { FreeSeatsOnly = true, WithClosed = false };
        var unreachable = UnreachableFor(peer);
        var best = BrowserList(peer.AppVersion).FirstOrDefault(room => query.Matches(room) && (unreachable == null || directory?.Find(room.Name)?.Address != unreachable));
        if (best.Name == null) { Fail(peer, OperationKind.JoinRoom, FailureCode.RoomNotFound, "No open room has a free seat; make one."); return null; }
        return OnJoinRoom(peer, new JoinRoomMessage(request.NickName, best.Name));
    }

    private DropReason? OnLeaveLobby(RoomPeer peer, LeaveLobbyMessage _)
    {
        if (peer.InLobby)
        {
            peer.InLobby = false;
            peer.Query = null;
            Send(peer, W(new LeftLobbyMessage()));
        }
        return null;
    }

    /// <summary>The lobbies whose rooms changed get a new list, each version at most once per interval.</summary>
    private void SendDueRoomLists(double now)
    {
        tickCount++;
        if (fleetChanged)
        {
            fleetChanged = false;
            foreach (var p in peers.Values)
                if (p.InLobby) dirtyLobbies.Add(p.AppVersion);
        }
        foreach (string version in dirtyLobbies.ToArray())
        {
            if (lastRoomList.TryGetValue(version, out double last) && now - last < options.RoomListInterval) continue;
            dirtyLobbies.Remove(version);
            lastRoomList[version] = now;
            foreach (var p in peers.Values)
            {
                if (!p.InLobby || p.AppVersion != version) continue;
                if (p.Link.Proven) SendRoomList(p, now);
                else p.RoomListWanted = true;
            }
        }
    }

    // A peer gets a list at most once per repeat interval, and only once it has shown that it is
    // really at its address: until then a two-byte request must not fetch kilobytes for someone else.
    private void SendRoomListWhenDue(RoomPeer peer, double now)
    {
        double gap = peer.Query != null ? options.RoomListInterval : options.RoomListRepeatInterval;
        if (!peer.Link.Proven || now - peer.LastRoomList < gap)
        {
            peer.RoomListWanted = true;
            return;
        }
        SendRoomList(peer, now);
    }

    private void SendRoomList(RoomPeer peer, double now)
    {
        if (peer.Query != null)
        {
            SendPage(peer, now, whole: false);
            return;
        }
        peer.RoomListWanted = false;
        peer.LastRoomList = now;
        // Keep the update within one packet; the newest rooms beyond that wait for a later one.
        Send(peer, RoomListMessage.WriteFitting(W(), LobbyRooms(peer.AppVersion), MaxRoomListBytes, roomListEntries));
    }

    /// <summary>
    /// The page the peer looks at as it is now: the whole page when asked for (or when the changes would
    /// be as long), otherwise only what changed, and nothing when nothing did.
    /// </summary>
    private void SendPage(RoomPeer peer, double now, bool whole)
    {
        peer.RoomListWanted = false;
        peer.LastRoomList = now;
        var query = peer.Query!.Value;
        var matching = BrowserList(peer.AppVersion).Where(room => query.Matches(room)).ToList();
        int offset = Math.Min(peer.PageOffset, Math.Max(0, matching.Count - 1));
        var page = RoomListPageMessage.Fitting(matching.Skip(offset), peer.PageSize, roomListEntries);
        var changes = whole ? null : RoomListChangesMessage.Between(peer.Page, page, matching.Count);
        peer.Page = page;
        if (changes is { Removed.Count: 0, Placed.Count: 0 } && peer.PageTotal == matching.Count) return;
        peer.PageTotal = matching.Count;
        if (changes is { } small) Send(peer, W(small));
        else Send(peer, W(new RoomListPageMessage(matching.Count, offset, page)));
    }

    /// <summary>
    /// The lobby's rooms in the order the browser shows them, each entry small enough for a page: open
    /// rooms first, then those with a free seat, the one closest to starting (fewest free seats), more
    /// players, then by name. Made once per version per tick, however many lobbies read it.
    /// </summary>
    private List<ListedRoom> BrowserList(string version)
    {
        if (browserLists.TryGetValue(version, out var cached) && cached.Tick == tickCount) return cached.Rooms;
        var list = LobbyRooms(version);
        list.Sort(BrowserOrder);
        browserLists[version] = (tickCount, list);
        return list;
    }

    // Names are unique in a lobby's list, so this is a total order and the sort need not be stable.
    private static readonly Comparison<ListedRoom> BrowserOrder = (a, b) =>
    {
        int c = b.IsOpen.CompareTo(a.IsOpen);
        if (c == 0) c = IsFull(a).CompareTo(IsFull(b));
        if (c == 0) c = FreeSeats(a).CompareTo(FreeSeats(b));
        if (c == 0) c = b.PlayerCount.CompareTo(a.PlayerCount);
        return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
    };

    private static bool IsFull(ListedRoom r) => r.MaxPlayers > 0 && r.PlayerCount >= r.MaxPlayers;

    private static int FreeSeats(ListedRoom r) => Math.Max(0, r.MaxPlayers - r.PlayerCount);

    private readonly Dictionary<string, (long Tick, List<ListedRoom> Rooms)> browserLists = new(StringComparer.Ordinal);

    /// <summary>The lobbies of the room's version are due an update, and the fleet learns of the change.</summary>
    private void RoomChanged(ServedRoom room)
    {
        dirtyLobbies.Add(room.AppVersion);
        PublishToFleet(room);
    }
}
