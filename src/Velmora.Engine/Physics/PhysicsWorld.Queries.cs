using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.LinearMath;

namespace Velmora.Engine;

// Ray casts against the colliders, filtered by layer mask.
public sealed partial class PhysicsWorld
{
    // A ray exactly along a shared mesh edge can slip between both triangles: try again this far aside.
    private const float EdgeNudge = 1e-3f;

    private readonly List<RaycastHit> hitScratch = new(16);
    private (int node, float enter)[] rayStack = new (int, float)[64];
    private int queryMask;
    private bool queryTriggers;
    private bool queryInside;
    private bool queryCollect;
    private Rigidbody? queryIgnore;
    private bool sawTriangle;
    private Vector3 queryOrigin;
    private Vector3 queryDirection;

    /// <summary>Whether rays meet trigger colliders (they do unless this is cleared).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Mask, triggers and the caster's own car, before any exact test.</summary>
    private bool Admits(IDynamicTreeProxy proxy, out Collider? c)
    {
        c = OwnerOf(proxy);
        if (c is null) return false;
        if ((queryMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (c.IsTrigger && !queryTriggers) return false;
        if (queryIgnore is not null && c.boundBody == queryIgnore) return false;
        return true;
    }

    /// <summary>Keeps a hit, or collects it and looks further; false when the ray goes on.</summary>
    private bool Keep(Collider c, float distance, JVector normal)
    {
        // A ray that starts inside a collider does not see it, as players expect of sensors.
        if (!queryInside && distance <= 0f) return false;
        if (!queryCollect) return true;
        for (int i = 0; i < hitScratch.Count; i++)
        {
            if (hitScratch[i].Collider != c) continue;
            if (distance < hitScratch[i].Distance) hitScratch[i] = MakeHit(c, distance, normal);
            return false;
        }
        hitScratch.Add(MakeHit(c, distance, normal));
        return false;
    }

    private RaycastHit MakeHit(Collider c, float distance, JVector normal) => new()
    {
        Point = queryOrigin + queryDirection * distance,
        Normal = normal == JVector.Zero ? -queryDirection : (Vector3)normal,
        Distance = distance,
        Collider = c,
        Transform = c.Transform,
        Rigidbody = c.boundBody,
    };

    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float distance)
    {
        sawTriangle = false;
        bool found = TreeRay(origin, direction, maxDistance, out proxy, out normal, out distance);
        bool any = queryCollect ? hitScratch.Count > 0 : found;
        if (any || !sawTriangle) return found;
        var aside = Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        var nudged = origin + Vector3.Normalize(aside) * EdgeNudge;
        return TreeRay(nudged, direction, maxDistance, out proxy, out normal, out distance);
    }

    /// <summary>
    /// The nearest admitted hit along the ray through Jitter's tree: nearer boxes first, and boxes
    /// beyond the best hit so far are skipped. Mesh triangles are tested here from their world corners.
    /// </summary>
    private bool TreeRay(Vector3 origin, Vector3 direction, float maxLambda, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = JVector.Zero;
        lambda = 0f;
        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        // A zero component would make 0 * infinity in the slab test; a tiny one keeps the sign and the sums finite.
        var inverse = Vector128.Create(1f / Nonzero(direction.X), 1f / Nonzero(direction.Y), 1f / Nonzero(direction.Z), 0f);
        var from = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        float best = maxLambda;
        bool found = false;
        JVector origin3 = origin, direction3 = direction;

        var stack = rayStack;
        int top = 0;
        if (!Enters(nodes[root].ExpandedBox, from, inverse, best, out float rootEnter)) return false;
        stack[top++] = (root, rootEnter);
        while (top > 0)
        {
            var (index, enter) = stack[--top];
            if (enter > best) continue;
            ref readonly var node = ref nodes[index];
            if (node.Proxy is { } leaf)
            {
                if (!Admits(leaf, out var c)) continue;
                float hitLambda;
                JVector hitNormal;
                if (leaf is ColliderTriangle triangle)
                {
                    sawTriangle = true;
                    if (!triangle.Intersect(origin, direction, best, out hitLambda)) continue;
                    hitNormal = triangle.Normal;
                }
                else if (leaf is RigidBodyShape shape)
                {
                    if (!shape.RayCast(origin3, direction3, out hitNormal, out hitLambda) || hitLambda > best) continue;
                }
                else continue;
                if (!Keep(c!, hitLambda, hitNormal)) continue;
                best = hitLambda;
                proxy = leaf;
                normal = hitNormal;
                lambda = hitLambda;
                found = true;
                continue;
            }

            bool left = Enters(nodes[node.Left].ExpandedBox, from, inverse, best, out float leftEnter);
            bool right = Enters(nodes[node.Right].ExpandedBox, from, inverse, best, out float rightEnter);
            if (top + 2 > stack.Length)
            {
                Array.Resize(ref rayStack, stack.Length * 2);
                stack = rayStack;
            }
            // The nearer child goes on top, so it is opened first.
            if (left && right)
            {
                if (leftEnter <= rightEnter)
                {
                    stack[top++] = (node.Right, rightEnter);
                    stack[top++] = (node.Left, leftEnter);
                }
                else
                {
                    stack[top++] = (node.Left, leftEnter);
                    stack[top++] = (node.Right, rightEnter);
                }
            }
            else if (left) stack[top++] = (node.Left, leftEnter);
            else if (right) stack[top++] = (node.Right, rightEnter);
        }
        return found;
    }

    private static float Nonzero(float d) => MathF.Abs(d) < 1e-20f ? (d < 0f ? -1e-20f : 1e-20f) : d;

    /// <summary>Slab test: where the ray enters the box, if it does before <paramref name="limit"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Enters(in TreeBox box, Vector128<float> origin, Vector128<float> inverse, float limit, out float enter)
    {
        // A tree box is two padded SIMD rows, min then max; the padding lane is replaced below.
        ref float row = ref Unsafe.As<TreeBox, float>(ref Unsafe.AsRef(in box));
        var t1 = (Vector128.LoadUnsafe(ref row) - origin) * inverse;
        var t2 = (Vector128.LoadUnsafe(ref row, 4) - origin) * inverse;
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

    private bool Prepare(Vector3 origin, ref Vector3 direction, ref float maxDistance, int layerMask)
    {
        if (disposed || !(direction.LengthSquared() > 1e-12f) || !(maxDistance > 0f) || float.IsNaN(maxDistance)) return false;
        direction = Vector3.Normalize(direction);
        SyncMovedBodies();
        queryMask = layerMask;
        queryTriggers = QueriesHitTriggers;
        queryInside = false;
        queryIgnore = null;
        queryOrigin = origin;
        queryDirection = direction;
        return true;
    }

    /// <summary>The nearest collider on the ray within <paramref name="maxDistance"/> metres, on a layer of the mask.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        if (!Prepare(origin, ref direction, ref maxDistance, layerMask)) return false;
        queryCollect = false;
        if (!Cast(origin, direction, maxDistance, out var proxy, out var normal, out float distance)) return false;
        var c = OwnerOf(proxy);
        if (c is null) return false;
        hit = MakeHit(c, distance, normal);
        return true;
    }

    /// <summary>Every collider on the ray, nearest first, each once.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        CollectAll(origin, direction, maxDistance, layerMask);
        return hitScratch.ToArray();
    }

    /// <summary>As <see cref="RaycastAll"/>, into the caller's array; returns how many it holds.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        CollectAll(origin, direction, maxDistance, layerMask);
        int n = Math.Min(results.Length, hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        return n;
    }

    private void CollectAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        hitScratch.Clear();
        if (!Prepare(origin, ref direction, ref maxDistance, layerMask)) return;
        queryCollect = true;
        Cast(origin, direction, maxDistance, out _, out _, out _);
        queryCollect = false;
        // Few hits: a plain insertion sort keeps this free of allocations.
        for (int i = 1; i < hitScratch.Count; i++)
        {
            var item = hitScratch[i];
            int j = i - 1;
            while (j >= 0 && hitScratch[j].Distance > item.Distance)
            {
                hitScratch[j + 1] = hitScratch[j];
                j--;
            }
            hitScratch[j + 1] = item;
        }
    }

    /// <summary>A wheel's ground ray: solid colliders only, never its own car, layers as the wheel's layer allows.</summary>
    internal bool CastWheelRay(Vector3 origin, Vector3 direction, float length, Rigidbody self, out Vector3 point, out Vector3 normal, out Collider? ground)
    {
        point = normal = Vector3.Zero;
        ground = null;
        queryMask = (int)~ignoredLayers[self.GameObject.Layer & 31];
        queryTriggers = false;
        queryInside = true;
        queryCollect = false;
        queryIgnore = self;
        queryOrigin = origin;
        queryDirection = direction;
        bool found = Cast(origin, direction, length, out var proxy, out var n, out float distance);
        queryIgnore = null;
        if (!found || OwnerOf(proxy) is not { } c) return false;
        point = origin + direction * distance;
        normal = n == JVector.Zero ? -direction : Vector3.Normalize(n);
        ground = c;
        return true;
    }
}
