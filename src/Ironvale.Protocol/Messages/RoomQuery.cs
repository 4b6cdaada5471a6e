namespace Ironvale.Protocol;

/// <summary>
/// Which rooms a lobby wants to see: those whose lobby properties hold the given text values (a mode, a
/// map; empty pairs none), only rooms with a free seat, and only those whose name contains a text (empty:
/// any). Open rooms only unless <see cref="WithClosed"/>, for a browser that lists matches in progress.
/// </summary>
public readonly record struct RoomQuery(IReadOnlyList<KeyValuePair<string, string>> Equal, bool FreeSeatsOnly = false, string NameContains = "", bool WithClosed = false)
{
    /// <summary>Property values a query may name: a mode and a map, with room to spare.</summary>
    public const int MaxEqual = 4;

    /// <summary>Every room, closed ones too, as a lobby that asks for nothing in particular gets them.</summary>
    public static readonly RoomQuery All = new(Array.Empty<KeyValuePair<string, string>>(), WithClosed: true);

    /// <summary>The open rooms whose lobby properties hold these values (a null or empty value names none).</summary>
    public static RoomQuery Open(params (string Key, string? Value)[] equal)
        => new(equal.Where(e => !string.IsNullOrEmpty(e.Value)).Select(e => new KeyValuePair<string, string>(e.Key, e.Value!)).ToArray());

    public PacketWriter Write(PacketWriter w)
    {
        int count = Equal?.Count ?? 0;
        if (count > MaxEqual) throw new ArgumentException($"A room query names at most {MaxEqual} properties.");
        w.Byte((byte)count);
        for (int i = 0; i < count; i++) w.String(Equal![i].Key).String(Equal[i].Value);
        return w.Bool(FreeSeatsOnly).String(NameContains ?? "").Bool(WithClosed);
    }

    public static RoomQuery Read(scoped ref PacketReader r)
    {
        int count = r.Byte();
        if (count > MaxEqual) throw new ProtocolException("A room query names too many properties.");
        var equal = new KeyValuePair<string, string>[count];
        for (int i = 0; i < count; i++) equal[i] = new(r.String(ProtocolLimits.MaxPropertyKeyLength), r.String(ProtocolLimits.MaxNameLength * 2));
        return new RoomQuery(equal, r.Bool(), r.String(ProtocolLimits.MaxNameLength), r.Bool());
    }

    /// <summary>Whether a room of the list is one the query asks for.</summary>
    public bool Matches(in ListedRoom room)
    {
        if (!WithClosed && !room.IsOpen) return false;
        if (FreeSeatsOnly && room.MaxPlayers > 0 && room.PlayerCount >= room.MaxPlayers) return false;
        if (!string.IsNullOrEmpty(NameContains) && !room.Name.Contains(NameContains, StringComparison.OrdinalIgnoreCase)) return false;
        if (Equal != null)
            foreach (var (key, value) in Equal)
                if (!room.LobbyProperties.TryGetValue(key, out var v) || v is not string text || !string.Equals(text, value, StringComparison.Ordinal)) return false;
        return true;
    }

    public bool Same(RoomQuery other)
        => FreeSeatsOnly == other.FreeSeatsOnly && WithClosed == other.WithClosed && (NameContains ?? "") == (other.NameContains ?? "")
           && (Equal ?? []).SequenceEqual(other.Equal ?? []);
}
