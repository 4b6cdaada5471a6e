using Npgsql;

namespace Ironvale.Server.Fleet;

/// <summary>
/// Decides a new room's name in one transaction: a name that is live, or freshly held for another
/// server, is taken; one freshly held for this server (a player sent here by another) is this server's;
/// any other goes to the least loaded server that has space, this one first among equals. Load is
/// players, a room that is still empty (a reservation) counting as one, kept per server in its own row.
/// Which servers are worth asking about comes from the fleet's list this server already holds: its own
/// and the few lightest there, whose rows (read by key) then say which is lightest now, so a claim
/// reads a handful of rows however large the fleet.
/// </summary>
internal static class RoomPlacement
{
    /// <summary>Other servers a claim looks at beside its own: a few, so that servers placing at once spread out.</summary>
    public const int Lightest = 3;

    /// <summary>This server and the <see cref="Lightest"/> least loaded others of the list, ties broken at random.</summary>
    public static string[] Candidates(FleetSnapshot fleet, string serverId, Random ties)
    {
        var others = fleet.Loads.Where(s => s.Key != serverId).Select(s => (s.Key, s.Value, Tie: ties.Next()))
            .OrderBy(s => s.Value).ThenBy(s => s.Tie).Take(Lightest).Select(s => s.Key);
        return [serverId, .. others];
    }

    public static RoomClaim Decide(NpgsqlConnection c, string serverId, string name, string version, DirectoryOptions options,
        IReadOnlyList<string> candidates, FleetAddress? avoid = null)
    {
        string avoided = avoid?.ToString() ?? "";
        using var tx = c.BeginTransaction();
        // The room's server stopped renewing: the name is free, once the feed says the server is gone.
        // Only that server, so that a claim never reads the whole fleet's rows; the compactor sweeps the rest.
        using (var sweep = new NpgsqlCommand(
            """
            WITH gone AS (DELETE FROM fleet_servers s USING fleet_rooms r
                          WHERE r.name = @name AND s.server_id = r.server_id AND s.expires_at < now() RETURNING s.server_id, s.epoch)
            INSERT INTO fleet_changes (kind, server_id, epoch) SELECT 4, server_id, epoch FROM gone
            """, c, tx))
        {
            sweep.Parameters.AddWithValue("name", name);
            sweep.ExecuteNonQuery();
        }
        using (var existing = new NpgsqlCommand(
            """
            SELECT r.server_id, r.live, r.claimed_at > now() - @hold, s.address FROM fleet_rooms r JOIN fleet_servers s USING (server_id)
            WHERE r.name = @name FOR UPDATE OF r
            """, c, tx))
        {
            existing.Parameters.AddWithValue("name", name);
            existing.Parameters.AddWithValue("hold", options.ReservationTime);
            using var r = existing.ExecuteReader();
            if (r.Read())
            {
                string holder = r.GetString(0);
                bool live = r.GetBoolean(1), fresh = r.GetBoolean(2);
                // Held for this player on a server it could not reach: placed anew, somewhere else.
                bool unreachable = !live && avoided.Length > 0 && r.GetString(3) == avoided;
                r.Close();
                if (!unreachable)
                {
                    if (live || (fresh && holder != serverId)) return Finish(tx, RoomClaimOutcome.Taken);
                    if (fresh) return Finish(tx, RoomClaimOutcome.Here);
                }
            }
        }

        if (Pick(c, tx, serverId, candidates, avoided) is not var (target, targetEpoch, addressText)) return Finish(tx, RoomClaimOutcome.Full);
        if (!FleetAddress.TryParse(addressText, out var address)) return Finish(tx, RoomClaimOutcome.Unavailable);

        using (var hold = new NpgsqlCommand(
            """
            INSERT INTO fleet_rooms (name, server_id, epoch, app_version, players, max_players, is_open, lobby, live, claimed_at, version)
            VALUES (@name, @target, @epoch, @version, 0, 0, FALSE, '\x'::bytea, FALSE, now(), 0)
            ON CONFLICT (name) DO UPDATE SET server_id = excluded.server_id, epoch = excluded.epoch, app_version = excluded.app_version,
                claimed_at = now(), version = 0
            WHERE NOT fleet_rooms.live AND (fleet_rooms.claimed_at <= now() - @hold
                OR fleet_rooms.server_id IN (SELECT server_id FROM fleet_servers WHERE address = @avoided))
            RETURNING 1
            """, c, tx))
        {
            hold.Parameters.AddWithValue("name", name);
            hold.Parameters.AddWithValue("target", target);
            hold.Parameters.AddWithValue("epoch", targetEpoch);
            hold.Parameters.AddWithValue("version", version);
            hold.Parameters.AddWithValue("hold", options.ReservationTime);
            hold.Parameters.AddWithValue("avoided", avoided);
            // Nothing returned: another server's claim of the same name committed first.
            if (hold.ExecuteScalar() == null) return Finish(tx, RoomClaimOutcome.Taken);
        }
        // The next claim, here or on another server, already sees the room on its way.
        using (var load = new NpgsqlCommand("UPDATE fleet_servers SET load = load + 1, rooms = rooms + 1 WHERE server_id = @target", c, tx))
        {
            load.Parameters.AddWithValue("target", target);
            load.ExecuteNonQuery();
        }
        tx.Commit();
        return target == serverId ? new RoomClaim(RoomClaimOutcome.Here) : new RoomClaim(RoomClaimOutcome.Elsewhere, address);
    }

    /// <summary>
    /// The least loaded of the candidates that is live and has space, this server when it is as light;
    /// when none of the others is (a fleet nearly full, or a list behind), the least loaded of all the others.
    /// </summary>
    private static (string Id, long Epoch, string Address)? Pick(NpgsqlConnection c, NpgsqlTransaction tx, string serverId,
        IReadOnlyList<string> candidates, string avoided)
    {
        const string Open = "expires_at > now() AND rooms < max_rooms AND address <> @avoided";
        var rows = Rows(c, tx, $"SELECT server_id, epoch, address, load FROM fleet_servers WHERE server_id = ANY(@ids) AND {Open}", candidates, avoided);
        if (rows.TrueForAll(r => r.Id == serverId))
            rows.AddRange(Rows(c, tx, $"SELECT server_id, epoch, address, load FROM fleet_servers WHERE {Open} AND server_id <> @id ORDER BY load LIMIT 1", null, avoided, serverId));
        if (rows.Count == 0) return null;
        var chosen = rows.MinBy(r => r.Load);
        if (rows.Find(r => r.Id == serverId) is { Id: not null } own && own.Load <= chosen.Load) chosen = own;
        return (chosen.Id, chosen.Epoch, chosen.Address);
    }

    private static List<(string Id, long Epoch, string Address, int Load)> Rows(NpgsqlConnection c, NpgsqlTransaction tx, string sql,
        IReadOnlyList<string>? ids, string avoided, string? except = null)
    {
        using var pick = new NpgsqlCommand(sql, c, tx);
        if (ids != null) pick.Parameters.AddWithValue("ids", ids.ToArray());
        if (except != null) pick.Parameters.AddWithValue("id", except);
        pick.Parameters.AddWithValue("avoided", avoided);
        using var r = pick.ExecuteReader();
        var rows = new List<(string, long, string, int)>();
        while (r.Read()) rows.Add((r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt32(3)));
        return rows;
    }

    private static RoomClaim Finish(NpgsqlTransaction tx, RoomClaimOutcome outcome)
    {
        tx.Commit();
        return new RoomClaim(outcome);
    }
}
