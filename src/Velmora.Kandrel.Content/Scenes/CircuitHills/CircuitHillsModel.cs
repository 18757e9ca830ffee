/*
 * Builds the geometry of the free-roam world as meshes whose triangles are sorted into material
 * slots. The constructor makes the road first, then a grid of land heights bent towards that road,
 * and only then the meshes, because the land and the trees read that grid. Shapes come from
 * CircuitHillsLand and CircuitHillsRoad, and CircuitHillsScene pairs the slots with materials and
 * colliders. The randomness uses fixed seeds, so houses and trees come out in the same places on
 * each run.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content.Models;

namespace Velmora.Kandrel.Content.Scenes.CircuitHills;

/// <summary>Material slots of the land mesh.</summary>
public static class LandSlots
{
    /// <summary>
    /// The numbers are sub-mesh indexes, and the scene lists its land materials in this same order,
    /// so a slot added or moved here must be added or moved there. Count sizes the slot lists in
    /// LandMesh.
    /// </summary>
    public const int Grass = 0, Rock = 1, Paving = 2, LakeBed = 3, Count = 4;
}

/// <summary>Material slots of the town mesh.</summary>
public static class TownSlots
{
    /// <summary>
    /// The four wall finishes must stay 0 to 3, because House picks one with random.Next(4). The
    /// rest must keep the order of the town's material list in the scene.
    /// </summary>
    public const int Plaster = 0, Brick = 1, Cream = 2, Blue = 3, Roof = 4, Window = 5, Stone = 6, Water = 7, Lamp = 8, Count = 9;

    /// <summary>The slots of what stands solid: walls, roofs and the fountain's stone.</summary>
    public static readonly int[] Solid = [Plaster, Brick, Cream, Blue, Roof, Stone];
}

/// <summary>Material slots of the road mesh and of the trees.</summary>
public static class RoadSlots
{
    /// <summary>
    /// Same order as the two road materials in the scene.
    /// </summary>
    public const int Asphalt = 0, Paint = 1, Count = 2;
}

public static class TreeSlots
{
    /// <summary>
    /// The scene makes a collider from Trunk alone, so anything put in the other two slots can be
    /// driven through.
    /// </summary>
    public const int Trunk = 0, Needles = 1, Leaves = 2, Count = 3;
}

/// <summary>
/// The meshes of Circuit Hills, made once per process: the land (one mesh, laid to the road), the
/// main road, the lake's water, the town and the trees.
/// </summary>
public sealed class CircuitHillsModel
{
    /// <summary>The land's grid spacing in metres.</summary>
    public const float Cell = 8f;

    /// <summary>The land stays this far under the road, so the road is always what the wheels meet.</summary>
    public const float UnderRoad = 0.1f;

    /// <summary>Land this close to the road's centre lies at the road's height; further out it eases back.</summary>
    public const float FlatReach = CircuitHillsRoad.HalfWidth + 12f, EaseReach = 28f;

    public CircuitHillsRoad Road { get; }
    public Mesh Land { get; }
    public Mesh RoadSurface { get; }
    public Mesh Water { get; }
    public Mesh Town { get; }
    public Mesh Trees { get; }

    /// <summary>The ring of hills again, coarse and a little lower, in eight pieces: what the draw distance leaves of the ring.</summary>
    public Mesh[] FarHills { get; }

    /// <summary>Where the trees stand (their foot), for keeping the drive clear of them in checks.</summary>
    public IReadOnlyList<Vector3> TreeFeet { get; }

    /// <summary>
    /// Land heights row by row: the point i steps along x and k steps along z is at k * side + i.
    /// </summary>
    private readonly float[] heights;
    /// <summary>
    /// Grid points along one edge, one more than the cells: 1000 m / 8 m = 125 cells, so 126
    /// points.
    /// </summary>
    private readonly int side;

    public CircuitHillsModel()
    {
        Road = new CircuitHillsRoad();
        side = (int)(2f * CircuitHillsLand.Half / Cell) + 1;
        // Must come before LandMesh and TreeMesh, which both read this field through H, and after
        // Road and side, which it is given.
        heights = LandHeights(Road, side);
        Land = LandMesh();
        RoadSurface = RoadMesh(Road);
        Water = WaterMesh();
        Town = TownMesh();
        // TreeMesh fills this list while it builds, so it is complete only after that call
        // returns.
        var feet = new List<Vector3>();
        Trees = TreeMesh(feet);
        TreeFeet = feet;
        FarHills = Enumerable.Range(0, 8).Select(FarHillsPiece).ToArray();
    }

    /// <summary>
    /// Covers one eighth of a full turn with a strip of quads running outwards. Neighbouring pieces
    /// compute their shared edge from the same angle, so they meet.
    /// </summary>
    private static Mesh FarHillsPiece(int octant)
    {
        const int Segments = 10;
        // Edge distances, not radii. The first lies inside the ring's foot at 395, and the last
        // two lie beyond the land's border at 500.
        float[] rows = [360f, 420f, 470f, 530f, 660f];
        var b = new LowPolyBuilder(2);
        Vector3 At(float angle, float edge)
        {
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // EdgeDistance grows in proportion to its input, so this division puts the point
            // exactly at the wanted edge distance. At 45 degrees a unit direction measures about
            // 0.794, so edge 420 gives a point about 529 m out, near (374, 374).
            var p = dir * (edge / CircuitHillsLand.EdgeDistance(dir.X, dir.Y));
            // Points past the border take the height of the nearest border point, since the land
            // formula is only meant to be used within the square.
            float h = CircuitHillsLand.Height(Math.Clamp(p.X, -CircuitHillsLand.Half, CircuitHillsLand.Half), Math.Clamp(p.Y, -CircuitHillsLand.Half, CircuitHillsLand.Half));
            // Under the land where the two meet; falling away behind the crest.
            h = edge > 600f ? h * 0.45f : h - 1.5f;
            return new Vector3(p.X, h, p.Y);
        }
        for (int s = 0; s < Segments; s++)
        {
            float a0 = (octant + s / (float)Segments) * MathF.Tau / 8f, a1 = (octant + (s + 1) / (float)Segments) * MathF.Tau / 8f;
            for (int r = 0; r + 1 < rows.Length; r++)
            {
                Vector3 p00 = At(a0, rows[r]), p01 = At(a0, rows[r + 1]), p11 = At(a1, rows[r + 1]), p10 = At(a1, rows[r]);
                var up = Vector3.Normalize(Vector3.Cross(p01 - p00, p11 - p00));
                // Outwards crossed with the turn from x towards z points down, so the sign is
                // dropped before testing the slope. Slots 0 and 1 are grass and rock, in the order
                // the scene passes them; rock starts at about 37 degrees, as in LandMesh.
                b.Quad(MathF.Abs(up.Y) < 0.8f ? 1 : 0, p00, p01, p11, p10, Vector3.UnitY);
            }
        }
        return b.ToMesh("Circuit Hills Far Hills " + octant);
    }

    /// <summary>The ground's height at a place, as the land mesh has it (between grid points, on its triangles).</summary>
    public float GroundHeight(float x, float z)
    {
        // Position in cells from the land's corner. The clamps below keep i + 1 and k + 1 inside
        // the grid, and a place off the land gets the height at its edge.
        float gx = (x + CircuitHillsLand.Half) / Cell, gz = (z + CircuitHillsLand.Half) / Cell;
        // For x = -498, z = -494 the cell is (0, 0) with u = 0.25 and v = 0.75, which gives 0.25
        // h00 + 0.5 h01 + 0.25 h11.
        int i = Math.Clamp((int)MathF.Floor(gx), 0, side - 2), k = Math.Clamp((int)MathF.Floor(gz), 0, side - 2);
        float u = Math.Clamp(gx - i, 0f, 1f), v = Math.Clamp(gz - k, 0f, 1f);
        float h00 = H(i, k), h01 = H(i, k + 1), h11 = H(i + 1, k + 1), h10 = H(i + 1, k);
        // The cell's two triangles meet along its (0,0)-(1,1) diagonal.
        return v >= u ? h00 + (h11 - h01) * u + (h01 - h00) * v : h00 + (h10 - h00) * u + (h11 - h10) * v;
    }

    private float H(int i, int k) => heights[k * side + i];

    private static float[] LandHeights(CircuitHillsRoad road, int side)
    {
        var result = new float[side * side];
        // Rows can run in parallel because each writes only its own stretch of the array and the
        // road is only read.
        Parallel.For(0, side, k =>
        {
            float z = -CircuitHillsLand.Half + k * Cell;
            for (int i = 0; i < side; i++)
            {
                float x = -CircuitHillsLand.Half + i * Cell;
                float land = CircuitHillsLand.Height(x, z);
                var (index, distance) = road.Nearest(x, z);
                // Smooth runs backwards here, from 0 at 45 m to 1 at 17 m from the road's centre.
                // At 31 m it gives 0.5, so the land lies halfway between its own height and the
                // road's.
                float w = distance <= FlatReach ? 1f : CircuitHillsLand.Smooth(FlatReach + EaseReach, FlatReach, distance);
                result[k * side + i] = CircuitHillsLand.Mix(land, road.Centre[index].Y - UnderRoad, w);
            }
        });
        return result;
    }

    private Mesh LandMesh()
    {
        int n = side;
        var vertices = new Vector3[n * n];
        var normals = new Vector3[n * n];
        var uvs = new Vector2[n * n];
        for (int k = 0; k < n; k++)
        {
            for (int i = 0; i < n; i++)
            {
                float x = -CircuitHillsLand.Half + i * Cell, z = -CircuitHillsLand.Half + k * Cell;
                vertices[k * n + i] = new Vector3(x, H(i, k), z);
                // Height differences across the two neighbours; the clamped indexes keep border
                // points inside the grid.
                float dx = H(Math.Min(i + 1, n - 1), k) - H(Math.Max(i - 1, 0), k);
                float dz = H(i, Math.Min(k + 1, n - 1)) - H(i, Math.Max(k - 1, 0));
                // The normal of a height field, scaled by the 16 m between the neighbours: a 4 m
                // rise along x gives (-4, 16, 0) before normalising.
                normals[k * n + i] = Vector3.Normalize(new Vector3(-dx, 2f * Cell, -dz));
                uvs[k * n + i] = new Vector2(x, z) / 10f;
            }
        }
        var slots = new List<int>[LandSlots.Count];
        for (int s = 0; s < slots.Length; s++) slots[s] = new List<int>();
        for (int k = 0; k < n - 1; k++)
        {
            for (int i = 0; i < n - 1; i++)
            {
                // Corners in the order (0,0), (0,1), (1,1), (1,0). Both triangles share the a-c
                // diagonal, which GroundHeight relies on; splitting cells the other way would set
                // trees off the surface.
                int a = k * n + i, b = (k + 1) * n + i, c = (k + 1) * n + i + 1, d = k * n + i + 1;
                float cx = -CircuitHillsLand.Half + (i + 0.5f) * Cell, cz = -CircuitHillsLand.Half + (k + 0.5f) * Cell;
                float mean = (vertices[a].Y + vertices[b].Y + vertices[c].Y + vertices[d].Y) * 0.25f;
                var up = Vector3.Normalize(Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]));
                // The order decides overlaps: paving wins over all else. InLake reaches 100 m from
                // the lake's centre, so the height test keeps the bank above -0.3 m as grass or
                // rock. The slope is taken from the first triangle and decides for both.
                int slot = CircuitHillsLand.InTownSquare(cx, cz) ? LandSlots.Paving
                    : CircuitHillsLand.InLake(cx, cz) && mean < CircuitHillsLand.WaterLevel + 0.3f ? LandSlots.LakeBed
                    : up.Y < 0.8f ? LandSlots.Rock : LandSlots.Grass;
                slots[slot].AddRange([a, b, c, a, c, d]);
            }
        }
        var mesh = new Mesh { Name = "Circuit Hills Land", Vertices = vertices, Normals = normals, UV = uvs, SubMeshCount = LandSlots.Count };
        for (int s = 0; s < slots.Length; s++) mesh.SetTriangles(slots[s].ToArray(), s);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Mesh RoadMesh(CircuitHillsRoad road)
    {
        var b = new LowPolyBuilder(RoadSlots.Count);
        var c = road.Centre;
        var f = road.Directions;
        float hw = CircuitHillsRoad.HalfWidth;
        // Lifts the markings 1 cm so they don't flicker against the asphalt in the same plane.
        var paint = new Vector3(0, 0.01f, 0);
        for (int i = 0; i + 1 < c.Length; i++)
        {
            // Each section's end uses the next point's own right vector, which is also the next
            // section's start, so bends leave no gaps.
            var ri = CircuitHillsRoad.RightOf(f[i]);
            var rj = CircuitHillsRoad.RightOf(f[i + 1]);
            void Band(int slot, float from, float to, Vector3 lift) =>
                b.Quad(slot, c[i] + ri * from + lift, c[i + 1] + rj * from + lift, c[i + 1] + rj * to + lift, c[i] + ri * to + lift, Vector3.UnitY);
            Band(RoadSlots.Asphalt, -hw, hw, Vector3.Zero);
            Band(RoadSlots.Paint, hw - 0.45f, hw - 0.3f, paint);
            Band(RoadSlots.Paint, -hw + 0.3f, -hw + 0.45f, paint);
            // Two sections in five are painted: at about 2 m each, a 4 m dash and a 6 m gap.
            if (i % 5 < 2) Band(RoadSlots.Paint, -0.1f, 0.1f, paint);
        }
        // A round end at each end of the road, for turning.
        foreach (var (at, forward) in new[] { (c[0], -f[0]), (c[^1], f[^1]) })
        {
            var right = CircuitHillsRoad.RightOf(forward);
            const int Sides = 10;
            var rim = new List<Vector3> { at };
            // Sweeps a half circle from the right edge over the front to the left. The road's
            // first direction is negated above so that this end also bulges away from the road.
            for (int s = 0; s <= Sides; s++)
            {
                float a = MathF.PI * s / Sides;
                rim.Add(at + right * (MathF.Cos(a) * hw) + forward * (MathF.Sin(a) * hw));
            }
            // rim[0] is the centre of the fan, so the triangles start at index 1.
            for (int s = 1; s + 1 < rim.Count; s++) b.Triangle(RoadSlots.Asphalt, rim[0], rim[s], rim[s + 1], Vector3.UnitY);
        }
        return b.ToMesh("Circuit Hills Road");
    }

    private static Mesh WaterMesh()
    {
        var b = new LowPolyBuilder(1);
        const int Sides = 40;
        var centre = new Vector3(CircuitHillsLand.LakeCentre.X, CircuitHillsLand.WaterLevel, CircuitHillsLand.LakeCentre.Y);
        // As wide as the lake bowl's blend into the land, 100 m. The disc runs on under the bank,
        // and the shoreline is where the land rises through it.
        float r = CircuitHillsLand.LakeRadius + 30f;
        for (int s = 0; s < Sides; s++)
        {
            float a0 = MathF.Tau * s / Sides, a1 = MathF.Tau * (s + 1) / Sides;
            b.Triangle(0, centre, centre + new Vector3(MathF.Cos(a0) * r, 0, MathF.Sin(a0) * r), centre + new Vector3(MathF.Cos(a1) * r, 0, MathF.Sin(a1) * r), Vector3.UnitY);
        }
        return b.ToMesh("Circuit Hills Lake");
    }

    private static Mesh TownMesh()
    {
        var b = new LowPolyBuilder(TownSlots.Count);
        // House draws twice from this, wall then floors, so adding or reordering houses changes
        // those built after.
        var random = new Random(23);
        var centre = new Vector3(CircuitHillsLand.TownCentre.X, CircuitHillsLand.TownLevel, CircuitHillsLand.TownCentre.Y);
        void House(float dx, float dz, float width, float depth)
        {
            int wall = random.Next(4);
            int floors = 2 + random.Next(4);
            float height = floors * 3.4f + 0.6f;
            var foot = centre + new Vector3(dx, 0, dz);
            // Reaches 0.6 m below the square so no gap shows at the foot. Three floors give a
            // height of 10.8, and the box runs from -0.6 to 10.8, where the roof slab begins.
            b.Box(wall, foot + new Vector3(0, height * 0.5f - 0.3f, 0), new Vector3(width, height + 0.6f, depth));
            b.Box(TownSlots.Roof, foot + new Vector3(0, height + 0.3f, 0), new Vector3(width + 0.8f, 0.6f, depth + 0.8f));
            // Rows of windows on every side, a floor apart; the ground floor has a door in its middle.
            foreach (var (normal, along, span) in new[] { (Vector3.UnitZ, Vector3.UnitX, width), (-Vector3.UnitZ, Vector3.UnitX, width), (Vector3.UnitX, Vector3.UnitZ, depth), (-Vector3.UnitX, Vector3.UnitZ, depth) })
            {
                // Half the house's size along this normal, plus 4 cm so the panes stand clear of
                // the wall.
                float half = (normal.X != 0 ? width : depth) * 0.5f + 0.04f;
                // A 14 m side gives (14 - 2) / 3.2 = 3.75, so three columns at -3.2, 0 and 3.2 m.
                // A 16 m side gives four, and its door, column 2, sits 1.6 m off the middle.
                int columns = Math.Max(1, (int)((span - 2f) / 3.2f));
                for (int floor = 0; floor < floors; floor++)
                {
                    for (int col = 0; col < columns; col++)
                    {
                        float u = (col - (columns - 1) * 0.5f) * 3.2f;
                        bool door = floor == 0 && col == columns / 2;
                        float w = door ? 1.1f : 0.7f, bottom = door ? 0f : floor * 3.4f + 1.1f, top = door ? 2.3f : floor * 3.4f + 2.7f;
                        var at = foot + normal * half + along * u;
                        b.Quad(TownSlots.Window, at + along * -w + new Vector3(0, bottom, 0), at + along * w + new Vector3(0, bottom, 0),
                            at + along * w + new Vector3(0, top, 0), at + along * -w + new Vector3(0, top, 0), normal);
                    }
                }
            }
        }
        foreach (float dx in new[] { -44f, -22f, 0f, 22f, 44f })
        {
            House(dx, 46f, 18f, 14f);
            House(dx, -46f, 18f, 14f);
        }
        // These houses span 16 to 32 m from the square's middle line, leaving the way open for the
        // road.
        foreach (float dz in new[] { -24f, 24f })
        {
            House(-47f, dz, 14f, 16f);
            House(47f, dz, 14f, 16f);
        }
        // The fountain, north of the road across the square.
        var fountain = centre + new Vector3(0, 0, 20f);
        b.Cylinder(TownSlots.Stone, TownSlots.Stone, fountain + new Vector3(0, 0.35f, 0), Vector3.UnitY, 4.5f, 0.9f, 16);
        // The basin's rim is at 0.35 + 0.45 = 0.8 m, so this thin disc shows just above it.
        b.Cylinder(TownSlots.Water, TownSlots.Water, fountain + new Vector3(0, 0.82f, 0), Vector3.UnitY, 4.0f, 0.05f, 16);
        b.Cylinder(TownSlots.Stone, TownSlots.Stone, fountain + new Vector3(0, 1.8f, 0), Vector3.UnitY, 0.5f, 2.6f, 8);
        b.Cylinder(TownSlots.Stone, TownSlots.Stone, fountain + new Vector3(0, 3.1f, 0), Vector3.UnitY, 1.6f, 0.3f, 12);
        // Street lamps along the road through the square.
        for (float dx = -36f; dx <= 36f; dx += 18f)
        {
            // 8 m from the middle line, 3 m beyond the road's half width.
            foreach (float side in new[] { -8f, 8f })
            {
                var foot = centre + new Vector3(dx, 0, side);
                b.Cylinder(TownSlots.Stone, TownSlots.Stone, foot + new Vector3(0, 2.5f, 0), Vector3.UnitY, 0.12f, 5f, 6);
                b.Box(TownSlots.Lamp, foot + new Vector3(0, 5.1f, 0), new Vector3(0.6f, 0.35f, 0.6f));
            }
        }
        return b.ToMesh("Circuit Hills Town");
    }

    /// <summary>
    /// Tries random places and keeps those that pass the clearances, adding each foot to the
    /// caller's list, which also serves as the count.
    /// </summary>
    private Mesh TreeMesh(List<Vector3> feet)
    {
        var b = new LowPolyBuilder(TreeSlots.Count);
        // Rejected tries use up draws too, so changing a clearance moves the trees that follow.
        var random = new Random(11);
        const int Wanted = 240;
        // The cap of 7200 tries ends the loop even if the clearances leave too little room, in
        // which case there are fewer than 240 trees.
        for (int attempt = 0; attempt < Wanted * 30 && feet.Count < Wanted; attempt++)
        {
            float x = (float)(random.NextDouble() * 2 - 1) * 400f, z = (float)(random.NextDouble() * 2 - 1) * 400f;
            // Stops 10 m short of the ring's foot at 395.
            if (CircuitHillsLand.EdgeDistance(x, z) > 385f) continue;
            if (Road.Nearest(x, z).distance < CircuitHillsRoad.HalfWidth + 10f) continue;
            if (MathF.Max(MathF.Abs(x - CircuitHillsLand.TownCentre.X), MathF.Abs(z - CircuitHillsLand.TownCentre.Y)) < CircuitHillsLand.TownPaved + 10f) continue;
            // 104 m, just outside the 100 m water disc.
            if (Vector2.Distance(new Vector2(x, z), CircuitHillsLand.LakeCentre) < CircuitHillsLand.LakeRadius + 34f) continue;
            // Uses the mesh's height, not CircuitHillsLand.Height, since the land has been bent to
            // the road and is flat between grid points. Sinking the foot 0.2 m hides the trunk's
            // base on slopes.
            var foot = new Vector3(x, GroundHeight(x, z) - 0.2f, z);
            float size = 0.8f + (float)random.NextDouble() * 0.7f;
            b.Cylinder(TreeSlots.Trunk, TreeSlots.Trunk, foot + new Vector3(0, 1.4f * size, 0), Vector3.UnitY, 0.25f * size, 2.8f * size, 6);
            if (random.Next(3) == 0)
            {
                // A broad tree: a round crown of two squat cones.
                b.Cone(TreeSlots.Leaves, foot + new Vector3(0, 3.6f * size, 0), foot + new Vector3(0, 6.4f * size, 0), 2.8f * size, 9);
                // Shares the upper cone's base ring but points down, ending at 2.2 * size, below
                // the trunk's top at 2.8 * size, so crown and trunk overlap.
                b.Cone(TreeSlots.Leaves, foot + new Vector3(0, 3.6f * size, 0), foot + new Vector3(0, 2.2f * size, 0), 2.8f * size, 9);
            }
            else
            {
                b.Cone(TreeSlots.Needles, foot + new Vector3(0, 2.0f * size, 0), foot + new Vector3(0, 7.0f * size, 0), 2.3f * size, 8);
                b.Cone(TreeSlots.Needles, foot + new Vector3(0, 4.2f * size, 0), foot + new Vector3(0, 8.6f * size, 0), 1.7f * size, 8);
            }
            feet.Add(foot);
        }
        return b.ToMesh("Circuit Hills Trees");
    }
}
