namespace Ironvale.Server.Fleet;

/// <summary>The fleet's live rooms as one fetch saw them, oldest first, and by name.</summary>
internal sealed record FleetSnapshot(IReadOnlyList<FleetRoom> Rooms, IReadOnlyDictionary<string, FleetRoom> ByName)
{
    public static readonly FleetSnapshot Empty = new([], new Dictionary<string, FleetRoom>());
}
