using System.Numerics;
using System.Reflection;
using Ironvale.Platform.Settings;

namespace Ironvale.Platform.Engine;

/// <summary>
/// One participant's whole runtime: its scene, clock, random numbers, log, settings and the
/// subsystems that plug into its frame. Any number of worlds can live in one process; each is
/// stepped by its owner on one thread, and <see cref="Current"/> names the world being stepped.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? current;

    private readonly List<GameObject> objects = new();
    private readonly CallbackList updaters = new();
    private readonly CallbackList fixedUpdaters = new();
    private readonly CallbackList lateUpdaters = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(float Due, EngineObject Target)> delayedDestroys = new();
    private readonly List<WorldSystem> systems = new();
    // A system may be added while the phases run (a component's Awake asks for one): phases walk this copy.
    private WorldSystem[] systemPhases = Array.Empty<WorldSystem>();
    private readonly Dictionary<Type, WorldSystem> systemsByType = new();
    private readonly Dictionary<Type, object> instances = new();
    private readonly List<GameObject> buildObjects = new();
    private long nextSequence;
    private int buildDepth;
    private bool objectsNeedPurge;
    private string? pendingScene;
    private bool disposed;

    /// <summary>Counts transform changes in this world; physics skips pose checks while it stands still.</summary>
    internal int transformEpoch;

    public World(GameContent? content = null, int seed = 0, string name = "world", SettingsStore? settings = null)
    {
        Name = name;
        Content = content ?? new GameContent();
        Clock = new WorldClock();
        Random = new WorldRandom(seed);
        Log = new DebugLog(this);
        Scheduler = new Scheduler(this);
        Settings = settings ?? new MemorySettingsStore();
    }

    /// <summary>The world being stepped on this thread, or null between frames.</summary>
    public static World? Current => current;

    public static World RequireCurrent()
        => current ?? throw new InvalidOperationException("No world is current: step a world or call World.Run.");

    public string Name { get; }
    public GameContent Content { get; }
    public WorldClock Clock { get; }
    public WorldRandom Random { get; }
    public DebugLog Log { get; }
    public Scheduler Scheduler { get; }
    public SettingsStore Settings { get; set; }
    public RenderSettings RenderSettings { get; private set; } = new();

    /// <summary>The scene most recently loaded, "" before the first.</summary>
    public string activeSceneName { get; private set; } = "";

    /// <summary>Counts scene loads; objects remember the generation they were built in.</summary>
    public int SceneGeneration { get; private set; }

    /// <summary>Every live object, in creation order.</summary>
    public IEnumerable<GameObject> Objects
    {
        get
        {
            foreach (var go in objects)
                if (!go.destroyed) yield return go;
        }
    }

    public int ObjectCount => objects.Count(o => !o.destroyed);

    // ---- running code inside the world ----

    /// <summary>Makes this world current for the duration of <paramref name="action"/>.</summary>
    public void Run(Action action)
    {
        var previous = current;
        current = this;
        try { action(); }
        finally { current = previous; }
    }

    public T Run<T>(Func<T> func)
    {
        var previous = current;
        current = this;
        try { return func(); }
        finally { current = previous; }
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds of real time.</summary>
    public void Step(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, Name);
        var previous = current;
        current = this;
        try { RunFrame(deltaTime); }
        finally { current = previous; }
    }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="deltaTime"/> each.</summary>
    public void Step(float deltaTime, int frames)
    {
        for (int i = 0; i < frames; i++) Step(deltaTime);
    }

    private void RunFrame(float deltaTime)
    {
        deltaTime = MathF.Max(0f, deltaTime);
        Clock.unscaledDeltaTime = deltaTime;
        Clock.unscaledTime += deltaTime;
        float scaled = MathF.Min(deltaTime, Clock.maximumDeltaTime) * Clock.timeScale;
        Clock.frameDelta = scaled;
        Clock.frameTime += scaled;
        Clock.frameCount++;

        foreach (var s in systemPhases) Guard(s.Deliver);

        RunPhysicsSteps(scaled);

        foreach (var s in systemPhases) Guard(s.Input);

        RunStarts();

        foreach (var b in updaters.Flush())
        {
            if (b.live && b.started)
            {
                try { b.Update(); }
                catch (Exception e) { Report(b, "Update", e); }
            }
        }

        Scheduler.RunDueCalls();
        Scheduler.RunCoroutines();

        foreach (var s in systemPhases) Guard(s.Animate);

        foreach (var b in lateUpdaters.Flush())
        {
            if (b.live && b.started)
            {
                try { b.LateUpdate(); }
                catch (Exception e) { Report(b, "LateUpdate", e); }
            }
        }

        foreach (var s in systemPhases) Guard(s.Send);

        ProcessDestroys();

        if (pendingScene != null)
        {
            string scene = pendingScene;
            pendingScene = null;
            BuildScene(scene);
        }

        if (objectsNeedPurge)
        {
            objects.RemoveAll(o => o.destroyed);
            objectsNeedPurge = false;
        }
    }

    private void RunPhysicsSteps(float scaled)
    {
        float step = Clock.fixedDeltaTime;
        if (step <= 0f) return;
        Clock.accumulator += scaled;
        // New components start before their first physics step as well as before their first Update.
        if (startQueue.Count > 0 && Clock.accumulator + 1e-6 >= step) RunStarts();
        int steps = 0;
        while (Clock.accumulator + 1e-6 >= step && steps < Clock.maxPhysicsStepsPerFrame)
        {
            Clock.accumulator -= step;
            steps++;
            Clock.fixedTimeValue += step;
            Clock.inFixedStep = true;
            try
            {
                foreach (var b in fixedUpdaters.Flush())
                {
                    if (b.live && b.started)
                    {
                        try { b.FixedUpdate(); }
                        catch (Exception e) { Report(b, "FixedUpdate", e); }
                    }
                }
                foreach (var s in systemPhases) Guard(s.FixedStep);
                Scheduler.RunAfterFixedStep();
            }
            finally { Clock.inFixedStep = false; }
        }
        // A frame that hit the cap drops the rest of its backlog instead of carrying it forward.
        if (steps == Clock.maxPhysicsStepsPerFrame && Clock.accumulator > step) Clock.accumulator = 0;
    }

    private void RunStarts()
    {
        // Components created by a Start run their own Start in this same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.queuedForStart = false;
            if (b.destroyed || b.started || !b.live) continue;
            b.started = true;
            try { b.Start(); }
            catch (Exception e) { Report(b, "Start", e); }
        }
        startQueue.Clear();
    }

    private void Guard(Action phase)
    {
        try { phase(); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"{phase.Target?.GetType().Name}: {e}"); }
    }

    internal void Report(Component c, string callback, Exception e)
        => Log.Write(LogLevel.Error, $"{c.GetType().Name}.{callback} on '{c.name}': {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    // ---- systems ----

    /// <summary>The system of type T, created and attached on first use.</summary>
    public T GetSystem<T>() where T : WorldSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        return AddSystem(new T());
    }

    /// <summary>The system of type T, or the first one that derives from or implements T (a service interface); null when none.</summary>
    public T? FindSystem<T>() where T : class
        => systemsByType.TryGetValue(typeof(T), out var s) ? (T)(object)s : systems.OfType<T>().FirstOrDefault();

    public T AddSystem<T>(T system) where T : WorldSystem
    {
        if (systemsByType.ContainsKey(system.GetType()))
            throw new InvalidOperationException($"{system.GetType().Name} is already part of {Name}.");
        system.World = this;
        systemsByType[system.GetType()] = system;
        systems.Add(system);
        // Stable: equal orders keep the order of addition.
        var ordered = systems.OrderBy(x => x.Order).ToList();
        systems.Clear();
        systems.AddRange(ordered);
        systemPhases = systems.ToArray();
        Run(system.Attached);
        return system;
    }

    // ---- objects and components ----

    public GameObject CreateObject(string name = "GameObject") => new(this, name);

    internal void Register(GameObject go)
    {
        go.sequence = nextSequence++;
        go.sceneGeneration = SceneGeneration;
        go.activeInHierarchyFlag = true;
        objects.Add(go);
        if (buildDepth > 0) buildObjects.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        c.sequence = nextSequence++;
        if (buildDepth > 0 || !c.gameObject.activeInHierarchyFlag) return;
        var previous = current;
        current = this;
        try { Activate(c); }
        finally { current = previous; }
    }

    private static readonly Dictionary<Type, (bool Update, bool Fixed, bool Late, int Order)> callbackInfo = new();

    private static (bool Update, bool Fixed, bool Late, int Order) CallbacksOf(Type t)
    {
        lock (callbackInfo)
        {
            if (callbackInfo.TryGetValue(t, out var info)) return info;
            static bool Overrides(Type type, string method)
            {
                var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                return m != null && m.DeclaringType != typeof(Behaviour);
            }
            int order = t.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
            info = (Overrides(t, "Update"), Overrides(t, "FixedUpdate"), Overrides(t, "LateUpdate"), order);
            callbackInfo[t] = info;
            return info;
        }
    }

    /// <summary>Awake (first time) and OnEnable (when enabled) for a component in an active hierarchy.</summary>
    private void Activate(Component c)
    {
        if (c.destroyed) return;
        if (!c.awakened)
        {
            c.awakened = true;
            if (c is Behaviour nb)
            {
                var info = CallbacksOf(nb.GetType());
                nb.executionOrder = info.Order;
                if (info.Update) updaters.Add(nb);
                if (info.Fixed) fixedUpdaters.Add(nb);
                if (info.Late) lateUpdaters.Add(nb);
            }
            try { c.Awake(); }
            catch (Exception e) { Report(c, "Awake", e); }
        }
        if (c is Behaviour b && b.enabled && !b.live && !b.destroyed && c.gameObject.activeInHierarchyFlag)
            Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.live = true;
        if (!b.started && !b.queuedForStart)
        {
            b.queuedForStart = true;
            startQueue.Add(b);
        }
        try { b.OnEnable(); }
        catch (Exception e) { Report(b, "OnEnable", e); }
    }

    private void Disable(Behaviour b)
    {
        b.live = false;
        try { b.OnDisable(); }
        catch (Exception e) { Report(b, "OnDisable", e); }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.awakened) return;
        Run(() =>
        {
            if (b.enabled && !b.live && b.gameObject.activeInHierarchyFlag) Enable(b);
            else if (!b.enabled && b.live) Disable(b);
        });
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="go"/> and runs the enable and disable callbacks.</summary>
    internal void RefreshActive(GameObject go)
    {
        var previous = current;
        current = this;
        try { Refresh(go); }
        finally { current = previous; }
    }

    private void Refresh(GameObject go)
    {
        if (go.destroyed) return;
        var parent = go.transform.parent;
        bool active = go.activeSelfFlag && (parent == null || parent.gameObject.activeInHierarchyFlag);
        if (active != go.activeInHierarchyFlag)
        {
            go.activeInHierarchyFlag = active;
            if (buildDepth == 0)
            {
                if (active)
                {
                    foreach (var c in go.components.ToArray()) Activate(c);
                }
                else
                {
                    Scheduler.StopAllOn(go);
                    foreach (var c in go.components.ToArray())
                        if (c is Behaviour b && b.live) Disable(b);
                }
            }
        }
        foreach (var child in go.transform.children.ToArray())
            Refresh(child.gameObject);
    }

    /// <summary>
    /// Builds objects without running their Awake and OnEnable until the outermost build ends,
    /// so that builders can set fields and wire references first.
    /// </summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (buildDepth == 0) throw new InvalidOperationException("EndBuild without BeginBuild.");
        if (--buildDepth > 0) return;
        var built = buildObjects.ToArray();
        buildObjects.Clear();
        var previous = current;
        current = this;
        try
        {
            foreach (var go in built)
            {
                if (go.destroyed || !go.activeInHierarchyFlag) continue;
                foreach (var c in go.components.ToArray()) Activate(c);
            }
        }
        finally { current = previous; }
    }

    /// <summary>Builds a copy of a template at a position and rotation; Awake and OnEnable run when it is complete.</summary>
    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        var previous = current;
        current = this;
        BeginBuild();
        GameObject root;
        try
        {
            root = new GameObject(this, template.Name);
            try { template.Build(root); }
            catch (Exception e) { Log.Write(LogLevel.Error, $"Template '{template.Name}' failed to build: {e}"); }
            root.transform.SetPositionAndRotation(position, rotation);
        }
        finally
        {
            EndBuild();
            current = previous;
        }
        return root;
    }

    /// <summary>
    /// Copies a live object tree under <paramref name="parent"/> (local pose kept). References inside the
    /// tree point at the copies; Awake and OnEnable of the copy run once it is complete.
    /// </summary>
    public GameObject Clone(GameObject original, Transform? parent = null)
    {
        var previous = current;
        current = this;
        BeginBuild();
        try { return ObjectCloner.Clone(this, original, parent); }
        finally
        {
            EndBuild();
            current = previous;
        }
    }

    /// <summary>Instantiates the template registered under a resource path; an unknown path gives null.</summary>
    public GameObject? Instantiate(string path, Vector3 position, Quaternion rotation)
    {
        var t = Content.LoadTemplate(path);
        if (t == null)
        {
            Log.Write(LogLevel.Warning, $"No template at '{path}'");
            return null;
        }
        return Instantiate(t, position, rotation);
    }

    // ---- search ----

    /// <summary>Components of type T on active objects, in the scene search order (object creation order).</summary>
    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
        {
            if (go.destroyed || !go.activeInHierarchyFlag) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) list.Add(t);
        }
        return list.ToArray();
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in objects)
        {
            if (go.destroyed || !go.activeInHierarchyFlag) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) return t;
        }
        return null;
    }

    public GameObject? Find(string name)
    {
        foreach (var go in objects)
            if (!go.destroyed && go.activeInHierarchyFlag && go.name == name) return go;
        return null;
    }

    /// <summary>
    /// The scene's one instance of T for static accessors: found on first use, found again once
    /// the remembered one has been destroyed (as happens when the scene changes).
    /// </summary>
    public T? FindInstance<T>() where T : Component
    {
        if (instances.TryGetValue(typeof(T), out var cached) && (T)cached != null) return (T)cached;
        var found = FindObjectOfType<T>();
        if (found != null) instances[typeof(T)] = found;
        else instances.Remove(typeof(T));
        return found;
    }

    public Camera? MainCamera
    {
        get
        {
            foreach (var cam in FindObjectsOfType<Camera>())
                if (cam.isActiveAndEnabled && cam.CompareTag("MainCamera")) return cam;
            return null;
        }
    }

    /// <summary>The camera the renderer draws: the enabled one with the highest depth, the latest on ties.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var cam in FindObjectsOfType<Camera>())
                if (cam.isActiveAndEnabled && (best == null || cam.depth >= best.depth)) best = cam;
            return best;
        }
    }

    // ---- destruction ----

    internal void Destroy(EngineObject obj, float delay)
    {
        if (obj is Transform) { Log.Write(LogLevel.Warning, "A transform cannot be destroyed; destroy its object."); return; }
        if (delay > 0f) delayedDestroys.Add((Clock.time + delay, obj));
        else destroyQueue.Add(obj);
    }

    private void ProcessDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            float now = Clock.time;
            for (int i = 0; i < delayedDestroys.Count; i++)
            {
                if (delayedDestroys[i].Due <= now)
                {
                    destroyQueue.Add(delayedDestroys[i].Target);
                    delayedDestroys.RemoveAt(i--);
                }
            }
        }
        // OnDestroy may destroy more: keep going until the queue is empty.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    /// <summary>Removes an object at once, with its OnDisable and OnDestroy callbacks.</summary>
    public void DestroyImmediate(EngineObject obj) => Run(() => DestroyNow(obj));

    private void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                if (go.activeInHierarchyFlag)
                {
                    go.activeSelfFlag = false;
                    Refresh(go); // OnDisable below
                }
                DestroyTree(go);
                go.transform.DetachFromParent();
                objectsNeedPurge = true;
                break;
            case Component c:
                if (c is Behaviour b && b.live) Disable(b);
                if (c.awakened) SafeOnDestroy(c);
                c.destroyed = true;
                c.gameObject.components.Remove(c);
                MarkCallbacksRemoved();
                break;
        }
    }

    private void DestroyTree(GameObject go)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c.awakened) SafeOnDestroy(c);
            c.destroyed = true;
        }
        go.destroyed = true;
        foreach (var child in go.transform.children.ToArray())
            DestroyTree(child.gameObject);
        MarkCallbacksRemoved();
    }

    private void SafeOnDestroy(Component c)
    {
        try { c.OnDestroy(); }
        catch (Exception e) { Report(c, "OnDestroy", e); }
    }

    private void MarkCallbacksRemoved()
    {
        updaters.MarkRemoved();
        fixedUpdaters.MarkRemoved();
        lateUpdaters.MarkRemoved();
    }

    // ---- scenes ----

    /// <summary>Loads a registered scene at the end of the current frame; an unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!Content.HasScene(name))
        {
            Log.Write(LogLevel.Error, $"Scene '{name}' is not registered");
            return;
        }
        pendingScene = name;
    }

    /// <summary>Loads a scene now, outside a frame (start-up and tests).</summary>
    public void LoadSceneImmediate(string name)
    {
        if (!Content.HasScene(name))
        {
            Log.Write(LogLevel.Error, $"Scene '{name}' is not registered");
            return;
        }
        Run(() => BuildScene(name));
    }

    public bool IsSceneLoadPending => pendingScene != null;

    private void BuildScene(string name)
    {
        foreach (var go in objects.ToArray())
        {
            if (go.destroyed || go.transform.parent != null || go.dontDestroyOnLoad) continue;
            DestroyNow(go);
        }
        ProcessDestroys();
        objects.RemoveAll(o => o.destroyed);
        delayedDestroys.RemoveAll(d => d.Target.destroyed);
        activeSceneName = name;
        SceneGeneration++;
        RenderSettings = new RenderSettings();
        BeginBuild();
        try { Content.SceneBuilder(name)!(this); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"Scene '{name}' failed to build: {e}"); }
        finally { EndBuild(); }
        foreach (var s in systemPhases)
        {
            var sys = s;
            Guard(() => sys.SceneLoaded(name));
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in systemPhases)
        {
            var sys = s;
            Run(() => Guard(sys.Shutdown));
        }
    }
}
