using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The racing line of a race track: a closed loop through the waypoints, queried by distance
/// travelled from the first waypoint (metres, world space). The AI drivers steer at look-ahead
/// points taken from it and measure their progress with it. Main thread only: every query
/// overwrites the scratch fields below.
/// </summary>
public class KD_WaypointCircuit : Behaviour
{
    /// <summary>Only for the route drawing; queries always run back from the last waypoint to the first.</summary>
    public bool closeRoute;
    public WaypointList waypointList = new();

    /// <summary>true: a Catmull-Rom curve through the waypoints; false: straight lines between them.</summary>
    public bool smoothRoute = true;
    public int numPoints;

    /// <summary>Cached waypoint positions; entry N repeats waypoint 0.</summary>
    public Vector3[] points = [];

    /// <summary>Route distance at each entry of <see cref="points"/>; the last entry is the lap length.</summary>
    public float[] distances = [];

    public float editorVisualisationSubsteps = 100;

    // Scratch state of the most recent position query.
    public int p0n;
    public int p1n;
    public int p2n;
    public int p3n;
    public float i;
    public Vector3 P0;
    public Vector3 P1;
    public Vector3 P2;
    public Vector3 P3;

    /// <summary>Length of the closed loop in metres; 0 until the first query reads it from the cache.</summary>
    public float Length { get; set; }

    /// <summary>The waypoints in route order.</summary>
    public Transform[] Waypoints => waypointList.items;

    public override void Awake()
    {
        if (Waypoints.Length > 1)
            CachePositionsAndDistances();
        numPoints = Waypoints.Length;
    }

    /// <summary>Position and running direction at route distance <paramref name="dist"/>; any distance wraps onto the loop.</summary>
    public RoutePoint GetRoutePoint(float dist)
    {
        Vector3 position = GetRoutePosition(dist);
        // The chord over the next 0.1 m is what the drivers have always steered by.
        Vector3 delta = GetRoutePosition(dist + 0.1f) - position;
        float length = delta.Length();
        Vector3 direction = length > 0f ? delta / length : Vector3.Zero;
        return new RoutePoint(position, direction);
    }

    /// <summary>Position at route distance <paramref name="dist"/>; any distance wraps onto the loop.</summary>
    public Vector3 GetRoutePosition(float dist)
    {
        int n = numPoints;
        if (n < 2 || points.Length < n + 1 || distances.Length < n + 1)
            return FallbackPosition();

        if (Length == 0f)
            Length = distances[^1];
        if (!(Length > 0f))
            return points[0]; // every waypoint on one spot: the route is that spot

        float d = Mathf.Repeat(dist, Length);
        if (float.IsNaN(d))
            d = 0f;

        int point = 0;
        while (point < n && distances[point] < d)
            point++;

        p1n = (point - 1 + n) % n;
        p2n = point;
        i = Mathf.InverseLerp(distances[p1n], distances[p2n], d);

        if (smoothRoute)
        {
            p0n = (point - 2 + n) % n;
            p3n = (point + 1) % n;
            p2n %= n;
            P0 = points[p0n];
            P1 = points[p1n];
            P2 = points[p2n];
            P3 = points[p3n];
            return CatmullRom(P0, P1, P2, P3, i);
        }

        // Index N holds waypoint 0 again, so the closing segment needs no wrap here.
        return Vector3.Lerp(points[p1n], points[point], i);
    }

    /// <summary>The uniform Catmull-Rom spline from <paramref name="p1"/> (i = 0) to <paramref name="p2"/> (i = 1).</summary>
    public Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float i)
    {
        float i2 = i * i;
        float i3 = i2 * i;
        return 0.5f * (2f * p1
            + (-p0 + p2) * i
            + (2f * p0 - 5f * p1 + 4f * p2 - p3) * i2
            + (-p0 + 3f * p1 - 3f * p2 + p3) * i3);
    }

    /// <summary>Takes the waypoints' current positions. The race keeps this route even if a waypoint moves later.</summary>
    public void CachePositionsAndDistances()
    {
        var waypoints = Waypoints;
        int n = waypoints.Length;
        points = new Vector3[n + 1];
        distances = new float[n + 1];
        if (n == 0) return;

        float accumulated = 0f;
        for (int k = 0; k <= n; k++)
        {
            var a = waypoints[k % n];
            var b = waypoints[(k + 1) % n];
            if (!a.Exists() || !b.Exists()) continue;
            Vector3 pa = a.Position;
            points[k] = pa;
            distances[k] = accumulated;
            accumulated += Vector3.Distance(pa, b.Position);
        }
    }

    /// <summary>Takes every child of this object as a waypoint, in child order.</summary>
    public void AssignWaypoints()
    {
        var children = Transform.Children;
        var items = new Transform[children.Count];
        for (int k = 0; k < items.Length; k++)
            items[k] = children[k];
        waypointList.items = items;
    }

    // A circuit without a loop has no route; answer with where its single waypoint (or the
    // circuit itself) stands rather than failing the driver that asked.
    private Vector3 FallbackPosition()
    {
        i = 0f;
        var waypoints = Waypoints;
        if (waypoints.Length > 0 && waypoints[0].Exists())
            return waypoints[0].Position;
        return GameObject is not null ? Transform.Position : Vector3.Zero;
    }

    /// <summary>The ordered waypoints of a circuit, kept with the scene.</summary>
    [Serializable]
    public class WaypointList
    {
        public KD_WaypointCircuit? circuit;
        public Transform[] items = [];
    }

    /// <summary>A point on the route and the unit direction in which the route runs there.</summary>
    public struct RoutePoint
    {
        public Vector3 position;
        public Vector3 direction;

        public RoutePoint(Vector3 position, Vector3 direction)
        {
            this.position = position;
            this.direction = direction;
        }
    }
}
