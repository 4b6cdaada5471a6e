/*
 * Runs one world's session with a room server: connection, lobby, rooms, participants, networked
 * objects, RPCs and the timing of state streams. Deliver polls the transport into a queue and
 * hands each packet to HandlePacket, which updates State and the room and then raises the
 * NetworkBehaviour callbacks. Outgoing messages are built in one shared writer and leave through
 * SendNow and SendRaw, which hold them back while an object is being instantiated.
 * ConnectUsingSettings has to come first, and lobby and room requests are accepted only once the
 * server's Welcome has been handled. Their outcome arrives later as a message, so their return
 * value tells only whether the request was made.
 */
using System.Numerics;
using System.Reflection;
using Ironvale.Platform.Engine;
using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>
/// A world's connection to the room server. What arrives is queued by the transport and handled
/// in the Deliver phase of the world's frame; state streams go out in the Send phase at the
/// serialisation rate. While a level load that the room asked for is pending, later messages
/// wait, so that objects of the new level are never created in the old one.
/// </summary>
public sealed class NetworkClient : WorldSystem
{
    /// <summary>
    /// One instantiation in progress. RegisterView reads it to give ids and ownership to the views
    /// that appear during the build. A null Given means a local creation whose ids are allocated
    /// here; otherwise the ids came from the creator and are handed out in order.
    /// </summary>
    private sealed class InstantiationContext
    {
        public required int Owner;
        public int[]? Given;
        /// <summary>
        /// Next position in Given. It is still 0 after the build when no view took an id.
        /// </summary>
        public int Index;
        /// <summary>
        /// Ids in order of registration. The first one names the whole object, and the list is what
        /// the other participants receive.
        /// </summary>
        public readonly List<int> Assigned = new();
        public GameObject? Root;
        public string Path = "";
    }

    private readonly Dictionary<int, NetworkView> views = new();
    /// <summary>
    /// Events wait here across frames while a level load holds the queue.
    /// </summary>
    private readonly Queue<TransportEvent> pending = new();
    private readonly List<TransportEvent> polled = new();
    /// <summary>
    /// Shared by all outgoing messages: W() resets it, so a message must be sent or copied before
    /// the next one is built.
    /// </summary>
    private readonly PacketWriter writer = new(512);
    /// <summary>
    /// Messages sent during an instantiation, as copies, because the shared writer is reused before
    /// they go out.
    /// </summary>
    private readonly List<(byte[] Packet, Delivery Delivery)> deferred = new();
    private IClientTransport? transport;
    /// <summary>
    /// Set only while a template is being built. It decides both how RegisterView assigns ids and
    /// whether SendRaw defers.
    /// </summary>
    private InstantiationContext? instantiation;
    /// <summary>
    /// The scene being waited for; while it is set, Deliver queues events but handles none.
    /// </summary>
    private string? holdForScene;
    /// <summary>
    /// The scene generation that nextSceneViewId counts for; when the world's generation differs,
    /// numbering restarts at 1.
    /// </summary>
    private int sceneViewGeneration = -1;
    private int nextSceneViewId = 1;
    private int nextLocalSlot = 1;
    /// <summary>
    /// Ids for objects made outside a room count up from near the top of the int range, far above
    /// scene ids, which stay below ViewsPerActor.
    /// </summary>
    private int nextOfflineId = int.MaxValue - ProtocolLimits.ViewsPerActor * 1000;
    private double nextStreamTime;
    /// <summary>
    /// Where a failed create or join returns to: the lobby if true, otherwise ConnectedToMaster.
    /// </summary>
    private bool wasInLobby;
    /// <summary>
    /// Cause taken from the server's Refused message. It outranks the transport's own cause when
    /// the connection then ends, and is cleared by the next connect.
    /// </summary>
    private DisconnectCause? refusedCause;
    // The last create or join as sent, kept to be sent again where a redirect points.
    private byte[]? roomRequest;
    /// <summary>
    /// Compared with the operation named in a redirect, so that a redirect for another kind of
    /// request is dropped.
    /// </summary>
    private OperationKind roomRequestKind;
    /// <summary>
    /// Redirects followed for the current request; each new create or join starts again at 0.
    /// </summary>
    private int redirects;
    /// <summary>
    /// True from the moment a redirect opens a new connection until the join succeeds, fails or the
    /// connection is lost. It makes Connected and Welcome carry on the join instead of raising
    /// callbacks.
    /// </summary>
    private bool redirecting;
    /// <summary>
    /// The next JoinedLobby message answers a request the game did not make, so it is swallowed.
    /// </summary>
    private bool quietLobby;
    /// <summary>
    /// Created in Attached, so the nickname setter and the requests need the client to be attached
    /// first. The same object serves for every room.
    /// </summary>
    private Participant localPlayer = null!;

    public NetworkSettings Settings { get; } = new();

    /// <summary>Makes the transport for each connection; by default UDP to <see cref="NetworkSettings.ServerHost"/>.</summary>
    public Func<IClientTransport>? TransportFactory { get; set; }

    public IClientTransport? Transport => transport;

    /// <summary>Makes the transport to another server of the fleet when a redirect points there; by default UDP.</summary>
    public Func<string, int, IClientTransport>? RedirectTransportFactory { get; set; }

    /// <summary>The server this client talks to: the configured one, or the one the last redirect led to.</summary>
    public string ServerAddress { get; private set; } = "";

    /// <summary>A room request is passed on to another server at most this many times in a row.</summary>
    public const int MaxRedirects = 3;

    /// <summary>
    /// Changes with local calls and with server messages: JoinLobby sets JoiningLobby at once, but
    /// InLobby follows only when the server answers.
    /// </summary>
    public ClientState State { get; private set; } = ClientState.Disconnected;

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

    public int LocalActorNumber { get; private set; }

    public int MasterActorNumber { get; private set; }

    /// <summary>
    /// The InRoom test is needed because both actor numbers are 0 outside a room and would compare
    /// equal.
    /// </summary>
    public bool IsMasterClient => InRoom && MasterActorNumber == LocalActorNumber;

    public Participant LocalPlayer => localPlayer;

    public Participant? MasterClient => CurrentRoom?.GetPlayer(MasterActorNumber);

    public NetworkRoom? CurrentRoom { get; private set; }

    /// <summary>Participants of the current room by actor number, the local one included.</summary>
    public Participant[] PlayerList => CurrentRoom?.players.Values.ToArray() ?? Array.Empty<Participant>();

    /// <summary>
    /// Built from a fresh copy on each access, so a caller can keep or loop over it while
    /// participants come and go.
    /// </summary>
    public Participant[] PlayerListOthers => PlayerList.Where(p => !p.IsLocal).ToArray();

    /// <summary>The latest room list from the lobby.</summary>
    public IReadOnlyList<RoomInfo> RoomList { get; private set; } = Array.Empty<RoomInfo>();

    /// <summary>Messages from the server that could not be applied and were dropped.</summary>
    public int DroppedMessages { get; private set; }

    /// <summary>Stream snapshots dropped because a newer one had already been applied.</summary>
    public int LateSnapshots => Streams.LateSnapshots;

    private ViewStreams Streams => streams ??= new ViewStreams(this);
    private ViewStreams? streams;

    /// <summary>
    /// Stream bytes this client sent since it started, by what wrote them: the observing component's
    /// type name for its values, <see cref="StreamHeaderKey"/> for the messages' own framing.
    /// </summary>
    public IReadOnlyDictionary<string, long> StreamBytesSent => Streams.BytesSent;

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

    public IReadOnlyDictionary<int, NetworkView> Views => views;

    /// <summary>
    /// Gives the same null for an unknown id and for an entry that compares equal to null, so
    /// callers have one case to handle.
    /// </summary>
    public NetworkView? GetView(int viewId) => views.TryGetValue(viewId, out var v) && v != null ? v : null;

    /// <summary>Messages wait while the room's level is loading.</summary>
    public bool IsMessageQueueHeld => holdForScene != null;

    /// <summary>
    /// Actor number 0 stands for being in no room; OnJoinedRoom sets the real one and ClearRoom
    /// puts 0 back.
    /// </summary>
    protected internal override void Attached() => localPlayer = new Participant(this, 0, "", isLocal: true);

    // ---- connection and rooms ----

    public bool ConnectUsingSettings()
    {
        // Only a disconnected client may start, so a live transport is never replaced here. True
        // means the attempt has begun; success or failure is told later through callbacks.
        if (State != ClientState.Disconnected)
        {
            World.Log.Write(LogLevel.Warning, $"ConnectUsingSettings ignored: the client is {State}.");
            return false;
        }
        var factory = TransportFactory ?? (() => new UdpClientTransport(Settings.ServerHost, Settings.ServerPort, Settings.DisconnectTimeoutMs));
        transport = factory();
        ServerAddress = $"{Settings.ServerHost}:{Settings.ServerPort}";
        // Leftovers of the previous connection must go: an old refusedCause, for example, would be
        // reported as the cause of the next loss.
        redirecting = false;
        quietLobby = false;
        refusedCause = null;
        DisconnectReason = "";
        // The transport's Connected event starts the handshake only in this state.
        State = ClientState.Connecting;
        transport.Connect();
        return true;
    }

    public void Disconnect()
    {
        // Only asks the transport to close and keeps it, so that Deliver can still poll its
        // Disconnected event. The room is cleared and OnDisconnected raised when that event is
        // handled.
        if (transport == null || State == ClientState.Disconnected) return;
        State = ClientState.Disconnecting;
        transport.Disconnect();
    }

    public bool JoinLobby()
    {
        if (State != ClientState.ConnectedToMaster) return Refuse("JoinLobby");
        State = ClientState.JoiningLobby;
        SendNow(ClientMessages.Simple(W(), MessageKind.JoinLobby));
        return true;
    }

    public bool LeaveLobby()
    {
        // State stays InLobby until the server's LeftLobby arrives.
        if (State != ClientState.InLobby) return Refuse("LeaveLobby");
        SendNow(ClientMessages.Simple(W(), MessageKind.LeaveLobby));
        return true;
    }

    public bool CreateRoom(string? roomName, RoomOptions? options = null)
    {
        if (State is not (ClientState.ConnectedToMaster or ClientState.InLobby)) return Refuse("CreateRoom");
        options ??= new RoomOptions();
        // The request is encoded before State changes, so options that the encoder rejects leave
        // the client free to ask again.
        try
        {
            ClientMessages.CreateRoom(W(), localPlayer.NickName, roomName ?? "", options.MaxPlayers, options.IsOpen,
                options.CustomRoomProperties, options.CustomRoomPropertiesForLobby);
        }
        catch (ArgumentException e)
        {
            World.Log.Write(LogLevel.Error, $"CreateRoom: {e.Message}");
            return false;
        }
        SendRoomRequest(OperationKind.CreateRoom);
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        // The request can be answered by JoinedRoom, OperationFailed or Redirect; until then State
        // is Joining and further room requests are refused.
        if (State is not (ClientState.ConnectedToMaster or ClientState.InLobby)) return Refuse("JoinRoom");
        try { ClientMessages.JoinRoom(W(), localPlayer.NickName, roomName ?? ""); }
        catch (ArgumentException e)
        {
            World.Log.Write(LogLevel.Error, $"JoinRoom: {e.Message}");
            return false;
        }
        SendRoomRequest(OperationKind.JoinRoom);
        return true;
    }

    /// <summary>
    /// Expects the finished request in the shared writer; both callers encode it just before.
    /// </summary>
    private void SendRoomRequest(OperationKind kind)
    {
        // A copy is needed because the Hello sent after a redirect reuses the writer before the
        // request is sent again.
        roomRequest = writer.ToArray();
        roomRequestKind = kind;
        redirects = 0;
        // Has to be read before the next line overwrites State.
        wasInLobby = State == ClientState.InLobby;
        State = ClientState.Joining;
        SendNow(writer);
    }

    public bool LeaveRoom()
    {
        if (State != ClientState.InRoom) return Refuse("LeaveRoom");
        // InRoom turns false at once, so streams stop and late room traffic is ignored, while
        // CurrentRoom stays until the server's LeftRoom.
        State = ClientState.Leaving;
        SendNow(ClientMessages.Simple(W(), MessageKind.LeaveRoom));
        return true;
    }

    /// <summary>
    /// Returns false so that a caller can log and give up in one statement.
    /// </summary>
    private bool Refuse(string op)
    {
        World.Log.Write(LogLevel.Warning, $"{op} is not possible while the client is {State}.");
        return false;
    }

    internal void SetRoomOpen(bool open)
    {
        var room = CurrentRoom;
        if (room == null || !InRoom) return;
        if (!IsMasterClient)
        {
            World.Log.Write(LogLevel.Warning, "Only the master client can open or close the room.");
            return;
        }
        if (room.isOpen == open) return;
        // The master's own copy changes at once; the other participants learn of it through
        // RoomOpenChanged.
        room.isOpen = open;
        SendNow(ClientMessages.SetRoomOpen(W(), open));
    }

    internal void SetRoomProperties(IReadOnlyDictionary<string, object> change)
    {
        // Any participant may ask. Nothing is written to the local properties here: they change
        // when a RoomPropertiesChanged message is handled.
        if (CurrentRoom == null || !InRoom || change.Count == 0) return;
        try { ClientMessages.SetRoomProperties(W(), change); }
        catch (ArgumentException e)
        {
            World.Log.Write(LogLevel.Error, $"SetRoomProperties: {e.Message}");
            return;
        }
        SendNow(writer);
    }

    /// <summary>Loads a level; the master client's load is followed by the whole room.</summary>
    public void LoadLevel(string sceneName)
    {
        // Outside a room, or when another participant is master, the level loads only here.
        if (InRoom && IsMasterClient) SendNow(ClientMessages.LoadLevel(W(), sceneName));
        LoadLevelHolding(sceneName);
    }

    private void LoadLevelHolding(string sceneName)
    {
        World.LoadScene(sceneName);
        // The hold is set only if a load is really pending. Without one, no SceneLoaded would
        // release it, and Deliver would stop handling events, a disconnection included.
        if (World.IsSceneLoadPending) holdForScene = sceneName;
    }

    // ---- views ----

    internal void RegisterView(NetworkView view)
    {
        // A view gets its id in one of three ways: from the creator's list, from the local
        // participant's block, or by counting scene views. A view that already has an id outside
        // an instantiation keeps it.
        var ctx = instantiation;
        if (ctx != null)
        {
            int id;
            if (ctx.Given != null)
            {
                if (ctx.Index >= ctx.Given.Length)
                {
                    World.Log.Write(LogLevel.Error, $"'{ctx.Path}' has more network views here than its creator sent ids for; {view} stays unnetworked.");
                    return;
                }
                // Ids are matched by order of registration, so the template must register its
                // views in the same order everywhere. With ids 2001 and 2002 given, the first view
                // to register here becomes 2001.
                id = ctx.Given[ctx.Index++];
            }
            else id = AllocateLocalId();
            // An id of 0 means none, and the view stays unregistered; SendRpc then refuses to send
            // through it.
            if (id == 0) return;
            view.viewID = id;
            view.OwnerActorNr = ctx.Owner;
            view.IsInstantiated = true;
            view.InstantiationPath = ctx.Path;
            view.InstantiationRoot = ctx.Root;
            // Views of one object share the first id: views 2001 and 2002 both carry 2001, which
            // is what Destroy sends to the room.
            view.InstantiationId = ctx.Assigned.Count == 0 ? id : ctx.Assigned[0];
            ctx.Assigned.Add(id);
        }
        else if (view.viewID == 0)
        {
            // Scene views are not announced over the network; they agree between clients only
            // because counting restarts with each scene and follows registration order. Ids still
            // in use are skipped: if 1 and 2 are taken, the next view gets 3.
            if (World.SceneGeneration != sceneViewGeneration)
            {
                sceneViewGeneration = World.SceneGeneration;
                nextSceneViewId = 1;
            }
            while (views.ContainsKey(nextSceneViewId)) nextSceneViewId++;
            // Scene ids must end below ViewsPerActor, because the ids of actor 1 begin right above
            // it.
            if (nextSceneViewId >= ProtocolLimits.ViewsPerActor)
            {
                World.Log.Write(LogLevel.Error, $"A scene holds at most {ProtocolLimits.ViewsPerActor - 1} network views; {view} stays unnetworked.");
                return;
            }
            view.viewID = nextSceneViewId++;
        }
        // A clash is logged, but the later view still takes over the entry.
        if (views.TryGetValue(view.viewID, out var other) && other != null && !ReferenceEquals(other, view))
            World.Log.Write(LogLevel.Error, $"Two network views with id {view.viewID}: '{other.name}' and '{view.name}'.");
        views[view.viewID] = view;
        view.registered = true;
    }

    internal void UnregisterView(NetworkView view)
    {
        // The entry is removed only if it is this very view, so one that lost its id to a later
        // view does not remove that view's entry.
        if (view.registered && views.TryGetValue(view.viewID, out var v) && ReferenceEquals(v, view)) views.Remove(view.viewID);
        view.registered = false;
    }

    private int AllocateLocalId()
    {
        if (!InRoom) return nextOfflineId++;
        // Each actor number owns its own block of ids, so participants can allocate without asking
        // the server. If ViewsPerActor were 1000, slot 5 of actor 3 would be 3005.
        long baseId = (long)LocalActorNumber * ProtocolLimits.ViewsPerActor;
        for (int tries = 0; tries < ProtocolLimits.ViewsPerActor - 1; tries++)
        {
            int slot = nextLocalSlot;
            // Steps through 1 to ViewsPerActor - 1 and wraps, never giving 0: with a limit of
            // 1000, 998 leads to 999 and 999 to 1. Moving on after each try also delays the reuse
            // of a freed id.
            nextLocalSlot = nextLocalSlot % (ProtocolLimits.ViewsPerActor - 1) + 1;
            int id = (int)(baseId + slot);
            // Assigned is checked too, because a view can register and leave again during the
            // build. Its id is then gone from views but is still sent to the others, so it must
            // not be used twice.
            if (!views.ContainsKey(id) && (instantiation == null || !instantiation.Assigned.Contains(id))) return id;
        }
        World.Log.Write(LogLevel.Error, "No free network view ids are left for this participant.");
        return 0;
    }

    /// <summary>Creates the template at the path here and on every other participant, owned by the local one.</summary>
    public GameObject? Instantiate(string path, Vector3 position, Quaternion rotation)
    {
        // Loaded before anything else changes, so a wrong path leaves no half-made object and
        // sends nothing.
        var template = World.Content.LoadTemplate(path);
        if (template == null)
        {
            World.Log.Write(LogLevel.Error, $"Networked instantiation failed: no template at '{path}'.");
            return null;
        }
        // Owner 0 marks an object made outside a room, which belongs to no actor.
        var ctx = new InstantiationContext { Owner = InRoom ? LocalActorNumber : 0, Path = path };
        // An Awake in the template may instantiate another object. The nested call gets its own
        // context, and the outer one is put back even if the build throws.
        var previous = instantiation;
        instantiation = ctx;
        GameObject go;
        try
        {
            go = BuildWithRoot(template, position, rotation, ctx);
        }
        finally { instantiation = previous; }
        if (InRoom)
        {
            // The message can be built only now, since the ids are known after the build. It
            // bypasses the deferral so that it goes out ahead of what the object's own Awake sent.
            if (ctx.Assigned.Count == 0)
                World.Log.Write(LogLevel.Error, $"'{path}' has no network view; it was created here only.");
            else if (ctx.Assigned.Count > ProtocolLimits.MaxViewsPerInstantiation)
                World.Log.Write(LogLevel.Error, $"'{path}' has more than {ProtocolLimits.MaxViewsPerInstantiation} network views; it was created here only.");
            else
                SendRaw(ClientMessages.Instantiate(W(), path, position, rotation, ctx.Assigned).ToArray(), Delivery.ReliableOrdered, bypassDefer: true);
        }
        // Does nothing in a nested call, so deferred messages wait until the outermost object has
        // been announced.
        FlushDeferred();
        return go;
    }

    private GameObject BuildWithRoot(Template template, Vector3 position, Quaternion rotation, InstantiationContext ctx)
    {
        // Views learn their root during the build: wrap the template so the root is known before Awake.
        var wrapped = new Template(template.Name, root =>
        {
            // RegisterView copies this root into each view, which lets a destroy that names any
            // one view remove the whole object.
            ctx.Root = root;
            template.Build(root);
        });
        return World.Instantiate(wrapped, position, rotation);
    }

    /// <summary>Removes an object made by networked instantiation, here and everywhere. Only its owner can.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null) return;
        var view = go.GetComponent<NetworkView>() ?? go.GetComponentInChildren<NetworkView>(true);
        // Without a view or a room there is nobody to tell, so this is a plain local destroy with
        // no ownership check.
        if (view == null || !InRoom)
        {
            EngineObject.Destroy(go);
            return;
        }
        // Scene views are refused here as well, since they are not instantiated.
        if (!view.IsInstantiated || view.OwnerActorNr != LocalActorNumber)
        {
            World.Log.Write(LogLevel.Warning, $"Cannot destroy '{go.name}' for the room: only the participant that created it can.");
            return;
        }
        // The room is told the object's first id and the root is destroyed here, so passing a
        // child object still removes all of it on both sides.
        SendNow(ClientMessages.Destroy(W(), view.InstantiationId));
        EngineObject.Destroy(view.InstantiationRoot != null ? view.InstantiationRoot : go);
    }

    public void Destroy(NetworkView? view)
    {
        // Ownership is checked by the overload this calls.
        if (view != null) Destroy(view.InstantiationRoot != null ? view.InstantiationRoot : view.gameObject);
    }

    // ---- RPCs ----

    internal void SendRpc(NetworkView view, string method, RpcTarget? target, Participant? player, object[]? args)
    {
        args ??= Array.Empty<object>();
        // Name and arguments are checked against the methods on the local object first, so a
        // mistake is reported at the sender and nothing is sent.
        var targets = RpcMethods.On(view.gameObject, method);
        if (targets.Count == 0)
        {
            World.Log.Write(LogLevel.Error, $"RPC '{method}' not sent: '{view.name}' has no [NetworkRpc] method of that name.");
            return;
        }
        string? wrong = RpcMethods.Mismatch(targets[0].Binding, args);
        if (wrong != null)
        {
            World.Log.Write(LogLevel.Error, $"RPC '{method}' not sent: it {wrong}.");
            return;
        }
        if (view.viewID == 0 || !view.registered)
        {
            World.Log.Write(LogLevel.Error, $"RPC '{method}' not sent: '{view.name}' has no network view id.");
            return;
        }

        // Running here and relaying are decided separately, because a call may need one, the other
        // or both.
        bool runHere;
        RelayTarget? relay = null;
        int targetActor = 0;
        if (player != null)
        {
            // A call to one participant runs here if that is the local one, or if there is no room
            // to relay through; otherwise the server passes it to that actor.
            runHere = player.IsLocal || !InRoom;
            if (!runHere) { relay = RelayTarget.Actor; targetActor = player.ActorNumber; }
        }
        else
        {
            switch (target)
            {
                // All is relayed to the others only, and the sender's copy runs directly, so it
                // does not wait for the server.
                case RpcTarget.All: runHere = true; relay = RelayTarget.Others; break;
                case RpcTarget.Others: runHere = false; relay = RelayTarget.Others; break;
                default:
                    // The master client, or a client outside a room, handles the call itself;
                    // anyone else sends it to the master.
                    runHere = !InRoom || IsMasterClient;
                    if (!runHere) relay = RelayTarget.Master;
                    break;
            }
        }

        // Outside a room nothing is sent: a call to All still runs here, and one to Others does
        // nothing.
        if (relay != null && InRoom)
        {
            try { ClientMessages.Rpc(W(), view.viewID, relay.Value, targetActor, method, args); }
            catch (ArgumentException e)
            {
                World.Log.Write(LogLevel.Error, $"RPC '{method}' not sent: {e.Message}");
                return;
            }
            // The size is known only after encoding. Returning here also skips the local run, so
            // an oversized call to All does not take effect on the sender alone.
            if (writer.Length > ProtocolLimits.MaxPacketBytes)
            {
                World.Log.Write(LogLevel.Error, $"RPC '{method}' not sent: {writer.Length} bytes is over the packet limit.");
                return;
            }
            SendNow(writer);
        }
        // The sender's own copy runs before the call returns.
        if (runHere) Invoke(targets, args, new NetworkMessageInfo(LocalActorNumber, localPlayer, view, World.Clock.unscaledTime));
    }

    private void Invoke(List<(Component Target, RpcMethods.Binding Binding)> targets, object[] args, NetworkMessageInfo info)
    {
        foreach (var (target, binding) in targets)
        {
            // Methods earlier in the list may have changed the object, so each target is tested
            // again just before its call.
            if (target == null) continue;
            object?[] call = args;
            if (binding.TakesInfo)
            {
                // The info goes last in a new array, so args stays unchanged for the other
                // targets. Two arguments become three, with the info at index 2.
                call = new object?[args.Length + 1];
                Array.Copy(args, call, args.Length);
                call[^1] = info;
            }
            // Reflection wraps what the method throws, so the inner exception is the one logged.
            // The remaining targets still run.
            try { binding.Method.Invoke(target, call); }
            catch (TargetInvocationException e)
            {
                var inner = e.InnerException ?? e;
                World.Log.Write(LogLevel.Error, $"RPC {target.GetType().Name}.{binding.Method.Name} failed: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
            }
        }
    }

    // ---- frame phases ----

    protected internal override void Deliver()
    {
        if (transport != null)
        {
            polled.Clear();
            // The transport is polled even while messages are held, so its events keep collecting
            // in the queue.
            transport.Poll(World.Clock.unscaledTime, polled);
            foreach (var e in polled) pending.Enqueue(e);
        }
        // The hold is tested before each event: when a level message starts a load, the events
        // behind it stay queued until the scene is there.
        while (holdForScene == null && pending.Count > 0)
        {
            var e = pending.Dequeue();
            switch (e.Kind)
            {
                case TransportEventKind.Connected: OnTransportConnected(); break;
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
        if (transport == null) return;
        if (InRoom) SendStreams();
        // Flushed whatever the state is, since handshake and lobby messages are sent outside rooms
        // too.
        transport.Flush();
    }

    protected internal override void Shutdown()
    {
        // Ends the session without raising OnDisconnected or clearing the room.
        transport?.Dispose();
        transport = null;
        State = ClientState.Disconnected;
    }

    private void SendStreams()
    {
        double now = World.Clock.unscaledTime;
        // The small tolerance keeps rounding from pushing a send that is due exactly now to the
        // next frame.
        if (now + 1e-9 < nextStreamTime) return;
        // A rate below 1 counts as 1, which also avoids dividing by zero.
        double interval = 1.0 / Math.Max(1, Settings.SerializationRate);
        // Keeps a steady rhythm without catching up in a burst. At 10 per second and due at 5.00,
        // a frame at 5.02 gives max(5.10, 5.07) = 5.10; after a stall until 6.00 it gives
        // max(5.10, 6.05) = 6.05.
        nextStreamTime = Math.Max(nextStreamTime + interval, now + interval * 0.5);
        Streams.KeyframeInterval = Settings.KeyframeInterval;
        // The views are copied to an array, so the loop stays valid if one is added or removed
        // while values are being written.
        Streams.Send(views.Values.ToArray(), now, new NetworkMessageInfo(LocalActorNumber, localPlayer, null, now));
    }

    private PacketWriter W() => writer.Reset();

    private void SendNow(PacketWriter w) => SendRaw(null, Delivery.ReliableOrdered, false, w);

    /// <summary>
    /// Takes either a finished packet or the writer; the packet wins when both are given. Without a
    /// transport the message is silently discarded, so callers need not check.
    /// </summary>
    private void SendRaw(byte[]? packet, Delivery delivery, bool bypassDefer = false, PacketWriter? w = null)
    {
        if (transport == null) return;
        if (instantiation != null && !bypassDefer)
        {
            // Sent from inside an instantiation (an Awake): it must follow the object's creation.
            deferred.Add((packet ?? w!.ToArray(), delivery));
            return;
        }
        if (packet != null) transport.Send(packet, delivery);
        else transport.Send(w!.Span, delivery);
    }

    private void FlushDeferred()
    {
        // While an outer instantiation is still running the queue must stay, or its messages would
        // overtake that object's creation.
        if (instantiation != null || deferred.Count == 0) return;
        var items = deferred.ToArray();
        deferred.Clear();
        foreach (var (p, d) in items) transport?.Send(p, d);
    }

    // ---- receiving ----

    private void OnTransportConnected()
    {
        if (redirecting)
        {
            // On the room's server, unseen by the game: it is still joining.
            try { SendNow(ClientMessages.Hello(W(), Settings.AppVersion, localPlayer.NickName)); }
            catch (ArgumentException e) { World.Log.Write(LogLevel.Error, $"Connect: {e.Message}"); }
            return;
        }
        // Disconnect may have been called since the attempt began; a late Connected event must not
        // revive the session.
        if (State != ClientState.Connecting) return;
        State = ClientState.Authenticating;
        try { SendNow(ClientMessages.Hello(W(), Settings.AppVersion, localPlayer.NickName)); }
        catch (ArgumentException e) { World.Log.Write(LogLevel.Error, $"Connect: {e.Message}"); }
        Callback(b => b.OnConnected());
    }

    private void OnTransportLost(TransportEvent e)
    {
        // The server's refusal says more than the transport's account of the closing, so its cause
        // and reason take precedence.
        var cause = refusedCause ?? e.Cause;
        if (DisconnectReason.Length == 0) DisconnectReason = e.Reason;
        bool hadRoom = CurrentRoom != null;
        redirecting = false;
        ClearRoom();
        transport?.Dispose();
        transport = null;
        holdForScene = null;
        // Events still queued belong to the connection that has just ended.
        pending.Clear();
        // Set before the callback, so that an OnDisconnected handler can call ConnectUsingSettings
        // straight away.
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        World.Log.Write(cause == DisconnectCause.DisconnectByClientLogic ? LogLevel.Info : LogLevel.Warning,
            $"Disconnected from the room server: {cause}{(DisconnectReason.Length > 0 ? " - " + DisconnectReason : "")}");
        _ = hadRoom;
        Callback(b => b.OnDisconnected(cause));
    }

    /// <summary>
    /// Counts without writing to the log, unlike Drop.
    /// </summary>
    internal void CountDropped() => DroppedMessages++;

    internal void Drop(string why)
    {
        DroppedMessages++;
        World.Log.Write(LogLevel.Warning, $"Network message dropped: {why}");
    }

    private void HandlePacket(byte[] data)
    {
        try
        {
            var r = new PacketReader(data);
            var kind = r.Kind();
            switch (kind)
            {
                case MessageKind.Welcome:
                    r.Int();
                    r.EndOfPacket();
                    // After a redirect the new server's Welcome is kept from the game: the saved
                    // request is sent again and State stays Joining.
                    if (redirecting && State == ClientState.Joining && roomRequest != null)
                    {
                        transport!.Send(roomRequest, Delivery.ReliableOrdered);
                        return;
                    }
                    if (State != ClientState.Authenticating) return;
                    State = ClientState.ConnectedToMaster;
                    Callback(b => b.OnConnectedToMaster());
                    break;
                case MessageKind.Refused:
                {
                    var code = (FailureCode)r.Byte();
                    string reason = r.String();
                    r.EndOfPacket();
                    // Reason and cause are only stored here; OnTransportLost reports them when the
                    // connection ends.
                    DisconnectReason = reason;
                    refusedCause = TransportEvent.CauseOf(code);
                    World.Log.Write(LogLevel.Warning, $"The room server refused: {DisconnectReason}");
                    break;
                }
                case MessageKind.JoinedLobby:
                    r.EndOfPacket();
                    if (quietLobby)
                    {
                        // Back in the lobby on the server a redirect led to; for the game it never left.
                        quietLobby = false;
                        return;
                    }
                    if (State == ClientState.JoiningLobby) State = ClientState.InLobby;
                    Callback(b => b.OnJoinedLobby());
                    break;
                case MessageKind.LeftLobby:
                    r.EndOfPacket();
                    // The game may have asked for a room after LeaveLobby but before this answer.
                    // State is then Joining and must stay so.
                    if (State == ClientState.InLobby) State = ClientState.ConnectedToMaster;
                    Callback(b => b.OnLeftLobby());
                    break;
                case MessageKind.RoomList: OnRoomList(ref r); break;
                case MessageKind.JoinedRoom: OnJoinedRoom(ref r); break;
                case MessageKind.OperationFailed: OnOperationFailed(ref r); break;
                case MessageKind.Redirect: OnRedirect(ref r); break;
                case MessageKind.LeftRoom:
                    r.EndOfPacket();
                    // The room is cleared before the callbacks, so handlers see no current room.
                    // OnConnectedToMaster follows OnLeftRoom because requests can be made again.
                    ClearRoom();
                    State = ClientState.ConnectedToMaster;
                    Callback(b => b.OnLeftRoom());
                    Callback(b => b.OnConnectedToMaster());
                    break;
                default:
                    if (!InRoom) return; // room traffic that crossed our leaving
                    HandleRoomMessage(kind, ref r);
                    break;
            }
        }
        catch (ProtocolException e) { Drop($"malformed message ({e.Message})"); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidCastException or KeyNotFoundException)
        {
            // Whatever the server sends, the frame goes on.
            Drop($"message could not be applied ({e.GetType().Name}: {e.Message})");
        }
    }

    private void HandleRoomMessage(MessageKind kind, ref PacketReader r)
    {
        // The caller has checked InRoom, and OnJoinedRoom sets CurrentRoom before it sets that
        // state.
        var room = CurrentRoom!;
        switch (kind)
        {
            case MessageKind.PlayerEntered:
            {
                int actor = r.Int();
                string nick = r.String();
                r.EndOfPacket();
                // The local participant is in the list as well, so a message announcing it again
                // is dropped like any other duplicate.
                if (actor <= 0 || room.players.ContainsKey(actor)) { Drop($"participant #{actor} entered twice"); return; }
                var p = new Participant(this, actor, nick, isLocal: false);
                room.players[actor] = p;
                // The newcomer has received none of the earlier stream values, so keyframes are
                // asked for on every arrival.
                Streams.KeyframesForAll(views.Values);
                Callback(b => b.OnPlayerEnteredRoom(p));
                break;
            }
            case MessageKind.PlayerLeft:
            {
                int actor = r.Int();
                r.EndOfPacket();
                // The local participant's own departure is handled by LeftRoom, so it is ignored
                // here, as is an actor not in the list.
                if (actor == LocalActorNumber || !room.players.Remove(actor, out var p)) return;
                DestroyObjectsOf(actor);
                Callback(b => b.OnPlayerLeftRoom(p));
                break;
            }
            case MessageKind.MasterChanged:
            {
                int newMaster = r.Int();
                r.EndOfPacket();
                var master = room.GetPlayer(newMaster);
                // The old master stays in place if the new one is not in the list.
                if (master == null) { Drop($"master switch to unknown participant #{newMaster}"); return; }
                MasterActorNumber = newMaster;
                if (master != null) Callback(b => b.OnMasterClientSwitched(master));
                break;
            }
            case MessageKind.RoomOpenChanged:
                bool open = r.Bool();
                r.EndOfPacket();
                // Writes the field directly, because SetRoomOpen would send the change back to the
                // server.
                room.isOpen = open;
                break;
            case MessageKind.RoomPropertiesChanged:
            {
                r.Int();
                var change = PropertyCodec.Read(ref r);
                r.EndOfPacket();
                // Merges the change: keys that are not in the message keep their values.
                foreach (var (key, value) in change) room.properties[key] = value;
                break;
            }
            case MessageKind.RpcRelay: OnRpc(ref r); break;
            case MessageKind.StreamRelay: Streams.Receive(ref r); break;
            case MessageKind.InstantiateRelay: OnInstantiate(ref r); break;
            case MessageKind.DestroyRelay:
            {
                int sender = r.Int();
                int viewId = r.Int();
                r.EndOfPacket();
                var view = GetView(viewId);
                // The object may already be gone here, and then there is nothing left to do.
                if (view == null) return;
                if (!view.IsInstantiated || view.OwnerActorNr != sender) { Drop($"destruction of {view} by #{sender}, who does not own it"); return; }
                EngineObject.Destroy(view.InstantiationRoot != null ? view.InstantiationRoot : view.gameObject);
                break;
            }
            case MessageKind.LevelRelay:
            {
                int sender = r.Int();
                string scene = r.String();
                r.EndOfPacket();
                // Tested against the master known at this moment, so the order of MasterChanged
                // and level messages matters.
                if (sender != MasterActorNumber) { Drop($"level load from #{sender}, who is not the master client"); return; }
                if (Settings.AutomaticallySyncScene) LoadLevelHolding(scene);
                break;
            }
            default:
                Drop($"unknown message kind {(byte)kind}");
                break;
        }
    }

    private void OnRoomList(ref PacketReader r)
    {
        int count = r.Int();
        if (count < 0 || count > 100_000) throw new ProtocolException("Room count out of range.");
        // The starting capacity is capped at 1024, so a large count reserves no matching memory
        // before its entries have been read.
        var list = new List<RoomInfo>(Math.Min(count, 1024));
        for (int i = 0; i < count; i++)
        {
            string name = r.String();
            int players = r.Byte();
            int max = r.Byte();
            bool open = r.Bool();
            var props = PropertyCodec.Read(ref r);
            list.Add(new RoomInfo(name, players, max, open, props));
        }
        r.EndOfPacket();
        // The list is replaced as a whole once the packet has been read to its end, so a malformed
        // message leaves the previous list in place.
        RoomList = list;
        Callback(b => b.OnRoomListUpdate(list));
    }

    private void OnJoinedRoom(ref PacketReader r)
    {
        bool created = r.Bool();
        string name = r.String();
        int max = r.Byte();
        bool open = r.Bool();
        var props = PropertyCodec.Read(ref r);
        int local = r.Int();
        int master = r.Int();
        string level = r.String();
        int count = r.Byte();
        // Filled as a local object and made the current room only after the packet has been read
        // to its end.
        var room = new NetworkRoom(this, name, max, open, props);
        localPlayer.ActorNumber = local;
        for (int i = 0; i < count; i++)
        {
            int actor = r.Int();
            string nick = r.String();
            // The existing local participant is entered rather than a new one, so references to
            // LocalPlayer stay valid from room to room.
            room.players[actor] = actor == local ? localPlayer : new Participant(this, actor, nick, isLocal: false);
            if (actor == local) localPlayer.NickName = nick;
        }
        r.EndOfPacket();
        redirecting = false;
        CurrentRoom = room;
        LocalActorNumber = local;
        MasterActorNumber = master;
        nextLocalSlot = 1;
        // Set before the callbacks, so that handlers can instantiate objects and send RPCs at
        // once. A creator gets OnCreatedRoom first and then OnJoinedRoom.
        State = ClientState.InRoom;
        if (created) Callback(b => b.OnCreatedRoom());
        Callback(b => b.OnJoinedRoom());
        // Comes after the callbacks and is skipped when the room's level is already the active
        // scene.
        if (level.Length > 0 && Settings.AutomaticallySyncScene && level != World.activeSceneName) LoadLevelHolding(level);
    }

    private void OnOperationFailed(ref PacketReader r)
    {
        var op = (OperationKind)r.Byte();
        var code = (FailureCode)r.Byte();
        string reason = r.String();
        RoomRequestFailed(op, code, reason);
    }

    /// <summary>
    /// Serves both a failure sent by the server and a request that was redirected too often.
    /// </summary>
    private void RoomRequestFailed(OperationKind op, FailureCode code, string reason)
    {
        if (State == ClientState.Joining)
        {
            // Returns to where the request was made from, before the callback, so a handler can
            // try again at once.
            State = wasInLobby ? ClientState.InLobby : ClientState.ConnectedToMaster;
            if (redirecting && wasInLobby)
            {
                // The lobby the game was in is on the server it left; this one lists the same rooms.
                quietLobby = true;
                SendNow(ClientMessages.Simple(W(), MessageKind.JoinLobby));
            }
        }
        // Cleared only now, because the lobby step above still needs it.
        redirecting = false;
        World.Log.Write(LogLevel.Warning, $"{op} failed: {reason}");
        // Anything other than a create is reported to the game as a failed join.
        if (op == OperationKind.CreateRoom) Callback(b => b.OnCreateRoomFailed((short)code, reason));
        else Callback(b => b.OnJoinRoomFailed((short)code, reason));
    }

    /// <summary>
    /// The room lives, or was placed, on another server of the fleet: connect there with the same
    /// version and nickname and send the same request again. The game sees only its create or join.
    /// </summary>
    private void OnRedirect(ref PacketReader r)
    {
        var op = (OperationKind)r.Byte();
        string room = r.String();
        string host = r.String(255);
        int port = r.Int();
        r.EndOfPacket();
        // A redirect counts only while its request is still open and is of the same kind.
        if (State != ClientState.Joining || roomRequest == null || op != roomRequestKind) { Drop($"redirect for '{room}' that answers no request"); return; }
        if (host.Length == 0 || port is < 1 or > 65535) { Drop($"redirect for '{room}' to a bad address"); return; }
        // With a limit of 3, the counter reaches 1, 2 and 3 for redirects that are followed; the
        // fourth makes it 4 and fails the request.
        if (++redirects > MaxRedirects)
        {
            RoomRequestFailed(op, FailureCode.InvalidRequest, $"Room '{room}' was passed on from server to server too often.");
            return;
        }
        World.Log.Write(LogLevel.Info, $"Room '{room}' is on {host}:{port}; going there.");
        var old = transport;
        // What is still queued came from the server being left; a Disconnected event among it
        // would otherwise end the new connection.
        pending.Clear();
        transport = (RedirectTransportFactory ?? ((h, p) => new UdpClientTransport(h, p, Settings.DisconnectTimeoutMs)))(host, port);
        old?.Dispose();
        ServerAddress = $"{host}:{port}";
        // Tells the handlers of Connected and Welcome to go on with the pending join.
        redirecting = true;
        transport.Connect();
    }

    private void OnRpc(ref PacketReader r)
    {
        int sender = r.Int();
        int viewId = r.Int();
        string method = r.String();
        object[] args = ValueCodec.ReadList(ref r);
        r.EndOfPacket();
        var view = GetView(viewId);
        if (view == null) { Drop($"RPC '{method}' for unknown view {viewId}"); return; }
        // Checked again on arrival, because the object here need not carry the same methods as the
        // sender's.
        var targets = RpcMethods.On(view.gameObject, method);
        if (targets.Count == 0) { Drop($"RPC '{method}' from #{sender}: '{view.name}' has no [NetworkRpc] method of that name"); return; }
        string? wrong = RpcMethods.Mismatch(targets[0].Binding, args);
        if (wrong != null) { Drop($"RPC '{method}' from #{sender}: it {wrong}"); return; }
        // The participant in the info is null if the sender is not in the room's list.
        Invoke(targets, args, new NetworkMessageInfo(sender, CurrentRoom!.GetPlayer(sender), view, World.Clock.unscaledTime));
    }

    private void OnInstantiate(ref PacketReader r)
    {
        int owner = r.Int();
        string path = r.String();
        Vector3 position = r.Vector3();
        Quaternion rotation = r.Rotation();
        int count = r.Byte();
        if (count == 0 || count > ProtocolLimits.MaxViewsPerInstantiation) throw new ProtocolException("View count out of range.");
        var ids = new int[count];
        for (int i = 0; i < count; i++) ids[i] = r.Int();
        r.EndOfPacket();
        // Tested before the build, because registering a view under a used id would take over the
        // existing view's entry.
        if (ids.Any(views.ContainsKey)) { Drop($"instantiation of '{path}' reuses a view id in use"); return; }
        var template = World.Content.LoadTemplate(path);
        if (template == null) { Drop($"instantiation by #{owner}: no template at '{path}'"); return; }
        var ctx = new InstantiationContext { Owner = owner, Given = ids, Path = path };
        var previous = instantiation;
        instantiation = ctx;
        GameObject built;
        try { built = BuildWithRoot(template, position, rotation, ctx); }
        finally { instantiation = previous; }
        if (ctx.Index == 0)
        {
            // Nothing in the room could ever destroy it again: it is not created at all.
            World.DestroyImmediate(built);
            // Messages queued by the discarded object's Awake must not go out after it is gone.
            deferred.Clear();
            Drop($"instantiation by #{owner}: '{path}' has no network view");
            return;
        }
        // Here this means fewer views than ids: surplus views take no id and are reported by
        // RegisterView.
        if (ctx.Index != ids.Length)
            World.Log.Write(LogLevel.Warning, $"'{path}' has {ctx.Index} network views here, its creator sent {ids.Length} ids.");
        FlushDeferred();
    }

    private void DestroyObjectsOf(int actor)
    {
        // Works on a copy, since destroying an object can unregister its views during the loop.
        // Scene views are passed over because they are not instantiated.
        foreach (var view in views.Values.ToArray())
        {
            if (view == null || !view.IsInstantiated || view.OwnerActorNr != actor) continue;
            EngineObject.Destroy(view.InstantiationRoot != null ? view.InstantiationRoot : view.gameObject);
        }
    }

    private void ClearRoom()
    {
        // Reached both on leaving a room and on losing the connection; in the second case there
        // may have been no room at all.
        if (CurrentRoom != null)
        {
            // Objects of the room go with it; scene views stay with their scene.
            foreach (var view in views.Values.ToArray())
                if (view != null && view.IsInstantiated)
                    EngineObject.Destroy(view.InstantiationRoot != null ? view.InstantiationRoot : view.gameObject);
        }
        CurrentRoom = null;
        LocalActorNumber = 0;
        MasterActorNumber = 0;
        localPlayer.ActorNumber = 0;
        // Scene views live on, so their stream history has to be wiped or it would carry over from
        // this room into the next.
        foreach (var view in views.Values)
        {
            view.streamState.ForgetReceived();
            view.streamState.ForgetSent();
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
