using Ironvale.Bench.Fleet.Lab;
using System.Net;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.Tests.Network;
using Ironvale.Server.Tests;
using Ironvale.Server.Tests.Accounts;
using Ironvale.Server.Tests.Fleet;
using Npgsql;
using Xunit.Abstractions;

namespace Ironvale.Game.Tests.Fleet.Hosts;

/// <summary>
/// A fleet of room-server processes for a test: with the database and each server on a host of its own
/// when this machine can make a lab, else all on loopback (and the test's log says so; where IRONVALE_REQUIRE_HOSTS
/// is set, as on CI, that is a failure instead). Every client
/// reaches its server through an impaired relay, and each server's link to the database can be cut and
/// healed: in a lab the database host drops what it sends that server, so the link hangs as a pulled
/// cable would; on loopback the server's link runs through a <see cref="FreezableLink"/> that is frozen.
/// </summary>
public sealed class HostedFleet : IDisposable
{
    private const int DbOctet = 2, FirstServerOctet = 11;

    private readonly NetworkLab? lab;
    private readonly string dbNamespace = "";
    private readonly ScratchDatabase? scratch;
    private readonly HostedPostgres? hostedDb;
    private readonly List<FreezableLink> links = new();
    private readonly List<ImpairedRelay> relays = new();
    private readonly List<HostedServer> servers = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };

    public HostedFleet(ITestOutputHelper log, int count)
    {
        lab = NetworkLab.TryCreate(out string why);
        if (lab == null) log.WriteLine($"Network namespaces unavailable ({why}): the fleet runs on loopback, with the same impaired links.");
        try
        {
            if (lab != null)
            {
                dbNamespace = lab.AddHost("db", DbOctet);
                hostedDb = new HostedPostgres(lab, dbNamespace, lab.AddressOf(DbOctet));
            }
            else scratch = ScratchDatabase.Create(PostgresFactAttribute.ConnectionString);
            for (int i = 0; i < count; i++)
            {
                string address = lab != null ? lab.AddressOf(FirstServerOctet + i) : "127.0.0.1";
                string? ns = lab?.AddHost($"s{i}", FirstServerOctet + i);
                int port = lab != null ? 27015 : FreePorts.Block(2), httpPort = port + 1;
                var relay = new ImpairedRelay(new IPEndPoint(IPAddress.Parse(address), port));
                relays.Add(relay);
                servers.Add(new HostedServer(lab, ns, address, port, httpPort, DirectoryFor(), $"127.0.0.1:{relay.Port}"));
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public bool AcrossHosts => lab != null;

    public IReadOnlyList<ImpairedRelay> Relays => relays;

    /// <summary>Where players of server <paramref name="i"/> are told it is: its relay.</summary>
    public string PublicAddress(int i) => $"127.0.0.1:{relays[i].Port}";

    // On loopback each server gets a link of its own to the database, so that one can be cut alone.
    private string DirectoryFor()
    {
        if (hostedDb != null) return hostedDb.ConnectionString;
        var cs = new NpgsqlConnectionStringBuilder(scratch!.ConnectionString);
        var link = new FreezableLink(cs.Host!, cs.Port);
        links.Add(link);
        (cs.Host, cs.Port) = ("127.0.0.1", link.Port);
        return cs.ConnectionString;
    }

    /// <summary>A client of server <paramref name="server"/> through its relay, connected, and in the lobby when asked.</summary>
    public World Connect(UdpWorlds worlds, string nick, int server, bool lobby = false)
    {
        var w = worlds.Add(nick, relays[server].Port);
        w.Run(() => new GameObject("callbacks").AddComponent<CallbackRecorder>());
        var c = w.GetSystem<NetworkClient>();
        c.ConnectUsingSettings();
        // Over a lossy link a connect can fail on a loaded machine; like a player pressing RETRY, ask again.
        int attempts = 1;
        worlds.Until(() =>
        {
            if (c.State == ClientState.Disconnected && attempts < 3)
            {
                attempts++;
                c.ConnectUsingSettings();
            }
            return c.IsConnectedAndReady;
        }, $"{nick} connected");
        if (lobby)
        {
            c.JoinLobby();
            worlds.Until(() => c.InLobby, $"{nick} in the lobby");
        }
        return w;
    }

    /// <summary>Server <paramref name="i"/>'s link to the database hangs: nothing it sends is answered.</summary>
    public void Cut(int i) => SetCut(i, true);

    public void Heal(int i) => SetCut(i, false);

    private void SetCut(int i, bool cut)
    {
        if (lab == null)
        {
            links[i].Frozen = cut;
            return;
        }
        string route = $"ip netns exec {dbNamespace} ip route {(cut ? "add" : "del")} blackhole {lab.AddressOf(FirstServerOctet + i)}/32";
        NetworkLab.Run(route);
    }

    /// <summary>One figure of server <paramref name="i"/>'s metrics page, or null when it does not answer.</summary>
    public double? Metric(int i, string name)
    {
        try
        {
            string page = http.GetStringAsync($"http://{servers[i].Address}:{servers[i].HttpPort}/metrics").GetAwaiter().GetResult();
            foreach (string line in page.Split('\n'))
                if (line.StartsWith(name + " ", StringComparison.Ordinal))
                    return double.Parse(line[(name.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (HttpRequestException) { }
        catch (TaskCanceledException) { }
        return null;
    }

    public string Output(int i) => servers[i].Output;

    public void Dispose()
    {
        foreach (var l in links) l.Frozen = false;
        foreach (var s in servers) s.Dispose();
        foreach (var r in relays) r.Dispose();
        foreach (var l in links) l.Dispose();
        http.Dispose();
        scratch?.Dispose();
        // The lab ends the database's server first; then its files go.
        lab?.Dispose();
        hostedDb?.Dispose();
    }
}
