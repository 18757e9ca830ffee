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

    // One list of hits per query in progress, so a query run from another's filter keeps its own.
    private readonly List<List<RaycastHit>> hitLists = new();
    private int collecting;
    private readonly FixedRayTree fixedTree = new();
    private bool fixedTreeDirty = true;
    // Shapes on moving bodies, in one flat run for rays; gathered again when one comes or goes.
    private RigidBodyShape[] movingShapes = [];
    private Collider[] movingOwners = [];
    private int movingCount;
    private bool movingShapesDirty = true;

    /// <summary>
    /// One ray and what it may meet. It travels with the walk rather than living in the world, so
    /// a filter may cast rays of its own and the outer ray carries on as it was.
    /// </summary>
    private struct RayQuery
    {
        public Vector3 Origin, Direction;
        public int Mask;
        public bool Triggers;
        // Wheel rays see what they start in: a wheel sunk into a kerb still stands on it.
        public bool Inside;
        public Rigidbody? Ignore;
        // Wheel rays: bodies that move under physics are not ground.
        public bool GroundOnly;
        public Func<Collider, bool>? Accept;
        // Collecting every hit rather than stopping at the nearest.
        public List<RaycastHit>? Hits;
        public bool GrazedEdge;
    }

    /// <summary>Whether rays meet trigger colliders (they do unless this is cleared).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Mask, triggers, the caster's own car and the caller's filter, before any exact test.</summary>
    private static bool Admits(in RayQuery query, Collider c)
    {
        if ((query.Mask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (c.IsTrigger && !query.Triggers) return false;
        if (query.Ignore is not null && c.state?.boundBody == query.Ignore) return false;
        return query.Accept is null || query.Accept(c);
    }

    /// <summary>Keeps a hit, or collects it and looks further; false when the ray goes on.</summary>
    private static bool Keep(in RayQuery query, Collider c, float distance, JVector normal)
    {
        // A ray that starts inside a collider does not see it, as players expect of sensors.
        if (!query.Inside && distance <= 0f) return false;
        if (query.Hits is not { } hits) return true;
        for (int i = 0; i < hits.Count; i++)
        {
            if (hits[i].Collider != c) continue;
            if (distance < hits[i].Distance) hits[i] = MakeHit(query, c, distance, normal);
            return false;
        }
        hits.Add(MakeHit(query, c, distance, normal));
        return false;
    }

    private static RaycastHit MakeHit(in RayQuery query, Collider c, float distance, JVector normal) => new()
    {
        Point = query.Origin + query.Direction * distance,
        Normal = normal == JVector.Zero ? -query.Direction : (Vector3)normal,
        Distance = distance,
        Collider = c,
        Transform = c.Transform,
        Rigidbody = c.state?.boundBody,
    };

    private bool Cast(ref RayQuery query, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float distance)
    {
        query.GrazedEdge = false;
        var origin = query.Origin;
        var direction = query.Direction;
        bool found = TreeRay(ref query, origin, maxDistance, out proxy, out normal, out distance);
        bool any = query.Hits is { } hits ? hits.Count > 0 : found;
        if (any || !query.GrazedEdge) return found;
        var aside = Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        var nudged = origin + Vector3.Normalize(aside) * EdgeNudge;
        return TreeRay(ref query, nudged, maxDistance, out proxy, out normal, out distance);
    }

    /// <summary>
    /// The nearest admitted hit along the ray: the fixed shapes through our own tree, nearer boxes
    /// first and boxes beyond the best hit skipped, then the few shapes on moving bodies one by one.
    /// </summary>
    private bool TreeRay(ref RayQuery query, Vector3 origin, float maxLambda, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        var direction = query.Direction;
        if (fixedTreeDirty)
        {
            fixedTree.Build(fixedColliders);
            fixedTreeDirty = false;
        }
        float best = maxLambda;
        var visit = new FixedVisitor { Query = query, Origin = origin };
        fixedTree.Walk(origin, direction, ref best, ref visit);
        query.GrazedEdge = visit.Query.GrazedEdge;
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
            if (!Admits(query, c)) continue;
            if (!shape.RayCast(origin3, direction3, out var hitNormal, out float hitLambda) || hitLambda > best) continue;
            if (query.GroundOnly && c.state?.boundBody is { IsKinematic: false }) continue;
            if (!Keep(query, c, hitLambda, hitNormal)) continue;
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
            if (rb.state?.colliders is { } list)
                foreach (var c in list) n += c.state?.shapes?.Count ?? 0;
        if (movingShapes.Length < n)
        {
            movingShapes = new RigidBodyShape[n];
            movingOwners = new Collider[n];
        }
        Array.Clear(movingOwners);
        Array.Clear(movingShapes);
        movingCount = 0;
        foreach (var rb in bodies)
            if (rb.state?.colliders is { } list)
                foreach (var c in list)
                    if (c.state?.shapes is { } shapes)
                        foreach (var shape in shapes)
                        {
                            movingShapes[movingCount] = shape;
                            movingOwners[movingCount++] = c;
                        }
    }

    /// <summary>Meets the fixed shapes the tree hands over, keeping the nearest admitted hit.</summary>
    private struct FixedVisitor : FixedRayTree.IVisitor
    {
        public RayQuery Query;
        public Vector3 Origin;
        public IDynamicTreeProxy? Proxy;
        public JVector Normal;
        public float Lambda;

        public void Visit(FixedRayTree tree, int item, ref float best)
        {
            var c = tree.OwnerOf(item);
            if (!Admits(Query, c)) return;
            ref readonly var entry = ref tree[item];
            float hitLambda;
            JVector hitNormal;
            if (entry.IsTriangle)
            {
                if (!FixedRayTree.Intersect(in entry, Origin, Query.Direction, best, out hitLambda, ref Query.GrazedEdge)) return;
                hitNormal = entry.Normal;
            }
            else if (!tree.ProxyOf(item).RayCast(Origin, Query.Direction, out hitNormal, out hitLambda) || hitLambda > best) return;
            if (!Keep(Query, c, hitLambda, hitNormal)) return;
            best = hitLambda;
            Proxy = tree.ProxyOf(item);
            Normal = hitNormal;
            Lambda = hitLambda;
        }
    }

    private bool Prepare(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Func<Collider, bool>? accept, out RayQuery query)
    {
        query = default;
        if (disposed || !(direction.LengthSquared() > 1e-12f) || !(maxDistance > 0f) || float.IsNaN(maxDistance)) return false;
        SyncMovedBodies();
        query = new RayQuery
        {
            Origin = origin,
            Direction = Vector3.Normalize(direction),
            Mask = layerMask,
            Triggers = QueriesHitTriggers,
            Accept = accept,
        };
        return true;
    }

    /// <summary>
    /// The nearest collider on the ray within <paramref name="maxDistance"/> metres, on a layer of
    /// the mask and, when given, one that <paramref name="accept"/> takes (it may cast rays itself).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, Func<Collider, bool>? accept = null)
    {
        hit = default;
        if (!Prepare(origin, direction, maxDistance, layerMask, accept, out var query)) return false;
        if (!Cast(ref query, maxDistance, out var proxy, out var normal, out float distance)) return false;
        var c = OwnerOf(proxy);
        if (c is null) return false;
        hit = MakeHit(query, c, distance, normal);
        return true;
    }

    /// <summary>Every collider on the ray, nearest first, each once.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, Func<Collider, bool>? accept = null)
    {
        var hits = BeginCollecting();
        try
        {
            CollectAll(hits, origin, direction, maxDistance, layerMask, accept);
            return hits.ToArray();
        }
        finally
        {
            collecting--;
        }
    }

    /// <summary>As <see cref="RaycastAll"/>, into the caller's array; returns how many it holds.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers, Func<Collider, bool>? accept = null)
    {
        var hits = BeginCollecting();
        try
        {
            CollectAll(hits, origin, direction, maxDistance, layerMask, accept);
            int n = Math.Min(results.Length, hits.Count);
            for (int i = 0; i < n; i++) results[i] = hits[i];
            return n;
        }
        finally
        {
            collecting--;
        }
    }

    private List<RaycastHit> BeginCollecting()
    {
        if (collecting == hitLists.Count) hitLists.Add(new List<RaycastHit>(16));
        var hits = hitLists[collecting++];
        hits.Clear();
        return hits;
    }

    private void CollectAll(List<RaycastHit> hits, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Func<Collider, bool>? accept)
    {
        if (!Prepare(origin, direction, maxDistance, layerMask, accept, out var query)) return;
        query.Hits = hits;
        Cast(ref query, maxDistance, out _, out _, out _);
        // Few hits: a plain insertion sort keeps this free of allocations.
        for (int i = 1; i < hits.Count; i++)
        {
            var item = hits[i];
            int j = i - 1;
            while (j >= 0 && hits[j].Distance > item.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            hits[j + 1] = item;
        }
    }

    /// <summary>
    /// A wheel's ground ray: solid colliders only, never its own car, layers as the wheel's layer
    /// allows, and only the fixed world and kinematic bodies. Another car is never ground: a tyre
    /// whose ray began inside a car it rubbed doors with, or ran onto the side of one it hit, stood
    /// on it at its bump stop and threw both cars metres up, over the walls. Cars meet through
    /// their bodies.
    /// </summary>
    internal bool CastWheelRay(Vector3 origin, Vector3 direction, float length, Rigidbody self, out Vector3 point, out Vector3 normal, out Collider? ground)
    {
        point = normal = Vector3.Zero;
        ground = null;
        var query = new RayQuery
        {
            Origin = origin,
            Direction = direction,
            Mask = (int)~ignoredLayers[self.GameObject.Layer & 31],
            Inside = true,
            Ignore = self,
            GroundOnly = true,
        };
        bool found = Cast(ref query, length, out var proxy, out var n, out float distance);
        if (!found || OwnerOf(proxy) is not { } c) return false;
        point = origin + direction * distance;
        normal = n == JVector.Zero ? -direction : Vector3.Normalize(n);
        ground = c;
        return true;
    }
}
