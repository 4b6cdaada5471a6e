using Ironvale.Platform.Network;
using Ironvale.Protocol;

namespace Brennic.Ironvale;

/// <summary>
/// One row of the room browser as the player reads it: the room's name, its mode and map, the seats
/// taken of its maximum and how many of them are bots, and whether it can be joined. Rooms say their
/// mode and map through the lobby properties "mode" and "map"; older rooms only through the mode at the
/// end of their name.
/// </summary>
public sealed record RoomListing(string RoomName, string Title, string Mode, string Map, int Players, int MaxPlayers, int Bots, bool JoinsInProgress = false, RoomStatus Status = default)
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

    /// <summary>The match has started, as its master told the lobby.</summary>
    public bool Running => Status.Stage != (byte)RoundPhase.WaitingForPlayers;

    /// <summary>The match is over: nothing is left to join.</summary>
    public bool IsOver => (RoundPhase)Status.Stage == RoundPhase.MatchOver
                          || ((RoundPhase)Status.Stage == RoundPhase.RoundOver && Mode != ModeTitle(GameModeEL.ModeName));

    /// <summary>A seat a bot holds in a room that takes players while its match runs: a human who joins gets it.</summary>
    public bool BotSeatFree => JoinsInProgress && Bots > 0 && Players - Bots < MaxPlayers;

    /// <summary>"3/6", with the bots' share when there are any: "3/6  2 BOTS".</summary>
    public string Seats => $"{Players}/{MaxPlayers}" + (Bots > 0 ? $"  {Bots} BOT{(Bots == 1 ? "" : "S")}" : "");

    /// <summary>Mode and map, as the row's second line says them.</summary>
    public string Detail => Map.Length > 0 ? $"{Mode}  -  {Map}" : Mode;

    /// <summary>
    /// Where the match stands, as its master last told the lobby: "IN PROGRESS  3:2  5 MIN LEFT", the
    /// round of an elimination match, or nothing while it waits for players (or said nothing).
    /// </summary>
    public string State
    {
        get
        {
            string score = Mode == ModeTitle("SearchAndDestroy") ? "" : $"  {Status.Team1Score}:{Status.Team2Score}";
            string left = Status.SecondsLeft > 0 ? $"  {(Status.SecondsLeft + 59) / 60} MIN LEFT" : "";
            bool elimination = Mode == ModeTitle(GameModeEL.ModeName);
            return (RoundPhase)Status.Stage switch
            {
                RoundPhase.InProgress when elimination => $"ROUND {Status.Team1Score + Status.Team2Score + 1}{score}{left}",
                RoundPhase.InProgress => "IN PROGRESS" + score + left,
                RoundPhase.RoundOver when elimination => "BETWEEN ROUNDS" + score,
                RoundPhase.RoundOver or RoundPhase.MatchOver => "MATCH OVER" + score,
                _ => "",
            };
        }
    }

    /// <summary>What the master tells the lobby of its match; the clock in whole minutes, so it speaks about once a minute.</summary>
    public static RoomStatus StatusOf(GameMode rules)
    {
        int minutes = (int)MathF.Ceiling(Math.Max(0f, rules.RemainingTime) / 60f);
        return new RoomStatus((byte)rules.RoundPhase, rules.Team1Score, rules.Team2Score, (ushort)Math.Min(ushort.MaxValue, minutes * 60));
    }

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
        return new RoomListing(room.Name, title, ModeTitle(mode), MapTitle(map), room.PlayerCount, room.MaxPlayers, bots, JoinInProgress.IsOn(props), room.Status);
    }

    /// <summary>
    /// The rows of a room list update, best first: closed rooms (their match has started) are left out, and so
    /// are running matches with no seat for a human and matches that are over; rooms
    /// with a seat for a human (a free one, or a bot's in a room that takes players while it runs) come before full ones; among those, the one closest to starting (fewest free seats),
    /// then the one with more soldiers who are not bots, then by name.
    /// </summary>
    public static List<RoomListing> Rank(IEnumerable<RoomInfo> rooms)
        => rooms.Where(r => r.IsOpen).Select(From).Where(r => !r.Running || (!r.IsFull && !r.IsOver))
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
