using Ironvale.Protocol;

namespace Ironvale.Server;

/// <summary>A room this server holds: its settings, its participants by actor number, and the objects a joiner is sent.</summary>
internal sealed class ServedRoom
{
    public required string Name;
    public required string AppVersion;
    public string CreatorAddress = "";
    // Made by a bot (a bot host's own match): its bots are the host's business, not an address's share.
    public bool CreatorIsBot;
    public int MaxPlayers;
    public bool IsOpen;
    public Dictionary<string, object> Properties = new(StringComparer.Ordinal);
    public List<string> LobbyKeys = new();
    public readonly SortedDictionary<int, RoomPeer> Actors = new();
    // The participants in actor order, rebuilt on joins and leaves: every relay walks this,
    // and walking the sorted dictionary itself allocates an enumerator stack each time.
    public RoomPeer[] Members = [];
    public int NextActor = 1;
    // Bots seated now, as the server knows them.
    public int Bots;
    public int Master;
    public string Level = "";
    /// <summary>Where the match stands, as the master last said (for the lobby's list).</summary>
    public RoomStatus Status;
    public readonly List<CachedObject> Cache = new();
    public readonly Dictionary<int, CachedObject> Views = new();

    public void Seat(RoomPeer peer)
    {
        Actors[peer.Actor] = peer;
        Members = Actors.Values.ToArray();
        if (peer.IsBot) Bots++;
    }

    public void Unseat(int actor)
    {
        if (Actors.Remove(actor, out var peer) && peer.IsBot) Bots--;
        Members = Actors.Values.ToArray();
    }

    /// <summary>Whether its creator asked for bots when it made the room.</summary>
    public bool AsksForBots => BotRoomKeys.AskedFor(Properties);

    /// <summary>The room as a lobby lists it.</summary>
    public ListedRoom Listing() => new(Name, Actors.Count, MaxPlayers, IsOpen, LobbyProperties(), Status);

    /// <summary>The properties of the room that its creator chose to show in the lobby.</summary>
    public Dictionary<string, object> LobbyProperties()
    {
        var lobby = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var key in LobbyKeys)
            if (Properties.TryGetValue(key, out var v)) lobby[key] = v;
        // The count of bots is the server's own, whatever anyone made the room with.
        if (LobbyKeys.Contains(BotRoomKeys.Count)) lobby[BotRoomKeys.Count] = Bots;
        return lobby;
    }
}

/// <summary>A networked object of a room, with the relayed packet that makes it, kept for joiners.</summary>
internal sealed class CachedObject
{
    public required int Owner;
    public required int[] ViewIds;
    public required byte[] Packet;
}
