using System.Numerics;
using System.Reflection;

namespace Ironvale.Platform.Engine;

// The world's objects: making, activating, building from templates and finding them.
public sealed partial class World
{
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
}
