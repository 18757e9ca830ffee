using Velmora.Engine;
using Velmora.Kandrel.Content.Models;

namespace Velmora.Kandrel.Content.Tracks;

/// <summary>
/// Builds a circuit's meshes from its layout: road bands along a smooth closed centre line, leaning
/// into the bends where the layout banks them, walls along both edges (pushed out where a bend has
/// run-off), the ground under it all and the scenery of the circuit's style.
/// </summary>
public static class TrackBuilder
{
    /// <summary>
    /// Metres the centre line is raised over the ground plane at height 0. Walls subtracts it again
    /// to reach the unlifted height, so both uses must change together.
    /// </summary>
    private const float RoadLift = 0.05f;

    /// <summary>Metres the shaped ground of a hilly circuit sits under the road beside it.</summary>
    internal const float GroundDrop = 0.4f;

    public static TrackModel Build(TrackLayout layout)
    {
        var (centre, directions, length) = SampleCentreLine(layout.ControlPoints, layout.Step);
        int n = centre.Length;
        float spacing = length / n;
        var turn = Curvature(directions, spacing);
        var camber = Camber(layout, turn);
        var (left, right, leftRunOff, rightRunOff) = WallOffsets(layout, turn);
        bool hills = layout.HillHeight > 0f;
        for (int i = 0; i < n; i++)
        {
            // On flat ground the curve may dip where it meets a climb; the road never goes under the grass.
            float y = hills ? centre[i].Y : MathF.Max(0f, centre[i].Y);
            // A banked section stands on its low kerb, so the apron inside the bend stays at ground level.
            centre[i].Y = y + RoadLift - BankRise(layout, camber[i], camber[i] > 0f ? -float.MaxValue : float.MaxValue);
        }
        var site = new TrackSite(layout, centre, directions, camber, left, right);
        var contact = new MeshBuilder();
        var lamps = new List<Vector3>();
        var wallSections = new WallSection[2][];
        return new TrackModel
        {
            Layout = layout,
            Surface = Surface(site, leftRunOff, rightRunOff),
            Walls = Walls(site, wallSections),
            WallSections = wallSections,
            Ground = Ground(site),
            Water = layout.WaterBeyondZ is float shore ? Water(site, shore) : null,
            Scenery = TrackScenery.Build(site, contact, lamps),
            Contact = contact.ToMesh(layout.Name + " Ground Contact"),
            Lamps = lamps.ToArray(),
            Centerline = centre,
            Directions = directions,
            Camber = camber,
            LeftWall = left,
            RightWall = right,
            Length = length,
        };
    }

    /// <summary>
    /// A closed Catmull-Rom curve through the control points, resampled at an even spacing close to
    /// <paramref name="step"/>; directions are level.
    /// </summary>
    internal static (Vector3[] points, Vector3[] directions, float length) SampleCentreLine(Vector3[] control, float step)
    {
        const int Dense = 64;
        int n = control.Length;
        var dense = new List<Vector3>(n * Dense + 1);
        for (int k = 0; k < n; k++)
        {
            // The wrapped neighbours make the curve closed: with 12 points, span 0 uses points 11,
            // 0, 1 and 2, and span 11 runs from point 11 back to point 0.
            var p0 = control[(k - 1 + n) % n];
            var p1 = control[k];
            var p2 = control[(k + 1) % n];
            var p3 = control[(k + 2) % n];
            for (int s = 0; s < Dense; s++) dense.Add(CatmullRom(p0, p1, p2, p3, s / (float)Dense));
        }
        // Repeating the first point gives the closing stretch a length, so the running total
        // covers the whole lap.
        dense.Add(dense[0]);

        var cumulative = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(dense[i - 1], dense[i]);
        float total = cumulative[^1];
        // Rounding to a whole number of sections and then dividing spreads the remainder evenly,
        // leaving no odd gap at the join. A 601 m lap with a 4 m step gives 150 sections of about
        // 4.007 m; a 10 m lap with a 2 m step is held at 8 sections of 1.25 m.
        int count = Math.Max(8, (int)MathF.Round(total / step));
        float spacing = total / count;

        var points = new Vector3[count];
        int seg = 0;
        for (int i = 0; i < count; i++)
        {
            // Distances only grow, so seg carries over between points and the dense list is walked
            // once. Its bound keeps seg + 1 a valid index, and the tiny minimum divisor below
            // covers a zero-length segment from repeated points. The last point stops one spacing
            // short of the start, so the start isn't duplicated.
            float d = i * spacing;
            while (seg < dense.Count - 2 && cumulative[seg + 1] < d) seg++;
            float t = (d - cumulative[seg]) / MathF.Max(1e-6f, cumulative[seg + 1] - cumulative[seg]);
            points[i] = Vector3.Lerp(dense[seg], dense[seg + 1], t);
        }
        var directions = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // The direction comes from the two neighbours, which smooths it across the section;
            // dropping Y before normalising keeps it unit length and level on climbs.
            var d = points[(i + 1) % count] - points[(i - 1 + count) % count];
            directions[i] = Vector3.Normalize(d with { Y = 0 });
        }
        return (points, directions, total);
    }

    /// <summary>
    /// At t = 0 the terms reduce to p1 and at t = 1 to p2, so the curve passes through its control
    /// points; p0 and p3 only shape the tangents.
    /// </summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>
    /// Metres a point <paramref name="offset"/> metres right of the centre line stands above it: the
    /// road and kerbs lean with the banking, and so does the verge on the high side, but the apron
    /// on the low side is level with the low kerb, so a car that drops off the banking stops on
    /// the flat rather than sliding into the inside wall.
    /// </summary>
    public static float BankRise(TrackLayout layout, float camber, float offset)
    {
        if (camber == 0f) return 0f;
        float edge = layout.RoadHalfWidth + layout.KerbWidth;
        float banked = camber > 0f ? MathF.Max(offset, -edge) : MathF.Min(offset, edge);
        return banked * camber;
    }

    /// <summary>The level distance from a point to the nearest centre-line sample.</summary>
    internal static float DistanceToCentreLine(Vector3[] c, Vector3 at)
    {
        float best = float.MaxValue;
        foreach (var p in c) best = MathF.Min(best, Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)));
        return best;
    }

    /// <summary>
    /// For a level direction of +Z this gives +X, so positive offsets across the track lie to the
    /// right and negative ones to the left.
    /// </summary>
    public static Vector3 RightOf(Vector3 direction) => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));

    /// <summary>How sharply the road turns at each section, radians per metre: positive to the right.</summary>
    public static float[] Curvature(Vector3[] directions, float spacing)
    {
        const int Reach = 3;
        int n = directions.Length;
        var turn = new float[n];
        for (int i = 0; i < n; i++)
        {
            var a = directions[(i - Reach + n) % n];
            var b = directions[(i + Reach) % n];
            float sin = Vector3.Cross(a, b).Y;
            float cos = Vector3.Dot(a, b);
            turn[i] = MathF.Atan2(sin, cos) / (2 * Reach * spacing);
        }
        return turn;
    }

    // The bank grows with the bend up to the layout's most, and eases in and out over about 40 m so
    // a car rolls into it rather than meeting a step.
    private static float[] Camber(TrackLayout l, float[] turn)
    {
        int n = turn.Length;
        var bank = new float[n];
        if (l.MaxBankDegrees <= 0f) return bank;
        float most = l.MaxBankDegrees * MathF.PI / 180f;
        for (int i = 0; i < n; i++) bank[i] = MathF.Sign(turn[i]) * most * MathF.Min(1f, MathF.Abs(turn[i]) * l.BankFullRadius);
        var eased = Smooth(bank, (int)MathF.Round(20f / l.Step));
        // A bend to the right leans its left (outside) edge up: height falls to the right.
        for (int i = 0; i < n; i++) eased[i] = -MathF.Tan(eased[i]);
        return eased;
    }

    // Run-off on the outside of the tight bends, starting a little before each and ending after it.
    private static (float[] left, float[] right, float[] leftRunOff, float[] rightRunOff) WallOffsets(TrackLayout l, float[] turn)
    {
        int n = turn.Length;
        var leftRunOff = new float[n];
        var rightRunOff = new float[n];
        if (l.RunOffWidth > 0f)
        {
            for (int i = 0; i < n; i++)
            {
                float radius = 1f / MathF.Max(MathF.Abs(turn[i]), 1e-5f);
                float amount = Math.Clamp((2f * l.RunOffRadius - radius) / l.RunOffRadius, 0f, 1f);
                // Turning right throws a car out to the left.
                if (turn[i] > 0f) leftRunOff[i] = amount;
                else rightRunOff[i] = amount;
            }
            int reach = (int)MathF.Round(16f / l.Step);
            leftRunOff = Smooth(Widest(leftRunOff, reach), reach);
            rightRunOff = Smooth(Widest(rightRunOff, reach), reach);
        }
        var left = new float[n];
        var right = new float[n];
        for (int i = 0; i < n; i++)
        {
            left[i] = l.WallInner + leftRunOff[i] * l.RunOffWidth;
            right[i] = l.WallInner + rightRunOff[i] * l.RunOffWidth;
        }
        return (left, right, leftRunOff, rightRunOff);
    }

    private static float[] Smooth(float[] values, int reach)
    {
        int n = values.Length;
        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0f;
            for (int k = -reach; k <= reach; k++) sum += values[((i + k) % n + n) % n];
            result[i] = sum / (2 * reach + 1);
        }
        return result;
    }

    private static float[] Widest(float[] values, int reach)
    {
        int n = values.Length;
        var result = new float[n];
        for (int i = 0; i < n; i++)
            for (int k = -reach; k <= reach; k++) result[i] = MathF.Max(result[i], values[((i + k) % n + n) % n]);
        return result;
    }

    private static Mesh Surface(TrackSite s, float[] leftRunOff, float[] rightRunOff)
    {
        var l = s.Layout;
        var b = new LowPolyBuilder(TrackSurfaceSlots.Count);
        int n = s.Count;
        float hw = l.RoadHalfWidth, kerb = hw + l.KerbWidth;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            void Band(int slot, float fromI, float toI, float fromJ, float toJ, float lift = 0f)
            {
                var up = new Vector3(0, lift, 0);
                b.Quad(slot, s.Across(i, fromI) + up, s.Across(j, fromJ) + up, s.Across(j, toJ) + up, s.Across(i, toI) + up, Vector3.UnitY);
            }
            void Even(int slot, float from, float to, float lift = 0f) => Band(slot, from, to, from, to, lift);
            Even(TrackSurfaceSlots.Asphalt, -hw, hw);
            int kerbSlot = (i / 2) % 2 == 0 ? TrackSurfaceSlots.KerbRed : TrackSurfaceSlots.KerbWhite;
            Even(kerbSlot, hw, kerb);
            Even(kerbSlot, -kerb, -hw);
            bool gravel = l.GravelRunOff;
            Band(gravel && rightRunOff[i] > 0.3f ? TrackSurfaceSlots.Gravel : TrackSurfaceSlots.Verge, kerb, s.RightWall[i], kerb, s.RightWall[j]);
            Band(gravel && leftRunOff[i] > 0.3f ? TrackSurfaceSlots.Gravel : TrackSurfaceSlots.Verge, -s.LeftWall[i], -kerb, -s.LeftWall[j], -kerb);
            // Paint sits a centimetre proud so it never fights the asphalt for the same depth.
            Even(TrackSurfaceSlots.Markings, hw - 0.45f, hw - 0.3f, 0.01f);
            Even(TrackSurfaceSlots.Markings, -hw + 0.3f, -hw + 0.45f, 0.01f);
            if (i % 4 < 2) Even(TrackSurfaceSlots.Markings, -0.12f, 0.12f, 0.01f);
        }
        // The finish line across the road, where the last gate stands.
        int line = s.FinishSection;
        var ahead = s.Directions[line] * 1.2f;
        var lift = new Vector3(0, 0.012f, 0);
        var a0 = s.Across(line, -hw) + lift;
        var a1 = s.Across(line, hw) + lift;
        b.Quad(TrackSurfaceSlots.Markings, a0, a0 + ahead, a1 + ahead, a1, Vector3.UnitY);
        return b.ToMesh(l.Name + " Surface");
    }

    /// <summary>The drawn walls, and into <paramref name="sections"/> where each one's road face stands, for its collider.</summary>
    private static Mesh Walls(TrackSite s, WallSection[][] sections)
    {
        const int Concrete = 0, Stripe = 1;
        var l = s.Layout;
        var b = new LowPolyBuilder(2);
        int n = s.Count;
        foreach (float side in new[] { -1f, 1f })
        {
            var faces = sections[side < 0 ? 0 : 1] = new WallSection[n];
            for (int i = 0; i < n; i++)
            {
                var face = s.Across(i, side * (side < 0 ? s.LeftWall[i] : s.RightWall[i]));
                faces[i] = new WallSection(face with { Y = s.FootHeight(i) }, face + new Vector3(0, l.WallHeight, 0), RightOf(s.Directions[i]) * side, l.WallThickness);
            }
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var ri = RightOf(s.Directions[i]) * side;
                var rj = RightOf(s.Directions[j]) * side;
                float top = l.WallHeight, band = l.WallHeight - 0.3f;
                Vector3 At(int k, float outward, float height) =>
                    s.Across(k, side * ((side < 0 ? s.LeftWall : s.RightWall)[k] + outward)) + new Vector3(0, height, 0);
                Vector3 Foot(int k, float outward) => At(k, outward, 0f) with { Y = s.FootHeight(k) };
                var towardsRoad = -(ri + rj);
                float t = l.WallThickness;
                b.Quad(Concrete, At(i, 0, -RoadLift), At(j, 0, -RoadLift), At(j, 0, band), At(i, 0, band), towardsRoad);
                int stripe = (i / 3) % 2 == 0 ? Stripe : Concrete;
                b.Quad(stripe, At(i, 0, band), At(j, 0, band), At(j, 0, top), At(i, 0, top), towardsRoad);
                b.Quad(Concrete, At(i, 0, top), At(j, 0, top), At(j, t, top), At(i, t, top), Vector3.UnitY);
                b.Quad(Concrete, Foot(i, t), Foot(j, t), At(j, t, top), At(i, t, top), ri + rj);
                // Where the road stands above the ground, the bank between the verge and the wall foot is filled in.
                b.Quad(Concrete, Foot(i, 0), Foot(j, 0), At(j, 0, -RoadLift), At(i, 0, -RoadLift), towardsRoad);
            }
        }
        return b.ToMesh(l.Name + " Walls");
    }

    private static Mesh Ground(TrackSite s)
    {
        var l = s.Layout;
        var (min, max) = s.Bounds;
        var b = new LowPolyBuilder(GroundSlots.Count);
        if (l.HillHeight <= 0f)
        {
            const float Margin = 250f;
            const int Tiles = 8;
            float x0 = min.X - Margin, z0 = min.Z - Margin;
            float z1 = max.Z + Margin;
            if (l.WaterBeyondZ is float shore) z1 = MathF.Min(z1, shore);
            float dx = (max.X - min.X + 2 * Margin) / Tiles, dz = (z1 - z0) / Tiles;
            for (int a = 0; a < Tiles; a++)
                for (int d = 0; d < Tiles; d++)
                {
                    float x = x0 + a * dx, z = z0 + d * dz;
                    b.Quad(GroundSlots.Plain, new(x, 0, z), new(x, 0, z + dz), new(x + dx, 0, z + dz), new(x + dx, 0, z), Vector3.UnitY);
                }
            return b.ToMesh("Ground");
        }

        // Rolling ground: heights on a grid, the cells next to the road flat under it, farther out
        // fields of wheat and ploughed earth among the grass.
        const float Cell = 10f, HillMargin = 200f;
        float gx0 = min.X - HillMargin, gz0 = min.Z - HillMargin;
        int nx = (int)MathF.Ceiling((max.X - min.X + 2 * HillMargin) / Cell), nz = (int)MathF.Ceiling((max.Z - min.Z + 2 * HillMargin) / Cell);
        var h = new float[(nx + 1) * (nz + 1)];
        for (int zi = 0; zi <= nz; zi++)
            for (int xi = 0; xi <= nx; xi++)
                h[zi * (nx + 1) + xi] = s.GroundAt(gx0 + xi * Cell, gz0 + zi * Cell);
        for (int zi = 0; zi < nz; zi++)
            for (int xi = 0; xi < nx; xi++)
            {
                float x = gx0 + xi * Cell, z = gz0 + zi * Cell;
                Vector3 P(int dx, int dz) => new(x + dx * Cell, h[(zi + dz) * (nx + 1) + xi + dx], z + dz * Cell);
                int slot = s.FieldAt(x + Cell * 0.5f, z + Cell * 0.5f);
                b.Triangle(slot, P(0, 0), P(0, 1), P(1, 1), Vector3.UnitY);
                b.Triangle(slot, P(0, 0), P(1, 1), P(1, 0), Vector3.UnitY);
            }
        return b.ToMesh("Ground");
    }

    // The harbour basin: a quay face down from the ground's edge and the water out to the haze.
    private static Mesh Water(TrackSite s, float shore)
    {
        var (min, max) = s.Bounds;
        var b = new LowPolyBuilder(2);
        float x0 = min.X - 600f, x1 = max.X + 600f, z1 = max.Z + 900f;
        const float Level = -1.2f;
        b.Quad(0, new(x0, Level, shore), new(x0, Level, z1), new(x1, Level, z1), new(x1, Level, shore), Vector3.UnitY);
        b.Quad(1, new(min.X - 250f, 0, shore), new(max.X + 250f, 0, shore), new(max.X + 250f, Level - 0.5f, shore), new(min.X - 250f, Level - 0.5f, shore), Vector3.UnitZ);
        return b.ToMesh("Harbour Water");
    }
}

/// <summary>A built centre line with its banking and walls, for placing ground and scenery round it.</summary>
internal sealed class TrackSite
{
    public TrackSite(TrackLayout layout, Vector3[] centre, Vector3[] directions, float[] camber, float[] left, float[] right)
    {
        Layout = layout;
        Centre = centre;
        Directions = directions;
        Camber = camber;
        LeftWall = left;
        RightWall = right;
        var min = centre[0];
        var max = centre[0];
        foreach (var p in centre)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Bounds = (min, max);
        WallOuter = MathF.Max(left.Max(), right.Max()) + layout.WallThickness;
    }

    public TrackLayout Layout { get; }
    public Vector3[] Centre { get; }
    public Vector3[] Directions { get; }
    public float[] Camber { get; }
    public float[] LeftWall { get; }
    public float[] RightWall { get; }
    public (Vector3 min, Vector3 max) Bounds { get; }

    /// <summary>The farthest any wall's back stands from the centre line.</summary>
    public float WallOuter { get; }

    public int Count => Centre.Length;

    public int FinishSection => (Centre.Length - Layout.LineBehindStart) % Centre.Length;

    public Vector3 Across(int i, float offset) =>
        Centre[i] + TrackBuilder.RightOf(Directions[i]) * offset + new Vector3(0, TrackBuilder.BankRise(Layout, Camber[i], offset), 0);

    /// <summary>Height of the ground at the foot of the walls of section <paramref name="k"/>, a little into it.</summary>
    public float FootHeight(int k) => (Layout.HillHeight > 0f ? Centre[k].Y - TrackBuilder.GroundDrop : 0f) - 0.3f;

    /// <summary>The nearest centre-line section to a point, and its level distance.</summary>
    public (int index, float distance) Nearest(Vector3 at)
    {
        int best = 0;
        float bestSq = float.MaxValue;
        for (int i = 0; i < Centre.Length; i++)
        {
            float dx = Centre[i].X - at.X, dz = Centre[i].Z - at.Z;
            float d = dx * dx + dz * dz;
            if (d < bestSq)
            {
                bestSq = d;
                best = i;
            }
        }
        return (best, MathF.Sqrt(bestSq));
    }

    /// <summary>Whether a thing of <paramref name="radius"/> at a point stands clear of the road, its walls and <paramref name="margin"/> more.</summary>
    public bool Clear(Vector3 at, float radius, float margin = 2f) => Nearest(at).distance > WallOuter + radius + margin;

    /// <summary>
    /// Ground height: flat at 0, or on a hilly circuit level with the road beside it and rising and
    /// falling in hills farther out.
    /// </summary>
    public float GroundAt(float x, float z)
    {
        if (Layout.HillHeight <= 0f) return 0f;
        var (i, d) = Nearest(new Vector3(x, 0, z));
        float road = Centre[i].Y - TrackBuilder.GroundDrop;
        float near = WallOuter + 16f, far = near + 50f;
        float w = Math.Clamp((d - near) / (far - near), 0f, 1f);
        w = w * w * (3 - 2 * w);
        float hills = Layout.HillHeight * (Noise.Value(x, z, 140f, Layout.SceneryRandomSeed) * 0.7f + Noise.Value(x, z, 55f, Layout.SceneryRandomSeed + 1) * 0.3f);
        return road + w * hills;
    }

    /// <summary>The ground's slot at a point: farmland round a country road has fields, the rest is plain.</summary>
    public int FieldAt(float x, float z)
    {
        if (Layout.Style != TrackStyle.Country || Nearest(new Vector3(x, 0, z)).distance < WallOuter + 14f) return GroundSlots.Plain;
        // Fields of about 70 by 50 m on a slightly turned grid.
        float u = x * 0.96f + z * 0.28f, v = -x * 0.28f + z * 0.96f;
        float pick = Noise.Hash((int)MathF.Floor(u / 70f), (int)MathF.Floor(v / 50f), Layout.SceneryRandomSeed);
        return pick < 0.35f ? GroundSlots.Wheat : pick < 0.55f ? GroundSlots.Ploughed : GroundSlots.Plain;
    }
}

/// <summary>Value noise over the world's level plane, for hills and the spread of fields and woods.</summary>
internal static class Noise
{
    public static float Hash(int x, int z, int seed)
    {
        uint h = (uint)(x * 374761393 + z * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0xFFFFFF;
    }

    /// <summary>0..1, smooth over blobs about <paramref name="scale"/> metres across.</summary>
    public static float Value(float x, float z, float scale, int seed)
    {
        float fx = x / scale, fz = z / scale;
        int x0 = (int)MathF.Floor(fx), z0 = (int)MathF.Floor(fz);
        float tx = fx - x0, tz = fz - z0;
        tx = tx * tx * (3 - 2 * tx);
        tz = tz * tz * (3 - 2 * tz);
        float a = Hash(x0, z0, seed), b = Hash(x0 + 1, z0, seed), c = Hash(x0, z0 + 1, seed), d = Hash(x0 + 1, z0 + 1, seed);
        return (a + (b - a) * tx) * (1 - tz) + (c + (d - c) * tx) * tz;
    }
}
