using Ironvale.Protocol;
using Ironvale.Server.Fleet;

namespace Ironvale.Server;

/// <summary>The room service as one server of a fleet: what it tells the directory and what it shows of the others.</summary>
public sealed partial class RoomService
{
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

    private void ClaimAnswered(int peerId, Room room, RoomClaim claim)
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
            switch (claim.Outcome)
            {
                case RoomClaimOutcome.Here:
                    if (rooms.ContainsKey(room.Name)) Fail(peer, OperationKind.CreateRoom, FailureCode.NameTaken, $"A room named '{room.Name}' already exists.");
                    else if (rooms.Count >= options.MaxRooms) Fail(peer, OperationKind.CreateRoom, FailureCode.ServerFull, "The server has no room for another room.");
                    else Open(peer, room);
                    break;
                case RoomClaimOutcome.Elsewhere:
                    Send(peer, ServerMessages.Redirect(W(), OperationKind.CreateRoom, room.Name, claim.Address.Host, claim.Address.Port));
                    break;
                case RoomClaimOutcome.Taken:
                    Fail(peer, OperationKind.CreateRoom, FailureCode.NameTaken, $"A room named '{room.Name}' already exists.");
                    break;
                case RoomClaimOutcome.Full:
                    Fail(peer, OperationKind.CreateRoom, FailureCode.ServerFull, "Every server of the fleet is full of rooms.");
                    break;
                default:
                    Fail(peer, OperationKind.CreateRoom, FailureCode.ServerFull, "The room directory cannot be reached; try again shortly.");
                    break;
            }
        }
    }

    /// <summary>The lobbies of the room's version are due an update, and the fleet learns of the change.</summary>
    private void RoomChanged(Room room)
    {
        dirtyLobbies.Add(room.AppVersion);
        if (directory == null) return;
        if (rooms.TryGetValue(room.Name, out var current) && current == room)
            directory.Publish(new FleetRoom(room.Name, room.AppVersion, room.Actors.Count, room.MaxPlayers, room.IsOpen, LobbyProperties(room), directory.ServerId, directory.Address));
        else directory.Withdraw(room.Name);
    }

    private readonly record struct ListedRoom(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, object> LobbyProperties);

    private static ListedRoom Listed(Room room) => new(room.Name, room.Actors.Count, room.MaxPlayers, room.IsOpen, LobbyProperties(room));

    /// <summary>The properties of the room that its creator chose to show in the lobby.</summary>
    private static Dictionary<string, object> LobbyProperties(Room room)
    {
        var lobby = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var key in room.LobbyKeys)
            if (room.Properties.TryGetValue(key, out var v)) lobby[key] = v;
        return lobby;
    }

    /// <summary>
    /// The rooms a lobby shows. In a fleet, in the directory's order (so every server lists them alike),
    /// with this server's own rooms as they are this moment rather than as last written.
    /// </summary>
    private List<ListedRoom> LobbyRooms(string version)
    {
        if (directory == null) return rooms.Values.Where(room => room.AppVersion == version).Select(Listed).ToList();
        var list = new List<ListedRoom>();
        var shown = new HashSet<string>(StringComparer.Ordinal);
        foreach (var away in directory.Rooms)
        {
            if (away.AppVersion != version) continue;
            if (away.ServerId != directory.ServerId)
                list.Add(new ListedRoom(away.Name, away.PlayerCount, away.MaxPlayers, away.IsOpen, away.LobbyProperties));
            else if (rooms.TryGetValue(away.Name, out var own) && own.AppVersion == version && shown.Add(own.Name))
                list.Add(Listed(own));
        }
        foreach (var own in rooms.Values)
            if (own.AppVersion == version && shown.Add(own.Name)) list.Add(Listed(own));
        return list;
    }
}
