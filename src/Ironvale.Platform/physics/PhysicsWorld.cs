using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Physics;

/// <summary>
/// A world's physics: its colliders, ray and sphere casts, the character capsules' collision geometry
/// and trigger contacts. Still colliders live in a bounding-volume tree, rebuilt when new ones join
/// (at the next physics step, or once enough have piled up); newcomers wait in a short list that
/// queries test one by one. Moving colliders are few (soldiers and their hit zones): they are kept
/// in a list, in chunks with a box around each, and re-read from their transforms when these change.
/// </summary>
public sealed class PhysicsWorld : WorldSystem
{
    // A handful of newcomers is cheaper to test one by one than to rebuild the tree for.
    private const int PendingLimit = 16;

    private Collider?[] statics = Array.Empty<Collider?>();
    private int staticCount;
    private int removedStatics;
    private int scanCursor;
    private readonly List<Collider> pending = new();
    private readonly List<Collider> movers = new();
    private const int ChunkSize = 8;
    private int[] chunkEpoch = Array.Empty<int>();
    private Vector3[] chunkMin = Array.Empty<Vector3>();
    private Vector3[] chunkMax = Array.Empty<Vector3>();
    private bool chunksStale = true;
    private readonly Bvh tree = new();
    private HashSet<(long, long)> contacts = new();
    private HashSet<(long, long)> nextContacts = new();
    private readonly List<(Collider Mover, Collider Trigger)> entered = new();
    private readonly List<Collider> scratch = new();
    private readonly List<Collider> found = new();
    private readonly List<Collider> movingTriggers = new();

    /// <summary>Acceleration of character capsules moved with SimpleMove, in units per second squared.</summary>
    public Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Colliders known to this world, whether or not they currently take part.</summary>
    public int colliderCount => staticCount - removedStatics + pending.Count + movers.Count;

    // Transforms of the world changed since this count: colliders re-check their pose only then.
    private int epoch => World.transformEpoch;

    // ---- membership ----

    internal void Register(Collider c)
    {
        if (c.system == this) return;
        c.system = this;
        File(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.system != this) return;
        Unfile(c);
        c.system = null;
    }

    internal void OnColliderChanged(Collider c)
    {
        if (c.system != this) return;
        Unfile(c);
        File(c);
    }

    private void File(Collider c)
    {
        if (c.WantsMoverList)
        {
            c.list = ColliderList.Movers;
            movers.Add(c);
            chunksStale = true;
        }
        else
        {
            c.list = ColliderList.Pending;
            pending.Add(c);
        }
    }

    private void Unfile(Collider c)
    {
        switch (c.list)
        {
            case ColliderList.Static:
                statics[c.slot] = null;
                removedStatics++;
                break;
            case ColliderList.Pending:
                pending.Remove(c);
                break;
            case ColliderList.Movers:
                movers.Remove(c);
                chunksStale = true;
                break;
        }
        c.list = ColliderList.None;
        c.slot = -1;
    }

    /// <summary>Re-reads the pose of every still collider, after level geometry was moved by code.</summary>
    public void SyncTransforms() => Rebuild();

    /// <summary>
    /// Still colliders that code has moved go back through the pending list into a rebuilt tree; one
    /// that moves again is taken for a moving collider from then on, so a door or a lift costs no rebuilds.
    /// Each physics step looks at a slice of them, so a big map is walked over a few steps.
    /// </summary>
    private void FindMovedStatics()
    {
        if (staticCount == 0) return;
        List<Collider>? moved = null;
        int budget = Math.Min(staticCount, Math.Max(256, staticCount / 8));
        for (int n = 0; n < budget; n++)
        {
            if (scanCursor >= staticCount) scanCursor = 0;
            var c = statics[scanCursor++];
            if (c is not null && c.PoseChanged()) (moved ??= new List<Collider>()).Add(c);
        }
        if (moved == null) return;
        foreach (var c in moved)
        {
            c.timesMoved++;
            Unfile(c);
            File(c);
        }
    }

    private void Settle(bool force)
    {
        if (pending.Count > (force ? 0 : PendingLimit) || removedStatics > 64 && removedStatics > staticCount / 2)
            Rebuild();
    }

    private void Rebuild()
    {
        var all = new Collider?[staticCount - removedStatics + pending.Count];
        int n = 0;
        for (int i = 0; i < staticCount; i++)
            if (statics[i] is { } s) all[n++] = s;
        foreach (var p in pending) all[n++] = p;
        pending.Clear();
        var mins = new Vector3[n];
        var maxs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var c = all[i]!;
            c.ForceRefresh();
            c.list = ColliderList.Static;
            c.slot = i;
            mins[i] = c.shape.Min;
            maxs[i] = c.shape.Max;
        }
        statics = all;
        staticCount = n;
        removedStatics = 0;
        tree.Build(mins, maxs, n);
    }

    // ---- queries ----

    /// <summary>
    /// The nearest collider along a ray on the layers of <paramref name="layerMask"/>. Triggers count only
    /// when <paramref name="includeTriggers"/> is set. A collider that contains the origin is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
        => Cast(origin, direction, 0f, false, out hit, maxDistance, layerMask, includeTriggers);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
        => Cast(ray.origin, ray.direction, 0f, false, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>
    /// Moves a sphere along a ray and reports the first collider it touches: the contact point on that
    /// collider, its normal, and how far the sphere's centre travelled. Colliders the sphere already
    /// overlaps where it starts are not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
        => Cast(origin, direction, radius, true, out hit, maxDistance, layerMask, includeTriggers);

    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
        => Cast(ray.origin, ray.direction, radius, true, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider along a ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, bool includeTriggers = false)
    {
        if (!ValidRay(origin, ref direction, 0f, maxDistance)) return Array.Empty<RaycastHit>();
        Settle(false);
        var v = new CastVisitor(statics, origin, direction, 0f, false, layerMask, includeTriggers) { All = new List<RaycastHit>() };
        tree.Ray(origin, direction, maxDistance, 0f, ref v);
        float max = maxDistance;
        foreach (var c in pending) if (v.Accepts(c)) { c.Refresh(epoch); v.Test(c, ref max); }
        TestMovers(ref v, ref max);
        var all = v.All!;
        all.Sort((a, b) => a.distance.CompareTo(b.distance));
        return all.ToArray();
    }

    /// <summary>The colliders that overlap a sphere.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.SolidLayers, bool includeTriggers = false)
    {
        if (!float.IsFinite(position.X + position.Y + position.Z) || !(radius >= 0)) return Array.Empty<Collider>();
        var probe = WorldShape.Capsule(position, position, radius);
        var found = new List<Collider>();
        Gather(probe.Min, probe.Max, layerMask, includeTriggers, solidOnly: false, null, found);
        found.RemoveAll(c => !ShapeQueries.Overlap(probe, c.shape));
        return found.ToArray();
    }

    private bool Cast(Vector3 origin, Vector3 direction, float radius, bool sphere, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, radius, maxDistance)) return false;
        Settle(false);
        var v = new CastVisitor(statics, origin, direction, radius, sphere, layerMask, includeTriggers);
        float best = maxDistance;
        tree.Ray(origin, direction, best, radius, ref v);
        if (v.Best != null) best = v.BestDistance;
        foreach (var c in pending)
        {
            if (!v.Accepts(c)) continue;
            c.Refresh(epoch);
            v.Test(c, ref best);
        }
        TestMovers(ref v, ref best);
        if (v.Best == null) return false;
        hit = new RaycastHit(v.Best, v.Point, v.Normal, v.BestDistance);
        return true;
    }

    /// <summary>
    /// Moving colliders in chunks of consecutive ones (a soldier's capsule and hit zones join together),
    /// each chunk with a box around its members that holds until any transform of the world changes.
    /// Between two such changes a query tests the chunk boxes and only the members of those it meets.
    /// </summary>
    private void TestMovers(ref CastVisitor v, ref float best)
    {
        int count = movers.Count;
        if (count == 0) return;
        int chunks = (count + ChunkSize - 1) / ChunkSize;
        if (chunkEpoch.Length < chunks)
        {
            Array.Resize(ref chunkEpoch, Math.Max(chunks, chunkEpoch.Length * 2));
            Array.Resize(ref chunkMin, chunkEpoch.Length);
            Array.Resize(ref chunkMax, chunkEpoch.Length);
            chunksStale = true;
        }
        if (chunksStale)
        {
            Array.Fill(chunkEpoch, int.MinValue);
            chunksStale = false;
        }
        int now = epoch;
        for (int k = 0; k < chunks; k++)
        {
            int start = k * ChunkSize, end = Math.Min(count, start + ChunkSize);
            if (chunkEpoch[k] != now || now == int.MinValue)
            {
                Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
                for (int i = start; i < end; i++)
                {
                    var c = movers[i];
                    c.Refresh(now);
                    min = Vector3.Min(min, c.shape.Min);
                    max = Vector3.Max(max, c.shape.Max);
                }
                chunkMin[k] = min;
                chunkMax[k] = max;
                chunkEpoch[k] = now;
            }
            if (!v.InBox(chunkMin[k], chunkMax[k], best)) continue;
            for (int i = start; i < end; i++)
            {
                var c = movers[i];
                if (v.Accepts(c)) v.Test(c, ref best);
            }
        }
    }

    private static bool ValidRay(Vector3 origin, ref Vector3 direction, float radius, float maxDistance)
    {
        if (!float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        if (!(maxDistance > 0f) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        direction /= len;
        return true;
    }

    private struct CastVisitor : IRayVisitor
    {
        private readonly Collider?[] items;
        private readonly Vector3 origin, dir, inverse;
        private readonly float radius;
        private readonly bool sphere;
        private readonly int mask;
        private readonly bool triggers;
        public Collider? Best;
        public float BestDistance;
        public Vector3 Point, Normal;
        public List<RaycastHit>? All;

        public CastVisitor(Collider?[] items, Vector3 origin, Vector3 dir, float radius, bool sphere, int mask, bool triggers)
        {
            this.items = items;
            this.origin = origin;
            this.dir = dir;
            inverse = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
            this.radius = radius;
            this.sphere = sphere;
            this.mask = mask;
            this.triggers = triggers;
            Best = null;
            BestDistance = float.PositiveInfinity;
            Point = Normal = default;
            All = null;
        }

        private static float Inverse(float d) => 1f / (MathF.Abs(d) < 1e-20f ? (d < 0 ? -1e-20f : 1e-20f) : d);

        public readonly bool Accepts(Collider c)
            => c.IsQueryable && (mask & (1 << c.gameObject.layer)) != 0 && (triggers || !c.isTrigger);

        public void Visit(int item, ref float maxDistance)
        {
            var c = items[item];
            if (c is null || !Accepts(c)) return;
            Test(c, ref maxDistance, knownInBox: true);
        }

        public void Test(Collider c, ref float maxDistance, bool knownInBox = false)
        {
            if (!knownInBox && !InBox(c.shape.Min, c.shape.Max, maxDistance)) return;
            float t;
            Vector3 n, p;
            if (sphere)
            {
                if (!ShapeQueries.SphereCast(c.shape, origin, dir, radius, maxDistance, out t, out n, out p)) return;
            }
            else
            {
                if (!ShapeQueries.Raycast(c.shape, origin, dir, maxDistance, out t, out n)) return;
                p = origin + dir * t;
            }
            if (All != null)
            {
                All.Add(new RaycastHit(c, p, n, t));
                return;
            }
            if (t >= BestDistance) return;
            Best = c;
            BestDistance = t;
            Point = p;
            Normal = n;
            maxDistance = t;
        }

        // The shape's box first: most candidates end here, before any turning into the shape's frame.
        public readonly bool InBox(Vector3 min, Vector3 max, float maxDistance)
        {
            var lo = (min - new Vector3(radius) - origin) * inverse;
            var hi = (max + new Vector3(radius) - origin) * inverse;
            var near = Vector3.Min(lo, hi);
            var far = Vector3.Max(lo, hi);
            return MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f)) <= MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, maxDistance));
        }
    }

    private struct GatherVisitor : IBoxVisitor
    {
        public Collider?[] Items;
        public List<Collider> Into;
        public int Mask;
        public bool Triggers;
        public bool TriggersOnly;

        public readonly void Visit(int item)
        {
            var c = Items[item];
            if (c is null || !c.IsQueryable || (Mask & (1 << c.gameObject.layer)) == 0) return;
            if (c.isTrigger ? !Triggers : TriggersOnly) return;
            Into.Add(c);
        }
    }

    /// <summary>Colliders whose boxes overlap [min, max], with up-to-date shapes.</summary>
    internal void Gather(Vector3 min, Vector3 max, int layerMask, bool triggers, bool solidOnly, Collider? except, List<Collider> into, bool triggersOnly = false)
    {
        Settle(false);
        var v = new GatherVisitor { Items = statics, Into = into, Mask = layerMask, Triggers = triggers && !solidOnly, TriggersOnly = triggersOnly };
        tree.Overlap(min, max, ref v);
        AddIfNear(pending, min, max, layerMask, v.Triggers, triggersOnly, except, into);
        AddIfNear(movers, min, max, layerMask, v.Triggers, triggersOnly, except, into);
    }

    private void AddIfNear(List<Collider> source, Vector3 min, Vector3 max, int mask, bool triggers, bool triggersOnly, Collider? except, List<Collider> into)
    {
        foreach (var c in source)
        {
            if (!c.IsQueryable || (mask & (1 << c.gameObject.layer)) == 0) continue;
            if (c.isTrigger ? !triggers : triggersOnly) continue;
            if (except != null && (c == except || c.transform.IsChildOf(except.transform))) continue;
            c.Refresh(epoch);
            if (c.shape.Max.X < min.X || c.shape.Min.X > max.X || c.shape.Max.Y < min.Y || c.shape.Min.Y > max.Y || c.shape.Max.Z < min.Z || c.shape.Min.Z > max.Z)
                continue;
            into.Add(c);
        }
    }

    internal List<Collider> Scratch()
    {
        scratch.Clear();
        return scratch;
    }

    // ---- trigger contacts ----

    /// <summary>
    /// After each physics step: a character capsule, or a solid collider marked moving, that has begun
    /// to overlap a trigger calls OnTriggerEnter on the behaviours of both objects, once per entry.
    /// Leaving and coming back counts as a new entry.
    /// </summary>
    protected internal override void FixedStep()
    {
        FindMovedStatics();
        Settle(true);
        nextContacts.Clear();
        entered.Clear();
        movingTriggers.Clear();
        foreach (var m in movers)
            if (m.isTrigger && m.IsQueryable) { m.Refresh(epoch); movingTriggers.Add(m); }
        for (int i = 0; i < movers.Count; i++)
        {
            var m = movers[i];
            if (m.isTrigger || !m.Enters || !m.IsQueryable) continue;
            m.Refresh(epoch);
            found.Clear();
            var v = new GatherVisitor { Items = statics, Into = found, Mask = Physics.AllLayers, Triggers = true, TriggersOnly = true };
            tree.Overlap(m.shape.Min, m.shape.Max, ref v);
            AddIfNear(pending, m.shape.Min, m.shape.Max, Physics.AllLayers, true, true, null, found);
            found.AddRange(movingTriggers);
            foreach (var t in found)
            {
                if (t.gameObject == m.gameObject || !ShapeQueries.Overlap(m.shape, t.shape)) continue;
                var key = (m.sequence, t.sequence);
                nextContacts.Add(key);
                if (!contacts.Contains(key)) entered.Add((m, t));
            }
        }
        (contacts, nextContacts) = (nextContacts, contacts);
        foreach (var (m, t) in entered)
        {
            if (m == null || t == null) continue;
            Notify(m.gameObject, t);
            if (m == null || t == null) continue;
            Notify(t.gameObject, m);
        }
        entered.Clear();
    }

    private void Notify(GameObject target, Collider other)
    {
        foreach (var b in target.GetComponents<Behaviour>())
        {
            if (!b.live) continue;
            try { b.OnTriggerEnter(other); }
            catch (Exception e) { World.Report(b, "OnTriggerEnter", e); }
        }
    }

    protected internal override void SceneLoaded(string sceneName) => Settle(true);
}
