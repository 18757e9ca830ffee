namespace Velmora.Kandrel.Content.Tracks;

/// <summary>
/// The four race circuits. Each is told apart at a glance: a banked speed bowl, a harbour front
/// with three hairpins, a country road over the hills and a street circuit at night. Every layout
/// starts on a straight, where the grid stands.
/// </summary>
public static class RaceLayouts
{
    /// <summary>A 1.9 km oval: two 420 m straights joined by 168 m bends banked 10 degrees, raced clockwise (every bend a right-hander).</summary>
    public static readonly TrackLayout Speedbowl = new()
    {
        Name = "Kandrel Speedbowl",
        WallThickness = 1f,
        LineBehindStart = 4,
        Style = TrackStyle.Speedway,
        RoadHalfWidth = 8f,
        VergeWidth = 4f,
        WallHeight = 2f,
        MaxBankDegrees = 10f,
        BankFullRadius = 170f,
        Trees = 90,
        SceneryRandomSeed = 11,
        ControlPoints =
        [
            .. Straight(new(-166, 0, 0), new(166, 0, 0), 9),
            .. Arc(new(210, 0, -168), 168f, 90f, -90f, 13),
            .. Straight(new(166, 0, -336), new(-166, 0, -336), 9),
            .. Arc(new(-210, 0, -168), 168f, -90f, -270f, 13),
        ],
    };

    /// <summary>
    /// About 1.6 km along a quay: a long straight into a left hairpin, an S through the warehouses,
    /// a right hairpin onto the waterfront, two fast right-handers and a last hairpin onto the straight.
    /// </summary>
    public static readonly TrackLayout HarbourHairpins = new()
    {
        Name = "Harbour Hairpins",
        WallThickness = 1f,
        LineBehindStart = 4,
        Style = TrackStyle.Harbour,
        RoadHalfWidth = 6.5f,
        RunOffWidth = 7f,
        RunOffRadius = 30f,
        GravelRunOff = true,
        WaterBeyondZ = 168f,
        Trees = 25,
        SceneryRandomSeed = 23,
        ControlPoints =
        [
            .. Straight(new(-145, 0, 0), new(100, 0, 0), 4),
            .. Arc(new(120, 0, 18), 18f, -90f, 90f, 5),
            .. Straight(new(100, 0, 36), new(50, 0, 36), 2),
            new(22, 0, 38), new(4, 0, 50), new(-8, 0, 68), new(-22, 0, 84), new(-45, 0, 92),
            .. Straight(new(-70, 0, 92), new(-110, 0, 92), 2),
            .. Arc(new(-130, 0, 110), 18f, -90f, -270f, 5),
            .. Straight(new(-110, 0, 128), new(130, 0, 128), 4),
            .. Arc(new(150, 0, 88), 40f, 90f, 0f, 4),
            .. Straight(new(190, 0, 60), new(190, 0, 20), 2),
            .. Arc(new(150, 0, 0), 40f, 0f, -90f, 4),
            .. Straight(new(130, 0, -40), new(-140, 0, -40), 4),
            .. Arc(new(-160, 0, -20), 20f, -90f, -270f, 5),
        ],
    };

    /// <summary>About 1.8 km of narrow road over farmland, climbing some 20 m to a crest and back down through sweeping bends.</summary>
    public static readonly TrackLayout ValleyRoad = new()
    {
        Name = "Valley Road",
        WallThickness = 1f,
        LineBehindStart = 4,
        Style = TrackStyle.Country,
        RoadHalfWidth = 5.5f,
        KerbWidth = 0.8f,
        VergeWidth = 3f,
        HillHeight = 22f,
        Trees = 320,
        SceneryRandomSeed = 31,
        ControlPoints = Stretch(1.45f,
        [
            new(0, 2, -70), new(0, 2.5f, -20), new(0, 3, 30), new(12, 5, 90), new(50, 8, 140), new(115, 11, 165),
            new(185, 14, 150), new(235, 18, 105), new(255, 21, 40), new(240, 22, -25), new(262, 20, -95),
            new(232, 17, -160), new(165, 13, -185), new(105, 10, -155), new(60, 8, -190), new(5, 5, -225),
            new(-50, 3, -200), new(-62, 2, -150), new(-25, 2, -115),
        ]),
    };

    /// <summary>About 1.4 km of right-angle street corners round city blocks, with a chicane before the start, raced at night.</summary>
    public static readonly TrackLayout NightCity = new()
    {
        Name = "Night City",
        WallThickness = 1f,
        LineBehindStart = 4,
        Style = TrackStyle.City,
        RoadHalfWidth = 6.5f,
        KerbWidth = 0.5f,
        VergeWidth = 3f,
        WallHeight = 1.1f,
        Trees = 0,
        SceneryRandomSeed = 41,
        ControlPoints = Corners(
        [
            new(-160, 0, 0), new(220, 0, 0), new(220, 0, -140), new(60, 0, -140), new(60, 0, -260),
            new(-160, 0, -260), new(-160, 0, -130), new(-90, 0, -130), new(-90, 0, -60), new(-160, 0, -60),
        ], 18f),
    };

    public static readonly TrackLayout[] All = [Speedbowl, HarbourHairpins, ValleyRoad, NightCity];

    /// <summary>The points spread out across the ground by a factor, their heights kept.</summary>
    internal static Vector3[] Stretch(float factor, Vector3[] points) => points.Select(p => new Vector3(p.X * factor, p.Y, p.Z * factor)).ToArray();

    /// <summary>Points on a circle round <paramref name="centre"/>, from one angle to another (degrees, 0 along +x, 90 along +z), both ends included.</summary>
    internal static Vector3[] Arc(Vector3 centre, float radius, float fromDegrees, float toDegrees, int count)
    {
        var points = new Vector3[count];
        for (int k = 0; k < count; k++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * k / (count - 1)) * MathF.PI / 180f;
            points[k] = centre + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
        return points;
    }

    /// <summary>Evenly spaced points from one end of a straight to the other, both included, so the curve stays straight between them.</summary>
    internal static Vector3[] Straight(Vector3 from, Vector3 to, int count)
    {
        var points = new Vector3[count];
        for (int k = 0; k < count; k++) points[k] = Vector3.Lerp(from, to, k / (float)(count - 1));
        return points;
    }

    /// <summary>
    /// A closed polygon of streets with every corner rounded to <paramref name="radius"/>: straights
    /// held straight by points every 40 m, each corner an arc of three points between them. The
    /// loop starts where the first street leaves its corner.
    /// </summary>
    internal static Vector3[] Corners(Vector3[] corners, float radius)
    {
        int n = corners.Length;
        var points = new List<Vector3>();
        for (int k = 0; k < n; k++)
        {
            var a = corners[k];
            var b = corners[(k + 1) % n];
            var c = corners[(k + 2) % n];
            var inDir = Vector3.Normalize(b - a);
            var outDir = Vector3.Normalize(c - b);
            // The straight from the end of a's corner to the start of b's.
            var from = a + inDir * radius;
            var to = b - inDir * radius;
            // A point close to each end as well, spaced like the corner's, so the curve meets the
            // arc smoothly instead of kinking where long and short spans join.
            float length = Vector3.Distance(from, to);
            float near = MathF.PI * radius / 8f;
            int count = Math.Max(2, (int)MathF.Ceiling((length - 2f * near) / 40f) + 1);
            points.Add(from);
            points.AddRange(Straight(from + inDir * near, to - inDir * near, count));
            points.Add(to);
            // A quarter circle between the two streets.
            var centre = b - inDir * radius + outDir * radius;
            for (int s = 1; s <= 3; s++)
            {
                float t = s / 4f * MathF.PI * 0.5f;
                points.Add(centre - outDir * radius * MathF.Cos(t) + inDir * radius * MathF.Sin(t));
            }
        }
        return points.ToArray();
    }
}
