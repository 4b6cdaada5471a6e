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
        if ((NameProblem(peer, request.NickName, request.RoomName) ?? PropertyProblem(request.Properties, request.LobbyKeys)) is string bad)
        { Fail(peer, OperationKind.CreateRoom, FailureCode.InvalidRequest, bad); return null; }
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
            Name = name, AppVersion = peer.AppVersion, CreatorAddress = peer.Address, CreatorIsBot = peer.IsBot, MaxPlayers = max, IsOpen = request.IsOpen, Properties = props,
            LobbyKeys = request.LobbyKeys?.ToList() ?? new List<string>(),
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
        if (NameProblem(peer, request.NickName, request.RoomName) is string bad) { Fail(peer, OperationKind.JoinRoom, FailureCode.InvalidRequest, bad); return null; }
        if (peer.Room != null) { Fail(peer, OperationKind.JoinRoom, FailureCode.AlreadyInRoom, "Leave the current room first."); return null; }
        // The list shows the room the directory holds under this name; a room of this server that lost
        // its name while the server was cut off is not the one the player picked.
        if ((!rooms.ContainsKey(name) || IsListedElsewhere(name)) && JoinElsewhere(peer, name)) return null;
        rooms.TryGetValue(name, out var room);
        if (room != null && !HoldsFleetLease) { Fail(peer, OperationKind.JoinRoom, FailureCode.DirectoryUnavailable, LostLeaseReason); return null; }
        if (room == null || room.AppVersion != peer.AppVersion)
        { Fail(peer, OperationKind.JoinRoom, FailureCode.RoomNotFound, $"There is no room named '{name}'."); return null; }
        if (!room.IsOpen) { Fail(peer, OperationKind.JoinRoom, FailureCode.RoomClosed, $"Room '{name}' is closed."); return null; }
        if (room.Actors.Count >= room.MaxPlayers && !BotMakesWay(room, peer)) { Fail(peer, OperationKind.JoinRoom, FailureCode.RoomFull, $"Room '{name}' is full."); return null; }
        if (room.NextActor > ProtocolLimits.MaxActorNumber) { Fail(peer, OperationKind.JoinRoom, FailureCode.RoomFull, $"Room '{name}' takes no more participants."); return null; }
        if (peer.IsBot && BotRefusal(room) is string noBot) { Fail(peer, OperationKind.JoinRoom, FailureCode.ServerFull, noBot); return null; }
        peer.NickName = nick;
        Enter(peer, room, created: false);
        return null;
    }

    /// <summary>
    /// A human may come into a full room while bots hold some of its seats: one of them makes way (its host
    /// sees the room over its seats). Never more humans than seats, and never a bot over them.
    /// </summary>
    private static bool BotMakesWay(ServedRoom room, RoomPeer peer)
        => !peer.IsBot && room.Bots > 0 && room.Actors.Count - room.Bots < room.MaxPlayers;

    /// <summary>Why a bot may not come into the room, or null: its creator asked for bots, and the budgets have room.</summary>
    private string? BotRefusal(ServedRoom room)
    {
        // A room a bot host made for its own bots (a match of bots) asks by being made.
        if (!room.AsksForBots && !room.CreatorIsBot) return $"Room '{room.Name}' did not ask for bots.";
        if (Metrics.Bots >= options.MaxBots) return $"The server runs as many bots as it may ({options.MaxBots}).";
        if (!room.CreatorIsBot && room.CreatorAddress.Length > 0 && botsByAddress.GetValueOrDefault(room.CreatorAddress) >= options.MaxBotsPerAddress)
            return $"The rooms made from this room's network have as many bots as they may ({options.MaxBotsPerAddress}).";
        return null;
    }

    // Bots seated in the rooms made from each address.
    private readonly Dictionary<string, int> botsByAddress = new(StringComparer.Ordinal);

    private void BotSeated(ServedRoom room, int change)
    {
        Metrics.Bots += change;
        if (!room.CreatorIsBot && room.CreatorAddress.Length > 0)
        {
            if (change > 0) botsByAddress[room.CreatorAddress] = botsByAddress.GetValueOrDefault(room.CreatorAddress) + 1;
            else Release(botsByAddress, room.CreatorAddress);
        }
        // Members read the count among the room's properties: the server tells them, as actor 0.
        if (room.Members.Length == 0) return;
        room.Properties[BotRoomKeys.Count] = room.Bots;
        W(new RoomPropertiesChangedMessage(0, new Dictionary<string, object> { [BotRoomKeys.Count] = room.Bots }));
        foreach (var p in room.Members) Send(p, writer);
    }

    private void Enter(RoomPeer peer, ServedRoom room, bool created)
    {
        peer.InLobby = false;
        peer.Room = room;
        peer.Actor = room.NextActor++;
        room.Seat(peer);
        if (room.Master == 0) room.Master = peer.Actor;

        var participants = new RoomParticipant[room.Members.Length];
        for (int i = 0; i < participants.Length; i++) participants[i] = new RoomParticipant(room.Members[i].Actor, room.Members[i].NickName, room.Members[i].IsBot);
        Send(peer, W(new JoinedRoomMessage(created, room.Name, room.MaxPlayers, room.IsOpen, room.Properties,
            peer.Actor, room.Master, room.Level, participants)));

        // The objects that exist, in the order they were made, before anything newer.
        foreach (var obj in room.Cache) Send(peer, obj.Packet);

        W(new PlayerEnteredMessage(peer.Actor, peer.NickName, peer.IsBot));
        foreach (var p in room.Members)
            if (p != peer) Send(p, writer);
        if (peer.IsBot) BotSeated(room, +1);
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
        if (peer.IsBot) BotSeated(room, -1);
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

    /// <summary>The master's word on where the match stands: kept beside the room for the fleet's lobbies, told to nobody in the room.</summary>
    private DropReason? OnSetRoomStatus(RoomPeer peer, SetRoomStatusMessage request)
    {
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        // A master that has just handed over may still send one on its way out: left unheard, not held against it.
        if (room.Master != peer.Actor || room.Status == request.Status) return null;
        room.Status = request.Status;
        RoomChanged(room);
        return null;
    }

    /// <summary>
    /// A room's properties are what its creator made it with; the bot count is the server's own. A member's
    /// change is refused and counted, whoever sends it (the master too: the open flag is its only say).
    /// </summary>
    private DropReason? OnSetRoomProperties(RoomPeer peer, SetRoomPropertiesMessage request)
        => peer.Room == null ? DropReason.NotInRoom : DropReason.FixedProperty;
}
