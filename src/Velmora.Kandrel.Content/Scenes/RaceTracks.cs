using Velmora.Engine;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// Every race circuit of the game as a scene: the test track, and the four catalogue races, each
/// named exactly as the race catalogue names it, so the garage and the next-race button load it
/// by that name.
/// </summary>
public static class RaceTracks
{
    public static readonly RaceTrack TestTrack = new(TestTrackScene.Name, TestTrackLayout.Layout, () => Daylight.Apply());

    public static readonly RaceTrack Speedbowl = new(RaceLayouts.Speedbowl.Name, RaceLayouts.Speedbowl,
        () => Daylight.Apply(fogStartDistance: 120f, fogDensity: 0.0025f, sunEuler: new Vector3(52f, 200f, 0f)));

    // Sea haze over the water, and the sun low over the harbour mouth.
    public static readonly RaceTrack HarbourHairpins = new(RaceLayouts.HarbourHairpins.Name, RaceLayouts.HarbourHairpins,
        () => Daylight.Apply(fogStartDistance: 80f, fogDensity: 0.0035f, horizonColor: new Color(0.74f, 0.82f, 0.88f),
            groundColor: new Color(0.32f, 0.36f, 0.38f), sunEuler: new Vector3(34f, 160f, 0f)));

    public static readonly RaceTrack ValleyRoad = new(RaceLayouts.ValleyRoad.Name, RaceLayouts.ValleyRoad,
        () => Daylight.Apply(fogStartDistance: 100f, fogDensity: 0.003f, sunEuler: new Vector3(40f, 110f, 0f)));

    public static readonly RaceTrack NightCity = new(RaceLayouts.NightCity.Name, RaceLayouts.NightCity, () => NightSky.Apply(), night: true);

    /// <summary>The catalogue's races in race order.</summary>
    public static readonly RaceTrack[] Races = [Speedbowl, HarbourHairpins, ValleyRoad, NightCity];

    public static readonly RaceTrack[] All = [TestTrack, .. Races];

    public static RaceTrack? Named(string name) => All.FirstOrDefault(t => t.Name == name);

    public static void Register(SceneRegistry scenes)
    {
        foreach (var track in All)
        {
            var t = track;
            scenes.RegisterInSteps(t.Name, scene => RaceTrackScene.BuildInSteps(scene, t));
        }
    }
}

/// <summary>A clear night over the city: a deep blue sky lit orange at the horizon by the streets, a pale moon, little ambient light.</summary>
public static class NightSky
{
    public static Light Apply()
    {
        var env = RenderSettings.Current;
        env.SkyColor = new Color(0.02f, 0.035f, 0.09f);
        env.HorizonColor = new Color(0.16f, 0.12f, 0.13f);
        env.GroundColor = new Color(0.03f, 0.03f, 0.04f);
        env.FogColor = new Color(0.07f, 0.065f, 0.08f);
        env.FogStartDistance = 50f;
        env.FogDensity = 0.006f;
        env.AmbientSkyColor = new Color(0.09f, 0.1f, 0.16f);
        env.AmbientGroundColor = new Color(0.05f, 0.045f, 0.05f);
        env.CloudCover = 0.2f;
        env.HillHeight = 0f;

        var moon = new GameObject("Moon");
        var light = moon.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(0.6f, 0.68f, 0.9f);
        light.Intensity = 0.22f;
        moon.Transform.Rotation = Rotations.Euler(38f, 230f, 0f);
        return light;
    }
}
