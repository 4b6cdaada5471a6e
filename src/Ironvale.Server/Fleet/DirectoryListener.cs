using System.Diagnostics;
using Ironvale.Protocol;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Ironvale.Server.Fleet;

/// <summary>
/// Keeps one server's copy of the fleet's room list. It reads the whole list once, then follows the
/// change feed from where it left off: one indexed read per poll, one row per compacted interval,
/// however many servers the fleet has. Between polls it takes its turn at compacting the feed. A server
/// that fell behind the feed's oldest row (a long outage) reads the whole list again.
/// </summary>
internal sealed class DirectoryListener
{
    private static readonly TimeSpan CompactorRetry = TimeSpan.FromSeconds(1);

    private readonly NpgsqlDataSource source;
    private readonly DirectoryOptions options;
    private readonly ILogger logger;
    private readonly Action<FleetSnapshot, bool> publish;
    private FleetSnapshot published = FleetSnapshot.Empty;
    private readonly FeedCompactor compactor;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly FleetState state = new();
    private long lastSeq;
    private long fetches;

    public DirectoryListener(NpgsqlDataSource source, DirectoryOptions options, string serverId, ILogger logger, Action<FleetSnapshot, bool> publish)
    {
        this.source = source;
        this.options = options;
        this.logger = logger;
        this.publish = publish;
        compactor = new FeedCompactor(serverId, options);
    }

    public long Fetches => Interlocked.Read(ref fetches);

    /// <summary>Reads the whole list once, on the caller's thread, before <see cref="Run"/> starts.</summary>
    public void FetchAll()
    {
        using var c = source.OpenConnection();
        FullFetch(c);
        Publish();
    }

    public void Run(Func<bool> running)
    {
        NpgsqlConnection? c = null;
        TimeSpan lastPoll = -TimeSpan.FromDays(1), lastCompact = -TimeSpan.FromDays(1);
        while (running())
        {
            try
            {
                c ??= PostgresRoomDirectory.Open(source);
                var now = clock.Elapsed;
                var compactEvery = compactor.Holding ? options.CompactInterval : CompactorRetry;
                if (now - lastCompact >= compactEvery)
                {
                    lastCompact = now;
                    compactor.Run(c, now);
                }
                if (now - lastPoll >= options.PollInterval)
                {
                    lastPoll = now;
                    Poll(c);
                    Publish();
                }
                var next = Min(lastPoll + options.PollInterval, lastCompact + (compactor.Holding ? options.CompactInterval : CompactorRetry));
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
            catch (Exception e) when (PostgresRoomDirectory.IsDatabaseFault(e))
            {
                logger.LogWarning("Room directory listener lost its connection: {Message}", e.Message);
                c?.Dispose();
                c = null;
                for (var until = clock.Elapsed + TimeSpan.FromMilliseconds(500); running() && clock.Elapsed < until;) Thread.Sleep(50);
            }
        }
        c?.Dispose();
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    /// <summary>Hands on the snapshot when anything changed, saying whether a lobby would see it (servers alone only matter to placement).</summary>
    private void Publish()
    {
        bool rooms = state.TakeChanged();
        if (!rooms && ReferenceEquals(published, state.Snapshot)) return;
        published = state.Snapshot;
        publish(published, rooms);
    }

    private void Poll(NpgsqlConnection c)
    {
        while (true)
        {
            using var cmd = new NpgsqlCommand("SELECT seq, body FROM fleet_digest WHERE seq > @last ORDER BY seq LIMIT 50", c);
            cmd.Parameters.AddWithValue("last", lastSeq);
            var rows = new List<(long Seq, byte[] Body)>();
            using (var r = cmd.ExecuteReader())
                while (r.Read()) rows.Add((r.GetInt64(0), (byte[])r[1]));
            Interlocked.Increment(ref fetches);
            foreach (var (seq, body) in rows)
            {
                // Numbers have no gaps: a jump means the rows between were pruned while this server was away.
                if (seq != lastSeq + 1)
                {
                    logger.LogWarning("Fell behind the room directory's feed ({Last} to {Seq}); reading the whole list again", lastSeq, seq);
                    FullFetch(c);
                    return;
                }
                try
                {
                    foreach (var change in FleetDigest.Decode(body)) state.Apply(change);
                }
                catch (ProtocolException e) { logger.LogError("A room directory feed row {Seq} is damaged: {Message}", seq, e.Message); }
                lastSeq = seq;
            }
            if (rows.Count < 50) return;
        }
    }

    private void FullFetch(NpgsqlConnection c)
    {
        using var tx = c.BeginTransaction(System.Data.IsolationLevel.RepeatableRead);
        long seq;
        using (var head = new NpgsqlCommand("SELECT coalesce(max(seq), 0) FROM fleet_digest", c, tx)) seq = (long)head.ExecuteScalar()!;
        var servers = new List<FleetChange>();
        using (var cmd = new NpgsqlCommand("SELECT server_id, epoch, address FROM fleet_servers WHERE expires_at > now()", c, tx))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) servers.Add(new FleetChange(FleetChangeKind.ServerUp, r.GetString(0), r.GetInt64(1), Address: r.GetString(2)));
        var rooms = new List<FleetChange>();
        using (var cmd = new NpgsqlCommand(
            "SELECT name, app_version, players, max_players, is_open, lobby, server_id, epoch, version, claimed_at, bots, status FROM fleet_rooms WHERE live", c, tx))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                rooms.Add(new FleetChange(FleetChangeKind.RoomUp, r.GetString(6), r.GetInt64(7), r.GetString(0), AppVersion: r.GetString(1),
                    Players: r.GetInt32(2), MaxPlayers: r.GetInt32(3), IsOpen: r.GetBoolean(4), Lobby: RoomRows.DecodeLobby((byte[])r[5]),
                    Version: r.GetInt64(8), ClaimedAt: r.GetDateTime(9), Bots: r.GetInt32(10), Status: RoomRows.DecodeStatus((byte[])r[11])));
        tx.Commit();
        Interlocked.Increment(ref fetches);
        state.Reset(servers, rooms);
        lastSeq = seq;
    }
}
