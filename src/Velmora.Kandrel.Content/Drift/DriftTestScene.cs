using Velmora.Engine;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// The drift test level: a wide loop with a long start straight, two long hairpins and a fast S
/// between them, red-and-white kerbs and grass verges that cost penalty time. A route of nodes runs
/// down the middle, marked as braking sections before the tight corners; the stored drift car
/// starts on the first node, which is also the finish line.
/// </summary>
public static class DriftTestScene
{
    public const string Name = "DriftTest";

    /// <summary>Ground tags the drift cars know: tarmac, kerbs, and the grass that counts as a penalty.</summary>
    public const string RoadTag = DriftLevelScene.RoadTag, KerbTag = DriftLevelScene.KerbTag, PenaltyTag = DriftLevelScene.PenaltyTag;

    /// <summary>
    /// The control points lie flat at y = 0 and run round the loop without repeating the first at
    /// the end. The first two share x = 0 and stand 210 apart along Z, which gives the start
    /// straight.
    /// </summary>
    public static readonly TrackLayout Layout = new()
    {
        Name = Name,
        RoadHalfWidth = 8f,
        KerbWidth = 1.2f,
        VergeWidth = 6f,
        Trees = 90,
        SceneryRandomSeed = 21,
        ControlPoints =
        [
            new(0, 0, -150), new(0, 0, 60), new(15, 0, 130), new(70, 0, 165), new(125, 0, 130),
            new(140, 0, 60), new(133, 0, 0), new(150, 0, -62), new(140, 0, -150), new(100, 0, -205),
            new(40, 0, -215), new(5, 0, -190),
        ],
    };

    /// <summary>
    /// Lazy runs the builder once even if several threads ask together, and a build that throws
    /// keeps rethrowing the same exception. Layout is read on first use, so later changes to it do
    /// not reach the circuit.
    /// </summary>
    private static readonly Lazy<TrackModel> track = new(() => TrackBuilder.Build(Layout));

    /// <summary>The level's circuit, built once per process.</summary>
    public static TrackModel Track => track.Value;

    /// <summary>The test level as the shared drift level builder makes it.</summary>
    public static readonly DriftTrackLayout Level = new()
    {
        Name = Name,
        Title = "Drift Test",
        BuildWorld = static () => DriftLevelScene.PlaceCircuit(Track),
        Star1Time = 90f,
        Star2Time = 75f,
        Star3Time = 62f,
    };

    public static void Build(Scene scene) => DriftLevelScene.Build(scene, Level);
}
