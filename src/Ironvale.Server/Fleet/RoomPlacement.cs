using Npgsql;

namespace Ironvale.Server.Fleet;

/// <summary>
/// Decides a new room's name in one transaction: a name that is live, or freshly held for another
/// server, is taken; one freshly held for this server (a player sent here by another) is this server's;
/// any other goes to the least loaded server that has space, this one first among equals. Load is
/// players, a room that is still empty (a reservation) counting as one, kept per server in its own row,
/// so placement reads a few rows through the load index instead of counting the fleet's rooms.
/// </summary>
internal static class RoomPlacement
{
    public static RoomClaim Decide(NpgsqlConnection c, string serverId, string name, string version, DirectoryOptions options, FleetAddress? avoid = null)
    {
        string avoided = avoid?.ToString() ?? "";
        using var tx = c.BeginTransaction();
        // The rooms of a server that stopped renewing are free names, once the feed says they are gone.
        using (var sweep = new NpgsqlCommand(DirectorySchema.SweepExpired, c, tx)) sweep.ExecuteNonQuery();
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

        if (Pick(c, tx, serverId, avoided) is not var (target, targetEpoch, addressText)) return Finish(tx, RoomClaimOutcome.Full);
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

    /// <summary>The least loaded live server with space: the first row of the load index, or this server when it is as light.</summary>
    private static (string Id, long Epoch, string Address)? Pick(NpgsqlConnection c, NpgsqlTransaction tx, string serverId, string avoided)
    {
        using var pick = new NpgsqlCommand(
            """
            (SELECT server_id, epoch, address, load, 0 AS rank FROM fleet_servers
             WHERE server_id = @id AND expires_at > now() AND rooms < max_rooms AND address <> @avoided)
            UNION ALL
            (SELECT server_id, epoch, address, load, 1 AS rank FROM fleet_servers
             WHERE expires_at > now() AND rooms < max_rooms AND address <> @avoided ORDER BY load LIMIT 1)
            """, c, tx);
        pick.Parameters.AddWithValue("id", serverId);
        pick.Parameters.AddWithValue("avoided", avoided);
        using var r = pick.ExecuteReader();
        (string Id, long Epoch, string Address, int Load)? own = null, lightest = null;
        while (r.Read())
        {
            var row = (r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt32(3));
            if (r.GetInt32(4) == 0) own = row;
            else lightest = row;
        }
        if (lightest is not { } l) return null;
        var chosen = own is { } o && o.Load <= l.Load ? o : l;
        return (chosen.Id, chosen.Epoch, chosen.Address);
    }

    private static RoomClaim Finish(NpgsqlTransaction tx, RoomClaimOutcome outcome)
    {
        tx.Commit();
        return new RoomClaim(outcome);
    }
}
