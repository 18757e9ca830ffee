namespace Velmora.Kandrel.Content.Scenes.CircuitHills;

/// <summary>
/// The shape of the free-roam land: rolling grass with four hills, a ring of steep hills round the
/// edge, a shallow lake and a level town square. Heights in metres; the world is 1 km square,
/// centred on the origin.
/// </summary>
public static class CircuitHillsLand
{
    public const float Half = 500f;

    /// <summary>The ring of steep hills rises between these distances from the middle (a rounded square).</summary>
    public const float RingFoot = 395f, RingTop = 480f, RingHeight = 72f;

    /// <summary>Where the invisible wall stands, on the ring's steep slope.</summary>
    public const float WallAt = 455f;

    public static readonly Vector2 LakeCentre = new(-150f, 175f);
    public const float LakeRadius = 70f, WaterLevel = -0.6f, LakeBed = -1.5f;

    public static readonly Vector2 TownCentre = new(170f, -140f);

    /// <summary>Half the side of the paved square; the level ground reaches a little further.</summary>
    public const float TownPaved = 64f, TownLevel = 1.2f;

    private static readonly (Vector2 at, float height, float radius)[] Hills =
    [
        (new(-300f, -230f), 30f, 95f),
        (new(330f, 260f), 26f, 85f),
        (new(-40f, -330f), 17f, 70f),
        (new(90f, 310f), 21f, 75f),
    ];

    /// <summary>How far out towards the ring a point is: 0 in the middle, the distance from it along a rounded square.</summary>
    public static float EdgeDistance(float x, float z)
    {
        float ax = MathF.Abs(x), az = MathF.Abs(z);
        return MathF.Pow(MathF.Pow(ax, 6f) + MathF.Pow(az, 6f), 1f / 6f);
    }

    /// <summary>The land before the road is laid into it.</summary>
    public static float Height(float x, float z)
    {
        float h = 2.2f * MathF.Sin(x * 0.017f + 0.3f) * MathF.Cos(z * 0.014f)
            + 1.4f * MathF.Sin((x + z) * 0.024f)
            + 0.7f * MathF.Sin(x * 0.043f) * MathF.Sin(z * 0.035f);
        foreach (var (at, height, radius) in Hills)
        {
            float d2 = Vector2.DistanceSquared(new Vector2(x, z), at);
            h += height * MathF.Exp(-d2 / (0.5f * radius * radius));
        }
        float ring = Smooth(RingFoot, RingTop, EdgeDistance(x, z));
        h += ring * (RingHeight + 9f * MathF.Sin(MathF.Atan2(z, x) * 7f) + 5f * MathF.Sin(x * 0.05f + z * 0.03f));

        // The lake: a shallow bowl whose shore rises out of the water.
        float lake = Vector2.Distance(new Vector2(x, z), LakeCentre);
        h = Mix(h, LakeBed, Smooth(LakeRadius + 30f, LakeRadius - 12f, lake));

        // The town stands on level ground.
        float town = MathF.Max(MathF.Abs(x - TownCentre.X), MathF.Abs(z - TownCentre.Y));
        h = Mix(h, TownLevel, Smooth(TownPaved + 40f, TownPaved + 6f, town));
        return h;
    }

    public static bool InTownSquare(float x, float z) =>
        MathF.Abs(x - TownCentre.X) <= TownPaved && MathF.Abs(z - TownCentre.Y) <= TownPaved;

    public static bool InLake(float x, float z) => Vector2.Distance(new Vector2(x, z), LakeCentre) < LakeRadius + 30f;

    /// <summary>0 at <paramref name="from"/>, 1 at <paramref name="to"/>, eased; either way round.</summary>
    public static float Smooth(float from, float to, float value)
    {
        float t = Math.Clamp((value - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    public static float Mix(float a, float b, float t) => a + (b - a) * t;
}
