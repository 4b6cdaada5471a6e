/*
 * Turns a capsule given in the object's own space into a world shape of two segment ends and a
 * radius; each setter stores its value and then calls Changed.
 */
using System.Numerics;

namespace Ironvale.Platform.Physics;

/// <summary>
/// A capsule: a cylinder with round ends, <see cref="height"/> tall end to end, along the object's
/// x (0), y (1) or z (2) axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centerValue;
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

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

    public float height
    {
        get => heightValue;
        set { heightValue = value; Changed(); }
    }

    public int direction
    {
        get => directionValue;
        set { directionValue = Math.Clamp(value, 0, 2); Changed(); }
    }

    internal override void RefreshShape()
    {
        WorldPose(transform, centerValue, out var c, out var rotation, out var lossy);
        // A mirrored object has negative scale, which would otherwise make the radius negative.
        var s = Vector3.Abs(lossy);
        var axis = directionValue switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        float along = directionValue switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        // The capsule stays round under uneven scale, so the larger of the two cross scales sets
        // the radius.
        float across = directionValue switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = radiusValue * across;
        // Distance from the centre to each end of the segment: the defaults at scale 1 give 2 *
        // 0.5 - 0.5 = 0.5. A height below the diameter gives 0, which leaves a sphere.
        float half = MathF.Max(0f, heightValue * along * 0.5f - r);
        var dir = Vector3.Transform(axis, rotation) * half;
        shape = WorldShape.Capsule(c - dir, c + dir, r);
    }
}
