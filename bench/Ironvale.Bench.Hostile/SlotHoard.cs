/*
 * Opens many connections from one address that never greet the server, and finds out whether a
 * newcomer from another address gets in and how long the silent ones may stay. The iterator first
 * waits for each connection to be admitted or refused, then lets the newcomer try, and only then
 * waits for the hoard to be dropped.
 */
using System.Diagnostics;

namespace Ironvale.Bench.Hostile;

/// <summary>Many connections from one address that never say hello, against a newcomer from elsewhere.</summary>
public static class SlotHoard
{
    public static IEnumerable<string> Run(Harness h)
    {
        int count = h.Count(300);
        // Started before the connections are made, so the reported time until the drop includes
        // connecting and the newcomer's attempt.
        var clock = Stopwatch.StartNew();
        var hoard = Enumerable.Range(0, count).Select(_ => new Player(Loopback.Address(0, 1), h.Server.Port)).ToList();
        try
        {
            Player.Until(() => hoard.All(p => p.Connected || p.Disconnected), 10);
            int admitted = hoard.Count(p => p.Connected);
            // Checking both flags keeps admitted connections out of this count, and those with no
            // answer yet out of both counts.
            int refused = hoard.Count(p => !p.Connected && p.Disconnected);
            string reason = hoard.FirstOrDefault(p => p.RefusalCode == Ironvale.Protocol.FailureCode.ServerFull)?.Refusal ?? "(none)";

            using var newcomer = new Player(Loopback.Address(4, 1), h.Server.Port);
            bool newcomerIn = Player.Until(() => newcomer.Connected, 5) && Player.Until(() => newcomer.Hello("new").Welcomed, 5);

            // Held slots come back when the silent ones are sent away at the hello deadline.
            bool freed = Player.Until(() => hoard.All(p => !p.Connected || p.Disconnected), h.Duration.TotalSeconds + 10);
            yield return $"{count} connections from one address: {admitted} admitted, {refused} refused with \"{reason}\"";
            yield return $"a newcomer from another address {(newcomerIn ? "got in" : "was kept out")} during the hoard";
            yield return freed ? $"the silent connections were all dropped {clock.Elapsed.TotalSeconds:0.0} s after they arrived"
                : $"{hoard.Count(p => p.Connected && !p.Disconnected)} silent connections were never dropped ({hoard.Count(p => !p.Connected && !p.Disconnected)} never answered)";
        }
        finally
        {
            foreach (var p in hoard) p.Dispose();
        }
    }
}
