/*
 * Holds an object's local pose and its place in the tree, and derives world values from them on
 * demand. World getters recurse through the parents without caching, so moving a parent moves its
 * descendants with no further work; world setters convert into the parent's frame and store local
 * values. Changes to the pose or parent end in Touch, which lets outside caches notice them.
 * SetParent and DetachFromParent keep parentTransform and the parent's children list in step, and
 * SetParent also has the world recompute which objects are active.
 */
using System.Numerics;

namespace Ironvale.Platform.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. The frame is left-handed:
/// x right, y up, z forward. Angles are in degrees; Euler angles apply z, then x, then y.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Must mirror parentTransform: a node is in this list exactly when its parentTransform is this
    /// one. Change it through SetParent or DetachFromParent.
    /// </summary>
    internal readonly List<Transform> children = new();
    private Transform? parentTransform;
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    /// <summary>Counts changes of this node's local pose and parent, so that caches of world poses
    /// (the physics world's moving colliders) can tell cheaply whether they are still valid.</summary>
    internal int version;

    /// <summary>
    /// Has to follow each write to the local fields. Descendants keep their version when an
    /// ancestor moves, so a cached world pose must compare the ancestors' versions too.
    /// </summary>
    private void Touch()
    {
        version++;
        gameObject.world.transformEpoch++;
    }

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; Touch(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        // Kept at unit length because the inverse and the products built on it assume a pure
        // rotation.
        set { localRot = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; Touch(); }
    }

    public Vector3 localEulerAngles
    {
        get => Rotation.ToEuler(localRot);
        set { localRot = Rotation.Euler(value); Touch(); }
    }

    public Vector3 position
    {
        get => parentTransform == null ? localPos : parentTransform.TransformPoint(localPos);
        set { localPos = parentTransform == null ? value : parentTransform.InverseTransformPoint(value); Touch(); }
    }

    public Quaternion rotation
    {
        // The right-hand factor applies first: the local turn, then the parent's. The setter
        // undoes this by multiplying with the parent's inverse on the left.
        get => parentTransform == null ? localRot : Quaternion.Normalize(parentTransform.rotation * localRot);
        set
        {
            localRot = parentTransform == null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * value);
            Touch();
        }
    }

    public Vector3 eulerAngles
    {
        get => Rotation.ToEuler(rotation);
        set => rotation = Rotation.Euler(value);
    }

    /// <summary>
    /// Multiplies per axis and ignores rotation between levels: a parent of (2, 1, 1) and a child
    /// of (3, 1, 1) give (6, 1, 1).
    /// </summary>
    public Vector3 lossyScale => parentTransform == null ? localScl : parentTransform.lossyScale * localScl;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Rotation.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        // Scale, then rotate, then move. With scale 2, no rotation and position (1, 0, 0), the
        // local point (3, 0, 0) becomes (7, 0, 0) in the parent's frame.
        var p = Vector3.Transform(local * localScl, localRot) + localPos;
        return parentTransform == null ? p : parentTransform.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint from the outermost parent inwards, with the steps reversed: (7 -
        // 1) / 2 gives back 3.
        var p = parentTransform == null ? world : parentTransform.InverseTransformPoint(world);
        p = Vector3.Transform(p - localPos, Quaternion.Inverse(localRot));
        return SafeDivide(p, localScl);
    }

    /// <summary>
    /// Uses rotation alone, so position and scale have no effect and the length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = localRot * Rotation.Euler(eulerDegrees);

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    /// <summary>Rotates about the world axes instead of the object's own.</summary>
    public void RotateWorld(Vector3 eulerDegrees) => rotation = Rotation.Euler(eulerDegrees) * rotation;

    public void Translate(Vector3 delta)
    {
        // Moves along the object's own axes but in the parent's units: the object's own scale does
        // not stretch the step.
        localPos += Vector3.Transform(delta, localRot);
        Touch();
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        // A target within a millionth of a unit gives no usable direction, so the rotation stays
        // as it was.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Rotation.LookRotation(dir, worldUp);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        // Checked before anything changes, so a refused move leaves the tree intact. Passing the
        // object itself is refused too.
        for (var t = newParent; t != null; t = t.parentTransform)
            if (t == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        // Both values depend on the old parent, so they must be read before the link changes.
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        parentTransform?.children.Remove(this);
        parentTransform = newParent;
        Touch();
        newParent?.children.Add(this);
        // Restores position and rotation but not scale, so the object's world size can change
        // under a scaled parent. When false, the local pose is kept and the object may jump.
        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
        }
        // Being active depends on the parent's state, so a move can enable or disable the whole
        // subtree.
        if (!destroyed) gameObject.world.RefreshActive(gameObject);
    }

    /// <summary>The first direct child with this name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first match at each level and does not come back to try a later sibling of
            // the same name.
            foreach (var c in current!.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>
    /// True for the transform itself as well as for descendants at any depth.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Keeps the local pose and does not refresh active states; World calls it once the object has
    /// been destroyed.
    /// </summary>
    internal void DetachFromParent()
    {
        parentTransform?.children.Remove(this);
        parentTransform = null;
        Touch();
    }

    /// <summary>
    /// An axis scaled to zero has no inverse; it yields 0 so that infinities and NaN do not spread
    /// into positions.
    /// </summary>
    private static Vector3 SafeDivide(Vector3 a, Vector3 b) => new(
        b.X == 0 ? 0 : a.X / b.X,
        b.Y == 0 ? 0 : a.Y / b.Y,
        b.Z == 0 ? 0 : a.Z / b.Z);
}
