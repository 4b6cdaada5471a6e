using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Ironvale.Server.Accounts;

/// <summary>
/// The store on an SQL database. SQLite and PostgreSQL run the same statements (standard SQL plus
/// ON CONFLICT and RETURNING, which both understand); every value travels as a parameter.
/// Times are Unix milliseconds in BIGINT columns.
/// </summary>
public sealed class SqlAccountStore : IAccountStore
{
    /// <summary>
    /// Every statement can be run again, but IF NOT EXISTS leaves a table that is already there as
    /// it is, so a column added here does not reach an existing database. The primary keys and the
    /// UNIQUE pair on players are what the ON CONFLICT clauses below name; changing one means
    /// changing the other. There are no foreign keys, so the database does not check that a
    /// referenced device or player exists.
    /// </summary>
    private static readonly string[] Schema =
    [
        """
        CREATE TABLE IF NOT EXISTS devices (
            device_id    TEXT PRIMARY KEY,
            secret_hash  TEXT NOT NULL,
            display_name TEXT NOT NULL,
            created_at   BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS auth_codes (
            code_hash  TEXT PRIMARY KEY,
            device_id  TEXT NOT NULL,
            expires_at BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS players (
            player_id    TEXT PRIMARY KEY,
            title_id     TEXT NOT NULL,
            device_id    TEXT NOT NULL,
            created_at   BIGINT NOT NULL,
            data_version BIGINT NOT NULL DEFAULT 0,
            UNIQUE (title_id, device_id))
        """,
        """
        CREATE TABLE IF NOT EXISTS tickets (
            ticket_hash TEXT PRIMARY KEY,
            player_id   TEXT NOT NULL,
            expires_at  BIGINT NOT NULL)
        """,
        """
        CREATE TABLE IF NOT EXISTS user_data (
            player_id    TEXT NOT NULL,
            data_key     TEXT NOT NULL,
            data_value   TEXT NOT NULL,
            last_updated BIGINT NOT NULL,
            PRIMARY KEY (player_id, data_key))
        """,
        "CREATE INDEX IF NOT EXISTS auth_codes_expiry ON auth_codes (expires_at)",
        "CREATE INDEX IF NOT EXISTS tickets_expiry ON tickets (expires_at)",
    ];

    /// <summary>
    /// Gives a new, still closed connection on each call; Open opens it.
    /// </summary>
    private readonly Func<DbConnection> connect;
    private readonly Action release;
    private readonly bool sqlite;

    private SqlAccountStore(Func<DbConnection> connect, Action release, bool sqlite)
    {
        this.connect = connect;
        this.release = release;
        this.sqlite = sqlite;
    }

    /// <summary>A store in an SQLite file, created with its folder when missing.</summary>
    public static SqlAccountStore OpenSqlite(string path)
    {
        // Made absolute first, because a bare file name has an empty directory part, which could
        // not be created.
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null && !Directory.Exists(folder))
        {
            // The overload that takes a Unix mode is not supported on Windows, hence the two
            // branches. A folder that exists already keeps its permissions.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
        {
            // An empty file is an empty database; made here so that it, and the journal files SQLite
            // derives from it, are the owner's only.
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite })) { }
        }
        // Pooling keeps the one-connection-per-call pattern cheap, since disposing a connection
        // returns it to the pool. The timeout is in seconds and also bounds how long a command
        // retries while another connection holds the database lock.
        string cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        // Pools are found by connection string, so a fresh connection that is never opened is
        // enough to name the one to clear. Clearing it closes the idle handles that would
        // otherwise keep the file open.
        var store = new SqlAccountStore(() => new SqliteConnection(cs), () =>
        {
            using var c = new SqliteConnection(cs);
            SqliteConnection.ClearPool(c);
        }, sqlite: true);
        return store;
    }

    /// <summary>A store in a PostgreSQL database that several service nodes may share.</summary>
    public static SqlAccountStore OpenPostgres(string connectionString)
    {
        // The data source owns the connection pool, and the store takes it over: disposing the
        // store disposes the source.
        var source = NpgsqlDataSource.Create(connectionString);
        return new SqlAccountStore(source.CreateConnection, source.Dispose, sqlite: false);
    }

    public void EnsureSchema()
    {
        using var c = Open();
        if (sqlite)
        {
            // WAL lets readers go on while one request writes.
            Execute(c, null, "PRAGMA journal_mode=WAL");
        }
        using var tx = c.BeginTransaction();
        // Instances of the service starting together on one PostgreSQL database would race to create
        // the same tables (CREATE ... IF NOT EXISTS is not safe against that): one at a time.
        if (!sqlite) Execute(c, tx, "SELECT pg_advisory_xact_lock(7251)");
        foreach (var statement in Schema) Execute(c, tx, statement);
        tx.Commit();
    }

    /// <summary>
    /// A taken id makes the insert affect 0 rows instead of raising an error, so of two
    /// registrations racing for one id exactly one sees 1. The existing row, with its secret hash,
    /// stays untouched.
    /// </summary>
    public bool TryAddDevice(DeviceRecord device, DateTimeOffset now)
    {
        using var c = Open();
        return Execute(c, null,
            """
            INSERT INTO devices (device_id, secret_hash, display_name, created_at)
            VALUES (@id, @hash, @name, @now) ON CONFLICT (device_id) DO NOTHING
            """,
            ("@id", device.DeviceId), ("@hash", device.SecretHash), ("@name", device.DisplayName), ("@now", Ms(now))) == 1;
    }

    public DeviceRecord? FindDevice(string deviceId)
    {
        using var c = Open();
        using var cmd = Command(c, null, "SELECT secret_hash, display_name FROM devices WHERE device_id = @id", ("@id", deviceId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new DeviceRecord(deviceId, r.GetString(0), r.GetString(1)) : null;
    }

    public void AddAuthCode(string codeHash, string deviceId, DateTimeOffset expiresAt)
    {
        using var c = Open();
        Execute(c, null, "INSERT INTO auth_codes (code_hash, device_id, expires_at) VALUES (@h, @d, @e)",
            ("@h", codeHash), ("@d", deviceId), ("@e", Ms(expiresAt)));
    }

    /// <summary>
    /// The row goes even when the code has expired, and the caller gets null just as for an unknown
    /// code. A code with expires_at 300000 still works at 299999 and no longer at 300000, the same
    /// boundary PurgeExpired uses.
    /// </summary>
    public string? TakeAuthCode(string codeHash, DateTimeOffset now)
    {
        using var c = Open();
        // One statement: two requests racing with the same code cannot both get it.
        using var cmd = Command(c, null, "DELETE FROM auth_codes WHERE code_hash = @h RETURNING device_id, expires_at", ("@h", codeHash));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        string device = r.GetString(0);
        long expires = r.GetInt64(1);
        return expires > Ms(now) ? device : null;
    }

    public string? FindPlayer(string titleId, string deviceId)
    {
        using var c = Open();
        return Scalar<string>(c, null, "SELECT player_id FROM players WHERE title_id = @t AND device_id = @d",
            ("@t", titleId), ("@d", deviceId));
    }

    /// <summary>
    /// The new id is only a proposal. If two logins race with ids A and B and A is inserted first,
    /// the second insert does nothing and both calls read back A. Only the title and device pair is
    /// covered by the conflict clause; a clash on player_id itself raises an error.
    /// </summary>
    public string AddPlayer(string titleId, string deviceId, string newPlayerId, DateTimeOffset now)
    {
        using var c = Open();
        Execute(c, null,
            """
            INSERT INTO players (player_id, title_id, device_id, created_at)
            VALUES (@p, @t, @d, @now) ON CONFLICT (title_id, device_id) DO NOTHING
            """,
            ("@p", newPlayerId), ("@t", titleId), ("@d", deviceId), ("@now", Ms(now)));
        return Scalar<string>(c, null, "SELECT player_id FROM players WHERE title_id = @t AND device_id = @d",
            ("@t", titleId), ("@d", deviceId)) ?? throw new InvalidOperationException("The player row vanished after its insert.");
    }

    /// <summary>
    /// Only the hash is unique, so a player can hold several tickets at once and a new login leaves
    /// earlier ones valid.
    /// </summary>
    public void AddTicket(string ticketHash, string playerId, DateTimeOffset expiresAt)
    {
        using var c = Open();
        Execute(c, null, "INSERT INTO tickets (ticket_hash, player_id, expires_at) VALUES (@h, @p, @e)",
            ("@h", ticketHash), ("@p", playerId), ("@e", Ms(expiresAt)));
    }

    public string? FindTicketPlayer(string ticketHash, DateTimeOffset now)
    {
        using var c = Open();
        return Scalar<string>(c, null, "SELECT player_id FROM tickets WHERE ticket_hash = @h AND expires_at > @now",
            ("@h", ticketHash), ("@now", Ms(now)));
    }

    public UserData GetUserData(string playerId)
    {
        using var c = Open();
        // The version first: data read after it is as new or newer, so a write conditional on it can
        // only fail needlessly, never overwrite something it did not see.
        long version = Scalar<long>(c, null, "SELECT data_version FROM players WHERE player_id = @p", ("@p", playerId));
        using var cmd = Command(c, null,
            "SELECT data_key, data_value, last_updated FROM user_data WHERE player_id = @p ORDER BY data_key",
            ("@p", playerId));
        using var r = cmd.ExecuteReader();
        var list = new List<UserDataEntry>();
        while (r.Read())
            list.Add(new UserDataEntry(r.GetString(0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2))));
        return new UserData(list, version);
    }

    public (UserDataWriteOutcome Outcome, long DataVersion) UpdateUserData(string playerId, IReadOnlyDictionary<string, string?> changes,
        DateTimeOffset now, int maxKeys, long? expectedVersion = null)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // Raising the version first locks the player row, so concurrent updates of one player queue
        // behind each other: the key count checked below is the one that gets committed, and a
        // conditional write sees the version the one before it left.
        long? raised = expectedVersion is long expected
            ? Scalar<long?>(c, tx, "UPDATE players SET data_version = data_version + 1 WHERE player_id = @p AND data_version = @v RETURNING data_version",
                ("@p", playerId), ("@v", expected))
            : Scalar<long?>(c, tx, "UPDATE players SET data_version = data_version + 1 WHERE player_id = @p RETURNING data_version", ("@p", playerId));
        if (raised is not long version)
        {
            long current = Scalar<long>(c, tx, "SELECT data_version FROM players WHERE player_id = @p", ("@p", playerId));
            tx.Rollback();
            return (UserDataWriteOutcome.Conflict, current);
        }
        long stamp = Ms(now);
        foreach (var (key, value) in changes)
        {
            if (value == null)
                Execute(c, tx, "DELETE FROM user_data WHERE player_id = @p AND data_key = @k", ("@p", playerId), ("@k", key));
            else
                Execute(c, tx,
                    """
                    INSERT INTO user_data (player_id, data_key, data_value, last_updated) VALUES (@p, @k, @v, @t)
                    ON CONFLICT (player_id, data_key) DO UPDATE SET data_value = excluded.data_value, last_updated = excluded.last_updated
                    """,
                    ("@p", playerId), ("@k", key), ("@v", value), ("@t", stamp));
        }
        long count = Scalar<long>(c, tx, "SELECT COUNT(*) FROM user_data WHERE player_id = @p", ("@p", playerId));
        if (count > maxKeys)
        {
            tx.Rollback();
            return (UserDataWriteOutcome.TooManyKeys, version - 1);
        }
        tx.Commit();
        return (UserDataWriteOutcome.Written, version);
    }

    /// <summary>
    /// Only reclaims space, so it may run late or seldom. Each delete commits by itself; if the
    /// second fails, the first still stands.
    /// </summary>
    public void PurgeExpired(DateTimeOffset now)
    {
        using var c = Open();
        Execute(c, null, "DELETE FROM auth_codes WHERE expires_at <= @now", ("@now", Ms(now)));
        Execute(c, null, "DELETE FROM tickets WHERE expires_at <= @now", ("@now", Ms(now)));
    }

    public void Dispose() => release();

    /// <summary>
    /// The caller owns the connection and must dispose it, or it does not return to the pool.
    /// </summary>
    private DbConnection Open()
    {
        var c = connect();
        c.Open();
        return c;
    }

    private static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();

    /// <summary>
    /// A null transaction lets the statement commit by itself; inside a transaction it must be
    /// passed along, since SQLite's provider refuses a command that lacks the connection's pending
    /// one.
    /// </summary>
    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            // Only long is bound as a number. An int would go out as text, so numeric arguments
            // have to be passed as long, as Ms does.
            p.DbType = value is long ? DbType.Int64 : DbType.String;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    private static int Execute(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    private static T? Scalar<T>(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        object? result = cmd.ExecuteScalar();
        if (result == null || result is DBNull) return default;
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T)Convert.ChangeType(result, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
