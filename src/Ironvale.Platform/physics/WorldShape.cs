/*
 * Gives the collision queries one value type to work on, built by Box or Capsule, with Kind
 * telling which fields hold meaning. Both factories also compute Min and Max, the world bounds
 * that let an overlap test reject distant pairs cheaply. For boxes, the four conversion methods
 * carry points and directions between world space and the box's own frame, where its faces lie at
 * plus and minus Half.
 */
using System.Numerics;

namespace Ironvale.Platform.Physics;

internal enum ShapeKind : byte { Box, Capsule }

/// <summary>
/// A collider's shape in world space, refreshed from its transform. Spheres are capsules whose two
/// end points coincide, so every query has two cases: an oriented box or a swept sphere.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>
    /// Set by Box when the rotation is near identity, which lets conversions skip the quaternion
    /// work. A quarter turn about Y does not count, although its faces still line up with the world
    /// axes.
    /// </summary>
    public bool AxisAligned;
    public Vector3 Center;
    public Quaternion Rotation;
    public Quaternion Inverse;
    public Vector3 Half;
    public Vector3 A;
    public Vector3 B;
    public float Radius;
    public Vector3 Min;
    public Vector3 Max;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            Rotation = rotation,
            Inverse = Quaternion.Conjugate(rotation),
            Half = Vector3.Abs(half),
        };
        s.AxisAligned = MathF.Abs(rotation.X) < 1e-6f && MathF.Abs(rotation.Y) < 1e-6f && MathF.Abs(rotation.Z) < 1e-6f;
        Vector3 extent;
        if (s.AxisAligned) extent = s.Half;
        else
        {
            // Half extents of the rotated box along the world axes: |R| * h.
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            // Vectors are rows here, so the world X extent reads the first column. Half (2, 1, 1)
            // turned 90 degrees about Y gives extent (1, 1, 2).
            extent = new Vector3(
                MathF.Abs(m.M11) * s.Half.X + MathF.Abs(m.M21) * s.Half.Y + MathF.Abs(m.M31) * s.Half.Z,
                MathF.Abs(m.M12) * s.Half.X + MathF.Abs(m.M22) * s.Half.Y + MathF.Abs(m.M32) * s.Half.Z,
                MathF.Abs(m.M13) * s.Half.X + MathF.Abs(m.M23) * s.Half.Y + MathF.Abs(m.M33) * s.Half.Z);
        }
        s.Min = center - extent;
        s.Max = center + extent;
        return s;
    }

    /// <summary>
    /// Half and AxisAligned keep their defaults here, so check Kind before using them.
    /// </summary>
    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        radius = MathF.Abs(radius);
        var r = new Vector3(radius);
        return new WorldShape
        {
            Kind = ShapeKind.Capsule,
            A = a,
            B = b,
            Radius = radius,
            Center = (a + b) * 0.5f,
            Rotation = Quaternion.Identity,
            Inverse = Quaternion.Identity,
            Min = Vector3.Min(a, b) - r,
            Max = Vector3.Max(a, b) + r,
        };
    }

    public readonly Vector3 ToLocal(Vector3 world)
        => AxisAligned ? world - Center : Vector3.Transform(world - Center, Inverse);

    public readonly Vector3 DirToLocal(Vector3 dir)
        => AxisAligned ? dir : Vector3.Transform(dir, Inverse);

    public readonly Vector3 ToWorld(Vector3 local)
        => AxisAligned ? local + Center : Vector3.Transform(local, Rotation) + Center;

    public readonly Vector3 DirToWorld(Vector3 dir)
        => AxisAligned ? dir : Vector3.Transform(dir, Rotation);
}
