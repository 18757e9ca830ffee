using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Engine;

// Ray casts against the colliders, filtered by layer mask.
public sealed partial class PhysicsWorld
{
    // A ray exactly along a shared mesh edge can slip between both triangles: try again this far aside.
    private const float EdgeNudge = 1e-3f;

    private readonly DynamicTree.RayCastFilterPre preFilter;
    private readonly DynamicTree.RayCastFilterPost postFilter;
    private readonly List<RaycastHit> hitScratch = new(16);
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

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        var c = OwnerOf(proxy);
        if (c is null) return false;
        if (c.IsTrigger && !queryTriggers) return false;
        if (queryIgnore is not null && c.boundBody == queryIgnore) return false;
        if ((queryMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (proxy is ColliderTriangle) sawTriangle = true;
        return true;
    }

    private bool RayPostFilter(DynamicTree.RayCastResult result)
    {
        // A ray that starts inside a collider does not see it, as players expect of sensors.
        if (!queryInside && result.Lambda <= 0f) return false;
        if (!queryCollect) return true;
        var c = OwnerOf(result.Entity);
        if (c is null) return false;
        float distance = result.Lambda;
        for (int i = 0; i < hitScratch.Count; i++)
        {
            if (hitScratch[i].Collider != c) continue;
            if (distance < hitScratch[i].Distance) hitScratch[i] = MakeHit(c, distance, result.Normal);
            return false;
        }
        hitScratch.Add(MakeHit(c, distance, result.Normal));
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
        bool found = float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(origin, direction, preFilter, postFilter, out proxy, out normal, out distance)
            : world.DynamicTree.RayCast(origin, direction, maxDistance, preFilter, postFilter, out proxy, out normal, out distance);
        bool any = queryCollect ? hitScratch.Count > 0 : found;
        if (any || !sawTriangle) return found;
        var aside = Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        var nudged = origin + Vector3.Normalize(aside) * EdgeNudge;
        return float.IsPositiveInfinity(maxDistance)
            ? world.DynamicTree.RayCast(nudged, direction, preFilter, postFilter, out proxy, out normal, out distance)
            : world.DynamicTree.RayCast(nudged, direction, maxDistance, preFilter, postFilter, out proxy, out normal, out distance);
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
