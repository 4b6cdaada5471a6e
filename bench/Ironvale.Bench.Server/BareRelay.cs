using System.Net;
using LiteNetLib;

namespace Ironvale.Bench.Server;

/// <summary>
/// The baseline the room server is measured against: the same socket library with the room server's
/// socket settings, relaying every datagram it receives to the other members of the sender's room with
/// the delivery it came with, and nothing else: no handshake, no parsing, no checks, no lobby. A client
/// names its room in its connection request. Runs as its own process, so its CPU is its own; a line
/// on standard input asks for the number of messages relayed so far (or, "contentions", the times a
/// thread waited for a lock).
/// </summary>
internal static class BareRelay
{
    public const string Flag = "--bare-relay";

    public static int Run(int port, int sockets)
    {
        var rooms = new Dictionary<string, List<NetPeer>>(StringComparer.Ordinal);
        var gate = new object();
        long relayed = 0;
        var managers = new List<NetManager>();
        for (int i = 0; i < sockets; i++)
        {
            var listener = new EventBasedNetListener();
            var m = new NetManager(listener)
            {
                AutoRecycle = true,
                UnsyncedEvents = true,
                UpdateTime = 1,
                PacketPoolSize = 16384, // as the room server's, so the two differ only by our protocol
                DisconnectTimeout = 5000,
                ChannelsCount = 1,
                ReuseAddress = sockets > 1,
                IPv6Enabled = false,
            };
            listener.ConnectionRequestEvent += request =>
            {
                if (!request.Data.TryGetString(out string room)) { request.Reject(); return; }
                var peer = request.Accept();
                lock (gate)
                {
                    if (!rooms.TryGetValue(room, out var members)) rooms[room] = members = new List<NetPeer>();
                    members.Add(peer);
                    peer.Tag = members;
                }
            };
            listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            {
                var data = reader.RawData.AsSpan(reader.Position, reader.AvailableBytes);
                lock (gate)
                {
                    if (peer.Tag is not List<NetPeer> members) return;
                    foreach (var other in members)
                        if (other != peer) { other.Send(data, method); relayed++; }
                }
                foreach (var each in managers) each.TriggerUpdate(); // as the room server wakes its senders
            };
            bool started = m.Start(IPAddress.Loopback, IPAddress.IPv6Any, port);
            if (!started) { Console.Error.WriteLine($"bare relay: cannot listen on {port}"); return 1; }
            managers.Add(m);
        }
        Console.WriteLine("ready");
        while (Console.ReadLine() is { } line)
        {
            if (line == "quit") break;
            if (line == "contentions") Console.WriteLine(Monitor.LockContentionCount);
            else lock (gate) Console.WriteLine(relayed);
        }
        foreach (var m in managers) m.Stop(true);
        return 0;
    }
}
