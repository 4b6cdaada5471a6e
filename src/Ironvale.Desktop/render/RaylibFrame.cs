using System.Numerics;

namespace Ironvale.Desktop;

/// <summary>
/// The game's frame is left-handed (x right, y up, z forward); raylib's is right-handed with the
/// camera looking down -z. Mirroring z maps one onto the other: points negate z, rotations negate
/// their x and y parts, and a matrix M becomes Z·M·Z. Everything handed to raylib goes through here.
/// </summary>
public static class RaylibFrame
{
    public static Vector3 ToRaylib(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>The same turn seen in the mirrored frame (a rotation conjugated by the z mirror).</summary>
    public static Quaternion ToRaylib(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>Z·M·Z for a System.Numerics (row-vector) matrix: flips the entries that mix z with x, y or w.</summary>
    public static Matrix4x4 Mirror(Matrix4x4 m)
    {
        m.M13 = -m.M13; m.M23 = -m.M23; m.M43 = -m.M43;
        m.M31 = -m.M31; m.M32 = -m.M32; m.M34 = -m.M34;
        return m;
    }

    /// <summary>
    /// A game-frame (row-vector) model matrix as raylib takes it: mirrored, then transposed into
    /// raylib's column-vector layout (translation in the fourth column).
    /// </summary>
    public static Matrix4x4 ModelToRaylib(Matrix4x4 gameMatrix) => Matrix4x4.Transpose(Mirror(gameMatrix));

    /// <summary>Where a camera at <paramref name="position"/> turned by <paramref name="rotation"/> sits and looks in raylib's frame.</summary>
    public static (Vector3 Position, Vector3 Target, Vector3 Up) Camera(Vector3 position, Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var p = ToRaylib(position);
        return (p, p + ToRaylib(forward), ToRaylib(up));
    }

    /// <summary>The game-frame matrix of a transform: scale, rotate, translate, then the same for each parent.</summary>
    public static Matrix4x4 WorldMatrix(Platform.Engine.Transform t)
    {
        var m = Local(t);
        for (var p = t.parent; p != null; p = p.parent) m *= Local(p);
        return m;
    }

    private static Matrix4x4 Local(Platform.Engine.Transform t)
    {
        var m = Matrix4x4.CreateFromQuaternion(t.localRotation);
        var s = t.localScale;
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.Translation = t.localPosition;
        return m;
    }
}
