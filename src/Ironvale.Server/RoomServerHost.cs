using System.Diagnostics;
using System.Net;
using Ironvale.Protocol;
using Ironvale.Server.Fleet;
using LiteNetLib;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ironvale.Server;

/// <summary>
/// The room server on real sockets: the room service behind UDP, plus the HTTP health check and
/// metrics page. The executable runs one; the desktop program starts one in-process.
/// </summary>
public sealed class RoomServerHost : IAsyncDisposable, IDisposable
{
    /// <summary>Connection key clients present; it tells our packets from strays, it is not a secret.</summary>
    public const string ConnectionKey = "ironvale-room-v1";

    /// <summary>
    /// Fragments a message of the largest size the protocol allows needs at the smallest packet size;
    /// the library would otherwise reassemble (and allocate for) up to 65,535 fragments a message.
    /// </summary>
    public static readonly ushort MaxFragments = (ushort)((ProtocolLimits.MaxPacketBytes + NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize - 1)
                                    / (NetConstants.InitialMtu - NetConstants.FragmentedHeaderTotalSize) + 1);

    private readonly RoomServerSettings settings;
    private readonly ILoggerFactory loggerFactory;
    private readonly ILogger logger;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly List<NetManager> managers = new();
    private WebApplication? http;
    private Thread? ticker;
    private PostgresRoomDirectory? directory;
    private volatile bool running;

    public RoomServerHost(RoomServerSettings? settings = null, ILoggerFactory? loggerFactory = null)
    {
        this.settings = settings ?? new RoomServerSettings();
        this.loggerFactory = loggerFactory ?? NullLoggerFactory.Instance;
        logger = this.loggerFactory.CreateLogger("Ironvale.Server");
        Service = new RoomService(this.settings.ToServiceOptions(), this.loggerFactory.CreateLogger<RoomService>());
        Service.Metrics.TransportSent = TransportSent;
    }

    // The sockets' own counts: what our messages cost on the wire, headers and acknowledgements included.
    private (long Bytes, long Packets) TransportSent()
    {
        long bytes = 0, packets = 0;
        lock (managers)
            foreach (var m in managers)
            {
                bytes += m.Statistics.BytesSent;
                packets += m.Statistics.PacketsSent;
            }
        return (bytes, packets);
    }

    public RoomService Service { get; }

    public RoomServerSettings Settings => settings;

    /// <summary>The UDP port actually bound (useful when 0 was asked for).</summary>
    public int Port { get; private set; }

    /// <summary>The HTTP port actually bound, or -1 when HTTP is off.</summary>
    public int HttpPort { get; private set; } = -1;

    public bool IsRunning => running;

    /// <summary>The fleet's directory this server takes part in, or null when it stands alone.</summary>
    public PostgresRoomDirectory? Directory => directory;

    /// <summary>Seconds since the server started: the clock of its room service, also for in-process connections.</summary>
    public double Now => clock.Elapsed.TotalSeconds;

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (running) throw new InvalidOperationException("The room server is already running.");
        var bind = IPAddress.Parse(settings.Bind);

        // Several sockets share the port; the kernel spreads clients over them by address, so
        // sending (the heaviest part of relaying) runs on several threads.
        int shards = settings.SocketShards > 0 ? settings.SocketShards : Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        if (shards > 1 && settings.Port != 0) EnsurePortFree(bind, settings.Port);
        for (int i = 0; i < shards; i++)
        {
            var m = CreateManager(shards > 1);
            bool started = bind.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
                ? m.Start(IPAddress.Any, bind, i == 0 ? settings.Port : Port)
                : m.Start(bind, IPAddress.IPv6Any, i == 0 ? settings.Port : Port);
            if (!started)
            {
                if (i == 0) throw new InvalidOperationException($"Could not listen on UDP {settings.Bind}:{settings.Port}.");
                logger.LogWarning("Could not share UDP port {Port}; running on {Count} socket(s)", Port, i);
                break;
            }
            if (i == 0) Port = m.LocalPort;
            lock (managers) managers.Add(m);
        }
        running = true;

        if (!string.IsNullOrWhiteSpace(settings.DirectoryConnectionString))
        {
            try { JoinFleet(); }
            catch
            {
                await StopAsync();
                throw;
            }
        }

        ticker = new Thread(TickLoop) { IsBackground = true, Name = "room-service-tick" };
        ticker.Start();

        if (settings.HttpPort >= 0)
        {
            try { await StartHttpAsync(bind, cancellationToken); }
            catch
            {
                await StopAsync();
                throw;
            }
        }
        logger.LogInformation("Room server listening on UDP {Bind}:{Port}, HTTP {HttpPort}", settings.Bind, Port, HttpPort);
    }

    /// <summary>Packets the socket library keeps for reuse, per socket.</summary>
    private const int PacketPool = 16384;

    private NetManager CreateManager(bool shared)
    {
        var listener = new EventBasedNetListener();
        var m = new NetManager(listener)
        {
            AutoRecycle = true,
            UnsyncedEvents = true,   // handle packets as they arrive; the room service serialises itself
            UnsyncedDeliveryEvent = true,
            UpdateTime = 1,
            // Every relayed stream is a packet per receiver that waits in the library until its next
            // update; with the default pool (1000) a busy server runs dry and allocates each one anew.
            PacketPoolSize = PacketPool,
            DisconnectTimeout = settings.DisconnectTimeoutMs,
            ChannelsCount = 1,
            EnableStatistics = true,
            MaxFragmentsCount = MaxFragments,
            ReuseAddress = shared,
            IPv6Enabled = IPAddress.Parse(settings.Bind).AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6,
            SimulatePacketLoss = settings.SimulatedLossPercent > 0,
            SimulationPacketLossChance = settings.SimulatedLossPercent,
            SimulateLatency = settings.SimulatedMaxLatencyMs > 0,
            SimulationMinLatency = settings.SimulatedMinLatencyMs,
            SimulationMaxLatency = settings.SimulatedMaxLatencyMs,
        };
        listener.ConnectionRequestEvent += request =>
        {
            if (!request.Data.TryGetString(out string key) || key != ConnectionKey)
            {
                request.Reject();
                return;
            }
            string address = UdpPeerLink.AddressOf(request.RemoteEndPoint);
            if (Service.CheckAdmission(address) is string refusal)
            {
                // The reason travels in the refusal, so the player reads why instead of a silent failure.
                request.Reject(new RefusedMessage(FailureCode.ServerFull, refusal).Write(new PacketWriter()).Span);
                return;
            }
            request.Accept();
        };
        listener.PeerConnectedEvent += peer =>
        {
            // The service checks admission again: requests may have raced each other past the check above.
            var link = new UdpPeerLink(m, peer, UdpPeerLink.AddressOf(peer), settings.MaxBacklogKilobytes);
            peer.Tag = link;
            link.PeerId = Service.AddPeer(link, Now);
        };
        listener.DeliveryEvent += (peer, userData) => (peer.Tag as UdpPeerLink)?.Delivered(userData);
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            if (peer.Tag is UdpPeerLink link && link.PeerId != 0)
                Service.Receive(link.PeerId, reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), Now);
            // Relayed packets wait in the sockets' queues until their next update; wake them now.
            if (settings.FlushOnReceive)
                foreach (var other in managers) other.TriggerUpdate();
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            if (peer.Tag is UdpPeerLink link && link.PeerId != 0) Service.RemovePeer(link.PeerId);
        };
        var socketErrors = new LogThrottle(logger);
        listener.NetworkErrorEvent += (endPoint, error) => socketErrors.Log(LogLevel.Warning, "Socket error from {EndPoint}: {Error}", endPoint, error);
        return m;
    }

    // Shared sockets would also let a second server on the same port start and steal half the
    // clients; a plain bind first makes a taken port an error, as it is without sharing.
    private static void EnsurePortFree(IPAddress bind, int port)
    {
        using var probe = new System.Net.Sockets.Socket(bind.AddressFamily, System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        try { probe.Bind(new IPEndPoint(bind, port)); }
        catch (System.Net.Sockets.SocketException e) { throw new InvalidOperationException($"UDP port {port} is in use: {e.Message}"); }
    }

    private void JoinFleet()
    {
        FleetAddress address;
        if (settings.PublicAddress is { Length: > 0 } given)
        {
            if (!FleetAddress.TryParse(given, out address)) throw new InvalidOperationException($"Public address '{given}' is not HOST:PORT.");
        }
        else if (IPAddress.Parse(settings.Bind) is var bound && (bound.Equals(IPAddress.Any) || bound.Equals(IPAddress.IPv6Any)))
            throw new InvalidOperationException("A server of a fleet that listens on every interface needs a public address: players must be told where it is.");
        else address = new FleetAddress(settings.Bind, Port);
        var fleet = new PostgresRoomDirectory(new DirectoryOptions
        {
            ConnectionString = settings.DirectoryConnectionString!,
            Address = address,
            MaxRooms = settings.MaxRooms,
        }, loggerFactory.CreateLogger<PostgresRoomDirectory>());
        try { fleet.Start(); }
        catch (Exception e) when (e is Npgsql.NpgsqlException or System.Net.Sockets.SocketException or TimeoutException or ArgumentException)
        {
            fleet.Dispose();
            throw new InvalidOperationException($"Could not join the room directory: {e.Message}", e);
        }
        directory = fleet;
        Service.AttachDirectory(fleet);
        logger.LogInformation("Room server in the fleet as {Address} (server {Id})", address, fleet.ServerId);
    }

    /// <summary>Sockets sharing the port.</summary>
    public int SocketCount => managers.Count;

    private void TickLoop()
    {
        while (running)
        {
            try { Service.Tick(Now); }
            catch (Exception e) { logger.LogError(e, "Room service tick failed"); }
            Thread.Sleep(50);
        }
    }

    private async Task StartHttpAsync(IPAddress bind, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(loggerFactory);
        var limits = new HttpConnectionLimits(settings.MaxHttpConnections, settings.MaxHttpConnectionsPerAddress);
        builder.WebHost.UseKestrel(k =>
        {
            limits.ApplyTo(k);
            limits.Listen(k, bind, settings.HttpPort);
        });
        var app = builder.Build();
        // A server letting its players go is not one to send anyone to.
        app.MapGet("/healthz", () => Service.ShuttingDown ? Results.Text("shutting down\n", "text/plain", statusCode: 503) : Results.Text("ok\n", "text/plain"));
        app.MapGet("/metrics", () => Results.Text(Service.Metrics.ToPrometheusText() + directory?.MetricsText(), "text/plain; version=0.0.4"));
        await app.StartAsync(cancellationToken);
        http = app;
        var address = app.Urls.FirstOrDefault();
        HttpPort = address != null ? new Uri(address).Port : settings.HttpPort;
    }

    public async Task StopAsync()
    {
        if (!running && managers.Count == 0) return;
        // Everyone connected hears why before the sockets close.
        Service.BeginShutdown();
        foreach (var m in managers) m.TriggerUpdate();
        running = false;
        if (http != null)
        {
            try { await http.StopAsync(); } catch (Exception e) { logger.LogWarning(e, "HTTP stop failed"); }
            await http.DisposeAsync();
            http = null;
        }
        foreach (var m in managers) m.Stop(true);
        lock (managers) managers.Clear();
        ticker?.Join(1000);
        ticker = null;
        directory?.Dispose();
        directory = null;
        logger.LogInformation("Room server stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    public void Dispose() => StopAsync().GetAwaiter().GetResult();
}
