/*
 * Measures how many rooms the server grants to a crowd of connections that share one address, and
 * whether a player on the honest address can still make one beside them. Run is an iterator, so no
 * connection is opened until the caller enumerates it, and the crowd is disposed when the
 * enumeration ends or is abandoned.
 */
namespace Ironvale.Bench.Hostile;

/// <summary>One address making as many rooms as it can, then an honest player making one.</summary>
public static class RoomHoard
{
    public static IEnumerable<string> Run(Harness h)
    {
        int count = h.Count(40);
        var makers = Enumerable.Range(0, count).Select(_ => new Player(Loopback.Address(5, 1), h.Server.Port)).ToList();
        try
        {
            Player.Until(() => makers.All(p => p.Connected || p.Disconnected), 10);
            int i = 0;
            // The filter is lazy and i advances only for players that pass it, so the room names
            // run without gaps from hoard-0.
            foreach (var p in makers.Where(p => p.Connected && !p.Disconnected)) p.Hello("hoarder").Create("hoard-" + i++);
            Player.Until(() => makers.All(p => p.InRoom || p.RoomRefused || p.Disconnected), 10);
            using var honest = new Player(Loopback.Honest, h.Server.Port);
            Player.Until(() => honest.Connected, 5);
            honest.Hello("honest").Create("Honest-second-room");
            bool made = Player.Until(() => honest.InRoom, 5);
            yield return $"{count} connections of one address asked for a room each: {makers.Count(p => p.InRoom)} rooms made, "
                         + $"{makers.Count(p => p.RoomRefused)} refused, {makers.Count(p => p.Disconnected)} not admitted";
            yield return $"an honest player {(made ? "made its room" : "could not make a room")} beside them";
        }
        finally
        {
            foreach (var p in makers) p.Dispose();
        }
    }
}
