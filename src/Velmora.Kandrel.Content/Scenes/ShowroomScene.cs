using Velmora.Engine;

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
        var car = ShowroomCar.Build("Showroom Car", new Color(0.72f, 0.05f, 0.04f));
        car.Transform.Position = new Vector3(0, 0.06f, 0);
        car.Transform.Rotation = Rotations.Euler(0, -20f, 0);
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

        var ring = new GameObject("Turntable Ring");
        var line = ring.AddComponent<LineRenderer>();
        line.Alignment = LineAlignment.TransformUp;
        line.Loop = true;
        line.StartWidth = line.EndWidth = 0.07f;
        line.StartColor = line.EndColor = new Color(1f, 0.78f, 0.30f, 0.9f);
        var points = new Vector3[96];
        for (int i = 0; i < points.Length; i++)
        {
            float a = MathF.Tau * i / points.Length;
            points[i] = new Vector3(MathF.Cos(a) * 3.4f, 0.02f, MathF.Sin(a) * 3.4f);
        }
        line.SetPositions(points);
        line.SharedMaterial = new Material("Ring Glow", ShaderKind.Unlit) { Transparent = true, Color = new Color(1.6f, 1.3f, 0.7f) };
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

/// <summary>A coupé built from lofted cross-sections: painted body, tinted glass, lamps that glow, four wheels.</summary>
public static class ShowroomCar
{
    // Lower body stations, rear to front: z, half-width, bottom, top (metres).
    private static readonly (float z, float hw, float bottom, float top)[] BodyStations =
    [
        (-2.22f, 0.80f, 0.32f, 0.80f), (-2.08f, 0.88f, 0.25f, 0.92f), (-1.55f, 0.92f, 0.22f, 0.96f),
        (-0.90f, 0.93f, 0.22f, 0.97f), (0.00f, 0.93f, 0.22f, 0.95f), (0.90f, 0.92f, 0.22f, 0.90f),
        (1.60f, 0.90f, 0.24f, 0.81f), (2.05f, 0.84f, 0.28f, 0.70f), (2.26f, 0.72f, 0.35f, 0.58f),
    ];

    private static readonly (float z, float hw, float bottom, float top)[] CabinStations =
    [
        (-1.42f, 0.80f, 0.86f, 0.97f), (-1.05f, 0.78f, 0.86f, 1.27f), (-0.50f, 0.77f, 0.86f, 1.37f),
        (0.20f, 0.77f, 0.86f, 1.36f), (0.55f, 0.80f, 0.86f, 1.22f), (1.08f, 0.85f, 0.84f, 0.92f),
    ];

    public static GameObject Build(string name, Color paint)
    {
        var root = new GameObject(name);
        var bodyPaint = new Material("Body Paint") { Color = paint, Smoothness = 0.88f };
        var glass = new Material("Glass") { Color = new Color(0.05f, 0.08f, 0.11f, 0.62f), Smoothness = 0.96f, Transparent = true };
        var trim = new Material("Trim") { Color = new Color(0.05f, 0.05f, 0.055f), Smoothness = 0.35f };
        var headlamp = Lamp("Headlamp", new Color(1f, 0.96f, 0.84f), new Color(1.3f, 1.25f, 1.1f));
        var taillamp = Lamp("Tail Lamp", new Color(0.8f, 0.05f, 0.03f), new Color(1.2f, 0.06f, 0.03f));

        var body = new MeshBuilder();
        body.AddLoft(Rings(BodyStations, 28, exponent: 5f, taper: 0.10f, bulge: 0.11f));
        body.SubMesh = 2;
        body.AddBox(new Vector3(0, 0.46f, 2.215f), new Vector3(0.82f, 0.13f, 0.12f)); // grille
        body.AddBox(new Vector3(0, 1.02f, -0.25f), new Vector3(1.0f, 0.25f, 1.5f)); // dark cabin, seen through the glass
        body.AddBox(new Vector3(0, 0.27f, -2.16f), new Vector3(1.35f, 0.10f, 0.14f)); // rear diffuser
        AddPart(root, "Body", body.ToMesh("Car Body"), bodyPaint, bodyPaint, trim);

        var cabin = new MeshBuilder();
        cabin.AddLoft(Rings(CabinStations, 24, exponent: 3.2f, taper: 0.30f, bulge: 0.0f));
        AddPart(root, "Cabin", SplitRoof(cabin.ToMesh("Car Cabin")), bodyPaint, glass);

        var front = new MeshBuilder();
        var rear = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            front.AddBox(new Vector3(side * 0.56f, 0.60f, 2.14f), new Vector3(0.34f, 0.09f, 0.16f));
            rear.AddBox(new Vector3(side * 0.57f, 0.76f, -2.15f), new Vector3(0.40f, 0.085f, 0.12f));
        }
        AddPart(root, "Headlamps", front.ToMesh("Headlamps"), headlamp);
        AddPart(root, "Tail Lamps", rear.ToMesh("Tail Lamps"), taillamp);

        var pipe = new MeshBuilder();
        pipe.AddCylinderX(Vector3.Zero, 0.045f, 0.2f, 12, capSubMesh: 0);
        var exhaust = AddPart(root, "Exhaust", pipe.ToMesh("Exhaust Pipe"), new Material("Exhaust") { Color = new Color(0.35f, 0.35f, 0.37f), Smoothness = 0.7f });
        exhaust.Transform.LocalPosition = new Vector3(0.45f, 0.29f, -2.2f);
        exhaust.Transform.LocalRotation = Rotations.Euler(0, 90f, 0);

        var smoke = new GameObject("Exhaust Smoke");
        smoke.Transform.SetParent(root.Transform, worldPositionStays: false);
        smoke.Transform.LocalPosition = new Vector3(0.45f, 0.29f, -2.32f);
        smoke.Transform.LocalRotation = Rotations.Euler(-12f, 180f, 0);
        var puff = smoke.AddComponent<ParticleSystem>();
        puff.EmissionRate = 22f;
        puff.StartLifetime = 2.2f;
        puff.StartSpeed = 1.1f;
        puff.StartSize = 0.22f;
        puff.EndSizeMultiplier = 5f;
        puff.EndAlphaMultiplier = 0f;
        puff.GravityModifier = -0.04f;
        puff.Drag = 0.6f;
        puff.ShapeAngle = 14f;
        puff.StartColor = new Color(0.62f, 0.63f, 0.67f, 0.75f);
        var smokeMaterial = new Material("Smoke", ShaderKind.Unlit) { Transparent = true };
        smokeMaterial.SetColor("_TintColor", new Color(0.9f, 0.9f, 0.92f, 1f));
        smoke.AddComponent<ParticleSystemRenderer>().SharedMaterial = smokeMaterial;

        var tyre = new Material("Tyre") { Color = new Color(0.07f, 0.07f, 0.075f), Smoothness = 0.12f };
        var rim = new Material("Rim") { Color = Color.White, Smoothness = 0.8f, MainTexture = RimTexture() };
        var wheelMesh = MeshBuilder.Wheel(0.34f, 0.24f, 32);
        foreach (var (x, z) in new[] { (-0.80f, 1.36f), (0.80f, 1.36f), (-0.80f, -1.34f), (0.80f, -1.34f) })
        {
            var wheel = AddPart(root, "Wheel", wheelMesh, tyre, rim);
            wheel.Transform.LocalPosition = new Vector3(x, 0.34f, z);
            // Front wheels turned a little, as a car parked for a photo.
            if (z > 0) wheel.Transform.LocalRotation = Rotations.Euler(0, 12f, 0);
        }

        var shadow = new GameObject("Contact Shadow");
        shadow.Transform.SetParent(root.Transform, worldPositionStays: false);
        shadow.Transform.LocalPosition = new Vector3(0, 0.012f, 0);
        shadow.AddComponent<MeshFilter>().SharedMesh = ShadowDisc(1.2f, 2.6f);
        shadow.AddComponent<MeshRenderer>().SharedMaterial = new Material("Contact Shadow", ShaderKind.Unlit) { Color = Color.White, Transparent = true };

        foreach (float side in new[] { -1f, 1f })
        {
            var beam = new GameObject("Headlamp Light");
            beam.Transform.SetParent(root.Transform, worldPositionStays: false);
            beam.Transform.LocalPosition = new Vector3(side * 0.56f, 0.55f, 2.6f);
            var l = beam.AddComponent<Light>();
            l.Color = new Color(1f, 0.94f, 0.8f);
            l.Intensity = 0.9f;
            l.Range = 3.5f;
        }
        var red = new GameObject("Tail Lamp Light");
        red.Transform.SetParent(root.Transform, worldPositionStays: false);
        red.Transform.LocalPosition = new Vector3(0, 0.7f, -2.6f);
        var tail = red.AddComponent<Light>();
        tail.Color = new Color(1f, 0.08f, 0.05f);
        tail.Intensity = 0.8f;
        tail.Range = 2.5f;
        return root;
    }

    /// <summary>Faces on top of the cabin between the pillars become painted roof (sub-mesh 0), the rest glass (sub-mesh 1).</summary>
    private static Mesh SplitRoof(Mesh cabin)
    {
        var v = cabin.Vertices;
        var roof = new List<int>();
        var windows = new List<int>();
        var tris = cabin.GetTriangles(0);
        // The loft lays each quad as two triangles in a row: decide per quad so the roof line stays straight.
        for (int i = 0; i + 5 < tris.Length; i += 6)
        {
            var n = Vector3.Zero;
            var m = Vector3.Zero;
            for (int k = 0; k < 6; k += 3)
            {
                var a = v[tris[i + k]];
                var b = v[tris[i + k + 1]];
                var c = v[tris[i + k + 2]];
                n += Vector3.Cross(b - a, c - a);
                m += (a + b + c) / 6f;
            }
            bool top = Vector3.Normalize(n).Y > 0.72f && m.Z > -0.95f && m.Z < 0.42f;
            var list = top ? roof : windows;
            for (int k = 0; k < 6; k++) list.Add(tris[i + k]);
        }
        for (int i = tris.Length - tris.Length % 6; i < tris.Length; i++) windows.Add(tris[i]);
        cabin.SubMeshCount = 2;
        cabin.SetTriangles(roof.ToArray(), 0);
        cabin.SetTriangles(windows.ToArray(), 1);
        return cabin;
    }

    private static Material Lamp(string name, Color color, Color glow)
    {
        var m = new Material(name) { Color = color, Smoothness = 0.9f };
        m.SetColor("_EmissionColor", glow);
        m.EnableKeyword("_EMISSION");
        return m;
    }

    private static GameObject AddPart(GameObject root, string name, Mesh mesh, params Material[] materials)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(root.Transform, worldPositionStays: false);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return part;
    }

    /// <summary>Rounded cross-sections: a superellipse per station, narrowing towards the top by <paramref name="taper"/>.</summary>
    private static List<Vector3[]> Rings((float z, float hw, float bottom, float top)[] stations, int points, float exponent, float taper, float bulge)
    {
        var rings = new List<Vector3[]>();
        foreach (var (z, hw, bottom, top) in stations)
        {
            var ring = new Vector3[points];
            float cy = (bottom + top) * 0.5f, hy = (top - bottom) * 0.5f;
            for (int i = 0; i < points; i++)
            {
                float a = MathF.Tau * i / points;
                float c = MathF.Cos(a), s = MathF.Sin(a);
                float ex = 2f / exponent;
                float x = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), ex);
                float y = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), ex);
                float t = (y + 1f) * 0.5f;
                float width = hw * (1f - taper * t * t) * (1f - bulge * (t - 0.55f) * (t - 0.55f) / 0.3f);
                ring[i] = new Vector3(x * width, cy + y * hy, z);
            }
            rings.Add(ring);
        }
        return rings;
    }

    private static Mesh ShadowDisc(float halfWidth, float halfLength)
    {
        var b = new MeshBuilder { Color = new Color(0, 0, 0, 0.8f) };
        int c = b.AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        const int n = 40;
        int mid = b.VertexCount;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            b.Color = new Color(0, 0, 0, 0.6f);
            b.AddVertex(new Vector3(MathF.Cos(a) * halfWidth * 0.75f, 0, MathF.Sin(a) * halfLength * 0.8f), Vector3.UnitY, Vector2.Zero);
        }
        int outer = b.VertexCount;
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            b.Color = new Color(0, 0, 0, 0f);
            b.AddVertex(new Vector3(MathF.Cos(a) * halfWidth * 1.25f, 0, MathF.Sin(a) * halfLength * 1.12f), Vector3.UnitY, Vector2.Zero);
        }
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            b.AddTriangle(c, mid + j, mid + i);
            b.AddTriangle(mid + i, mid + j, outer + j);
            b.AddTriangle(mid + i, outer + j, outer + i);
        }
        return b.ToMesh("Contact Shadow");
    }

    private static Texture2D RimTexture()
    {
        const int size = 128;
        var tex = new Texture2D(size, size, "Rim");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                Color c;
                if (r > 0.74f) c = new Color(0.08f, 0.08f, 0.085f); // tyre wall
                else if (r > 0.68f) c = new Color(0.85f, 0.86f, 0.88f); // rim lip
                else if (r < 0.16f) c = r < 0.07f ? new Color(0.3f, 0.3f, 0.32f) : new Color(0.78f, 0.79f, 0.81f);
                else
                {
                    // Five spokes, each a little wider near the hub.
                    float spoke = MathF.Abs(MathF.Sin(angle * 2.5f));
                    c = spoke < 0.42f - r * 0.25f ? new Color(0.74f, 0.75f, 0.78f) : new Color(0.06f, 0.06f, 0.07f);
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
