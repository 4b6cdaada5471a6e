using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

/// <summary>
/// The geometry of judging another participant's shot: whether it left from near where this client shows
/// its shooter, and whether its line passed, within reach and spread and with no wall in between, a place
/// where the own soldier had been while the shooter could have been looking at it.
/// </summary>
public static class ShotJudge
{
    /// <summary>A shot's origin lies within <see cref="ShotTolerances.OriginSlack"/> of the shooter's body as shown here.</summary>
    public static bool OriginFits(Vector3 origin, Vector3 shooterFeet)
    {
        var head = shooterFeet + Vector3.UnitY * ShotTolerances.BodyHeight;
        return Vector3.Distance(origin, ClosestOnSegment(shooterFeet, head, origin)) <= ShotTolerances.OriginSlack;
    }

    /// <summary>Whether the shot's line met one of the recorded positions of a soldier, with nothing solid before it.</summary>
    public static bool PassesTrail(SeenShot shot, SoldierTrail trail, out float distance)
    {
        distance = 0f;
        float spread = (shot.Weapon.pellets > 1 ? shot.Weapon.pelletSpread : 0f) + ShotTolerances.SpreadSlack;
        float widening = MathF.Tan(spread * Rotation.Deg2Rad);
        float reach = Projectile.DefaultMaxDistance + ShotTolerances.ReachSlack;
        foreach (var feet in trail.NewestFirst())
        {
            var body = ClosestOnSegmentToRay(feet, feet + Vector3.UnitY * ShotTolerances.BodyHeight, shot.Origin, shot.Direction);
            var to = body - shot.Origin;
            float along = Vector3.Dot(to, shot.Direction);
            if (along < 0f || to.Length() > reach) continue;
            float aside = (to - shot.Direction * along).Length();
            if (aside > ShotTolerances.BodySlack + along * widening) continue;
            if (WallBetween(shot.Origin, body)) continue;
            distance = to.Length();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Anything a bullet stops at between the two points, soldiers aside (a body in the way is no wall;
    /// the last half metre is the target's own).
    /// </summary>
    public static bool WallBetween(Vector3 from, Vector3 to)
    {
        var line = to - from;
        float length = line.Length() - 0.5f;
        if (length <= 0f) return false;
        foreach (var hit in Physics.RaycastAll(from, Vector3.Normalize(line), length, ~SoldierLayers.ProjectileIgnored))
            if (hit.collider.GetComponentInParent<NetworkPlayer>() == null) return true;
        return false;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / Math.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The point of segment a–b nearest to the ray from <paramref name="origin"/> along the unit <paramref name="direction"/>.</summary>
    private static Vector3 ClosestOnSegmentToRay(Vector3 a, Vector3 b, Vector3 origin, Vector3 direction)
    {
        var u = b - a;
        var w = a - origin;
        float uu = u.LengthSquared(), ud = Vector3.Dot(u, direction), uw = Vector3.Dot(u, w), dw = Vector3.Dot(direction, w);
        float denominator = uu - ud * ud;
        float s = denominator > 1e-6f ? (ud * dw - uw) / denominator : 0f;
        s = Math.Clamp(s, 0f, 1f);
        var onSegment = a + u * s;
        // Behind the muzzle: the part of the body nearest to the muzzle itself.
        if (Vector3.Dot(onSegment - origin, direction) < 0f) return ClosestOnSegment(a, b, origin);
        return onSegment;
    }
}
