using System.Numerics;

namespace Ironvale.Platform.Physics;

/// <summary>A box around <see cref="center"/> of <see cref="size"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centerValue;
    private Vector3 sizeValue = Vector3.One;

    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; Changed(); }
    }

    public Vector3 size
    {
        get => sizeValue;
        set { sizeValue = value; Changed(); }
    }

    internal override void RefreshShape()
    {
        var t = transform;
        shape = WorldShape.Box(t.TransformPoint(centerValue), t.rotation, sizeValue * 0.5f * t.lossyScale);
    }
}
