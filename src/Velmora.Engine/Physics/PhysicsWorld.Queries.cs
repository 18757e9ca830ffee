using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.LinearMath;

namespace Velmora.Engine;

// Ray casts against the colliders, filtered by layer mask.
public sealed partial class PhysicsWorld
{
    // A ray exactly along a shared mesh edge can slip between both triangles: try again this far aside
    // (well inside the distance at which a ray counts as grazing an edge).
    private const float EdgeNudge = 1e-3f;

    private readonly List<RaycastHit> hitScratch = new(16);
    private readonly FixedRayTree fixedTree = new();
    private bool fixedTreeDirty = true;
    // Shapes on moving bodies, in one flat run for rays; gathered again when one comes or goes.
    private RigidBodyShape[] movingShapes = [];
    private Collider[] movingOwners = [];
    private int movingCount;
    private bool movingShapesDirty = true;
    private int queryMask;
    private bool queryTriggers;
    private bool queryInside;
    private bool queryCollect;
    private Rigidbody? queryIgnore;
    private bool grazedEdge;
    private Vector3 queryOrigin;
    private Vector3 queryDirection;

    /// <summary>Whether rays meet trigger colliders (they do unless this is cleared).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Mask, triggers and the caster's own car, before any exact test.</summary>
    private bool Admits(Collider c)
    {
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
        grazedEdge = false;
        bool found = TreeRay(origin, direction, maxDistance, out proxy, out normal, out distance);
        bool any = queryCollect ? hitScratch.Count > 0 : found;
        if (any || !grazedEdge) return found;
        var aside = Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        var nudged = origin + Vector3.Normalize(aside) * EdgeNudge;
        return TreeRay(nudged, direction, maxDistance, out proxy, out normal, out distance);
    }

    /// <summary>
    /// The nearest admitted hit along the ray: the fixed shapes through our own tree, nearer boxes
    /// first and boxes beyond the best hit skipped, then the few shapes on moving bodies one by one.
    /// </summary>
    private bool TreeRay(Vector3 origin, Vector3 direction, float maxLambda, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        if (fixedTreeDirty)
        {
            fixedTree.Build(fixedColliders);
            fixedTreeDirty = false;
        }
        float best = maxLambda;
        var visit = new FixedVisitor { World = this, Origin = origin, Direction = direction };
        fixedTree.Walk(origin, direction, ref best, ref visit);
        proxy = visit.Proxy;
        normal = visit.Normal;
        lambda = visit.Lambda;
        bool found = visit.Proxy is not null;

        if (movingShapesDirty) GatherMovingShapes();
        var inverse = Vector128.Create(1f / FixedRayTree.Nonzero(direction.X), 1f / FixedRayTree.Nonzero(direction.Y), 1f / FixedRayTree.Nonzero(direction.Z), 0f);
        var from = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
        JVector origin3 = origin, direction3 = direction;
        var shapes = movingShapes;
        for (int i = 0; i < movingCount; i++)
        {
            // The box first: it is up to date whenever the body moves, and most rays miss most cars.
            var shape = shapes[i];
            var box = shape.WorldBoundingBox;
            var min = Vector128.Create(box.Min.X, box.Min.Y, box.Min.Z, 0f);
            var max = Vector128.Create(box.Max.X, box.Max.Y, box.Max.Z, 0f);
            if (!FixedRayTree.Enters(min, max, from, inverse, best, out _)) continue;
            var c = movingOwners[i];
            if (!Admits(c)) continue;
            if (!shape.RayCast(origin3, direction3, out var hitNormal, out float hitLambda) || hitLambda > best) continue;
            if (!Keep(c, hitLambda, hitNormal)) continue;
            best = hitLambda;
            proxy = shape;
            normal = hitNormal;
            lambda = hitLambda;
            found = true;
        }
        return found;
    }

    private void GatherMovingShapes()
    {
        movingShapesDirty = false;
        int n = 0;
        foreach (var rb in bodies)
            if (rb.colliders is { } list)
                foreach (var c in list) n += c.shapes?.Count ?? 0;
        if (movingShapes.Length < n)
        {
            movingShapes = new RigidBodyShape[n];
            movingOwners = new Collider[n];
        }
        Array.Clear(movingOwners);
        Array.Clear(movingShapes);
        movingCount = 0;
        foreach (var rb in bodies)
            if (rb.colliders is { } list)
                foreach (var c in list)
                    if (c.shapes is { } shapes)
                        foreach (var shape in shapes)
                        {
                            movingShapes[movingCount] = shape;
                            movingOwners[movingCount++] = c;
                        }
    }

    /// <summary>Meets the fixed shapes the tree hands over, keeping the nearest admitted hit.</summary>
    private struct FixedVisitor : FixedRayTree.IVisitor
    {
        public PhysicsWorld World;
        public Vector3 Origin, Direction;
        public IDynamicTreeProxy? Proxy;
        public JVector Normal;
        public float Lambda;

        public void Visit(FixedRayTree tree, int item, ref float best)
        {
            var c = tree.OwnerOf(item);
            if (!World.Admits(c)) return;
            ref readonly var entry = ref tree[item];
            float hitLambda;
            JVector hitNormal;
            if (entry.IsTriangle)
            {
                if (!FixedRayTree.Intersect(in entry, Origin, Direction, best, out hitLambda, ref World.grazedEdge)) return;
                hitNormal = entry.Normal;
            }
            else if (!tree.ProxyOf(item).RayCast(Origin, Direction, out hitNormal, out hitLambda) || hitLambda > best) return;
            if (!World.Keep(c, hitLambda, hitNormal)) return;
            best = hitLambda;
            Proxy = tree.ProxyOf(item);
            Normal = hitNormal;
            Lambda = hitLambda;
        }
    }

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
