using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// The room setting "JOIN IN PROGRESS", chosen when the room is made: such a room stays open once its
/// match has started, so a player can take a free or a bot's seat, and one whose connection dropped
/// can come back. A room without it closes when its match starts. Listed in the lobby, so the room
/// browser and quick play see it.
/// </summary>
public static class JoinInProgress
{
    public const string Key = "join_in_progress";

    /// <summary>What the create-match form offers first: on for rooms with bots, off otherwise.</summary>
    public static bool DefaultFor(BotSkill? bots) => bots != null;

    public static void Ask(RoomOptions options, bool on)
    {
        options.CustomRoomProperties[Key] = on;
        if (!options.CustomRoomPropertiesForLobby.Contains(Key)) options.CustomRoomPropertiesForLobby.Add(Key);
    }

    public static bool IsOn(IReadOnlyDictionary<string, object> properties)
        => properties.TryGetValue(Key, out var v) && v is true;
}
