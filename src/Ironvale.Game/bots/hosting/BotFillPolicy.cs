namespace Brennic.Ironvale;

/// <summary>
/// When a room gets bots: seats no human has taken some seconds after the room appeared are filled, one
/// bot at a time so that the rules' own team assignment balances them, until the room is full (and the
/// match starts, as the rules say). When no human is left, the bots leave and the room closes.
/// </summary>
public static class BotFillPolicy
{
    public const float DefaultFillDelay = 10f;

    public enum Action { Wait, AddBot, RemoveBots }

    public static Action Decide(BotSeats room, float fillDelay = DefaultFillDelay)
    {
        if (room.Humans <= 0) return room.OwnBots > 0 ? Action.RemoveBots : Action.Wait;
        if (room.Joining || room.Age < fillDelay) return Action.Wait;
        if (!room.IsOpen || room.Players >= room.MaxPlayers) return Action.Wait;
        return Action.AddBot;
    }
}
