using System.Diagnostics;
using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Server;
using static Ironvale.Platform.Tests.Network.NetFixture;

namespace Ironvale.Platform.Tests.Network;

/// <summary>Client worlds against a real room server over UDP on loopback.</summary>
[Collection("udp")]
public class UdpIntegrationTests
{
    /// <summary>The UDP client worlds of a test, each with a recorder of its network callbacks.</summary>
    private sealed class Clients : IDisposable
    {
        private readonly NetFixture fixture = new(); // only for its content; its in-memory network stays unused
        /// <summary>
        /// Takes its templates and levels from the fixture's content, so the fixture has to outlive
        /// it.
        /// </summary>
        private readonly UdpWorlds worlds;

        public Clients() => worlds = new UdpWorlds(fixture.Content);

        public List<World> Worlds => worlds.Worlds;

        public World Add(string nick, int port, Action<UdpClientTransport>? configure = null)
        {
            var w = worlds.Add(nick, port, configure);
            // Kept across scene loads, or loading the Arena level would destroy the recorder and
            // the events it holds.
            w.Run(() => EngineObject.DontDestroyOnLoad(new GameObject("callbacks").AddComponent<CallbackRecorder>()));
            return w;
        }

        public void Step() => worlds.Step();

        public void Until(Func<bool> condition, string what) => worlds.Until(condition, what);

        public void Dispose()
        {
            // The worlds go first, because they use the fixture's content.
            worlds.Dispose();
            fixture.Dispose();
        }
    }

    [Fact]
    public void Three_clients_meet_in_a_room_exchange_rpcs_and_streams_and_a_crashed_one_vanishes()
    {
        using var server = new ServerProcess("--disconnect-timeout-ms", "1500");
        using var k = new Clients();
        var a = k.Add("Anna", server.Port);
        var b = k.Add("Bert", server.Port);
        var c = k.Add("Cleo", server.Port);
        foreach (var w in k.Worlds) C(w).ConnectUsingSettings();
        k.Until(() => k.Worlds.All(w => C(w).IsConnectedAndReady), "all connected");

        C(a).CreateRoom("Friday-TDM", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = { ["time_limit"] = 300f, ["score_limit"] = 10 } });
        k.Until(() => C(a).InRoom, "room created");
        a.Run(() => Platform.Network.Network.LoadLevel("Arena"));
        k.Until(() => a.activeSceneName == "Arena", "master in level");
        C(b).JoinRoom("Friday-TDM");
        C(c).JoinRoom("Friday-TDM");
        k.Until(() => k.Worlds.All(w => C(w).InRoom && C(w).PlayerList.Length == 3), "all in the room");
        k.Until(() => b.activeSceneName == "Arena" && c.activeSceneName == "Arena", "level followed");
        Assert.Equal(300f, C(c).CurrentRoom!.CustomProperties["time_limit"]);

        var handles = k.Worlds.Select(w => w.Run(() => Platform.Network.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity))!).ToList();
        k.Until(() => k.Worlds.All(w => Find<Probe>(w).Count(p => p.GetComponent<NetworkView>()!.IsInstantiated) == 3), "every object everywhere");

        // RPCs: to all (runs at once on the sender), and in the order sent.
        var annaView = handles[0].GetComponent<NetworkView>()!;
        a.Run(() => { for (int i = 0; i < 10; i++) annaView.RPC("RpcMark", RpcTarget.All, i, "udp"); });
        Assert.Equal(10, handles[0].GetComponent<Probe>()!.Calls.Count);
        var onCleo = C(c).GetView(annaView.viewID)!.GetComponent<Probe>()!;
        k.Until(() => onCleo.Calls.Count == 10, "RPCs on Cleo");
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"mark:{i}:udp:from1"), onCleo.Calls);

        // Streams from each owner, and a scene view from the master.
        handles[1].GetComponent<Probe>()!.Value = 22;
        C(a).GetView(1)!.GetComponent<Probe>()!.Value = 11;
        var bertOnAnna = C(a).GetView(handles[1].GetComponent<NetworkView>()!.viewID)!.GetComponent<Probe>()!;
        k.Until(() => bertOnAnna.Value == 22 && C(c).GetView(1)!.GetComponent<Probe>()!.Value == 11, "streams");

        // Cleo's program dies: no goodbye. Her object goes once the server's timeout notices.
        int cleoViewId = handles[2].GetComponent<NetworkView>()!.viewID;
        int cleoActor = C(c).LocalActorNumber;
        ((UdpClientTransport)C(c).Transport!).Sever();
        k.Worlds.Remove(c);
        k.Until(() => C(a).GetView(cleoViewId) == null && C(b).GetView(cleoViewId) == null, "Cleo's object gone");
        Assert.Contains($"player-left:{cleoActor}", Events(a));
        Assert.Equal(2, C(b).PlayerList.Length);
        Assert.Contains("ironvale_peers 2", server.Get("/metrics"));
        c.Dispose();
    }

    [Fact]
    public async Task Over_a_lossy_slow_link_rpcs_stay_complete_and_ordered_and_streams_converge()
    {
        var host = new RoomServerHost(new RoomServerSettings { Port = 0, HttpPort = -1 });
        await host.StartAsync();
        try
        {
            using var k = new Clients();
            Action<UdpClientTransport> lossy = t => t.SimulateFaults(lossPercent: 15, minLatencyMs: 20, maxLatencyMs: 60);
            var a = k.Add("Anna", host.Port, lossy);
            var b = k.Add("Bert", host.Port, lossy);
            C(a).ConnectUsingSettings();
            C(b).ConnectUsingSettings();
            k.Until(() => C(a).IsConnectedAndReady && C(b).IsConnectedAndReady, "connected");
            C(a).CreateRoom("Lossy", new RoomOptions { MaxPlayers = 2 });
            k.Until(() => C(a).InRoom, "room");
            C(b).JoinRoom("Lossy");
            k.Until(() => C(b).InRoom, "joined");
            var obj = a.Run(() => Platform.Network.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity))!;
            k.Until(() => C(b).GetView(1001) != null, "object arrived");
            var view = obj.GetComponent<NetworkView>()!;
            var probe = obj.GetComponent<Probe>()!;
            for (int i = 0; i < 50; i++)
            {
                a.Run(() => view.RPC("RpcMark", RpcTarget.Others, i, "x"));
                probe.Value = i;
                k.Step();
            }
            var copy = C(b).GetView(1001)!.GetComponent<Probe>()!;
            k.Until(() => copy.Calls.Count == 50 && copy.Value == 49, "everything arrived");
            Assert.Equal(Enumerable.Range(0, 50).Select(i => $"mark:{i}:x:from1"), copy.Calls);
        }
        finally { await host.StopAsync(); }
    }

    [Fact]
    public async Task Under_jitter_a_late_stream_update_of_one_soldier_is_not_dropped_for_another_soldiers_newer_one()
    {
        // 40 ± 10 ms each way between Dora and the server, and three senders in one room: many packets reach her
        // behind a later one. A channel that dropped every packet older than the newest would lose those.
        var host = new RoomServerHost(new RoomServerSettings { Port = 0, HttpPort = -1 });
        await host.StartAsync();
        try
        {
            using var jitter = new JitterProxy(host.Port, minMs: 30, maxMs: 50);
            using var k = new Clients();
            var writers = new[] { k.Add("Anna", host.Port), k.Add("Bert", host.Port), k.Add("Cleo", host.Port) };
            var reader = k.Add("Dora", jitter.Port);
            foreach (var w in k.Worlds) C(w).ConnectUsingSettings();
            k.Until(() => k.Worlds.All(w => C(w).IsConnectedAndReady), "connected");
            C(writers[0]).CreateRoom("Jitter", new RoomOptions { MaxPlayers = 4 });
            k.Until(() => C(writers[0]).InRoom, "room");
            foreach (var w in k.Worlds.Skip(1)) C(w).JoinRoom("Jitter");
            k.Until(() => k.Worlds.All(w => C(w).InRoom && C(w).PlayerList.Length == 4), "all in the room");
            var probes = writers.Select(w => w.Run(() => Platform.Network.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity))!.GetComponent<Probe>()!).ToList();
            k.Until(() => probes.All(p => C(reader).GetView(p.GetComponent<NetworkView>()!.viewID) != null), "objects at Dora");
            for (int i = 0; i < 30; i++) k.Step();

            int sent0 = writers.Sum(w => C(w).SentSnapshots), applied0 = C(reader).AppliedSnapshots, late0 = C(reader).LateSnapshots;
            int last = 0;
            for (var clock = Stopwatch.StartNew(); clock.Elapsed.TotalSeconds < 3;) // every value changing every frame
            {
                last++;
                foreach (var p in probes) p.Value = last;
                k.Step();
            }
            k.Until(() => probes.All(p => C(reader).GetView(p.GetComponent<NetworkView>()!.viewID)!.GetComponent<Probe>()!.Value == last), "the last values at Dora");
            int sent = writers.Sum(w => C(w).SentSnapshots) - sent0;
            double applied = (C(reader).AppliedSnapshots - applied0) / (double)sent;
            Assert.True(applied >= 0.95, $"{applied:P1} of {sent} updates applied, {C(reader).LateSnapshots - late0} dropped as late");
        }
        finally { await host.StopAsync(); }
    }

    [Fact]
    public async Task A_client_the_server_has_no_place_for_is_told_why_and_a_bot_beside_the_server_still_gets_in()
    {
        // Both UDP clients come from the loopback address, so a limit of one lets Anna in and
        // refuses Bert.
        var host = new RoomServerHost(new RoomServerSettings { Port = 0, HttpPort = -1, MaxPeersPerAddress = 1 });
        await host.StartAsync();
        try
        {
            using var k = new Clients();
            var a = k.Add("Anna", host.Port);
            var b = k.Add("Bert", host.Port);
            C(a).ConnectUsingSettings();
            k.Until(() => C(a).IsConnectedAndReady, "first connected");
            C(b).ConnectUsingSettings();
            // The state alone is not enough, as a client that never got going is disconnected too;
            // a cause shows that the attempt was refused.
            k.Until(() => C(b).State == ClientState.Disconnected && C(b).LastDisconnectCause != DisconnectCause.None, "second refused");
            Assert.Equal(DisconnectCause.MaxCcuReached, C(b).LastDisconnectCause);
            Assert.Contains("full for your network", C(b).DisconnectReason);

            // In-process clients (the bots a server hosts) have no address to count against.
            var bot = k.Add("Bot", host.Port);
            // Set before connecting, so that this client talks to the service directly and not
            // over UDP. It gets in although Anna already fills the limit for the address.
            C(bot).TransportFactory = () => new InProcessTransport(host.Service, () => host.Now);
            C(bot).ConnectUsingSettings();
            k.Until(() => C(bot).IsConnectedAndReady, "bot connected");
        }
        finally { await host.StopAsync(); }
    }

    [Fact]
    public async Task A_client_inside_the_server_process_plays_with_one_over_udp_in_the_same_room()
    {
        var host = new RoomServerHost(new RoomServerSettings { Port = 0, HttpPort = -1 });
        await host.StartAsync();
        try
        {
            using var k = new Clients();
            var inside = k.Add("Inside", host.Port);
            // Runs on the host's own clock, as the service it is joined to does.
            C(inside).TransportFactory = () => new InProcessTransport(host.Service, () => host.Now);
            var outside = k.Add("Outside", host.Port);
            C(inside).ConnectUsingSettings();
            C(outside).ConnectUsingSettings();
            k.Until(() => C(inside).IsConnectedAndReady && C(outside).IsConnectedAndReady, "connected");
            // The inside client creates the room and is player 1, so its object becomes view 1001
            // and that of the outside client 2001.
            C(inside).CreateRoom("Mixed", new RoomOptions { MaxPlayers = 2 });
            k.Until(() => C(inside).InRoom, "room");
            C(outside).JoinRoom("Mixed");
            k.Until(() => C(outside).InRoom && C(inside).PlayerList.Length == 2, "both in the room");

            var mine = inside.Run(() => Platform.Network.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity))!;
            var theirs = outside.Run(() => Platform.Network.Network.Instantiate("Probe", Vector3.Zero, Quaternion.Identity))!;
            // Each side must have the other's object before the RPCs, which are then counted on
            // those copies.
            k.Until(() => C(outside).GetView(1001) != null && C(inside).GetView(2001) != null, "objects both ways");
            inside.Run(() => mine.GetComponent<NetworkView>()!.RPC("RpcMark", RpcTarget.Others, 1, "in"));
            outside.Run(() => theirs.GetComponent<NetworkView>()!.RPC("RpcMark", RpcTarget.Others, 2, "out"));
            k.Until(() => C(outside).GetView(1001)!.GetComponent<Probe>()!.Calls.Count == 1
                          && C(inside).GetView(2001)!.GetComponent<Probe>()!.Calls.Count == 1, "RPCs both ways");
            // The ending from2 shows that the server names the UDP client as sender to the one in
            // its own process.
            Assert.Equal("mark:2:out:from2", C(inside).GetView(2001)!.GetComponent<Probe>()!.Calls.Single());

            C(inside).Disconnect();
            k.Until(() => C(inside).State == ClientState.Disconnected && C(outside).PlayerList.Length == 1, "the inside client gone");
            // An in-process client counts as a peer like one over UDP, so after it leaves just the
            // outside one remains.
            Assert.Equal(1, host.Service.PeerCount);
        }
        finally { await host.StopAsync(); }
    }
}
