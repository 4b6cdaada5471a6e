using System.Collections.Immutable;

namespace Ironvale.Server.Fleet;

/// <summary>
/// The fleet's live rooms as the listener last saw them, in the order they were made, and by name.
/// Immutable trees: a change makes the next snapshot in a few steps instead of a copy of the list.
/// </summary>
internal sealed class FleetSnapshot
{
    public static readonly FleetSnapshot Empty = new(
        ImmutableSortedDictionary.Create<(DateTime ClaimedAt, string Name), FleetRoom>(),
        ImmutableDictionary.Create<string, (DateTime ClaimedAt, FleetRoom Room)>(StringComparer.Ordinal));

    private FleetSnapshot(ImmutableSortedDictionary<(DateTime ClaimedAt, string Name), FleetRoom> ordered,
        ImmutableDictionary<string, (DateTime ClaimedAt, FleetRoom Room)> byName)
    {
        Ordered = ordered;
        ByName = byName;
    }

    public ImmutableSortedDictionary<(DateTime ClaimedAt, string Name), FleetRoom> Ordered { get; }

    public ImmutableDictionary<string, (DateTime ClaimedAt, FleetRoom Room)> ByName { get; }

    public int Count => ByName.Count;

    public IEnumerable<FleetRoom> Rooms => Ordered.Values;

    public FleetRoom? Find(string name) => ByName.TryGetValue(name, out var entry) ? entry.Room : null;

    public FleetSnapshot With(FleetRoom room, DateTime claimedAt)
    {
        var ordered = Ordered;
        if (ByName.TryGetValue(room.Name, out var old)) ordered = ordered.Remove((old.ClaimedAt, room.Name));
        return new FleetSnapshot(ordered.SetItem((claimedAt, room.Name), room), ByName.SetItem(room.Name, (claimedAt, room)));
    }

    public FleetSnapshot Without(string name)
        => ByName.TryGetValue(name, out var old) ? new FleetSnapshot(Ordered.Remove((old.ClaimedAt, name)), ByName.Remove(name)) : this;
}
