using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.Tests.Network;
using Ironvale.Server.Tests.Accounts;
using Ironvale.Server.Tests;
using Ironvale.Protocol;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Fleet;

/// <summary>Three room-server processes behind one lobby, sharing a directory in PostgreSQL.</summary>
public sealed class FleetTests
{
    private sealed class Fleet : IDisposable
    {
        public readonly ScratchDatabase Database = ScratchDatabase.Create(PostgresFactAttribute.ConnectionString);
        public readonly List<ServerProcess> Servers;
        public readonly UdpWorlds Worlds = new(MatchContent.Create());

        public Fleet(int count)
        {
            // Started side by side: each takes a moment to come up.
            Servers = Enumerable.Range(0, count).Select(_ => Task.Run(() => new ServerProcess(port =>
                ["--directory", Database.ConnectionString, "--public-address", $"127.0.0.1:{port}"]))).Select(t => t.Result).ToList();
        }

        public int IndexOf(World w) => Servers.FindIndex(s => C(w).ServerAddress == $"127.0.0.1:{s.Port}");

        /// <summary>A client world connected to one server, with its callbacks recorded.</summary>
        public World Connect(string nick, int server, bool lobby = false)
        {
            var w = Worlds.Add(nick, Servers[server].Port);
            w.Run(() => new GameObject("callbacks").AddComponent<CallbackRecorder>());
            C(w).ConnectUsingSettings();
            Worlds.Until(() => C(w).IsConnectedAndReady, $"{nick} connected");
            if (lobby)
            {
                C(w).JoinLobby();
                Worlds.Until(() => C(w).InLobby, $"{nick} in the lobby");
            }
            return w;
        }

        public void Dispose()
        {
            Worlds.Dispose();
            foreach (var s in Servers) s.Dispose();
            Database.Dispose();
        }
    }

    private static List<string> Events(World w) => w.FindObjectOfType<CallbackRecorder>()!.Events;

    private static string Listing(World w) => string.Join(" | ", C(w).RoomList.Select(r =>
        $"{r.Name} {r.PlayerCount}/{r.MaxPlayers} {(r.IsOpen ? "open" : "closed")} {string.Join(",", r.CustomProperties.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}"))}"));

    private static RoomOptions Options(string map)
    {
        var options = new RoomOptions { MaxPlayers = 4 };
        options.CustomRoomProperties["map"] = map;
        options.CustomRoomPropertiesForLobby = ["map"];
        return options;
    }

    [PostgresFact]
    public async Task Three_servers_list_one_lobby_redirect_creates_and_joins_play_a_match_and_drop_a_killed_servers_rooms()
    {
        using var fleet = new Fleet(3);
        var k = fleet.Worlds;
        var lobbies = Enumerable.Range(0, 3).Select(i => fleet.Connect($"Watcher{i}", i, lobby: true)).ToArray();

        // A room made on the first server; the next one, asked for on the server that holds it, is placed on a less loaded one.
        var anna = fleet.Connect("Anna", 0);
        C(anna).CreateRoom("Alpha", Options("desert"));
        k.Until(() => C(anna).InRoom, "Alpha made");
        int alphaHost = fleet.IndexOf(anna);
        var bert = fleet.Connect("Bert", alphaHost);
        C(bert).CreateRoom("Bravo", Options("forest"));
        k.Until(() => C(bert).InRoom, "Bravo made");
        int bravoHost = fleet.IndexOf(bert);
        Assert.NotEqual(alphaHost, bravoHost);
        Assert.Equal(["created", "joined"], Events(bert).Where(e => !e.StartsWith("connected", StringComparison.Ordinal)));
        Assert.Equal("Bravo", C(bert).CurrentRoom!.Name);

        // Every lobby lists both, alike, whichever server it is on.
        string expected = "Alpha 1/4 open map=desert | Bravo 1/4 open map=forest";
        k.Until(() => lobbies.All(l => Listing(l) == expected), "the same two rooms in every lobby");
        Assert.All(fleet.Servers, s => Assert.Contains("ironvale_fleet_rooms 2\n", s.Get("/metrics")));

        // A join on a server that does not hold the room lands in it.
        int elsewhere = Enumerable.Range(0, 3).First(i => i != alphaHost);
        var cleo = fleet.Connect("Cleo", elsewhere);
        C(cleo).JoinRoom("Alpha");
        k.Until(() => C(cleo).InRoom && C(anna).PlayerList.Length == 2, "Cleo in Alpha with Anna");
        Assert.Equal(alphaHost, fleet.IndexOf(cleo));
        Assert.Equal(["Anna", "Cleo"], C(cleo).PlayerList.OrderBy(p => p.ActorNumber).Select(p => p.NickName));
        Assert.Contains("entered:2:Cleo", Events(anna));
        k.Until(() => lobbies.All(l => Listing(l).StartsWith("Alpha 2/4", StringComparison.Ordinal)), "Alpha's second player in every lobby");

        // A name taken on one server is refused on another, also when two servers are asked for it at the same moment.
        var dora = fleet.Connect("Dora", elsewhere);
        C(dora).CreateRoom("Alpha", Options("city"));
        k.Until(() => Events(dora).Any(e => e.StartsWith("create-failed", StringComparison.Ordinal)), "Alpha refused to Dora");
        Assert.StartsWith($"create-failed:{(int)FailureCode.NameTaken}:", Events(dora).Last());
        var rivals = new[] { fleet.Connect("Emil", 0), fleet.Connect("Finn", 1), fleet.Connect("Gina", 2) };
        foreach (var w in rivals) C(w).CreateRoom("Charlie", Options("city"));
        k.Until(() => rivals.All(w => C(w).InRoom || Events(w).Any(e => e.StartsWith("create-failed", StringComparison.Ordinal))), "every rival answered");
        Assert.Single(rivals, w => C(w).InRoom);
        Assert.All(rivals.Where(w => !C(w).InRoom), w => Assert.StartsWith($"create-failed:{(int)FailureCode.NameTaken}:", Events(w).Last()));
        int charlieHost = fleet.IndexOf(rivals.Single(w => C(w).InRoom));

        // A whole match between three processes, one on each server: at least two of them are redirected to the room.
        const int limit = 5;
        using var match = new MatchClientProcesses("Fleet match", limit, ("Hugo", fleet.Servers[0].Port), ("Ines", fleet.Servers[1].Port), ("Jan", fleet.Servers[2].Port));
        k.Until(() => lobbies.All(l => C(l).RoomList.Any(r => r is { Name: "Fleet match", PlayerCount: 3 })), "the match full in every lobby", seconds: 120);
        string matchAddress = fleet.Database.Scalar<string>(
            "SELECT s.address FROM fleet_rooms r JOIN fleet_servers s USING (server_id) WHERE r.name = 'Fleet match'")!;
        int matchHost = fleet.Servers.FindIndex(s => matchAddress == $"127.0.0.1:{s.Port}");

        // A server that holds rooms, but not the match, is killed: its rooms leave every other lobby, the match goes on.
        int victim = new[] { alphaHost, bravoHost, charlieHost }.First(i => i != matchHost);
        var victimRooms = new[] { ("Alpha", alphaHost), ("Bravo", bravoHost), ("Charlie", charlieHost) }.Where(r => r.Item2 == victim).Select(r => r.Item1).ToList();
        var survivors = lobbies.Where((_, i) => i != victim).ToList();
        fleet.Servers[victim].Kill();
        k.Until(() => survivors.All(l => !C(l).RoomList.Any(r => victimRooms.Contains(r.Name))), "the killed server's rooms gone from every lobby");
        Assert.All(survivors, l => Assert.Contains(C(l).RoomList, r => r.Name == "Fleet match"));
        k.Until(() => survivors.All(l => Listing(l) == Listing(survivors[0])), "the same list on both survivors");

        k.Until(() => match.AllExited, "the match ends", seconds: 180);
        MatchClientProcesses.AssertOneFinishedMatch(await match.ResultsAsync(), limit);
    }
}
