using System.Numerics;

namespace Ironvale.Platform.Physics;

internal interface IRayVisitor
{
    /// <summary>Tests one item; lowers <paramref name="maxDistance"/> when it finds a nearer hit.</summary>
    void Visit(int item, ref float maxDistance);
}

internal interface IBoxVisitor
{
    void Visit(int item);
}

/// <summary>
/// A bounding-volume tree over the still colliders, rebuilt in one go when colliders join. Nodes sit
/// in one array, a left child right after its parent, so a ray walks memory mostly forwards.
/// </summary>
internal sealed class Bvh
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min;
        public int Start;   // leaf: first item; interior: index of the right child
        public Vector3 Max;
        public int Count;   // leaf: item count; interior: 0
    }

    private Node[] nodes = new Node[1];
    private int nodeCount;
    private int[] items = Array.Empty<int>();
    private Vector3[] mins = Array.Empty<Vector3>();
    private Vector3[] maxs = Array.Empty<Vector3>();
    private float[] keys = Array.Empty<float>();

    public int Count => items.Length;

    /// <summary>Builds over items 0..count-1 with the given bounds.</summary>
    public void Build(Vector3[] itemMins, Vector3[] itemMaxs, int count)
    {
        items = new int[count];
        for (int i = 0; i < count; i++) items[i] = i;
        mins = itemMins;
        maxs = itemMaxs;
        keys = new float[count];
        nodes = new Node[Math.Max(1, 2 * count)];
        nodeCount = 0;
        if (count == 0) return;
        BuildNode(0, count);
    }

    private int BuildNode(int start, int count)
    {
        int index = nodeCount++;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        Vector3 cmin = min, cmax = max;
        for (int i = start; i < start + count; i++)
        {
            int it = items[i];
            min = Vector3.Min(min, mins[it]);
            max = Vector3.Max(max, maxs[it]);
            var c = (mins[it] + maxs[it]) * 0.5f;
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
        }
        nodes[index].Min = min;
        nodes[index].Max = max;
        if (count <= LeafSize)
        {
            nodes[index].Start = start;
            nodes[index].Count = count;
            return index;
        }
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            int it = items[i];
            var c = mins[it] + maxs[it];
            keys[i] = axis == 0 ? c.X : axis == 1 ? c.Y : c.Z;
        }
        Array.Sort(keys, items, start, count);
        int half = count / 2;
        BuildNode(start, half);
        nodes[index].Start = BuildNode(start + half, count - half);
        nodes[index].Count = 0;
        return index;
    }

    /// <summary>Visits the items whose boxes, grown by <paramref name="inflate"/>, the ray reaches, nearest first.</summary>
    public void Ray<T>(Vector3 origin, Vector3 dir, float maxDistance, float inflate, ref T visitor) where T : struct, IRayVisitor
    {
        if (nodeCount == 0) return;
        var inv = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
        var grow = new Vector3(inflate);
        Span<int> stack = stackalloc int[64];
        int top = 0;
        if (!Enter(origin, inv, nodes[0].Min - grow, nodes[0].Max + grow, maxDistance, out _)) return;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref var node = ref nodes[index];
            if (!Enter(origin, inv, node.Min - grow, node.Max + grow, maxDistance, out _)) continue;
            if (node.Count > 0)
            {
                for (int i = node.Start, end = node.Start + node.Count; i < end; i++)
                    visitor.Visit(items[i], ref maxDistance);
                continue;
            }
            // A balanced tree over any realistic map is far shallower than the stack.
            int left = index + 1, right = node.Start;
            bool hl = Enter(origin, inv, nodes[left].Min - grow, nodes[left].Max + grow, maxDistance, out float tl);
            bool hr = Enter(origin, inv, nodes[right].Min - grow, nodes[right].Max + grow, maxDistance, out float tr);
            if (hl && hr)
            {
                // Push the farther child first so the nearer one is tested first.
                if (tl <= tr) { stack[top++] = right; stack[top++] = left; }
                else { stack[top++] = left; stack[top++] = right; }
            }
            else if (hl) stack[top++] = left;
            else if (hr) stack[top++] = right;
        }
    }

    /// <summary>Visits the items whose boxes overlap [min, max].</summary>
    public void Overlap<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IBoxVisitor
    {
        if (nodeCount == 0) return;
        Span<int> stack = stackalloc int[64];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref var node = ref nodes[index];
            if (node.Max.X < min.X || node.Min.X > max.X || node.Max.Y < min.Y || node.Min.Y > max.Y || node.Max.Z < min.Z || node.Min.Z > max.Z)
                continue;
            if (node.Count > 0)
            {
                for (int i = node.Start, end = node.Start + node.Count; i < end; i++)
                {
                    int it = items[i];
                    if (maxs[it].X < min.X || mins[it].X > max.X || maxs[it].Y < min.Y || mins[it].Y > max.Y || maxs[it].Z < min.Z || mins[it].Z > max.Z)
                        continue;
                    visitor.Visit(it);
                }
                continue;
            }
            stack[top++] = node.Start;
            stack[top++] = index + 1;
        }
    }

    private static float Inverse(float d) => 1f / (MathF.Abs(d) < 1e-20f ? (d < 0 ? -1e-20f : 1e-20f) : d);

    private static bool Enter(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float maxDistance, out float tEnter)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float tExit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxDistance));
        return tEnter <= tExit;
    }
}
