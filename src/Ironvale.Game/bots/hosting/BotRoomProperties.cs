using Ironvale.Protocol;
using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// How a room asks for bots and shows how many it has. "bot_skill" is set when the room is made
/// ("easy", "normal" or "hard"; absent or "none" means no bots) and never changes; "bots" is the room
/// server's own count of the bots it knows in the room. Both are listed in the lobby, so room browsers
/// and bot hosts see them.
/// </summary>
public static class BotRoomProperties
{
    public const string SkillKey = BotRoomKeys.Request;
    public const string CountKey = BotRoomKeys.Count;
    public const string None = BotRoomKeys.NoBots;

    /// <summary>The choices of the create-match form, in its order: none, then each skill.</summary>
    public static readonly IReadOnlyList<string> Choices = new[] { None }.Concat(Enum.GetValues<BotSkill>().Select(BotSkills.Name)).ToArray();

    /// <summary>Makes a room ask for bots of <paramref name="skill"/> (null: no bots, and says so in the lobby).</summary>
    public static void Ask(RoomOptions options, BotSkill? skill)
    {
        options.CustomRoomProperties[SkillKey] = skill is BotSkill s ? BotSkills.Name(s) : None;
        foreach (var key in new[] { SkillKey, CountKey })
            if (!options.CustomRoomPropertiesForLobby.Contains(key)) options.CustomRoomPropertiesForLobby.Add(key);
    }

    /// <summary>The skill of form choice <paramref name="index"/> (0 is none).</summary>
    public static BotSkill? SkillOfChoice(int index)
        => index >= 1 && index < Choices.Count ? BotSkills.Parse(Choices[index]) : null;

    /// <summary>The bots a room asks for, or null when it asks for none (or for something this game does not know).</summary>
    public static BotSkill? SkillOf(IReadOnlyDictionary<string, object> properties)
        => properties.TryGetValue(SkillKey, out var v) && v is string text ? BotSkills.Parse(text) : null;

    /// <summary>Seats held by bots as the room last said, 0 when it never said.</summary>
    public static int CountOf(IReadOnlyDictionary<string, object> properties)
        => properties.TryGetValue(CountKey, out var v) && v is int n && n > 0 ? n : 0;
}
