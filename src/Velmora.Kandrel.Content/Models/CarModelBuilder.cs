using Velmora.Engine;

namespace Velmora.Kandrel.Content.Models;

/// <summary>Material slots of a car body mesh.</summary>
public static class CarBodySlots
{
    public const int Paint = 0, Glass = 1, Trim = 2, Headlamps = 3, TailLamps = 4, Count = 5;
}

/// <summary>Material slots of a wheel mesh: tyre rubber and the rim.</summary>
public static class WheelSlots
{
    public const int Tyre = 0, Rim = 1, Count = 2;
}

/// <summary>The meshes of one car model and the points where the template hangs wheels and cameras.</summary>
public sealed class CarModel
{
    public required CarShape Shape { get; init; }
    public required Mesh Body { get; init; }

    /// <summary>The same body in about a quarter of the triangles, for cars seen from afar; none where a car has no far view.</summary>
    public Mesh? BodyFar { get; init; }
    public required Mesh Wheel { get; init; }
    public required Mesh Calliper { get; init; }
    public required Mesh Interior { get; init; }
    public required Mesh SteeringWheel { get; init; }
    public required Mesh RearMirror { get; init; }
    public required Mesh SideMirrors { get; init; }

    /// <summary>Wheel centres in the car's frame: front left, front right, rear left, rear right.</summary>
    public required Vector3[] WheelCenters { get; init; }

    /// <summary>The driver's eyes, for the helmet camera.</summary>
    public required Vector3 DriverEye { get; init; }

    /// <summary>The steering wheel's hub; the wheel mesh is built round its own origin.</summary>
    public required Vector3 SteeringWheelCenter { get; init; }
}

/// <summary>Builds low-poly car bodies, wheels and cabin props from a <see cref="CarShape"/>.</summary>
public static class CarModelBuilder
{
    private const int WheelSegments = 16;

    public static CarModel Build(CarShape s)
    {
        float steerZ = s.CabinFront - 0.42f;
        float driverX = -s.Width * 0.22f;
        var steeringCenter = new Vector3(driverX, s.BeltHeight + 0.08f, steerZ);
        return new CarModel
        {
            Shape = s,
            Body = Body(s),
            BodyFar = Body(s, coarse: true),
            Wheel = MeshBuilder.Wheel(s.WheelRadius, s.WheelWidth, 32, "Wheel"),
            Calliper = Calliper(s.WheelRadius, s.WheelWidth),
            Interior = Interior(s, driverX),
            SteeringWheel = SteeringWheel(),
            RearMirror = RearMirror(s),
            SideMirrors = SideMirrors(s),
            WheelCenters =
            [
                new(-s.TrackHalf, s.WheelRadius, s.AxleOffset), new(s.TrackHalf, s.WheelRadius, s.AxleOffset),
                new(-s.TrackHalf, s.WheelRadius, -s.AxleOffset), new(s.TrackHalf, s.WheelRadius, -s.AxleOffset),
            ],
            DriverEye = new Vector3(driverX, MathF.Min(s.Height - 0.14f, s.BeltHeight + 0.42f), steerZ - 0.62f),
            SteeringWheelCenter = steeringCenter,
        };
    }

    /// <summary>The side outline of the lower body (z forward, y up), convex, round from the tail's foot.</summary>
    internal static Vector2[] LowerProfile(CarShape s)
    {
        float l = s.Length * 0.5f, c = s.SillHeight, belt = s.BeltHeight;
        float nose = belt - s.BonnetDrop;
        return
        [
            new(-l + 0.08f, c), new(l - 0.2f, c), new(l, c + 0.2f), new(l - 0.06f, nose),
            new(s.CabinFront, belt), new(-l + 0.12f, belt), new(-l, belt - 0.14f),
        ];
    }

    // The lower body along the car, tail to nose (as a share of half the length): half-width, lift of the underside, height as a share of the beltline.
    private static readonly (float z, float width, float lift, float top)[] BodyLine =
    [
        // The tail's underside sweeps up into a diffuser, so the rear tyres show from behind.
        (-1.00f, 0.86f, 0.42f, 0.82f), (-0.93f, 0.95f, 0.3f, 0.95f), (-0.78f, 0.99f, 0.12f, 0.99f), (-0.40f, 1f, 0f, 1f),
        (0f, 1f, 0f, 0.98f), (0.40f, 0.99f, 0f, 0.93f), (0.70f, 0.97f, 0.02f, 0.84f), (0.90f, 0.91f, 0.06f, 0.73f), (1.00f, 0.78f, 0.13f, 0.60f),
    ];

    private static (float width, float lift, float top) BodyAt(float t)
    {
        for (int i = 1; i < BodyLine.Length; i++)
        {
            var (z1, w1, l1, h1) = BodyLine[i];
            var (z0, w0, l0, h0) = BodyLine[i - 1];
            if (t > z1 && i < BodyLine.Length - 1) continue;
            float u = Math.Clamp((t - z0) / (z1 - z0), 0f, 1f);
            return (w0 + (w1 - w0) * u, l0 + (l1 - l0) * u, h0 + (h1 - h0) * u);
        }
        return (1f, 0f, 1f);
    }

    /// <summary>
    /// A rounded body lofted through cross-sections: the lower body with arches over the wheels,
    /// the cabin with its roof in paint and its windows in glass, a dark cabin seen through the
    /// glass, bumpers, grille, diffuser and lamps, and a spoiler on the cars that have one.
    /// </summary>
    public static Mesh Body(CarShape s, bool coarse = false)
    {
        float l = s.Length * 0.5f, hw = s.Width * 0.5f, belt = s.BeltHeight, c = s.SillHeight;
        // The nose sits lower than the bonnet line, so the front reads as a wedge from the chase camera.
        float noseScale = MathF.Max((belt - s.BonnetDrop * 2.2f) / belt, 0.5f);
        var mesh = new MeshBuilder { SubMesh = CarBodySlots.Paint };

        // A coarse body for a car far off: fewer cross-sections round fewer points, the same outline.
        int stations = coarse ? 12 : 26, around = coarse ? 14 : 28, cabinAround = coarse ? 12 : 24;
        var rings = new List<Vector3[]>(stations);
        for (int i = 0; i < stations; i++)
        {
            float t = -1f + 2f * i / (stations - 1);
            float z = t * l;
            var (width, lift, top) = BodyAt(t);
            if (t > 0.4f) top = 1f - (1f - top) * (1f - noseScale) / 0.4f;
            float bottom = c + lift * (belt - c);
            // Arches: the underside lifts round each wheel, so the tyres show under the body.
            foreach (float axle in new[] { s.AxleOffset, -s.AxleOffset })
            {
                float dz = z - axle, reach = s.WheelRadius + 0.08f;
                if (MathF.Abs(dz) < reach) bottom = MathF.Max(bottom, s.WheelRadius + MathF.Sqrt(reach * reach - dz * dz) * 0.62f);
            }
            float height = MathF.Max(top * belt, bottom + 0.12f);
            rings.Add(Section(z, hw * width, bottom, height, around, exponent: 5f, taper: 0.10f, bulge: 0.11f));
        }
        // The rounded sections bulge short of their nominal width: stretch them back to the car's width.
        float widest = rings.Max(r => r.Max(p => MathF.Abs(p.X)));
        foreach (var ring in rings)
            for (int i = 0; i < ring.Length; i++) ring[i].X *= hw / widest;
        mesh.AddLoft(rings);

        // Cabin: from the rear deck over the roof to the foot of the windscreen.
        float h = s.Height;
        float cabinBottom = belt - 0.11f;
        (float z, float width, float top)[] cabin =
        [
            (s.CabinRear - 0.08f, 0.86f, belt + 0.02f), ((s.CabinRear + s.RoofRear) * 0.5f, 0.84f, belt + (h - belt) * 0.72f),
            (s.RoofRear, 0.83f, h), (s.RoofFront, 0.83f, h - 0.01f),
            (s.RoofFront + (s.CabinFront - s.RoofFront) * 0.45f, 0.86f, belt + (h - belt) * 0.55f), (s.CabinFront + 0.05f, 0.91f, belt - 0.03f),
        ];
        var cabinMesh = new MeshBuilder();
        cabinMesh.AddLoft(cabin.Select(k => Section(k.z, hw * k.width, cabinBottom, k.top, cabinAround, exponent: 3.2f, taper: 0.3f, bulge: 0f)).ToList());
        var cabinPart = cabinMesh.ToMesh("Cabin");

        mesh.SubMesh = CarBodySlots.Trim;
        float noseTop = belt * noseScale;
        mesh.AddBox(new Vector3(0, c + (noseTop - c) * 0.42f, l - 0.05f), new Vector3(s.Width * 0.42f, (noseTop - c) * 0.28f, 0.12f));
        // A slim diffuser lip tucked under the tail, not a band that hides the rear tyres.
        mesh.AddBox(new Vector3(0, c + 0.3f * (belt - c) + 0.02f, -l + 0.12f), new Vector3(s.Width * 0.5f, 0.04f, 0.14f));
        if (s.Spoiler)
        {
            float z = -l + 0.28f, y = belt * 0.95f;
            mesh.AddBox(new Vector3(-hw * 0.6f, y + 0.09f, z), new Vector3(0.05f, 0.18f, 0.1f));
            mesh.AddBox(new Vector3(hw * 0.6f, y + 0.09f, z), new Vector3(0.05f, 0.18f, 0.1f));
            mesh.SubMesh = CarBodySlots.Paint;
            mesh.AddBox(new Vector3(0, y + 0.2f, z - 0.04f), new Vector3(s.Width * 0.9f, 0.04f, 0.3f));
        }

        mesh.SubMesh = CarBodySlots.Headlamps;
        float frontTop = BodyAt(0.95f).top * belt * noseScale;
        foreach (float side in new[] { -1f, 1f })
            mesh.AddBox(new Vector3(side * (hw - 0.36f), frontTop - 0.06f, l - 0.1f), new Vector3(0.34f, 0.09f, 0.14f));
        mesh.SubMesh = CarBodySlots.TailLamps;
        float rearTop = BodyAt(-0.96f).top * belt;
        foreach (float side in new[] { -1f, 1f })
            mesh.AddBox(new Vector3(side * (hw - 0.36f), rearTop - 0.07f, -l + 0.08f), new Vector3(0.4f, 0.09f, 0.12f));

        var body = mesh.ToMesh(s.Name + (coarse ? " Body Far" : " Body"));
        AppendCabin(body, cabinPart, s);
        return body;
    }

    /// <summary>A rounded cross-section: a superellipse narrowing towards the top by <paramref name="taper"/>.</summary>
    private static Vector3[] Section(float z, float hw, float bottom, float top, int points, float exponent, float taper, float bulge)
    {
        var ring = new Vector3[points];
        float cy = (bottom + top) * 0.5f, hy = (top - bottom) * 0.5f, ex = 2f / exponent;
        for (int i = 0; i < points; i++)
        {
            float a = MathF.Tau * i / points;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            float x = MathF.Sign(cs) * MathF.Pow(MathF.Abs(cs), ex);
            float y = MathF.Sign(sn) * MathF.Pow(MathF.Abs(sn), ex);
            float t = (y + 1f) * 0.5f;
            float width = hw * (1f - taper * t * t) * (1f - bulge * (t - 0.55f) * (t - 0.55f) / 0.3f);
            ring[i] = new Vector3(x * width, cy + y * hy, z);
        }
        return ring;
    }

    /// <summary>Adds the cabin to the body: faces on top between the pillars become painted roof, the rest glass.</summary>
    private static void AppendCabin(Mesh body, Mesh cabin, CarShape s)
    {
        int offset = body.Vertices.Length;
        var v = cabin.Vertices;
        body.Vertices = [.. body.Vertices, .. v];
        body.Normals = [.. body.Normals, .. cabin.Normals];
        body.UV = [.. body.UV, .. cabin.UV];
        body.Colors = [.. body.Colors, .. cabin.Colors];
        var roof = new List<int>(body.GetTriangles(CarBodySlots.Paint));
        var windows = new List<int>(body.SubMeshCount > CarBodySlots.Glass ? body.GetTriangles(CarBodySlots.Glass) : []);
        var tris = cabin.AllTriangles();
        float roofFrom = s.RoofRear - 0.05f, roofTo = s.RoofFront + 0.02f;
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
            bool top = Rotations.NormalizedOrZero(n).Y > 0.72f && m.Z > roofFrom && m.Z < roofTo;
            // The rear deck and the pillars' feet stay in paint too.
            bool deck = m.Y < s.BeltHeight + 0.05f;
            var list = top || deck ? roof : windows;
            for (int k = 0; k < 6; k++) list.Add(tris[i + k] + offset);
        }
        for (int i = tris.Length - tris.Length % 6; i < tris.Length; i++) windows.Add(tris[i] + offset);
        if (body.SubMeshCount < CarBodySlots.Count) body.SubMeshCount = CarBodySlots.Count;
        body.SetTriangles(roof.ToArray(), CarBodySlots.Paint);
        body.SetTriangles(windows.ToArray(), CarBodySlots.Glass);
        body.RecalculateBounds();
    }

    /// <summary>A soft dark oval on the ground under the car, darkest under its middle, fading out past its sides.</summary>
    public static Mesh ContactShadow(float halfWidth, float halfLength)
    {
        var b = new MeshBuilder { Color = new Color(0, 0, 0, 0.75f) };
        int c = b.AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        const int n = 32;
        int mid = b.VertexCount;
        b.Color = new Color(0, 0, 0, 0.6f);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            b.AddVertex(new Vector3(MathF.Cos(a) * halfWidth * 0.8f, 0, MathF.Sin(a) * halfLength * 0.85f), Vector3.UnitY, Vector2.Zero);
        }
        int outer = b.VertexCount;
        b.Color = new Color(0, 0, 0, 0f);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            b.AddVertex(new Vector3(MathF.Cos(a) * halfWidth * 1.2f, 0, MathF.Sin(a) * halfLength * 1.1f), Vector3.UnitY, Vector2.Zero);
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

    /// <summary>A wheel round its own origin with the axle along X: tyre, rim, spokes and hub on both faces.</summary>
    public static Mesh Wheel(float radius, float width)
    {
        var b = new LowPolyBuilder(WheelSlots.Count);
        b.Cylinder(WheelSlots.Tyre, WheelSlots.Tyre, Vector3.Zero, Vector3.UnitX, radius, width, WheelSegments);
        float rim = radius * 0.66f;
        foreach (float side in new[] { -1f, 1f })
        {
            var face = new Vector3(side * (width * 0.5f + 0.004f), 0, 0);
            b.Ring(WheelSlots.Rim, face, Vector3.UnitX, rim, 0.035f, WheelSegments);
            b.Cylinder(WheelSlots.Rim, WheelSlots.Rim, face, Vector3.UnitX, rim * 0.22f, 0.04f, 8);
            for (int k = 0; k < 5; k++)
            {
                float angle = 72f * k;
                var q = Rotations.Euler(angle, 0, 0);
                var mid = face + Vector3.Transform(new Vector3(0, rim * 0.55f, 0), q);
                b.Box(WheelSlots.Rim, mid, new Vector3(0.03f, rim * 0.8f, 0.06f), q);
            }
        }
        return b.ToMesh("Wheel");
    }

    /// <summary>
    /// A brake calliper gripping the disc ahead of the axle, on the outer side of a left wheel,
    /// standing just proud of the tyre's face so it shows between the spokes.
    /// </summary>
    public static Mesh Calliper(float radius, float width)
    {
        var b = new LowPolyBuilder(1);
        var q = Rotations.Euler(-40f, 0, 0);
        var at = Vector3.Transform(new Vector3(0, 0, radius * 0.5f), q) with { X = -width * 0.5f - 0.006f };
        b.Box(0, at, new Vector3(0.02f, radius * 0.3f, 0.08f), q);
        return b.ToMesh("Brake Calliper");
    }

    /// <summary>Dashboard, centre console and seats: what the driver sees from the helmet camera.</summary>
    public static Mesh Interior(CarShape s, float driverX)
    {
        var b = new LowPolyBuilder(1);
        float hw = s.Width * 0.5f - 0.12f;
        float dashZ = s.CabinFront - 0.18f;
        b.Box(0, new Vector3(0, s.BeltHeight - 0.02f, dashZ), new Vector3(hw * 2f, 0.2f, 0.36f));
        b.Box(0, new Vector3(driverX, s.BeltHeight + 0.1f, dashZ - 0.1f), new Vector3(0.4f, 0.06f, 0.12f));
        b.Box(0, new Vector3(0, s.BeltHeight - 0.2f, dashZ - 0.6f), new Vector3(0.22f, 0.18f, 0.8f));
        foreach (float x in new[] { driverX, -driverX })
        {
            b.Box(0, new Vector3(x, s.SillHeight + 0.2f, dashZ - 1.0f), new Vector3(0.5f, 0.14f, 0.5f));
            b.Box(0, new Vector3(x, s.SillHeight + 0.5f, dashZ - 1.25f), new Vector3(0.5f, 0.62f, 0.12f), Rotations.Euler(-12f, 0, 0));
        }
        return b.ToMesh(s.Name + " Interior");
    }

    /// <summary>A steering wheel round its own origin, facing the driver (-Z), with three spokes and a column.</summary>
    public static Mesh SteeringWheel()
    {
        var b = new LowPolyBuilder(1);
        b.Ring(0, Vector3.Zero, Vector3.UnitZ, 0.18f, 0.03f, 20);
        b.Cylinder(0, 0, Vector3.Zero, Vector3.UnitZ, 0.045f, 0.05f, 10);
        foreach (float angle in new[] { 90f, 210f, 330f })
        {
            var q = Rotations.Euler(0, 0, angle);
            b.Box(0, Vector3.Transform(new Vector3(0.09f, 0, 0), q), new Vector3(0.16f, 0.03f, 0.02f), q);
        }
        b.Box(0, new Vector3(0, 0, 0.2f), new Vector3(0.05f, 0.05f, 0.36f));
        return b.ToMesh("Steering Wheel");
    }

    /// <summary>Sub-meshes of a mirror: the housing, and the glass that shows the mirror camera's picture.</summary>
    public const int MirrorHousing = 0, MirrorGlass = 1;

    /// <summary>The rear-view mirror under the roof's front edge, its glass facing the driver.</summary>
    public static Mesh RearMirror(CarShape s)
    {
        var b = new MeshBuilder { SubMesh = MirrorHousing };
        var centre = new Vector3(0, s.Height - 0.11f, s.RoofFront - 0.06f);
        b.AddBox(centre, new Vector3(0.24f, 0.07f, 0.025f));
        b.AddBox(centre + new Vector3(0, 0.06f, 0), new Vector3(0.015f, 0.06f, 0.015f));
        b.SubMesh = MirrorGlass;
        MirrorPane(b, centre + new Vector3(0, 0, -0.014f), 0.22f, 0.055f, 0.2f, 0.8f);
        return b.ToMesh("Rear View Mirror");
    }

    /// <summary>Door mirrors in paint, each glass showing its own side of the road behind.</summary>
    public static Mesh SideMirrors(CarShape s)
    {
        var b = new MeshBuilder { SubMesh = MirrorHousing };
        float x = s.Width * 0.5f + 0.06f;
        foreach (float side in new[] { -1f, 1f })
        {
            var centre = new Vector3(side * x, s.BeltHeight + 0.1f, s.CabinFront - 0.12f);
            b.SubMesh = MirrorHousing;
            b.AddBox(centre, new Vector3(0.14f, 0.1f, 0.07f));
            b.AddBox(new Vector3(side * (x - 0.07f), s.BeltHeight + 0.05f, s.CabinFront - 0.12f), new Vector3(0.06f, 0.03f, 0.03f));
            b.SubMesh = MirrorGlass;
            // The left glass shows the left of the picture behind, the right glass the right.
            MirrorPane(b, centre + new Vector3(0, 0, -0.037f), 0.12f, 0.08f, side < 0 ? 0.62f : 0f, side < 0 ? 1f : 0.38f);
        }
        return b.ToMesh("Side Mirrors");
    }

    // A pane facing the driver (-Z); u runs against x, so the picture behind shows flipped as a mirror shows it.
    private static void MirrorPane(MeshBuilder b, Vector3 centre, float width, float height, float u0, float u1)
    {
        float hx = width * 0.5f, hy = height * 0.5f;
        var n = -Vector3.UnitZ;
        int a = b.AddVertex(centre + new Vector3(-hx, -hy, 0), n, new Vector2(u0, 0));
        int c = b.AddVertex(centre + new Vector3(hx, -hy, 0), n, new Vector2(u1, 0));
        int d = b.AddVertex(centre + new Vector3(hx, hy, 0), n, new Vector2(u1, 1));
        int e = b.AddVertex(centre + new Vector3(-hx, hy, 0), n, new Vector2(u0, 1));
        b.AddTriangle(a, d, c);
        b.AddTriangle(a, e, d);
    }

    /// <summary>The flat arrow that hovers over the player's car in the chase view, pointing ahead.</summary>
    public static Mesh PlayerArrow()
    {
        var b = new LowPolyBuilder(1);
        const float t = 0.06f;
        Vector3[] headBottom = [new(-0.6f, 0, 0.2f), new(0, 0, 1.0f), new(0.6f, 0, 0.2f)];
        b.Loft(0, headBottom, headBottom.Select(p => p + new Vector3(0, t, 0)).ToArray());
        b.Box(0, new Vector3(0, t * 0.5f, -0.3f), new Vector3(0.44f, t, 1.0f));
        return b.ToMesh("Player Arrow");
    }
}
