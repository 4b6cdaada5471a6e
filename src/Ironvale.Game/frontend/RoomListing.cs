using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// One row of the room browser as the player reads it: the room's name, its mode and map, the seats
/// taken of its maximum and how many of them are bots, and whether it can be joined. Rooms say their
/// mode and map through the lobby properties "mode" and "map"; older rooms only through the mode at the
/// end of their name.
/// </summary>
public sealed record RoomListing(string RoomName, string Title, string Mode, string Map, int Players, int MaxPlayers, int Bots, bool JoinsInProgress = false)
{
    public const string ModeKey = "mode";
    public const string MapKey = "map";

    /// <summary>Puts the mode and map into a new room's lobby properties, so the room browser can show them.</summary>
    public static void Describe(RoomOptions options, string mode, string map)
    {
        options.CustomRoomProperties[ModeKey] = mode;
        options.CustomRoomProperties[MapKey] = map;
        options.CustomRoomPropertiesForLobby.AddRange(new[] { ModeKey, MapKey });
    }

    /// <summary>No seat a human could take: every seat is held, and none by a bot that would make way.</summary>
    public bool IsFull => MaxPlayers > 0 && Players >= MaxPlayers && !BotSeatFree;

    /// <summary>A seat a bot holds in a room that takes players while its match runs: a human who joins gets it.</summary>
    public bool BotSeatFree => JoinsInProgress && Bots > 0 && Players - Bots < MaxPlayers;

    /// <summary>"3/6", with the bots' share when there are any: "3/6  2 BOTS".</summary>
    public string Seats => $"{Players}/{MaxPlayers}" + (Bots > 0 ? $"  {Bots} BOT{(Bots == 1 ? "" : "S")}" : "");

    /// <summary>Mode and map, as the row's second line says them.</summary>
    public string Detail => Map.Length > 0 ? $"{Mode}  -  {Map}" : Mode;

    public static RoomListing From(RoomInfo room)
    {
        var props = room.CustomProperties;
        string mode = props.TryGetValue(ModeKey, out var m) && m is string ms ? ms : "";
        string title = room.Name;
        int dash = room.Name.LastIndexOf('-');
        if (dash > 0 && LobbyLevels.ModeSuffixes.ContainsKey(room.Name[(dash + 1)..]))
        {
            if (mode.Length == 0) mode = room.Name[(dash + 1)..];
            title = room.Name[..dash];
        }
        string map = props.TryGetValue(MapKey, out var p) && p is string ps ? ps : "";
        int bots = Math.Min(BotRoomProperties.CountOf(props), room.PlayerCount);
        return new RoomListing(room.Name, title, ModeTitle(mode), MapTitle(map), room.PlayerCount, room.MaxPlayers, bots, JoinInProgress.IsOn(props));
    }

    /// <summary>
    /// The rows of a room list update, best first: closed rooms (their match has started) are left out; rooms
    /// with a seat for a human (a free one, or a bot's in a room that takes players while it runs) come before full ones; among those, the one closest to starting (fewest free seats),
    /// then the one with more soldiers who are not bots, then by name.
    /// </summary>
    public static List<RoomListing> Rank(IEnumerable<RoomInfo> rooms)
        => rooms.Where(r => r.IsOpen).Select(From)
            .OrderBy(r => r.IsFull)
            .ThenBy(r => Math.Max(0, r.MaxPlayers - r.Players))
            .ThenByDescending(r => r.Players - r.Bots)
            .ThenBy(r => r.RoomName, StringComparer.Ordinal)
            .ToList();

    public static string ModeTitle(string mode) => mode switch
    {
        "TDM" => "TEAM DEATHMATCH",
        "Elimination" => "ELIMINATION",
        "SearchAndDestroy" => "SEARCH & DESTROY",
        _ => mode.ToUpperInvariant(),
    };

    public static string MapTitle(string map)
    {
        int i = LobbyLevels.MapNames.ToList().IndexOf(map);
        return i >= 0 ? LobbyLevels.MapTitles[i] : map.ToUpperInvariant();
    }
}
