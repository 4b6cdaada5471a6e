using Ironvale.Protocol;
using Microsoft.Extensions.Logging;

namespace Ironvale.Server;

/// <summary>Rooms: making one, joining, leaving, the master hand-over, the open flag and the room's properties.</summary>
public sealed partial class RoomService
{
    private readonly Dictionary<string, int> roomsByAddress = new(StringComparer.Ordinal);
    private readonly LogThrottle roomLog;

    private void Fail(RoomPeer peer, OperationKind op, FailureCode code, string reason)
        => Send(peer, W(new OperationFailedMessage(op, code, reason)));

    private DropReason? OnCreateRoom(RoomPeer peer, CreateRoomMessage request)
    {
        string nick = NameRules.Clean(request.NickName);
        string name = NameRules.Clean(request.RoomName);
        int max = request.MaxPlayers;
        if (peer.Room != null) { Fail(peer, OperationKind.CreateRoom, FailureCode.AlreadyInRoom, "Leave the current room first."); return null; }
        if (name.Length == 0) { Fail(peer, OperationKind.CreateRoom, FailureCode.InvalidRequest, "A room needs a name."); return null; }
        if (max == 0) max = ProtocolLimits.MaxRoomSize;
        if (max > ProtocolLimits.MaxRoomSize) { Fail(peer, OperationKind.CreateRoom, FailureCode.InvalidRequest, $"A room holds at most {ProtocolLimits.MaxRoomSize} participants."); return null; }
        if (peer.Claiming) { Fail(peer, OperationKind.CreateRoom, FailureCode.InvalidRequest, "A room request is under way already."); return null; }
        if (rooms.ContainsKey(name) || IsListedElsewhere(name)) { Fail(peer, OperationKind.CreateRoom, FailureCode.NameTaken, $"A room named '{name}' already exists."); return null; }
        if (!HoldsFleetLease) { Fail(peer, OperationKind.CreateRoom, FailureCode.DirectoryUnavailable, LostLeaseReason); return null; }
        if (directory == null && rooms.Count >= options.MaxRooms) { Fail(peer, OperationKind.CreateRoom, FailureCode.ServerFull, "The server has no room for another room."); return null; }
        if (peer.Address.Length > 0 && roomsByAddress.GetValueOrDefault(peer.Address) >= options.MaxRoomsPerAddress)
        {
            Fail(peer, OperationKind.CreateRoom, FailureCode.ServerFull, $"Your network has made as many rooms on this server as it may ({options.MaxRoomsPerAddress}); join one of them.");
            return null;
        }

        var props = new Dictionary<string, object>(request.Properties ?? new Dictionary<string, object>(), StringComparer.Ordinal);
        var room = new ServedRoom
        {
            Name = name, AppVersion = peer.AppVersion, CreatorAddress = peer.Address, MaxPlayers = max, IsOpen = request.IsOpen, Properties = props,
            LobbyKeys = request.LobbyKeys?.ToList() ?? new List<string>(),
            FixedKeys = new HashSet<string>(props.Keys, StringComparer.Ordinal),
        };
        peer.NickName = nick;
        if (directory == null) Open(peer, room);
        else ClaimInFleet(peer, room);
        return null;
    }

    private void Open(RoomPeer peer, ServedRoom room)
    {
        rooms[room.Name] = room;
        if (room.CreatorAddress.Length > 0) roomsByAddress[room.CreatorAddress] = roomsByAddress.GetValueOrDefault(room.CreatorAddress) + 1;
        Metrics.Rooms = rooms.Count;
        roomLog.Log(LogLevel.Information, "Room '{Room}' created by {Nick}", room.Name, peer.NickName);
        Enter(peer, room, created: true);
    }

    private DropReason? OnJoinRoom(RoomPeer peer, JoinRoomMessage request)
    {
        string nick = NameRules.Clean(request.NickName);
        string name = NameRules.Clean(request.RoomName);
        if (peer.Room != null) { Fail(peer, OperationKind.JoinRoom, FailureCode.AlreadyInRoom, "Leave the current room first."); return null; }
        // The list shows the room the directory holds under this name; a room of this server that lost
        // its name while the server was cut off is not the one the player picked.
        if ((!rooms.ContainsKey(name) || IsListedElsewhere(name)) && JoinElsewhere(peer, name)) return null;
        rooms.TryGetValue(name, out var room);
        if (room != null && !HoldsFleetLease) { Fail(peer, OperationKind.JoinRoom, FailureCode.DirectoryUnavailable, LostLeaseReason); return null; }
        if (room == null || room.AppVersion != peer.AppVersion)
        { Fail(peer, OperationKind.JoinRoom, FailureCode.RoomNotFound, $"There is no room named '{name}'."); return null; }
        if (!room.IsOpen) { Fail(peer, OperationKind.JoinRoom, FailureCode.RoomClosed, $"Room '{name}' is closed."); return null; }
        if (room.Actors.Count >= room.MaxPlayers) { Fail(peer, OperationKind.JoinRoom, FailureCode.RoomFull, $"Room '{name}' is full."); return null; }
        if (room.NextActor > ProtocolLimits.MaxActorNumber) { Fail(peer, OperationKind.JoinRoom, FailureCode.RoomFull, $"Room '{name}' takes no more participants."); return null; }
        peer.NickName = nick;
        Enter(peer, room, created: false);
        return null;
    }

    private void Enter(RoomPeer peer, ServedRoom room, bool created)
    {
        peer.InLobby = false;
        peer.Room = room;
        peer.Actor = room.NextActor++;
        room.Seat(peer);
        if (room.Master == 0) room.Master = peer.Actor;

        var participants = new RoomParticipant[room.Members.Length];
        for (int i = 0; i < participants.Length; i++) participants[i] = new RoomParticipant(room.Members[i].Actor, room.Members[i].NickName);
        Send(peer, W(new JoinedRoomMessage(created, room.Name, room.MaxPlayers, room.IsOpen, room.Properties,
            peer.Actor, room.Master, room.Level, participants)));

        // The objects that exist, in the order they were made, before anything newer.
        foreach (var obj in room.Cache) Send(peer, obj.Packet);

        W(new PlayerEnteredMessage(peer.Actor, peer.NickName));
        foreach (var p in room.Members)
            if (p != peer) Send(p, writer);
        RoomChanged(room);
    }

    private DropReason? OnLeaveRoom(RoomPeer peer, LeaveRoomMessage _)
    {
        if (peer.Room == null) return DropReason.NotInRoom;
        LeaveRoom(peer, notifySelf: true);
        return null;
    }

    private void LeaveRoom(RoomPeer peer, bool notifySelf)
    {
        var room = peer.Room!;
        int actor = peer.Actor;
        room.Unseat(actor);
        peer.Room = null;
        peer.Actor = 0;

        // Its objects go with it; the others remove them on PlayerLeft.
        room.Cache.RemoveAll(o => o.Owner == actor);
        foreach (var id in room.Views.Where(kv => kv.Value.Owner == actor).Select(kv => kv.Key).ToList())
            room.Views.Remove(id);

        if (notifySelf) Send(peer, W(new LeftRoomMessage()));

        if (room.Actors.Count == 0)
        {
            rooms.Remove(room.Name);
            Release(roomsByAddress, room.CreatorAddress);
            Metrics.Rooms = rooms.Count;
            roomLog.Log(LogLevel.Information, "Room '{Room}' removed", room.Name);
        }
        else
        {
            W(new PlayerLeftMessage(actor));
            foreach (var p in room.Members) Send(p, writer);
            if (room.Master == actor)
            {
                room.Master = room.Actors.Keys.First();
                W(new MasterChangedMessage(room.Master));
                foreach (var p in room.Members) Send(p, writer);
            }
        }
        RoomChanged(room);
    }

    private DropReason? OnSetRoomOpen(RoomPeer peer, SetRoomOpenMessage request)
    {
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        if (room.Master != peer.Actor) return DropReason.NotMaster;
        if (room.IsOpen == request.Open) return null;
        room.IsOpen = request.Open;
        W(new RoomOpenChangedMessage(request.Open));
        foreach (var p in room.Members)
            if (p != peer) Send(p, writer);
        RoomChanged(room);
        return null;
    }

    /// <summary>The master's word on where the match stands: kept beside the room for the lobby's list, told to nobody else.</summary>
    private DropReason? OnSetRoomStatus(RoomPeer peer, SetRoomStatusMessage request)
    {
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        // A master that has just handed over may still send one on its way out: left unheard, not held against it.
        if (room.Master != peer.Actor || room.Status == request.Status) return null;
        room.Status = request.Status;
        // Only this server's lobbies list it; the fleet's directory carries no status.
        dirtyLobbies.Add(room.AppVersion);
        return null;
    }

    private DropReason? OnSetRoomProperties(RoomPeer peer, SetRoomPropertiesMessage request)
    {
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        var change = new Dictionary<string, object>(request.Properties, StringComparer.Ordinal);
        foreach (var key in room.FixedKeys) change.Remove(key);
        if (change.Count == 0) return null;
        int added = change.Keys.Count(k => !room.Properties.ContainsKey(k));
        if (room.Properties.Count + added > ProtocolLimits.MaxProperties) return DropReason.Limit;
        foreach (var (key, value) in change) room.Properties[key] = value;
        // The sender hears it too: it learns which of its changes the room took.
        W(new RoomPropertiesChangedMessage(peer.Actor, change));
        foreach (var p in room.Members) Send(p, writer);
        // The fleet hears of it only when the lobby shows it.
        if (change.Keys.Any(room.LobbyKeys.Contains)) RoomChanged(room);
        else dirtyLobbies.Add(room.AppVersion);
        return null;
    }
}
