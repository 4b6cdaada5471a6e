using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

/// <summary>
/// Finds the navigation graph of a built map by probing its colliders: waypoints on a grid over the
/// ground plus the map's own waypoints (doorways, stairs, upper floors, spawn points, pick-ups, bomb
/// sites), and a link wherever a standing soldier fits all along the straight line between two of
/// them and the floor never rises or falls by more than a step.
/// </summary>
internal static class NavGraphBuilder
{
    public const float SoldierRadius = 0.4f;
    public const float SoldierHeight = 1.8f;
    /// <summary>Largest rise between two probes along a link: a little below the soldier's step height.</summary>
    public const float MaxRise = 0.27f;
    private const float ProbeSpacing = 0.2f;
    // The body above the height a soldier steps over must be free of everything solid.
    private const float ClearFrom = 0.4f;

    public static NavGraph Build(PhysicsWorld physics, float halfSize, float gridSpacing, float linkReach, IEnumerable<Vector3> extras)
    {
        var points = new List<Vector3>();
        for (float x = -halfSize + gridSpacing / 2; x < halfSize; x += gridSpacing)
            for (float z = -halfSize + gridSpacing / 2; z < halfSize; z += gridSpacing)
                if (GroundAt(physics, new Vector3(x, 2.6f, z), 6f, out float y) && Clear(physics, new Vector3(x, y, z)))
                    points.Add(new Vector3(x, y, z));
        foreach (var e in extras)
        {
            // Map waypoints are given at floor height; settle them on the surface found right below.
            if (!GroundAt(physics, e + new Vector3(0, 0.5f, 0), 1.5f, out float y) || !Clear(physics, new Vector3(e.X, y, e.Z))) continue;
            var p = new Vector3(e.X, y, e.Z);
            if (!points.Any(q => Vector3.DistanceSquared(p, q) < 0.25f)) points.Add(p);
        }

        var links = new List<NavLink>();
        float reachSq = linkReach * linkReach;
        for (int i = 0; i < points.Count; i++)
            for (int j = i + 1; j < points.Count; j++)
            {
                var a = points[i];
                var b = points[j];
                float dx = a.X - b.X, dz = a.Z - b.Z;
                if (dx * dx + dz * dz > reachSq || MathF.Abs(a.Y - b.Y) > linkReach) continue;
                if (Walkable(physics, a, b)) links.Add(new NavLink(i, j));
            }
        return LargestPart(points, links);
    }

    /// <summary>
    /// Keeps the largest connected part: waypoints that the grid puts on wall tops, crates or closed
    /// corners lead nowhere and would only mislead a bot looking for its nearest waypoint.
    /// </summary>
    private static NavGraph LargestPart(List<Vector3> points, List<NavLink> links)
    {
        var whole = new NavGraph(points, links);
        var part = new int[points.Count];
        Array.Fill(part, -1);
        int parts = 0, best = -1, bestSize = 0;
        for (int i = 0; i < points.Count; i++)
        {
            if (part[i] >= 0) continue;
            var reached = whole.Reachable(new[] { i });
            int size = 0;
            for (int j = 0; j < reached.Length; j++)
                if (reached[j]) { part[j] = parts; size++; }
            if (size > bestSize) { bestSize = size; best = parts; }
            parts++;
        }
        var index = new int[points.Count];
        var kept = new List<Vector3>();
        for (int i = 0; i < points.Count; i++)
        {
            index[i] = part[i] == best ? kept.Count : -1;
            if (index[i] >= 0) kept.Add(points[i]);
        }
        return new NavGraph(kept, links.Where(l => index[l.a] >= 0).Select(l => new NavLink(index[l.a], index[l.b])));
    }

    /// <summary>The highest walkable surface below <paramref name="from"/>, within <paramref name="depth"/>.</summary>
    public static bool GroundAt(PhysicsWorld physics, Vector3 from, float depth, out float y)
    {
        y = 0f;
        if (!physics.Raycast(from, -Vector3.UnitY, out var hit, depth, Physics.SolidLayers) || hit.normal.Y < 0.8f) return false;
        y = hit.point.Y;
        return true;
    }

    /// <summary>Whether a standing soldier with its feet at <paramref name="feet"/> touches nothing above step height.</summary>
    public static bool Clear(PhysicsWorld physics, Vector3 feet)
    {
        for (float h = ClearFrom + SoldierRadius; h <= SoldierHeight - SoldierRadius + 1e-3f; h += 0.27f)
            if (physics.OverlapSphere(feet + new Vector3(0, h, 0), SoldierRadius).Length > 0) return false;
        return physics.OverlapSphere(feet + new Vector3(0, SoldierHeight - SoldierRadius, 0), SoldierRadius).Length == 0;
    }

    /// <summary>Follows the floor from <paramref name="a"/> to <paramref name="b"/> in short probes.</summary>
    public static bool Walkable(PhysicsWorld physics, Vector3 a, Vector3 b)
    {
        var flat = new Vector3(b.X - a.X, 0, b.Z - a.Z);
        float length = flat.Length();
        int n = Math.Max(1, (int)MathF.Ceiling(length / ProbeSpacing));
        float y = a.Y;
        for (int i = 1; i <= n; i++)
        {
            var p = a + flat * (i / (float)n);
            if (!GroundAt(physics, new Vector3(p.X, y + MaxRise + 0.15f, p.Z), MaxRise * 2 + 0.15f, out float floor)) return false;
            if (MathF.Abs(floor - y) > MaxRise) return false;
            y = floor;
            if (!Clear(physics, new Vector3(p.X, y, p.Z))) return false;
        }
        return MathF.Abs(y - b.Y) < 0.05f;
    }
}
