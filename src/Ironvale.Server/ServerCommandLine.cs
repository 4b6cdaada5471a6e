using Microsoft.Extensions.Configuration;

namespace Ironvale.Server;

/// <summary>
/// Builds the server settings from, in rising precedence: defaults, the JSON settings file,
/// IRONVALE_* environment variables and the command line.
/// </summary>
public static class ServerCommandLine
{
    private static readonly (string Switch, string Key, string Env, string Help)[] Options =
    {
        ("--bind", "Bind", "IRONVALE_BIND", "address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)"),
        ("--port", "Port", "IRONVALE_PORT", "UDP port for rooms (default 27015; 0 picks a free one)"),
        ("--http-port", "HttpPort", "IRONVALE_HTTP_PORT", "HTTP port for /healthz and /metrics (default 27016; -1 switches HTTP off)"),
        ("--account-port", "AccountPort", "IRONVALE_ACCOUNT_PORT", "HTTP port of the account and player-data service (default 27017; -1 switches it off)"),
        ("--data", "DataFolder", "IRONVALE_DATA", "folder of the player database when SQLite is used (default $XDG_DATA_HOME/ironvale-server)"),
        ("--postgres", "PostgresConnectionString", "IRONVALE_POSTGRES_CONNECTION", "PostgreSQL connection string for player data (prefer the environment: a command line is visible to other users)"),
        ("--directory", "DirectoryConnectionString", "IRONVALE_DIRECTORY", "PostgreSQL connection string of the fleet's room directory (unset: this server stands alone)"),
        ("--public-address", "PublicAddress", "IRONVALE_PUBLIC_ADDRESS", "HOST:PORT players use to reach this server, told to the fleet (default: the bound address and port)"),
        ("--disconnect-timeout-ms", "DisconnectTimeoutMs", "IRONVALE_DISCONNECT_TIMEOUT_MS", "silence after which a client counts as gone (default 5000)"),
        ("--app-version", "AppVersions:0", "IRONVALE_APP_VERSION", "the only game version served (default: any, rooms kept apart by version)"),
        ("--max-peers", "MaxPeers", "IRONVALE_MAX_PEERS", "connections accepted at most (default 5000)"),
        ("--max-peers-per-address", "MaxPeersPerAddress", "IRONVALE_MAX_PEERS_PER_ADDRESS", "connections one address may hold (default 32; bots hosted in-process are not counted)"),
        ("--max-rooms", "MaxRooms", "IRONVALE_MAX_ROOMS", "rooms at most (default 2000)"),
        ("--max-rooms-per-address", "MaxRoomsPerAddress", "IRONVALE_MAX_ROOMS_PER_ADDRESS", "rooms made from one address that may exist at once (default 16)"),
        ("--max-bots", "MaxBots", "IRONVALE_MAX_BOTS", "bots in all rooms at most; a bot comes only to a room whose creator asked for bots (default 160)"),
        ("--max-bots-per-address", "MaxBotsPerAddress", "IRONVALE_MAX_BOTS_PER_ADDRESS", "bots in the rooms made from one address (default 9)"),
        ("--bot-key", "BotKey", "IRONVALE_BOT_KEY", "key bot hosts elsewhere present for their bots (default: a fresh one, known only to bots hosted beside the server; prefer the environment)"),
        ("--hello-timeout", "HelloTimeoutSeconds", "IRONVALE_HELLO_TIMEOUT", "seconds a new connection has to say hello before it is dropped (default 5)"),
        ("--max-backlog-kb", "MaxBacklogKilobytes", "IRONVALE_MAX_BACKLOG_KB", "kilobytes one client may leave unacknowledged before it is dropped (default 512)"),
        ("--max-http-connections", "MaxHttpConnections", "IRONVALE_MAX_HTTP_CONNECTIONS", "open connections each HTTP listener accepts (default 1000)"),
        ("--max-http-connections-per-address", "MaxHttpConnectionsPerAddress", "IRONVALE_MAX_HTTP_CONNECTIONS_PER_ADDRESS", "open HTTP connections per address and listener (default 32)"),
        ("--account-requests-per-minute", "AccountRequestsPerMinute", "IRONVALE_ACCOUNT_REQUESTS_PER_MINUTE", "account-service requests one address may make a minute (default 3000)"),
        ("--account-ticket-requests-per-minute", "AccountTicketRequestsPerMinute", "IRONVALE_ACCOUNT_TICKET_REQUESTS_PER_MINUTE", "account-service requests one session ticket may make a minute (default 240)"),
        ("--account-device-sign-ins-per-minute", "AccountDeviceSignInsPerMinute", "IRONVALE_ACCOUNT_DEVICE_SIGN_INS_PER_MINUTE", "sign-in attempts for one device a minute (default 20)"),
        ("--account-address-sign-ins-per-minute", "AccountAddressSignInsPerMinute", "IRONVALE_ACCOUNT_ADDRESS_SIGN_INS_PER_MINUTE", "sign-in attempts from one address a minute, each a slow hash (default 60)"),
        ("--account-address-registrations-per-hour", "AccountAddressRegistrationsPerHour", "IRONVALE_ACCOUNT_ADDRESS_REGISTRATIONS_PER_HOUR", "new device accounts one address may make an hour (default 20)"),
        ("--account-registrations-per-minute", "AccountRegistrationsPerMinute", "IRONVALE_ACCOUNT_REGISTRATIONS_PER_MINUTE", "new device accounts this instance makes a minute, from all addresses (default 120)"),
        ("--account-concurrent-hashes", "AccountConcurrentHashes", "IRONVALE_ACCOUNT_CONCURRENT_HASHES", "secret hashes computed at once; more are answered busy at once (default: half the cores)"),
        ("--messages-per-second", "MessagesPerSecond", "IRONVALE_MESSAGES_PER_SECOND", "sustained messages a client may send per second (default 300)"),
        ("--socket-shards", "SocketShards", "IRONVALE_SOCKET_SHARDS", "UDP sockets sharing the port, one send thread each (default: by processor count)"),
        ("--flush-on-receive", "FlushOnReceive", "IRONVALE_FLUSH_ON_RECEIVE", "wake the send threads after every received packet (default true)"),
        ("--config", "", "IRONVALE_CONFIG", "JSON settings file (default ironvale-server.json beside the program or in the working folder)"),
    };

    /// <summary>
    /// Looked for only when neither --config nor IRONVALE_CONFIG names a file.
    /// </summary>
    public const string SettingsFileName = "ironvale-server.json";

    /// <summary>
    /// A program that wraps the server passes its own name and extra switches to have them listed
    /// here. Load does not know those switches, so such a program must take them out of the
    /// arguments before calling it.
    /// </summary>
    public static string HelpText(string program = "ironvale-server", IReadOnlyList<(string Switch, string Help)>? extraOptions = null)
    {
        var lines = new List<string>
        {
            $"{program}: the Ironvale room server (UDP rooms, HTTP health check and metrics) and the account and player-data service (HTTP).",
            "",
            $"Usage: {program} [options]",
            "",
            "Options (each also settable by the environment variable shown, or by its key in the JSON settings file):",
        };
        // The widths pad but never cut: "--port" gets 30 spaces to fill 36, while a longer switch
        // such as --account-address-registrations-per-hour (40 characters) pushes the rest of its
        // line to the right.
        foreach (var o in Options)
            lines.Add($"  {o.Switch,-36} {o.Env,-44} {o.Help}");
        // Extra options have no environment variable, so that column is left blank to keep the
        // help texts aligned.
        foreach (var (name, help) in extraOptions ?? [])
            lines.Add($"  {name,-36} {"",-44} {help}");
        // Written by hand because --help takes no value, while Load demands one for every row of
        // the table.
        lines.Add($"  {"--help",-36} {"",-44} show this text");
        lines.Add("");
        lines.Add("Precedence: command line over environment over settings file over defaults.");
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>Parses the settings; throws <see cref="ArgumentException"/> with a message for people on bad input.</summary>
    public static RoomServerSettings Load(string[] args, IDictionary<string, string?>? environment = null, string? baseDirectory = null)
    {
        environment ??= Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value);

        var known = Options.ToDictionary(o => o.Switch, o => o.Key);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string name = a.Contains('=') ? a[..a.IndexOf('=')] : a;
            if (!known.ContainsKey(name)) throw new ArgumentException($"Unknown option '{a}'. See --help.");
            if (!a.Contains('='))
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"Option '{a}' needs a value.");
                i++;
            }
        }

        string? configPath = Value(args, "--config") ?? Get(environment, "IRONVALE_CONFIG");
        if (configPath != null && !File.Exists(configPath)) throw new ArgumentException($"Settings file '{configPath}' not found.");
        configPath ??= new[] { Path.Combine(baseDirectory ?? AppContext.BaseDirectory, SettingsFileName), Path.Combine(Directory.GetCurrentDirectory(), SettingsFileName) }
            .FirstOrDefault(File.Exists);

        var builder = new ConfigurationBuilder();
        if (configPath != null) builder.AddJsonFile(Path.GetFullPath(configPath), optional: false, reloadOnChange: false);
        var fromEnv = new Dictionary<string, string?>();
        foreach (var o in Options)
            if (o.Key.Length > 0 && Get(environment, o.Env) is string v) fromEnv[o.Key] = v;
        builder.AddInMemoryCollection(fromEnv);
        builder.AddCommandLine(args.Where((a, i) => true).ToArray(),
            Options.Where(o => o.Key.Length > 0).ToDictionary(o => o.Switch, o => o.Key));

        var config = builder.Build();
        var settings = new RoomServerSettings();
        try { config.Bind(settings); }
        catch (InvalidOperationException e) { throw new ArgumentException($"Bad setting: {e.InnerException?.Message ?? e.Message}"); }

        if (!System.Net.IPAddress.TryParse(settings.Bind, out _)) throw new ArgumentException($"'{settings.Bind}' is not an IP address.");
        if (settings.Port is < 0 or > 65535) throw new ArgumentException($"UDP port {settings.Port} is out of range.");
        if (settings.HttpPort is < -1 or > 65535) throw new ArgumentException($"HTTP port {settings.HttpPort} is out of range.");
        if (settings.AccountPort is < -1 or > 65535) throw new ArgumentException($"Account service port {settings.AccountPort} is out of range.");
        if (settings.PublicAddress is { Length: > 0 } pub && !Fleet.FleetAddress.TryParse(pub, out _))
            throw new ArgumentException($"Public address '{pub}' is not HOST:PORT.");
        if (settings.DirectoryConnectionString is { Length: > 0 } && settings.PublicAddress is not { Length: > 0 }
            && System.Net.IPAddress.Parse(settings.Bind) is var any && (any.Equals(System.Net.IPAddress.Any) || any.Equals(System.Net.IPAddress.IPv6Any)))
            throw new ArgumentException("A server of a fleet that listens on every interface needs --public-address: players must be told where it is.");
        if (settings.DisconnectTimeoutMs < 500) throw new ArgumentException("The disconnect timeout must be at least 500 ms.");
        foreach (var (name, value) in new (string, double)[]
                 {
                     ("--max-peers", settings.MaxPeers), ("--max-peers-per-address", settings.MaxPeersPerAddress), ("--max-rooms", settings.MaxRooms),
                     ("--max-rooms-per-address", settings.MaxRoomsPerAddress), ("--max-bots-per-address", settings.MaxBotsPerAddress), ("--hello-timeout", settings.HelloTimeoutSeconds), ("--max-backlog-kb", settings.MaxBacklogKilobytes),
                     ("--max-http-connections", settings.MaxHttpConnections), ("--max-http-connections-per-address", settings.MaxHttpConnectionsPerAddress),
                     ("--account-requests-per-minute", settings.AccountRequestsPerMinute), ("--account-ticket-requests-per-minute", settings.AccountTicketRequestsPerMinute),
                     ("--account-device-sign-ins-per-minute", settings.AccountDeviceSignInsPerMinute), ("--account-address-sign-ins-per-minute", settings.AccountAddressSignInsPerMinute),
                     ("--account-address-registrations-per-hour", settings.AccountAddressRegistrationsPerHour), ("--account-registrations-per-minute", settings.AccountRegistrationsPerMinute),
                 })
            if (!(value > 0)) throw new ArgumentException($"{name} must be above 0.");
        if (settings.MaxBots < 0) throw new ArgumentException("--max-bots must be 0 (no bots) or more.");
        if (settings.AccountConcurrentHashes < 0) throw new ArgumentException("--account-concurrent-hashes must be 0 (by processor count) or more.");
        return settings;
    }

    /// <summary>
    /// Looks at every argument, so help is shown even when the rest of the line would not pass
    /// Load.
    /// </summary>
    public static bool WantsHelp(string[] args) => args.Any(a => a is "--help" or "-h" or "-?");

    /// <summary>
    /// Treats an empty variable like a missing one, so null is the only "not set" that callers have
    /// to handle.
    /// </summary>
    private static string? Get(IDictionary<string, string?> env, string key) => env.TryGetValue(key, out var v) && !string.IsNullOrEmpty(v) ? v : null;

    /// <summary>
    /// Reads one option straight from the arguments, in either form, before any configuration
    /// exists; the first occurrence wins. Load has already checked that a value follows, and null
    /// means the option is absent.
    /// </summary>
    private static string? Value(string[] args, string name)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == name && i + 1 < args.Length) return args[i + 1];
            // The '=' is part of the comparison, so an option whose name merely begins with this
            // one does not match.
            if (args[i].StartsWith(name + "=", StringComparison.Ordinal)) return args[i][(name.Length + 1)..];
        }
        return null;
    }
}
