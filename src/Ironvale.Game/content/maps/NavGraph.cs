namespace Brennic.Ironvale;

/// <summary>
/// Waypoints at floor height and the links between them that a standing soldier can walk, in both
/// directions. Bots plan their routes on it.
/// </summary>
public sealed class NavGraph
{
    private readonly Vector3[] waypoints;
    private readonly NavLink[] links;
    private readonly int[][] neighbours;

    public NavGraph(IReadOnlyList<Vector3> waypoints, IEnumerable<NavLink> links)
    {
        this.waypoints = waypoints.ToArray();
        var unique = new HashSet<(int, int)>();
        var kept = new List<NavLink>();
        foreach (var link in links)
        {
            if ((uint)link.a >= (uint)this.waypoints.Length || (uint)link.b >= (uint)this.waypoints.Length || link.a == link.b)
                throw new ArgumentException($"link {link} does not join two waypoints of the graph");
            if (unique.Add((Math.Min(link.a, link.b), Math.Max(link.a, link.b)))) kept.Add(link);
        }
        this.links = kept.ToArray();
        var lists = new List<int>[this.waypoints.Length];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<int>();
        foreach (var link in this.links)
        {
            lists[link.a].Add(link.b);
            lists[link.b].Add(link.a);
        }
        neighbours = lists.Select(l => l.ToArray()).ToArray();
    }

    public IReadOnlyList<Vector3> Waypoints => waypoints;

    public IReadOnlyList<NavLink> Links => links;

    public IReadOnlyList<int> Neighbours(int waypoint) => neighbours[waypoint];

    /// <summary>The waypoint nearest to <paramref name="point"/>, or -1 when none lies within <paramref name="maxDistance"/>.</summary>
    public int Nearest(Vector3 point, float maxDistance = float.PositiveInfinity)
    {
        int best = -1;
        float bestSq = maxDistance * maxDistance;
        for (int i = 0; i < waypoints.Length; i++)
        {
            float d = Vector3.DistanceSquared(waypoints[i], point);
            if (d <= bestSq)
            {
                bestSq = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>
    /// Which waypoints can be walked to from any of <paramref name="starts"/>, passing only waypoints that
    /// <paramref name="allowed"/> accepts (all of them when it is null).
    /// </summary>
    public bool[] Reachable(IEnumerable<int> starts, Func<Vector3, bool>? allowed = null)
    {
        var seen = new bool[waypoints.Length];
        var queue = new Queue<int>();
        foreach (int s in starts)
        {
            if ((uint)s >= (uint)waypoints.Length || seen[s] || allowed != null && !allowed(waypoints[s])) continue;
            seen[s] = true;
            queue.Enqueue(s);
        }
        while (queue.Count > 0)
        {
            int at = queue.Dequeue();
            foreach (int next in neighbours[at])
            {
                if (seen[next] || allowed != null && !allowed(waypoints[next])) continue;
                seen[next] = true;
                queue.Enqueue(next);
            }
        }
        return seen;
    }

    /// <summary>The shortest chain of waypoints from <paramref name="from"/> to <paramref name="to"/>, or null when there is none.</summary>
    public List<int>? FindPath(int from, int to)
    {
        if ((uint)from >= (uint)waypoints.Length || (uint)to >= (uint)waypoints.Length) return null;
        var cost = new float[waypoints.Length];
        var previous = new int[waypoints.Length];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(previous, -1);
        var open = new PriorityQueue<int, float>();
        cost[from] = 0f;
        open.Enqueue(from, Vector3.Distance(waypoints[from], waypoints[to]));
        while (open.TryDequeue(out int at, out float estimate))
        {
            if (at == to) break;
            if (estimate - Vector3.Distance(waypoints[at], waypoints[to]) > cost[at] + 1e-3f) continue; // a stale entry
            foreach (int next in neighbours[at])
            {
                float c = cost[at] + Vector3.Distance(waypoints[at], waypoints[next]);
                if (c >= cost[next]) continue;
                cost[next] = c;
                previous[next] = at;
                open.Enqueue(next, c + Vector3.Distance(waypoints[next], waypoints[to]));
            }
        }
        if (float.IsPositiveInfinity(cost[to])) return null;
        var path = new List<int>();
        for (int at = to; at != -1; at = previous[at]) path.Add(at);
        path.Reverse();
        return path;
    }
}
