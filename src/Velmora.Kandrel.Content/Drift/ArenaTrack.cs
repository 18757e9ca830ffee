using Velmora.Engine;
using Velmora.Kandrel.Content.Models;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Content.Tracks;
using Color = Velmora.Engine.Color;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// The third drift track: a figure eight of packed dirt inside a walled arena, stands along its
/// long sides and floodlight towers at its corners. Where the two loops cross, a square of tarmac
/// takes both roads; the infields and the open dirt around them cost penalty time.
/// </summary>
public static class ArenaTrack
{
    public const string Name = "DriftTrack3";

    // The arena's walls, as half the length and width of its rounded oblong.
    private const float ArenaHalfX = 124f, ArenaHalfZ = 76f, ArenaWallHeight = 2.2f;

    // The walls beside the road stop short of the crossing by this much, so both roads pass.
    private const float CrossingGap = 34f;

    public static readonly TrackLayout Circuit = new()
    {
        Name = Name,
        RoadHalfWidth = 8f,
        KerbWidth = 1f,
        VergeWidth = 4f,
        WallHeight = 1f,
        Trees = 0,
        Step = 2f,
        ControlPoints = FigureEight(95f, 1.5f, 16, firstPoint: 9),
    };

    public static readonly DriftTrackLayout Layout = new()
    {
        Name = Name,
        Title = "Arena",
        BuildWorld = BuildWorld,
        Star1Time = 80f,
        Star2Time = 68f,
        Star3Time = 58f,
        MusicTrack = 2,
        FarClip = 600f,
        Lighting = static () => Daylight.Apply(
            fogStartDistance: 120f,
            fogDensity: 0.004f,
            groundColor: new Color(0.45f, 0.36f, 0.26f),
            skyColor: new Color(0.4f, 0.52f, 0.74f),
            horizonColor: new Color(0.86f, 0.78f, 0.66f),
            ambientGroundColor: new Color(0.3f, 0.24f, 0.18f),
            sunEuler: new Vector3(30f, 200f, 0f)),
    };

    /// <summary>Points on a figure eight (a stretched lemniscate) crossing itself at the origin, starting at <paramref name="firstPoint"/>.</summary>
    internal static Vector3[] FigureEight(float size, float stretch, int count, int firstPoint)
    {
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float t = MathF.PI / 2f + MathF.Tau * ((i + firstPoint) % count) / count;
            float s = MathF.Sin(t), c = MathF.Cos(t);
            float d = 1f + s * s;
            points[i] = new Vector3(MathF.Round(size * c / d, 1), 0f, MathF.Round(stretch * size * s * c / d, 1));
        }
        return points;
    }

    private static readonly Lazy<TrackModel> track = new(() => TrackBuilder.Build(Circuit));

    public static TrackModel Track => track.Value;

    private static readonly Lazy<(Mesh walls, Mesh crossing, Mesh arena)> parts = new(() => (RoadWalls(Track), Crossing(Track), Arena()));

    public static DriftCourse BuildWorld()
    {
        var t = Track;
        var (walls, crossing, arena) = parts.Value;
        var grain = GroundTextures.Grain();
        var dirt = new Material("Dirt") { Color = new Color(0.52f, 0.4f, 0.28f), Smoothness = 0.04f, MainTexture = grain, WorldTextureScale = 1f / 5f };
        var packed = new Material("Packed Dirt") { Color = new Color(0.6f, 0.47f, 0.33f), Smoothness = 0.06f, MainTexture = grain, WorldTextureScale = 1f / 4f };
        var loose = new Material("Loose Dirt") { Color = new Color(0.45f, 0.34f, 0.23f), Smoothness = 0.03f, MainTexture = grain, WorldTextureScale = 1f / 3f };
        var materials = new TrackMaterials();

        var ground = DriftLevelScene.Part("Ground", t.Ground, [dirt], solid: true);
        Surfaces.Apply(ground, ground.GetComponent<MeshCollider>()!, Surfaces.Gravel);
        ground.Tag = DriftLevelScene.GravelTag;

        var surfaceMaterials = (Material[])materials.Surface.Clone();
        surfaceMaterials[TrackSurfaceSlots.Asphalt] = packed;
        surfaceMaterials[TrackSurfaceSlots.Verge] = loose;
        // No paint on dirt: the lines are the lighter ruts the cars have worn.
        surfaceMaterials[TrackSurfaceSlots.Markings] = new Material("Ruts") { Color = new Color(0.66f, 0.53f, 0.38f), Smoothness = 0.05f, MainTexture = grain, WorldTextureScale = 1f / 4f };
        var surface = DriftLevelScene.Part("Track Surface", t.Surface, surfaceMaterials, solid: false);
        DriftLevelScene.Collider("Track Surface Dirt", surface.Transform, DriftLevelScene.Pieces(t.Surface, [TrackSurfaceSlots.Asphalt, TrackSurfaceSlots.Markings]), PackedDirt, DriftLevelScene.RoadTag);
        DriftLevelScene.Collider("Track Surface Kerbs", surface.Transform, DriftLevelScene.Pieces(t.Surface, [TrackSurfaceSlots.KerbRed, TrackSurfaceSlots.KerbWhite]), Surfaces.Kerb, DriftLevelScene.KerbTag);
        DriftLevelScene.Collider("Track Surface Verges", surface.Transform, DriftLevelScene.Pieces(t.Surface, [TrackSurfaceSlots.Verge]), Surfaces.Gravel, DriftLevelScene.GravelTag);

        // The crossing's tarmac lies a few centimetres over both roads, so a wheel there finds it first.
        var square = DriftLevelScene.Part("Crossing", crossing, [materials.Surface[TrackSurfaceSlots.Asphalt], materials.Surface[TrackSurfaceSlots.Markings]], solid: true);
        Surfaces.Apply(square, square.GetComponent<MeshCollider>()!, Surfaces.Tarmac);
        square.Tag = DriftLevelScene.RoadTag;

        DriftLevelScene.Part("Track Walls", walls, materials.Walls, solid: true);
        var arenaMaterials = ArenaMaterials();
        DriftLevelScene.Part("Arena", arena, arenaMaterials, solid: false);
        // The start and finish: a white line over the dirt under a gantry.
        var paint = new Material("Line Paint") { Color = new Color(0.95f, 0.95f, 0.92f), Smoothness = 0.2f };
        DriftLevelScene.Part("Start Line", StartLine(t), [paint, arenaMaterials[Steel], arenaMaterials[Banner]], solid: false);
        // Only the arena's own wall is solid: its stands and towers stand behind it.
        var outer = new GameObject("Arena Wall");
        outer.AddComponent<MeshCollider>().SharedMesh = ArenaWallCollider();
        return new DriftCourse { Centerline = t.Centerline };
    }

    /// <summary>Packed dirt: a little less grip than tarmac, so the car slides sooner.</summary>
    public static readonly PhysicMaterial PackedDirt = new("Packed Dirt") { TyreGrip = 0.85f };

    // Concrete blocks along both edges of the road, stopping short of the crossing.
    private static Mesh RoadWalls(TrackModel t)
    {
        var l = t.Layout;
        var c = t.Centerline;
        var f = t.Directions;
        var b = new LowPolyBuilder(2);
        int n = c.Length;
        float inner = l.WallInner, outer = l.WallInner + l.WallThickness, top = l.WallHeight;
        foreach (float side in new[] { -1f, 1f })
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var ri = TrackBuilder.RightOf(f[i]) * side;
                var rj = TrackBuilder.RightOf(f[j]) * side;
                var a0 = c[i] + ri * inner;
                var a1 = c[j] + rj * inner;
                if (new Vector2(a0.X, a0.Z).Length() < CrossingGap || new Vector2(a1.X, a1.Z).Length() < CrossingGap) continue;
                var b0 = c[i] + ri * outer;
                var b1 = c[j] + rj * outer;
                int slot = (i / 3) % 2;
                b.Quad(slot, a0 with { Y = 0 }, a1 with { Y = 0 }, a1 with { Y = top }, a0 with { Y = top }, -(ri + rj));
                b.Quad(0, a0 with { Y = top }, a1 with { Y = top }, b1 with { Y = top }, b0 with { Y = top }, Vector3.UnitY);
                b.Quad(0, b0 with { Y = 0 }, b1 with { Y = 0 }, b1 with { Y = top }, b0 with { Y = top }, ri + rj);
            }
        return b.ToMesh("Arena Road Walls");
    }

    // The square where the loops cross: every point of either road's bands within reach of the other.
    private static Mesh Crossing(TrackModel t)
    {
        var b = new LowPolyBuilder(2);
        float reach = t.Layout.WallInner + 1f;
        // The roads cross at the origin; their directions there are the centre line's nearest points.
        int nearest = 0;
        for (int i = 1; i < t.Centerline.Length; i++)
            if (t.Centerline[i].Length() < t.Centerline[nearest].Length()) nearest = i;
        var d = t.Directions[nearest];
        float along = MathF.Abs(d.X), across = MathF.Abs(d.Z);
        // Two bands of half-width r meeting at the origin cover a rhombus with these half-diagonals.
        float halfX = reach / across, halfZ = reach / along;
        float y = t.Centerline[nearest].Y + 0.04f;
        b.Polygon(0, [new(halfX, y, 0), new(0, y, -halfZ), new(-halfX, y, 0), new(0, y, halfZ)], Vector3.UnitY);
        // A painted box in the middle marks the crossing.
        float m = 5f;
        b.Polygon(1, [new(m, y + 0.01f, 0), new(0, y + 0.01f, -m), new(-m, y + 0.01f, 0), new(0, y + 0.01f, m)], Vector3.UnitY);
        return b.ToMesh("Arena Crossing");
    }

    private const int Concrete = 0, Seats = 1, Steel = 2, Lamp = 3, Banner = 4, SlotCount = 5;

    // Across the road where the lap is timed, and a gantry over it.
    private static Mesh StartLine(TrackModel t)
    {
        var b = new LowPolyBuilder(3);
        var at = t.Centerline[0];
        var forward = t.Directions[0];
        var right = TrackBuilder.RightOf(forward);
        float half = t.Layout.RoadHalfWidth;
        var lift = new Vector3(0, 0.02f, 0);
        b.Quad(0, at - right * half + lift, at - right * half + forward * 1.2f + lift, at + right * half + forward * 1.2f + lift, at + right * half + lift, Vector3.UnitY);
        var facing = Rotations.LookRotation(forward);
        float span = half + t.Layout.KerbWidth + 1f;
        foreach (float side in new[] { -1f, 1f })
            b.Box(1, at + right * side * span + new Vector3(0, 3.5f, 0), new Vector3(0.5f, 7f, 0.5f), facing);
        b.Box(2, at + new Vector3(0, 6.8f, 0), new Vector3(span * 2f + 0.5f, 1.3f, 0.4f), facing);
        return b.ToMesh("Arena Start Line");
    }

    private static Material[] ArenaMaterials()
    {
        var lamp = new Material("Floodlight") { Color = new Color(1f, 0.98f, 0.9f), Smoothness = 0.9f };
        lamp.SetColor("_EmissionColor", new Color(1f, 0.96f, 0.82f));
        lamp.EnableKeyword("_EMISSION");
        return
        [
            new Material("Arena Concrete") { Color = new Color(0.66f, 0.64f, 0.6f), Smoothness = 0.1f },
            new Material("Arena Seats") { Color = new Color(0.75f, 0.16f, 0.12f), Smoothness = 0.4f },
            new Material("Arena Steel") { Color = new Color(0.25f, 0.26f, 0.28f), Smoothness = 0.4f },
            lamp,
            new Material("Arena Banner") { Color = new Color(0.95f, 0.66f, 0.12f), Smoothness = 0.3f },
        ];
    }

    /// <summary>Corners of the arena's rounded oblong wall, in order round it.</summary>
    private static List<Vector3> Outline()
    {
        var points = new List<Vector3>();
        const float R = 40f;
        (float cx, float cz, float from)[] corners = [(ArenaHalfX - R, ArenaHalfZ - R, 0f), (-(ArenaHalfX - R), ArenaHalfZ - R, 90f), (-(ArenaHalfX - R), -(ArenaHalfZ - R), 180f), (ArenaHalfX - R, -(ArenaHalfZ - R), 270f)];
        foreach (var (cx, cz, from) in corners)
            for (int s = 0; s <= 6; s++)
            {
                float a = (from + s * 15f) * MathF.PI / 180f;
                points.Add(new Vector3(cx + MathF.Cos(a) * R, 0, cz + MathF.Sin(a) * R));
            }
        return points;
    }

    private static Mesh Arena()
    {
        var b = new LowPolyBuilder(SlotCount);
        var outline = Outline();
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var d = outline[(i + 1) % n];
            var outward = Vector3.Normalize((a + d) with { Y = 0 });
            var thick = outward * 1.2f;
            var h = new Vector3(0, ArenaWallHeight, 0);
            b.Quad(i % 2 == 0 ? Concrete : Banner, a, d, d + h, a + h, -outward);
            b.Quad(Concrete, a + h, d + h, d + thick + h, a + thick + h, Vector3.UnitY);
            b.Quad(Concrete, a + thick, d + thick, d + thick + h, a + thick + h, outward);
        }

        // Stands along both long sides, tiers rising away from the wall.
        foreach (float side in new[] { -1f, 1f })
        {
            var facing = Rotations.LookRotation(new Vector3(0, 0, -side));
            for (int tier = 0; tier < 8; tier++)
            {
                float z = side * (ArenaHalfZ + 4f + tier * 1.5f);
                float y = 1f + tier * 0.95f;
                b.Box(Concrete, new Vector3(0, y * 0.5f, z), new Vector3(150f, y, 1.5f), facing);
                b.Box(Seats, new Vector3(0, y + 0.25f, z - side * 0.2f), new Vector3(148f, 0.3f, 0.7f), facing);
            }
            b.Box(Steel, new Vector3(0, 13f, side * (ArenaHalfZ + 10f)), new Vector3(156f, 0.4f, 14f), facing * Rotations.Euler(side * 6f, 0, 0));
            for (float x = -75f; x <= 75f; x += 25f) b.Box(Steel, new Vector3(x, 6.5f, side * (ArenaHalfZ + 16.5f)), new Vector3(0.5f, 13f, 0.5f));
        }

        // Floodlight towers at the four corners, their lamp banks tipped towards the middle.
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                var at = new Vector3(sx * (ArenaHalfX + 4f), 0, sz * (ArenaHalfZ + 4f));
                b.Cylinder(Steel, Steel, at + new Vector3(0, 16f, 0), Vector3.UnitY, 0.6f, 32f, 10);
                var face = Rotations.LookRotation(Vector3.Normalize(-at with { Y = 0 })) * Rotations.Euler(25f, 0, 0);
                b.Box(Steel, at + new Vector3(0, 32.5f, 0), new Vector3(8f, 4f, 0.6f), face);
                for (int row = 0; row < 2; row++)
                    for (int col = 0; col < 4; col++)
                        b.Box(Lamp, at + new Vector3(0, 31.5f + row * 2f, 0) + Vector3.Transform(new Vector3(-3f + col * 2f, 0, 0.45f), face), new Vector3(1.6f, 1.5f, 0.3f), face);
            }
        return b.ToMesh("Arena");
    }

    private static Mesh ArenaWallCollider()
    {
        var b = new LowPolyBuilder(1);
        var outline = Outline();
        int n = outline.Count;
        var h = new Vector3(0, ArenaWallHeight + 1f, 0);
        for (int i = 0; i < n; i++)
        {
            var a = outline[i];
            var d = outline[(i + 1) % n];
            b.Quad(0, a, d, d + h, a + h, -Vector3.Normalize((a + d) with { Y = 0 }));
        }
        return b.ToMesh("Arena Wall Collider");
    }
}
