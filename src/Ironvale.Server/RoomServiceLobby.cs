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

    private DropReason? OnJoinLobby(RoomPeer peer, JoinLobbyMessage _, double now)
    {
        if (!peer.InLobby && peer.Room == null)
        {
            peer.InLobby = true;
            Send(peer, W(new JoinedLobbyMessage()));
        }
        if (peer.InLobby) SendRoomListWhenDue(peer, now);
        return null;
    }

    private DropReason? OnLeaveLobby(RoomPeer peer, LeaveLobbyMessage _)
    {
        if (peer.InLobby)
        {
            peer.InLobby = false;
            Send(peer, W(new LeftLobbyMessage()));
        }
        return null;
    }

    /// <summary>The lobbies whose rooms changed get a new list, each version at most once per interval.</summary>
    private void SendDueRoomLists(double now)
    {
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
        if (!peer.Link.Proven || now - peer.LastRoomList < options.RoomListRepeatInterval)
        {
            peer.RoomListWanted = true;
            return;
        }
        SendRoomList(peer, now);
    }

    private void SendRoomList(RoomPeer peer, double now)
    {
        peer.RoomListWanted = false;
        peer.LastRoomList = now;
        // Keep the update within one packet; the newest rooms beyond that wait for a later one.
        Send(peer, RoomListMessage.WriteFitting(W(), LobbyRooms(peer.AppVersion), MaxRoomListBytes, roomListEntries));
    }

    /// <summary>The lobbies of the room's version are due an update, and the fleet learns of the change.</summary>
    private void RoomChanged(ServedRoom room)
    {
        dirtyLobbies.Add(room.AppVersion);
        PublishToFleet(room);
    }
}
