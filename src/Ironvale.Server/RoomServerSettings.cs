namespace Ironvale.Server;

/// <summary>Where and how the room server listens. Read from the settings file, the environment and the command line.</summary>
public sealed class RoomServerSettings
{
    /// <summary>Address to listen on. Loopback unless told otherwise, so a fresh server is not open to the network.</summary>
    public string Bind { get; set; } = "127.0.0.1";

    /// <summary>UDP port for rooms; 0 picks a free one.</summary>
    public int Port { get; set; } = 27015;

    /// <summary>HTTP port for /healthz and /metrics; 0 picks a free one, -1 switches HTTP off.</summary>
    public int HttpPort { get; set; } = 27016;

    /// <summary>HTTP port of the account and player-data service; -1 switches it off.</summary>
    public int AccountPort { get; set; } = Accounts.AccountServiceOptions.DefaultPort;

    /// <summary>Folder of the player database (SQLite) when no PostgreSQL connection is configured.</summary>
    public string DataFolder { get; set; } = DefaultDataFolder();

    /// <summary>$XDG_DATA_HOME/ironvale-server, else ~/.local/share/ironvale-server.</summary>
    public static string DefaultDataFolder()
    {
        string? data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "ironvale-server");
    }

    /// <summary>PostgreSQL connection string for the player data; several servers can then share one database.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>
    /// PostgreSQL connection string of the fleet's room directory. When set, this server registers itself
    /// and its rooms there and its lobby lists the rooms of every server in it; unset, it stands alone.
    /// </summary>
    public string? DirectoryConnectionString { get; set; }

    /// <summary>HOST:PORT at which players reach this server, told to the fleet; by default the bound address and port.</summary>
    public string? PublicAddress { get; set; }

    /// <summary>A client that stays silent this long is considered gone and its objects removed.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Game versions served; empty serves any (rooms of different versions stay apart).</summary>
    public List<string> AppVersions { get; set; } = new();

    public int MaxPeers { get; set; } = 5000;

    /// <summary>Connections one address may hold (bots hosted beside the server connect in-process and are not counted).</summary>
    public int MaxPeersPerAddress { get; set; } = 32;

    public int MaxRooms { get; set; } = 2000;

    /// <summary>Rooms made from one address that may exist at once.</summary>
    public int MaxRoomsPerAddress { get; set; } = 16;

    /// <summary>Bots in all rooms at most, and in the rooms made from one address.</summary>
    public int MaxBots { get; set; } = 160;

    public int MaxBotsPerAddress { get; set; } = 9;

    /// <summary>The key bot hosts elsewhere present for their bots; unset, a fresh one only the bot hosts beside the server know.</summary>
    public string? BotKey { get; set; }

    /// <summary>Seconds a new connection has to say hello.</summary>
    public double HelloTimeoutSeconds { get; set; } = 5;

    /// <summary>Kilobytes of reliable data one client may leave unacknowledged before it is disconnected.</summary>
    public int MaxBacklogKilobytes { get; set; } = 512;

    /// <summary>Open HTTP connections each HTTP listener (health and metrics, accounts) accepts at most.</summary>
    public int MaxHttpConnections { get; set; } = 1000;

    /// <summary>Open HTTP connections one address may hold on each listener.</summary>
    public int MaxHttpConnectionsPerAddress { get; set; } = 32;

    /// <summary>The account service's allowances; each instance keeps its own (see <see cref="Accounts.AccountServiceOptions"/>).</summary>
    public int AccountRequestsPerMinute { get; set; } = 3000;

    public int AccountTicketRequestsPerMinute { get; set; } = 240;

    public int AccountDeviceSignInsPerMinute { get; set; } = 20;

    public int AccountAddressSignInsPerMinute { get; set; } = 60;

    public int AccountAddressRegistrationsPerHour { get; set; } = 20;

    public int AccountRegistrationsPerMinute { get; set; } = 120;

    /// <summary>Secret hashes the account service computes at once; 0 chooses half the processor cores.</summary>
    public int AccountConcurrentHashes { get; set; }

    public double MessagesPerSecond { get; set; } = 300;

    public double MessageBurst { get; set; } = 600;

    /// <summary>UDP sockets sharing the port, each with its own send thread; 0 chooses by processor count.</summary>
    public int SocketShards { get; set; }

    /// <summary>Wake the send threads after every received packet instead of waiting for their next tick: lower latency, more CPU.</summary>
    public bool FlushOnReceive { get; set; } = true;

    /// <summary>Fault simulation of the socket library, for tests: percent of packets lost, and added latency.</summary>
    public int SimulatedLossPercent { get; set; }

    public int SimulatedMinLatencyMs { get; set; }

    public int SimulatedMaxLatencyMs { get; set; }

    internal RoomServiceOptions ToServiceOptions() => WithBotKey(new()
    {
        AppVersions = AppVersions.ToList(),
        MaxPeers = MaxPeers,
        MaxRooms = MaxRooms,
        MaxPeersPerAddress = MaxPeersPerAddress,
        MaxRoomsPerAddress = MaxRoomsPerAddress,
        MaxBots = MaxBots,
        MaxBotsPerAddress = MaxBotsPerAddress,
        HelloTimeout = HelloTimeoutSeconds,
        MaxBacklogKilobytes = MaxBacklogKilobytes,
        MessagesPerSecond = MessagesPerSecond,
        MessageBurst = MessageBurst,
    });

    private RoomServiceOptions WithBotKey(RoomServiceOptions options)
    {
        if (BotKey is { Length: > 0 } key) options.BotKey = key;
        return options;
    }

}
