/*
 * Finds which of many boxes a ray or a query box reaches without testing each one, by keeping them
 * in a binary tree of enclosing boxes. Build comes first: it keeps the caller's two bounds arrays
 * and reorders an index array so that each leaf owns one contiguous run of it. Ray and Overlap
 * then walk the nodes with a stack of their own and hand item numbers to a struct visitor. Node
 * boxes are computed only in Build, so changed bounds need another Build.
 */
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
    /// <summary>
    /// A range longer than this is split whatever the cost; three or four items are split only when
    /// that is cheaper, and one or two always form a leaf.
    /// </summary>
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
    /// <summary>
    /// A permutation of the item numbers. Leaves refer to positions in it, while mins and maxs are
    /// indexed by the item number found there.
    /// </summary>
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
        // Held by reference, not copied: the leaf tests read these arrays during queries, so they
        // must keep the values the nodes were built from.
        mins = itemMins;
        maxs = itemMaxs;
        keys = new float[count];
        // Each leaf holds at least one item, so a binary tree needs at most 2 * count - 1 nodes
        // and the array never has to grow.
        nodes = new Node[Math.Max(1, 2 * count)];
        nodeCount = 0;
        if (count == 0) return;
        BuildNode(0, count);
    }

    private const int Bins = 16;

    /// <summary>
    /// Takes its slot before recursing, which puts the left child at index + 1, and returns that
    /// slot so the parent can record its right child.
    /// </summary>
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
        int mid = count <= 2 ? -1 : SplitBySurfaceArea(start, count, cmin, cmax, Area(min, max));
        // Reached when the centres coincide or no binned split separates them; halving by count
        // still shrinks the range, so the recursion ends.
        if (mid < 0 && count > LeafSize) mid = SplitAtMedian(start, count, cmin, cmax);
        if (mid < 0)
        {
            nodes[index].Start = start;
            nodes[index].Count = count;
            return index;
        }
        BuildNode(start, mid - start);
        nodes[index].Start = BuildNode(mid, start + count - mid);
        nodes[index].Count = 0;
        return index;
    }

    /// <summary>
    /// Half the surface is enough, as costs are only compared with each other. The clamp gives an
    /// empty, inverted box an area of zero.
    /// </summary>
    private static float Area(Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(max - min, Vector3.Zero);
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Binned surface-area split: a ray's chance of entering a child grows with the child's surface, so
    /// the best split keeps big and small items apart (the ground apart from the crates on it). Returns
    /// the first index of the right half, or -1 when a leaf is cheaper.
    /// </summary>
    private int SplitBySurfaceArea(int start, int count, Vector3 cmin, Vector3 cmax, float nodeArea)
    {
        Span<int> binCount = stackalloc int[Bins];
        Span<Vector3> binMin = stackalloc Vector3[Bins];
        Span<Vector3> binMax = stackalloc Vector3[Bins];
        Span<float> rightArea = stackalloc float[Bins];
        Span<int> rightCount = stackalloc int[Bins];
        float bestCost = float.PositiveInfinity;
        int bestAxis = -1, bestBin = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = Axis(cmin, axis), ext = Axis(cmax, axis) - lo;
            if (ext < 1e-6f) continue;
            float scale = Bins / ext;
            binCount.Clear();
            for (int b = 0; b < Bins; b++) { binMin[b] = new Vector3(float.PositiveInfinity); binMax[b] = new Vector3(float.NegativeInfinity); }
            for (int i = start; i < start + count; i++)
            {
                int it = items[i];
                // With centres from 0 to 8 the scale is 2: centre 3 falls in bin 6, and centre 8
                // would give 16, so it is held in bin 15.
                int b = Math.Min(Bins - 1, (int)((Axis(mins[it] + maxs[it], axis) * 0.5f - lo) * scale));
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], mins[it]);
                binMax[b] = Vector3.Max(binMax[b], maxs[it]);
            }
            Vector3 rmin = new(float.PositiveInfinity), rmax = new(float.NegativeInfinity);
            int rc = 0;
            // Sweeping from the right first stores, for each b, the area and count of bins b to
            // 15, so the second sweep can price each cut in one step.
            for (int b = Bins - 1; b > 0; b--)
            {
                rc += binCount[b];
                rmin = Vector3.Min(rmin, binMin[b]);
                rmax = Vector3.Max(rmax, binMax[b]);
                rightCount[b] = rc;
                rightArea[b] = Area(rmin, rmax);
            }
            Vector3 lmin = new(float.PositiveInfinity), lmax = new(float.NegativeInfinity);
            int lc = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                lc += binCount[b];
                lmin = Vector3.Min(lmin, binMin[b]);
                lmax = Vector3.Max(lmax, binMax[b]);
                if (lc == 0 || rightCount[b + 1] == 0) continue;
                // Say the node's area is 10 and it holds three items, so a leaf costs 30. Halves
                // of area 3 with one item and area 4 with two cost 3 + 8 = 11, plus 10 for the
                // node test: 21, so the split wins.
                float cost = Area(lmin, lmax) * lc + rightArea[b + 1] * rightCount[b + 1];
                if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestBin = b; }
            }
        }
        // A node test costs about as much as one item test.
        if (bestAxis < 0 || (count <= LeafSize && nodeArea + bestCost >= nodeArea * count)) return -1;
        // This must stay the same bin formula as above, or items would land on other sides than
        // the ones priced.
        float blo = Axis(cmin, bestAxis), bscale = Bins / (Axis(cmax, bestAxis) - blo);
        int left = start, right = start + count - 1;
        // After a swap left stays put, because the item brought in from the right has not been
        // binned yet.
        while (left <= right)
        {
            int it = items[left];
            int b = Math.Min(Bins - 1, (int)((Axis(mins[it] + maxs[it], bestAxis) * 0.5f - blo) * bscale));
            if (b <= bestBin) left++;
            else { items[left] = items[right]; items[right] = it; right--; }
        }
        return left > start && left < start + count ? left : -1;
    }

    private int SplitAtMedian(int start, int count, Vector3 cmin, Vector3 cmax)
    {
        var ext = cmax - cmin;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            int it = items[i];
            keys[i] = Axis(mins[it] + maxs[it], axis);
        }
        Array.Sort(keys, items, start, count);
        return start + count / 2;
    }

    /// <summary>Visits the items whose boxes, grown by <paramref name="inflate"/>, the ray reaches, nearest first.</summary>
    public void Ray<T>(Vector3 origin, Vector3 dir, float maxDistance, float inflate, ref T visitor) where T : struct, IRayVisitor
    {
        if (nodeCount == 0) return;
        var inv = new Vector3(Inverse(dir.X), Inverse(dir.Y), Inverse(dir.Z));
        var grow = new Vector3(inflate);
        Span<int> stack = stackalloc int[64];
        Span<float> entry = stackalloc float[64];
        int top = 0;
        if (!Enter(origin, inv, nodes[0].Min - grow, nodes[0].Max + grow, maxDistance, out float t0)) return;
        stack[top] = 0;
        entry[top++] = t0;
        while (top > 0)
        {
            --top;
            // The node was entered when it was pushed; a nearer hit found since may rule it out.
            if (entry[top] > maxDistance) continue;
            int index = stack[top];
            ref var node = ref nodes[index];
            if (node.Count > 0)
            {
                for (int i = node.Start, end = node.Start + node.Count; i < end; i++)
                {
                    int it = items[i];
                    // maxDistance is shared by ref, so a hit shortens the ray for the rest of this
                    // leaf and for the nodes still on the stack. The caller of Ray does not see
                    // the new value; the visitor has to keep the result.
                    if (Enter(origin, inv, mins[it] - grow, maxs[it] + grow, maxDistance, out _)) visitor.Visit(it, ref maxDistance);
                }
                continue;
            }
            // A tree over any realistic map is far shallower than the stack.
            int left = index + 1, right = node.Start;
            bool hl = Enter(origin, inv, nodes[left].Min - grow, nodes[left].Max + grow, maxDistance, out float tl);
            bool hr = Enter(origin, inv, nodes[right].Min - grow, nodes[right].Max + grow, maxDistance, out float tr);
            if (hl && hr)
            {
                // Push the farther child first so the nearer one is tested first.
                if (tl <= tr) { stack[top] = right; entry[top++] = tr; stack[top] = left; entry[top++] = tl; }
                else { stack[top] = left; entry[top++] = tl; stack[top] = right; entry[top++] = tr; }
            }
            else if (hl) { stack[top] = left; entry[top++] = tl; }
            else if (hr) { stack[top] = right; entry[top++] = tr; }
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
            // Strict comparisons let boxes that only touch count as overlapping.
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

    /// <summary>
    /// A zero component would give infinity, and infinity times a zero offset is NaN in Enter.
    /// Limiting the inverse to 1e20 in size avoids that.
    /// </summary>
    private static float Inverse(float d) => 1f / (MathF.Abs(d) < 1e-20f ? (d < 0 ? -1e-20f : 1e-20f) : d);

    /// <summary>
    /// Intersects the ray's spans between the box's three pairs of planes. For a ray from 0 along x
    /// and a box from x = 2 to 4 around that axis, entry is 2 and exit 4; a maxDistance of 1.5
    /// lowers the exit to 1.5 and the box is missed. A start inside the box enters at 0.
    /// </summary>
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
