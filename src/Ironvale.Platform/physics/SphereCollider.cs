using System.Numerics;

namespace Ironvale.Platform.Physics;

/// <summary>A sphere around <see cref="center"/>; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; Changed(); }
    }

    public float radius
    {
        get => radiusValue;
        set { radiusValue = value; Changed(); }
    }

    internal override void RefreshShape()
    {
        WorldPose(transform, centerValue, out var c, out _, out var s);
        shape = WorldShape.Capsule(c, c, radiusValue * MaxAbs(MaxAbs(s.X, s.Y), s.Z));
    }
}
