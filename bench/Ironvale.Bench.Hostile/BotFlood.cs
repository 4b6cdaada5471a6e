namespace Ironvale.Bench.Hostile;

/// <summary>
/// Connections asking a server that hosts bots for as many bots as they can: each makes a room of ten
/// that asks for bots, from one address or from one address each. An honest player then makes a room of
/// four that asks for bots; the figures are how long its three bots took, the bots the server ran and its
/// memory, and what is left of both once the attackers' rooms have closed.
/// </summary>
public static class BotFlood
{
    public static IEnumerable<string> FromOneAddress(Harness h) => Run(h, manyAddresses: false);

    public static IEnumerable<string> FromManyAddresses(Harness h) => Run(h, manyAddresses: true);

    private static IEnumerable<string> Run(Harness h, bool manyAddresses)
    {
        int count = h.Count(16);
        var makers = Enumerable.Range(0, count).Select(i => new Player(Loopback.Address(manyAddresses ? 60 + i : 6, 1), h.Server.Port)).ToList();
        Player? honest = null;
        try
        {
            Player.Until(() => makers.All(p => p.Connected || p.Disconnected), 10);
            int i = 0;
            foreach (var p in makers.Where(p => p.Connected && !p.Disconnected)) p.Hello("asker").CreateAskingForBots($"bots-{(manyAddresses ? "many" : "one")}-{i++}");
            Player.Until(() => makers.All(p => p.InRoom || p.RoomRefused || p.Disconnected), 10);
            // Each loads a level, as the game does, so its bots play it.
            foreach (var p in makers.Where(p => p.InRoom)) p.LoadLevel("DesertLevel");

            honest = new Player(Loopback.Honest, h.Server.Port, keepKinds: true);
            Player.Until(() => honest.Connected, 5);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            honest.Hello("honest").CreateAskingForBots(manyAddresses ? "Honest-bots-many" : "Honest-bots-one", max: 4);
            Player.Until(() => honest.InRoom, 5);
            honest.LoadLevel("DesertLevel");
            bool filled = Player.Until(() => honest.Arrivals >= 3, 30);
            double fill = clock.Elapsed.TotalSeconds;
            // Past the time every attacker's room would have filled, had nothing held the bots back, and
            // long enough for the bots to have their levels loaded and to fight.
            Player.Until(() => false, Math.Max(0, 15 - fill) + 2 * h.Duration.TotalSeconds);
            double bots = h.Server.Metric("ironvale_bots");
            double rss = h.Server.RssBytes / 1e6;
            yield return $"{count} connection(s) from {(manyAddresses ? $"{count} addresses" : "one address")} made {makers.Count(p => p.InRoom)} rooms of ten asking for bots; "
                         + $"the server runs {bots:0} bots, {rss:0} MB resident";
            yield return filled
                ? $"an honest room of four asking for bots had its three bots after {fill:0.0} s"
                : $"an honest room of four asking for bots had {honest.Arrivals} of three bots after 30 s";

            foreach (var p in makers) p.Dispose();
            makers.Clear();
            honest.Dispose();
            honest = null;
            Player.Until(() => h.Server.Metric("ironvale_bots") == 0, 20);
            Player.Until(() => false, 5);
            yield return $"once their rooms closed: {h.Server.Metric("ironvale_bots"):0} bots, {h.Server.RssBytes / 1e6:0} MB resident";
        }
        finally
        {
            foreach (var p in makers) p.Dispose();
            honest?.Dispose();
        }
    }
}
