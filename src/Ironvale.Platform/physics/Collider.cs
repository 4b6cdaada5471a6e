using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Physics;

/// <summary>
/// Base of every collider shape. A collider joins its world's <see cref="PhysicsWorld"/> when it wakes
/// and leaves it when destroyed; it takes part in queries while it is enabled and its object is
/// active, on the object's layer.
/// <para>
/// Level geometry is taken to stand still: its pose is read when it joins the broad phase (at the
/// next physics step or query after it was added or changed); call <see cref="PhysicsWorld.SyncTransforms"/>
/// after moving level geometry. Colliders that move every frame set <see cref="moving"/>: they follow
/// their transform at every query. Character controllers and every collider below one do so by themselves.
/// </para>
/// </summary>
public abstract class Collider : Component
{
    private bool enabledFlag = true;
    private bool triggerFlag;
    private bool movingFlag;

    internal PhysicsWorld? system;
    internal WorldShape shape;
    internal ColliderList list;
    internal int slot = -1;

    public bool enabled
    {
        get => enabledFlag;
        set { if (enabledFlag != value) { enabledFlag = value; Changed(); } }
    }

    /// <summary>A trigger is not solid: queries skip it unless asked, and it reports who enters it.</summary>
    public bool isTrigger
    {
        get => triggerFlag;
        set { if (triggerFlag != value) { triggerFlag = value; Changed(); } }
    }

    /// <summary>Follows its transform at every query instead of sitting in the broad phase.</summary>
    public bool moving
    {
        get => movingFlag || list == ColliderList.Movers;
        set { if (movingFlag != value) { movingFlag = value; Changed(); } }
    }

    public int layer => gameObject.layer;

    /// <summary>The world-space box around the collider, as of its last refresh.</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            RefreshShape();
            return (shape.Min, shape.Max);
        }
    }

    internal bool IsQueryable => enabledFlag && !destroyed && gameObject.activeInHierarchyFlag;

    internal virtual bool WantsMoverList => movingFlag || gameObject.GetComponentInParent<CharacterController>() != null;

    /// <summary>This collider alone against a ray; the world's other colliders play no part.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        RefreshShape();
        if (ShapeQueries.Raycast(shape, ray.origin, ray.direction, maxDistance, out float t, out var n))
        {
            hit = new RaycastHit(this, ray.origin + ray.direction * t, n, t);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>Reads the world shape from the transform.</summary>
    internal abstract void RefreshShape();

    /// <summary>Shape fields changed: the physics world re-files the collider.</summary>
    protected void Changed() => system?.OnColliderChanged(this);

    protected internal override void Awake() => gameObject.world.GetSystem<PhysicsWorld>().Register(this);

    protected internal override void OnDestroy() => system?.Unregister(this);

    /// <summary>Largest absolute component of a scale, for radii of round shapes.</summary>
    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

internal enum ColliderList : byte { None, Static, Pending, Movers }
