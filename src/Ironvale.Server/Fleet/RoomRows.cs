using Ironvale.Protocol;
using Npgsql;
using NpgsqlTypes;

namespace Ironvale.Server.Fleet;

/// <summary>
/// A room as a row of the directory: the statements that write one server's room and its change to the
/// feed in one go, and the encodings of what the lobby shows of it (its properties and status, in the
/// protocol's own codec).
/// </summary>
internal static class RoomRows
{
    public static NpgsqlBatchCommand Upsert(FleetRoom room, string serverId, long epoch, long version)
    {
        // A row another server holds is never taken over: the name is that server's, and nothing reaches the feed.
        var cmd = new NpgsqlBatchCommand(
            """
            WITH up AS (
                INSERT INTO fleet_rooms (name, server_id, epoch, app_version, players, max_players, is_open, lobby, live, claimed_at, version, bots, status)
                VALUES (@name, @id, @epoch, @app, @players, @max, @open, @lobby, TRUE, now(), @version, @bots, @status)
                ON CONFLICT (name) DO UPDATE SET epoch = excluded.epoch, app_version = excluded.app_version, players = excluded.players,
                    max_players = excluded.max_players, is_open = excluded.is_open, lobby = excluded.lobby, live = TRUE, version = excluded.version,
                    bots = excluded.bots, status = excluded.status
                WHERE fleet_rooms.server_id = excluded.server_id
                RETURNING claimed_at)
            INSERT INTO fleet_changes (kind, server_id, epoch, name, app_version, players, max_players, is_open, lobby, version, claimed_at, bots, status)
            SELECT 1, @id, @epoch, @name, @app, @players, @max, @open, @lobby, @version, claimed_at, @bots, @status FROM up
            """);
        cmd.Parameters.AddWithValue("name", room.Name);
        cmd.Parameters.AddWithValue("id", serverId);
        cmd.Parameters.AddWithValue("epoch", epoch);
        cmd.Parameters.AddWithValue("app", room.AppVersion);
        cmd.Parameters.AddWithValue("version", version);
        cmd.Parameters.AddWithValue("players", room.PlayerCount);
        cmd.Parameters.AddWithValue("max", room.MaxPlayers);
        cmd.Parameters.AddWithValue("open", room.IsOpen);
        cmd.Parameters.AddWithValue("lobby", NpgsqlDbType.Bytea, EncodeLobby(room.LobbyProperties));
        cmd.Parameters.AddWithValue("bots", room.Bots);
        cmd.Parameters.AddWithValue("status", NpgsqlDbType.Bytea, EncodeStatus(room.Status));
        return cmd;
    }

    public static NpgsqlBatchCommand Withdraw(string name, string serverId, long epoch, long version)
    {
        var cmd = new NpgsqlBatchCommand(
            """
            WITH gone AS (DELETE FROM fleet_rooms WHERE name = @name AND server_id = @id RETURNING live)
            INSERT INTO fleet_changes (kind, server_id, epoch, name, version) SELECT 2, @id, @epoch, @name, @version FROM gone WHERE live
            """);
        cmd.Parameters.AddWithValue("name", name);
        cmd.Parameters.AddWithValue("id", serverId);
        cmd.Parameters.AddWithValue("epoch", epoch);
        cmd.Parameters.AddWithValue("version", version);
        return cmd;
    }

    public static byte[] EncodeStatus(RoomStatus status) => status.Write(new PacketWriter(16)).ToArray();

    /// <summary>A room's status as stored; rows written before there was one (or damaged) say nothing.</summary>
    public static RoomStatus DecodeStatus(byte[] bytes)
    {
        if (bytes.Length == 0) return default;
        try
        {
            var r = new PacketReader(bytes);
            return RoomStatus.Read(ref r);
        }
        catch (ProtocolException) { return default; }
    }

    public static byte[] EncodeLobby(IReadOnlyDictionary<string, object> properties)
    {
        var w = new PacketWriter(64);
        PropertyCodec.Write(w, properties);
        return w.ToArray();
    }

    public static Dictionary<string, object> DecodeLobby(byte[] bytes)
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
