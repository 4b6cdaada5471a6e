using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

/// <summary>
/// A bot's route over the map's navigation graph: the shortest chain of waypoints to its goal, then the
/// last stretch straight to the goal itself. A route starts from the nearest waypoint the soldier can walk
/// to in a straight line. It plans again when the goal moves, and when the soldier makes no headway towards
/// the next waypoint, or does not move at all, for a while (whatever goals it was given meanwhile): then it
/// steps aside, keeps clear of the waypoint it could not reach for a few seconds, starts its route from
/// another nearby one, and after a few failures tells its owner to choose another goal.
/// </summary>
public sealed class BotNavigator
{
    /// <summary>Seconds without getting closer to the next point before the route counts as blocked.</summary>
    public const float StallTime = 1.2f;
    private const float ReachRadius = 0.9f;
    private const float FootRadius = 0.35f;
    /// <summary>Metres of height within which a waypoint is level with the soldier: less than a few stair steps.</summary>
    private const float Level = 0.4f;
    private const float GoalMoveReplan = 2.5f;
    private const float Headway = 0.4f;
    private const float SidestepTime = 0.6f;
    /// <summary>Metres that must be free of the map in the way a step aside goes.</summary>
    private const float SidestepClear = 1f;
    private const int StallsBeforeGivingUp = 2;
    /// <summary>Metres the soldier must cover within <see cref="StallTime"/> while it walks, or it counts as stuck.</summary>
    private const float StuckRadius = 0.5f;
    /// <summary>Seconds without a call to steer after which the walk counts as a new one (it stood to fight, say).</summary>
    private const float WalkGap = 0.25f;
    /// <summary>Seconds a waypoint it could not reach is left out as the start of a route.</summary>
    private const float BlockedFor = 6f;
    /// <summary>How many of the nearest waypoints are tried as the start of a route, and how far off they may be.</summary>
    private const int StartCandidates = 8;
    private const float StartReach = 12f;

    private readonly NavGraph graph;
    private readonly System.Random random;
    private readonly List<Vector3> route = new();
    private int next;
    private Vector3 goal;
    private bool hasGoal;
    private float bestDistance;
    private float lastHeadway;
    private int stalls;
    private readonly Dictionary<int, float> blockedUntil = new();
    private Vector3 moveAnchor;
    private float movingSince;
    private float lastSteer = float.NegativeInfinity;
    private float sidestepUntil;
    private Vector3 sidestep;
    private float bestGoalDistance;
    private float lastGoalProgress;
    private bool hopeless;

    public BotNavigator(NavGraph graph, System.Random random)
    {
        this.graph = graph;
        this.random = random;
    }

    public NavGraph Graph => graph;

    public bool HasGoal => hasGoal;
    public Vector3 Goal => goal;

    /// <summary>Seconds without getting a metre closer to the goal itself (however the route goes) before giving it up.</summary>
    public const float GoalPatience = 8f;

    /// <summary>The route was blocked several times in a row, or the goal came no nearer for a while; the owner should pick another goal.</summary>
    public bool GaveUp => stalls >= StallsBeforeGivingUp || hopeless;

    /// <summary>How many times a route was planned, for tests and the bench.</summary>
    public int Plans { get; private set; }

    public IReadOnlyList<Vector3> Route => route;

    /// <summary>Heads for <paramref name="target"/>; a goal close to the current one keeps the route, but is the one arrived at.</summary>
    public void SetGoal(Vector3 target, Vector3 from, float now)
    {
        if (hasGoal && Flat(target - goal).Length() < GoalMoveReplan)
        {
            goal = target;
            return;
        }
        goal = target;
        hasGoal = true;
        stalls = 0;
        hopeless = false;
        bestGoalDistance = Vector3.Distance(goal, from);
        lastGoalProgress = now;
        Plan(from, now);
    }

    public void Clear()
    {
        hasGoal = false;
        route.Clear();
        stalls = 0;
        hopeless = false;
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
        float toGoal = Vector3.Distance(goal, position);
        if (toGoal < bestGoalDistance - 1f)
        {
            bestGoalDistance = toGoal;
            lastGoalProgress = now;
        }
        else if (now - lastGoalProgress > GoalPatience) hopeless = true;
        // Standing still while it means to walk is measured apart from the route, so new goals do not hide it.
        if (now - lastSteer > WalkGap || Flat(position - moveAnchor).Length() > StuckRadius)
        {
            moveAnchor = position;
            movingSince = now;
        }
        lastSteer = now;
        if (now < sidestepUntil) return sidestep;

        while (next < route.Count)
        {
            var to = route[next];
            // Floors count: a waypoint on the floor above is not reached by standing under it.
            // The foot of a flight (the next waypoint a floor away) is reached only close by, to line up with it.
            bool foot = next + 1 < route.Count && MathF.Abs(route[next + 1].Y - to.Y) > SameFloor;
            bool reached = Reached(position, to, foot ? FootRadius : ReachRadius);
            // Past this waypoint already: closer to the one after it than this one is, both level with it (the
            // foot of a flight is never skipped for the landing above, nor the landing from half-way up).
            bool passed = next + 1 < route.Count
                && MathF.Abs(to.Y - position.Y) <= Level && MathF.Abs(route[next + 1].Y - position.Y) <= Level
                && Flat(route[next + 1] - position).Length() < Flat(route[next + 1] - to).Length()
                && Open(position, route[next + 1]);
            if (!reached && !passed) break;
            next++;
            stalls = 0;
            ResetHeadway(position, now);
        }
        var target = next < route.Count ? route[next] : goal;
        float distance = Vector3.Distance(target, position);
        if (distance < bestDistance - Headway)
        {
            bestDistance = distance;
            lastHeadway = now;
        }
        else if (now - lastHeadway > StallTime || now - movingSince > StallTime) Stalled(position, now);
        var d = Flat(OnTheWay(position, target) - position);
        return d.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(d);
    }

    private static readonly int WalkBlockers = ~(SoldierLayers.Bit(SoldierLayers.IgnoreRaycast) | SoldierLayers.Bit(SoldierLayers.Soldier)
                                                 | SoldierLayers.Bit(SoldierLayers.LocalBody) | SoldierLayers.Bit(SoldierLayers.Sight));

    /// <summary>Nothing of the map stands between the two at knee and at head height: a corner may be cut straight there.</summary>
    private static bool Open(Vector3 from, Vector3 to)
    {
        var d = Flat(to - from);
        float length = d.Length();
        if (length < 1e-3f) return true;
        d /= length;
        foreach (float h in CutHeights)
            if (Physics.Raycast(from + new Vector3(0f, h, 0f), d, out var hit, length, WalkBlockers) && hit.collider.GetComponentInParent<NetworkPlayer>() == null) return false;
        return true;
    }

    private static readonly float[] CutHeights = { 0.5f, 1.5f };

    /// <summary>
    /// Where to head for on the way to <paramref name="target"/>: the target itself, or on a flight of stairs (the
    /// last waypoint a floor away) a point a metre ahead on the line between the two, so that a soldier that drifts
    /// to one side comes back to the middle of the stairs instead of walking off them.
    /// </summary>
    private Vector3 OnTheWay(Vector3 position, Vector3 target)
    {
        if (next == 0 || next >= route.Count) return target;
        var from = route[next - 1];
        if (MathF.Abs(target.Y - from.Y) <= SameFloor) return target;
        var line = Flat(target - from);
        float length = line.Length();
        if (length < 1e-3f) return target;
        var along = line / length;
        float s = Math.Clamp(Vector3.Dot(Flat(position - from), along) + 1f, 0f, length);
        return from + along * s;
    }

    private void Stalled(Vector3 position, float now)
    {
        stalls++;
        // Step aside at right angles to the blocked way, then plan from another waypoint.
        var target = next < route.Count ? route[next] : goal;
        var d = Flat(target - position);
        var ahead = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : Vector3.UnitZ;
        var side = new Vector3(ahead.Z, 0f, -ahead.X);
        if (random.Next(2) == 0) side = -side;
        // Blocked again: back off a little as well. Either side, then straight back, whichever the map leaves open
        // (in a corner the first choice may be a wall too).
        var back = Vector3.Normalize(side - ahead * 0.7f);
        Span<Vector3> ways = stalls > 1 ? stackalloc[] { back, Vector3.Normalize(-side - ahead * 0.7f), -ahead } : stackalloc[] { side, -side, -ahead };
        sidestep = ways[0];
        foreach (var way in ways)
            if (Open(position, position + way * SidestepClear))
            {
                sidestep = way;
                break;
            }
        sidestepUntil = now + SidestepTime * MathF.Min(stalls, 2);
        foreach (var (w, until) in blockedUntil.ToList())
            if (now >= until) blockedUntil.Remove(w);
        if (next < route.Count && graph.Nearest(route[next]) is int blocked and >= 0) blockedUntil[blocked] = now + BlockedFor;
        moveAnchor = position;
        movingSince = sidestepUntil;
        Plan(position, sidestepUntil);
    }

    private void Plan(Vector3 from, float now)
    {
        Plans++;
        route.Clear();
        next = 0;
        int start = Start(from, now);
        int end = graph.Nearest(goal);
        var path = start >= 0 && end >= 0 ? graph.FindPath(start, end) : null;
        if (path != null)
            foreach (int w in path) route.Add(graph.Waypoints[w]);
        ResetHeadway(from, now);
    }

    private void ResetHeadway(Vector3 position, float now)
    {
        var target = next < route.Count ? route[next] : goal;
        bestDistance = Vector3.Distance(target, position);
        lastHeadway = now;
    }

    private readonly List<(float DistanceSq, int Waypoint)> candidates = new();

    /// <summary>
    /// Where a route from <paramref name="point"/> starts: the nearest waypoint it can walk to straight (nothing of the
    /// map at knee or head height between), leaving out those it could not reach lately; the nearest one at all when
    /// none of the few nearest is open. The nearest by distance alone may be behind the wall the soldier stands at.
    /// </summary>
    private int Start(Vector3 point, float now)
    {
        candidates.Clear();
        var w = graph.Waypoints;
        for (int i = 0; i < w.Count; i++)
        {
            float d = Vector3.DistanceSquared(w[i], point);
            if (d <= StartReach * StartReach) candidates.Add((d, i));
        }
        candidates.Sort((a, b) => a.DistanceSq.CompareTo(b.DistanceSq));
        int tried = 0, firstFree = -1;
        foreach (var (_, i) in candidates)
        {
            if (tried >= StartCandidates) break;
            if (blockedUntil.TryGetValue(i, out float until) && now < until) continue;
            if (firstFree < 0) firstFree = i;
            tried++;
            if (MathF.Abs(w[i].Y - point.Y) <= SameFloor && Open(point, w[i])) return i;
        }
        return firstFree >= 0 ? firstFree : graph.Nearest(point);
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
