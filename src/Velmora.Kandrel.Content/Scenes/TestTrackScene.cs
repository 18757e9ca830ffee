using Velmora.Engine;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// The test circuit: a 630 m loop with a hill, kerbs, walls and a grandstand, raced like any other
/// circuit (the shared race-scene builder makes it) but not in the race catalogue.
/// </summary>
public static class TestTrackScene
{
    public const string Name = "TestTrack";
    public const string PlayerName = RaceTrackScene.PlayerName;
    public const int PlayerArrowLayer = RaceTrackScene.PlayerArrowLayer;
    public const int GridSlots = RaceTrackScene.GridSlots;

    /// <summary>The circuit is built once per process; every load shares its meshes.</summary>
    public static TrackModel Track => RaceTracks.TestTrack.Model;

    public static IEnumerable<float> BuildInSteps(Scene scene) => RaceTrackScene.BuildInSteps(scene, RaceTracks.TestTrack);

    public static void Build(Scene scene) => RaceTrackScene.Build(scene, RaceTracks.TestTrack);

    public static KD_CarCamera AttachCameraRig(GameObject car) => RaceTrackScene.AttachCameraRig(car);
}
