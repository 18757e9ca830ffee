/*
 * Checks the geometry of the built tracks without loading a scene. One theory runs over every
 * circuit named in Circuits and tests spacing, walls and self-overlap; the two facts look closer
 * at the test track's slopes, bends and driving surface. Sections form a closed loop, so each walk
 * pairs the last one with the first. The drop test uses MeshProbe to cast rays at the mesh, with
 * no physics involved.
 */
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Tests.Models;

public sealed class TrackModelTests
{
    /// <summary>
    /// Built once and shared by the facts below, which only read it; a test that changed its meshes
    /// could upset the others.
    /// </summary>
    private static readonly TrackModel Track = TrackBuilder.Build(TestTrackLayout.Layout);

    /// <summary>
    /// Each row gives a circuit's name, then the shortest and longest lap allowed. The name must be
    /// one that RaceTracks.Named knows.
    /// </summary>
    public static TheoryData<string, float, float> Circuits => new()
    {
        { "TestTrack", 500f, 1200f },
        { "Kandrel Speedbowl", 1800f, 2000f },
        { "Harbour Hairpins", 1300f, 1800f },
        { "Valley Road", 1500f, 2000f },
        { "Night City", 1200f, 1700f },
    };

    [Theory]
    [MemberData(nameof(Circuits))]
    public void Each_loop_closes_with_even_spacing_and_never_folds_its_walls_or_runs_into_itself(string name, float shortest, float longest)
    {
        var track = RaceTracks.Named(name)!.Model;
        var c = track.Centerline;
        int n = c.Length;
        float spacing = track.Length / n;
        float thickness = track.Layout.WallThickness;
        // Distance from the centre line to the wall's outer face. The stored wall distance reaches
        // only the inner face, so the thickness is added.
        float Wall(int i, float side) => (side < 0 ? track.LeftWall[i] : track.RightWall[i]) + thickness;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Assert.InRange(Vector3.Distance(c[i], c[j]), spacing * 0.9f, spacing * 1.1f);
            foreach (float side in new[] { -1f, 1f })
            {
                var a = c[i] + TrackBuilder.RightOf(track.Directions[i]) * side * Wall(i, side);
                var b = c[j] + TrackBuilder.RightOf(track.Directions[j]) * side * Wall(j, side);
                // On the inside of a bend the wall points bunch up, and they run backwards once
                // the wall is further out than the bend's radius. With a radius of 10 m and a wall
                // at 12 m, each step would be about -0.2 of the spacing.
                Assert.True(Vector3.Dot(b - a, track.Directions[i]) > 0f, $"the {(side < 0 ? "left" : "right")} wall folds back at section {i}");
            }
        }
        Assert.InRange(track.Length, shortest, longest);

        // Parts of the loop that are far apart along the road never come within both their walls' width.
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                float clearance = MathF.Max(Wall(i, -1), Wall(i, 1)) + MathF.Max(Wall(j, -1), Wall(j, 1));
                // Takes the shorter way round the loop: with 100 sections, 5 and 95 are 10 apart,
                // not 90.
                float along = MathF.Min(j - i, n - (j - i)) * spacing;
                // Near neighbours are closer than the clearance by nature, so they are left out. A
                // half-circle as wide as the clearance joins its ends by only half this length, so
                // a hairpin is not taken for an overlap.
                if (along < MathF.PI * clearance) continue;
                var d = c[i] - c[j];
                // Height is ignored, so a road crossing over itself on a bridge would count as an
                // overlap too.
                Assert.True(new Vector2(d.X, d.Z).Length() > clearance, $"sections {i} and {j} overlap");
            }
    }

    [Fact]
    public void The_road_climbs_a_hill_at_a_drivable_grade_and_curves_both_ways()
    {
        var c = Track.Centerline;
        Assert.InRange(c.Max(p => p.Y) - c.Min(p => p.Y), 4f, 8f);
        float steepest = 0f;
        float leftTurn = 0f, rightTurn = 0f;
        for (int i = 0; i < c.Length; i++)
        {
            int j = (i + 1) % c.Length;
            var d = c[j] - c[i];
            steepest = MathF.Max(steepest, MathF.Abs(d.Y) / new Vector2(d.X, d.Z).Length());
            // The Y part of the cross product carries the sign of the turn: heading from +Z
            // towards +X gives a positive value, a right turn.
            float turn = Vector3.Cross(Track.Directions[i], Track.Directions[j]).Y;
            leftTurn = MathF.Min(leftTurn, turn);
            rightTurn = MathF.Max(rightTurn, turn);
        }
        Assert.InRange(steepest, 0.03f, 0.15f);
        Assert.True(leftTurn < -0.01f && rightTurn > 0.01f, "the test loop should bend both ways");
    }

    [Fact]
    public void The_driving_surface_faces_up_and_a_car_dropped_on_the_centre_line_lands_on_asphalt()
    {
        var surface = Track.Surface;
        var v = surface.Vertices;
        var tris = surface.AllTriangles();
        for (int i = 0; i < tris.Length; i += 3)
        {
            var n = Vector3.Cross(v[tris[i + 1]] - v[tris[i]], v[tris[i + 2]] - v[tris[i]]);
            // Winding decides which way a triangle faces, so a reversed one gives a negative Y.
            // The 0.95 limit allows about 18 degrees of tilt.
            Assert.True(Vector3.Normalize(n).Y > 0.95f, $"surface triangle {i / 3} does not face up");
        }
        var asphalt = new Engine.Mesh();
        asphalt.Vertices = v;
        // All vertices are kept so the triangle indices stay valid, but only asphalt triangles are
        // copied; a ray that meets another surface therefore finds nothing.
        asphalt.Triangles = surface.GetTriangles(TrackSurfaceSlots.Asphalt);
        foreach (var p in Track.Centerline.Where((_, i) => i % 25 == 0))
        {
            var hit = MeshProbe.FirstHit(asphalt, p + new Vector3(0.3f, 5f, 0), -Vector3.UnitY);
            Assert.NotNull(hit);
            Assert.InRange(hit.Value.distance, 4.9f, 5.1f);
        }
    }
}
