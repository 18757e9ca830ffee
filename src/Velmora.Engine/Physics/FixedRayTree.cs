using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;

namespace Velmora.Engine;

/// <summary>
/// A compact box tree over the shapes of the fixed colliders (track surfaces, walls, scenery), for
/// rays. Nodes and triangles sit in flat arrays in the order a ray walks them; it is built again
/// whenever a fixed collider comes, goes or moves. Shapes on moving bodies are not in it.
/// </summary>
internal sealed class FixedRayTree
{
    private const int LeafSize = 2;

    /// <summary>Rays passing this close to a triangle's edge count as grazing it, in metres.</summary>
    public const float GrazeDistance = 4e-3f;

    /// <summary>A box of the tree and what it holds: items of a leaf, or the pair of a node.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Child
    {
        public Vector3 Min, Max;
        // Leaf: the first item. Inner box: its node.
        public int Link;
        // Items in a leaf; zero for an inner box.
        public int Count;
    }

    /// <summary>
    /// Both children's boxes in one cache line, so a ray tests the pair at once: the two minimums,
    /// then the two maximums, each padded to four lanes; the pads hold the links and counts.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Node
    {
        public Vector3 MinA;
        public int LinkA;
        public Vector3 MinB;
        public int LinkB;
        public Vector3 MaxA;
        public int CountA;
        public Vector3 MaxB;
        public int CountB;
    }

    /// <summary>
    /// Four children's boxes side by side, so a ray tests them at once and goes half as deep as
    /// through pairs: the boxes' sides lane by lane, then each child's link and count (a count of
    /// zero is a node, below zero an empty place).
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Quad
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public Vector128<int> Links, Counts;
    }

    /// <summary>One triangle in world space (edges kept ready), or a fixed shape of another kind.</summary>
    internal struct Entry
    {
        public Vector3 A, Edge1, Edge2, Normal;
        // Below this the ray runs edge-on or from behind.
        public float Flat;
        // How far outside its corners' weights a ray still passes within a few millimetres of an edge.
        public float Graze;
        public bool IsTriangle;
        public int Proxy;
    }

    private Node[] nodes = [];
    private Quad[] quads = [];
    private int quadCount;
    private Entry[] items = [];
    private RigidBodyShape[] proxies = [];
    private Collider[] owners = [];
    private int nodeCount;
    private Child root;
    // One stack of boxes to open per walk in progress: a visitor may start a walk of its own.
    private readonly List<(int link, int count, float enter)[]> stacks = new();
    private int walking;


    public bool IsEmpty => items.Length == 0;

    public RigidBodyShape ProxyOf(int item) => proxies[items[item].Proxy];

    public Collider OwnerOf(int item) => owners[items[item].Proxy];

    public ref readonly Entry this[int item] => ref items[item];

    /// <summary>Builds the tree over every shape of the fixed colliders, as they stand now.</summary>
    public void Build(List<Collider> fixedColliders)
    {
        var shapes = new List<(RigidBodyShape shape, Collider owner)>();
        foreach (var c in fixedColliders)
            if (c.state?.shapes is { } list)
                foreach (var s in list) shapes.Add((s, c));
        int n = shapes.Count;
        proxies = new RigidBodyShape[n];
        owners = new Collider[n];
        var built = new Entry[n];
        var low = new Vector3[n];
        var high = new Vector3[n];
        var centres = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var (shape, owner) = shapes[i];
            proxies[i] = shape;
            owners[i] = owner;
            ref var item = ref built[i];
            item.Proxy = i;
            if (shape is ColliderTriangle t)
            {
                item.IsTriangle = true;
                item.A = t.A;
                item.Edge1 = t.B - t.A;
                item.Edge2 = t.C - t.A;
                item.Normal = t.Normal;
                item.Flat = 1e-12f * item.Edge1.LengthSquared();
                // A weight changes by a distance over the triangle's height across that edge; the lowest height rules.
                float twiceArea = Vector3.Cross(item.Edge1, item.Edge2).Length();
                float longest = MathF.Sqrt(MathF.Max(item.Edge1.LengthSquared(), MathF.Max(item.Edge2.LengthSquared(), (t.C - t.B).LengthSquared())));
                item.Graze = twiceArea > 0f ? GrazeDistance * longest / twiceArea : float.PositiveInfinity;
                low[i] = Vector3.Min(t.A, Vector3.Min(t.B, t.C));
                high[i] = Vector3.Max(t.A, Vector3.Max(t.B, t.C));
            }
            else
            {
                var box = shape.WorldBoundingBox;
                low[i] = box.Min;
                high[i] = box.Max;
            }
            centres[i] = (low[i] + high[i]) * 0.5f;
        }

        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        nodes = new Node[Math.Max(1, n)];
        nodeCount = 0;
        root = n > 0 ? Split(order, 0, n, low, high, centres) : default;
        quads = new Quad[Math.Max(1, nodeCount)];
        quadCount = 0;
        if (root.Count == 0 && n > 0) root.Link = Widen(root.Link);
        nodes = [];
        items = new Entry[n];
        for (int i = 0; i < n; i++) items[i] = built[order[i]];
    }

    private Child Split(int[] order, int start, int count, Vector3[] low, Vector3[] high, Vector3[] centres)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (int i = start; i < start + count; i++)
        {
            int k = order[i];
            min = Vector3.Min(min, low[k]);
            max = Vector3.Max(max, high[k]);
            cmin = Vector3.Min(cmin, centres[k]);
            cmax = Vector3.Max(cmax, centres[k]);
        }
        var box = new Child { Min = min, Max = max };
        int cut = count <= LeafSize ? -1 : ChooseCut(order, start, count, low, high, centres, cmin, cmax, Area(max - min));
        if (cut < 0)
        {
            box.Link = start;
            box.Count = count;
            return box;
        }
        int index = nodeCount++;
        var a = Split(order, start, cut - start, low, high, centres);
        var b = Split(order, cut, start + count - cut, low, high, centres);
        nodes[index] = new Node
        {
            MinA = a.Min, LinkA = a.Link, MaxA = a.Max, CountA = a.Count,
            MinB = b.Min, LinkB = b.Link, MaxB = b.Max, CountB = b.Count,
        };
        box.Link = index;
        box.Count = 0;
        return box;
    }

    /// <summary>Folds a node of pairs and its children's pairs into one node of four; its index.</summary>
    private int Widen(int node)
    {
        Span<Child> four = stackalloc Child[4];
        int found = 0;
        ref readonly var pair = ref nodes[node];
        Span<Child> two = [
            new Child { Min = pair.MinA, Max = pair.MaxA, Link = pair.LinkA, Count = pair.CountA },
            new Child { Min = pair.MinB, Max = pair.MaxB, Link = pair.LinkB, Count = pair.CountB },
        ];
        foreach (var c in two)
        {
            if (c.Count > 0) four[found++] = c;
            else
            {
                ref readonly var inner = ref nodes[c.Link];
                four[found++] = new Child { Min = inner.MinA, Max = inner.MaxA, Link = inner.LinkA, Count = inner.CountA };
                four[found++] = new Child { Min = inner.MinB, Max = inner.MaxB, Link = inner.LinkB, Count = inner.CountB };
            }
        }
        int index = quadCount++;
        Span<float> minX = stackalloc float[4], minY = stackalloc float[4], minZ = stackalloc float[4];
        Span<float> maxX = stackalloc float[4], maxY = stackalloc float[4], maxZ = stackalloc float[4];
        Span<int> links = stackalloc int[4], counts = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            if (i >= found)
            {
                counts[i] = -1;
                continue;
            }
            var c = four[i];
            minX[i] = c.Min.X; minY[i] = c.Min.Y; minZ[i] = c.Min.Z;
            maxX[i] = c.Max.X; maxY[i] = c.Max.Y; maxZ[i] = c.Max.Z;
            links[i] = c.Count > 0 ? c.Link : Widen(c.Link);
            counts[i] = c.Count;
        }
        quads[index] = new Quad
        {
            MinX = Vector128.Create<float>(minX), MinY = Vector128.Create<float>(minY), MinZ = Vector128.Create<float>(minZ),
            MaxX = Vector128.Create<float>(maxX), MaxY = Vector128.Create<float>(maxY), MaxZ = Vector128.Create<float>(maxZ),
            Links = Vector128.Create<int>(links), Counts = Vector128.Create<int>(counts),
        };
        return index;
    }

    private const int Bins = 16;
    private readonly Vector3[] binLow = new Vector3[Bins], binHigh = new Vector3[Bins];
    private readonly int[] binCount = new int[Bins];
    private readonly float[] rightCost = new float[Bins];

    /// <summary>
    /// Sorts the items into two runs where the surface areas of the halves, weighed by what they
    /// hold, are least (walls apart from road); the start of the second run, or -1 for a leaf.
    /// </summary>
    private int ChooseCut(int[] order, int start, int count, Vector3[] low, Vector3[] high, Vector3[] centres, Vector3 cmin, Vector3 cmax, float area)
    {
        float bestCost = count * area;
        int bestAxis = -1, bestBin = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float from = cmin[axis], span = cmax[axis] - from;
            if (!(span > 1e-6f)) continue;
            float scale = Bins / span;
            Array.Fill(binCount, 0);
            Array.Fill(binLow, new Vector3(float.MaxValue));
            Array.Fill(binHigh, new Vector3(float.MinValue));
            for (int i = start; i < start + count; i++)
            {
                int k = order[i];
                int b = Math.Min(Bins - 1, (int)((centres[k][axis] - from) * scale));
                binCount[b]++;
                binLow[b] = Vector3.Min(binLow[b], low[k]);
                binHigh[b] = Vector3.Max(binHigh[b], high[k]);
            }
            var rl = new Vector3(float.MaxValue);
            var rh = new Vector3(float.MinValue);
            int rn = 0;
            for (int b = Bins - 1; b > 0; b--)
            {
                rl = Vector3.Min(rl, binLow[b]);
                rh = Vector3.Max(rh, binHigh[b]);
                rn += binCount[b];
                rightCost[b] = rn == 0 ? 0f : rn * Area(rh - rl);
            }
            var ll = new Vector3(float.MaxValue);
            var lh = new Vector3(float.MinValue);
            int ln = 0;
            for (int b = 0; b < Bins - 1; b++)
            {
                ll = Vector3.Min(ll, binLow[b]);
                lh = Vector3.Max(lh, binHigh[b]);
                ln += binCount[b];
                if (ln == 0 || ln == count) continue;
                // An extra box test costs about one triangle test per node of the pair.
                float cost = ln * Area(lh - ll) + rightCost[b + 1] + area;
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestAxis = axis;
                    bestBin = b;
                }
            }
        }
        if (bestAxis < 0)
        {
            if (count <= MaxLeafSize) return -1;
            // Nothing pays, yet a leaf this big would be slow: halve it.
            return start + count / 2;
        }
        float origin = cmin[bestAxis], binScale = Bins / (cmax[bestAxis] - origin);
        int left = start, right = start + count - 1;
        while (left <= right)
        {
            int b = Math.Min(Bins - 1, (int)((centres[order[left]][bestAxis] - origin) * binScale));
            if (b <= bestBin) left++;
            else
            {
                (order[left], order[right]) = (order[right], order[left]);
                right--;
            }
        }
        return left;
    }

    private const int MaxLeafSize = 8;

    private static float Area(Vector3 size) => size.X * size.Y + size.Y * size.Z + size.Z * size.X;

    /// <summary>
    /// Walks the boxes the ray enters before <paramref name="best"/>, nearest first, and hands each
    /// item inside to <paramref name="visit"/>, which may shorten the ray.
    /// </summary>
    public void Walk<TVisitor>(Vector3 origin, Vector3 direction, ref float best, ref TVisitor visit) where TVisitor : struct, IVisitor
    {
        if (items.Length == 0) return;
        float ix = 1f / Nonzero(direction.X), iy = 1f / Nonzero(direction.Y), iz = 1f / Nonzero(direction.Z);
        var inverse = Vector128.Create(ix, iy, iz, 0f);
        var from = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        if (!Enters(Vector128.Create(root.Min.X, root.Min.Y, root.Min.Z, 0f), Vector128.Create(root.Max.X, root.Max.Y, root.Max.Z, 0f), from, inverse, best, out float rootEnter)) return;
        var ox = Vector128.Create(origin.X);
        var oy = Vector128.Create(origin.Y);
        var oz = Vector128.Create(origin.Z);
        var vx = Vector128.Create(ix);
        var vy = Vector128.Create(iy);
        var vz = Vector128.Create(iz);
        int depth = walking++;
        try
        {
            WalkFrom(depth, rootEnter, ox, oy, oz, vx, vy, vz, ref best, ref visit);
        }
        finally
        {
            walking--;
        }
    }

    private void WalkFrom<TVisitor>(int depth, float rootEnter, Vector128<float> ox, Vector128<float> oy, Vector128<float> oz,
        Vector128<float> vx, Vector128<float> vy, Vector128<float> vz, ref float best, ref TVisitor visit) where TVisitor : struct, IVisitor
    {
        if (depth == stacks.Count) stacks.Add(new (int, int, float)[64]);
        var all = quads;
        var todo = stacks[depth];
        int top = 0;
        todo[top++] = (root.Link, root.Count, rootEnter);
        while (top > 0)
        {
            var (link, count, enter) = todo[--top];
            if (enter > best) continue;
            if (count > 0)
            {
                int end = link + count;
                for (int i = link; i < end; i++) visit.Visit(this, i, ref best);
                continue;
            }
            ref readonly var quad = ref all[link];
            var x1 = (quad.MinX - ox) * vx;
            var x2 = (quad.MaxX - ox) * vx;
            var y1 = (quad.MinY - oy) * vy;
            var y2 = (quad.MaxY - oy) * vy;
            var z1 = (quad.MinZ - oz) * vz;
            var z2 = (quad.MaxZ - oz) * vz;
            var near = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(x1, x2), Vector128.MinNative(y1, y2)),
                Vector128.MaxNative(Vector128.MinNative(z1, z2), Vector128<float>.Zero));
            var far = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(x1, x2), Vector128.MaxNative(y1, y2)),
                Vector128.MinNative(Vector128.MaxNative(z1, z2), Vector128.Create(best)));
            var hit = Vector128.LessThanOrEqual(near, far).AsInt32() & Vector128.GreaterThanOrEqual(quad.Counts, Vector128<int>.Zero);
            uint mask = hit.ExtractMostSignificantBits();
            if (mask == 0) continue;
            if (top + 4 > todo.Length)
            {
                Array.Resize(ref todo, todo.Length * 2);
                stacks[depth] = todo;
            }
            // Push the farthest first so the nearest is opened next.
            int first = top;
            while (mask != 0)
            {
                int lane = System.Numerics.BitOperations.TrailingZeroCount(mask);
                mask &= mask - 1;
                var entry = (quad.Links.GetElement(lane), quad.Counts.GetElement(lane), near.GetElement(lane));
                int at = top++;
                while (at > first && todo[at - 1].enter < entry.Item3)
                {
                    todo[at] = todo[at - 1];
                    at--;
                }
                todo[at] = entry;
            }
        }
    }

    internal interface IVisitor
    {
        void Visit(FixedRayTree tree, int item, ref float best);
    }

    /// <summary>
    /// Front-face ray test of a triangle item: the distance along <paramref name="direction"/> or
    /// false. Points on an edge count as inside, so a ray along a shared edge meets a triangle.
    /// A ray that passes its face within a hair of an edge sets <paramref name="grazed"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Intersect(in Entry t, in Vector3 origin, in Vector3 direction, float maxLambda, out float lambda, ref bool grazed)
    {
        lambda = 0f;
        var p = Vector3.Cross(direction, t.Edge2);
        float det = Vector3.Dot(t.Edge1, p);
        // Seen from behind or edge-on: back faces let rays through.
        if (!(det > t.Flat)) return false;
        float inv = 1f / det;
        var s = origin - t.A;
        float u = Vector3.Dot(s, p) * inv;
        var q = Vector3.Cross(s, t.Edge1);
        float v = Vector3.Dot(direction, q) * inv;
        float d = Vector3.Dot(t.Edge2, q) * inv;
        const float Slack = -1e-6f;
        bool inside = !(u < Slack || u > 1f - Slack) && !(v < Slack || u + v > 1f - Slack);
        if (inside)
        {
            if (!(d >= 0f) || d > maxLambda) return false;
            lambda = d;
            return true;
        }
        float g = t.Graze;
        if (u >= -g && v >= -g && u + v <= 1f + g && d >= -GrazeDepth && d <= maxLambda + GrazeDepth) grazed = true;
        return false;
    }

    // How far past its ends a ray may pass an edge and still count as grazing it, in metres.
    private const float GrazeDepth = 0.05f;

    internal static float Nonzero(float d) => MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e-20f : 1e-20f) : d;

    /// <summary>Slab test of a box given as min and max: where the ray enters it, if before <paramref name="limit"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool Enters(Vector128<float> min, Vector128<float> max, Vector128<float> origin, Vector128<float> inverse, float limit, out float enter)
    {
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        // Plain min and max, and no branches: no NaN can arise here, and a ray meets a box or not at random.
        var near = Vector128.ConditionalSelect(XyzLanes, Vector128.MinNative(t1, t2), Vector128<float>.Zero);
        var far = Vector128.ConditionalSelect(XyzLanes, Vector128.MaxNative(t1, t2), Vector128.Create(limit));
        near = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(2, 3, 0, 1)));
        near = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(1, 0, 3, 2)));
        far = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(2, 3, 0, 1)));
        far = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(1, 0, 3, 2)));
        enter = near.ToScalar();
        return enter <= far.ToScalar();
    }

    private static readonly Vector128<float> XyzLanes = Vector128.Create(-1, -1, -1, 0).AsSingle();
}
