using System.Collections.Immutable;

namespace Ironvale.Server.Fleet;

/// <summary>
/// The fleet as the listener last saw it: its live rooms in the order they were made and by name, and
/// its live servers with their load (players, an empty room counting one) as those rooms add up.
/// Immutable trees: a change makes the next snapshot in a few steps instead of a copy of the list.
/// </summary>
internal sealed class FleetSnapshot
{
    public static readonly FleetSnapshot Empty = new(
        ImmutableSortedDictionary.Create<(DateTime ClaimedAt, string Name), FleetRoom>(),
        ImmutableDictionary.Create<string, (DateTime ClaimedAt, FleetRoom Room)>(StringComparer.Ordinal),
        ImmutableDictionary.Create<string, int>(StringComparer.Ordinal));

    private FleetSnapshot(ImmutableSortedDictionary<(DateTime ClaimedAt, string Name), FleetRoom> ordered,
        ImmutableDictionary<string, (DateTime ClaimedAt, FleetRoom Room)> byName, ImmutableDictionary<string, int> loads)
    {
        Ordered = ordered;
        ByName = byName;
        Loads = loads;
    }

    public ImmutableSortedDictionary<(DateTime ClaimedAt, string Name), FleetRoom> Ordered { get; }

    public ImmutableDictionary<string, (DateTime ClaimedAt, FleetRoom Room)> ByName { get; }

    /// <summary>The live servers by id, each with the load of its listed rooms.</summary>
    public ImmutableDictionary<string, int> Loads { get; }

    public int Count => ByName.Count;

    public IEnumerable<FleetRoom> Rooms => Ordered.Values;

    public FleetRoom? Find(string name) => ByName.TryGetValue(name, out var entry) ? entry.Room : null;

    /// <summary>What a room adds to its server's load: its players, or one while it is empty.</summary>
    public static int LoadOf(FleetRoom room) => Math.Max(1, room.PlayerCount);

    public FleetSnapshot With(FleetRoom room, DateTime claimedAt)
    {
        var ordered = Ordered;
        var loads = Loads;
        if (ByName.TryGetValue(room.Name, out var old))
        {
            ordered = ordered.Remove((old.ClaimedAt, room.Name));
            loads = Add(loads, old.Room.ServerId, -LoadOf(old.Room));
        }
        return new FleetSnapshot(ordered.SetItem((claimedAt, room.Name), room), ByName.SetItem(room.Name, (claimedAt, room)),
            Add(loads, room.ServerId, LoadOf(room)));
    }

    public FleetSnapshot Without(string name)
        => ByName.TryGetValue(name, out var old)
            ? new FleetSnapshot(Ordered.Remove((old.ClaimedAt, name)), ByName.Remove(name), Add(Loads, old.Room.ServerId, -LoadOf(old.Room)))
            : this;

    /// <summary>A server the feed says is live; one listed already keeps its load.</summary>
    public FleetSnapshot WithServer(string serverId)
        => Loads.ContainsKey(serverId) ? this : new FleetSnapshot(Ordered, ByName, Loads.SetItem(serverId, 0));

    /// <summary>A server gone; its rooms are dropped first.</summary>
    public FleetSnapshot WithoutServer(string serverId)
        => Loads.ContainsKey(serverId) ? new FleetSnapshot(Ordered, ByName, Loads.Remove(serverId)) : this;

    private static ImmutableDictionary<string, int> Add(ImmutableDictionary<string, int> loads, string serverId, int delta)
        => loads.TryGetValue(serverId, out int load) ? loads.SetItem(serverId, load + delta) : loads;
}
