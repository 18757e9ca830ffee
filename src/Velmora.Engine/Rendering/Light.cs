namespace Velmora.Engine;

public enum LightType
{
    /// <summary>The sun: parallel rays along the object's forward axis, no fall-off.</summary>
    Directional,

    /// <summary>A bulb: light in every direction, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}

/// <summary>A light in the scene. Directional lights shine along the object's forward (+Z) axis.</summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;

    /// <summary>Brightness multiplier; 0 gives no light (brake lights fade their intensity to 0).</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance in metres at which a point light has faded out.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Lights that are enabled in the running game, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> AllLights => EngineContext.Current is { } c ? EnabledIn(c) : [];

    internal static List<Light> EnabledIn(EngineContext context) => context.GetService(static _ => new LightList()).Lights;

    public override void OnEnable() => EnabledIn(GameObject.Context!).Add(this);
    public override void OnDisable() => EnabledIn(GameObject.Context!).Remove(this);

    private sealed class LightList
    {
        public readonly List<Light> Lights = new();
    }
}
