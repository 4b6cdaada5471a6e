using System.Numerics;
using Ironvale.Protocol;
using Ironvale.Server;

namespace Ironvale.Bench.Server;

/// <summary>
/// The room service on its own, in this process, behind links that drop what they are given: the same
/// rooms, streams and RPCs as the load over UDP, so that what the service itself allocates per relayed
/// message is told apart from what the socket library does around it.
/// </summary>
internal static class ServiceAlone
{
    private sealed class NullLink : IPeerLink
    {
        public void Send(ReadOnlySpan<byte> packet, Delivery delivery) { }

        public void Close(FailureCode code, string reason) { }
    }

    /// <summary>
    /// Bytes the service allocated per relayed message over <paramref name="seconds"/> of simulated traffic,
    /// the messages relayed, and the service's own time per relayed message in microseconds: what the room
    /// server spends under the service's lock beyond the socket library's sends.
    /// </summary>
    public static (double BytesPerRelayed, long Relayed, double MicrosPerRelayed) Measure(int rooms, int roomSize, int rate, double rpcInterval, double seconds)
    {
        var service = new RoomService(new RoomServiceOptions { MaxPeers = rooms * roomSize, MaxRooms = rooms, MessagesPerSecond = 1e9, MessageBurst = 1e9 });
        var peers = new int[rooms * roomSize];
        var w = new PacketWriter();
        for (int i = 0; i < peers.Length; i++)
        {
            int id = peers[i] = service.AddPeer(new NullLink(), 0);
            service.Receive(id, new HelloMessage("1", $"bot{i}").Write(w.Reset()).Span, 0);
            string room = $"bench-{i / roomSize}";
            service.Receive(id, (i % roomSize == 0 ? new CreateRoomMessage($"bot{i}", room, roomSize, true, null, null).Write(w.Reset()) : new JoinRoomMessage($"bot{i}", room).Write(w.Reset())).Span, 0);
            int actor = i % roomSize + 1;
            service.Receive(id, new InstantiateMessage("Player", Vector3.Zero, Quaternion.Identity, [actor * ProtocolLimits.ViewsPerActor + 1]).Write(w.Reset()).Span, 0);
        }
        // One packet of each kind per client, as the simulated clients send them; the values do not change what the relay does.
        var streams = new byte[roomSize][];
        var rpcs = new byte[roomSize][];
        for (int a = 0; a < roomSize; a++)
        {
            int view = (a + 1) * ProtocolLimits.ViewsPerActor + 1;
            streams[a] = StreamMessage.Write(w.Reset(), view, 1, [123456, new Vector3(a, 0, 1), Quaternion.Identity, 3, new Vector3(1, 1.5f, 10)]).ToArray();
            rpcs[a] = RpcMessage.Write(w.Reset(), view, RelayTarget.Others, 0, "RpcSpawnPrefabWithRPC",
                [123456, "Prefabs/Bullet", new Vector3(1, 2, 3), Quaternion.Identity, 1f, Guid.NewGuid().ToString(), 1f]).ToArray();
        }

        void Run(double from, double to)
        {
            double step = 1.0 / rate;
            int rpcEvery = Math.Max(1, (int)Math.Round(rpcInterval * rate));
            int round = 0;
            for (double now = from; now < to; now += step, round++)
            {
                for (int i = 0; i < peers.Length; i++)
                {
                    int a = i % roomSize;
                    service.Receive(peers[i], streams[a], now);
                    if ((round + i) % rpcEvery == 0) service.Receive(peers[i], rpcs[a], now);
                }
                service.Tick(now);
            }
        }

        Run(1, 2); // warm-up: every path taken once
        long relayed0 = service.Metrics.Relayed;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Run(2, 2 + seconds);
        double micros = clock.Elapsed.TotalMicroseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long relayed = service.Metrics.Relayed - relayed0;
        return (relayed > 0 ? (double)allocated / relayed : double.NaN, relayed, relayed > 0 ? micros / relayed : double.NaN);
    }
}
