namespace Brennic.Ironvale;

/// <summary>
/// When a room gets bots: seats no human has taken some seconds after the room appeared are filled, one
/// bot at a time so that the rules' own team assignment balances them, until the room is full (and the
/// match starts, as the rules say). When no human is left, the bots leave and the room closes.
/// A human who comes into a room whose seats bots hold (a room that takes players while its match
/// runs) has one of them make way.
/// A host that yields (a desktop copy's, which waits a little longer) leaves a room to the host whose
/// bots are already in it, so a dedicated server's bots, which stay when the room's creator goes, serve
/// the rooms of its players.
/// </summary>
public static class BotFillPolicy
{
    public const float DefaultFillDelay = 10f;

    public enum Action { Wait, AddBot, RemoveBots, MakeWay }

    /// <summary>How much longer a yielding host waits, so that another host's first bot is in the room by then.</summary>
    public const float YieldMargin = 1.5f;

    public static Action Decide(BotSeats room, float fillDelay = DefaultFillDelay, bool yields = false)
    {
        if (room.Humans <= 0) return room.OwnBots > 0 ? Action.RemoveBots : Action.Wait;
        // A human came in over the seats: one of our bots gives it its seat.
        if (room.Players > room.MaxPlayers && room.OwnBots > 0) return Action.MakeWay;
        if (room.Joining || room.Age < fillDelay) return Action.Wait;
        if (yields && room.OwnBots == 0 && room.OtherBots > 0) return Action.Wait;
        if (!room.IsOpen || room.Players >= room.MaxPlayers) return Action.Wait;
        return Action.AddBot;
    }
}
