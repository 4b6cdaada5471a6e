using Ironvale.Platform.Engine;
using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>Where the link to the room server is. A redirect is a step of its own, not a flag beside the others.</summary>
internal enum ConnectionStep
{
    /// <summary>No transport.</summary>
    Offline,

    /// <summary>The transport connects to the configured server.</summary>
    Connecting,

    /// <summary>Hello sent; the server has not welcomed us yet.</summary>
    Greeting,

    /// <summary>Welcomed: lobby and room requests go through.</summary>
    Ready,

    /// <summary>A room request was sent on to another server of the fleet: the transport connects there.</summary>
    Redirecting,

    /// <summary>Hello sent to the server a redirect led to; the room request goes again on its welcome.</summary>
    RedirectGreeting,

    /// <summary>The redirect's server did not answer in time: the transport connects back to the server that sent us there.</summary>
    Returning,

    /// <summary>Hello sent to the server we came from; on its welcome it hears that the other did not answer, and the request goes again.</summary>
    ReturningGreeting,

    /// <summary>The game asked to disconnect; the transport's goodbye is on its way.</summary>
    Closing,
}

/// <summary>
/// The link to the room server as a small state machine: connect, hello, welcome, and the redirect
/// of a room request to another server of the fleet (connect there, hello, send the request again),
/// which the game never sees. The lobby and the room are above it, in <see cref="NetworkClient"/>.
/// </summary>
internal sealed class ClientConnection
{
    /// <summary>A room request as it was sent, kept to be sent again where a redirect points.</summary>
    private sealed record RoomRequest(byte[] Packet, OperationKind Kind)
    {
        public byte[] Packet { get; set; } = Packet;
        public byte[] Original { get; } = Packet;
        public int Redirects;
        // Where the last redirect came from and pointed to, and when it was followed.
        public string OriginHost = "";
        public int OriginPort;
        public RedirectMessage Target;
        public double SentOnAt;
        public bool FellBack;
    }

    /// <summary>How long the server a redirect points to has to welcome us before we go back to the one that sent us.</summary>
    public const double RedirectTimeout = 2.0;

    private readonly NetworkClient client;
    private RoomRequest? request;

    public ClientConnection(NetworkClient client) => this.client = client;

    public ConnectionStep Step { get; private set; } = ConnectionStep.Offline;

    public IClientTransport? Transport { get; private set; }

    public string ServerAddress { get; private set; } = "";

    /// <summary>The room request under way was passed on to another server at least once.</summary>
    public bool RequestWasRedirected => request is { Redirects: > 0 };

    private World World => client.World;

    private NetworkSettings Settings => client.Settings;

    public void Connect(IClientTransport transport, string address)
    {
        Transport = transport;
        ServerAddress = address;
        request = null;
        Step = ConnectionStep.Connecting;
        transport.Connect();
    }

    public void Disconnect()
    {
        if (Transport == null || Step == ConnectionStep.Offline) return;
        Step = ConnectionStep.Closing;
        Transport.Disconnect();
    }

    /// <summary>The transport is up: the one hello of this link goes out. True when the game should hear of the connection.</summary>
    public bool TransportConnected()
    {
        var next = Step switch
        {
            ConnectionStep.Connecting => ConnectionStep.Greeting,
            ConnectionStep.Redirecting => ConnectionStep.RedirectGreeting,
            ConnectionStep.Returning => ConnectionStep.ReturningGreeting,
            _ => Step,
        };
        if (next == Step) return false;
        Step = next;
        try { Send(new HelloMessage(Settings.AppVersion, client.LocalPlayer.NickName, Settings.BotKey).Write(new PacketWriter()).Span); }
        catch (ArgumentException e) { World.Log.Write(LogLevel.Error, $"Connect: {e.Message}"); }
        return Step == ConnectionStep.Greeting;
    }

    /// <summary>The server took our hello. True when the game should hear that it is connected and ready.</summary>
    public bool Welcomed()
    {
        switch (Step)
        {
            case ConnectionStep.Greeting:
                Step = ConnectionStep.Ready;
                return true;
            case ConnectionStep.RedirectGreeting:
                // On the room's server, unseen by the game: it is still joining.
                Step = ConnectionStep.Ready;
                if (request != null) Send(request.Packet);
                return false;
            case ConnectionStep.ReturningGreeting:
                // Back where we were sent from: it places the room elsewhere, or says why it cannot.
                Step = ConnectionStep.Ready;
                if (request != null)
                {
                    Send(new RedirectFailedMessage(request.Target.Operation, request.Target.RoomName, request.Target.Host, request.Target.Port).Write(new PacketWriter()).Span);
                    Send(request.Original);
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>A create or join goes out; it is kept in case a redirect sends it elsewhere.</summary>
    public void SendRoomRequest(ReadOnlySpan<byte> packet, OperationKind kind)
    {
        request = new RoomRequest(packet.ToArray(), kind);
        client.SendReliable(packet);
    }

    /// <summary>The room request was answered, by a room or by a refusal.</summary>
    public void RoomRequestAnswered() => request = null;

    /// <summary>
    /// The room lives, or was placed, on another server of the fleet: connect there with the same
    /// version and nickname and send the same request again. Returns why it cannot be followed, or null.
    /// </summary>
    public string? Redirect(RedirectMessage redirect, out bool tooOften)
    {
        tooOften = false;
        if (request == null || redirect.Operation != request.Kind || Step != ConnectionStep.Ready) return $"redirect for '{redirect.RoomName}' that answers no request";
        if (redirect.Host.Length == 0 || redirect.Port is < 1 or > 65535) return $"redirect for '{redirect.RoomName}' to a bad address";
        if (++request.Redirects > NetworkClient.MaxRedirects)
        {
            tooOften = true;
            return null;
        }
        World.Log.Write(LogLevel.Info, $"Room '{redirect.RoomName}' is on {redirect.Host}:{redirect.Port}; going there.");
        (request.OriginHost, request.OriginPort) = SplitAddress(ServerAddress);
        request.Target = redirect;
        request.SentOnAt = World.Clock.unscaledTime;
        // A join is for the room the redirect names, also when the server chose it (quick play).
        if (request.Kind == OperationKind.JoinRoom)
            request.Packet = new JoinRoomMessage(client.LocalPlayer.NickName, redirect.RoomName).Write(new PacketWriter()).ToArray();
        var old = Transport;
        var factory = client.RedirectTransportFactory ?? ((h, p) => new UdpClientTransport(h, p, Settings.DisconnectTimeoutMs));
        Transport = factory(redirect.Host, redirect.Port);
        old?.Dispose();
        ServerAddress = $"{redirect.Host}:{redirect.Port}";
        Step = ConnectionStep.Redirecting;
        Transport.Connect();
        return null;
    }

    /// <summary>
    /// The server a redirect pointed to has not welcomed us within <see cref="RedirectTimeout"/> (or its
    /// link failed): back to the server that sent us, once per request. False when there is nothing to
    /// go back to, and the link is lost for the game as any other.
    /// </summary>
    public bool FallBack(string why)
    {
        if (request == null || request.FellBack || request.OriginPort == 0 || Step is not (ConnectionStep.Redirecting or ConnectionStep.RedirectGreeting)) return false;
        request.FellBack = true;
        World.Log.Write(LogLevel.Warning, $"{request.Target.Host}:{request.Target.Port} did not answer ({why}); back to {request.OriginHost}:{request.OriginPort}.");
        var old = Transport;
        var factory = client.RedirectTransportFactory ?? ((h, p) => new UdpClientTransport(h, p, Settings.DisconnectTimeoutMs));
        Transport = factory(request.OriginHost, request.OriginPort);
        old?.Dispose();
        ServerAddress = $"{request.OriginHost}:{request.OriginPort}";
        Step = ConnectionStep.Returning;
        Transport.Connect();
        return true;
    }

    /// <summary>Goes back when a redirect's server keeps us waiting; called every frame.</summary>
    public void CheckRedirect(double now)
    {
        if (request != null && Step is ConnectionStep.Redirecting or ConnectionStep.RedirectGreeting && now - request.SentOnAt > RedirectTimeout)
            FallBack($"no welcome within {RedirectTimeout:0} s");
    }

    private static (string Host, int Port) SplitAddress(string address)
    {
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port)) return ("", 0);
        string host = address[..colon];
        return (host.StartsWith('[') && host.EndsWith(']') ? host[1..^1] : host, port);
    }

    /// <summary>The link is gone, for whatever reason.</summary>
    public void Lost()
    {
        Transport?.Dispose();
        Transport = null;
        request = null;
        Step = ConnectionStep.Offline;
    }

    public void Send(ReadOnlySpan<byte> packet, Delivery delivery = Delivery.ReliableOrdered) => Transport?.Send(packet, delivery);
}
