namespace Velmora.Engine;

/// <summary>
/// The look of the world around the objects: sky, ambient light and fog. One per running game;
/// a scene sets it up when it is built, and a scene load puts it back to the defaults. A scene
/// built in the background keeps what it set aside until it goes live, so neither the scene on
/// screen nor the one coming loses its own.
/// </summary>
public sealed class SceneLighting : IEngineSystem
{
    public Color SkyColor { get; set; } = new(0.36f, 0.56f, 0.86f);
    public Color HorizonColor { get; set; } = new(0.78f, 0.84f, 0.90f);
    public Color GroundColor { get; set; } = new(0.36f, 0.35f, 0.33f);

    /// <summary>Light from the sky on surfaces facing up; surfaces facing down get <see cref="AmbientGroundColor"/>.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.42f, 0.46f, 0.55f);
    public Color AmbientGroundColor { get; set; } = new(0.20f, 0.19f, 0.18f);

    /// <summary>Share of the sky under cloud, 0 clear to 1 overcast.</summary>
    public float CloudCover { get; set; }

    /// <summary>Distant hills round the horizon: their colour before the haze, and the height of their tops as the sine of the angle above the horizon (0 is none).</summary>
    public Color HillColor { get; set; } = new(0.30f, 0.40f, 0.30f);
    public float HillHeight { get; set; }

    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = new(0.78f, 0.84f, 0.90f);

    /// <summary>Metres from the camera before fog starts to thicken.</summary>
    public float FogStartDistance { get; set; } = 20f;

    /// <summary>Per metre past the start: 0.01 hides things about 200 m further out.</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>The fog's share (0..1) at a distance from the camera.</summary>
    public float FogAmount(float distance)
    {
        if (!Fog) return 0f;
        float d = MathF.Max(0f, distance - FogStartDistance) * FogDensity;
        return 1f - MathF.Exp(-d * d);
    }

    void IEngineSystem.SceneUnloading(Scene scene) => Reset();

    internal void Reset() => CopyFrom(new SceneLighting());

    internal SceneLighting Copy()
    {
        var copy = new SceneLighting();
        copy.CopyFrom(this);
        return copy;
    }

    internal void CopyFrom(SceneLighting fresh)
    {
        SkyColor = fresh.SkyColor;
        HorizonColor = fresh.HorizonColor;
        GroundColor = fresh.GroundColor;
        AmbientSkyColor = fresh.AmbientSkyColor;
        AmbientGroundColor = fresh.AmbientGroundColor;
        CloudCover = fresh.CloudCover;
        HillColor = fresh.HillColor;
        HillHeight = fresh.HillHeight;
        Fog = fresh.Fog;
        FogColor = fresh.FogColor;
        FogStartDistance = fresh.FogStartDistance;
        FogDensity = fresh.FogDensity;
    }
}

/// <summary>The running game's <see cref="SceneLighting"/>.</summary>
public static class RenderSettings
{
    public static SceneLighting Current => Of(EngineContext.Require());

    public static SceneLighting Of(EngineContext context) => context.GetService(static _ => new SceneLighting());
}
