/*
 * Connects callers that must not wait with a database that may be slow or gone. Claim queues a
 * question and Publish or Withdraw marks a room name as changed; both wake the writer thread,
 * which does the SQL on a connection of its own and answers claims through their callbacks. Reads
 * go to the snapshot that the listener thread swaps in. Start must succeed before anything queued
 * is handled: it registers the server and fills the snapshot before it starts the threads. Dispose
 * stops the threads first, then uses the writer's connection itself to leave the fleet.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Ironvale.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using NpgsqlTypes;

namespace Ironvale.Server.Fleet;

/// <summary>
/// The fleet's directory in PostgreSQL. A writer thread registers this server, renews it by heartbeat,
/// answers name claims and writes this server's room changes in batches, each batch with a notification;
/// a listener thread keeps this server's copy of the fleet's rooms (see <see cref="DirectoryListener"/>).
/// A lost database is waited out: claims are refused meanwhile, and everything is written again after.
/// </summary>
public sealed class PostgresRoomDirectory : IRoomDirectory, IDisposable
{
    private readonly DirectoryOptions options;
    private readonly ILogger logger;
    private readonly NpgsqlDataSource source;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Name, string Version, Action<RoomClaim> Done)> claims = new();
    /// <summary>
    /// Guards latest and dirty together, so a name and its room change in one step. It is held for
    /// memory work and not across a database call, because callers may hold the room service's
    /// lock.
    /// </summary>
    private readonly object pendingGate = new();
    /// <summary>
    /// This server's rooms in their newest state. Entries stay after they are written, so that
    /// Register can mark them all for writing again.
    /// </summary>
    private readonly Dictionary<string, FleetRoom> latest = new(StringComparer.Ordinal);
    /// <summary>
    /// Names whose rows must be written. A name here without an entry in latest means the room was
    /// withdrawn.
    /// </summary>
    private readonly HashSet<string> dirty = new(StringComparer.Ordinal);
    /// <summary>
    /// A Set that comes while the writer is busy is kept, so the next wait ends at once. Several
    /// Sets may merge into one, which is enough because a pass drains whatever is queued.
    /// </summary>
    private readonly AutoResetEvent wake = new(false);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Replaced as a whole and immutable, so a reader on any thread sees the old list or the new
    /// one, not a mixture.
    /// </summary>
    private volatile FleetSnapshot snapshot = FleetSnapshot.Empty;
    private readonly DirectoryListener listener;
    private volatile bool running;
    private NpgsqlConnection? writerConnection;
    /// <summary>
    /// Cleared on a database fault, which makes the next pass register before it does anything
    /// else.
    /// </summary>
    private bool registered;
    /// <summary>
    /// Set by the first registration and not cleared by faults: it tells Dispose that there may be
    /// a row to delete.
    /// </summary>
    private volatile bool joined;
    private volatile bool reachable;
    private Thread? writer;
    private Thread? listenerThread;
    // Numbers this server's room writes; its one writer commits them in this order.
    private long writeNumber;
    private long writes;

    public PostgresRoomDirectory(DirectoryOptions options, ILogger? logger = null)
    {
        this.options = options;
        this.logger = logger ?? NullLogger.Instance;
        source = NpgsqlDataSource.Create(options.ConnectionString);
        // Runs on Start's caller during the first fetch and on the listener thread after that. The
        // snapshot is set before Changed is raised, so handlers read the new list.
        listener = new DirectoryListener(source, options, this.logger, fleet =>
        {
            snapshot = fleet;
            Changed?.Invoke();
        });
    }

    /// <summary>
    /// New for each instance, so writeNumber can start from zero: listeners keep the last number
    /// seen per server id.
    /// </summary>
    public string ServerId { get; } = Guid.NewGuid().ToString("N");

    public FleetAddress Address => options.Address;

    public IEnumerable<FleetRoom> Rooms => snapshot.Rooms;

    public int RoomCount => snapshot.Count;

    public FleetRoom? Find(string name) => snapshot.Find(name);

    public event Action? Changed;

    /// <summary>Rows written (room changes, registrations and heartbeats) since the start.</summary>
    public long Writes => Interlocked.Read(ref writes);

    /// <summary>The directory's figures in the metrics page's text format.</summary>
    public string MetricsText() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"""
        # HELP ironvale_fleet_rooms Rooms of the whole fleet in this server's copy of the list.
        # TYPE ironvale_fleet_rooms gauge
        ironvale_fleet_rooms {RoomCount}
        # HELP ironvale_directory_reachable 1 while the room directory answers this server's writes.
        # TYPE ironvale_directory_reachable gauge
        ironvale_directory_reachable {(reachable ? 1 : 0)}
        # HELP ironvale_directory_writes_total Rows this server wrote to the room directory.
        # TYPE ironvale_directory_writes_total counter
        ironvale_directory_writes_total {Writes}
        # HELP ironvale_directory_fetches_total Reads of the fleet's list by this server.
        # TYPE ironvale_directory_fetches_total counter
        ironvale_directory_fetches_total {Fetches}

        """);

    /// <summary>Times the fleet's list was fetched since the start.</summary>
    public long Fetches => listener.Fetches;

    /// <summary>Creates the tables when missing, registers this server and fetches the list; throws when the database cannot be reached.</summary>
    public void Start()
    {
        if (running) throw new InvalidOperationException("The directory is running already.");
        using (var c = source.OpenConnection()) DirectorySchema.Ensure(c);
        writerConnection = source.OpenConnection();
        Register(writerConnection);
        reachable = true;
        listener.FetchAll();
        // Set before the threads start, since both loops test it first. If a step above throws, it
        // stays false and Dispose has no threads to wait for.
        running = true;
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "fleet-directory-writer" };
        listenerThread = new Thread(() => listener.Run(() => running)) { IsBackground = true, Name = "fleet-directory-listener" };
        writer.Start();
        listenerThread.Start();
    }

    public void Claim(string name, string appVersion, Action<RoomClaim> done)
    {
        claims.Enqueue((name, appVersion, done));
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
        var nextBeat = clock.Elapsed + options.HeartbeatInterval;
        // Zero lets the first change go out without delay. With a gap of 100 ms, a change at 0 ms
        // is written at once, and those at 20 and 50 ms go together at 100 ms.
        var nextFlush = TimeSpan.Zero;
        while (running)
        {
            var wait = nextBeat - clock.Elapsed;
            // Sleep until the flush or the heartbeat, whichever is sooner: with 800 ms to the beat
            // and 60 ms to the flush, 60 ms. A queued claim needs no shorter wait, because Claim
            // sets the event after it enqueues.
            if (HasDirty() && claims.IsEmpty) wait = TimeSpan.FromTicks(Math.Min(wait.Ticks, (nextFlush - clock.Elapsed).Ticks));
            if (wait > TimeSpan.Zero) wake.WaitOne(wait);
            if (!running) break;
            try
            {
                var c = writerConnection ??= source.OpenConnection();
                // Must come before claims and flushes: room rows reference the server's row, and
                // placement picks among registered servers.
                if (!registered) Register(c);
                ServeClaims(c);
                // Changes wait for the next flush a moment, so that a busy server writes them in one
                // transaction and one notification instead of one each.
                if (clock.Elapsed >= nextFlush && HasDirty())
                {
                    nextFlush = clock.Elapsed + options.FlushGap;
                    Flush(c);
                }
                reachable = true;
                if (clock.Elapsed >= nextBeat)
                {
                    // Counted from now rather than from the time it was due, so a late beat is not
                    // followed by a burst of others.
                    nextBeat = clock.Elapsed + options.HeartbeatInterval;
                    Heartbeat(c);
                }
            }
            catch (Exception e) when (IsDatabaseFault(e))
            {
                // Logged on the change from reachable to unreachable, so a long outage gives one
                // warning rather than one per retry.
                if (reachable) logger.LogWarning("Room directory unreachable: {Message}", e.Message);
                reachable = false;
                writerConnection?.Dispose();
                writerConnection = null;
                registered = false;
                while (claims.TryDequeue(out var claim)) Answer(claim.Done, new RoomClaim(RoomClaimOutcome.Unavailable));
                // Pauses half a second before the next try, in short steps so that Dispose is not
                // kept waiting.
                for (var until = clock.Elapsed + TimeSpan.FromMilliseconds(500); running && clock.Elapsed < until;) Thread.Sleep(50);
            }
        }
    }

    private bool HasDirty()
    {
        lock (pendingGate) return dirty.Count > 0;
    }

    /// <summary>
    /// Shared with the listener's loop. PostgresException derives from NpgsqlException, so an error
    /// reported by the server also leads to a new connection.
    /// </summary>
    internal static bool IsDatabaseFault(Exception e) => e is NpgsqlException or SocketException or IOException or TimeoutException or InvalidOperationException;

    private void Register(NpgsqlConnection c)
    {
        using var cmd = new NpgsqlCommand(
            """
            INSERT INTO fleet_servers (server_id, address, max_rooms, expires_at) VALUES (@id, @address, @max, now() + @ttl)
            ON CONFLICT (server_id) DO UPDATE SET address = excluded.address, max_rooms = excluded.max_rooms, expires_at = excluded.expires_at
            """, c);
        cmd.Parameters.AddWithValue("id", ServerId);
        cmd.Parameters.AddWithValue("address", options.Address.ToString());
        cmd.Parameters.AddWithValue("max", options.MaxRooms);
        cmd.Parameters.AddWithValue("ttl", options.Expiry);
        cmd.ExecuteNonQuery();
        Interlocked.Increment(ref writes);
        // Set after the statement succeeds, so a failed registration is tried again on the next
        // pass.
        registered = true;
        joined = true;
        // Whatever was written before may have expired with the registration: write it all again.
        lock (pendingGate) dirty.UnionWith(latest.Keys);
    }

    private void Heartbeat(NpgsqlConnection c)
    {
        using var batch = new NpgsqlBatch(c);
        // Goes before the sweep: a row that is past its expiry but not yet deleted is renewed here
        // and so survives the next command.
        var renew = new NpgsqlBatchCommand("UPDATE fleet_servers SET expires_at = now() + @ttl WHERE server_id = @id");
        renew.Parameters.AddWithValue("ttl", options.Expiry);
        renew.Parameters.AddWithValue("id", ServerId);
        batch.BatchCommands.Add(renew);
        // Any server may sweep out the expired ones; the lists already leave them out.
        batch.BatchCommands.Add(new NpgsqlBatchCommand("DELETE FROM fleet_servers WHERE expires_at < now()"));
        // A withdrawn row is dated back by one reservation time, so it stays for two more, 20
        // seconds by default. Listeners need that time to fetch it and see the room go.
        var stale = new NpgsqlBatchCommand("DELETE FROM fleet_rooms WHERE NOT live AND claimed_at < now() - @keep");
        stale.Parameters.AddWithValue("keep", options.ReservationTime * 3);
        batch.BatchCommands.Add(stale);
        batch.ExecuteNonQuery();
        Interlocked.Increment(ref writes);
        // No row matched: another server swept this one out, and its rooms went by cascade.
        // Register marks them all dirty, and the flush writes them without waiting for the gap.
        if (renew.RecordsAffected == 0)
        {
            logger.LogWarning("This server's directory registration had expired; registering again");
            Register(c);
            Flush(c);
        }
        // Index 1 is the sweep of expired servers, so this depends on the order of the Add calls
        // above.
        if (batch.BatchCommands[1].RecordsAffected > 0) Notify(c);
    }

    private void Notify(NpgsqlConnection c)
    {
        using var cmd = new NpgsqlCommand("SELECT pg_notify(@channel, @id)", c);
        cmd.Parameters.AddWithValue("channel", DirectorySchema.Channel);
        cmd.Parameters.AddWithValue("id", ServerId);
        cmd.ExecuteNonQuery();
    }

    private void Flush(NpgsqlConnection c)
    {
        // Copies the changes under the lock and writes them after releasing it. Whatever is
        // published meanwhile is marked dirty again and goes with the next flush.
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
            foreach (var (name, room) in changes) batch.BatchCommands.Add(room == null ? WithdrawRoom(name) : UpsertRoom(room));
            // Part of the transaction: PostgreSQL delivers a notification at commit, so a listener
            // that reacts to it finds the rows.
            var notify = new NpgsqlBatchCommand("SELECT pg_notify(@channel, @id)");
            notify.Parameters.AddWithValue("channel", DirectorySchema.Channel);
            notify.Parameters.AddWithValue("id", ServerId);
            batch.BatchCommands.Add(notify);
            batch.ExecuteNonQuery();
            tx.Commit();
            Interlocked.Add(ref writes, changes.Count);
        }
        catch
        {
            // Puts back names, not rooms, so the retry writes the newest state. Numbers used by
            // the failed try leave a gap, which is harmless because listeners ask for anything
            // above the last one seen.
            lock (pendingGate) foreach (var (name, _) in changes) dirty.Add(name);
            throw;
        }
    }

    /// <summary>
    /// The update leaves claimed_at alone, so a room keeps the time of its claim, which decides its
    /// place in the fleet's list.
    /// </summary>
    private NpgsqlBatchCommand UpsertRoom(FleetRoom room)
    {
        // A row another server holds is never taken over: the name is that server's.
        var cmd = new NpgsqlBatchCommand(
            """
            INSERT INTO fleet_rooms (name, server_id, app_version, players, max_players, is_open, lobby, live, claimed_at, version)
            VALUES (@name, @id, @app, @players, @max, @open, @lobby, TRUE, now(), @version)
            ON CONFLICT (name) DO UPDATE SET app_version = excluded.app_version, players = excluded.players,
                max_players = excluded.max_players, is_open = excluded.is_open, lobby = excluded.lobby, live = TRUE, version = excluded.version
            WHERE fleet_rooms.server_id = excluded.server_id
            """);
        cmd.Parameters.AddWithValue("name", room.Name);
        cmd.Parameters.AddWithValue("id", ServerId);
        cmd.Parameters.AddWithValue("app", room.AppVersion);
        // The first number is 1, above the 0 of a reservation. A listener that has seen 6 gets 7,
        // 8 and 9 in one fetch.
        cmd.Parameters.AddWithValue("version", ++writeNumber);
        cmd.Parameters.AddWithValue("players", room.PlayerCount);
        cmd.Parameters.AddWithValue("max", room.MaxPlayers);
        cmd.Parameters.AddWithValue("open", room.IsOpen);
        cmd.Parameters.AddWithValue("lobby", NpgsqlDbType.Bytea, DirectoryListener.EncodeLobby(room.LobbyProperties));
        return cmd;
    }

    private NpgsqlBatchCommand WithdrawRoom(string name)
    {
        // Left as a lapsed reservation, numbered like any write, so that every listener sees it go.
        var cmd = new NpgsqlBatchCommand(
            "UPDATE fleet_rooms SET live = FALSE, claimed_at = now() - @hold, version = @version WHERE name = @name AND server_id = @id");
        // With a hold of 10 seconds the row looks exactly 10 seconds old. Decide's freshness test
        // is a strict comparison, so the name can be claimed again at once.
        cmd.Parameters.AddWithValue("hold", options.ReservationTime);
        cmd.Parameters.AddWithValue("version", ++writeNumber);
        cmd.Parameters.AddWithValue("name", name);
        cmd.Parameters.AddWithValue("id", ServerId);
        return cmd;
    }

    private void ServeClaims(NpgsqlConnection c)
    {
        while (claims.TryPeek(out var claim))
        {
            var answer = Decide(c, claim.Name, claim.Version);
            // Removed only after Decide returns. If it throws, the claim is still queued, and
            // WriteLoop's handler answers it as unavailable.
            claims.TryDequeue(out _);
            Answer(claim.Done, answer);
        }
    }

    private void Answer(Action<RoomClaim> done, RoomClaim claim)
    {
        // Exceptions of the callback stop here; otherwise WriteLoop could take an
        // InvalidOperationException from it for a database fault and drop a working connection.
        try { done(claim); }
        catch (Exception e) { logger.LogError(e, "Handling a room claim failed"); }
    }

    /// <summary>
    /// One transaction: a name that is live, or freshly held for another server, is taken; one freshly
    /// held for this server (a player sent here by another) is this server's; any other goes to the
    /// least loaded server that has space, this one first among equals. Load is players, a room that is
    /// still empty (a reservation) counting as one.
    /// </summary>
    private RoomClaim Decide(NpgsqlConnection c, string name, string version)
    {
        // PostgreSQL's now() stands still within a transaction, so the expiry and freshness tests
        // below all use the same moment.
        using var tx = c.BeginTransaction();
        // The rooms of a server that stopped renewing are free names, even before a heartbeat sweeps them.
        using (var sweep = new NpgsqlCommand("DELETE FROM fleet_servers WHERE expires_at < now()", c, tx)) sweep.ExecuteNonQuery();
        // FOR UPDATE makes rival claims of an existing row wait their turn. A name without a row
        // cannot be locked, which is why the insert below checks again.
        using (var existing = new NpgsqlCommand(
            "SELECT server_id, live, claimed_at > now() - @hold FROM fleet_rooms WHERE name = @name FOR UPDATE", c, tx))
        {
            existing.Parameters.AddWithValue("name", name);
            existing.Parameters.AddWithValue("hold", options.ReservationTime);
            using var r = existing.ExecuteReader();
            if (r.Read())
            {
                string holder = r.GetString(0);
                bool live = r.GetBoolean(1), fresh = r.GetBoolean(2);
                r.Close();
                // With a hold of 10 seconds, a reservation 4 seconds old is taken if it is another
                // server's and granted if it is this one's; one 12 seconds old is placed anew. A
                // live room is taken whoever holds it.
                if (live || (fresh && holder != ServerId)) return Finish(tx, RoomClaimOutcome.Taken);
                if (fresh) return Finish(tx, RoomClaimOutcome.Here);
            }
        }

        string target;
        FleetAddress address;
        // Rooms with 0, 3 and 5 players make a load of 1 + 3 + 5 = 9. The filter is needed because
        // greatest ignores NULL and would give a server without rooms a load of 1. Reservations
        // count towards max_rooms too, so players on their way use up space.
        using (var pick = new NpgsqlCommand(
            """
            SELECT s.server_id, s.address FROM fleet_servers s LEFT JOIN fleet_rooms r ON r.server_id = s.server_id
            WHERE s.expires_at > now()
            GROUP BY s.server_id
            HAVING count(r.name) < s.max_rooms
            ORDER BY coalesce(sum(greatest(r.players, 1)) FILTER (WHERE r.name IS NOT NULL), 0), s.server_id = @id DESC, random()
            LIMIT 1
            """, c, tx))
        {
            pick.Parameters.AddWithValue("id", ServerId);
            using var r = pick.ExecuteReader();
            if (!r.Read()) { r.Close(); return Finish(tx, RoomClaimOutcome.Full); }
            target = r.GetString(0);
            if (!FleetAddress.TryParse(r.GetString(1), out address)) { r.Close(); return Finish(tx, RoomClaimOutcome.Unavailable); }
        }

        // If two servers claim a new name at once, the second insert waits for the first to
        // commit, then finds a fresh row and changes nothing. Version goes back to 0 because the
        // old number belonged to the former holder's count.
        using (var hold = new NpgsqlCommand(
            """
            INSERT INTO fleet_rooms (name, server_id, app_version, players, max_players, is_open, lobby, live, claimed_at, version)
            VALUES (@name, @target, @version, 0, 0, FALSE, '\x'::bytea, FALSE, now(), 0)
            ON CONFLICT (name) DO UPDATE SET server_id = excluded.server_id, app_version = excluded.app_version, claimed_at = now(), version = 0
            WHERE NOT fleet_rooms.live AND fleet_rooms.claimed_at <= now() - @hold
            RETURNING 1
            """, c, tx))
        {
            hold.Parameters.AddWithValue("name", name);
            hold.Parameters.AddWithValue("target", target);
            hold.Parameters.AddWithValue("version", version);
            hold.Parameters.AddWithValue("hold", options.ReservationTime);
            // Nothing returned: another server's claim of the same name committed first.
            if (hold.ExecuteScalar() == null) return Finish(tx, RoomClaimOutcome.Taken);
        }
        // Committed before the answer is given, so the reservation is in place when the player is
        // sent to the target.
        tx.Commit();
        Interlocked.Increment(ref writes);
        return target == ServerId ? new RoomClaim(RoomClaimOutcome.Here) : new RoomClaim(RoomClaimOutcome.Elsewhere, address);
    }

    private static RoomClaim Finish(NpgsqlTransaction tx, RoomClaimOutcome outcome)
    {
        // Commits on refusals too, which keeps the sweep of expired servers and releases the row
        // lock.
        tx.Commit();
        return new RoomClaim(outcome);
    }

    /// <summary>Stops renewing and, unless the database is gone, takes this server and its rooms out of the directory at once.</summary>
    public void Dispose()
    {
        if (running)
        {
            // Cleared before the wake, so that the writer sees it when its wait ends. The joins
            // are limited to three seconds each, so a slow database call cannot hold up shutdown
            // for long.
            running = false;
            wake.Set();
            writer?.Join(3000);
            listenerThread?.Join(3000);
        }
        if (joined) Leave();
        writerConnection?.Dispose();
        writerConnection = null;
        while (claims.TryDequeue(out var claim)) Answer(claim.Done, new RoomClaim(RoomClaimOutcome.Unavailable));
        source.Dispose();
        wake.Dispose();
    }

    private void Leave()
    {
        try
        {
            // Opens a new connection if the last fault dropped the writer's. Deleting the server's
            // row removes its rooms by cascade; if that fails, the registration runs out by itself
            // after the expiry time.
            var c = writerConnection ??= source.OpenConnection();
            using var cmd = new NpgsqlCommand("DELETE FROM fleet_servers WHERE server_id = @id", c);
            cmd.Parameters.AddWithValue("id", ServerId);
            cmd.ExecuteNonQuery();
            Notify(c);
        }
        catch (Exception e) when (IsDatabaseFault(e)) { logger.LogWarning("Could not leave the room directory: {Message}", e.Message); }
    }
}
