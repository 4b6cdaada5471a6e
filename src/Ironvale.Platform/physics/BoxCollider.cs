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
        WorldPose(transform, centerValue, out var c, out var rotation, out var scale);
        shape = WorldShape.Box(c, rotation, sizeValue * 0.5f * scale);
    }
}
