using Ironvale.Game.Tests.Fleet.Hosts;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.Tests.Network;
using Ironvale.Protocol;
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
    private static List<string> Events(World w) => w.FindObjectOfType<CallbackRecorder>()!.Events;

    /// <summary>The names a lobby lists, sorted, each as often as it is listed.</summary>
    private static string Listed(World lobby) => string.Join(",", C(lobby).RoomList.Select(r => r.Name).Order());

    [PostgresFact]
    public void Two_servers_on_hosts_of_their_own_share_one_lobby_and_redirect_creates_and_joins_over_impaired_links()
    {
        using var fleet = new HostedFleet(log, 2);
        using var worlds = new UdpWorlds(MatchContent.Create());
        var lobbies = new[] { fleet.Connect(worlds, "Watcher0", 0, lobby: true), fleet.Connect(worlds, "Watcher1", 1, lobby: true) };
        // The first server gets a room, so the next one asked of it goes to the other host.
        var anna = fleet.Connect(worlds, "Anna", 0);
        C(anna).CreateRoom("Busy", new RoomOptions { MaxPlayers = 4 });
        worlds.Until(() => C(anna).InRoom, "Busy made");
        worlds.Until(() => lobbies.All(l => C(l).RoomList.Any(r => r.Name == "Busy")), "Busy in both lobbies");
        var bert = fleet.Connect(worlds, "Bert", 0);
        C(bert).CreateRoom("Across", new RoomOptions { MaxPlayers = 4 });
        worlds.Until(() => C(bert).InRoom, "Across made");
        Assert.Equal(fleet.PublicAddress(1), C(bert).ServerAddress);

        // A join asked of the other server lands where the room is.
        var cleo = fleet.Connect(worlds, "Cleo", 1);
        C(cleo).JoinRoom("Busy");
        worlds.Until(() => C(cleo).InRoom && C(anna).PlayerList.Length == 2, "Cleo with Anna");
        Assert.Equal(fleet.PublicAddress(0), C(cleo).ServerAddress);
        worlds.Until(() => lobbies.All(l => string.Join(",", C(l).RoomList.Select(r => $"{r.Name}:{r.PlayerCount}").Order()) == "Across:1,Busy:2"),
            "both rooms, as they are, in both lobbies");

        Assert.All(fleet.Relays, r => Assert.True(r.Passed > 0));
        Assert.True(fleet.Relays.Sum(r => r.Dropped) > 0, "the links lost datagrams, as they should");
        log.WriteLine($"{(fleet.AcrossHosts ? "Across hosts" : "On loopback")}: relays passed {fleet.Relays.Sum(r => r.Passed)} datagrams and dropped {fleet.Relays.Sum(r => r.Dropped)}.");
    }

    /// <summary>
    /// A server whose link to the database hangs while its players still reach it: it stops taking rooms
    /// on its own clock before the fleet can hand its names out, the name is made again elsewhere, and
    /// when the link heals it comes back under a new epoch with its other room, no name listed twice.
    /// </summary>
    [PostgresFact]
    public void A_server_cut_off_from_the_database_gives_up_its_names_first_and_after_the_heal_no_lobby_lists_a_name_twice()
    {
        using var fleet = new HostedFleet(log, 2);
        using var worlds = new UdpWorlds(MatchContent.Create());
        var lobbies = new[] { fleet.Connect(worlds, "Watcher0", 0, lobby: true), fleet.Connect(worlds, "Watcher1", 1, lobby: true) };
        World Make(string nick, string room, int asked, int lands, int seats = 4)
        {
            var w = fleet.Connect(worlds, nick, asked);
            C(w).CreateRoom(room, new RoomOptions { MaxPlayers = seats });
            worlds.Until(() => C(w).InRoom, $"{room} made", seconds: 30);
            Assert.Equal(fleet.PublicAddress(lands), C(w).ServerAddress);
            return w;
        }
        // Placement goes to the lighter server, and stays put among equals: Dune and Oasis on the first.
        Make("Anna", "Dune", asked: 0, lands: 0);
        Make("Bert", "Across", asked: 0, lands: 1);
        Make("Dora", "Oasis", asked: 0, lands: 0);
        worlds.Until(() => lobbies.All(l => Listed(l) == "Across,Dune,Oasis"), "three rooms in both lobbies", seconds: 30);

        fleet.Cut(0);
        // Its players still reach it; a room asked of it is refused with the directory's own code.
        var erik = fleet.Connect(worlds, "Erik", 0);
        C(erik).CreateRoom("Mirage", new RoomOptions { MaxPlayers = 4 });
        worlds.Until(() => Events(erik).Any(e => e.StartsWith("create-failed:", StringComparison.Ordinal)), "the create on the cut-off server answered", seconds: 60);
        Assert.StartsWith($"create-failed:{(int)FailureCode.DirectoryUnavailable}:", Events(erik).Single(e => e.StartsWith("create-failed:", StringComparison.Ordinal)));

        // The other server drops its rooms once its registration expires; by then its own clock has
        // told it that it holds nothing (the order, not the seconds, is what counts).
        worlds.Until(() => Listed(lobbies[1]) == "Across", "the cut-off server's rooms gone from the other lobby", seconds: 60);
        double? lease = null;
        worlds.Until(() => (lease = fleet.Metric(0, "ironvale_directory_lease")) != null, "the cut-off server's metrics page", seconds: 30);
        Assert.Equal(0, lease);
        // Three seats, so that every lobby tells this Dune from the cut-off server's own.
        var fay = Make("Fay", "Dune", asked: 1, lands: 1, seats: 3);

        fleet.Heal(0);
        worlds.Until(() => fleet.Metric(0, "ironvale_directory_lease") == 1 && fleet.Metric(0, "ironvale_directory_registrations_total") >= 2,
            "the healed server registered again under a new epoch", seconds: 60);
        // Its other room is listed again; the name it lost is listed once, as the other server's room.
        worlds.Until(() => lobbies.All(l => Listed(l) == "Across,Dune,Oasis" && C(l).RoomList.Single(r => r.Name == "Dune").MaxPlayers == 3),
            "every name once in both lobbies, Dune the other server's", seconds: 60);
        var gus = fleet.Connect(worlds, "Gus", 0);
        C(gus).JoinRoom("Dune");
        worlds.Until(() => C(gus).InRoom && C(fay).PlayerList.Length == 2, "Gus in Fay's Dune", seconds: 30);
        Assert.Equal(fleet.PublicAddress(1), C(gus).ServerAddress);
        // Seen again a little later: nothing comes back twice.
        for (var until = DateTime.UtcNow.AddSeconds(2); DateTime.UtcNow < until;) worlds.Step();
        Assert.All(lobbies, l => Assert.Equal("Across,Dune,Oasis", Listed(l)));
        log.WriteLine(fleet.AcrossHosts ? "Across hosts: the database host dropped what it sent the first server." : "On loopback: the first server's database link was frozen.");
    }
}
