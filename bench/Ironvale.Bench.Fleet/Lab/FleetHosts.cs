using System.Diagnostics;

namespace Ironvale.Bench.Fleet.Lab;

/// <summary>
/// Where the bench's database and servers run: all on loopback against the PostgreSQL it was given, or
/// (with --lab, as root) a lab of network namespaces: a PostgreSQL cluster of its own on one host and each
/// server on a host of its own, reached by the bench's clients over the lab's bridge.
/// </summary>
internal sealed class FleetHosts : IDisposable
{
    private const int DbOctet = 2, FirstServerOctet = 11;

    private readonly NetworkLab? lab;
    private readonly HostedPostgres? database;
    private readonly Dictionary<int, string> namespaces = new();

    private FleetHosts(string admin, string where, NetworkLab? lab = null, HostedPostgres? database = null)
    {
        Admin = admin;
        Where = where;
        this.lab = lab;
        this.database = database;
    }

    /// <summary>A connection string to the database server, for making and dropping the bench's databases.</summary>
    public string Admin { get; }

    /// <summary>Says where the fleet runs, for the bench's output.</summary>
    public string Where { get; }

    public sealed record Server(Process Process, string Host, int Port, int HttpPort);

    public static FleetHosts OnLoopback(string admin) => new(admin, "On loopback: the database, every server and every client on this host's own address.");

    public static FleetHosts InLab(int servers)
    {
        var lab = NetworkLab.TryCreate(out string why) ?? throw new InvalidOperationException($"No lab of network namespaces here: {why}.");
        try
        {
            // Four connections a server at most (its writer, its listener, and the pool's spares), and room for the bench.
            var db = new HostedPostgres(lab, lab.AddHost("db", DbOctet), lab.AddressOf(DbOctet), maxConnections: servers * 4 + 50);
            return new FleetHosts(db.ConnectionString, $"In a lab: the database on {lab.AddressOf(DbOctet)}, each server on a host of its own from {lab.AddressOf(FirstServerOctet)}, the clients on {lab.ClientAddress}.", lab, db);
        }
        catch
        {
            lab.Dispose();
            throw;
        }
    }

    /// <summary>Server <paramref name="i"/> of a fleet, started with the command line <paramref name="arguments"/> makes for its address.</summary>
    public Server StartServer(int i, string directory, Func<string, int, string, string[]> arguments)
    {
        if (lab == null)
        {
            int port = Program.FreePort();
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in arguments("127.0.0.1", port, directory)) info.ArgumentList.Add(a);
            var p = Process.Start(info)!;
            var log = Program.ServerLog("127.0.0.1", port);
            p.OutputDataReceived += (_, e) => { if (e.Data != null) log(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) log(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return new Server(p, "127.0.0.1", port, port + 1);
        }
        // Each server host is made once and serves every fleet size in turn.
        if (!namespaces.TryGetValue(i, out var ns)) namespaces[i] = ns = lab.AddHost($"s{i}", FirstServerOctet + i);
        string host = lab.AddressOf(FirstServerOctet + i);
        const int labPort = 27015;
        var process = lab.Start(ns, "dotnet", arguments(host, labPort, directory), output: Program.ServerLog(host, labPort));
        return new Server(process, host, labPort, labPort + 1);
    }

    public void Dispose()
    {
        // The lab ends the database's server first; then its files go.
        lab?.Dispose();
        database?.Dispose();
    }
}
