namespace Ironvale.Bench.Hostile;

/// <summary>
/// Hellos whose game version carries a NUL byte, and rooms asked for with such names, beside honest
/// players making rooms at the same time: the figure is how many of the honest creates succeed (with a
/// fleet directory configured, a NUL that reached PostgreSQL used to fail the claims written beside it).
/// </summary>
public static class NulHellos
{
    public static IEnumerable<string> Run(Harness h)
    {
        int count = h.Count(40);
        var attackers = Enumerable.Range(0, count).Select(_ => new Player(Loopback.Address(7, 1), h.Server.Port)).ToList();
        var honest = Enumerable.Range(0, count).Select(i => new Player(Loopback.Address(8, 1 + i), h.Server.Port)).ToList();
        try
        {
            Player.Until(() => attackers.Concat(honest).All(p => p.Connected || p.Disconnected), 10);
            int n = 0;
            foreach (var (bad, good) in attackers.Zip(honest))
            {
                bad.Hello("nul", "1\0" + n).Create($"nul-{n}\0room");
                good.Hello("honest-" + n).Create($"Honest-room-{n}");
                n++;
            }
            Player.Until(() => honest.All(p => p.InRoom || p.RoomRefused || p.Disconnected), 15);
            Player.Until(() => attackers.All(p => p.Disconnected || p.InRoom || p.RoomRefused), 5);
            yield return $"{count} hellos with a NUL in the game version: {attackers.Count(p => p.Disconnected)} refused, {attackers.Count(p => p.InRoom)} made a room; "
                         + $"first refusal: \"{attackers.FirstOrDefault(p => p.Refusal.Length > 0)?.Refusal}\"";
            yield return $"{honest.Count(p => p.InRoom)} of {count} honest creates beside them succeeded";
        }
        finally
        {
            foreach (var p in attackers.Concat(honest)) p.Dispose();
        }
    }
}
