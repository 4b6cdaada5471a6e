using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Physics;

/// <summary>What a ray or sphere cast struck: where, facing which way, how far along, and what.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    /// <summary>The contact point on the struck collider's surface.</summary>
    public Vector3 point { get; }

    /// <summary>The struck surface's outward unit normal at <see cref="point"/>.</summary>
    public Vector3 normal { get; }

    /// <summary>How far the ray (or the sphere's centre) travelled to the contact.</summary>
    public float distance { get; }

    public Collider collider { get; }

    public Transform transform => collider.transform;

    public GameObject gameObject => collider.gameObject;

    public string tag => collider.gameObject.tag;
}
