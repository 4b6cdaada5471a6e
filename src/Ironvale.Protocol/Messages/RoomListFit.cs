namespace Ironvale.Protocol;

/// <summary>
/// Keeps every room's entry small enough that a page of several always fits one datagram: whatever a
/// room's creator put in its lobby properties, an entry over <see cref="MaxEntryBytes"/> loses its
/// longest properties until it fits, so no room can stop a list from arriving.
/// </summary>
public static class RoomListFit
{
    public const int MaxEntryBytes = 200;

    public static ListedRoom Fit(ListedRoom room, PacketWriter scratch)
    {
        if (Size(room, scratch) <= MaxEntryBytes) return room;
        var kept = new Dictionary<string, object>(room.LobbyProperties, StringComparer.Ordinal);
        var trimmed = room with { LobbyProperties = kept };
        foreach (var key in kept.OrderByDescending(kv => kv.Key.Length + (kv.Value is string s ? s.Length : 4)).Select(kv => kv.Key).ToList())
        {
            kept.Remove(key);
            if (Size(trimmed, scratch) <= MaxEntryBytes) break;
        }
        return trimmed;
    }

    private static int Size(ListedRoom room, PacketWriter scratch) => room.Write(scratch.Reset()).Length;

    /// <summary>Equal in everything the entry shows, properties compared by content.</summary>
    public static bool Same(ListedRoom a, ListedRoom b)
        => a.Name == b.Name && a.PlayerCount == b.PlayerCount && a.MaxPlayers == b.MaxPlayers && a.IsOpen == b.IsOpen && a.Status == b.Status
           && a.LobbyProperties.Count == b.LobbyProperties.Count
           && a.LobbyProperties.All(kv => b.LobbyProperties.TryGetValue(kv.Key, out var v) && Equals(kv.Value, v));
}
