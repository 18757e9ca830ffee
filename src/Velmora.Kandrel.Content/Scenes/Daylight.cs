using Velmora.Engine;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// The outdoor light every track shares: a clear sky fading to a hazy horizon, soft ambient
/// light from sky and ground, and a warm sun low enough to model the cars' bodies. Scenes change
/// only what makes them their own (fog distance, the ground's colour, where the sun stands).
/// </summary>
public static class Daylight
{
    public static Light Apply(
        float fogStartDistance = 60f,
        float fogDensity = 0.004f,
        Color? groundColor = null,
        Color? skyColor = null,
        Color? horizonColor = null,
        Color? ambientGroundColor = null,
        Vector3? sunEuler = null)
    {
        var env = RenderSettings.Current;
        env.SkyColor = skyColor ?? new Color(0.32f, 0.54f, 0.86f);
        env.HorizonColor = horizonColor ?? new Color(0.78f, 0.85f, 0.9f);
        env.GroundColor = groundColor ?? new Color(0.3f, 0.4f, 0.25f);
        env.FogColor = env.HorizonColor;
        env.FogStartDistance = fogStartDistance;
        env.FogDensity = fogDensity;
        env.AmbientSkyColor = new Color(0.46f, 0.5f, 0.58f);
        env.AmbientGroundColor = ambientGroundColor ?? new Color(0.22f, 0.24f, 0.18f);
        // Fair-weather cloud and a ring of far hills, both fading into the same haze as the fog.
        env.CloudCover = 0.42f;
        env.HillHeight = 0.045f;
        env.HillColor = new Color(0.26f, 0.36f, 0.26f);

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.05f;
        sun.Transform.Rotation = Rotations.Euler(sunEuler ?? new Vector3(48f, 130f, 0f));
        return light;
    }
}
