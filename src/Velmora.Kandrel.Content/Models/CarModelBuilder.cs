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
            Wheel = Wheel(s.WheelRadius, s.WheelWidth),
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

    public static Mesh Body(CarShape s)
    {
        var b = new LowPolyBuilder(CarBodySlots.Count);
        float hw = s.Width * 0.5f;

        // Lower body: the side outline pushed across the car's width.
        var profile = LowerProfile(s);
        var left = profile.Select(p => new Vector3(-hw, p.Y, p.X)).ToArray();
        var right = profile.Select(p => new Vector3(hw, p.Y, p.X)).ToArray();
        b.Loft(CarBodySlots.Paint, left, right);

        // Cabin: narrower at the roof, glass set into each face with the pillars left in paint.
        float cw = hw - 0.07f, rw = cw - 0.16f;
        Vector3[] foot =
        [
            new(-cw, s.BeltHeight, s.CabinRear), new(-cw, s.BeltHeight, s.CabinFront),
            new(cw, s.BeltHeight, s.CabinFront), new(cw, s.BeltHeight, s.CabinRear),
        ];
        Vector3[] roof =
        [
            new(-rw, s.Height, s.RoofRear), new(-rw, s.Height, s.RoofFront),
            new(rw, s.Height, s.RoofFront), new(rw, s.Height, s.RoofRear),
        ];
        b.Loft(CarBodySlots.Paint, foot, roof);
        var cabinCenter = (foot[0] + foot[2] + roof[0] + roof[2]) * 0.25f;
        for (int i = 0; i < 4; i++)
        {
            int j = (i + 1) % 4;
            Glass(b, foot[i], foot[j], roof[j], roof[i], cabinCenter, i % 2 == 0 ? 0.12f : 0.07f);
        }

        // Bumpers, grille and sills in trim; lamps in their own slots so they can light up.
        float l = s.Length * 0.5f, c = s.SillHeight;
        b.Box(CarBodySlots.Trim, new Vector3(0, c + 0.1f, l - 0.1f), new Vector3(s.Width + 0.03f, 0.2f, 0.26f));
        b.Box(CarBodySlots.Trim, new Vector3(0, c + 0.1f, -l + 0.12f), new Vector3(s.Width + 0.03f, 0.2f, 0.26f));
        float nose = s.BeltHeight - s.BonnetDrop;
        b.Box(CarBodySlots.Trim, new Vector3(0, (c + 0.22f + nose) * 0.5f, l - 0.02f), new Vector3(s.Width * 0.42f, (nose - c - 0.22f) * 0.7f, 0.06f));
        b.Box(CarBodySlots.Trim, new Vector3(-hw - 0.01f, c + 0.05f, 0), new Vector3(0.06f, 0.1f, s.Length * 0.5f));
        b.Box(CarBodySlots.Trim, new Vector3(hw + 0.01f, c + 0.05f, 0), new Vector3(0.06f, 0.1f, s.Length * 0.5f));
        foreach (float side in new[] { -1f, 1f })
        {
            b.Box(CarBodySlots.Headlamps, new Vector3(side * (hw - 0.24f), nose - 0.07f, l - 0.05f), new Vector3(0.34f, 0.1f, 0.1f));
            b.Box(CarBodySlots.TailLamps, new Vector3(side * (hw - 0.22f), s.BeltHeight - 0.1f, -l + 0.02f), new Vector3(0.36f, 0.11f, 0.08f));
        }
        // Dark wheel arches so the tyres sit in the body rather than on it.
        foreach (float z in new[] { s.AxleOffset, -s.AxleOffset })
            foreach (float side in new[] { -1f, 1f })
                b.Box(CarBodySlots.Trim, new Vector3(side * (hw + 0.005f), s.WheelRadius + 0.02f, z), new Vector3(0.02f, s.WheelRadius * 1.5f, s.WheelRadius * 2.3f));

        if (s.Spoiler)
        {
            float z = -l + 0.25f, y = s.BeltHeight;
            b.Box(CarBodySlots.Trim, new Vector3(-hw * 0.6f, y + 0.08f, z), new Vector3(0.05f, 0.16f, 0.1f));
            b.Box(CarBodySlots.Trim, new Vector3(hw * 0.6f, y + 0.08f, z), new Vector3(0.05f, 0.16f, 0.1f));
            b.Box(CarBodySlots.Paint, new Vector3(0, y + 0.18f, z - 0.04f), new Vector3(s.Width * 0.92f, 0.04f, 0.3f), Rotations.Euler(-8f, 0, 0));
        }
        return b.ToMesh(s.Name + " Body");
    }

    // A pane inset from the face's edges by the pillar width, lifted off the paint so it never flickers.
    private static void Glass(LowPolyBuilder b, Vector3 a, Vector3 bb, Vector3 c, Vector3 d, Vector3 inside, float pillar)
    {
        var center = (a + bb + c + d) * 0.25f;
        var normal = Vector3.Normalize(Vector3.Cross(bb - a, d - a));
        if (Vector3.Dot(normal, center - inside) < 0f) normal = -normal;
        Vector3 In(Vector3 p)
        {
            var toCenter = center - p;
            float len = toCenter.Length();
            return p + toCenter / len * MathF.Min(pillar, len * 0.45f) + normal * 0.008f;
        }
        b.Quad(CarBodySlots.Glass, In(a), In(bb), In(c), In(d), normal);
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
        var at = Vector3.Transform(new Vector3(0, 0, radius * 0.42f), q) with { X = -width * 0.5f };
        b.Box(0, at, new Vector3(0.07f, radius * 0.45f, 0.12f), q);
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

    public static Mesh RearMirror(CarShape s)
    {
        var b = new LowPolyBuilder(1);
        b.Box(0, new Vector3(0, s.Height - 0.1f, s.RoofFront - 0.06f), new Vector3(0.2f, 0.05f, 0.02f));
        b.Box(0, new Vector3(0, s.Height - 0.05f, s.RoofFront - 0.06f), new Vector3(0.015f, 0.06f, 0.015f));
        return b.ToMesh("Rear View Mirror");
    }

    public static Mesh SideMirrors(CarShape s)
    {
        var b = new LowPolyBuilder(1);
        float x = s.Width * 0.5f + 0.06f;
        foreach (float side in new[] { -1f, 1f })
        {
            b.Box(0, new Vector3(side * x, s.BeltHeight + 0.1f, s.CabinFront - 0.12f), new Vector3(0.12f, 0.1f, 0.07f));
            b.Box(0, new Vector3(side * (x - 0.07f), s.BeltHeight + 0.05f, s.CabinFront - 0.12f), new Vector3(0.06f, 0.03f, 0.03f));
        }
        return b.ToMesh("Side Mirrors");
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
