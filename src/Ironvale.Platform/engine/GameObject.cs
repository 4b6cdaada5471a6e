/*
 * Ties a set of components and a transform to one world and offers lookup, activation and
 * messaging over the tree below it. Construction attaches the transform and then registers the
 * object; later components pass through AddExisting, which reports them to the world. SetActive
 * changes only the object's own flag and leaves the rest to world.RefreshActive, while the
 * searches through children and the broadcasts read activeInHierarchyFlag to skip inactive
 * branches. Lookups also pass over destroyed components still in the list.
 */
namespace Ironvale.Platform.Engine;

/// <summary>A node of the scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelfFlag = true;
    /// <summary>
    /// Only read in this class. It can be false while activeSelfFlag is true, for instance under an
    /// inactive parent.
    /// </summary>
    internal bool activeInHierarchyFlag;
    internal long sequence;
    internal int sceneGeneration;

    /// <summary>Creates an object in the world being stepped.</summary>
    public GameObject(string name = "GameObject") : this(World.RequireCurrent(), name) { }

    public GameObject(World world, string name = "GameObject")
    {
        this.world = world;
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        // Registration comes last, so the world receives an object whose transform is already
        // attached and listed.
        world.Register(this);
    }

    public World world { get; }

    public Transform transform { get; }

    public string tag { get; set; } = "Untagged";

    /// <summary>Physics and camera layer, 0 to 31.</summary>
    public int layer { get; set; }

    public bool activeSelf => activeSelfFlag;

    public bool activeInHierarchy => activeInHierarchyFlag;

    /// <summary>Kept when another scene is loaded (set on the root by DontDestroyOnLoad).</summary>
    public bool dontDestroyOnLoad { get; internal set; }

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        // Setting the same value again does not trigger a refresh, and a destroyed object keeps
        // its flag.
        if (activeSelfFlag == value || destroyed) return;
        activeSelfFlag = value;
        world.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddExisting(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // The type needs a public parameterless constructor and must derive from Component,
        // otherwise creation or the cast throws.
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException($"Cannot create {type}"));
        AddExisting(c);
        return c;
    }

    private void AddExisting(Component c)
    {
        // Checked before anything changes, so a rejected transform leaves the object as it was.
        // Attaching comes next because a component's gameObject throws until it has an owner, and
        // the world is told once the list holds it.
        if (c is Transform) throw new InvalidOperationException("An object has exactly one transform.");
        c.Attach(this);
        components.Add(c);
        world.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // Matches come in the order of adding, with the transform first. The destroyed test must
        // be explicit: T is only known to be a class, so a caller's null check on the result
        // compares references and does not use EngineObject's operator.
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? result) where T : class
    {
        result = GetComponent<T>();
        return result != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The component on this object or on the nearest parent that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // The search starts at this object and ignores active flags. Here the null test is
        // EngineObject's, so it also stops at a destroyed parent.
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, even if it holds a match
        // itself.
        if (!includeInactive && !activeInHierarchyFlag) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Each child's subtree is searched before the next sibling. With children A and B, a match
        // on A's child is returned ahead of one on B.
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Components of this object and all descendants, depth first, parents before children.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// The recursion fills one shared list, so the array is built once, at the top.
    /// </summary>
    private void Collect<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchyFlag) return;
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.Collect(list, includeInactive);
    }

    /// <summary>Calls the named method on every component of this object that has it; others are skipped.</summary>
    public void SendMessage(string methodName) => MessageDispatch.Send(this, methodName, null, false);

    /// <summary>
    /// The true flag marks a value as given, so an explicit null differs from the overload without
    /// a value.
    /// </summary>
    public void SendMessage(string methodName, object? value) => MessageDispatch.Send(this, methodName, value, true);

    /// <summary>Like SendMessage, on this object and every active descendant.</summary>
    public void BroadcastMessage(string methodName) => Broadcast(methodName, null, false);

    public void BroadcastMessage(string methodName, object? value) => Broadcast(methodName, value, true);

    private void Broadcast(string methodName, object? value, bool hasValue)
    {
        if (!activeInHierarchyFlag) return;
        MessageDispatch.Send(this, methodName, value, hasValue);
        // A receiving method may add, move or destroy children, so the loop runs over a copy.
        // Children destroyed meanwhile are skipped here, and ones made inactive are skipped by the
        // check at the start of their own Broadcast.
        var kids = transform.children.ToArray();
        foreach (var child in kids)
            if (!child.destroyed) child.gameObject.Broadcast(methodName, value, hasValue);
    }
}
