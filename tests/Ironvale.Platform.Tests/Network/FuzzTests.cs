using System.Diagnostics;
using System.Net.Sockets;
using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Protocol;
using LiteNetLib;
using Xunit.Abstractions;
using static Ironvale.Platform.Tests.Network.NetFixture;

namespace Ironvale.Platform.Tests.Network;

/// <summary>Garbage and mutated messages against a running server while a real match goes on.</summary>
[Collection("udp")]
public class FuzzTests(ITestOutputHelper output)
{
    /// <summary>A hostile client: valid handshake, then random and mutated messages until the server throws it out.</summary>
    private sealed class Fuzzer : IDisposable
    {
        private readonly EventBasedNetListener listener = new();
        private readonly NetManager manager;
        private readonly Random random;
        private readonly int port;
        private readonly List<byte[]> seeds = new();
        private NetPeer? peer;
        public int Sent, Kicked;

        public Fuzzer(int port, int seed)
        {
            this.port = port;
            random = new Random(seed);
            manager = new NetManager(listener) { AutoRecycle = true, UpdateTime = 5 };
            listener.PeerConnectedEvent += p => p.Send(new HelloMessage("1", $"fuzz{seed}").Write(new PacketWriter()).Span, DeliveryMethod.ReliableOrdered);
            listener.PeerDisconnectedEvent += (p, info) => { peer = null; Kicked++; };
            manager.Start();
            BuildSeeds(seed);
            peer = manager.Connect("127.0.0.1", port, RoomServerHostKey);
        }

        private void BuildSeeds(int seed)
        {
            var w = new PacketWriter();
            byte[] Take(PacketWriter x) { var b = x.ToArray(); x.Reset(); return b; }
            string room = $"fuzz-room-{seed}";
            seeds.Add(Take(new CreateRoomMessage("f", room, 4, true, new Dictionary<string, object> { ["k"] = 1 }, new[] { "k" }).Write(w)));
            seeds.Add(Take(new JoinRoomMessage("f", "Match").Write(w)));
            seeds.Add(Take(new JoinLobbyMessage().Write(w)));
            seeds.Add(Take(new LeaveRoomMessage().Write(w)));
            seeds.Add(Take(new SetRoomOpenMessage(true).Write(w)));
            seeds.Add(Take(new InstantiateMessage("Probe", Vector3.One, Quaternion.Identity, new[] { 1001, 1002 }).Write(w)));
            seeds.Add(Take(RpcMessage.Write(w, 1001, RelayTarget.Others, 0, "RpcMark", new object[] { 1, "x" })));
            seeds.Add(Take(RpcMessage.Write(w, 1001, RelayTarget.Actor, 1, "RpcPlain", Array.Empty<object>())));
            seeds.Add(Take(StreamMessage.Write(w, 1001, (byte)(5), new object[] { 1, Vector3.One })));
            seeds.Add(Take(StreamMessage.Write(w, 1, (byte)(5), new object[] { 1, Vector3.One })));
            seeds.Add(Take(new DestroyMessage(1001).Write(w)));
            seeds.Add(Take(new LoadLevelMessage("Arena").Write(w)));
        }

        private byte[] Next()
        {
            int mode = random.Next(10);
            if (mode == 0)
            {
                var junk = new byte[random.Next(0, 1200)];
                random.NextBytes(junk);
                return junk;
            }
            var packet = (byte[])seeds[random.Next(seeds.Count)].Clone();
            if (mode <= 2) return packet; // valid, to get into states where mutations bite
            int edits = random.Next(1, 4);
            for (int e = 0; e < edits && packet.Length > 0; e++)
            {
                switch (random.Next(4))
                {
                    case 0: packet[random.Next(packet.Length)] ^= (byte)(1 << random.Next(8)); break;
                    case 1: packet[random.Next(packet.Length)] = (byte)random.Next(256); break;
                    case 2: packet = packet[..random.Next(packet.Length)]; break;
                    default:
                        int at = random.Next(packet.Length + 1);
                        var extra = new byte[random.Next(1, 8)];
                        random.NextBytes(extra);
                        packet = packet[..at].Concat(extra).Concat(packet[at..]).ToArray();
                        break;
                }
            }
            return packet;
        }

        public void Pump(int burst)
        {
            manager.PollEvents();
            if (peer == null)
            {
                peer = manager.Connect("127.0.0.1", port, RoomServerHostKey);
                return;
            }
            if (peer.ConnectionState != ConnectionState.Connected) return;
            for (int i = 0; i < burst; i++)
            {
                var p = Next();
                if (p.Length == 0) continue;
                peer.Send(p, random.Next(3) == 0 && p.Length <= 1000 ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
                Sent++;
            }
        }

        public void Dispose() => manager.Stop(false);
    }

    private const string RoomServerHostKey = UdpClientTransport.ConnectionKey;

    [Fact]
    public void The_server_survives_thousands_of_bad_messages_and_a_match_beside_them_goes_on_undisturbed()
    {
        using var server = new ServerProcess("--disconnect-timeout-ms", "2000");
        var clock = Stopwatch.StartNew();
        var content = new NetFixture().Content;
        World NewClient(string nick)
        {
            var w = new World(content, name: nick);
            var c = C(w);
            c.NickName = nick;
            c.Settings.ServerPort = server.Port;
            c.Settings.AutomaticallySyncScene = true;
            return w;
        }
        using var a = NewClient("Anna");
        using var b = NewClient("Bert");
        double last = 0;
        void Step()
        {
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)Math.Max(0.001, now - last);
            last = now;
            a.Step(dt);
            b.Step(dt);
            Thread.Sleep(3);
        }
        void Until(Func<bool> ok, string what)
        {
            var end = clock.Elapsed.TotalSeconds + 60;
            while (!ok()) { Assert.True(clock.Elapsed.TotalSeconds < end, $"Timed out: {what}"); Step(); }
        }

        C(a).ConnectUsingSettings();
        C(b).ConnectUsingSettings();
        Until(() => C(a).IsConnectedAndReady && C(b).IsConnectedAndReady, "connected");
        C(a).CreateRoom("Match", new RoomOptions { MaxPlayers = 2 });
        Until(() => C(a).InRoom, "room");
        C(b).JoinRoom("Match");
        Until(() => C(b).InRoom, "joined");
        var mine = a.Run(() => Platform.Network.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity))!;
        var theirs = b.Run(() => Platform.Network.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity))!;
        Until(() => C(b).GetView(1001) != null && C(a).GetView(2001) != null, "objects");

        var fuzzers = Enumerable.Range(1, 6).Select(i => new Fuzzer(server.Port, i)).ToList();
        using var junk = new UdpClient();
        var junkRandom = new Random(99);
        int sentRpcs = 0;
        var streamSeen = new List<int>();
        try
        {
            var view = mine.GetComponent<NetworkView>()!;
            // Eight seconds of it and at least five thousand bad messages, however slowly a loaded machine sends them.
            const int atLeast = 5000;
            var end = clock.Elapsed.TotalSeconds + 8;
            while (clock.Elapsed.TotalSeconds < end || fuzzers.Sum(f => f.Sent) < atLeast)
            {
                Assert.True(clock.Elapsed.TotalSeconds < end + 120, $"only {fuzzers.Sum(f => f.Sent)} bad messages sent in two minutes");
                foreach (var f in fuzzers) f.Pump(burst: 12);
                var raw = new byte[junkRandom.Next(1, 600)];
                junkRandom.NextBytes(raw);
                junk.Send(raw, raw.Length, "127.0.0.1", server.Port);

                a.Run(() => view.RPC("RpcMark", RpcTarget.Others, sentRpcs++, "tick"));
                theirs.GetComponent<Probe>()!.Value++;
                Step();
                if (C(a).GetView(2001) is { } v) streamSeen.Add(v.GetComponent<Probe>()!.Value);
            }
            int total = fuzzers.Sum(f => f.Sent);
            output.WriteLine($"{total} fuzz messages from {fuzzers.Count} peers, {fuzzers.Sum(f => f.Kicked)} disconnections, {sentRpcs} match RPCs");

            var onBert = C(b).GetView(1001)!.GetComponent<Probe>()!;
            Until(() => onBert.Calls.Count == sentRpcs, "every RPC of the match");
            Assert.Equal(Enumerable.Range(0, sentRpcs).Select(i => $"mark:{i}:tick:from1"), onBert.Calls);
            Assert.Equal(streamSeen.OrderBy(x => x), streamSeen);
            Until(() => C(a).GetView(2001)!.GetComponent<Probe>()!.Value == theirs.GetComponent<Probe>()!.Value, "latest snapshot");
            Assert.Equal((0, 0), (C(a).DroppedMessages, C(b).DroppedMessages));
            Assert.Equal(new[] { 1, 2 }, C(a).PlayerList.Select(p => p.ActorNumber));
            Assert.True(C(a).InRoom && C(b).InRoom);

            Assert.Equal("ok", server.Get("/healthz").Trim());
            var metrics = server.Get("/metrics");
            Assert.Contains("ironvale_dropped_messages_total{reason=\"malformed\"}", metrics);
            Assert.True(fuzzers.Sum(f => f.Kicked) > 0, "no fuzzer was ever disconnected");
            output.WriteLine(string.Join("\n", metrics.Split('\n').Where(l => l.StartsWith("ironvale_dropped") || l.StartsWith("ironvale_peers_disc"))));
        }
        finally
        {
            foreach (var f in fuzzers) f.Dispose();
        }
    }
}
