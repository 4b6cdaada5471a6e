using Ironvale.Platform.Engine;
using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>
/// A world's connection to the room server. What arrives is queued by the transport and handled
/// in the Deliver phase of the world's frame; state streams go out in the Send phase at the
/// serialisation rate. While a level load that the room asked for is pending, later messages
/// wait, so that objects of the new level are never created in the old one.
/// This file holds the frame phases and the dispatch of what arrives; the link and its redirects
/// are <see cref="ClientConnection"/>, the lobby and the room, the views and the RPCs are the other
/// parts of this class, and the state streams are <see cref="ViewStreams"/>.
/// </summary>
public sealed partial class NetworkClient : WorldSystem
{
    private readonly Queue<TransportEvent> pending = new();
    private readonly List<TransportEvent> polled = new();
    private readonly PacketWriter writer = new(512);
    private ClientConnection connection = null!;
    private ViewStreams streams = null!;
    private DisconnectCause? refusedCause;
    private Participant localPlayer = null!;

    public NetworkSettings Settings { get; } = new();

    /// <summary>Makes the transport for each connection; by default UDP to <see cref="NetworkSettings.ServerHost"/>.</summary>
    public Func<IClientTransport>? TransportFactory { get; set; }

    public IClientTransport? Transport => connection.Transport;

    /// <summary>The round trip to the room server in milliseconds, as the connection measures it; 0 when unknown.</summary>
    public int RoundTripMs => Transport?.RoundTripMs ?? 0;

    /// <summary>Makes the transport to another server of the fleet when a redirect points there; by default UDP.</summary>
    public Func<string, int, IClientTransport>? RedirectTransportFactory { get; set; }

    /// <summary>The server this client talks to: the configured one, or the one the last redirect led to.</summary>
    public string ServerAddress => connection.ServerAddress;

    /// <summary>A room request is passed on to another server at most this many times in a row.</summary>
    public const int MaxRedirects = 3;

    /// <summary>Where the client is: the link's step while it is not ready, else where it is in the lobby and rooms.</summary>
    public ClientState State => connection.Step switch
    {
        ConnectionStep.Offline => ClientState.Disconnected,
        ConnectionStep.Connecting => ClientState.Connecting,
        ConnectionStep.Greeting => ClientState.Authenticating,
        ConnectionStep.Closing => ClientState.Disconnecting,
        ConnectionStep.Redirecting or ConnectionStep.RedirectGreeting => ClientState.Joining,
        _ => session,
    };

    public DisconnectCause LastDisconnectCause { get; private set; }

    /// <summary>The server's or the transport's words about the last disconnection.</summary>
    public string DisconnectReason { get; private set; } = "";

    /// <summary>
    /// Also true in passing states such as Authenticating, Joining and Disconnecting, so it does
    /// not mean that a request would be accepted.
    /// </summary>
    public bool IsConnected => State is not (ClientState.Disconnected or ClientState.Connecting);

    public bool IsConnectedAndReady => State is ClientState.ConnectedToMaster or ClientState.InLobby or ClientState.InRoom;

    public bool InLobby => State == ClientState.InLobby;

    public bool InRoom => State == ClientState.InRoom;

    public Participant LocalPlayer => localPlayer;

    /// <summary>Messages from the server that could not be applied and were dropped.</summary>
    public int DroppedMessages { get; private set; }

    /// <summary>Stream snapshots dropped because a newer one of the same view had already been applied.</summary>
    public int LateSnapshots => streams.LateSnapshots;

    /// <summary>Stream snapshots applied.</summary>
    public int AppliedSnapshots => streams.AppliedSnapshots;

    /// <summary>Stream snapshots sent, one per view and send.</summary>
    public int SentSnapshots => streams.SentSnapshots;

    /// <summary>
    /// Stream bytes this client sent since it started, by what wrote them: the observing component's
    /// type name for its values, <see cref="StreamHeaderKey"/> for the messages' own framing.
    /// </summary>
    public IReadOnlyDictionary<string, long> StreamBytesSent => streams.BytesSent;

    public const string StreamHeaderKey = "(framing)";

    /// <summary>
    /// Settings keep the name as given, while the participant gets the cleaned form, which is the
    /// one sent. On joining a room the server's version of the nickname replaces the participant's.
    /// </summary>
    public string NickName
    {
        get => Settings.NickName;
        set
        {
            Settings.NickName = value ?? "";
            localPlayer.NickName = NameRules.Clean(Settings.NickName);
        }
    }

    /// <summary>Messages wait while the room's level is loading.</summary>
    public bool IsMessageQueueHeld => holdForScene != null;

    protected internal override void Attached()
    {
        localPlayer = new Participant(this, 0, "", isLocal: true);
        connection = new ClientConnection(this);
        streams = new ViewStreams(this);
    }

    // ---- connection ----

    public bool ConnectUsingSettings()
    {
        if (State != ClientState.Disconnected)
        {
            World.Log.Write(LogLevel.Warning, $"ConnectUsingSettings ignored: the client is {State}.");
            return false;
        }
        var factory = TransportFactory ?? (() => new UdpClientTransport(Settings.ServerHost, Settings.ServerPort, Settings.DisconnectTimeoutMs));
        refusedCause = null;
        DisconnectReason = "";
        quietLobby = false;
        connection.Connect(factory(), $"{Settings.ServerHost}:{Settings.ServerPort}");
        return true;
    }

    public void Disconnect() => connection.Disconnect();

    /// <summary>
    /// Returns false so that a caller can log and give up in one statement.
    /// </summary>
    private bool Refuse(string op)
    {
        World.Log.Write(LogLevel.Warning, $"{op} is not possible while the client is {State}.");
        return false;
    }

    // ---- frame phases ----

    protected internal override void Deliver()
    {
        if (connection.Transport != null)
        {
            polled.Clear();
            connection.Transport.Poll(World.Clock.unscaledTime, polled);
            foreach (var e in polled) pending.Enqueue(e);
        }
        while (holdForScene == null && pending.Count > 0)
        {
            var e = pending.Dequeue();
            switch (e.Kind)
            {
                case TransportEventKind.Connected:
                    if (connection.TransportConnected()) Callback(b => b.OnConnected());
                    break;
                case TransportEventKind.Data: HandlePacket(e.Data!); break;
                case TransportEventKind.Disconnected: OnTransportLost(e); break;
            }
        }
    }

    protected internal override void SceneLoaded(string sceneName)
    {
        // Only the awaited scene ends the hold. If a second load has replaced the name, the end of
        // the first one is ignored.
        if (holdForScene == sceneName) holdForScene = null;
    }

    protected internal override void Send()
    {
        if (connection.Transport == null) return;
        connection.CheckRedirect(World.Clock.unscaledTime);
        if (InRoom) SendStreams();
        connection.Transport.Flush();
    }

    protected internal override void Shutdown() => connection.Lost();

    private void OnTransportLost(TransportEvent e)
    {
        // The server a redirect led to is gone: the one that sent us there hears of it instead of the game.
        if (connection.FallBack(e.Reason)) return;
        var cause = refusedCause ?? e.Cause;
        if (DisconnectReason.Length == 0) DisconnectReason = e.Reason;
        ClearRoom();
        connection.Lost();
        holdForScene = null;
        pending.Clear();
        session = ClientState.ConnectedToMaster;
        LastDisconnectCause = cause;
        World.Log.Write(cause == DisconnectCause.DisconnectByClientLogic ? LogLevel.Info : LogLevel.Warning,
            $"Disconnected from the room server: {cause}{(DisconnectReason.Length > 0 ? " - " + DisconnectReason : "")}");
        Callback(b => b.OnDisconnected(cause));
    }

    // ---- sending ----

    private PacketWriter W() => writer.Reset();

    private PacketWriter W<T>(in T message) where T : IMessage<T>, allows ref struct => message.Write(writer.Reset());

    /// <summary>Sends a reliable message now, or after the object being built when it comes from inside an instantiation.</summary>
    internal void SendReliable(ReadOnlySpan<byte> packet)
    {
        if (connection.Transport == null) return;
        if (instantiation != null)
        {
            // Sent from inside an instantiation (an Awake): it must follow the object's creation.
            deferred.Add(packet.ToArray());
            return;
        }
        connection.Send(packet);
    }

    private void SendReliable(PacketWriter w) => SendReliable(w.Span);

    /// <summary>Stream packets may be lost; each carries complete values.</summary>
    internal void SendStream(ReadOnlySpan<byte> packet) => connection.Send(packet, Delivery.Unreliable);

    // ---- receiving ----

    internal void CountDropped() => DroppedMessages++;

    internal void Drop(string why)
    {
        DroppedMessages++;
        World.Log.Write(LogLevel.Warning, $"Network message dropped: {why}");
    }

    /// <summary>
    /// A message that does not decode is dropped and counted; whatever the server sends, the frame
    /// goes on. Anything else that throws here is a fault of this client and is not hidden.
    /// </summary>
    private void HandlePacket(byte[] data)
    {
        try { Dispatch(data); }
        catch (ProtocolException e) { Drop($"malformed message ({e.Message})"); }
    }

    private void Dispatch(byte[] data)
    {
        var r = new PacketReader(data);
        var kind = r.Kind();
        switch (kind)
        {
            case MessageKind.Welcome:
                WelcomeMessage.Read(ref r);
                if (!connection.Welcomed()) return;
                session = ClientState.ConnectedToMaster;
                Callback(b => b.OnConnectedToMaster());
                break;
            case MessageKind.Refused:
            {
                var refused = RefusedMessage.Read(ref r);
                DisconnectReason = refused.Reason;
                refusedCause = TransportEvent.CauseOf(refused.Code);
                World.Log.Write(LogLevel.Warning, $"The room server refused: {DisconnectReason}");
                break;
            }
            case MessageKind.JoinedLobby: OnJoinedLobby(JoinedLobbyMessage.Read(ref r)); break;
            case MessageKind.LeftLobby: OnLeftLobby(LeftLobbyMessage.Read(ref r)); break;
            case MessageKind.RoomList: OnRoomList(RoomListMessage.Read(ref r)); break;
            case MessageKind.RoomListPage: OnRoomListPage(RoomListPageMessage.Read(ref r)); break;
            case MessageKind.RoomListChanges: OnRoomListChanges(RoomListChangesMessage.Read(ref r)); break;
            case MessageKind.JoinedRoom: OnJoinedRoom(JoinedRoomMessage.Read(ref r)); break;
            case MessageKind.OperationFailed: OnOperationFailed(OperationFailedMessage.Read(ref r)); break;
            case MessageKind.Redirect: OnRedirect(RedirectMessage.Read(ref r)); break;
            case MessageKind.LeftRoom: OnLeftRoom(LeftRoomMessage.Read(ref r)); break;
            default:
                if (!InRoom) return; // room traffic that crossed our leaving
                HandleRoomMessage(kind, ref r);
                break;
        }
    }

    private void HandleRoomMessage(MessageKind kind, ref PacketReader r)
    {
        switch (kind)
        {
            case MessageKind.PlayerEntered: OnPlayerEntered(PlayerEnteredMessage.Read(ref r)); break;
            case MessageKind.PlayerLeft: OnPlayerLeft(PlayerLeftMessage.Read(ref r)); break;
            case MessageKind.MasterChanged: OnMasterChanged(MasterChangedMessage.Read(ref r)); break;
            case MessageKind.RoomOpenChanged: CurrentRoom!.isOpen = RoomOpenChangedMessage.Read(ref r).Open; break;
            case MessageKind.RoomPropertiesChanged:
                foreach (var (key, value) in RoomPropertiesChangedMessage.Read(ref r).Properties) CurrentRoom!.properties[key] = value;
                break;
            case MessageKind.RpcRelay: OnRpc(RpcRelayMessage.Read(ref r)); break;
            case MessageKind.StreamRelay: streams.Receive(StreamRelayMessage.Read(ref r)); break;
            case MessageKind.InstantiateRelay: OnInstantiate(InstantiateRelayMessage.Read(ref r)); break;
            case MessageKind.DestroyRelay: OnDestroy(DestroyRelayMessage.Read(ref r)); break;
            case MessageKind.LevelRelay: OnLevel(LevelRelayMessage.Read(ref r)); break;
            default:
                Drop($"unknown message kind {(byte)kind}");
                break;
        }
    }

    private void Callback(Action<NetworkBehaviour> call)
    {
        foreach (var b in World.FindObjectsOfType<NetworkBehaviour>())
        {
            // Tested just before each call, so a component that an earlier handler disabled is
            // skipped.
            if (!b.isActiveAndEnabled) continue;
            // An exception in one handler is logged and goes no further, so the other components
            // still get the callback and the message is handled to its end.
            try { call(b); }
            catch (Exception e) { World.Log.Write(LogLevel.Error, $"{b.GetType().Name} network callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
