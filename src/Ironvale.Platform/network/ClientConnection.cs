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
        public int Redirects;
    }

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
        var old = Transport;
        var factory = client.RedirectTransportFactory ?? ((h, p) => new UdpClientTransport(h, p, Settings.DisconnectTimeoutMs));
        Transport = factory(redirect.Host, redirect.Port);
        old?.Dispose();
        ServerAddress = $"{redirect.Host}:{redirect.Port}";
        Step = ConnectionStep.Redirecting;
        Transport.Connect();
        return null;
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
