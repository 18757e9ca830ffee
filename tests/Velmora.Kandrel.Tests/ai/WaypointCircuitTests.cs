/*
 * Checks the closed route that KD_WaypointCircuit lays through its waypoints: position and
 * direction at a distance, wrapping, smoothing and caching. Every test gets its circuit from
 * LoadCircuit, which builds a small scene and loads it. Queries also change the circuit: the first
 * one fills Length, and the control point fields keep the values of the latest one. The order of
 * calls within a test therefore matters. No test steps a frame, so the circuit has to be ready
 * from the load alone.
 */
using Velmora.Engine;

namespace Velmora.Kandrel.Tests.AI;

public sealed class WaypointCircuitTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    // A 10 m square: distances 0, 10, 20, 30 and a 40 m lap.
    private static readonly Vector3[] Square =
    [
        new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10),
    ];

    /// <summary>The race scene's layout: "Scene Manager" carrying the circuit, waypoints as its children.</summary>
    private KD_WaypointCircuit LoadCircuit(Vector3[] waypoints, bool smooth)
    {
        KD_WaypointCircuit? circuit = null;
        host.Context.Scenes.Registry.Register("Track", _ =>
        {
            var manager = new GameObject("Scene Manager");
            for (int k = 0; k < waypoints.Length; k++)
            {
                // Names count from 1 while indices count from 0, so "Waypoint 4" is index 3.
                var wp = new GameObject("Waypoint " + (k + 1));
                wp.Transform.SetParent(manager.Transform);
                wp.Transform.Position = waypoints[k];
            }
            circuit = manager.AddComponent<KD_WaypointCircuit>();
            circuit.smoothRoute = smooth;
            // The waypoints must already be children when this runs. The positions are cached by
            // the time LoadScene returns, as the caching test reads them before making any query.
            circuit.AssignWaypoints();
        });
        host.LoadScene("Track");
        return circuit!;
    }

    /// <summary>
    /// Compares by distance rather than by component, and prints both vectors when it fails.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_route_starts_and_ends_each_lap_at_the_first_waypoint(bool smooth)
    {
        var circuit = LoadCircuit(Square, smooth);

        // This query comes before Length is read because it is what fills Length.
        Near(Square[0], circuit.GetRoutePosition(0f));
        Assert.Equal(40f, circuit.Length, 4);
        Near(Square[0], circuit.GetRoutePosition(circuit.Length));
    }

    [Theory]
    [InlineData(true, 3f)]
    [InlineData(true, 17.5f)]
    [InlineData(false, 3f)]
    [InlineData(false, 26.25f)]
    public void Distances_before_the_start_or_past_a_lap_wrap_onto_the_loop(bool smooth, float x)
    {
        var circuit = LoadCircuit(Square, smooth);
        // The result is dropped; the call is there so that Length is filled before it is read.
        circuit.GetRoutePosition(0f);
        float length = circuit.Length;

        // With x = 3 on the 40 m lap, -3 and 37 must give the same point, which on the straight
        // route is (0, 0, 3).
        Near(circuit.GetRoutePosition(length - x), circuit.GetRoutePosition(-x));
        Near(circuit.GetRoutePosition(x), circuit.GetRoutePosition(length + x));
        // Here x = 3 becomes 123, three laps on. The looser tolerance leaves room for float
        // rounding at larger distances.
        Near(circuit.GetRoutePosition(x), circuit.GetRoutePosition(3 * length + x), 1e-3f);
    }

    [Fact]
    public void A_straight_route_runs_through_each_waypoint_and_along_the_segments_between()
    {
        var circuit = LoadCircuit(Square, smooth: false);

        // Four waypoints give five entries: the last one closes the loop and equals the lap
        // length.
        Assert.Equal([0f, 10f, 20f, 30f, 40f], circuit.distances);
        for (int k = 0; k < Square.Length; k++)
            Assert.Equal(Square[k], circuit.GetRoutePosition(circuit.distances[k]));

        // 15 lies 5 m into the segment from 10 to 20, which runs along +Z from the second
        // waypoint.
        Near(new Vector3(10, 0, 5), circuit.GetRoutePosition(15f));
        Near(new Vector3(0, 0, 5), circuit.GetRoutePosition(35f)); // the closing segment back to waypoint 0
    }

    [Fact]
    public void A_smooth_route_passes_through_every_waypoint_and_bends_outside_the_corners()
    {
        var circuit = LoadCircuit(Square, smooth: true);

        for (int k = 0; k < Square.Length; k++)
            Near(Square[k], circuit.GetRoutePosition(circuit.distances[k]));

        // Midway between waypoints 1 and 2 the uniform spline is (-p0 + 9 p1 + 9 p2 - p3) / 16.
        Near(new Vector3(11.25f, 0, 5), circuit.GetRoutePosition(15f));
    }

    [Fact]
    public void On_the_segment_back_to_the_first_waypoint_the_curve_wraps_its_control_points()
    {
        var circuit = LoadCircuit(Square, smooth: true);

        // Called for the fields it leaves behind. 35 is halfway between entries 30 and 40, on the
        // segment from waypoint 3 to waypoint 0. The neighbours are 2 before it and, wrapping past
        // the end, 1 after it.
        circuit.GetRoutePosition(35f);

        Assert.Equal((2, 3, 0, 1), (circuit.p0n, circuit.p1n, circuit.p2n, circuit.p3n));
        Assert.Equal([Square[2], Square[3], Square[0], Square[1]], new[] { circuit.P0, circuit.P1, circuit.P2, circuit.P3 });
        Assert.Equal(0.5f, circuit.i, 5);
    }

    [Fact]
    public void Two_waypoints_on_one_spot_make_a_segment_no_query_lands_on()
    {
        // The distances are 0, 10, 10 and 20, plus a diagonal of about 14.14 m back to the start.
        Vector3[] doubled = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 0), new(10, 0, 10)];
        var straight = LoadCircuit(doubled, smooth: false);

        Assert.Equal(10f, straight.distances[1]);
        Assert.Equal(10f, straight.distances[2]);
        // The search has to stop at the first entry of 10. Taking the second would select a
        // segment of zero length, where the fraction along it is 0 / 0.
        Assert.Equal(doubled[1], straight.GetRoutePosition(10f));
        Assert.Equal(1, straight.p2n); // the earlier of the two entries
        Near(new Vector3(10, 0, 0.5f), straight.GetRoutePosition(10.5f));

        // The smoothing flag can be switched after the load, because it is read at each query and
        // not baked into the cache.
        straight.smoothRoute = true;
        // Steps of 0.25 are exact in binary, so the walk lands precisely on the doubled distance
        // of 10, where a division by zero would show up as NaN.
        for (float d = 0f; d <= straight.Length; d += 0.25f)
        {
            var p = straight.GetRoutePosition(d);
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"at {d}: {p}");
        }
    }

    [Fact]
    public void A_two_waypoint_route_is_a_loop_out_and_back()
    {
        Vector3[] pair = [new(0, 0, 0), new(0, 0, 8)];
        var circuit = LoadCircuit(pair, smooth: false);

        Near(pair[0], circuit.GetRoutePosition(0f));
        Assert.Equal(16f, circuit.Length);
        var outward = circuit.GetRoutePoint(4f);
        // 12 is 4 m into the way back, so both points coincide and only their directions differ.
        var back = circuit.GetRoutePoint(12f);
        Near(new Vector3(0, 0, 4), outward.position);
        Near(new Vector3(0, 0, 4), back.position);
        Near(Vector3.UnitZ, outward.direction);
        Near(-Vector3.UnitZ, back.direction);

        // With two waypoints the wrapped outer control points are the same two waypoints again.
        // The curve must still meet both ends.
        circuit.smoothRoute = true;
        Near(pair[1], circuit.GetRoutePosition(8f));
        Near(pair[0], circuit.GetRoutePosition(16f));
    }

    [Fact]
    public void The_route_direction_is_the_unit_chord_over_the_next_tenth_of_a_metre()
    {
        var circuit = LoadCircuit(Square, smooth: false);

        var first = circuit.GetRoutePoint(5f);
        Near(new Vector3(5, 0, 0), first.position);
        Near(Vector3.UnitX, first.direction);

        // 0.05 m before the second corner the chord cuts it: half along +X, half along +Z.
        var corner = circuit.GetRoutePoint(9.95f);
        // The chord runs from (9.95, 0, 0) to (10, 0, 0.05). Normalising so short a difference
        // magnifies rounding, hence the wider tolerance.
        Near(Vector3.Normalize(new Vector3(0.05f, 0, 0.05f)), corner.direction, 1e-3f);

        Near(-Vector3.UnitZ, circuit.GetRoutePoint(35f).direction);
    }

    [Fact]
    public void Waypoints_all_on_one_spot_give_that_spot_and_no_direction()
    {
        Vector3 spot = new(3, 1, 4);
        var circuit = LoadCircuit([spot, spot, spot], smooth: true);

        // The lap is 0 m long, so wrapping 7 by it, or normalising the chord, would divide by
        // zero. The answer must still be the spot itself and a zero direction, not NaN.
        var p = circuit.GetRoutePoint(7f);
        Assert.Equal(spot, p.position);
        Assert.Equal(Vector3.Zero, p.direction);
    }

    [Fact]
    public void The_route_is_cached_when_the_circuit_is_created_and_kept_when_waypoints_move()
    {
        var circuit = LoadCircuit(Square, smooth: false);
        Assert.Equal(4, circuit.numPoints);
        // The extra point repeats the first waypoint and closes the loop.
        Assert.Equal(5, circuit.points.Length);
        Assert.Equal(Square[0], circuit.points[4]);

        circuit.Waypoints[1].Position = new Vector3(50, 0, 0);
        // Queries read the cached positions, so moving the transform has no effect until the cache
        // is rebuilt.
        Assert.Equal(Square[1], circuit.GetRoutePosition(10f));

        // Length stays as first read until a caller clears it, even after a fresh cache.
        circuit.CachePositionsAndDistances();
        Assert.Equal(40f, circuit.Length);
        // Zero marks the length as not yet read, and the next query fills it from the new
        // distances.
        circuit.Length = 0f;
        circuit.GetRoutePosition(0f);
        Assert.Equal(circuit.distances[^1], circuit.Length);
        // The new lap is 50 + 41.23 + 10 + 10, about 111.23 m.
        Assert.True(circuit.Length > 40f);
    }

    [Fact]
    public void A_single_waypoint_has_no_route_and_answers_with_that_waypoint()
    {
        var circuit = LoadCircuit([new Vector3(2, 0, 2)], smooth: true);

        Assert.Equal(1, circuit.numPoints);
        // A lone waypoint is counted, but no distances are built for it, so a query has to answer
        // without searching them.
        Assert.Empty(circuit.distances);
        Assert.Equal(new Vector3(2, 0, 2), circuit.GetRoutePosition(12f));
        Assert.Equal(Vector3.Zero, circuit.GetRoutePoint(12f).direction);
    }

    [Fact]
    public void Assigning_waypoints_takes_the_children_in_child_order()
    {
        var circuit = LoadCircuit(Square, smooth: false);
        var last = circuit.Transform.GetChild(3);
        // Only the sibling order changes here. The names then show that the assignment follows it
        // and ignores both the numbering and the earlier list.
        last.SetAsFirstSibling();

        circuit.AssignWaypoints();

        Assert.Equal(["Waypoint 4", "Waypoint 1", "Waypoint 2", "Waypoint 3"], circuit.Waypoints.Select(w => w.Name));
    }
}
