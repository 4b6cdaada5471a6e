using System.Diagnostics;

namespace Ironvale.Bench.Fleet.Lab;

/// <summary>A throwaway PostgreSQL cluster on a host of the lab, listening on that host's address only.</summary>
public sealed class HostedPostgres : IDisposable
{
    private readonly string folder;

    public string ConnectionString { get; }

    public HostedPostgres(NetworkLab lab, string ns, string address, int maxConnections = 200)
    {
        string bin = Directory.GetDirectories("/usr/lib/postgresql").OrderBy(d => d).Last() + "/bin";
        folder = lab.TempFolder("pg");
        NetworkLab.Run($"chown postgres {folder}");
        NetworkLab.Run($"setpriv --reuid postgres --regid postgres --init-groups {bin}/initdb -D {folder}/data -A trust -U postgres");
        // The lab's hosts are the only clients it can be reached by.
        File.AppendAllText($"{folder}/data/pg_hba.conf", $"host all all {lab.Subnet}.0/24 trust\n");
        var server = lab.Start(ns, $"{bin}/postgres", ["-D", $"{folder}/data", "-p", "5432", "-k", folder, "-c", $"listen_addresses={address}",
            "-c", $"max_connections={maxConnections}", "-c", "fsync=off"], user: "postgres");
        ConnectionString = $"Host={address};Port=5432;Username=postgres;Database=postgres";
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new Npgsql.NpgsqlConnection(ConnectionString + ";Pooling=false;Timeout=2");
                c.Open();
                return;
            }
            catch (Exception) when (clock.Elapsed.TotalSeconds < 90 && !server.HasExited) { Thread.Sleep(200); }
        }
    }

    public void Dispose()
    {
        // The lab ends the server; its files go here.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
