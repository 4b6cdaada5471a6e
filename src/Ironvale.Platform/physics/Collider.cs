using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Physics;

/// <summary>
/// Base of every collider shape. A collider joins its world's <see cref="PhysicsWorld"/> when it wakes
/// and leaves it when destroyed; it takes part in queries while it is enabled and its object is
/// active, on the object's layer.
/// <para>
/// Still colliders (level geometry, pick-ups) sit in the broad phase; one that code moves is put right
/// within a few physics steps, or at once with <see cref="PhysicsWorld.SyncTransforms"/>. Moving colliders
/// follow their transform at every query: character controllers and every collider below one, colliders
/// with <see cref="moving"/> set, and still ones that were seen to move twice.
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
    internal int timesMoved;
    private int checkedEpoch = -1;
    private bool shapeDirty = true;
    // The transforms from this collider's node up to the root, with their change counts when the shape was read.
    private Transform[] chain = Array.Empty<Transform>();
    private int[] chainVersions = Array.Empty<int>();
    private int chainLength;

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

    /// <summary>
    /// Follows its transform at every query instead of sitting in the broad phase. A still collider
    /// that is seen to move a second time becomes moving by itself.
    /// </summary>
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
            Refresh();
            return (shape.Min, shape.Max);
        }
    }

    internal bool IsQueryable => enabledFlag && !destroyed && gameObject.activeInHierarchyFlag;

    /// <summary>Whether trigger contacts are looked for on this collider's behalf: capsules and colliders marked moving.</summary>
    internal virtual bool Enters => movingFlag;

    internal virtual bool WantsMoverList => movingFlag || timesMoved >= 2 || gameObject.GetComponentInParent<CharacterController>() != null;

    /// <summary>Re-reads the world shape if the collider or any node above it changed since the last read.</summary>
    internal void Refresh() => Refresh(gameObject.world.transformEpoch);

    /// <summary>As <see cref="Refresh()"/>, with no look at the transforms if none in the world changed since the last check.</summary>
    internal void Refresh(int epoch)
    {
        if (!shapeDirty && checkedEpoch == epoch) return;
        checkedEpoch = epoch;
        if (shapeDirty || PoseChanged()) ForceRefresh();
    }

    internal void ForceRefresh()
    {
        RefreshShape();
        RememberPose();
        shapeDirty = false;
    }

    internal bool PoseChanged()
    {
        int i = 0;
        for (Transform? t = transform; t != null; t = t.parent, i++)
            if (i >= chainLength || !ReferenceEquals(chain[i], t) || chainVersions[i] != t.version) return true;
        return i != chainLength;
    }

    private void RememberPose()
    {
        int i = 0;
        for (Transform? t = transform; t != null; t = t.parent, i++)
        {
            if (i >= chain.Length)
            {
                Array.Resize(ref chain, Math.Max(4, chain.Length * 2));
                Array.Resize(ref chainVersions, chain.Length);
            }
            chain[i] = t;
            chainVersions[i] = t.version;
        }
        chainLength = i;
    }

    /// <summary>The shape's own values changed: read it again at the next use.</summary>
    protected void ShapeChanged()
    {
        shapeDirty = true;
        // Cached boxes around moving colliders hold only while nothing in the world changes.
        if (!destroyed && system != null) gameObject.world.transformEpoch++;
    }

    /// <summary>This collider alone against a ray; the world's other colliders play no part.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        Refresh();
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
    protected void Changed()
    {
        ShapeChanged();
        system?.OnColliderChanged(this);
    }

    protected internal override void Awake() => gameObject.world.GetSystem<PhysicsWorld>().Register(this);

    protected internal override void OnDestroy() => system?.Unregister(this);

    /// <summary>
    /// A local point of the node, the node's rotation and its scale, all in world space, from one walk
    /// up the hierarchy (the transform's own properties walk it once each).
    /// </summary>
    internal static void WorldPose(Transform t, Vector3 localPoint, out Vector3 point, out Quaternion rotation, out Vector3 scale)
    {
        point = Vector3.Transform(localPoint * t.localScale, t.localRotation) + t.localPosition;
        rotation = t.localRotation;
        scale = t.localScale;
        for (var p = t.parent; p != null; p = p.parent)
        {
            var q = p.localRotation;
            var s = p.localScale;
            point = Vector3.Transform(point * s, q) + p.localPosition;
            rotation = q * rotation;
            scale = s * scale;
        }
        rotation = Quaternion.Normalize(rotation);
    }

    /// <summary>Largest absolute component of a scale, for radii of round shapes.</summary>
    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

internal enum ColliderList : byte { None, Static, Pending, Movers }
