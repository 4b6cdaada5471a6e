namespace Brennic.Ironvale;

/// <summary>
/// Which bot gives its seat to a human who came into a room of bots. The master gives the newcomer
/// the team the balancing rule names, so that team is now the larger: one of its bots goes, one without
/// a soldier at once, otherwise the first to die, and after <see cref="Patience"/> seconds the first
/// of them whatever it is doing. Until the newcomer's team shows, the teams are level and nobody goes.
/// </summary>
public static class BotMakingWay
{
    /// <summary>Longest a human waits for a bot to fall before one leaves in the fight.</summary>
    public const float Patience = 4f;

    /// <summary>The bot that leaves now, or null to wait a frame.</summary>
    public static BotParticipant? Choose(IReadOnlyList<BotParticipant> bots, float waited)
    {
        var inRoom = bots.Where(b => b.InRoom).ToList();
        if (inRoom.Count == 0) return null;
        var (blue, red) = inRoom[0].World.Run(TeamSizes);
        int larger = blue > red ? 1 : red > blue ? 2 : 0;
        // Level teams: the newcomer's team is still on its way, or it has none (a room outside the rules).
        if (larger == 0 && waited < Patience) return null;
        var mine = inRoom.Select(b => (Bot: b, Seat: b.World.Run(() => OwnSeat()))).Where(s => larger == 0 || s.Seat.Team == larger).ToList();
        if (mine.Count == 0) return null;
        foreach (var (bot, seat) in mine)
            if (!seat.Alive) return bot;
        return waited >= Patience ? mine[0].Bot : null;
    }

    private static (int Blue, int Red) TeamSizes()
    {
        var handlers = Behaviour.FindObjectsOfType<NetworkPlayerHandler>();
        return (handlers.Count(h => h.Team == 1), handlers.Count(h => h.Team == 2));
    }

    private static (int Team, bool Alive) OwnSeat()
    {
        foreach (var h in Behaviour.FindObjectsOfType<NetworkPlayerHandler>())
        {
            if (!h.IsMine) continue;
            var soldier = h.GetCurrentPlayer();
            return (h.Team, soldier != null && !soldier.Fallen);
        }
        return (0, false);
    }
}
