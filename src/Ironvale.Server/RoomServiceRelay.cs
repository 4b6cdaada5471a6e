using Ironvale.Protocol;

namespace Ironvale.Server;

/// <summary>
/// The relay: RPCs and state streams passed on as received, with the sender the server saw;
/// networked objects made and removed, kept for joiners; level loads. The stream and RPC paths
/// read spans and write into reused buffers: they allocate nothing. A stream is sent after the
/// service's lock is released (<see cref="StreamOutbox"/>).
/// </summary>
public sealed partial class RoomService
{
    private readonly PacketWriter entries = new(ProtocolLimits.MaxStreamBytes);

    private static bool IsSceneView(int viewId) => viewId > 0 && viewId < ProtocolLimits.ViewsPerActor;

    private DropReason? OnRpc(RoomPeer peer, RpcMessage rpc)
    {
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        if (!IsSceneView(rpc.ViewId) && !room.Views.ContainsKey(rpc.ViewId)) return DropReason.UnknownView;

        var w = W(new RpcRelayMessage(peer.Actor, rpc.ViewId, rpc.Call));
        switch (rpc.Target)
        {
            case RelayTarget.Others:
                RelayToOthers(room, peer, w.Span);
                return null;
            case RelayTarget.Master:
                if (room.Master != peer.Actor && room.Actors.TryGetValue(room.Master, out var master)) { Send(master, w); Metrics.Relay(); }
                return null;
            case RelayTarget.Actor:
                if (rpc.TargetActor == peer.Actor) return null; // the sender ran it itself
                if (!room.Actors.TryGetValue(rpc.TargetActor, out var one)) return DropReason.BadTarget;
                Send(one, w);
                Metrics.Relay();
                return null;
            default:
                return DropReason.BadTarget;
        }
    }

    /// <summary>
    /// Relays the entries of views the sender may stream; an entry for another's view is dropped
    /// on its own, so a stream sent across a master hand-over still carries the sender's soldier.
    /// </summary>
    private DropReason? OnStream(RoomPeer peer, StreamMessage stream, double now)
    {
        var room = peer.Room;
        entries.Reset();
        DropReason? refused = null;
        var r = new PacketReader(stream.Entries);
        while (!r.AtEnd)
        {
            var entry = StreamEntry.Read(ref r);
            int viewId = entry.ViewId;
            DropReason? why = room == null ? DropReason.NotInRoom
                : IsSceneView(viewId) ? (room.Master != peer.Actor ? DropReason.NotMaster : null)
                : !room.Views.TryGetValue(viewId, out var obj) ? DropReason.UnknownView
                : obj.Owner != peer.Actor ? DropReason.NotOwner : null;
            if (why is DropReason reason)
            {
                if (refused != null) Drop(peer, refused.Value, now);
                refused = reason;
                continue;
            }
            entries.Bytes(entry.Bytes);
        }
        if (room == null || entries.Length == 0) return refused;
        var relay = new StreamRelayMessage(peer.Actor, entries.Span);
        if (outbox is not StreamOutbox box)
        {
            RelayToOthers(room, peer, W(relay).Span, Delivery.Unreliable);
            return refused;
        }
        // Checked and written now; sent to the links gathered here once the lock is released.
        relay.Write(box.Packet.Reset());
        int others = 0, sent = 0;
        foreach (var p in room.Members)
        {
            if (p == peer) continue;
            others++;
            if (p.Closed) continue;
            box.Add(p.Link);
            sent++;
        }
        Metrics.Out(box.Packet.Span, sent);
        Metrics.Relay(others);
        return refused;
    }

    private DropReason? OnInstantiate(RoomPeer peer, InstantiateMessage request)
    {
        var ids = request.ViewIds;
        int count = ids.Count;
        if (count == 0 || count > ProtocolLimits.MaxViewsPerInstantiation) return DropReason.Limit;
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        if (request.Path.Length == 0) return DropReason.Malformed;
        var (position, rotation) = (request.Position, request.Rotation);
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
            return DropReason.Malformed;
        long first = (long)peer.Actor * ProtocolLimits.ViewsPerActor;
        for (int i = 0; i < count; i++)
        {
            int id = ids[i];
            if (id <= first || id >= first + ProtocolLimits.ViewsPerActor) return DropReason.NotOwner;
            if (room.Views.ContainsKey(id)) return DropReason.Limit;
            for (int j = 0; j < i; j++) if (ids[j] == id) return DropReason.Malformed;
        }
        var idArray = ids.ToArray();
        var packet = W(new InstantiateRelayMessage(peer.Actor, request.Path, position, rotation, idArray)).ToArray();
        var obj = new CachedObject { Owner = peer.Actor, ViewIds = idArray, Packet = packet };
        room.Cache.Add(obj);
        foreach (int id in idArray) room.Views[id] = obj;
        RelayToOthers(room, peer, packet);
        return null;
    }

    private DropReason? OnDestroy(RoomPeer peer, DestroyMessage request)
    {
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        if (!room.Views.TryGetValue(request.ViewId, out var obj)) return DropReason.UnknownView;
        if (obj.Owner != peer.Actor) return DropReason.NotOwner;
        room.Cache.Remove(obj);
        foreach (int id in obj.ViewIds) room.Views.Remove(id);
        RelayToOthers(room, peer, W(new DestroyRelayMessage(peer.Actor, obj.ViewIds[0])).Span);
        return null;
    }

    private DropReason? OnLoadLevel(RoomPeer peer, LoadLevelMessage request)
    {
        var room = peer.Room;
        if (room == null) return DropReason.NotInRoom;
        if (room.Master != peer.Actor) return DropReason.NotMaster;
        if (request.Scene.Length == 0) return DropReason.Malformed;
        room.Level = request.Scene;
        // A level load replaces every client's scene, and the networked objects of the old one with it.
        room.Cache.Clear();
        room.Views.Clear();
        W(new LevelRelayMessage(peer.Actor, request.Scene));
        foreach (var p in room.Members)
            if (p != peer) Send(p, writer);
        return null;
    }
}
