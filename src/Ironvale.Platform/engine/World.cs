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
