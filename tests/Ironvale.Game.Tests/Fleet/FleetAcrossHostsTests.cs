using System.Net;
using Ironvale.Game.Tests.Fleet.Hosts;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.Tests.Network;
using Ironvale.Server.Tests;
using Ironvale.Server.Tests.Accounts;
using Xunit.Abstractions;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Fleet;

/// <summary>
/// The fleet with the database and each room server on a host of its own (network namespaces on a
/// bridge), and every client link impaired as a phone's: 40 ms ± 10 ms each way, 2 % of datagrams lost.
/// Without root it runs the same on loopback, and says so (where IRONVALE_REQUIRE_HOSTS is set, as on CI, it fails instead).
/// </summary>
public sealed class FleetAcrossHostsTests(ITestOutputHelper log)
{
    [PostgresFact]
    public void Two_servers_on_hosts_of_their_own_share_one_lobby_and_redirect_creates_and_joins_over_impaired_links()
    {
        using var lab = NetworkLab.TryCreate(out string why);
        if (lab == null && NetworkLab.Required) Assert.Fail($"Network namespaces unavailable ({why}), and {NetworkLab.RequireVariable} says this machine must make them.");
        if (lab == null) log.WriteLine($"Network namespaces unavailable ({why}): the fleet runs on loopback, with the same impaired links.");
        using var scratch = lab == null ? ScratchDatabase.Create(PostgresFactAttribute.ConnectionString) : null;
        using var hostedDb = lab != null ? new HostedPostgres(lab, lab.AddHost("db", 2), lab.AddressOf(2)) : null;
        string directory = hostedDb?.ConnectionString ?? scratch!.ConnectionString;

        var relays = new List<ImpairedRelay>();
        var servers = new List<HostedServer>();
        using var worlds = new UdpWorlds(MatchContent.Create());
        try
        {
            for (int i = 0; i < 2; i++)
            {
                string address = lab != null ? lab.AddressOf(11 + i) : "127.0.0.1";
                string? ns = lab?.AddHost($"s{i}", 11 + i);
                int port = lab != null ? 27015 : FreePorts.Block(2), http = port + 1;
                var relay = new ImpairedRelay(new IPEndPoint(IPAddress.Parse(address), port));
                relays.Add(relay);
                servers.Add(new HostedServer(lab, ns, address, port, http, directory, $"127.0.0.1:{relay.Port}"));
            }

            World Connect(string nick, int server, bool lobby = false)
            {
                var w = worlds.Add(nick, relays[server].Port);
                C(w).ConnectUsingSettings();
                worlds.Until(() => C(w).IsConnectedAndReady, $"{nick} connected");
                if (lobby)
                {
                    C(w).JoinLobby();
                    worlds.Until(() => C(w).InLobby, $"{nick} in the lobby");
                }
                return w;
            }

            var lobbies = new[] { Connect("Watcher0", 0, lobby: true), Connect("Watcher1", 1, lobby: true) };
            // The first server gets a room, so the next one asked of it goes to the other host.
            var anna = Connect("Anna", 0);
            C(anna).CreateRoom("Busy", new RoomOptions { MaxPlayers = 4 });
            worlds.Until(() => C(anna).InRoom, "Busy made");
            worlds.Until(() => lobbies.All(l => C(l).RoomList.Any(r => r.Name == "Busy")), "Busy in both lobbies");
            var bert = Connect("Bert", 0);
            C(bert).CreateRoom("Across", new RoomOptions { MaxPlayers = 4 });
            worlds.Until(() => C(bert).InRoom, "Across made");
            Assert.Equal($"127.0.0.1:{relays[1].Port}", C(bert).ServerAddress);

            // A join asked of the other server lands where the room is.
            var cleo = Connect("Cleo", 1);
            C(cleo).JoinRoom("Busy");
            worlds.Until(() => C(cleo).InRoom && C(anna).PlayerList.Length == 2, "Cleo with Anna");
            Assert.Equal($"127.0.0.1:{relays[0].Port}", C(cleo).ServerAddress);
            worlds.Until(() => lobbies.All(l => string.Join(",", C(l).RoomList.Select(r => $"{r.Name}:{r.PlayerCount}").Order()) == "Across:1,Busy:2"),
                "both rooms, as they are, in both lobbies");

            Assert.All(relays, r => Assert.True(r.Passed > 0));
            Assert.True(relays.Sum(r => r.Dropped) > 0, "the links lost datagrams, as they should");
            log.WriteLine($"{(lab != null ? "Across hosts" : "On loopback")}: relays passed {relays.Sum(r => r.Passed)} datagrams and dropped {relays.Sum(r => r.Dropped)}.");
        }
        finally
        {
            worlds.Dispose();
            foreach (var s in servers) s.Dispose();
            foreach (var r in relays) r.Dispose();
        }
    }
}
