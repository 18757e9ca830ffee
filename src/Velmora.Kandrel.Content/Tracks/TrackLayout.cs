namespace Velmora.Kandrel.Content.Tracks;

/// <summary>
/// A closed circuit: control points of its centre line (a smooth curve passes through each, heights
/// included) and the widths of its bands from the centre out: road, kerb, verge, wall.
/// </summary>
public sealed record TrackLayout
{
    public required string Name { get; init; }

    /// <summary>Centre-line points in metres, in driving order; the last joins back to the first.</summary>
    public required Vector3[] ControlPoints { get; init; }

    public float RoadHalfWidth { get; init; } = 6f;
    public float KerbWidth { get; init; } = 1f;
    public float VergeWidth { get; init; } = 3f;
    public float WallThickness { get; init; } = 0.6f;
    public float WallHeight { get; init; } = 1.1f;

    /// <summary>Distance between cross-sections of the road mesh.</summary>
    public float Step { get; init; } = 2f;

    public int Trees { get; init; } = 70;
    public int SceneryRandomSeed { get; init; } = 7;

    public float WallInner => RoadHalfWidth + KerbWidth + VergeWidth;
}

/// <summary>The test circuit: a long straight, a climbing sweeper over a hill, a hairpin and an S.</summary>
public static class TestTrackLayout
{
    public static readonly TrackLayout Layout = new()
    {
        Name = "TestTrack",
        ControlPoints =
        [
            new(0, 0, -60), new(0, 0, 40), new(12, 1, 92), new(48, 3, 122), new(95, 5, 118),
            new(130, 4, 82), new(136, 2, 32), new(112, 0, -4), new(122, 0, -52), new(92, 0, -100),
            new(42, 0, -112), new(10, 0, -96),
        ],
    };
}
