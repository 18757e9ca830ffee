namespace Velmora.Kandrel.Content.Tracks;

/// <summary>What stands round a circuit, and the look of its ground and verges.</summary>
public enum TrackStyle
{
    /// <summary>Grass, trees, a grandstand: the test circuit.</summary>
    Park,

    /// <summary>A speed bowl: grandstands along the straights, floodlight towers, a grass infield.</summary>
    Speedway,

    /// <summary>A quayside: warehouses, stacked containers, cranes and water, gravel traps at the hairpins.</summary>
    Harbour,

    /// <summary>Farmland over rolling hills: fields, woods, farmhouses and fences.</summary>
    Country,

    /// <summary>City blocks with lit windows, pavements and lamp posts; raced at night.</summary>
    City,
}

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

    public TrackStyle Style { get; init; } = TrackStyle.Park;

    /// <summary>
    /// Degrees the road leans into a bend at its tightest (bends of <see cref="BankFullRadius"/> or
    /// tighter); gentler bends lean less and straights are level.
    /// </summary>
    public float MaxBankDegrees { get; init; }

    public float BankFullRadius { get; init; } = 150f;

    /// <summary>Extra metres of verge on the outside of bends of <see cref="RunOffRadius"/> or tighter, where a car that runs wide goes.</summary>
    public float RunOffWidth { get; init; }

    public float RunOffRadius { get; init; } = 40f;

    /// <summary>The wide verges outside the tight bends are gravel, which slows a car that runs wide.</summary>
    public bool GravelRunOff { get; init; }

    /// <summary>Height of the rolling ground, metres, where it is not shaped to the road; 0 keeps the ground flat at 0.</summary>
    public float HillHeight { get; init; }

    /// <summary>Open water north of this line (larger z), below a quay edge; null for none.</summary>
    public float? WaterBeyondZ { get; init; }

    /// <summary>Sections back from the first at which the finish line, its paint and gantry stand; a race's grid stands ahead of it.</summary>
    public int LineBehindStart { get; init; }

    /// <summary>Centre-line sample of the front row of the grid.</summary>
    public int GridFront { get; init; } = 20;

    public float WallInner => RoadHalfWidth + KerbWidth + VergeWidth;
}

/// <summary>The test circuit: a long straight, a climbing sweeper over a hill, a hairpin and an S.</summary>
public static class TestTrackLayout
{
    public static readonly TrackLayout Layout = new()
    {
        Name = "TestTrack",
        LineBehindStart = 4,
        ControlPoints =
        [
            new(0, 0, -60), new(0, 0, 40), new(12, 1, 92), new(48, 3, 122), new(95, 5, 118),
            new(130, 4, 82), new(136, 2, 32), new(112, 0, -4), new(122, 0, -52), new(92, 0, -100),
            new(42, 0, -112), new(10, 0, -96),
        ],
    };
}
