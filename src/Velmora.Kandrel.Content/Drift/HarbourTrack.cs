/*
 * Builds the ground, road, walls and scenery of the harbour level and returns the route the car
 * follows. Layout carries BuildWorld as a delegate, so the level builder decides when the world is
 * made. BuildWorld takes the road meshes from Track and the scenery from props, two lazy values
 * kept for the life of the process; reading props forces Track, because scenery is placed by its
 * distance from the road's centre line. The yard, water and materials are made afresh on each
 * call. Distances are in metres, with the yard at height zero and x growing towards the quay.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content.Models;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Content.Tracks;
using Color = Velmora.Engine.Color;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// The second drift track, a harbour: a loop of about a kilometre between warehouses and stacked
/// containers, with cranes on the quay and a ship at its berth. The road is tarmac between concrete
/// barriers; its gravel verges and the open concrete yard cost penalty time.
/// </summary>
public static class HarbourTrack
{
    public const string Name = "DriftTrack2";

    /// <summary>Where the yard ends and the harbour water begins (metres east).</summary>
    public const float QuayX = 292f;

    /// <summary>
    /// Shared by the water sheet, the foot of the quay wall and the ship's origin, so changing it
    /// moves all three together. The yard lies at zero, which leaves the quay edge 1.6 m above the
    /// water.
    /// </summary>
    private const float WaterLevel = -1.6f;

    /// <summary>
    /// The points follow the driving order round a closed loop: the last, at z = -138, leads on to
    /// the first, at z = -110, along x = 0. The easternmost is at x = 246; adding 8 m of road, 1 m
    /// of kerb and 4 m of verge gives about 259, short of the crane legs that begin near 268.
    /// Cranes and ship are not tested against the road, so check them when moving the loop east.
    /// </summary>
    public static readonly TrackLayout Circuit = new()
    {
        Name = Name,
        RoadHalfWidth = 8f,
        KerbWidth = 1f,
        VergeWidth = 4f,
        WallHeight = 1.1f,
        Trees = 0,
        SceneryRandomSeed = 31,
        ControlPoints =
        [
            new(0, 0, -110), new(0, 0, 40), new(14, 0, 80), new(50, 0, 96), new(88, 0, 82), new(104, 0, 46),
            new(130, 0, 30), new(160, 0, 44), new(176, 0, 84), new(202, 0, 104), new(232, 0, 92), new(246, 0, 50),
            new(238, 0, 6), new(226, 0, -30), new(236, 0, -80), new(216, 0, -130), new(172, 0, -146), new(132, 0, -134),
            new(96, 0, -152), new(56, 0, -174), new(24, 0, -178), new(4, 0, -160), new(0, 0, -138),
        ],
    };

    public static readonly DriftTrackLayout Layout = new()
    {
        Name = Name,
        Title = "Harbour",
        BuildWorld = BuildWorld,
        Star1Time = 130f,
        Star2Time = 110f,
        Star3Time = 95f,
        MusicTrack = 1,
        Lighting = static () => Daylight.Apply(
            fogStartDistance: 90f,
            fogDensity: 0.0035f,
            groundColor: new Color(0.42f, 0.42f, 0.42f),
            skyColor: new Color(0.36f, 0.56f, 0.84f),
            horizonColor: new Color(0.8f, 0.84f, 0.88f),
            ambientGroundColor: new Color(0.26f, 0.26f, 0.26f),
            sunEuler: new Vector3(40f, 230f, 0f)),
    };

    /// <summary>
    /// BuildWorld and the props share this one model, built on first read. Changing its meshes in
    /// place would show up in later builds of the level. An exception thrown by the factory is kept
    /// as well and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<TrackModel> track = new(() => TrackBuilder.Build(Circuit));

    public static TrackModel Track => track.Value;

    private static readonly Lazy<Mesh> props = new(() => BuildProps(Track));

    public static DriftCourse BuildWorld()
    {
        var t = Track;
        var grain = GroundTextures.Grain();
        var concrete = new Material("Yard Concrete") { Color = new Color(0.55f, 0.55f, 0.53f), Smoothness = 0.08f, MainTexture = grain, WorldTextureScale = 1f / 6f };
        var gravel = new Material("Gravel") { Color = new Color(0.58f, 0.52f, 0.44f), Smoothness = 0.04f, MainTexture = grain, WorldTextureScale = 1f / 3f };

        // The yard has to be solid here, since the next statement reads the MeshCollider from it.
        var yard = DriftLevelScene.Part("Yard", Yard(t), [concrete], solid: true);
        Surfaces.Apply(yard, yard.GetComponent<MeshCollider>()!, Surfaces.Kerb);
        // The open yard is off the road: driving it costs penalty time.
        yard.Tag = DriftLevelScene.PenaltyTag;

        var materials = new TrackMaterials();
        // Copied before the verge slot is replaced, so the array held by TrackMaterials keeps its
        // own verge material.
        var surfaceMaterials = (Material[])materials.Surface.Clone();
        surfaceMaterials[TrackSurfaceSlots.Verge] = gravel;
        // Drawn as one mesh but not solid. The three colliders below cut it up by slot instead, so
        // that tarmac, kerbs and verges can each have their own surface and tag; markings join the
        // asphalt so that painted road still counts as road.
        var surface = DriftLevelScene.Part("Track Surface", t.Surface, surfaceMaterials, solid: false);
        DriftLevelScene.Collider("Track Surface Tarmac", surface.Transform, DriftLevelScene.Pieces(t.Surface, [TrackSurfaceSlots.Asphalt, TrackSurfaceSlots.Markings]), Surfaces.Tarmac, DriftLevelScene.RoadTag);
        DriftLevelScene.Collider("Track Surface Kerbs", surface.Transform, DriftLevelScene.Pieces(t.Surface, [TrackSurfaceSlots.KerbRed, TrackSurfaceSlots.KerbWhite]), Surfaces.Kerb, DriftLevelScene.KerbTag);
        DriftLevelScene.Collider("Track Surface Verges", surface.Transform, DriftLevelScene.Pieces(t.Surface, [TrackSurfaceSlots.Verge]), Surfaces.Gravel, DriftLevelScene.GravelTag);
        DriftLevelScene.Part("Track Walls", t.Walls, materials.Walls, solid: true);
        DriftLevelScene.Part("Scenery", t.Scenery, materials.Scenery, solid: false);
        // Not solid: the track walls, which are, stand between the road and the props.
        DriftLevelScene.Part("Harbour", props.Value, PropMaterials(), solid: false);

        var water = new GameObject("Harbour Water");
        water.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Grid(700f, 900f, 4, name: "Water");
        water.AddComponent<MeshRenderer>().SharedMaterial = new Material("Water") { Color = new Color(0.1f, 0.26f, 0.36f), Smoothness = 0.95f };
        // Half of the 700 m width is 350 m, so a sheet centred on this position starts at the quay
        // edge, x = 292.
        water.Transform.Position = new Vector3(QuayX + 350f, WaterLevel, -30f);
        // StartIndex keeps its default of 0, so the lap is timed from the first centre-line point.
        return new DriftCourse { Centerline = t.Centerline };
    }

    // The yard: concrete from far inland up to the quay edge, then the quay wall down to the water.
    private static Mesh Yard(TrackModel t)
    {
        var b = new LowPolyBuilder(1);
        const int Tiles = 8;
        float x0 = -260f, x1 = QuayX, z0 = -420f, z1 = 360f;
        // Tiles come out at (292 + 260) / 8 = 69 m by (360 + 420) / 8 = 97.5 m. The quay wall
        // below steps by the same dz, so its top corners meet the corners of the last tile column.
        float dx = (x1 - x0) / Tiles, dz = (z1 - z0) / Tiles;
        for (int a = 0; a < Tiles; a++)
            for (int d = 0; d < Tiles; d++)
            {
                float x = x0 + a * dx, z = z0 + d * dz;
                b.Quad(0, new(x, 0, z), new(x, 0, z + dz), new(x + dx, 0, z + dz), new(x + dx, 0, z), Vector3.UnitY);
            }
        for (int d = 0; d < Tiles; d++)
        {
            float z = z0 + d * dz;
            // The wall goes 3 m below the water level, to -4.6, so that its lower edge stays out
            // of sight under the surface.
            b.Quad(0, new(x1, 0, z), new(x1, 0, z + dz), new(x1, WaterLevel - 3f, z + dz), new(x1, WaterLevel - 3f, z), Vector3.UnitX);
        }
        return b.ToMesh("Harbour Yard");
    }

    /// <summary>
    /// These are indices into the array from PropMaterials, so the two must keep the same order.
    /// SlotCount sizes the builder and has to grow with any new slot.
    /// </summary>
    private const int Shed = 0, Roof = 1, BoxRed = 2, BoxBlue = 3, BoxGreen = 4, BoxOrange = 5, Crane = 6, Steel = 7, Hull = 8, White = 9, SlotCount = 10;

    private static Material[] PropMaterials() =>
    [
        new Material("Warehouse") { Color = new Color(0.62f, 0.6f, 0.55f), Smoothness = 0.15f },
        new Material("Warehouse Roof") { Color = new Color(0.36f, 0.4f, 0.44f), Smoothness = 0.3f },
        new Material("Container Red") { Color = new Color(0.66f, 0.16f, 0.12f), Smoothness = 0.3f },
        new Material("Container Blue") { Color = new Color(0.12f, 0.3f, 0.6f), Smoothness = 0.3f },
        new Material("Container Green") { Color = new Color(0.16f, 0.46f, 0.28f), Smoothness = 0.3f },
        new Material("Container Orange") { Color = new Color(0.86f, 0.46f, 0.12f), Smoothness = 0.3f },
        new Material("Crane Yellow") { Color = new Color(0.92f, 0.72f, 0.12f), Smoothness = 0.35f },
        new Material("Steel") { Color = new Color(0.22f, 0.23f, 0.25f), Smoothness = 0.4f },
        new Material("Hull") { Color = new Color(0.14f, 0.16f, 0.22f), Smoothness = 0.3f },
        new Material("White Paint") { Color = new Color(0.9f, 0.9f, 0.88f), Smoothness = 0.3f },
    ];

    /// <summary>Warehouses inland, container stacks between the loops, cranes and a ship on the quay.</summary>
    internal static Mesh BuildProps(TrackModel t)
    {
        var b = new LowPolyBuilder(SlotCount);
        var c = t.Centerline;
        // The least distance from the centre line to a prop's edge: out to the far side of the
        // wall, plus 3 m. Free adds the prop's own radius, so a spot is tested as a circle
        // whichever way the prop is turned.
        float clear = t.Layout.WallInner + t.Layout.WallThickness + 3f;
        bool Free(Vector3 at, float radius) => TrackBuilder.DistanceToCentreLine(c, at) > clear + radius;

        // A row of warehouses to the west and south, each a shed with a low-pitched roof and doors.
        foreach (var (x, z, turn) in new[] { (-70f, -90f, 0f), (-70f, -20f, 0f), (-70f, 50f, 0f), (40f, -230f, 90f), (130f, -230f, 90f), (60f, 160f, 90f), (150f, 160f, 90f) })
        {
            var at = new Vector3(x, 0, z);
            // A shed with its eaves reaches about 28.9 m from its centre to a corner, so 30 m
            // covers it at any turn. A spot too near the road is left empty, not moved.
            if (Free(at, 30f)) Warehouse(b, at, Rotations.Euler(0, turn, 0));
        }

        // Container stacks in blocks where the road leaves room: rows of 12 m boxes, one to four high.
        var random = new Random(5);
        int[] colours = [BoxRed, BoxBlue, BoxGreen, BoxOrange];
        for (float x = -40f; x <= 260f; x += 16f)
            for (float z = -210f; z <= 130f; z += 7f)
            {
                var at = new Vector3(x, 0, z);
                if (!Free(at, 9f) || x > QuayX - 40f) continue;
                // Random numbers are drawn only for spots that passed the clearance test. The
                // fixed seed repeats the same stacks, but rerouting the road changes which spots
                // draw, and so reshuffles the stacks after them.
                if (random.NextDouble() < 0.35) continue;
                // Next(4) gives 0 to 3, hence one to four boxes. Levels are 2.62 m apart for boxes
                // 2.6 m tall: the first spans 0 to 2.6, the second starts at 2.62, so their faces
                // never coincide.
                int high = 1 + random.Next(4);
                for (int level = 0; level < high; level++)
                    b.Box(colours[random.Next(colours.Length)], at + new Vector3(0, 1.3f + level * 2.62f, 0), new Vector3(12f, 2.6f, 2.45f));
            }

        // Ship-to-shore cranes along the quay, booms out over the berth.
        for (float z = -150f; z <= 100f; z += 62f) QuayCrane(b, new Vector3(QuayX - 14f, 0, z));
        // The hull is 26 m wide, so its near side is at 292 + 30 - 13 = 309, 17 m off the quay.
        Ship(b, new Vector3(QuayX + 30f, WaterLevel, -25f));
        for (float z = -300f; z <= 300f; z += 20f) b.Cylinder(Steel, Steel, new Vector3(QuayX - 1f, 0.4f, z), Vector3.UnitY, 0.35f, 0.8f, 8);
        return b.ToMesh("Harbour Props");
    }

    private static void Warehouse(LowPolyBuilder b, Vector3 at, Quaternion turn)
    {
        // The position passed in is the centre of the shed's floor, so the box is raised by half
        // its height to stand on the ground.
        const float W = 50f, D = 26f, H = 11f;
        b.Box(Shed, at + new Vector3(0, H / 2f, 0), new Vector3(W, H, D), turn);
        // Two roof planes meeting at a ridge along the shed's length.
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), turn);
        // The eaves overhang the walls by half a metre all round, and the ridge is 3 m above them.
        // The last argument gives the side the plane faces, turned along with the shed.
        b.Quad(Roof, P(-W / 2 - 0.5f, H, -D / 2 - 0.5f), P(-W / 2 - 0.5f, H + 3f, 0), P(W / 2 + 0.5f, H + 3f, 0), P(W / 2 + 0.5f, H, -D / 2 - 0.5f), Vector3.Transform(new Vector3(0, 1, -0.5f), turn));
        b.Quad(Roof, P(W / 2 + 0.5f, H, D / 2 + 0.5f), P(W / 2 + 0.5f, H + 3f, 0), P(-W / 2 - 0.5f, H + 3f, 0), P(-W / 2 - 0.5f, H, D / 2 + 0.5f), Vector3.Transform(new Vector3(0, 1, 0.5f), turn));
        // The gables fill the triangle between the top of the end wall and the ridge, which the
        // box leaves open.
        b.Triangle(Shed, P(-W / 2, H, -D / 2), P(-W / 2, H + 3f, 0), P(-W / 2, H, D / 2), Vector3.Transform(-Vector3.UnitX, turn));
        b.Triangle(Shed, P(W / 2, H, D / 2), P(W / 2, H + 3f, 0), P(W / 2, H, -D / 2), Vector3.Transform(Vector3.UnitX, turn));
        for (int door = -1; door <= 1; door++)
        {
            // Doors are 0.2 m thick and centred 0.05 m outside the wall, so they stand 0.15 m
            // proud instead of sharing its plane.
            b.Box(Steel, P(door * 15f, 3.5f, -D / 2 - 0.05f), new Vector3(8f, 7f, 0.2f), turn);
            b.Box(Steel, P(door * 15f, 3.5f, D / 2 + 0.05f), new Vector3(8f, 7f, 0.2f), turn);
        }
    }

    private static void QuayCrane(LowPolyBuilder b, Vector3 at)
    {
        // Four legs straddling the quay, a cross frame, the boom reaching out over the water and back over the yard.
        foreach (float dx in new[] { -9f, 9f })
            foreach (float dz in new[] { -7f, 7f })
                b.Box(Crane, at + new Vector3(dx, 15f, dz), new Vector3(1.2f, 30f, 1.2f));
        b.Box(Crane, at + new Vector3(0, 29f, 0), new Vector3(20f, 2.4f, 16f));
        // The boom is 70 m long and centred 14 m seaward, so it runs from 21 m behind the crane to
        // 49 m in front. With the crane at x = 278 it ends at 327, above the ship's deck.
        b.Box(Crane, at + new Vector3(14f, 33f, 0), new Vector3(70f, 2f, 3f));
        b.Box(Steel, at + new Vector3(-4f, 36f, 0), new Vector3(8f, 5f, 8f));
        b.Box(Crane, at + new Vector3(0, 40f, 0), new Vector3(1f, 14f, 1f));
        b.Box(Steel, at + new Vector3(30f, 30f, 0), new Vector3(3f, 2f, 3f));
    }

    private static void Ship(LowPolyBuilder b, Vector3 at)
    {
        // The origin is at the waterline: the hull spans -2 to 10 m around it, so 2 m are under
        // water.
        b.Box(Hull, at + new Vector3(0, 4f, 0), new Vector3(26f, 12f, 170f));
        // Slightly wider and longer than the hull, so the band shows outside its sides instead of
        // flickering against them.
        b.Box(BoxRed, at + new Vector3(0, 10.05f, 0), new Vector3(26.1f, 0.6f, 170.1f));
        b.Box(White, at + new Vector3(0, 18f, -70f), new Vector3(22f, 16f, 14f));
        b.Box(Steel, at + new Vector3(0, 28f, -72f), new Vector3(4f, 6f, 4f));
        // A generator of its own keeps the ship's load independent of how many numbers the yard
        // stacks used.
        var random = new Random(9);
        int[] colours = [BoxRed, BoxBlue, BoxGreen, BoxOrange];
        for (float z = -55f; z <= 75f; z += 13f)
            for (float x = -10f; x <= 10f; x += 2.5f)
            {
                // Two to four boxes high. The lowest starts at 11.6 - 1.3 = 10.3 m, just inside
                // the red band's top at 10.35, so no gap shows beneath it.
                int high = 2 + random.Next(3);
                for (int level = 0; level < high; level++)
                    b.Box(colours[random.Next(colours.Length)], at + new Vector3(x, 11.6f + level * 2.62f, z), new Vector3(2.45f, 2.6f, 12f));
            }
    }
}
