namespace Ironvale.Protocol;

/// <summary>
/// The room properties through which a room asks for bots and shows how many it has. The first is the
/// creator's, fixed with the room; the second is the server's own count of the bots it knows in the room.
/// </summary>
public static class BotRoomKeys
{
    /// <summary>The bots' skill the creator asked for; absent or <see cref="NoBots"/>: no bots.</summary>
    public const string Request = "bot_skill";

    /// <summary>The bots in the room now, as the server counts them.</summary>
    public const string Count = "bots";

    public const string NoBots = "none";

    /// <summary>Whether a room made with these properties asked for bots.</summary>
    public static bool AskedFor(IReadOnlyDictionary<string, object>? properties)
        => properties != null && properties.TryGetValue(Request, out var v) && v is string skill && skill.Length > 0 && skill != NoBots;
}
