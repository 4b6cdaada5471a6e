using System.Diagnostics;
using Ironvale.Protocol;
using LiteNetLib;

namespace Ironvale.Bench.Hostile;

/// <summary>
/// Peers that never acknowledge but keep their connection alive, in a room where an accomplice
/// relays RPCs to them as fast as the flood limit allows; and one that asks for the room list again and again.
/// </summary>
public static class SilentPeers
{
    public static IEnumerable<string> Run(Harness h)
    {
        int silentCount = Math.Min(h.Count(30), 30);
        double kickedBefore = h.Server.Metric("ironvale_peers_disconnected_for_misbehaviour_total");
        double peersBefore = h.Server.Metric("ironvale_peers");
        using var accomplice = new Player(Loopback.Address(3, 1), h.Server.Port);
        using var asker = new Player(Loopback.Address(3, 9), h.Server.Port, keepKinds: true);
        var silent = Enumerable.Range(0, silentCount).Select(i => new Player(Loopback.Address(3, 2 + i / 10), h.Server.Port)).ToList();
        var raws = new List<RawSocket>();
        try
        {
            Player.Until(() => accomplice.Connected && asker.Connected && silent.All(p => p.Connected), 10);
            accomplice.Hello("accomplice").Create("noise", ProtocolLimits.MaxRoomSize);
            Player.Until(() => accomplice.InRoom, 5);
            foreach (var p in silent) p.Hello("silent").Join("noise");
            Player.Until(() => silent.All(p => p.InRoom), 5);
            foreach (var p in silent)
            {
                p.Vanish();
                raws.Add(new RawSocket(p, h.Server.Port));
            }
            asker.Hello("asker");

            var rpc = RpcMessage.Write(new PacketWriter(), 1, RelayTarget.Others, 0, "RpcNoise", [new string('x', 400)]);
            var lobby = new JoinLobbyMessage().Write(new PacketWriter());
            var clock = Stopwatch.StartNew();
            var stop = h.Deadline();
            double allGoneAt = double.NaN;
            int asked = 0;
            // The attack's time, or longer while some of them still hold on (a loaded machine is slower
            // to acknowledge for the honest ones too), but never past five seconds more.
            while (!stop.IsCancellationRequested || (double.IsNaN(allGoneAt) && clock.Elapsed < h.Duration + TimeSpan.FromSeconds(5)))
            {
                for (int i = 0; i < 12; i++) accomplice.Send(rpc);             // 240 a second, under the flood limit
                for (int i = 0; i < 20; i++, asked++) asker.Send(lobby);       // 400 requests a second
                foreach (var raw in raws) raw.KeepAlive();
                if (double.IsNaN(allGoneAt) && h.Server.Metric("ironvale_peers") <= peersBefore + 2) allGoneAt = clock.Elapsed.TotalSeconds;
                Thread.Sleep(50);
            }
            double kicked = h.Server.Metric("ironvale_peers_disconnected_for_misbehaviour_total") - kickedBefore;
            yield return $"{silentCount} peers stopped acknowledging and kept alive: {kicked:0} disconnected by the server, "
                         + (double.IsNaN(allGoneAt) ? "some still connected at the end" : $"all gone {allGoneAt:0.0} s after the relaying began");
            yield return $"room list asked for {asked:N0} times in {clock.Elapsed.TotalSeconds:0.0} s: {asker.Kinds.Count(k => k == MessageKind.RoomList)} lists sent";
            yield return $"the accomplice {(accomplice.Disconnected ? "was disconnected" : "stayed connected")}";
        }
        finally
        {
            foreach (var r in raws) r.Dispose();
            foreach (var p in silent) p.Dispose();
        }
    }
}
