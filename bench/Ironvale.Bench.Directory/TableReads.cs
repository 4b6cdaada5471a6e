using System.Globalization;
using Npgsql;

namespace Ironvale.Bench;

/// <summary>
/// Rows each table of a database gave (the catalogue's too), counted as the database's own total is:
/// rows of sequential scans, index entries read (dead ones included) and rows fetched through them.
/// Read before and after a measured interval, it says which table a growing cost comes from.
/// </summary>
internal static class TableReads
{
    public static Dictionary<string, long> Read(string connectionString)
    {
        // A session of its own that ends at once: a session counts its reads when it ends or later, and
        // this one's reads of the catalogue must not land in the next interval measured.
        using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ConnectionString);
        c.Open();
        using var cmd = new NpgsqlCommand("""
            SELECT t.relname, (coalesce(t.seq_tup_read, 0) + coalesce(t.idx_tup_fetch, 0)
                + coalesce((SELECT sum(i.idx_tup_read) FROM pg_stat_all_indexes i WHERE i.relid = t.relid), 0))::bigint
            FROM pg_stat_all_tables t
            """, c);
        using var r = cmd.ExecuteReader();
        var reads = new Dictionary<string, long>();
        while (r.Read()) reads[r.GetString(0)] = r.GetInt64(1);
        return reads;
    }

    /// <summary>"table rows, ..." per server per second between two reads, the largest first.</summary>
    public static string PerServer(Dictionary<string, long> before, Dictionary<string, long> after, double seconds, int servers)
        => string.Join(", ", after
            .Select(t => (t.Key, Rate: (t.Value - before.GetValueOrDefault(t.Key)) / seconds / servers)).Where(t => t.Rate >= 0.5)
            .OrderByDescending(t => t.Rate).Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.Key} {t.Rate:0}")));
}
