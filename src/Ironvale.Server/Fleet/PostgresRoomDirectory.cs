using System.Net.Sockets;
using Ironvale.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;

namespace Ironvale.Server.Fleet;

/// <summary>
/// The fleet's directory in PostgreSQL. A writer thread registers this server under a new epoch,
/// renews its lease by heartbeat, answers name claims and writes this server's room changes in
/// batches, each change also into the change feed; a listener thread keeps this server's copy of the
/// fleet's rooms from the feed (see <see cref="DirectoryListener"/>), and takes its turn at compacting
/// the feed when no other server does (see <see cref="FeedCompactor"/>). A lost database is waited out:
/// claims are refused meanwhile, the lease runs out on this server's own clock, and when the database
/// answers again the registration is renewed, or made anew with everything written again.
/// </summary>
public sealed class PostgresRoomDirectory : IRoomDirectory, IDisposable
{
    private readonly DirectoryOptions options;
    private readonly ILogger logger;
    private readonly NpgsqlDataSource source;
    private readonly ClaimQueue claims;
    private readonly object pendingGate = new();
    private readonly Dictionary<string, FleetRoom> latest = new(StringComparer.Ordinal);
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    private readonly AutoResetEvent wake = new(false);
    private readonly ServerLease lease;
    private volatile FleetSnapshot snapshot = FleetSnapshot.Empty;
    private readonly DirectoryListener listener;
    private volatile bool running;
    private NpgsqlConnection? writerConnection;
    private bool registered;
    private volatile bool joined;
    private volatile bool reachable;
    private long epoch;
    private Thread? writer;
    private Thread? listenerThread;
    // Numbers this server's room writes; its one writer commits them in this order.
    private long writeNumber;
    private long writes;
    // Breaks ties among equally loaded servers differently on each server, so that servers whose lists
    // agree do not all send their players to the same one.
    private readonly Random placementTies = new();

    // Start-up tries its steps this many times, resting this long between, before it reports the database unreachable.
    private const int StartAttempts = 3;
    private static readonly TimeSpan StartRetryPause = TimeSpan.FromMilliseconds(250);

    public PostgresRoomDirectory(DirectoryOptions options, ILogger? logger = null)
    {
        this.options = options;
        this.logger = logger ?? NullLogger.Instance;
        lease = new ServerLease(options.Expiry, options.LeaseMargin);
        claims = new ClaimQueue(options.CommandTimeout * 2, this.logger);
        source = NpgsqlDataSource.Create(Bounded(options.ConnectionString, options.CommandTimeout));
        listener = new DirectoryListener(source, options, ServerId, this.logger, (fleet, roomsChanged) =>
        {
            snapshot = fleet;
            if (roomsChanged) Changed?.Invoke();
        });
    }

    /// <summary>
    /// Every directory connection gives up on a statement well inside the lease, and the database ends
    /// a session that left a transaction open (a link that hung mid-transaction) so its locks go too.
    /// </summary>
    private static string Bounded(string connectionString, TimeSpan commandTimeout)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(commandTimeout.TotalSeconds));
        var b = new NpgsqlConnectionStringBuilder(connectionString)
        {
            CommandTimeout = seconds,
            // Opening is not what the lease waits on, and a loaded database takes a while to accept.
            Timeout = OpenTimeoutSeconds,
            // A timed-out statement on a hung link is not worth a cancel request over the same link.
            CancellationTimeout = -1,
        };
        string session = $"-c idle_in_transaction_session_timeout={seconds * 1500} {KeyedReads}";
        b.Options = string.IsNullOrWhiteSpace(b.Options) ? session : b.Options + " " + session;
        return b.ConnectionString;
    }

    /// <summary>
    /// Directory sessions read by key or index wherever a statement has one. The planner would scan
    /// fleet_servers (a few pages) for every heartbeat and claim, and the feed for its head, since for so
    /// small a table a scan is as cheap by its estimate; but every server doing that reads the whole
    /// fleet's rows each second, a cost per server that grows with the fleet. A statement with no index to
    /// go by (the compactor's sweep, a first read of the list) still scans. Scans priced out of reach would
    /// make the planner compile those plans to machine code, which costs more than they do: no compiling.
    /// </summary>
    private const string KeyedReads = "-c enable_seqscan=off -c jit=off";

    /// <summary>
    /// New for each instance, so writeNumber can start from zero: listeners keep the last number
    /// seen per server id.
    /// </summary>
    public string ServerId { get; } = Guid.NewGuid().ToString("N");

    public FleetAddress Address => options.Address;

    public IEnumerable<FleetRoom> Rooms => snapshot.Rooms;

    public int RoomCount => snapshot.Count;

    public FleetRoom? Find(string name) => snapshot.Find(name);

    public bool HoldsLease => lease.Holds;

    public event Action? Changed;

    /// <summary>Rows written (room changes, registrations and heartbeats) since the start.</summary>
    public long Writes => Interlocked.Read(ref writes);

    /// <summary>Reads of the change feed since the start.</summary>
    public long Fetches => listener.Fetches;

    /// <summary>Times this server made a new registration (a new epoch), the first one included.</summary>
    public long Registrations { get; private set; }

    /// <summary>The directory's figures in the metrics page's text format.</summary>
    public string MetricsText() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"""
        # HELP ironvale_fleet_rooms Rooms of the whole fleet in this server's copy of the list.
        # TYPE ironvale_fleet_rooms gauge
        ironvale_fleet_rooms {RoomCount}
        # HELP ironvale_directory_reachable 1 while the room directory answers this server's writes.
        # TYPE ironvale_directory_reachable gauge
        ironvale_directory_reachable {(reachable ? 1 : 0)}
        # HELP ironvale_directory_lease 1 while this server holds its registration by its own clock.
        # TYPE ironvale_directory_lease gauge
        ironvale_directory_lease {(HoldsLease ? 1 : 0)}
        # HELP ironvale_directory_registrations_total Registrations this server made, each under a new epoch (the first one included).
        # TYPE ironvale_directory_registrations_total counter
        ironvale_directory_registrations_total {Registrations}
        # HELP ironvale_directory_writes_total Rows this server wrote to the room directory.
        # TYPE ironvale_directory_writes_total counter
        ironvale_directory_writes_total {Writes}
        # HELP ironvale_directory_fetches_total Reads of the fleet's change feed by this server.
        # TYPE ironvale_directory_fetches_total counter
        ironvale_directory_fetches_total {Fetches}

        """);

    /// <summary>
    /// Creates the tables when missing, registers this server and reads the list; throws when the database
    /// cannot be reached. A busy database that lets one of these steps pass its command timeout is asked
    /// again, a few times, before the server gives up starting.
    /// </summary>
    public void Start()
    {
        if (running) throw new InvalidOperationException("The directory is running already.");
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using (var c = source.OpenConnection()) DirectorySchema.Ensure(c);
                writerConnection = source.OpenConnection();
                Register(writerConnection);
                listener.FetchAll();
                break;
            }
            catch (Exception e) when (attempt < StartAttempts && e is NpgsqlException or TimeoutException)
            {
                logger.LogWarning("The room directory did not answer in time while this server started ({Message}); asking again.", e.Message);
                writerConnection?.Dispose();
                writerConnection = null;
                Thread.Sleep(StartRetryPause);
            }
        }
        reachable = true;
        running = true;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "fleet-directory-writer" };
        listenerThread = new Thread(() => listener.Run(() => running)) { IsBackground = true, Name = "fleet-directory-listener" };
        writer.Start();
        listenerThread.Start();
    }

    public void Claim(string name, string appVersion, Action<RoomClaim> done, FleetAddress? avoid = null)
    {
        claims.Add(new PendingClaim(name, appVersion, done, avoid));
        wake.Set();
    }

    public void Publish(FleetRoom room)
    {
        lock (pendingGate)
        {
            // The newest state replaces one not yet written: three changes within one flush gap
            // become one row.
            latest[room.Name] = room;
            dirty.Add(room.Name);
        }
        wake.Set();
    }

    public void Withdraw(string name)
    {
        lock (pendingGate)
        {
            // Flush takes a dirty name that is missing from latest as a withdrawal. If the room is
            // published again before the flush, just the new state is written.
            latest.Remove(name);
            dirty.Add(name);
        }
        wake.Set();
    }

    // ---- the writer ----

    private void WriteLoop()
    {
        var nextBeat = lease.Now + options.HeartbeatInterval;
        var nextFlush = TimeSpan.Zero;
        bool held = lease.Holds;
        while (running)
        {
            if (held != lease.Holds)
            {
                held = !held;
                if (held) logger.LogInformation("This server holds its directory registration again");
                else logger.LogWarning("This server's hold on its directory registration ran out: no new rooms or players until it renews");
            }
            var wait = nextBeat - lease.Now;
            if (HasDirty() && claims.IsEmpty) wait = TimeSpan.FromTicks(Math.Min(wait.Ticks, (nextFlush - lease.Now).Ticks));
            if (!claims.IsEmpty) wait = TimeSpan.Zero;
            claims.Resting();
            if (wait > TimeSpan.Zero) wake.WaitOne(wait);
            if (!running) break;
            try
            {
                claims.Stepping();
                var c = writerConnection ??= Open(source);
                claims.Stepping();
                if (!registered) Register(c);
                if (lease.Now >= nextBeat)
                {
                    nextBeat = lease.Now + options.HeartbeatInterval;
                    claims.Stepping();
                    Heartbeat(c);
                }
                // A burst of claims is served a flush gap at a time, so that neither the renewal of the
                // lease nor the rooms made meanwhile wait behind it.
                ServeClaims(c, until: lease.Now + options.FlushGap);
                // Changes wait for the next flush a moment, so that a busy server writes them in one
                // transaction instead of one each.
                if (lease.Now >= nextFlush && HasDirty())
                {
                    nextFlush = lease.Now + options.FlushGap;
                    claims.Stepping();
                    Flush(c);
                }
                if (!reachable) logger.LogInformation("Room directory reachable again");
                reachable = true;
            }
            catch (Exception e) when (IsDatabaseFault(e))
            {
                if (reachable) logger.LogWarning("Room directory unreachable: {Message}", e.Message);
                reachable = false;
                writerConnection?.Dispose();
                writerConnection = null;
                claims.RefuseAll();
                claims.Resting();
                for (var until = lease.Now + TimeSpan.FromMilliseconds(500); running && lease.Now < until;) Thread.Sleep(50);
                // The lease is what matters now: renew it as soon as the database answers.
                nextBeat = lease.Now;
            }
        }
    }

    private bool HasDirty()
    {
        lock (pendingGate) return dirty.Count > 0;
    }

    /// <summary>
    /// Opens a directory connection, giving up soon after the open timeout even when the database
    /// client's own timeout does not fire (an open into a link that hangs mid-handshake can wait for ever).
    /// </summary>
    internal static NpgsqlConnection Open(NpgsqlDataSource source)
    {
        using var give = new CancellationTokenSource(TimeSpan.FromSeconds(OpenTimeoutSeconds + 1));
        try { return source.OpenConnectionAsync(give.Token).AsTask().GetAwaiter().GetResult(); }
        catch (OperationCanceledException) when (give.IsCancellationRequested)
        {
            throw new TimeoutException("Opening a connection to the room directory timed out.");
        }
    }

    private const int OpenTimeoutSeconds = 5;

    /// <summary>
    /// Shared with the listener's loop. PostgresException derives from NpgsqlException, so an error
    /// reported by the server also leads to a new connection.
    /// </summary>
    internal static bool IsDatabaseFault(Exception e) => e is NpgsqlException or SocketException or IOException or TimeoutException or InvalidOperationException;

    private (int Rooms, int Load) OwnLoad()
    {
        lock (pendingGate) return (latest.Count, latest.Values.Sum(r => Math.Max(1, r.PlayerCount)));
    }

    /// <summary>
    /// A new epoch: whatever an older registration of this server left is cleared, the feed hears of the
    /// new one (so every lobby drops what the old one listed), and every live room is written again.
    /// </summary>
    private void Register(NpgsqlConnection c)
    {
        var sentAt = lease.Now;
        using var tx = c.BeginTransaction();
        using (var clear = new NpgsqlCommand("DELETE FROM fleet_rooms WHERE server_id = @id AND live", c, tx))
        {
            clear.Parameters.AddWithValue("id", ServerId);
            clear.ExecuteNonQuery();
        }
        using (var cmd = new NpgsqlCommand(
            """
            WITH s AS (
                INSERT INTO fleet_servers (server_id, epoch, address, max_rooms, expires_at)
                VALUES (@id, nextval('fleet_epochs'), @address, @max, now() + @ttl)
                ON CONFLICT (server_id) DO UPDATE SET epoch = excluded.epoch, address = excluded.address,
                    max_rooms = excluded.max_rooms, expires_at = excluded.expires_at
                RETURNING epoch)
            INSERT INTO fleet_changes (kind, server_id, epoch, address) SELECT 3, @id, epoch, @address FROM s RETURNING epoch
            """, c, tx))
        {
            cmd.Parameters.AddWithValue("id", ServerId);
            cmd.Parameters.AddWithValue("address", options.Address.ToString());
            cmd.Parameters.AddWithValue("max", options.MaxRooms);
            cmd.Parameters.AddWithValue("ttl", options.Expiry);
            epoch = (long)cmd.ExecuteScalar()!;
        }
        tx.Commit();
        lease.Renewed(sentAt);
        Interlocked.Increment(ref writes);
        Registrations++;
        registered = true;
        joined = true;
        lock (pendingGate) dirty.UnionWith(latest.Keys);
    }

    // Load and room count for placement: this server's own, plus the names held here for players on their way.
    // Written by the heartbeat only: the servers' rows are read by every claim and renewal, and each
    // update of them leaves a dead row version those reads step over until vacuum, so they are
    // written once a second per server, not at every flush. A claim adds its room at once itself.
    private const string LoadColumns =
        """
        rooms = @rooms + held.n, load = @load + held.n
        FROM (SELECT count(*)::int AS n FROM fleet_rooms WHERE server_id = @id AND NOT live AND claimed_at > now() - @hold) held
        WHERE server_id = @id AND epoch = @epoch
        """;

    private void AddLoad(NpgsqlParameterCollection p)
    {
        var (rooms, load) = OwnLoad();
        p.AddWithValue("rooms", rooms);
        p.AddWithValue("load", load);
        p.AddWithValue("id", ServerId);
        p.AddWithValue("hold", options.ReservationTime);
        p.AddWithValue("epoch", epoch);
    }

    private void Heartbeat(NpgsqlConnection c)
    {
        var sentAt = lease.Now;
        using var renew = new NpgsqlCommand("UPDATE fleet_servers SET expires_at = now() + @ttl, " + LoadColumns, c);
        renew.Parameters.AddWithValue("ttl", options.Expiry);
        AddLoad(renew.Parameters);
        int renewed = renew.ExecuteNonQuery();
        Interlocked.Increment(ref writes);
        if (renewed == 1)
        {
            lease.Renewed(sentAt);
            return;
        }
        logger.LogWarning("This server's directory registration had expired; registering again under a new epoch");
        lease.Lose();
        registered = false;
        Register(c);
    }

    private void Flush(NpgsqlConnection c)
    {
        var changes = new List<(string Name, FleetRoom? Room)>();
        lock (pendingGate)
        {
            foreach (string name in dirty) changes.Add((name, latest.GetValueOrDefault(name)));
            dirty.Clear();
        }
        if (changes.Count == 0) return;
        try
        {
            using var tx = c.BeginTransaction();
            using var batch = new NpgsqlBatch(c, tx);
            foreach (var (name, room) in changes)
                batch.BatchCommands.Add(room == null ? RoomRows.Withdraw(name, ServerId, epoch, ++writeNumber) : RoomRows.Upsert(room, ServerId, epoch, ++writeNumber));
            batch.ExecuteNonQuery();
            tx.Commit();
            Interlocked.Add(ref writes, changes.Count);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.ForeignKeyViolation)
        {
            // The registration was swept while this server was away: a new epoch writes everything again.
            lease.Lose();
            registered = false;
        }
        catch
        {
            lock (pendingGate) foreach (var (name, _) in changes) dirty.Add(name);
            throw;
        }
    }

    private void ServeClaims(NpgsqlConnection c, TimeSpan until)
    {
        while (lease.Now < until && claims.Next() is { } claim)
        {
            // Past the lease another server may be handing out this server's names: nothing new here.
            var answer = lease.Holds
                ? RoomPlacement.Decide(c, ServerId, claim.Name, claim.Version, options, RoomPlacement.Candidates(snapshot, ServerId, placementTies), claim.Avoid)
                : new RoomClaim(RoomClaimOutcome.Unavailable);
            if (answer.Outcome is RoomClaimOutcome.Here or RoomClaimOutcome.Elsewhere) Interlocked.Increment(ref writes);
            claims.Done(claim, answer);
        }
    }

    /// <summary>Stops renewing and, unless the database is gone, takes this server and its rooms out of the directory at once.</summary>
    public void Dispose()
    {
        if (running)
        {
            running = false;
            wake.Set();
            writer?.Join(3000);
            listenerThread?.Join(3000);
        }
        lease.Lose();
        if (joined) Leave();
        writerConnection?.Dispose();
        writerConnection = null;
        claims.RefuseAll();
        claims.Dispose();
        source.Dispose();
                wake.Dispose();
    }

    private void Leave()
    {
        try
        {
            var c = writerConnection ??= source.OpenConnection();
            using var cmd = new NpgsqlCommand(
                """
                WITH gone AS (DELETE FROM fleet_servers WHERE server_id = @id RETURNING epoch)
                INSERT INTO fleet_changes (kind, server_id, epoch) SELECT 4, @id, epoch FROM gone
                """, c);
            cmd.Parameters.AddWithValue("id", ServerId);
            cmd.ExecuteNonQuery();
        }
        catch (Exception e) when (IsDatabaseFault(e)) { logger.LogWarning("Could not leave the room directory: {Message}", e.Message); }
    }
}
