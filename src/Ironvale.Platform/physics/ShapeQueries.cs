using System.Numerics;

namespace Ironvale.Platform.Physics;

/// <summary>
/// The narrow phase: rays, swept spheres, overlaps and contact depths against one world shape.
/// Directions are unit vectors. A ray or sphere that starts inside a shape does not hit it, as
/// players expect from shooters: a shot fired from inside a bush or a soldier's own capsule
/// passes out of it instead of stopping at distance zero.
/// </summary>
internal static class ShapeQueries
{
    private const float Parallel = 1e-9f;

    // ---- rays ----

    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Box)
        {
            var lo = s.ToLocal(origin);
            var ld = s.DirToLocal(dir);
            if (RayBoxLocal(lo, ld, s.Half, maxDistance, out t, out var ln))
            {
                normal = s.DirToWorld(ln);
                return true;
            }
            normal = default;
            return false;
        }
        if (RayCapsule(origin, dir, s.A, s.B, s.Radius, maxDistance, out t))
        {
            var p = origin + dir * t;
            normal = SafeNormal(p - ClosestOnSegment(s.A, s.B, p), -dir);
            return true;
        }
        normal = default;
        return false;
    }

    /// <summary>Slab test in the box's own frame. Misses when the origin is inside the box.</summary>
    public static bool RayBoxLocal(Vector3 o, Vector3 d, Vector3 h, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0;
        normal = default;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        if (!Slab(o.X, d.X, h.X, 0, ref enter, ref exit, ref axis)) return false;
        if (!Slab(o.Y, d.Y, h.Y, 1, ref enter, ref exit, ref axis)) return false;
        if (!Slab(o.Z, d.Z, h.Z, 2, ref enter, ref exit, ref axis)) return false;
        if (axis < 0 || enter < 0 || enter > maxDistance) return false;
        t = enter;
        normal = axis switch
        {
            0 => new Vector3(d.X > 0 ? -1 : 1, 0, 0),
            1 => new Vector3(0, d.Y > 0 ? -1 : 1, 0),
            _ => new Vector3(0, 0, d.Z > 0 ? -1 : 1),
        };
        return true;
    }

    private static bool Slab(float o, float d, float h, int index, ref float enter, ref float exit, ref int axis)
    {
        if (MathF.Abs(d) < Parallel) return o >= -h && o <= h;
        float inv = 1f / d;
        float t1 = (-h - o) * inv, t2 = (h - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > enter) { enter = t1; axis = index; }
        if (t2 < exit) exit = t2;
        return enter <= exit && exit >= 0;
    }

    /// <summary>First entry of a ray into a capsule (a sphere when a == b). Misses from inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxDistance, out float t)
    {
        t = float.PositiveInfinity;
        if (Vector3.DistanceSquared(ClosestOnSegment(a, b, o), o) < r * r) return false;
        var ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            var oa = o - a;
            float bard = Vector3.Dot(ba, d), baoa = Vector3.Dot(ba, oa);
            float qa = baba - bard * bard;
            if (qa > 1e-12f)
            {
                float qb = baba * Vector3.Dot(d, oa) - baoa * bard;
                float qc = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
                float h = qb * qb - qa * qc;
                if (h >= 0)
                {
                    float tc = (-qb - MathF.Sqrt(h)) / qa;
                    float y = baoa + tc * bard;
                    if (tc >= 0 && y > 0 && y < baba) t = tc;
                }
            }
            if (RaySphere(o, d, b, r, out var tb) && tb < t) t = tb;
        }
        if (RaySphere(o, d, a, r, out var ta) && ta < t) t = ta;
        return t <= maxDistance;
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        var oc = o - c;
        float b = Vector3.Dot(oc, d);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float h = b * b - cc;
        t = 0;
        if (h < 0) return false;
        t = -b - MathF.Sqrt(h);
        return t >= 0;
    }

    // ---- swept spheres ----

    /// <summary>
    /// A sphere of radius <paramref name="r"/> moved along the ray. t is how far its centre travelled;
    /// point is the contact on the shape. A shape that the sphere already overlaps at the start is not hit.
    /// </summary>
    public static bool SphereCast(in WorldShape s, Vector3 origin, Vector3 dir, float r, float maxDistance,
        out float t, out Vector3 normal, out Vector3 point)
    {
        normal = default;
        point = default;
        if (s.Kind == ShapeKind.Capsule)
        {
            if (!RayCapsule(origin, dir, s.A, s.B, s.Radius + r, maxDistance, out t)) return false;
            var c = origin + dir * t;
            var seg = ClosestOnSegment(s.A, s.B, c);
            normal = SafeNormal(c - seg, -dir);
            point = seg + normal * s.Radius;
            return true;
        }
        var lo = s.ToLocal(origin);
        var ld = s.DirToLocal(dir);
        if (!SphereCastBoxLocal(lo, ld, s.Half, r, maxDistance, out t)) return false;
        var lc = lo + ld * t;
        var q = Vector3.Clamp(lc, -s.Half, s.Half);
        normal = s.DirToWorld(SafeNormal(lc - q, -ld));
        point = s.ToWorld(q);
        return true;
    }

    /// <summary>Ray against the box grown by r (a rounded box): three grown slabs, then edge capsules.</summary>
    private static bool SphereCastBoxLocal(Vector3 o, Vector3 d, Vector3 h, float r, float maxDistance, out float t)
    {
        t = float.PositiveInfinity;
        if (Vector3.DistanceSquared(Vector3.Clamp(o, -h, h), o) < r * r) return false;
        // The grown box bounds the rounded one: a miss there is a miss.
        if (!RayBoxLocal(o, d, h + new Vector3(r), maxDistance, out float te, out _)) return false;
        var p = o + d * te;
        int outside = (MathF.Abs(p.X) > h.X ? 1 : 0) + (MathF.Abs(p.Y) > h.Y ? 1 : 0) + (MathF.Abs(p.Z) > h.Z ? 1 : 0);
        if (outside <= 1) { t = te; return true; }
        if (RayBoxLocal(o, d, new Vector3(h.X + r, h.Y, h.Z), maxDistance, out float tx, out _)) t = MathF.Min(t, tx);
        if (RayBoxLocal(o, d, new Vector3(h.X, h.Y + r, h.Z), maxDistance, out float ty, out _)) t = MathF.Min(t, ty);
        if (RayBoxLocal(o, d, new Vector3(h.X, h.Y, h.Z + r), maxDistance, out float tz, out _)) t = MathF.Min(t, tz);
        for (int i = 0; i < 4; i++)
        {
            float sa = (i & 1) == 0 ? -1 : 1, sb = (i & 2) == 0 ? -1 : 1;
            EdgeTest(o, d, new Vector3(-h.X, sa * h.Y, sb * h.Z), new Vector3(h.X, sa * h.Y, sb * h.Z), r, maxDistance, ref t);
            EdgeTest(o, d, new Vector3(sa * h.X, -h.Y, sb * h.Z), new Vector3(sa * h.X, h.Y, sb * h.Z), r, maxDistance, ref t);
            EdgeTest(o, d, new Vector3(sa * h.X, sb * h.Y, -h.Z), new Vector3(sa * h.X, sb * h.Y, h.Z), r, maxDistance, ref t);
        }
        return t <= maxDistance;
    }

    private static void EdgeTest(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxDistance, ref float t)
    {
        if (RayCapsule(o, d, a, b, r, maxDistance, out float te) && te < t) t = te;
    }

    // ---- distances and overlaps ----

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = Vector3.Dot(ab, ab);
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points of two segments (p on the first, q on the second).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-12f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// The point of a segment (given in the box's frame) nearest to the box, by a ternary search:
    /// the distance from a moving point to a convex box is convex along the segment.
    /// </summary>
    public static Vector3 ClosestOnSegmentToBoxLocal(Vector3 a, Vector3 b, Vector3 h)
    {
        var ab = b - a;
        if (ab.LengthSquared() < 1e-12f) return a;
        // An upright capsule against a box turned only about the vertical: solved directly.
        if (MathF.Abs(ab.X) < 1e-6f && MathF.Abs(ab.Z) < 1e-6f)
        {
            float bottom = MathF.Min(a.Y, b.Y), top = MathF.Max(a.Y, b.Y);
            float y = top < -h.Y ? top : bottom > h.Y ? bottom : Math.Clamp(0f, MathF.Max(bottom, -h.Y), MathF.Min(top, h.Y));
            return new Vector3(a.X, y, a.Z);
        }
        float lo = 0, hi = 1;
        for (int i = 0; i < 28; i++)
        {
            float m1 = lo + (hi - lo) * (1f / 3f), m2 = hi - (hi - lo) * (1f / 3f);
            var p1 = a + ab * m1;
            var p2 = a + ab * m2;
            if (Vector3.DistanceSquared(Vector3.Clamp(p1, -h, h), p1) <= Vector3.DistanceSquared(Vector3.Clamp(p2, -h, h), p2)) hi = m2;
            else lo = m1;
        }
        return a + ab * ((lo + hi) * 0.5f);
    }

    /// <summary>
    /// Separation of a swept sphere (segment a-b, radius r) from a shape: the distance between their
    /// surfaces (negative when they overlap) and the unit normal that points from the shape to it.
    /// </summary>
    public static float Separation(in WorldShape s, Vector3 a, Vector3 b, float r, out Vector3 normal)
    {
        if (s.Kind == ShapeKind.Capsule)
        {
            ClosestSegmentSegment(a, b, s.A, s.B, out var c1, out var c2);
            var delta = c1 - c2;
            float len = delta.Length();
            normal = len > 1e-6f ? delta / len : FallbackNormal(a, b, s.Center);
            return len - s.Radius - r;
        }
        var la = s.ToLocal(a);
        var lb = s.ToLocal(b);
        var p = ClosestOnSegmentToBoxLocal(la, lb, s.Half);
        var q = Vector3.Clamp(p, -s.Half, s.Half);
        var dq = p - q;
        float dist = dq.Length();
        if (dist > 1e-6f)
        {
            normal = s.DirToWorld(dq / dist);
            return dist - r;
        }
        // The segment reaches inside the box: leave through the nearest face.
        var gap = s.Half - Vector3.Abs(p);
        Vector3 ln;
        float depth;
        if (gap.X <= gap.Y && gap.X <= gap.Z) { ln = new Vector3(p.X >= 0 ? 1 : -1, 0, 0); depth = gap.X; }
        else if (gap.Y <= gap.Z) { ln = new Vector3(0, p.Y >= 0 ? 1 : -1, 0); depth = gap.Y; }
        else { ln = new Vector3(0, 0, p.Z >= 0 ? 1 : -1); depth = gap.Z; }
        normal = s.DirToWorld(ln);
        return -depth - r;
    }

    private static Vector3 FallbackNormal(Vector3 a, Vector3 b, Vector3 other)
    {
        var d = (a + b) * 0.5f - other;
        d.Y = 0;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitX;
    }

    public static bool Overlap(in WorldShape x, in WorldShape y)
    {
        if (x.Max.X < y.Min.X || y.Max.X < x.Min.X || x.Max.Y < y.Min.Y || y.Max.Y < x.Min.Y || x.Max.Z < y.Min.Z || y.Max.Z < x.Min.Z)
            return false;
        if (x.Kind == ShapeKind.Capsule) return Separation(y, x.A, x.B, x.Radius, out _) <= 0;
        if (y.Kind == ShapeKind.Capsule) return Separation(x, y.A, y.B, y.Radius, out _) <= 0;
        return BoxBox(x, y);
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.DirToWorld(Vector3.UnitX);
        axes[1] = a.DirToWorld(Vector3.UnitY);
        axes[2] = a.DirToWorld(Vector3.UnitZ);
        axes[3] = b.DirToWorld(Vector3.UnitX);
        axes[4] = b.DirToWorld(Vector3.UnitY);
        axes[5] = b.DirToWorld(Vector3.UnitZ);
        int n = 6;
        for (int i = 0; i < 3; i++)
            for (int j = 3; j < 6; j++)
            {
                var c = Vector3.Cross(axes[i], axes[j]);
                if (c.LengthSquared() > 1e-8f) axes[n++] = Vector3.Normalize(c);
            }
        var t = b.Center - a.Center;
        for (int k = 0; k < n; k++)
        {
            var L = axes[k];
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(axes[0], L)) + a.Half.Y * MathF.Abs(Vector3.Dot(axes[1], L)) + a.Half.Z * MathF.Abs(Vector3.Dot(axes[2], L));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(axes[3], L)) + b.Half.Y * MathF.Abs(Vector3.Dot(axes[4], L)) + b.Half.Z * MathF.Abs(Vector3.Dot(axes[5], L));
            if (MathF.Abs(Vector3.Dot(t, L)) > ra + rb) return false;
        }
        return true;
    }

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-7f ? v / len : fallback;
    }
}
