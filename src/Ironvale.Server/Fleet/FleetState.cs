namespace Ironvale.Server.Fleet;

/// <summary>
/// The fleet as one server knows it from the change feed: the live servers with their epochs, and the
/// rooms by name. A name is held by one room at a time, so no list made from it shows a name twice.
/// Entries from an older epoch of a server, or older than what is known of a room, change nothing; so
/// the feed may repeat what a full read already showed.
/// </summary>
internal sealed class FleetState
{
    private readonly Dictionary<string, (long Epoch, FleetAddress Address)> servers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> versions = new(StringComparer.Ordinal);
    private bool changed;

    public FleetSnapshot Snapshot { get; private set; } = FleetSnapshot.Empty;

    public int ServerCount => servers.Count;

    /// <summary>True once after anything a lobby shows changed.</summary>
    public bool TakeChanged()
    {
        bool was = changed;
        changed = false;
        return was;
    }

    public void Reset(IEnumerable<FleetChange> liveServers, IEnumerable<FleetChange> liveRooms)
    {
        var before = Snapshot;
        servers.Clear();
        versions.Clear();
        Snapshot = FleetSnapshot.Empty;
        foreach (var s in liveServers) Apply(s);
        foreach (var r in liveRooms) Apply(r);
        changed = before.Count != Snapshot.Count
            || before.Rooms.Any(old => Snapshot.Find(old.Name) is not { } now || !FleetRoomComparer.Instance.Equals(now, old));
    }

    public void Apply(FleetChange c)
    {
        switch (c.Kind)
        {
            case FleetChangeKind.ServerUp:
                if (servers.TryGetValue(c.ServerId, out var known) && known.Epoch >= c.Epoch) return;
                if (!FleetAddress.TryParse(c.Address, out var address)) return;
                // What an older registration listed went with it; the new epoch lists its rooms anew.
                if (known.Epoch != 0) DropRoomsOf(c.ServerId);
                servers[c.ServerId] = (c.Epoch, address);
                Snapshot = Snapshot.WithServer(c.ServerId);
                break;
            case FleetChangeKind.ServerGone:
                if (!servers.TryGetValue(c.ServerId, out var gone) || gone.Epoch > c.Epoch) return;
                servers.Remove(c.ServerId);
                DropRoomsOf(c.ServerId);
                Snapshot = Snapshot.WithoutServer(c.ServerId);
                break;
            case FleetChangeKind.RoomUp:
            {
                if (!servers.TryGetValue(c.ServerId, out var server) || server.Epoch != c.Epoch) return;
                bool listed = Snapshot.ByName.TryGetValue(c.Name, out var had);
                bool same = listed && had.Room.ServerId == c.ServerId;
                if (same && versions.GetValueOrDefault(c.Name) >= c.Version) return;
                var room = new FleetRoom(c.Name, c.AppVersion, c.Players, c.MaxPlayers, c.IsOpen,
                    c.Lobby ?? new Dictionary<string, object>(), c.ServerId, server.Address, c.Bots, c.Status);
                versions[c.Name] = c.Version;
                if (same && FleetRoomComparer.Instance.Equals(had.Room, room)) return;
                Snapshot = Snapshot.With(room, same ? had.ClaimedAt : c.ClaimedAt);
                changed = true;
                break;
            }
            case FleetChangeKind.RoomGone:
                if (Snapshot.Find(c.Name) is not { } listedRoom || listedRoom.ServerId != c.ServerId) return;
                if (versions.GetValueOrDefault(c.Name) > c.Version) return;
                Snapshot = Snapshot.Without(c.Name);
                versions.Remove(c.Name);
                changed = true;
                break;
        }
    }

    private void DropRoomsOf(string serverId)
    {
        foreach (var room in Snapshot.Rooms.Where(r => r.ServerId == serverId).ToList())
        {
            Snapshot = Snapshot.Without(room.Name);
            versions.Remove(room.Name);
            changed = true;
        }
    }
}
