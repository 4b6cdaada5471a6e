namespace Ironvale.Server.Fleet;

/// <summary>Rooms equal in everything the lobby shows and in where they live, properties compared by content.</summary>
internal sealed class FleetRoomComparer : IEqualityComparer<FleetRoom>
{
    public static readonly FleetRoomComparer Instance = new();

    public bool Equals(FleetRoom? a, FleetRoom? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a == null || b == null) return false;
        return a with { LobbyProperties = b.LobbyProperties } == b
            && a.LobbyProperties.Count == b.LobbyProperties.Count
            && a.LobbyProperties.All(kv => b.LobbyProperties.TryGetValue(kv.Key, out var v) && Equals(kv.Value, v));
    }

    public int GetHashCode(FleetRoom room) => HashCode.Combine(room.Name, room.ServerId, room.PlayerCount);
}
