using System.Net.Sockets;
using Ironvale.Protocol;
using LiteNetLib;

namespace Ironvale.Platform.Network;

/// <summary>
/// The connection to a room server over UDP. The socket library queues what arrives on its own
/// threads; <see cref="Poll"/> drains that queue on the world's frame, so nothing reaches the game
/// from a socket thread. Reliable ordered for everything but streams, which go unreliable.
/// </summary>
public sealed class UdpClientTransport : IClientTransport
{
    /// <summary>Connection key both ends present; it tells our packets from strays, it is not a secret.</summary>
    public const string ConnectionKey = "ironvale-room-v1";

    private readonly string host;
    private readonly int port;
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private NetPeer? server;
    private List<TransportEvent>? sink;
    private bool stopped;

    public UdpClientTransport(string host, int port, int disconnectTimeoutMs = 5000)
    {
        this.host = host;
        this.port = port;
        manager = new NetManager(listener)
        {
            AutoRecycle = true,
            UpdateTime = 5,
            DisconnectTimeout = disconnectTimeoutMs,
            ChannelsCount = 1,
        };
        listener.PeerConnectedEvent += peer => sink?.Add(TransportEvent.Connected());
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            sink?.Add(TransportEvent.Received(reader.GetRemainingBytes()));
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            server = null;
            sink?.Add(Translate(info));
        };
    }

    /// <summary>The socket library's own fault simulation, for tests over real sockets.</summary>
    public void SimulateFaults(int lossPercent, int minLatencyMs, int maxLatencyMs)
    {
        manager.SimulatePacketLoss = lossPercent > 0;
        manager.SimulationPacketLossChance = lossPercent;
        manager.SimulateLatency = maxLatencyMs > 0;
        manager.SimulationMinLatency = minLatencyMs;
        manager.SimulationMaxLatency = maxLatencyMs;
    }

    public bool IsConnected => server != null && server.ConnectionState == ConnectionState.Connected;

    /// <summary>Round trip time to the server in milliseconds, as the socket library measures it.</summary>
    public int RoundTripMs => server?.RoundTripTime ?? 0;

    public void Connect()
    {
        if (!manager.IsRunning) manager.Start();
        server = manager.Connect(host, port, ConnectionKey);
    }

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery)
    {
        var s = server;
        if (s == null || s.ConnectionState != ConnectionState.Connected) return;
        var method = delivery == Delivery.Unreliable ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered;
        if (method == DeliveryMethod.Unreliable && packet.Length > s.GetMaxSinglePacketSize(method)) return;
        try { s.Send(packet, method); }
        catch (TooBigPacketException) { }
    }

    public void Flush()
    {
        if (manager.IsRunning) manager.TriggerUpdate();
    }

    public void Disconnect()
    {
        if (server != null) manager.DisconnectPeer(server);
        else sinkLater.Add(TransportEvent.Lost(DisconnectCause.DisconnectByClientLogic, "Disconnected by the client."));
    }

    private readonly List<TransportEvent> sinkLater = new();

    public void Poll(double now, List<TransportEvent> events)
    {
        if (stopped) return;
        events.AddRange(sinkLater);
        sinkLater.Clear();
        sink = events;
        try { manager.PollEvents(); }
        finally { sink = null; }
    }

    /// <summary>Stops the socket at once without telling the server, as a crashed program would.</summary>
    public void Sever()
    {
        stopped = true;
        manager.Stop(false);
    }

    public void Dispose()
    {
        if (stopped) return;
        stopped = true;
        manager.Stop(true);
    }

    private static TransportEvent Translate(DisconnectInfo info)
    {
        string? refusal = null;
        FailureCode code = FailureCode.None;
        try
        {
            if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
            {
                var bytes = info.AdditionalData.GetRemainingBytes();
                if (Message.KindOf(bytes) == MessageKind.Refused)
                {
                    var refused = Message.Read<RefusedMessage>(bytes);
                    code = refused.Code;
                    refusal = refused.Reason;
                }
            }
        }
        catch (ProtocolException) { }
        if (refusal != null) return TransportEvent.Lost(TransportEvent.CauseOf(code), refusal);
        return info.Reason switch
        {
            DisconnectReason.DisconnectPeerCalled => TransportEvent.Lost(DisconnectCause.DisconnectByClientLogic, "Disconnected by the client."),
            DisconnectReason.Timeout => TransportEvent.Lost(DisconnectCause.ServerTimeout, "The server stopped answering."),
            DisconnectReason.RemoteConnectionClose => TransportEvent.Lost(DisconnectCause.DisconnectByServerLogic, "The server closed the connection."),
            DisconnectReason.ConnectionRejected => TransportEvent.Lost(DisconnectCause.DisconnectByServerLogic, "The server refused the connection."),
            _ => TransportEvent.Lost(DisconnectCause.ExceptionOnConnect,
                info.SocketErrorCode == SocketError.Success ? $"Could not reach the server ({info.Reason})." : $"Could not reach the server ({info.SocketErrorCode})."),
        };
    }
}
