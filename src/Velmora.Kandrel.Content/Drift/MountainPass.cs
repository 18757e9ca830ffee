using Velmora.Engine;
using Velmora.Kandrel.Content.Models;
using Velmora.Kandrel.Content.Tracks;
using Color = Velmora.Engine.Color;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// The first drift track's world: a mountain road that leaves a valley straight, climbs the
/// mountain's south face through three hairpins, runs over the pass and sweeps back down its west
/// flank. The ground is one height field that follows the mountain and is cut down to the road
/// where it passes: where the mountain stands above the road it rises at once as a rock wall,
/// where it falls away a guard rail keeps the car on the road. Gravel verges and the grass and rock
/// beyond them cost penalty time. Pines stand on the gentler slopes and boulders under the cuts.
/// </summary>
public static class MountainPass
{
    public const float RoadHalfWidth = 6.5f, VergeWidth = 3.5f;

    /// <summary>Metres between the road's cross-sections.</summary>
    public const float Step = 2f;

    /// <summary>Ground within this distance of the centre line lies at road level.</summary>
    private const float Flat = 14.5f;

    // How far from the flat shoulder the ground takes to reach the mountain: short above the road
    // (a cut face), longer below it (a slope falling away).
    private const float CutBlend = 6f, FillBlend = 16f;

    private const float RailOffset = RoadHalfWidth + VergeWidth + 0.4f, RailHeight = 0.8f;
    private const float Cell = 4f, Margin = 170f;
    private const float ColliderReach = 48f;

    /// <summary>Centre-line control points in driving order from the start straight, about 20 m apart.</summary>
    public static readonly Vector3[] ControlPoints = Route();

    // The valley straight, three hairpins up the south face, the pass, the west flank down, and
    // the bend back onto the straight. Each hairpin is a half circle of 28 m; points are spread
    // evenly so the smooth curve through them neither cuts nor overshoots the bends.
    private static Vector3[] Route()
    {
        var keys = new List<Vector3> { new(0, 0, -150), new(0, 0, -85), new(7, 0.5f, -56), new(25, 1.5f, -38), new(50, 3, -28), new(82, 5, -24) };
        keys.AddRange(Arc(116, 12, 36, -90, 90, 7.5f, 10.5f, 7));
        keys.AddRange([new(40, 15, 50), new(-30, 18.5f, 56)]);
        keys.AddRange(Arc(-68, 94, 36, -90, -270, 19.5f, 22.5f, 7));
        keys.Add(new(0, 26, 132));
        keys.AddRange(Arc(72, 170, 36, -90, 90, 29.5f, 32f, 7));
        keys.AddRange([new(-20, 33, 210), new(-90, 31, 204), new(-130, 28, 180), new(-165, 24, 135), new(-190, 17, 70), new(-185, 10, -10),
            new(-150, 5, -90), new(-100, 1, -150), new(-60, 0, -180)]);
        keys.AddRange(Arc(-25, -160, 25, -90, 0, 0f, 0f, 4)[..^1]);
        var points = new List<Vector3>();
        for (int i = 0; i < keys.Count; i++)
        {
            var a = keys[i];
            var b = keys[(i + 1) % keys.Count];
            int m = Math.Max(1, (int)MathF.Round(Vector3.Distance(a, b) / 20f));
            for (int j = 0; j < m; j++) points.Add(Vector3.Lerp(a, b, j / (float)m));
        }
        return points.ToArray();
    }

    private static Vector3[] Arc(float cx, float cz, float radius, float fromDegrees, float toDegrees, float fromY, float toY, int count)
    {
        var arc = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)(count - 1);
            float a = (fromDegrees + (toDegrees - fromDegrees) * t) * Mathf.Deg2Rad;
            arc[i] = new Vector3(cx + radius * MathF.Cos(a), fromY + (toY - fromY) * t, cz + radius * MathF.Sin(a));
        }
        return arc;
    }

    private static readonly Lazy<Model> model = new(Make);

    /// <summary>The pass's meshes and centre line, made once per process.</summary>
    public static Model Pass => model.Value;

    public sealed class Model
    {
        public required Vector3[] Centerline { get; init; }
        public required float Length { get; init; }
        public required Mesh Road { get; init; }
        public required Mesh Tarmac { get; init; }
        public required Mesh Verges { get; init; }
        public required Mesh Terrain { get; init; }
        public required Mesh TerrainCollider { get; init; }
        public required Mesh Rails { get; init; }
        public required Mesh RailCollider { get; init; }
        public required Mesh Scenery { get; init; }
        public required float Climb { get; init; }
    }

    private const int Asphalt = 0, Paint = 1, Gravel = 2;
    private const int Grass = 0, Rock = 1;
    private const int Steel = 0, Post = 1;
    private const int Bark = 0, Needles = 1, Boulder = 2, Banner = 3, Pole = 4;

    /// <summary>Builds the pass into the scene being built and returns its route.</summary>
    public static DriftCourse Place()
    {
        var m = Pass;
        var (asphalt, grass, grain) = (GroundTextures.Asphalt(), GroundTextures.Grass(), GroundTextures.Grain());
        var gravel = GroundTextures.Gravel();
        DriftLevelScene.Part("Road", m.Road,
        [
            new Material("Mountain Asphalt") { Color = new Color(0.27f, 0.27f, 0.29f), Smoothness = 0.15f, MainTexture = asphalt, WorldTextureScale = 1f / 6f },
            new Material("Road Paint") { Color = new Color(0.95f, 0.94f, 0.88f), Smoothness = 0.2f, MainTexture = grain, WorldTextureScale = 1f / 2f },
            new Material("Verge Gravel") { Color = new Color(0.62f, 0.57f, 0.5f), Smoothness = 0.05f, MainTexture = gravel, WorldTextureScale = 1f / 4f },
        ], solid: false);
        DriftLevelScene.Collider("Road Tarmac", null, m.Tarmac, Surfaces.Tarmac, DriftLevelScene.RoadTag);
        DriftLevelScene.Collider("Road Verges", null, m.Verges, Surfaces.Gravel, DriftLevelScene.GravelTag);

        DriftLevelScene.Part("Mountain", m.Terrain,
        [
            new Material("Mountain Grass") { Color = new Color(0.33f, 0.47f, 0.22f), Smoothness = 0.03f, MainTexture = grass, WorldTextureScale = 1f / 10f },
            new Material("Mountain Rock") { Color = new Color(0.5f, 0.47f, 0.43f), Smoothness = 0.08f, MainTexture = gravel, WorldTextureScale = 1f / 7f },
        ], solid: false);
        DriftLevelScene.Collider("Mountain Ground", null, m.TerrainCollider, Surfaces.Grass, DriftLevelScene.PenaltyTag);

        DriftLevelScene.Part("Guard Rails", m.Rails,
        [
            new Material("Rail Steel") { Color = new Color(0.74f, 0.76f, 0.78f), Smoothness = 0.6f },
            new Material("Rail Post") { Color = new Color(0.42f, 0.43f, 0.45f), Smoothness = 0.3f },
        ], solid: false);
        var rails = new GameObject("Guard Rail Barrier");
        rails.AddComponent<MeshCollider>().SharedMesh = m.RailCollider;

        DriftLevelScene.Part("Mountain Scenery", m.Scenery,
        [
            new Material("Pine Bark") { Color = new Color(0.33f, 0.22f, 0.13f), Smoothness = 0.05f },
            new Material("Pine Needles") { Color = new Color(0.1f, 0.3f, 0.15f), Smoothness = 0.05f },
            new Material("Boulder") { Color = new Color(0.46f, 0.44f, 0.41f), Smoothness = 0.1f, MainTexture = grain, WorldTextureScale = 1f / 3f },
            new Material("Start Banner") { Color = new Color(0.85f, 0.15f, 0.1f), Smoothness = 0.3f },
            new Material("Start Pole") { Color = new Color(0.85f, 0.85f, 0.82f), Smoothness = 0.3f },
        ], solid: false);
        return new DriftCourse { Centerline = m.Centerline };
    }

    /// <summary>The mountain as it would stand without the road: a broad peak north-west of the start.</summary>
    private static float Mountain(float x, float z)
    {
        float dx = (x + 40f) / 190f, dz = (z - 200f) / 180f;
        return 85f * MathF.Exp(-(dx * dx + dz * dz));
    }

    private static Model Make()
    {
        var (centre, directions, length) = TrackBuilder.SampleCentreLine(ControlPoints, Step);
        // The road never dips under the valley floor where the curve overshoots.
        for (int i = 0; i < centre.Length; i++) centre[i].Y = MathF.Max(0f, centre[i].Y) + 0.05f;
        var ground = new Ground(centre);
        var (road, tarmac, verges) = Road(centre, directions);
        var (terrain, collider) = ground.Meshes();
        var (rails, railCollider) = Rails(centre, directions, ground);
        float low = float.MaxValue, high = float.MinValue;
        foreach (var p in centre)
        {
            low = MathF.Min(low, p.Y);
            high = MathF.Max(high, p.Y);
        }
        return new Model
        {
            Centerline = centre,
            Length = length,
            Road = road,
            Tarmac = tarmac,
            Verges = verges,
            Terrain = terrain,
            TerrainCollider = collider,
            Rails = rails,
            RailCollider = railCollider,
            Scenery = Scenery(centre, directions, ground),
            Climb = high - low,
        };
    }

    private static (Mesh drawn, Mesh tarmac, Mesh verges) Road(Vector3[] c, Vector3[] f)
    {
        var b = new LowPolyBuilder(3);
        int n = c.Length;
        float hw = RoadHalfWidth, edge = hw + VergeWidth;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var ri = TrackBuilder.RightOf(f[i]);
            var rj = TrackBuilder.RightOf(f[j]);
            void Band(int slot, float from, float to, float lift = 0f, float drop = 0f)
            {
                var up = new Vector3(0, lift, 0);
                var down = new Vector3(0, drop, 0);
                // The outer edge of a verge sinks a little into the ground it meets.
                b.Quad(slot, c[i] + ri * from + up, c[j] + rj * from + up, c[j] + rj * to + up + down, c[i] + ri * to + up + down, Vector3.UnitY);
            }
            Band(Asphalt, -hw, hw);
            Band(Gravel, hw, edge, 0f, -0.2f);
            Band(Gravel, -hw, -edge, 0f, -0.2f);
            Band(Paint, hw - 0.5f, hw - 0.32f, 0.01f);
            Band(Paint, -hw + 0.32f, -hw + 0.5f, 0.01f);
            if (i % 5 < 2) Band(Paint, -0.1f, 0.1f, 0.01f);
        }
        var r0 = TrackBuilder.RightOf(f[0]);
        var lift0 = new Vector3(0, 0.012f, 0);
        for (int k = 0; k < 8; k++)
        {
            // A chequered start line.
            float a = -hw + k * hw / 4f, z0 = k % 2 == 0 ? 0f : 0.8f;
            var o = c[0] + f[0] * z0 + lift0;
            b.Quad(Paint, o + r0 * a, o + r0 * a + f[0] * 0.8f, o + r0 * (a + hw / 4f) + f[0] * 0.8f, o + r0 * (a + hw / 4f), Vector3.UnitY);
        }
        var mesh = b.ToMesh("Mountain Pass Road");
        return (mesh, DriftLevelScene.Pieces(mesh, [Asphalt, Paint]), DriftLevelScene.Pieces(mesh, [Gravel]));
    }

    /// <summary>The height field: the mountain, cut and filled to the road where the road runs.</summary>
    private sealed class Ground
    {
        private readonly Vector3[] road;
        private readonly Vector3[] sparse;
        private readonly float bias;
        public readonly int Columns, Rows;
        public readonly float X0, Z0;
        public readonly float[] Heights;
        public readonly float[] Distances;

        public Ground(Vector3[] road)
        {
            this.road = road;
            sparse = new Vector3[road.Length / 3];
            for (int k = 0; k < sparse.Length; k++) sparse[k] = road[k * 3];
            float sum = 0f;
            foreach (var p in sparse) sum += p.Y - Mountain(p.X, p.Z);
            bias = sum / sparse.Length;
            var min = road[0];
            var max = road[0];
            foreach (var p in road)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            X0 = min.X - Margin;
            Z0 = min.Z - Margin;
            Columns = (int)MathF.Ceiling((max.X - min.X + 2 * Margin) / Cell) + 1;
            Rows = (int)MathF.Ceiling((max.Z - min.Z + 2 * Margin) / Cell) + 1;
            Heights = new float[Columns * Rows];
            Distances = new float[Columns * Rows];
            for (int r = 0; r < Rows; r++)
                for (int col = 0; col < Columns; col++)
                {
                    float x = X0 + col * Cell, z = Z0 + r * Cell;
                    var (h, d) = HeightAt(x, z);
                    Heights[r * Columns + col] = h + Roughness(col, r) * Math.Clamp((d - Flat) / CutBlend, 0f, 1f);
                    Distances[r * Columns + col] = d;
                }
        }

        /// <summary>Where the ground would be without the road: near the road it follows the road's height and the mountain's slope.</summary>
        public float Natural(float x, float z)
        {
            float m = Mountain(x, z);
            // Far from the road the mountain alone, shifted to meet the road's heights on average.
            const float FarWeight = 1f / (90f * 90f * 90f * 90f);
            float weights = FarWeight, sum = FarWeight * (m + bias);
            foreach (var p in sparse)
            {
                float dx = p.X - x, dz = p.Z - z;
                float d2 = dx * dx + dz * dz + 1f;
                float w = 1f / (d2 * d2);
                weights += w;
                sum += w * (p.Y + m - Mountain(p.X, p.Z));
            }
            return sum / weights;
        }

        /// <summary>The ground's height and its distance to the centre line.</summary>
        public (float height, float distance) HeightAt(float x, float z)
        {
            float best = float.MaxValue, roadY = 0f;
            foreach (var p in road)
            {
                float dx = p.X - x, dz = p.Z - z;
                float d2 = dx * dx + dz * dz;
                if (d2 < best)
                {
                    best = d2;
                    roadY = p.Y;
                }
            }
            float d = MathF.Sqrt(best);
            float flat = roadY - 0.3f;
            if (d < Flat) return (flat, d);
            float natural = Natural(x, z);
            float t = Math.Clamp((d - Flat) / (natural > flat ? CutBlend : FillBlend), 0f, 1f);
            t = t * t * (3f - 2f * t);
            return (flat + (natural - flat) * t, d);
        }

        // Broken rock on the cut faces and lumps on the slopes, the same every build.
        private static float Roughness(int col, int row)
        {
            uint h = (uint)(col * 73856093) ^ (uint)(row * 19349663);
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return ((h & 0xFFFF) / 65535f - 0.5f) * 1.6f;
        }

        /// <summary>The ground's height between grid points, as the drawn triangles have it.</summary>
        public float Sample(float x, float z)
        {
            float fx = Math.Clamp((x - X0) / Cell, 0f, Columns - 1.001f), fz = Math.Clamp((z - Z0) / Cell, 0f, Rows - 1.001f);
            int c = (int)fx, r = (int)fz;
            float tx = fx - c, tz = fz - r;
            float a = Heights[r * Columns + c], b = Heights[r * Columns + c + 1];
            float d = Heights[(r + 1) * Columns + c], e = Heights[(r + 1) * Columns + c + 1];
            return (a + (b - a) * tx) * (1 - tz) + (d + (e - d) * tx) * tz;
        }

        public Vector3 NormalAt(float x, float z)
        {
            float hx = Sample(x + 1f, z) - Sample(x - 1f, z), hz = Sample(x, z + 1f) - Sample(x, z - 1f);
            return Vector3.Normalize(new Vector3(-hx, 2f, -hz));
        }

        public (Mesh drawn, Mesh collider) Meshes()
        {
            var vertices = new Vector3[Columns * Rows];
            var uv = new Vector2[vertices.Length];
            for (int r = 0; r < Rows; r++)
                for (int c = 0; c < Columns; c++)
                {
                    int i = r * Columns + c;
                    vertices[i] = new Vector3(X0 + c * Cell, Heights[i], Z0 + r * Cell);
                    uv[i] = new Vector2(c, r);
                }
            var grass = new List<int>();
            var rock = new List<int>();
            var near = new List<int>();
            for (int r = 0; r + 1 < Rows; r++)
                for (int c = 0; c + 1 < Columns; c++)
                {
                    int a = r * Columns + c, b = a + Columns, cc = b + 1, d = a + 1;
                    foreach (var (p, q, s) in new[] { (a, b, cc), (a, cc, d) })
                    {
                        var n = Vector3.Normalize(Vector3.Cross(vertices[q] - vertices[p], vertices[s] - vertices[p]));
                        (n.Y < 0.72f ? rock : grass).AddRange([p, q, s]);
                        if (MathF.Min(Distances[p], MathF.Min(Distances[q], Distances[s])) < ColliderReach) near.AddRange([p, q, s]);
                    }
                }
            var drawn = new Mesh { Name = "Mountain Ground", Vertices = vertices, UV = uv, SubMeshCount = 2 };
            drawn.SetTriangles(grass.ToArray(), Grass);
            drawn.SetTriangles(rock.ToArray(), Rock);
            drawn.RecalculateNormals();
            drawn.RecalculateBounds();
            var collider = new Mesh { Name = "Mountain Ground Collider", Vertices = vertices, Triangles = near.ToArray() };
            collider.RecalculateBounds();
            return (drawn, collider);
        }
    }

    /// <summary>
    /// Guard rails along the verge wherever the ground falls away or climbs a rock face: a car that
    /// runs wide slides along steel rather than off the mountain or into the rock.
    /// </summary>
    private static (Mesh drawn, Mesh barrier) Rails(Vector3[] c, Vector3[] f, Ground ground)
    {
        var b = new LowPolyBuilder(2);
        var barrier = new LowPolyBuilder(1);
        int n = c.Length;
        foreach (float side in new[] { -1f, 1f })
        {
            var drop = new bool[n];
            for (int i = 0; i < n; i++)
            {
                var right = TrackBuilder.RightOf(f[i]) * side;
                var below = c[i] + right * (Flat + FillBlend * 0.6f);
                var above = c[i] + right * (Flat + CutBlend);
                var (fall, d) = ground.HeightAt(below.X, below.Z);
                float rise = ground.Sample(above.X, above.Z);
                // Only where this stretch of road is the nearest: not across a hairpin onto the next leg.
                drop[i] = (fall < c[i].Y - 2.5f && d > Flat + FillBlend * 0.5f) || rise > c[i].Y + 2f;
            }
            // Short gaps close and lone stretches go: a rail runs for a while or not at all.
            for (int i = 0; i < n; i++)
                if (!drop[i] && drop[(i - 3 + n) % n] && drop[(i + 3) % n]) drop[i] = true;
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                if (!drop[i] || !drop[j]) continue;
                var oi = c[i] + TrackBuilder.RightOf(f[i]) * side * RailOffset;
                var oj = c[j] + TrackBuilder.RightOf(f[j]) * side * RailOffset;
                var inward = -TrackBuilder.RightOf(f[i]) * side;
                var low = new Vector3(0, RailHeight - 0.3f, 0);
                var high = new Vector3(0, RailHeight, 0);
                b.Quad(Steel, oi + low, oj + low, oj + high, oi + high, inward);
                b.Quad(Steel, oi + low, oj + low, oj + high, oi + high, -inward);
                b.Quad(Steel, oi + high, oj + high, oj + high - inward * 0.12f, oi + high - inward * 0.12f, Vector3.UnitY);
                if (i % 2 == 0) b.Box(Post, oi + new Vector3(0, RailHeight * 0.5f - 0.1f, 0) - inward * 0.12f, new Vector3(0.12f, RailHeight + 0.2f, 0.12f), Rotations.LookRotation(f[i]));
                barrier.Quad(0, oi + new Vector3(0, -0.5f, 0), oj + new Vector3(0, -0.5f, 0), oj + new Vector3(0, 1.1f, 0), oi + new Vector3(0, 1.1f, 0), inward);
            }
        }
        return (b.ToMesh("Mountain Guard Rails"), barrier.ToMesh("Mountain Guard Rail Barrier"));
    }

    private static Mesh Scenery(Vector3[] c, Vector3[] f, Ground ground)
    {
        var b = new LowPolyBuilder(5);
        var random = new Random(41);
        float x1 = ground.X0 + (ground.Columns - 1) * Cell, z1 = ground.Z0 + (ground.Rows - 1) * Cell;
        int placed = 0;
        for (int attempt = 0; attempt < 12000 && placed < 420; attempt++)
        {
            float x = ground.X0 + 20f + (float)random.NextDouble() * (x1 - ground.X0 - 40f);
            float z = ground.Z0 + 20f + (float)random.NextDouble() * (z1 - ground.Z0 - 40f);
            if (TrackBuilder.DistanceToCentreLine(c, new Vector3(x, 0, z)) < Flat + 4f) continue;
            if (ground.NormalAt(x, z).Y < 0.8f) continue;
            var at = new Vector3(x, ground.Sample(x, z) - 0.2f, z);
            float size = 0.9f + (float)random.NextDouble() * 0.8f;
            b.Cylinder(Bark, Bark, at + new Vector3(0, 1.2f * size, 0), Vector3.UnitY, 0.24f * size, 2.4f * size, 6);
            b.Cone(Needles, at + new Vector3(0, 1.6f * size, 0), at + new Vector3(0, 6.5f * size, 0), 2.3f * size, 7);
            b.Cone(Needles, at + new Vector3(0, 3.8f * size, 0), at + new Vector3(0, 8.6f * size, 0), 1.7f * size, 7);
            b.Cone(Needles, at + new Vector3(0, 6.0f * size, 0), at + new Vector3(0, 10.2f * size, 0), 1.1f * size, 7);
            placed++;
        }
        // Boulders fallen from the cuts onto the shoulder, clear of the verge.
        for (int i = 0; i < c.Length; i += 17)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                var r = TrackBuilder.RightOf(f[i]) * side;
                var probe = c[i] + r * (Flat + CutBlend);
                if (ground.Sample(probe.X, probe.Z) < c[i].Y + 4f) continue;
                float s = 0.8f + (float)random.NextDouble() * 1.1f;
                var at = c[i] + r * (Flat - 1.5f + (float)random.NextDouble() * 1.5f);
                at.Y = ground.Sample(at.X, at.Z) + s * 0.3f;
                var turn = Rotations.Euler((float)random.NextDouble() * 40f, (float)random.NextDouble() * 360f, (float)random.NextDouble() * 30f);
                b.Box(Boulder, at, new Vector3(s * 1.4f, s, s * 1.1f), turn);
            }
        }
        // The start and finish gantry over the valley straight.
        var right = TrackBuilder.RightOf(f[0]);
        var facing = Rotations.LookRotation(f[0]);
        float span = RoadHalfWidth + VergeWidth + 0.6f;
        foreach (float side in new[] { -1f, 1f })
            b.Box(Pole, c[0] + right * side * span + new Vector3(0, 3.2f, 0), new Vector3(0.45f, 6.4f, 0.45f), facing);
        b.Box(Banner, c[0] + new Vector3(0, 6.4f, 0), new Vector3(span * 2f + 0.6f, 1.3f, 0.35f), facing);
        return b.ToMesh("Mountain Scenery");
    }
}
