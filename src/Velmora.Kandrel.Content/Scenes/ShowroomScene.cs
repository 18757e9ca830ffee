using Velmora.Engine;
using Velmora.Kandrel;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// A car on a turntable under an afternoon sun, for looking at the renderer: lit paint, glass,
/// glowing lamps, wheels, exhaust smoke, a light trail circling the car and fog out to the horizon.
/// </summary>
public static class ShowroomScene
{
    public static void Build(Scene scene)
    {
        // Indoors-bright: a warmer floor, fog close behind the turntable.
        Daylight.Apply(
            fogStartDistance: 18f,
            fogDensity: 0.011f,
            groundColor: new Color(0.42f, 0.40f, 0.38f),
            skyColor: new Color(0.30f, 0.50f, 0.82f),
            horizonColor: new Color(0.80f, 0.84f, 0.88f),
            ambientGroundColor: new Color(0.24f, 0.22f, 0.20f),
            sunEuler: new Vector3(42f, 145f, 0f));

        BuildGround();
        // The garage's coupé, as it races: the same model, paint, glass, lamps and wheels.
        var car = ShowCar(ShowroomCarNumber, new Vector3(0, 0.06f, 0), Rotations.Euler(0, -20f, 0));
        // The engine revs from idle to the redline and back, so the path from revs to sound can be heard.
        car.AddComponent<RevSweepSound>();
        BuildTrailOrb();

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        camera.AddComponent<AudioListener>();
        cam.FieldOfView = 40f;
        cam.NearClip = 0.1f;
        cam.FarClip = 800f;
        var orbit = camera.AddComponent<ShowroomOrbit>();
        orbit.Target = new Vector3(0, 0.55f, 0);
        orbit.Distance = 8.4f;
        orbit.Height = 2.4f;
        // Three-quarters from the front when the smoke check takes its picture at five seconds.
        orbit.StartAngle = -2f;
        orbit.DegreesPerSecond = 6f;
    }

    private static void BuildGround()
    {
        var concrete = new Material("Showroom Floor")
        {
            Color = new Color(0.62f, 0.62f, 0.60f),
            Smoothness = 0.15f,
            MainTexture = FloorTexture(),
        };
        // In tiles, so tiles behind the camera are skipped and only those near the car take its lamps.
        const int tiles = 9;
        const float tileSize = 100f;
        var tileMesh = MeshBuilder.Grid(tileSize, tileSize, 10, uvScale: tileSize / 6f);
        for (int x = 0; x < tiles; x++)
        {
            for (int z = 0; z < tiles; z++)
            {
                var ground = new GameObject("Ground");
                ground.AddComponent<MeshFilter>().SharedMesh = tileMesh;
                ground.AddComponent<MeshRenderer>().SharedMaterial = concrete;
                ground.Transform.Position = new Vector3((x - tiles / 2) * tileSize, 0, (z - tiles / 2) * tileSize);
            }
        }

        var deck = new MeshBuilder();
        deck.AddCylinderX(Vector3.Zero, 3.2f, 0.06f, 64, capSubMesh: 0);
        var turntable = new GameObject("Turntable");
        turntable.AddComponent<MeshFilter>().SharedMesh = deck.ToMesh("Turntable");
        turntable.AddComponent<MeshRenderer>().SharedMaterial = new Material("Turntable")
        {
            Color = new Color(0.42f, 0.43f, 0.45f),
            Smoothness = 0.55f,
        };
        turntable.Transform.Position = new Vector3(0, 0.03f, 0);
        turntable.Transform.Rotation = Rotations.Euler(0, 0, 90f);

        ShowroomStage.GlowRing("Turntable Ring", "Ring Glow", 3.4f, 0.02f, 0.07f, new Color(1f, 0.78f, 0.30f, 0.9f), new Color(1.6f, 1.3f, 0.7f), 96);
    }

    /// <summary>The catalogue car on the turntable.</summary>
    public const int ShowroomCarNumber = 1;

    private static GameObject ShowCar(int number, Vector3 position, Quaternion rotation)
    {
        var catalogue = KDT_PlayerPrefs.playableVehicles;
        var template = catalogue.vehicles[Math.Clamp(number, 0, catalogue.numberOfCars - 1)]!;
        // Parked: the template's body stays frozen, and nobody drives it. It wakes only once its
        // driver's controls are taken out, so the run's odometer never follows a parked car.
        bool wasActive = template.ActiveSelf;
        template.SetActive(false);
        var car = Templates.Instantiate(template, position, rotation);
        template.SetActive(wasActive);
        EngineObject.DestroyImmediate(car.GetComponent<KD_CarUserControl>());
        car.Name = "Showroom Car";
        car.SetActive(true);
        foreach (var camera in car.GetComponentsInChildren<Camera>(includeInactive: true)) camera.GameObject.SetActive(false);
        return car;
    }

    private static void BuildTrailOrb()
    {
        var orb = new GameObject("Trail Orb");
        orb.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Sphere(0.09f, 12);
        var glow = new Material("Orb Glow", ShaderKind.Unlit) { Color = new Color(0.5f, 0.95f, 1f) };
        glow.SetColor("_EmissionColor", new Color(0.4f, 0.9f, 1f));
        glow.EnableKeyword("_EMISSION");
        orb.AddComponent<MeshRenderer>().SharedMaterial = glow;
        var light = orb.AddComponent<Light>();
        light.Color = new Color(0.35f, 0.85f, 1f);
        light.Intensity = 1.6f;
        light.Range = 4.5f;
        var trail = orb.AddComponent<TrailRenderer>();
        trail.Time = 3f;
        trail.StartWidth = 0.22f;
        trail.EndWidth = 0.02f;
        trail.StartColor = new Color(0.45f, 0.95f, 1f, 0.95f);
        trail.EndColor = new Color(0.2f, 0.4f, 1f, 0f);
        trail.MinVertexDistance = 0.08f;
        // Room for three seconds of the orbit made up front: however the frame rate varies, laying
        // the trail never grows it.
        trail.MaxPoints = 384;
        trail.Reserve();
        trail.SharedMaterial = new Material("Trail", ShaderKind.Unlit) { Transparent = true, Color = new Color(1.4f, 1.4f, 1.4f) };
        var path = orb.AddComponent<ShowroomOrbit>();
        path.Target = new Vector3(0, 0.9f, 0);
        path.Distance = 3.9f;
        path.Height = 0.3f;
        // Behind the car when the smoke check takes its picture, its trail swinging round from the right.
        path.StartAngle = -50f;
        path.DegreesPerSecond = 60f;
        path.Bob = 0.55f;
        path.FaceTarget = false;
    }

    private static Texture2D FloorTexture()
    {
        const int size = 128;
        var tex = new Texture2D(size, size, "Floor Tiles");
        uint s = 12345;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                s ^= s << 13;
                s ^= s >> 17;
                s ^= s << 5;
                float noise = (s & 0xFF) / 255f;
                bool joint = x < 2 || y < 2;
                float v = joint ? 0.62f : 0.86f + noise * 0.08f;
                tex.SetPixel(x, y, new Color(v, v, v * 0.98f));
            }
        }
        tex.Apply();
        return tex;
    }
}

/// <summary>Circles a point at a steady speed (the showroom camera, the trail orb).</summary>
public sealed class ShowroomOrbit : Behaviour
{
    public Vector3 Target;
    public float Distance = 8f;
    public float Height = 2f;
    public float StartAngle;
    public float DegreesPerSecond = 10f;
    public float Bob;
    public bool FaceTarget = true;

    private float angle;

    public override void Start()
    {
        angle = StartAngle;
        Place();
    }

    public override void Update()
    {
        angle += DegreesPerSecond * Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        float a = angle * MathF.PI / 180f;
        float bob = Bob * MathF.Sin(a * 2f);
        Transform.Position = Target + new Vector3(MathF.Sin(a) * Distance, Height + bob, MathF.Cos(a) * Distance);
        if (FaceTarget) Transform.LookAt(Target);
    }
}
