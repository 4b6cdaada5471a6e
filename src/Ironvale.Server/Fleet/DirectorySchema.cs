using Npgsql;

namespace Ironvale.Server.Fleet;

/// <summary>
/// The directory's tables. Expiry is measured by the database's clock, so the servers' clocks need not
/// agree. A room row is first a reservation (not live) made when its name is claimed, turns live when
/// its server publishes it, and is left behind as a lapsed reservation when the room closes, so that
/// listeners learn of the removal; rooms go with their server's row. Each server numbers the rows it
/// writes (version), in the order it commits them.
/// </summary>
internal static class DirectorySchema
{
    /// <summary>The notification channel: its payload is the id of the server that changed something.</summary>
    public const string Channel = "ironvale_fleet";

    // Several servers may start at once: the advisory lock lets one create the tables while the others wait.
    private const long SchemaLock = 0x1F1EE7;

    private static readonly string[] Statements =
    [
        """
        CREATE TABLE IF NOT EXISTS fleet_servers (
            server_id  TEXT PRIMARY KEY,
            address    TEXT NOT NULL,
            max_rooms  INTEGER NOT NULL,
            expires_at TIMESTAMPTZ NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS fleet_rooms (
            name        TEXT PRIMARY KEY,
            server_id   TEXT NOT NULL REFERENCES fleet_servers ON DELETE CASCADE,
            app_version TEXT NOT NULL,
            players     INTEGER NOT NULL,
            max_players INTEGER NOT NULL,
            is_open     BOOLEAN NOT NULL,
            lobby       BYTEA NOT NULL,
            live        BOOLEAN NOT NULL,
            claimed_at  TIMESTAMPTZ NOT NULL,
            version     BIGINT NOT NULL DEFAULT 0)
        """,
        "CREATE INDEX IF NOT EXISTS fleet_rooms_server ON fleet_rooms (server_id, version)",
    ];

    public static void Ensure(NpgsqlConnection c)
    {
        using var tx = c.BeginTransaction();
        using (var l = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({SchemaLock})", c, tx)) l.ExecuteNonQuery();
        foreach (string sql in Statements)
        {
            using var cmd = new NpgsqlCommand(sql, c, tx);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }
}
