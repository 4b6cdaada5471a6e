using System.Numerics;

namespace Brennic.Ironvale;

/// <summary>A two-bone limb (thigh and shin, upper arm and forearm): its root, its middle joint and its end.</summary>
public readonly record struct Limb(Vector3 Root, Vector3 Middle, Vector3 End)
{
    /// <summary>
    /// A limb of bones <paramref name="upper"/> and <paramref name="lower"/> reaching from <paramref name="root"/>
    /// towards <paramref name="target"/>, bending towards <paramref name="pole"/>; its end is the target, or as
    /// near as the limb allows.
    /// </summary>
    public static Limb Reach(Vector3 root, Vector3 target, float upper, float lower, Vector3 pole)
    {
        var to = target - root;
        float d = to.Length();
        var dir = d > 1e-5f ? to / d : -Vector3.UnitY;
        d = Math.Clamp(d, MathF.Abs(upper - lower) + 1e-3f, (upper + lower) * 0.999f);
        float a = (upper * upper - lower * lower + d * d) / (2f * d);
        float h = MathF.Sqrt(MathF.Max(0f, upper * upper - a * a));
        var side = pole - Vector3.Dot(pole, dir) * dir;
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Perpendicular(dir);
        return new Limb(root, root + dir * a + side * h, root + dir * d);
    }

    /// <summary>Some direction at right angles to <paramref name="v"/>.</summary>
    public static Vector3 Perpendicular(Vector3 v)
        => Vector3.Normalize(Vector3.Cross(v, MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
}
