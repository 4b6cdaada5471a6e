namespace Ironvale.Platform.Engine;

/// <summary>A part of a game object. Plain components hold data; behaviours also get callbacks.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;
    internal bool awakened;
    internal long sequence;

    public GameObject gameObject => owner ?? throw new InvalidOperationException("Component is not attached to an object.");

    public Transform transform => gameObject.transform;

    public override string name
    {
        get => owner?.name ?? "";
        set { if (owner != null) owner.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    internal void Attach(GameObject go) => owner = go;

    /// <summary>A field-by-field copy with the engine's bookkeeping reset, for cloning live objects.</summary>
    internal Component CopyForClone()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.awakened = false;
        copy.destroyed = false;
        copy.sequence = 0;
        if (copy is Behaviour b) b.ResetForClone();
        copy.OnCloned();
        return copy;
    }

    /// <summary>
    /// Called on a fresh copy made by cloning a live object, before it joins its object: replace the
    /// mutable state the field-by-field copy shares with the original (listener lists, queues) with the
    /// copy's own, and forget per-instance state such as a held pointer.
    /// </summary>
    protected internal virtual void OnCloned() { }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public void SendMessage(string methodName) => gameObject.SendMessage(methodName);

    public void SendMessage(string methodName, object? value) => gameObject.SendMessage(methodName, value);

    public void BroadcastMessage(string methodName) => gameObject.BroadcastMessage(methodName);

    public void BroadcastMessage(string methodName, object? value) => gameObject.BroadcastMessage(methodName, value);

    /// <summary>Called once when the component first becomes part of an active hierarchy.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Called at the end of the frame in which the component or its object was destroyed.</summary>
    protected internal virtual void OnDestroy() { }
}
