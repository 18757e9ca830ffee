using Velmora.Engine;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>The first drift level, "DriftTrack1": the mountain pass, in the clear light of a high valley.</summary>
public static class DriftTrack1Scene
{
    public const string Name = "DriftTrack1";

    public static readonly DriftTrackLayout Level = new()
    {
        Name = Name,
        Title = "Mountain Pass",
        BuildWorld = MountainPass.Place,
        Star1Time = 130f,
        Star2Time = 110f,
        Star3Time = 95f,
        MusicTrack = 1,
        FarClip = 1100f,
        Lighting = static () =>
        {
            Daylight.Apply(
            fogStartDistance: 120f,
            fogDensity: 0.0025f,
            groundColor: new Color(0.3f, 0.38f, 0.24f),
            skyColor: new Color(0.28f, 0.5f, 0.88f),
            horizonColor: new Color(0.8f, 0.86f, 0.92f),
            sunEuler: new Vector3(42f, 210f, 0f));
            // Higher, bluer ranges round the valley than the circuits' low hills.
            var env = RenderSettings.Current;
            env.HillHeight = 0.11f;
            env.HillColor = new Color(0.36f, 0.42f, 0.5f);
        },
    };

    public static void Build(Scene scene) => DriftLevelScene.Build(scene, Level);
}
