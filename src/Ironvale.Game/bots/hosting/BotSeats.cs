namespace Brennic.Ironvale;

/// <summary>What a bot host knows of one room it fills, as the normal protocol shows it.</summary>
/// <param name="Players">Participants in the room, bots included.</param>
/// <param name="Humans">Participants that are not bots.</param>
/// <param name="OwnBots">Bots of this host in the room (a bot still joining is not counted).</param>
/// <param name="OtherBots">Bots in the room that another host runs (a dedicated server's, another copy's).</param>
/// <param name="Joining">One of this host's bots is on its way in.</param>
/// <param name="Age">Seconds since this host first saw the room.</param>
public readonly record struct BotSeats(int Players, int MaxPlayers, bool IsOpen, int Humans, int OwnBots, int OtherBots, bool Joining, float Age);
