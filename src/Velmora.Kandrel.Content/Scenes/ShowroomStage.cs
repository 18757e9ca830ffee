/*
 * Builds a closed round room about the world origin, with a car stand in the middle, and prepares
 * catalogue cars to stand there. Build is the entry point: it sets the render environment, makes
 * the floor, walls, lamps and camera rig, and hands the orbit component and the camera back to the
 * caller. It makes no car; ParkCar does that separately and returns it inactive, so the caller
 * decides when it appears. Floor, walls and wall strips take their size from HallRadius. No state
 * is kept between calls, and ShowroomScene borrows GlowRing for its own turntable.
 */
using Velmora.Engine;
using Velmora.Kandrel;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// The garage's showroom floor: a dark polished hall with a turntable under three lamps, a ring
/// of light round the turntable and light strips along the walls, and the orbit camera that
/// circles whichever car stands on it. The main menu stands in the same hall.
/// </summary>
public static class ShowroomStage
{
    public const string CameraRigName = "Camera Rig";
    public const string CameraName = "Main Camera";
    public const string TargetName = "Car Target";
    /// <summary>
    /// Floor, walls and light strips scale with this radius, but lamps, turntable and ring have
    /// fixed sizes and places. The orbit distance given to Build should stay below it, or the
    /// camera ends up outside the walls.
    /// </summary>
    public const float HallRadius = 19f;

    /// <summary>The hall, its lights and the orbit camera rig; the camera itself is the rig's child.</summary>
    public static (KD_RotateAround orbit, GameObject camera) Build(float distance = 8.6f, float pitch = 11f, float yaw = 215f)
    {
        // Fog begins at 22, so the car stays clear of it: at the default distance of 8.6 the far
        // wall is some 27 units from the camera and only that end of the hall is hazed.
        Daylight.Apply(
            fogStartDistance: 22f,
            fogDensity: 0.03f,
            groundColor: new Color(0.10f, 0.10f, 0.12f),
            skyColor: new Color(0.05f, 0.06f, 0.09f),
            horizonColor: new Color(0.09f, 0.10f, 0.14f),
            ambientGroundColor: new Color(0.10f, 0.10f, 0.12f),
            sunEuler: new Vector3(58f, 150f, 0f)).Intensity = 0.75f;
        // Written after Daylight.Apply, so these values stand whatever that call put in the shared
        // settings.
        var env = RenderSettings.Current;
        env.AmbientSkyColor = new Color(0.36f, 0.38f, 0.46f);
        env.CloudCover = 0f;
        env.HillHeight = 0f;

        BuildFloor();
        BuildWalls();
        // Each range is longer than the lamp's distance to the middle of the turntable (about 6.4
        // against 14, 5.9 against 12, 5.8 against 10). Keep that so when moving a lamp, or its
        // light no longer reaches the car.
        Lamp("Key Lamp", new Vector3(3.5f, 4.5f, -3f), new Color(1f, 0.93f, 0.82f), 2.2f, 14f);
        Lamp("Fill Lamp", new Vector3(-4f, 3.5f, 2.5f), new Color(0.65f, 0.78f, 1f), 1.6f, 12f);
        Lamp("Rim Lamp", new Vector3(0f, 3f, 5f), new Color(1f, 0.72f, 0.35f), 1.4f, 10f);

        // The orbit is tied to this empty object and not to a car, so cars can be swapped without
        // touching the rig.
        var target = new GameObject(TargetName);
        target.Transform.Position = new Vector3(0, 0.6f, 0);

        var rig = new GameObject(CameraRigName);
        var orbit = rig.AddComponent<KD_RotateAround>();
        orbit.target = target.Transform;
        orbit.distance = distance;
        orbit.rotationSpeed = 0.25f;
        orbit.yMinLimit = 2f;
        orbit.yMaxLimit = 40f;
        // The default pitch of 11 lies between the limits of 2 and 40 set above; a caller's own
        // pitch should too.
        rig.Transform.Rotation = Rotations.Euler(pitch, yaw, 0f);

        var cameraObject = new GameObject(CameraName) { Tag = "MainCamera" };
        cameraObject.Transform.SetParent(rig.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.NearClip = 0.1f;
        camera.FarClip = 120f;
        // Read after Daylight.Apply has been given the hall's horizon colour, so the background
        // matches the dark hall.
        camera.BackgroundColor = env.HorizonColor;
        cameraObject.AddComponent<AudioListener>();
        return (orbit, cameraObject);
    }

    private static void Lamp(string name, Vector3 position, Color colour, float intensity, float range)
    {
        var lamp = new GameObject(name);
        lamp.Transform.Position = position;
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = colour;
        light.Intensity = intensity;
        light.Range = range;
    }

    private static void BuildFloor()
    {
        var floor = new Material("Showroom Floor")
        {
            Color = new Color(0.30f, 0.31f, 0.34f),
            Smoothness = 0.7f,
            MainTexture = FloorTiles(),
        };
        // Four tiles, so the lamps light only the quarters they reach.
        const float size = HallRadius * 2f / 2f;
        // With HallRadius 19, size is 19 and the tile centres fall at -9.5 and +9.5, so the square
        // floor runs from -19 to 19 and reaches under the whole round wall. The four tiles share
        // one mesh and one material.
        var mesh = MeshBuilder.Grid(size, size, 8, uvScale: size / 3f);
        for (int x = 0; x < 2; x++)
        {
            for (int z = 0; z < 2; z++)
            {
                var tile = new GameObject("Floor");
                tile.AddComponent<MeshFilter>().SharedMesh = mesh;
                tile.AddComponent<MeshRenderer>().SharedMaterial = floor;
                tile.Transform.Position = new Vector3((x - 0.5f) * size, 0, (z - 0.5f) * size);
            }
        }

        var deck = new MeshBuilder();
        deck.AddCylinderX(Vector3.Zero, 3.3f, 0.08f, 72, capSubMesh: 0);
        var turntable = new GameObject("Turntable");
        turntable.AddComponent<MeshFilter>().SharedMesh = deck.ToMesh("Turntable");
        turntable.AddComponent<MeshRenderer>().SharedMaterial = new Material("Turntable")
        {
            Color = new Color(0.16f, 0.17f, 0.19f),
            Smoothness = 0.85f,
        };
        turntable.Transform.Position = new Vector3(0, 0.04f, 0);
        // The cylinder is built along X; a quarter turn about Z stands its axis upright, so the
        // deck lies flat.
        turntable.Transform.Rotation = Rotations.Euler(0, 0, 90f);

        // At radius 3.45 and width 0.08 the ring's inner edge is at 3.41, just outside the deck's
        // 3.3, so the two don't overlap.
        Ring("Turntable Ring", 3.45f, 0.02f, 0.08f, new Color(1.6f, 1.15f, 0.45f));
    }

    private static void Ring(string name, float radius, float height, float width, Color glow) =>
        GlowRing(name, name + " Glow", radius, height, width, new Color(1f, 1f, 1f, 0.95f), glow, 120);

    /// <summary>A glowing line lying flat round a stand or turntable.</summary>
    internal static GameObject GlowRing(string name, string glowName, float radius, float height, float width, Color line, Color glow, int points)
    {
        var ring = new GameObject(name);
        var strip = ring.AddComponent<LineRenderer>();
        strip.Alignment = LineAlignment.TransformUp;
        strip.Loop = true;
        strip.StartWidth = strip.EndWidth = width;
        strip.StartColor = strip.EndColor = line;
        // The first point isn't repeated at the end, because Loop joins the last one back to it.
        // With 120 points they sit 3 degrees apart and the last is at 357.
        var at = new Vector3[points];
        for (int i = 0; i < at.Length; i++)
        {
            float a = MathF.Tau * i / at.Length;
            at[i] = new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        }
        strip.SetPositions(at);
        strip.SharedMaterial = new Material(glowName, ShaderKind.Unlit) { Transparent = true, Color = glow };
        return ring;
    }

    // A round hall of dark panels, with two strips of light running round it.
    private static void BuildWalls()
    {
        const int panels = 36;
        const float height = 7f;
        var wall = new MeshBuilder();
        for (int i = 0; i < panels; i++)
        {
            // A panel's end angle comes from the same expression as the next one's start, so
            // neighbours share exact corners and leave no gap. The corner order decides which way
            // a panel faces: swapping p0 and p1 would turn it outwards.
            float a0 = MathF.Tau * i / panels, a1 = MathF.Tau * (i + 1) / panels;
            var p0 = new Vector3(MathF.Cos(a0) * HallRadius, 0, MathF.Sin(a0) * HallRadius);
            var p1 = new Vector3(MathF.Cos(a1) * HallRadius, 0, MathF.Sin(a1) * HallRadius);
            // Facing in, towards the turntable.
            wall.AddQuad(p0, p1, p1 + new Vector3(0, height, 0), p0 + new Vector3(0, height, 0));
        }
        var walls = new GameObject("Hall Walls");
        walls.AddComponent<MeshFilter>().SharedMesh = wall.ToMesh("Hall Walls");
        walls.AddComponent<MeshRenderer>().SharedMaterial = new Material("Hall Wall")
        {
            Color = new Color(0.13f, 0.14f, 0.17f),
            Smoothness = 0.3f,
        };
        Band("Wall Strip Low", 0.8f, 0.18f, new Color(0.35f, 0.75f, 1.4f));
        Band("Wall Strip High", 4.2f, 0.35f, new Color(1.3f, 1.1f, 0.8f));
    }

    // A glowing strip along the inside of the hall's wall.
    private static void Band(string name, float bottom, float height, Color glow)
    {
        const int segments = 72;
        // Inside the flat wall panels, which cut in up to 7 cm between their corners.
        const float radius = HallRadius - 0.2f;
        // The wall panels come nearest the middle at 19 * cos(5°), about 18.93, so a strip at 18.8
        // stays some 0.13 in front of them. Fewer wall panels would cut in deeper and could hide
        // it.
        var band = new MeshBuilder();
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, bottom, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, bottom, MathF.Sin(a1) * radius);
            band.AddQuad(p0, p1, p1 + new Vector3(0, height, 0), p0 + new Vector3(0, height, 0));
        }
        var strip = new GameObject(name);
        strip.AddComponent<MeshFilter>().SharedMesh = band.ToMesh(name);
        strip.AddComponent<MeshRenderer>().SharedMaterial = new Material(name, ShaderKind.Unlit) { Color = glow };
    }

    private static Texture2D FloorTiles()
    {
        const int size = 128;
        var tex = new Texture2D(size, size, "Showroom Floor Tiles");
        // A fixed seed gives the same speckle on every run. It must not be zero: these shifts and
        // XORs turn 0 into 0 again, which would leave the floor without grain.
        uint s = 2024;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                s ^= s << 13;
                s ^= s >> 17;
                s ^= s << 5;
                float noise = (s & 0xFF) / 255f;
                bool joint = x < 2 || y < 2;
                float v = joint ? 0.45f : 0.9f + noise * 0.06f;
                tex.SetPixel(x, y, new Color(v, v, v));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// A catalogue car parked on the turntable exactly as it races (model, paint, glass, glow and
    /// driver) but silent and without the player's hands on it, hidden until the garage shows it.
    /// </summary>
    public static GameObject ParkCar(int number)
    {
        // The number must point at a filled catalogue slot; it isn't clamped here as it is in
        // ShowroomScene.
        var catalogue = KDT_PlayerPrefs.playableVehicles;
        var template = catalogue.vehicles[number]!;
        bool wasActive = template.ActiveSelf;
        // The copy takes over the template's inactive state, so none of its components wake before
        // the unwanted ones are gone. The template's own state is put back straight after.
        template.SetActive(false);
        var car = Templates.Instantiate(template, new Vector3(0, 0.1f, 0), Rotations.Euler(0, -20f, 0));
        template.SetActive(wasActive);
        // Removed at once rather than at the end of the frame, so the caller may activate the car
        // as soon as it is returned.
        EngineObject.DestroyImmediate(car.GetComponent<KD_CarUserControl>());
        if (car.GetComponent<KD_CarAudio>() is { } engine) EngineObject.DestroyImmediate(engine);
        // The copy is still inactive, so the searches must include inactive objects to find its
        // sound sources and cameras. Its cameras go off to leave the view to the hall's own.
        foreach (var source in car.GetComponentsInChildren<AudioSource>(includeInactive: true)) source.Enabled = false;
        foreach (var camera in car.GetComponentsInChildren<Camera>(includeInactive: true)) camera.GameObject.SetActive(false);
        car.Name = "Showroom " + catalogue.vehicleNames[number];
        return car;
    }
}
