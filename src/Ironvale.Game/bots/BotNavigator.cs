namespace Brennic.Ironvale;

/// <summary>
/// A bot's route over the map's navigation graph: the shortest chain of waypoints to its goal, then the
/// last stretch straight to the goal itself. It plans again when the goal moves, and when the soldier
/// makes no headway towards the next waypoint for a while: then it first steps aside, then starts its
/// route from another nearby waypoint, and after a few failures it tells its owner to choose another goal.
/// </summary>
public sealed class BotNavigator
{
    /// <summary>Seconds without getting closer to the next point before the route counts as blocked.</summary>
    public const float StallTime = 1.2f;
    private const float ReachRadius = 0.9f;
    private const float GoalMoveReplan = 2.5f;
    private const float Headway = 0.4f;
    private const float SidestepTime = 0.6f;
    private const int StallsBeforeGivingUp = 2;

    private readonly NavGraph graph;
    private readonly System.Random random;
    private readonly List<Vector3> route = new();
    private int next;
    private Vector3 goal;
    private bool hasGoal;
    private float bestDistance;
    private float lastHeadway;
    private int stalls;
    private int avoidStart = -1;
    private float sidestepUntil;
    private Vector3 sidestep;

    public BotNavigator(NavGraph graph, System.Random random)
    {
        this.graph = graph;
        this.random = random;
    }

    public NavGraph Graph => graph;

    public bool HasGoal => hasGoal;
    public Vector3 Goal => goal;

    /// <summary>The route was blocked several times in a row; the owner should pick another goal.</summary>
    public bool GaveUp => stalls >= StallsBeforeGivingUp;

    /// <summary>How many times a route was planned, for tests and the bench.</summary>
    public int Plans { get; private set; }

    public IReadOnlyList<Vector3> Route => route;

    /// <summary>Heads for <paramref name="target"/>; a goal close to the current one keeps the route.</summary>
    public void SetGoal(Vector3 target, Vector3 from, float now)
    {
        if (hasGoal && Flat(target - goal).Length() < GoalMoveReplan) return;
        goal = target;
        hasGoal = true;
        stalls = 0;
        avoidStart = -1;
        Plan(from, now);
    }

    public void Clear()
    {
        hasGoal = false;
        route.Clear();
        stalls = 0;
    }

    public bool Arrived(Vector3 position, float radius) => hasGoal && Reached(position, goal, radius);

    /// <summary>Metres of height within which two points count as on the same floor.</summary>
    public const float SameFloor = 1.2f;

    /// <summary>
    /// Whether a soldier at <paramref name="position"/> is at <paramref name="place"/>: within <paramref name="radius"/>
    /// across and on the same floor. The one measure of being there, for the walk and for whatever waits on it,
    /// so a bot under a pick-up on the floor above neither stops as if there nor waits for it there.
    /// </summary>
    public static bool Reached(Vector3 position, Vector3 place, float radius)
        => Flat(place - position).Length() <= radius && MathF.Abs(place.Y - position.Y) <= SameFloor;

    /// <summary>The way to walk from <paramref name="position"/> this frame (flat, unit length), or zero when there.</summary>
    public Vector3 Steer(Vector3 position, float now, float arriveRadius)
    {
        if (!hasGoal || Arrived(position, arriveRadius)) return Vector3.Zero;
        if (now < sidestepUntil) return sidestep;

        while (next < route.Count)
        {
            var to = route[next];
            bool reached = Flat(to - position).Length() < ReachRadius;
            // Past this waypoint already: closer to the one after it than this one is.
            bool passed = next + 1 < route.Count
                && Flat(route[next + 1] - position).Length() < Flat(route[next + 1] - to).Length();
            if (!reached && !passed) break;
            next++;
            stalls = 0;
            ResetHeadway(position, now);
        }
        var target = next < route.Count ? route[next] : goal;
        float distance = Flat(target - position).Length();
        if (distance < bestDistance - Headway)
        {
            bestDistance = distance;
            lastHeadway = now;
        }
        else if (now - lastHeadway > StallTime) Stalled(position, now);
        var d = Flat(target - position);
        return d.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(d);
    }

    private void Stalled(Vector3 position, float now)
    {
        stalls++;
        // Step aside at right angles to the blocked way, then plan from another waypoint.
        var target = next < route.Count ? route[next] : goal;
        var d = Flat(target - position);
        var side = d.LengthSquared() > 1e-6f ? Vector3.Normalize(new Vector3(d.Z, 0f, -d.X)) : Vector3.UnitX;
        sidestep = random.Next(2) == 0 ? side : -side;
        // Blocked again: back off a little as well.
        if (stalls > 1 && d.LengthSquared() > 1e-6f) sidestep = Vector3.Normalize(sidestep - Vector3.Normalize(d) * 0.7f);
        sidestepUntil = now + SidestepTime * MathF.Min(stalls, 2);
        avoidStart = next < route.Count ? graph.Nearest(route[next]) : -1;
        Plan(position, now + SidestepTime);
    }

    private void Plan(Vector3 from, float now)
    {
        Plans++;
        route.Clear();
        next = 0;
        int start = NearestExcept(from, avoidStart);
        int end = graph.Nearest(goal);
        var path = start >= 0 && end >= 0 ? graph.FindPath(start, end) : null;
        if (path != null)
            foreach (int w in path) route.Add(graph.Waypoints[w]);
        ResetHeadway(from, now);
    }

    private void ResetHeadway(Vector3 position, float now)
    {
        var target = next < route.Count ? route[next] : goal;
        bestDistance = Flat(target - position).Length();
        lastHeadway = now;
    }

    private int NearestExcept(Vector3 point, int excluded)
    {
        int best = -1;
        float bestSq = float.PositiveInfinity;
        var w = graph.Waypoints;
        for (int i = 0; i < w.Count; i++)
        {
            if (i == excluded) continue;
            float d = Vector3.DistanceSquared(w[i], point);
            if (d < bestSq)
            {
                bestSq = d;
                best = i;
            }
        }
        return best;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
