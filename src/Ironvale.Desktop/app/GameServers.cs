using Ironvale.Platform.Network;
using Ironvale.Server;
using Ironvale.Server.Accounts;

namespace Ironvale.Desktop;

/// <summary>
/// Where this copy of the game finds its room server and its account service, and the servers it runs
/// itself. The ports follow one rule everywhere: rooms on UDP PORT, the health check on HTTP PORT+1 and
/// the account service on HTTP PORT+2 (27015, 27016, 27017 by default), as the standalone server lays
/// them out. With --server HOST[:PORT] both are taken from that host. Without it, a server already
/// answering its health check on loopback is used (another copy of the game, or a standalone server);
/// otherwise both are started inside this process on loopback, with their data in the user's data folder.
/// </summary>
public sealed class GameServers : IDisposable
{
    public const int DefaultPort = 27015;
    public const int HealthOffset = 1;
    public const int AccountOffset = 2;

    private GameServers(string host, int port, RoomServerHost? rooms, AccountServiceHost? accounts)
    {
        RoomHost = host;
        RoomPort = port;
        AccountService = new Uri($"http://{(host.Contains(':') ? $"[{host}]" : host)}:{port + AccountOffset}/");
        EmbeddedRooms = rooms;
        EmbeddedAccounts = accounts;
    }

    public string RoomHost { get; }
    public int RoomPort { get; }
    public Uri AccountService { get; }
    public RoomServerHost? EmbeddedRooms { get; }
    public AccountServiceHost? EmbeddedAccounts { get; }
    public bool Embedded => EmbeddedRooms != null;

    /// <summary>
    /// Connections for the bots this copy runs: straight into the room service when it is embedded here,
    /// over UDP to the room server otherwise.
    /// </summary>
    public Func<IClientTransport> BotTransport()
    {
        if (EmbeddedRooms is { } rooms) return () => new InProcessTransport(rooms.Service, () => rooms.Now);
        string host = RoomHost;
        int port = RoomPort;
        return () => new UdpClientTransport(host, port);
    }

    /// <summary>The account service's port for a room server port (the room port + 2).</summary>
    public static int AccountPortFor(int roomPort) => roomPort + AccountOffset;

    /// <summary>$XDG_DATA_HOME/ironvale, else ~/.local/share/ironvale: where embedded servers keep their database.</summary>
    public static string DataFolder()
    {
        string? data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
            data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "ironvale");
    }

    /// <summary>A running server given on the command line; nothing is started.</summary>
    public static GameServers Remote(ServerAddress server) => new(server.Host, server.Port ?? DefaultPort, null, null);

    /// <summary>
    /// Finds a server on loopback at <paramref name="port"/> or starts one; throws InvalidOperationException
    /// when neither works (the ports are taken by something that is not an Ironvale server).
    /// </summary>
    /// <param name="patience">How long ports held by another copy are waited on (30 s unless given; the caller waits meanwhile).</param>
    public static GameServers Local(int port, Action<string> report, TimeSpan? patience = null)
    {
        const string loopback = "127.0.0.1";
        if (port < 1 || port + AccountOffset > 65535) throw new ArgumentOutOfRangeException(nameof(port), port, "1 to 65533");
        // Where nothing listens the answer is at once; a server that is there may be slow to answer on a busy machine.
        if (HealthCheck(loopback, port + HealthOffset, TimeSpan.FromSeconds(3)))
        {
            report($"Using the server already running on {loopback}:{port}.");
            return new GameServers(loopback, port, null, null);
        }
        // Another copy may hold the ports: one that started at the same moment (on a busy machine its first
        // answer may take seconds) or one whose servers are going away (a server shutting down answers no
        // health check, and its ports come free soon). So wait, for either an answer or free ports.
        var giveUp = DateTime.UtcNow + (patience ?? TimeSpan.FromSeconds(30));
        for (int attempt = 0; ; attempt++)
        {
            if (attempt > 0 && HealthCheck(loopback, port + HealthOffset, TimeSpan.FromSeconds(3)))
            {
                report($"Using the server another copy started on {loopback}:{port}.");
                return new GameServers(loopback, port, null, null);
            }
            try
            {
                var started = StartEmbedded(loopback, port);
                report($"Started the room server on UDP {loopback}:{port} and the account service on http://{loopback}:{port + AccountOffset}/ (data in {DataFolder()}).");
                return started;
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.Net.Sockets.SocketException)
            {
                if (DateTime.UtcNow >= giveUp)
                    throw new InvalidOperationException($"No server answers on {loopback}:{port} and none could be started there: {e.Message.TrimEnd('.')}", e);
            }
            Thread.Sleep(1000);
        }
    }

    private static GameServers StartEmbedded(string bind, int port)
    {
        string data = DataFolder();
        Directory.CreateDirectory(data);
        var rooms = new RoomServerHost(new RoomServerSettings
        {
            Bind = bind,
            Port = port,
            HttpPort = port + HealthOffset,
            AccountPort = port + AccountOffset,
            DataFolder = data,
            // One socket: a player's machine hosts a handful of friends, not a thousand peers.
            SocketShards = 1,
        });
        rooms.StartAsync().GetAwaiter().GetResult();
        AccountServiceHost? accounts = null;
        try
        {
            accounts = new AccountServiceHost(new AccountServiceOptions
            {
                Port = port + AccountOffset,
                Bind = System.Net.IPAddress.Loopback,
                DataFolder = data,
            });
            accounts.StartAsync().GetAwaiter().GetResult();
        }
        catch
        {
            rooms.Dispose();
            accounts?.Dispose();
            throw;
        }
        return new GameServers(bind, port, rooms, accounts);
    }

    /// <summary>True when an Ironvale room server answers GET /healthz at the address.</summary>
    public static bool HealthCheck(string host, int httpPort, TimeSpan timeout)
    {
        try
        {
            using var http = new HttpClient { Timeout = timeout };
            var reply = http.GetAsync($"http://{host}:{httpPort}/healthz").GetAwaiter().GetResult();
            if (!reply.IsSuccessStatusCode) return false;
            string body = reply.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            return body.Trim() == "ok";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            return false;
        }
    }

    /// <summary>Stops what this process started; a server found running is left alone.</summary>
    public void Dispose()
    {
        try { EmbeddedAccounts?.Dispose(); }
        finally { EmbeddedRooms?.Dispose(); }
    }
}
