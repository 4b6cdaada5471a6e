using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>Network views: their ids, networked instantiation and destruction, and the sends an instantiation holds back.</summary>
public sealed partial class NetworkClient
{
    private sealed class InstantiationContext
    {
        public required int Owner;
        public int[]? Given;
        public int Index;
        public readonly List<int> Assigned = new();
        public GameObject? Root;
        public string Path = "";
    }

    private readonly Dictionary<int, NetworkView> views = new();
    private readonly List<byte[]> deferred = new();
    private InstantiationContext? instantiation;
    private int sceneViewGeneration = -1;
    private int nextSceneViewId = 1;
    private int nextLocalSlot = 1;
    private int nextOfflineId = int.MaxValue - ProtocolLimits.ViewsPerActor * 1000;
    private double nextStreamTime;

    public IReadOnlyDictionary<int, NetworkView> Views => views;

    public NetworkView? GetView(int viewId) => views.TryGetValue(viewId, out var v) && v != null ? v : null;

    internal void RegisterView(NetworkView view)
    {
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
                id = ctx.Given[ctx.Index++];
            }
            else id = AllocateLocalId();
            if (id == 0) return;
            view.viewID = id;
            view.OwnerActorNr = ctx.Owner;
            view.IsInstantiated = true;
            view.InstantiationPath = ctx.Path;
            view.InstantiationRoot = ctx.Root;
            view.InstantiationId = ctx.Assigned.Count == 0 ? id : ctx.Assigned[0];
            ctx.Assigned.Add(id);
        }
        else if (view.viewID == 0)
        {
            if (World.SceneGeneration != sceneViewGeneration)
            {
                sceneViewGeneration = World.SceneGeneration;
                nextSceneViewId = 1;
            }
            while (views.ContainsKey(nextSceneViewId)) nextSceneViewId++;
            if (nextSceneViewId >= ProtocolLimits.ViewsPerActor)
            {
                World.Log.Write(LogLevel.Error, $"A scene holds at most {ProtocolLimits.ViewsPerActor - 1} network views; {view} stays unnetworked.");
                return;
            }
            view.viewID = nextSceneViewId++;
        }
        if (views.TryGetValue(view.viewID, out var other) && other != null && !ReferenceEquals(other, view))
            World.Log.Write(LogLevel.Error, $"Two network views with id {view.viewID}: '{other.name}' and '{view.name}'.");
        views[view.viewID] = view;
        view.registered = true;
    }

    internal void UnregisterView(NetworkView view)
    {
        if (view.registered && views.TryGetValue(view.viewID, out var v) && ReferenceEquals(v, view)) views.Remove(view.viewID);
        view.registered = false;
    }

    /// <summary>A new room: the local participant's view ids count from its first slot again.</summary>
    private void ResetLocalViewIds() => nextLocalSlot = 1;

    private int AllocateLocalId()
    {
        if (!InRoom) return nextOfflineId++;
        long baseId = (long)LocalActorNumber * ProtocolLimits.ViewsPerActor;
        for (int tries = 0; tries < ProtocolLimits.ViewsPerActor - 1; tries++)
        {
            int slot = nextLocalSlot;
            nextLocalSlot = nextLocalSlot % (ProtocolLimits.ViewsPerActor - 1) + 1;
            int id = (int)(baseId + slot);
            if (!views.ContainsKey(id) && (instantiation == null || !instantiation.Assigned.Contains(id))) return id;
        }
        World.Log.Write(LogLevel.Error, "No free network view ids are left for this participant.");
        return 0;
    }

    /// <summary>Creates the template at the path here and on every other participant, owned by the local one.</summary>
    public GameObject? Instantiate(string path, Vector3 position, Quaternion rotation)
    {
        var template = World.Content.LoadTemplate(path);
        if (template == null)
        {
            World.Log.Write(LogLevel.Error, $"Networked instantiation failed: no template at '{path}'.");
            return null;
        }
        var ctx = new InstantiationContext { Owner = InRoom ? LocalActorNumber : 0, Path = path };
        var go = Build(template, position, rotation, ctx);
        if (InRoom)
        {
            if (ctx.Assigned.Count == 0)
                World.Log.Write(LogLevel.Error, $"'{path}' has no network view; it was created here only.");
            else if (ctx.Assigned.Count > ProtocolLimits.MaxViewsPerInstantiation)
                World.Log.Write(LogLevel.Error, $"'{path}' has more than {ProtocolLimits.MaxViewsPerInstantiation} network views; it was created here only.");
            else
                connection.Send(W(new InstantiateMessage(path, position, rotation, ctx.Assigned)).Span);
        }
        FlushDeferred();
        return go;
    }

    /// <summary>Builds a template with the views learning their ids, owner and root during the build, before any Awake.</summary>
    private GameObject Build(Template template, Vector3 position, Quaternion rotation, InstantiationContext ctx)
    {
        var previous = instantiation;
        instantiation = ctx;
        try
        {
            var wrapped = new Template(template.Name, root =>
            {
                ctx.Root = root;
                template.Build(root);
            });
            return World.Instantiate(wrapped, position, rotation);
        }
        finally { instantiation = previous; }
    }

    private void FlushDeferred()
    {
        if (instantiation != null || deferred.Count == 0) return;
        var items = deferred.ToArray();
        deferred.Clear();
        foreach (var packet in items) connection.Send(packet);
    }

    /// <summary>Removes an object made by networked instantiation, here and everywhere. Only its owner can.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null) return;
        var view = go.GetComponent<NetworkView>() ?? go.GetComponentInChildren<NetworkView>(true);
        if (view == null || !InRoom)
        {
            EngineObject.Destroy(go);
            return;
        }
        if (!view.IsInstantiated || view.OwnerActorNr != LocalActorNumber)
        {
            World.Log.Write(LogLevel.Warning, $"Cannot destroy '{go.name}' for the room: only the participant that created it can.");
            return;
        }
        SendReliable(W(new DestroyMessage(view.InstantiationId)));
        EngineObject.Destroy(view.InstantiationRoot != null ? view.InstantiationRoot : go);
    }

    public void Destroy(NetworkView? view)
    {
        if (view != null) Destroy(view.InstantiationRoot != null ? view.InstantiationRoot : view.gameObject);
    }

    private void OnInstantiate(InstantiateRelayMessage made)
    {
        var ids = made.ViewIds;
        string path = made.Path;
        int owner = made.Owner;
        if (ids.Count == 0 || ids.Count > ProtocolLimits.MaxViewsPerInstantiation) throw new ProtocolException("View count out of range.");
        if (ids.Any(views.ContainsKey)) { Drop($"instantiation of '{path}' reuses a view id in use"); return; }
        var template = World.Content.LoadTemplate(path);
        if (template == null) { Drop($"instantiation by #{owner}: no template at '{path}'"); return; }
        var ctx = new InstantiationContext { Owner = owner, Given = ids.ToArray(), Path = path };
        var built = Build(template, made.Position, made.Rotation, ctx);
        if (ctx.Index == 0)
        {
            // Nothing in the room could ever destroy it again: it is not created at all.
            World.DestroyImmediate(built);
            deferred.Clear();
            Drop($"instantiation by #{owner}: '{path}' has no network view");
            return;
        }
        if (ctx.Index != ids.Count)
            World.Log.Write(LogLevel.Warning, $"'{path}' has {ctx.Index} network views here, its creator sent {ids.Count} ids.");
        FlushDeferred();
    }

    private void OnDestroy(DestroyRelayMessage destroyed)
    {
        var view = GetView(destroyed.ViewId);
        if (view == null) return;
        if (!view.IsInstantiated || view.OwnerActorNr != destroyed.Sender) { Drop($"destruction of {view} by #{destroyed.Sender}, who does not own it"); return; }
        EngineObject.Destroy(view.InstantiationRoot != null ? view.InstantiationRoot : view.gameObject);
    }

    private void DestroyObjectsOf(int actor)
    {
        foreach (var view in views.Values.ToArray())
        {
            if (view == null || !view.IsInstantiated || view.OwnerActorNr != actor) continue;
            EngineObject.Destroy(view.InstantiationRoot != null ? view.InstantiationRoot : view.gameObject);
        }
    }

    /// <summary>Objects of the room go with it; scene views stay with their scene.</summary>
    private void DestroyRoomObjects()
    {
        foreach (var view in views.Values.ToArray())
            if (view != null && view.IsInstantiated)
                EngineObject.Destroy(view.InstantiationRoot != null ? view.InstantiationRoot : view.gameObject);
    }

    /// <summary>The views controlled here write their streams, at the serialisation rate.</summary>
    private void SendStreams()
    {
        double now = World.Clock.unscaledTime;
        if (now + 1e-9 < nextStreamTime) return;
        double interval = 1.0 / Math.Max(1, Settings.SerializationRate);
        nextStreamTime = Math.Max(nextStreamTime + interval, now + interval * 0.5);
        streams.KeyframeInterval = Settings.KeyframeInterval;
        streams.Send(views.Values.ToArray(), now, new NetworkMessageInfo(LocalActorNumber, localPlayer, null, now));
    }
}
