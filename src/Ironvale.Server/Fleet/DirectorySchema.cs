using Npgsql;

namespace Ironvale.Server.Fleet;

/// <summary>
/// The directory's tables. Expiry is measured by the database's clock, so the servers' clocks need not
/// agree. What a server runs over and over reads a few rows, so its cost does not grow with the fleet:
/// - fleet_servers: one row per live server, with the epoch of its registration, its load (players, an
///   empty room counting one) and its room count for placement, and its expiry. Its only index is the
///   key: the heartbeat rewrites load and expiry every second, and with no index on them the new version
///   stays on its page without new index entries (a heap-only update), the page prunes the old ones, and
///   the table stays at one short row per server. Placement reads rows by key (the candidates come from
///   the list every server holds), and only the compactor reads the whole table, to sweep expired servers.
/// - fleet_rooms: the rooms by name, first as a reservation (not live) made when a name is claimed, then
///   live once its server publishes it. Claims and a server's first full read use it.
/// - fleet_changes: what changed since the last digest, one row per change, written in the same
///   transaction as the change itself.
/// - fleet_digest: the change feed every server reads. One server at a time (the holder of the
///   compactor row) moves the pending changes into one numbered digest row per interval, so a server
///   reads one row per interval however many servers write, and the numbers have no gaps.
/// </summary>
internal static class DirectorySchema
{
    // Several servers may start at once: the advisory lock lets one create the tables while the others wait.
    private const long SchemaLock = 0x1F1EE7;

    // The tables of the directory before it had epochs and a feed; what they hold is only live state,
    // which every server writes again when it registers, so they are replaced rather than migrated.
    private const string OldLayout =
        """
        DO $$ BEGIN
          IF EXISTS (SELECT 1 FROM information_schema.tables WHERE table_name = 'fleet_servers')
             AND NOT EXISTS (SELECT 1 FROM information_schema.columns WHERE table_name = 'fleet_servers' AND column_name = 'epoch') THEN
            DROP TABLE IF EXISTS fleet_rooms, fleet_servers;
          END IF;
        END $$
        """;

    // Half of each page of fleet_servers is left for the heartbeats' new versions of its rows.
    private const int ServersFillFactor = 50;

    private static readonly string[] Statements =
    [
        OldLayout,
        "CREATE SEQUENCE IF NOT EXISTS fleet_epochs",
        $"""
        CREATE TABLE IF NOT EXISTS fleet_servers (
            server_id  TEXT PRIMARY KEY,
            epoch      BIGINT NOT NULL,
            address    TEXT NOT NULL,
            max_rooms  INTEGER NOT NULL,
            rooms      INTEGER NOT NULL DEFAULT 0,
            load       INTEGER NOT NULL DEFAULT 0,
            expires_at TIMESTAMPTZ NOT NULL)
            WITH (fillfactor = {ServersFillFactor})
        """,
        """
        CREATE TABLE IF NOT EXISTS fleet_rooms (
            name        TEXT PRIMARY KEY,
            server_id   TEXT NOT NULL REFERENCES fleet_servers ON DELETE CASCADE,
            epoch       BIGINT NOT NULL,
            app_version TEXT NOT NULL,
            players     INTEGER NOT NULL,
            max_players INTEGER NOT NULL,
            is_open     BOOLEAN NOT NULL,
            lobby       BYTEA NOT NULL,
            live        BOOLEAN NOT NULL,
            claimed_at  TIMESTAMPTZ NOT NULL,
            version     BIGINT NOT NULL DEFAULT 0,
            bots        INTEGER NOT NULL DEFAULT 0,
            status      BYTEA NOT NULL DEFAULT '\x'::bytea)
        """,
        // The cascade from a server's row, and a registration clearing what its last epoch left.
        "CREATE INDEX IF NOT EXISTS fleet_rooms_server ON fleet_rooms (server_id)",
        // Reservations: counted into their server's load, swept when their player never came.
        "CREATE INDEX IF NOT EXISTS fleet_rooms_reserved ON fleet_rooms (server_id, claimed_at) WHERE NOT live",
        "CREATE INDEX IF NOT EXISTS fleet_rooms_reserved_age ON fleet_rooms (claimed_at) WHERE NOT live",
        """
        CREATE TABLE IF NOT EXISTS fleet_changes (
            id          BIGSERIAL PRIMARY KEY,
            kind        SMALLINT NOT NULL,
            server_id   TEXT NOT NULL,
            epoch       BIGINT NOT NULL,
            name        TEXT NOT NULL DEFAULT '',
            address     TEXT NOT NULL DEFAULT '',
            app_version TEXT NOT NULL DEFAULT '',
            players     INTEGER NOT NULL DEFAULT 0,
            max_players INTEGER NOT NULL DEFAULT 0,
            is_open     BOOLEAN NOT NULL DEFAULT FALSE,
            lobby       BYTEA NOT NULL DEFAULT '\x'::bytea,
            version     BIGINT NOT NULL DEFAULT 0,
            claimed_at  TIMESTAMPTZ NOT NULL DEFAULT now(),
            bots        INTEGER NOT NULL DEFAULT 0,
            status      BYTEA NOT NULL DEFAULT '\x'::bytea)
        """,
        // Rows live a tenth of a second: vacuum by count, not by the table's (tiny) size.
        "ALTER TABLE fleet_changes SET (autovacuum_vacuum_threshold = 1000, autovacuum_vacuum_scale_factor = 0)",
        """
        CREATE TABLE IF NOT EXISTS fleet_digest (
            seq     BIGINT PRIMARY KEY,
            made_at TIMESTAMPTZ NOT NULL,
            body    BYTEA NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS fleet_compactor (
            id         INTEGER PRIMARY KEY,
            holder     TEXT NOT NULL,
            expires_at TIMESTAMPTZ NOT NULL)
        """,
        "INSERT INTO fleet_compactor (id, holder, expires_at) VALUES (1, '', now()) ON CONFLICT (id) DO NOTHING",
    ];

    /// <summary>
    /// Removes the servers whose registration expired, with their rooms, and tells the feed: the
    /// compactor's, so one server at a time reads the servers' rows. A claim sweeps only the server of
    /// the name it asks for (see <see cref="RoomPlacement"/>), so a name is free only once every lobby
    /// will hear that its old room is gone.
    /// </summary>
    public const string SweepExpired =
        """
        WITH gone AS (DELETE FROM fleet_servers WHERE expires_at < now() RETURNING server_id, epoch)
        INSERT INTO fleet_changes (kind, server_id, epoch) SELECT 4, server_id, epoch FROM gone
        """;

    // Columns added since the tables were first made, with the defaults rows written without them get.
    private static readonly (string Table, string Column, string Definition)[] Added =
    [
        ("fleet_rooms", "bots", "INTEGER NOT NULL DEFAULT 0"),
        ("fleet_rooms", "status", "BYTEA NOT NULL DEFAULT '\\x'::bytea"),
        ("fleet_changes", "bots", "INTEGER NOT NULL DEFAULT 0"),
        ("fleet_changes", "status", "BYTEA NOT NULL DEFAULT '\\x'::bytea"),
    ];

    public static void Ensure(NpgsqlConnection c)
    {
        // Tables in place: no DDL at all, since even CREATE ... IF NOT EXISTS locks tables that running
        // servers are writing, and a server joining a busy fleet must not stall (or deadlock with) them.
        if (Exists(c))
        {
            AddMissingColumns(c);
            Relayout(c);
            return;
        }
        using var tx = c.BeginTransaction();
        using (var l = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({SchemaLock})", c, tx)) l.ExecuteNonQuery();
        if (Exists(c, tx))
        {
            tx.Commit();
            return;
        }
        foreach (string sql in Statements)
        {
            using var cmd = new NpgsqlCommand(sql, c, tx);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
    }

    /// <summary>
    /// Adds the columns a directory made by an older server lacks. Each in a statement of its own, outside
    /// any transaction: it holds one table's lock for a moment (a column with a constant default is only
    /// noted in the catalogue), so it can wait for the running servers but never deadlock with them.
    /// </summary>
    private static void AddMissingColumns(NpgsqlConnection c)
    {
        foreach (var (table, column, definition) in Added)
        {
            using (var has = new NpgsqlCommand("SELECT EXISTS (SELECT 1 FROM information_schema.columns WHERE table_name = @t AND column_name = @c)", c))
            {
                has.Parameters.AddWithValue("t", table);
                has.Parameters.AddWithValue("c", column);
                if ((bool)has.ExecuteScalar()!) continue;
            }
            using var add = new NpgsqlCommand($"ALTER TABLE {table} ADD COLUMN IF NOT EXISTS {column} {definition}", c);
            add.ExecuteNonQuery();
        }
    }

    // Indexes a directory made by an older server has on columns every heartbeat changes.
    private static readonly string[] Retired = ["fleet_servers_expiry", "fleet_servers_load"];

    /// <summary>
    /// Brings fleet_servers of an older directory to the heap-only layout: its indexes on load and expiry
    /// go, and its pages keep room for new versions. Each a statement of its own, run only when needed, so
    /// a server joining an upgraded fleet runs no DDL; a dropped index waits a moment for running servers.
    /// </summary>
    private static void Relayout(NpgsqlConnection c)
    {
        foreach (string index in Retired)
        {
            using (var has = new NpgsqlCommand("SELECT to_regclass(@i) IS NOT NULL", c))
            {
                has.Parameters.AddWithValue("i", index);
                if (!(bool)has.ExecuteScalar()!) continue;
            }
            using var drop = new NpgsqlCommand($"DROP INDEX IF EXISTS {index}", c);
            drop.ExecuteNonQuery();
        }
        using (var set = new NpgsqlCommand("SELECT coalesce(@o = ANY(reloptions), FALSE) FROM pg_class WHERE oid = 'fleet_servers'::regclass", c))
        {
            set.Parameters.AddWithValue("o", $"fillfactor={ServersFillFactor}");
            if ((bool)set.ExecuteScalar()!) return;
        }
        using var alter = new NpgsqlCommand($"ALTER TABLE fleet_servers SET (fillfactor = {ServersFillFactor})", c);
        alter.ExecuteNonQuery();
    }

    // The last table made and the column the old layout lacks: both there means the whole layout is.
    private static bool Exists(NpgsqlConnection c, NpgsqlTransaction? tx = null)
    {
        using var cmd = new NpgsqlCommand(
            """
            SELECT to_regclass('fleet_compactor') IS NOT NULL
               AND EXISTS (SELECT 1 FROM information_schema.columns WHERE table_name = 'fleet_servers' AND column_name = 'epoch')
            """, c, tx);
        return (bool)cmd.ExecuteScalar()!;
    }
}
