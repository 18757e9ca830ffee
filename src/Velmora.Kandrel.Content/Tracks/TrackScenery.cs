/*
 * Builds the scenery round a circuit as a single mesh. Build picks a routine by style, which finds
 * places either by walking the centre-line sections (Beside) or by random tries (RandomAround),
 * tests many of them against the site, and adds boxes, cones and quads to a shared builder. Two
 * further outputs are filled along the way: the contact builder receives dark pools through
 * SoftPool, and the lamp list receives light positions from City. One seeded Random is handed
 * through each style's routine, so the number and order of draws fix the layout.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content.Models;

namespace Velmora.Kandrel.Content.Tracks;

/// <summary>
/// What stands round a circuit, by its style: trees and stands in a park, grandstands and floodlights
/// round a speed bowl, warehouses, containers and cranes on a quay, woods and farmhouses on
/// farmland, city blocks with lit windows and lamp posts along streets. Everything is one mesh in
/// material slots; soft contact shade goes under what stands on the ground.
/// </summary>
internal static class TrackScenery
{
    /// <summary>
    /// Returns the scenery mesh, but also appends to the caller's contact builder and lamp list.
    /// Only the city style adds lamps; for the others the list stays as it came.
    /// </summary>
    public static Mesh Build(TrackSite s, MeshBuilder contact, List<Vector3> lamps)
    {
        var b = new LowPolyBuilder(ScenerySlots.Count);
        // The same seed gives the same scenery for the same layout. An extra draw anywhere moves
        // whatever is placed after it, so adding one changes existing circuits.
        var random = new Random(s.Layout.SceneryRandomSeed);
        switch (s.Layout.Style)
        {
            case TrackStyle.Speedway:
                Speedway(b, s, contact, random);
                break;
            case TrackStyle.Harbour:
                Harbour(b, s, contact, random);
                break;
            case TrackStyle.Country:
                Country(b, s, contact, random);
                break;
            case TrackStyle.City:
                City(b, s, contact, random, lamps);
                break;
            // Park, and any style without a case of its own. The stand is placed by distance: 20 m
            // at a Step of 2 is section 10, on the left side.
            default:
                Trees(b, s, contact, random, s.Layout.Trees, _ => true);
                Grandstand(b, s, contact, (int)(20f / s.Layout.Step), -1f, 50f);
                break;
        }
        Gantry(b, s, contact);
        return b.ToMesh(s.Layout.Name + " Scenery");
    }

    private static Vector3 OnGround(TrackSite s, float x, float z) => new(x, s.GroundAt(x, z), z);

    /// <summary>
    /// Picks a point in the circuit's bounds widened by the margin on all four sides, and sets it
    /// on the ground. It takes two draws, x before z, and checks nothing: the caller must reject
    /// points on the road or in the water.
    /// </summary>
    private static Vector3 RandomAround(TrackSite s, Random random, float margin)
    {
        var (min, max) = s.Bounds;
        float x = min.X - margin + (float)random.NextDouble() * (max.X - min.X + 2 * margin);
        float z = min.Z - margin + (float)random.NextDouble() * (max.Z - min.Z + 2 * margin);
        return OnGround(s, x, z);
    }

    /// <summary>
    /// Places trees by trial and rejection, with at most 25 tries for each tree wanted. Seventy
    /// trees allow 1750 tries, after which the method settles for fewer, so a strict filter or a
    /// crowded site can't hang it. A count of zero places none.
    /// </summary>
    private static void Trees(LowPolyBuilder b, TrackSite s, MeshBuilder contact, Random random, int count, Func<Vector3, bool> where)
    {
        int placed = 0;
        for (int attempt = 0; attempt < count * 25 && placed < count; attempt++)
        {
            var at = RandomAround(s, random, 70f);
            if (s.Layout.WaterBeyondZ is float shore && at.Z > shore - 4f) continue;
            // A rejected point has used two draws and an accepted one uses four, so changing a
            // filter also changes where the later trees stand.
            if (!where(at) || !s.Clear(at, 2.5f, 3f)) continue;
            float size = 0.8f + (float)random.NextDouble() * 0.7f;
            Tree(b, at, size, random.NextDouble() < 0.35);
            SoftPool(contact, at, 1.6f * size, 1.6f * size, Quaternion.Identity, 0.55f);
            placed++;
        }
    }

    private static void Tree(LowPolyBuilder b, Vector3 at, float size, bool round)
    {
        // The trunk's centre is at half its length, which puts its lower end on the ground: at
        // size 1 it runs from 0 to 2.4 m, and the crown starts below its top so that no gap shows.
        b.Cylinder(ScenerySlots.Trunk, ScenerySlots.Trunk, at + new Vector3(0, 1.2f * size, 0), Vector3.UnitY, 0.22f * size, 2.4f * size, 6);
        if (round)
        {
            // A broadleaf: two stacked, blunt crowns.
            b.Cone(ScenerySlots.Foliage, at + new Vector3(0, 2.2f * size, 0), at + new Vector3(0, 6.8f * size, 0), 2.8f * size, 8);
            // This cone is upside down, from 6.2 down to 3.6, so its wide end blunts the point of
            // the one below.
            b.Cone(ScenerySlots.Foliage, at + new Vector3(0, 6.2f * size, 0), at + new Vector3(0, 3.6f * size, 0), 2.6f * size, 8);
            return;
        }
        b.Cone(ScenerySlots.Foliage, at + new Vector3(0, 1.8f * size, 0), at + new Vector3(0, 6.5f * size, 0), 2.2f * size, 8);
        b.Cone(ScenerySlots.Foliage, at + new Vector3(0, 4.0f * size, 0), at + new Vector3(0, 8.0f * size, 0), 1.6f * size, 8);
    }

    /// <summary>The frame of section <paramref name="i"/> facing away from the road on one side, at ground level beyond the wall.</summary>
    private static (Vector3 origin, Vector3 away, Quaternion facing) Beside(TrackSite s, int i, float side, float gap)
    {
        // Side is -1 for left and 1 for right. Wall distances vary by section where there is
        // run-off, so the origin is measured from this section's own wall: its face, plus its
        // thickness, plus the gap.
        float wall = side < 0 ? s.LeftWall[i] : s.RightWall[i];
        var away = TrackBuilder.RightOf(s.Directions[i]) * side;
        var origin = s.Across(i, side * (wall + s.Layout.WallThickness + gap));
        // Across follows the banked road, which may be above or below the land out here, so the
        // height is taken from the ground instead.
        origin.Y = s.GroundAt(origin.X, origin.Z);
        // Looking against the way out makes local +Z point at the road and local X run along it.
        // The callers rely on this for widths, depths and fronts.
        return (origin, away, Rotations.LookRotation(-away));
    }

    // Tiers of seats beside the road, facing it, under a roof.
    private static void Grandstand(LowPolyBuilder b, TrackSite s, MeshBuilder contact, int section, float side, float width, int tiers = 6)
    {
        var (origin, away, facing) = Beside(s, section, side, 4f);
        for (int tier = 0; tier < tiers; tier++)
        {
            var center = origin + away * (tier * 1.4f) + new Vector3(0, 0.45f + tier * 0.9f, 0);
            float rise = center.Y - origin.Y;
            // The concrete of each tier reaches from just under the ground to just above the
            // tier's centre, so no tier floats. For tier 2 the rise is 2.25 m and the box runs
            // from -0.225 to 2.475.
            b.Box(ScenerySlots.Concrete, center with { Y = origin.Y + rise * 0.5f }, new Vector3(width, rise + 0.45f, 1.4f), facing);
            b.Box(ScenerySlots.Seats, center + new Vector3(0, 0.5f, 0) + away * 0.2f, new Vector3(width - 1f, 0.12f, 0.6f), facing);
        }
        float depth = tiers * 1.4f;
        SoftPool(contact, origin + away * (depth * 0.5f), width * 0.5f + 1.5f, depth * 0.5f + 1.5f, facing, 0.5f);
        var back = origin + away * (depth + 1f);
        float roof = 0.9f * tiers + 3.6f;
        // Posts stand at least 10 m apart, otherwise a quarter of the usable width. A 50 m stand
        // gets them at -24, -12, 0, 12 and 24; the limit of 24.1 leaves room for rounding, so the
        // last post isn't lost.
        for (float x = -width * 0.5f + 1f; x <= width * 0.5f - 0.9f; x += MathF.Max(10f, (width - 2f) / 4f))
        {
            var along = Vector3.Transform(new Vector3(x, 0, 0), facing);
            b.Box(ScenerySlots.Concrete, back + along + new Vector3(0, roof * 0.5f, 0), new Vector3(0.4f, roof, 0.4f));
        }
        b.Box(ScenerySlots.Banner, origin + away * (depth * 0.5f + 0.4f) + new Vector3(0, roof + 0.2f, 0), new Vector3(width + 2f, 0.3f, depth + 1.6f), facing * Rotations.Euler(-6f, 0, 0));
    }

    private static void Gantry(LowPolyBuilder b, TrackSite s, MeshBuilder contact)
    {
        int line = s.FinishSection;
        var at = s.Centre[line];
        var forward = s.Directions[line];
        var facing = Rotations.LookRotation(forward);
        float span = s.Layout.RoadHalfWidth + s.Layout.KerbWidth + 1f;
        // The first loop finds the higher foot before any post is built. On a banked road the
        // posts then differ in length but end at one height, and the beam across them lies level,
        // 6 m above the higher side.
        float top = 0f;
        foreach (float side in new[] { -1f, 1f })
        {
            var foot = s.Across(line, side * span);
            top = MathF.Max(top, foot.Y + 6f);
        }
        foreach (float side in new[] { -1f, 1f })
        {
            var foot = s.Across(line, side * span);
            float height = top - foot.Y;
            b.Box(ScenerySlots.Concrete, foot + new Vector3(0, height * 0.5f, 0), new Vector3(0.5f, height, 0.5f), facing);
            // SoftPool lifts its oval by 0.03 m, so lowering the foot by as much puts this one at
            // the height of the road surface.
            SoftPool(contact, foot with { Y = foot.Y - 0.03f }, 0.9f, 0.9f, facing, 0.5f);
        }
        b.Box(ScenerySlots.Banner, at with { Y = top + 0.2f }, new Vector3(span * 2f + 0.5f, 1.2f, 0.4f), facing);
    }

    // ---- Speed bowl ----------------------------------------------------------------------------

    private static void Speedway(LowPolyBuilder b, TrackSite s, MeshBuilder contact, Random random)
    {
        int n = s.Count;
        // Long stands along the outside of both straights (the outside of a right-hand bowl is its left).
        int straight = StraightestRun(s);
        // Stands are spaced by sections, not metres: 30 sections at a Step of 2 are 60 m, which
        // leaves 4 m between stands 56 m wide. A smaller Step would make them overlap.
        for (int k = -2; k <= 2; k++) Grandstand(b, s, contact, Wrap(straight + k * 30, n), -1f, 56f, 9);
        // The back straight is taken to lie half a lap from the main one; its shape is not
        // measured.
        int back = Wrap(straight + n / 2, n);
        for (int k = -1; k <= 1; k++) Grandstand(b, s, contact, Wrap(back + k * 30, n), -1f, 56f, 7);
        // Floodlight towers round the outside, and a pit building on the inside of the main straight.
        for (int i = 0; i < n; i += Math.Max(1, (int)(110f / s.Layout.Step)))
        {
            var (origin, away, facing) = Beside(s, i, -1f, 14f);
            if (!s.Clear(origin, 1f, 1f)) continue;
            Floodlight(b, contact, origin, facing);
        }
        var (pit, pitAway, pitFacing) = Beside(s, straight, 1f, 6f);
        // Moving the centre out by 6 m, half the depth of 12, puts the near face on the origin, 6
        // m behind the inside wall.
        b.Box(ScenerySlots.Plaster, pit + pitAway * 6f + new Vector3(0, 2.5f, 0), new Vector3(90f, 5f, 12f), pitFacing);
        b.Box(ScenerySlots.Banner, pit + pitAway * 6f + new Vector3(0, 5.2f, 0), new Vector3(92f, 0.4f, 13f), pitFacing);
        SoftPool(contact, pit + pitAway * 6f, 47f, 8f, pitFacing, 0.45f);
        Trees(b, s, contact, random, s.Layout.Trees, at => s.Nearest(at).distance > s.WallOuter + 40f);
    }

    private static void Floodlight(LowPolyBuilder b, MeshBuilder contact, Vector3 foot, Quaternion facing)
    {
        const float Height = 24f;
        b.Box(ScenerySlots.Metal, foot + new Vector3(0, Height * 0.5f, 0), new Vector3(0.7f, Height, 0.7f), facing);
        var head = foot + new Vector3(0, Height + 1.2f, 0);
        b.Box(ScenerySlots.Metal, head, new Vector3(5f, 2.6f, 0.5f), facing);
        // The head is 0.5 m thick, so its front is at 0.25; the glass, centred at 0.3 and 0.1
        // thick, sits on that face on the side towards the road.
        b.Box(ScenerySlots.Lamp, head + Vector3.Transform(new Vector3(0, 0, 0.3f), facing), new Vector3(4.4f, 2f, 0.1f), facing);
        SoftPool(contact, foot, 1.4f, 1.4f, facing, 0.5f);
    }

    /// <summary>The middle of the longest run of sections that barely turn.</summary>
    private static int StraightestRun(TrackSite s)
    {
        var turn = TrackBuilder.Curvature(s.Directions, 1f);
        int n = s.Count, bestStart = 0, bestLength = 0;
        for (int start = 0; start < n; start++)
        {
            // A run is measured only from its first section, one that is straight after one that
            // isn't. Each run is thus counted once, even if it crosses the end of the array. A
            // loop with no such start leaves both results at zero and gives section 0.
            if (MathF.Abs(turn[start]) > 0.002f || MathF.Abs(turn[Wrap(start - 1, n)]) <= 0.002f) continue;
            int length = 0;
            while (length < n && MathF.Abs(turn[Wrap(start + length, n)]) <= 0.002f) length++;
            if (length > bestLength) (bestStart, bestLength) = (start, length);
        }
        // The middle may lie past the last section: a run of 20 from section 190 of 200 has its
        // middle at 200, which wraps to 0.
        return Wrap(bestStart + bestLength / 2, n);
    }

    /// <summary>
    /// The remainder of a negative number is negative in C#, so n is added and the remainder taken
    /// again: -3 of 100 gives 97.
    /// </summary>
    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    // ---- Harbour -------------------------------------------------------------------------------

    private static void Harbour(LowPolyBuilder b, TrackSite s, MeshBuilder contact, Random random)
    {
        var (min, max) = s.Bounds;
        // Without water the shore is put 60 m beyond the circuit's largest z, so the placement
        // rules below still have a line to work from.
        float shore = s.Layout.WaterBeyondZ ?? max.Z + 60f;
        // Cranes along the quay edge, their jibs out over the water.
        for (float x = min.X - 40f; x <= max.X + 40f; x += 70f)
        {
            var foot = new Vector3(x, 0, shore - 9f);
            if (!s.Clear(foot, 8f, 2f)) continue;
            Crane(b, contact, foot);
        }
        // Stacks of containers and long warehouses on the quay, clear of the road.
        int stacks = 0;
        for (int attempt = 0; attempt < 800 && stacks < 70; attempt++)
        {
            var at = RandomAround(s, random, 80f);
            if (at.Z > shore - 20f) continue;
            var facing = Rotations.Euler(0, random.Next(2) * 90f, 0);
            if (random.NextDouble() < 0.3)
            {
                var size = new Vector3(24f + (float)random.NextDouble() * 20f, 7f + (float)random.NextDouble() * 4f, 16f);
                // The size is drawn before this test because the clearance depends on it: a
                // warehouse 44 m long asks for a radius of 24.2 m, a little over half its length.
                if (!s.Clear(at, size.X * 0.55f, 4f)) continue;
                Warehouse(b, contact, at, size, facing);
            }
            else
            {
                if (!s.Clear(at, 7f, 3f)) continue;
                ContainerStack(b, contact, at, facing, random);
            }
            stacks++;
        }
        // Tyre walls in front of the concrete where the run-off meets it.
        for (int i = 0; i < s.Count; i += 2)
            foreach (float side in new[] { -1f, 1f })
            {
                float wall = side < 0 ? s.LeftWall[i] : s.RightWall[i];
                // Only sections whose wall stands at least 2 m further out than usual get tyres.
                // With the default widths WallInner is 10 m, so the wall must be 12 m or more from
                // the centre.
                if (wall < s.Layout.WallInner + 2f) continue;
                // With a radius of 0.42 m, a stack centred 0.45 m before the wall face leaves 3 cm
                // between them.
                var at = s.Across(i, side * (wall - 0.45f));
                b.Cylinder(ScenerySlots.Tyres, ScenerySlots.Tyres, at + new Vector3(0, 0.5f, 0), Vector3.UnitY, 0.42f, 1f, 8);
            }
        Trees(b, s, contact, random, s.Layout.Trees, at => at.Z < shore - 30f);
    }

    /// <summary>
    /// The crane is never turned, so its jib points to larger z, where the water lies. The jib
    /// spans -8 to 36 m from the foot, and with the foot 9 m short of the shore it reaches 27 m
    /// over the water.
    /// </summary>
    private static void Crane(LowPolyBuilder b, MeshBuilder contact, Vector3 foot)
    {
        const float Height = 30f;
        foreach (var (dx, dz) in new[] { (-4f, -4f), (4f, -4f), (-4f, 4f), (4f, 4f) })
            b.Box(ScenerySlots.ContainerYellow, foot + new Vector3(dx, Height * 0.5f, dz), new Vector3(0.8f, Height, 0.8f));
        b.Box(ScenerySlots.ContainerYellow, foot + new Vector3(0, Height, 0), new Vector3(10f, 2f, 10f));
        // The jib runs out over the water and the counterweight back over the quay.
        b.Box(ScenerySlots.ContainerYellow, foot + new Vector3(0, Height + 2f, 14f), new Vector3(2f, 1.6f, 44f));
        b.Box(ScenerySlots.Concrete, foot + new Vector3(0, Height + 1.5f, -8f), new Vector3(4f, 3f, 5f));
        b.Box(ScenerySlots.Metal, foot + new Vector3(0, Height + 4.5f, 0), new Vector3(3f, 3f, 3f));
        SoftPool(contact, foot, 6.5f, 6.5f, Quaternion.Identity, 0.45f);
    }

    private static void Warehouse(LowPolyBuilder b, MeshBuilder contact, Vector3 at, Vector3 size, Quaternion facing)
    {
        b.Box(ScenerySlots.Brick, at + new Vector3(0, size.Y * 0.5f, 0), size, facing);
        // A low pitched roof: two slopes meeting along the ridge.
        Vector3 L(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), facing);
        float hx = size.X * 0.5f + 0.4f, hz = size.Z * 0.5f + 0.4f;
        b.Quad(ScenerySlots.Roof, L(-hx, size.Y, -hz), L(hx, size.Y, -hz), L(hx, size.Y + 2.2f, 0), L(-hx, size.Y + 2.2f, 0), Vector3.Transform(new Vector3(0, 1, -0.3f), facing));
        b.Quad(ScenerySlots.Roof, L(-hx, size.Y, hz), L(hx, size.Y, hz), L(hx, size.Y + 2.2f, 0), L(-hx, size.Y + 2.2f, 0), Vector3.Transform(new Vector3(0, 1, 0.3f), facing));
        // The roof overhangs the walls by 0.4 m, so the gables are drawn in by the same amount to
        // stand flush with the brick below.
        b.Triangle(ScenerySlots.Brick, L(-hx + 0.4f, size.Y, -hz + 0.4f), L(-hx + 0.4f, size.Y, hz - 0.4f), L(-hx + 0.4f, size.Y + 2.2f, 0), Vector3.Transform(-Vector3.UnitX, facing));
        b.Triangle(ScenerySlots.Brick, L(hx - 0.4f, size.Y, -hz + 0.4f), L(hx - 0.4f, size.Y, hz - 0.4f), L(hx - 0.4f, size.Y + 2.2f, 0), Vector3.Transform(Vector3.UnitX, facing));
        // Loading doors on the long sides.
        for (float x = -size.X * 0.5f + 5f; x < size.X * 0.5f - 3f; x += 8f)
            foreach (float z in new[] { -1f, 1f })
                b.Box(ScenerySlots.Metal, L(x, 2.2f, z * (size.Z * 0.5f + 0.03f)), new Vector3(4f, 4.4f, 0.1f), facing);
        SoftPool(contact, at, size.X * 0.5f + 2f, size.Z * 0.5f + 2f, facing, 0.45f);
    }

    private static void ContainerStack(LowPolyBuilder b, MeshBuilder contact, Vector3 at, Quaternion facing, Random random)
    {
        int[] colours = [ScenerySlots.ContainerRed, ScenerySlots.ContainerBlue, ScenerySlots.ContainerYellow, ScenerySlots.Plaster];
        var size = new Vector3(2.45f, 2.6f, 12.2f);
        for (int col = -1; col <= 1; col++)
        {
            // Each of the three columns is one to three containers high. The number of draws
            // therefore varies from stack to stack, which shifts what is placed later.
            int high = 1 + random.Next(3);
            for (int level = 0; level < high; level++)
            {
                var local = new Vector3(col * 2.55f, size.Y * (level + 0.5f), 0);
                b.Box(colours[random.Next(colours.Length)], at + Vector3.Transform(local, facing), size, facing);
            }
        }
        SoftPool(contact, at, 5f, 7.5f, facing, 0.5f);
    }

    // ---- Farmland ------------------------------------------------------------------------------

    private static void Country(LowPolyBuilder b, TrackSite s, MeshBuilder contact, Random random)
    {
        int seed = s.Layout.SceneryRandomSeed;
        // Woods where the noise runs high, a few lone trees in between.
        Trees(b, s, contact, random, s.Layout.Trees, at => Noise.Value(at.X, at.Z, 90f, seed + 7) > 0.58f);
        Trees(b, s, contact, random, s.Layout.Trees / 8, _ => true);
        int houses = 0;
        for (int attempt = 0; attempt < 400 && houses < 9; attempt++)
        {
            var at = RandomAround(s, random, 40f);
            // Keeps houses off the road but no more than 60 m beyond the outer wall line, where
            // they can be seen from it.
            if (!s.Clear(at, 12f, 6f) || s.Nearest(at).distance > s.WallOuter + 60f) continue;
            // Local Z runs along the nearest stretch of road, so the ridge, which follows local X,
            // runs across it and a gable end faces the road.
            var facing = Rotations.LookRotation(s.Directions[s.Nearest(at).index]);
            Farmhouse(b, contact, s, at, facing, random.NextDouble() < 0.4);
            houses++;
        }
        // Post-and-rail fences along both sides, behind the walls, a post every 8 m.
        const int Span = 4;
        for (int i = 0; i < s.Count; i += Span)
            foreach (float side in new[] { -1f, 1f })
            {
                var (origin, _, facing) = Beside(s, i, side, 3f);
                // A post that fails the test takes the rails leading on from it along, though
                // rails from the post before may still end here.
                if (!s.Clear(origin, 0f, 2.5f)) continue;
                b.Box(ScenerySlots.Fence, origin + new Vector3(0, 0.6f, 0), new Vector3(0.15f, 1.2f, 0.15f), facing);
                var (next, _, _) = Beside(s, (i + Span) % s.Count, side, 3f);
                var mid = (origin + next) * 0.5f;
                float length = Vector3.Distance(origin, next);
                // If both posts fall on the same point there is no direction to look in, so the
                // section's driving direction stands in.
                var along = Rotations.LookRotation(next - origin == Vector3.Zero ? s.Directions[i] : next - origin);
                b.Box(ScenerySlots.Fence, mid + new Vector3(0, 0.95f, 0), new Vector3(0.06f, 0.1f, length), along);
                b.Box(ScenerySlots.Fence, mid + new Vector3(0, 0.5f, 0), new Vector3(0.06f, 0.1f, length), along);
            }
    }

    private static void Farmhouse(LowPolyBuilder b, MeshBuilder contact, TrackSite s, Vector3 at, Quaternion facing, bool barn)
    {
        var size = barn ? new Vector3(16f, 6f, 10f) : new Vector3(11f, 5.5f, 8f);
        // On a slope the house stands at the lower of two heights, its centre and one point half
        // its size away, and the walls go 1 m below that, which hides gaps on the downhill side.
        float ground = MathF.Min(at.Y, s.GroundAt(at.X + size.X * 0.5f, at.Z + size.Z * 0.5f));
        var foot = at with { Y = ground };
        int walls = barn ? ScenerySlots.ContainerRed : ScenerySlots.Plaster;
        b.Box(walls, foot + new Vector3(0, size.Y * 0.5f - 0.5f, 0), size + new Vector3(0, 1f, 0), facing);
        // The 0.5 taken off here cancels the 0.5 in eave and ridge, so the roof starts exactly at
        // the top of the walls, size.Y above the foot.
        Vector3 L(float x, float y, float z) => foot + Vector3.Transform(new Vector3(x, y - 0.5f, z), facing);
        float hx = size.X * 0.5f + 0.5f, hz = size.Z * 0.5f + 0.5f, eave = size.Y + 0.5f, ridge = size.Y + 0.5f + size.Z * 0.45f;
        b.Quad(ScenerySlots.Roof, L(-hx, eave, -hz), L(hx, eave, -hz), L(hx, ridge, 0), L(-hx, ridge, 0), Vector3.Transform(new Vector3(0, 1, -0.6f), facing));
        b.Quad(ScenerySlots.Roof, L(-hx, eave, hz), L(hx, eave, hz), L(hx, ridge, 0), L(-hx, ridge, 0), Vector3.Transform(new Vector3(0, 1, 0.6f), facing));
        b.Triangle(walls, L(-hx + 0.5f, eave, -hz + 0.5f), L(-hx + 0.5f, eave, hz - 0.5f), L(-hx + 0.5f, ridge, 0), Vector3.Transform(-Vector3.UnitX, facing));
        b.Triangle(walls, L(hx - 0.5f, eave, -hz + 0.5f), L(hx - 0.5f, eave, hz - 0.5f), L(hx - 0.5f, ridge, 0), Vector3.Transform(Vector3.UnitX, facing));
        if (!barn)
        {
            for (float x = -3.5f; x <= 3.5f; x += 3.5f)
                foreach (float z in new[] { -1f, 1f })
                    b.Box(ScenerySlots.Metal, L(x, 3.4f, z * (size.Z * 0.5f + 0.03f)), new Vector3(1.1f, 1.3f, 0.08f), facing);
            b.Box(ScenerySlots.Brick, L(hx - 2.5f, ridge + 0.8f, 1.5f), new Vector3(0.8f, 2f, 0.8f), facing);
        }
        SoftPool(contact, foot, size.X * 0.5f + 1.5f, size.Z * 0.5f + 1.5f, facing, 0.45f);
    }

    // ---- City ----------------------------------------------------------------------------------

    private static void City(LowPolyBuilder b, TrackSite s, MeshBuilder contact, Random random, List<Vector3> lamps)
    {
        int n = s.Count;
        // Blocks along both sides of every street, set back behind the pavement.
        foreach (float side in new[] { -1f, 1f })
        {
            int i = 0;
            while (i < n)
            {
                float width = 14f + (float)random.NextDouble() * 14f;
                float depth = 14f + (float)random.NextDouble() * 8f;
                float height = 9f + (float)random.NextDouble() * (random.NextDouble() < 0.25 ? 40f : 18f);
                // The plot takes as many sections as its width plus a 1.5 m gap needs: 20 m at a
                // Step of 2 gives 10.75, rounded to 11. The minimum of 1 keeps the loop moving
                // forward.
                int steps = Math.Max(1, (int)MathF.Round((width + 1.5f) / s.Layout.Step));
                int mid = (i + steps / 2) % n;
                var (origin, away, facing) = Beside(s, mid, side, 3f);
                var center = origin + away * (depth * 0.5f);
                float radius = MathF.Sqrt(width * width + depth * depth) * 0.5f;
                // Where streets run close together, a block behind one could stand on another, so
                // its centre is tested against the whole circuit. A rejected plot stays empty, and
                // the walk goes on past it.
                if (s.Nearest(center).distance > s.WallOuter + depth * 0.5f + 1f && s.Clear(center, radius * 0.8f, 1f))
                    Building(b, contact, center, new Vector3(width, height, depth), facing, random);
                i += steps;
            }
        }
        // A lamp every 30 m, alternating sides, its head out over the road's edge.
        int spacing = Math.Max(1, (int)MathF.Round(30f / s.Layout.Step));
        for (int i = 0, k = 0; i < n; i += spacing, k++)
        {
            float side = k % 2 == 0 ? -1f : 1f;
            var (origin, away, facing) = Beside(s, i, side, 0.6f);
            // The arm reaches out over the kerb, so the pool of light falls on the road.
            const float Height = 6.8f;
            // The head hangs at 0.7 of the road's half width from the centre. With default widths
            // and a wall at 10 m the post is at 11.2 m and the head at 4.2 m, a reach of 7 m.
            float reach = (side < 0 ? s.LeftWall[i] : s.RightWall[i]) + s.Layout.WallThickness + 0.6f - s.Layout.RoadHalfWidth * 0.7f;
            b.Box(ScenerySlots.Metal, origin + new Vector3(0, Height * 0.5f, 0), new Vector3(0.22f, Height, 0.22f), facing);
            var head = origin - away * reach + new Vector3(0, Height, 0);
            b.Box(ScenerySlots.Metal, ((origin + head) * 0.5f) with { Y = origin.Y + Height + 0.1f }, new Vector3(0.12f, 0.12f, reach + 0.1f), Rotations.LookRotation(away));
            b.Box(ScenerySlots.Lamp, head - new Vector3(0, 0.15f, 0), new Vector3(0.6f, 0.22f, 1.1f), facing);
            lamps.Add(head - new Vector3(0, 0.6f, 0));
            SoftPool(contact, origin, 0.5f, 0.5f, facing, 0.4f);
        }
    }

    // A block with rows of windows on the side facing the street; most are lit.
    private static void Building(LowPolyBuilder b, MeshBuilder contact, Vector3 center, Vector3 size, Quaternion facing, Random random)
    {
        int walls = random.NextDouble() < 0.5 ? ScenerySlots.Brick : ScenerySlots.Plaster;
        // The walls go 0.6 m into the ground and end at size.Y, where the roof slab begins.
        b.Box(walls, center + new Vector3(0, size.Y * 0.5f - 0.3f, 0), size + new Vector3(0, 0.6f, 0), facing);
        b.Box(ScenerySlots.Concrete, center + new Vector3(0, size.Y + 0.3f, 0), new Vector3(size.X + 0.4f, 0.6f, size.Z + 0.4f), facing);
        // The frame faces the street along its forward axis.
        var front = Vector3.Transform(Vector3.UnitZ, facing);
        const float Floor = 3.4f, Bay = 3f;
        // Only whole floors and bays are used, and the row is centred on the front. A block 20 m
        // wide and 15 m high gets 6 bays from -7.5 to 7.5 m, and 3 floors.
        int floors = (int)((size.Y - 1.5f) / Floor), bays = (int)((size.X - 2f) / Bay);
        float x0 = -(bays - 1) * Bay * 0.5f;
        for (int f = 0; f < floors; f++)
            for (int k = 0; k < bays; k++)
            {
                // The 4 cm keeps the panes in front of the wall; in the same plane the two would
                // flicker.
                var local = new Vector3(x0 + k * Bay, 2.6f + f * Floor, size.Z * 0.5f + 0.04f);
                var at = center + Vector3.Transform(local, facing);
                int slot = random.NextDouble() < 0.7 ? ScenerySlots.Window : ScenerySlots.Metal;
                var right = Vector3.Transform(new Vector3(0.7f, 0, 0), facing);
                var up = new Vector3(0, 0.85f, 0);
                b.Quad(slot, at - right - up, at + right - up, at + right + up, at - right + up, front);
            }
        SoftPool(contact, center, size.X * 0.5f + 1f, size.Z * 0.5f + 1f, facing, 0.35f);
    }

    /// <summary>A dark oval fading to nothing at its rim, lying just over the ground: the shade where something stands on it.</summary>
    private static void SoftPool(MeshBuilder b, Vector3 at, float halfX, float halfZ, Quaternion turn, float darkness)
    {
        const int n = 16;
        var lift = new Vector3(0, 0.03f, 0);
        // The builder's colour applies to the vertices added after it is set: the centre gets the
        // darkness, the rim gets zero alpha, and blending between them makes the fade.
        b.Color = new Color(0, 0, 0, darkness);
        int c = b.AddVertex(at + lift, Vector3.UnitY, Vector2.Zero);
        int rim = b.VertexCount;
        b.Color = new Color(0, 0, 0, 0);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            var p = Vector3.Transform(new Vector3(MathF.Cos(a) * halfX, 0, MathF.Sin(a) * halfZ), turn);
            b.AddVertex(at + lift + p, Vector3.UnitY, Vector2.Zero);
        }
        // A fan of 16 triangles round the centre; the remainder joins the last rim vertex to the
        // first. The next vertex comes before the current one so that the faces look up, and
        // swapping them would turn the pool over.
        for (int i = 0; i < n; i++) b.AddTriangle(c, rim + (i + 1) % n, rim + i);
    }
}
