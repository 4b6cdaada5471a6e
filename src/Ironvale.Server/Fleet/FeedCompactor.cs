using Npgsql;

namespace Ironvale.Server.Fleet;

/// <summary>
/// Turns the pending changes into one numbered row of the change feed. Every server tries; the one that
/// holds the compactor row (a lease of a few seconds, taken over when its holder stops renewing it) does
/// the work, and the row's lock makes the feed's numbers follow the order of commits, without gaps.
/// The same transaction sweeps out expired servers, so their going is in the feed too, and now and then
/// prunes old feed rows and reservations whose player never came.
/// </summary>
internal sealed class FeedCompactor
{
    /// <summary>Feed rows kept: a server that fell further behind reads the whole list again.</summary>
    public const int KeptDigests = 600;

    private static readonly TimeSpan Hold = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan TidyInterval = TimeSpan.FromSeconds(5);

    private readonly string serverId;
    private readonly DirectoryOptions options;
    private TimeSpan lastTidy = -TimeSpan.FromDays(1);

    public FeedCompactor(string serverId, DirectoryOptions options)
    {
        this.serverId = serverId;
        this.options = options;
    }

    /// <summary>True while this server holds the compactor.</summary>
    public bool Holding { get; private set; }

    public long Digests { get; private set; }

    /// <summary>One round: false when another server holds the compactor.</summary>
    public bool Run(NpgsqlConnection c, TimeSpan now)
    {
        using var tx = c.BeginTransaction();
        using (var take = new NpgsqlCommand(
            """
            WITH mine AS (SELECT id FROM fleet_compactor WHERE id = 1 AND (holder = @me OR expires_at < now()) FOR UPDATE SKIP LOCKED)
            UPDATE fleet_compactor f SET holder = @me, expires_at = now() + @hold FROM mine WHERE f.id = mine.id
            """, c, tx))
        {
            take.Parameters.AddWithValue("me", serverId);
            take.Parameters.AddWithValue("hold", Hold);
            if (take.ExecuteNonQuery() == 0)
            {
                tx.Rollback();
                Holding = false;
                return false;
            }
        }
        Holding = true;
        using (var sweep = new NpgsqlCommand(DirectorySchema.SweepExpired, c, tx)) sweep.ExecuteNonQuery();

        var changes = new List<(long Id, FleetChange Change)>();
        using (var take = new NpgsqlCommand(
            "DELETE FROM fleet_changes RETURNING id, kind, server_id, epoch, name, address, app_version, players, max_players, is_open, lobby, version, claimed_at, bots, status",
            c, tx))
        using (var r = take.ExecuteReader())
            while (r.Read()) changes.Add((r.GetInt64(0), Read(r)));
        if (changes.Count > 0)
        {
            // Ids follow the order each server wrote in; across servers, a later change of a name can only
            // have been written after the earlier one committed, so it has the larger id too.
            changes.Sort((a, b) => a.Id.CompareTo(b.Id));
            using var append = new NpgsqlCommand(
                "INSERT INTO fleet_digest (seq, made_at, body) SELECT coalesce(max(seq), 0) + 1, now(), @body FROM fleet_digest", c, tx);
            append.Parameters.AddWithValue("body", NpgsqlTypes.NpgsqlDbType.Bytea, FleetDigest.Encode(changes.Select(x => x.Change).ToList()));
            append.ExecuteNonQuery();
            Digests++;
        }
        if (now - lastTidy >= TidyInterval)
        {
            lastTidy = now;
            using var tidy = new NpgsqlBatch(c, tx);
            var prune = new NpgsqlBatchCommand("DELETE FROM fleet_digest WHERE seq <= (SELECT max(seq) FROM fleet_digest) - @keep");
            prune.Parameters.AddWithValue("keep", (long)KeptDigests);
            tidy.BatchCommands.Add(prune);
            var stale = new NpgsqlBatchCommand("DELETE FROM fleet_rooms WHERE NOT live AND claimed_at < now() - @keep");
            stale.Parameters.AddWithValue("keep", options.ReservationTime * 3);
            tidy.BatchCommands.Add(stale);
            tidy.ExecuteNonQuery();
        }
        tx.Commit();
        return true;
    }

    private static FleetChange Read(NpgsqlDataReader r)
    {
        var kind = (FleetChangeKind)r.GetInt16(1);
        var lobby = kind == FleetChangeKind.RoomUp ? RoomRows.DecodeLobby((byte[])r[10]) : null;
        return new FleetChange(kind, r.GetString(2), r.GetInt64(3), r.GetString(4), r.GetString(5), r.GetString(6),
            r.GetInt32(7), r.GetInt32(8), r.GetBoolean(9), lobby, r.GetInt64(11), r.GetDateTime(12),
            r.GetInt32(13), kind == FleetChangeKind.RoomUp ? RoomRows.DecodeStatus((byte[])r[14]) : default);
    }
}
