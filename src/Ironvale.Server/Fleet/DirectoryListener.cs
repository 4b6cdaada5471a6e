using System.Diagnostics;
using Ironvale.Protocol;
using Microsoft.Extensions.Logging;
using Npgsql;
using NpgsqlTypes;

namespace Ironvale.Server.Fleet;

/// <summary>
/// Keeps one server's copy of the fleet's room list. Each server numbers its own room writes, and its
/// one writer commits them in order, so a notification from a server is answered by fetching only that
/// server's rows above the number last seen: the cost of a change is a row per listener, not the whole
/// list. The live servers are read every refresh interval; the rooms of one that expired are dropped
/// here at once, before any sweep deletes them. A full fetch now and then mends whatever a missed
/// notification or a reused name left behind.
/// </summary>
internal sealed class DirectoryListener
{
    private static readonly TimeSpan FullFetchInterval = TimeSpan.FromSeconds(10);

    private readonly NpgsqlDataSource source;
    private readonly DirectoryOptions options;
    private readonly ILogger logger;
    private readonly Action<FleetSnapshot> publish;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Dictionary<string, FleetAddress> servers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> seen = new(StringComparer.Ordinal);
    private FleetSnapshot rooms = FleetSnapshot.Empty;
    private readonly HashSet<string> notified = new(StringComparer.Ordinal);
    private bool changed;
    private long fetches;

    public DirectoryListener(NpgsqlDataSource source, DirectoryOptions options, ILogger logger, Action<FleetSnapshot> publish)
    {
        this.source = source;
        this.options = options;
        this.logger = logger;
        this.publish = publish;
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
        TimeSpan lastPoll = clock.Elapsed, lastFetch = TimeSpan.Zero, lastFull = clock.Elapsed;
        while (running())
        {
            try
            {
                if (c == null)
                {
                    c = source.OpenConnection();
                    // This server's own rows too: they give its rooms their place in the fleet's order.
                    c.Notification += (_, e) => notified.Add(e.Payload);
                    using (var listen = new NpgsqlCommand($"LISTEN {DirectorySchema.Channel}", c)) listen.ExecuteNonQuery();
                    // Whatever happened while nobody listened.
                    FullFetch(c);
                    lastFull = lastPoll = clock.Elapsed;
                }
                var untilPoll = lastPoll + options.RefreshInterval - clock.Elapsed;
                if (notified.Count == 0 && untilPoll > TimeSpan.Zero) c.Wait((int)Math.Clamp(untilPoll.TotalMilliseconds, 1, 250));
                if (!running()) break;
                if (clock.Elapsed - lastFull >= FullFetchInterval)
                {
                    FullFetch(c);
                    lastFull = lastPoll = clock.Elapsed;
                }
                else if (clock.Elapsed - lastPoll >= options.RefreshInterval)
                {
                    PollServers(c);
                    lastPoll = clock.Elapsed;
                }
                if (notified.Count > 0)
                {
                    var gap = lastFetch + options.MinFetchGap - clock.Elapsed;
                    if (gap > TimeSpan.Zero) Thread.Sleep(gap);
                    lastFetch = clock.Elapsed;
                    FetchChanges(c);
                }
                Publish();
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

    private void Publish()
    {
        if (!changed) return;
        changed = false;
        publish(rooms);
    }

    private void PollServers(NpgsqlConnection c)
    {
        var live = new Dictionary<string, FleetAddress>(StringComparer.Ordinal);
        using (var cmd = new NpgsqlCommand("SELECT server_id, address FROM fleet_servers WHERE expires_at > now()", c))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                if (FleetAddress.TryParse(r.GetString(1), out var address)) live[r.GetString(0)] = address;
        Interlocked.Increment(ref fetches);
        foreach (var gone in servers.Keys.Where(id => !live.ContainsKey(id)).ToList())
        {
            servers.Remove(gone);
            seen.Remove(gone);
            foreach (var room in rooms.Rooms.Where(r => r.ServerId == gone).ToList()) rooms = rooms.Without(room.Name);
            changed = true;
        }
        foreach (var (id, address) in live)
        {
            if (servers.TryAdd(id, address)) notified.Add(id); // a newcomer: fetch its rooms without waiting for it
        }
    }

    private void FetchChanges(NpgsqlConnection c)
    {
        // A server not known yet registered after the last poll: poll now, which adds it to the fetch.
        if (notified.Any(id => !servers.ContainsKey(id))) PollServers(c);
        var ids = notified.Where(servers.ContainsKey).ToArray();
        notified.Clear();
        if (ids.Length == 0) return;
        using var cmd = new NpgsqlCommand(
            $"""
            SELECT {Columns} FROM fleet_rooms r
            JOIN unnest(@ids, @versions) AS t(id, v) ON r.server_id = t.id AND r.version > t.v
            """, c);
        cmd.Parameters.Add(new NpgsqlParameter("ids", NpgsqlDbType.Array | NpgsqlDbType.Text) { Value = ids });
        cmd.Parameters.Add(new NpgsqlParameter("versions", NpgsqlDbType.Array | NpgsqlDbType.Bigint) { Value = ids.Select(id => seen.GetValueOrDefault(id, -1)).ToArray() });
        using var r = cmd.ExecuteReader();
        while (r.Read()) Apply(r);
        Interlocked.Increment(ref fetches);
    }

    private void FullFetch(NpgsqlConnection c)
    {
        PollServers(c);
        notified.Clear();
        var before = rooms;
        bool changedBefore = changed;
        rooms = FleetSnapshot.Empty;
        seen.Clear();
        using (var cmd = new NpgsqlCommand($"SELECT {Columns} FROM fleet_rooms r", c))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) Apply(r);
        Interlocked.Increment(ref fetches);
        changed = changedBefore || before.Count != rooms.Count
            || before.Rooms.Any(old => rooms.Find(old.Name) is not { } now || !FleetRoomComparer.Instance.Equals(now, old));
    }

    private const string Columns = "r.name, r.app_version, r.players, r.max_players, r.is_open, r.lobby, r.server_id, r.live, r.version, r.claimed_at";

    private void Apply(NpgsqlDataReader r)
    {
        string server = r.GetString(6);
        if (!servers.TryGetValue(server, out var address)) return;
        long version = r.GetInt64(8);
        if (version > seen.GetValueOrDefault(server, -1)) seen[server] = version;
        string name = r.GetString(0);
        if (!r.GetBoolean(7))
        {
            // Withdrawn, or a name held for a player on the way: not a room anyone can see.
            if (rooms.Find(name) is { } old && old.ServerId == server)
            {
                rooms = rooms.Without(name);
                changed = true;
            }
            return;
        }
        var room = new FleetRoom(name, r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetBoolean(4), DecodeLobby((byte[])r[5]), server, address);
        bool known = rooms.ByName.TryGetValue(name, out var had);
        if (known && FleetRoomComparer.Instance.Equals(had.Room, room)) return;
        rooms = rooms.With(room, known && had.Room.ServerId == server ? had.ClaimedAt : r.GetDateTime(9));
        changed = true;
    }

    public static byte[] EncodeLobby(IReadOnlyDictionary<string, object> properties)
    {
        var w = new PacketWriter(64);
        PropertyCodec.Write(w, properties);
        return w.ToArray();
    }

    private static Dictionary<string, object> DecodeLobby(byte[] bytes)
    {
        if (bytes.Length == 0) return new Dictionary<string, object>();
        try
        {
            var r = new PacketReader(bytes);
            return PropertyCodec.Read(ref r);
        }
        catch (ProtocolException) { return new Dictionary<string, object>(); }
    }
}
