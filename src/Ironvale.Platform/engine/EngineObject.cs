namespace Ironvale.Platform.Engine;

/// <summary>
/// Base of everything that lives in a world: game objects and their components.
/// A destroyed object compares equal to null, so game code can keep references
/// to things that may have been destroyed and simply test them with <c>== null</c>.
/// <see cref="Equals(object?)"/> is identity, like the hash, so lists, sets and dictionaries
/// never mistake one destroyed object for another.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    public virtual string name { get; set; } = "";

    /// <summary>True once the object has been removed at the end of a frame.</summary>
    public bool IsDestroyed => destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aMissing = a is null || a.destroyed;
        bool bMissing = b is null || b.destroyed;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => name;

    // Static helpers in the style game code expects; they act on the world being stepped
    // or, where an object is given, on that object's own world.

    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj == null) return;
        World? world = obj switch
        {
            GameObject go => go.world,
            Component c => c.gameObject.world,
            _ => null,
        };
        world?.Destroy(obj, delay);
    }

    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        if (obj == null) return;
        GameObject go = obj is Component c ? c.gameObject : (GameObject)obj;
        go.transform.root.gameObject.dontDestroyOnLoad = true;
    }

    public static GameObject? Instantiate(Template? template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => template == null ? null : World.RequireCurrent().Instantiate(template, position, rotation);

    public static GameObject? Instantiate(Template? template)
        => template == null ? null : World.RequireCurrent().Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);

    /// <summary>Copies a live object (and its children) under a parent, keeping its local pose.</summary>
    public static GameObject? Instantiate(GameObject? original, Transform? parent)
        => original == null ? null : original.world.Clone(original, parent);

    public static T[] FindObjectsOfType<T>() where T : class => World.RequireCurrent().FindObjectsOfType<T>();

    public static T? FindObjectOfType<T>() where T : class => World.RequireCurrent().FindObjectOfType<T>();
}
