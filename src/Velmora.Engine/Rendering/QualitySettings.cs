namespace Velmora.Engine;

/// <summary>How textures are sampled as they shrink into the distance.</summary>
public enum TextureFiltering
{
    /// <summary>Smoothed within the nearest mip level: the cheapest, with a visible step between levels.</summary>
    Bilinear,

    /// <summary>Smoothed across mip levels too, so the road's grain fades evenly into the distance.</summary>
    Trilinear,

    /// <summary>Trilinear and sharp at grazing angles (the road ahead of the car).</summary>
    Anisotropic4,
    Anisotropic8,
    Anisotropic16,
}

/// <summary>One graphics quality level: what the renderer may spend per frame.</summary>
/// <param name="ShadowMapSize">Pixels along each side of the sun's shadow map; 0 draws no sun shadows.</param>
/// <param name="ShadowDistance">Metres around the camera's view that the shadow map covers.</param>
/// <param name="Mirrors">Mirror cameras draw; without them the mirror glass shows only the sky's sheen.</param>
public sealed record QualityLevel(
    string Name,
    int AntiAliasing,
    float DrawDistance,
    bool ScreenEffects,
    float ParticleBudget,
    int ShadowMapSize = 0,
    float ShadowDistance = 0f,
    TextureFiltering Filtering = TextureFiltering.Bilinear,
    bool Mirrors = false);

/// <summary>The running game's quality levels and the one in use; the settings screens step through them.</summary>
public sealed class QualityState
{
    public static readonly IReadOnlyList<QualityLevel> DefaultLevels =
    [
        new("Very Low", 0, 150f, false, 0.25f),
        new("Low", 0, 250f, false, 0.5f, 512, 36f, TextureFiltering.Trilinear),
        new("Medium", 0, 400f, true, 0.75f, 1024, 48f, TextureFiltering.Trilinear, Mirrors: true),
        new("High", 4, 600f, true, 1f, 2048, 64f, TextureFiltering.Anisotropic4, Mirrors: true),
        new("Very High", 4, 900f, true, 1f, 2048, 80f, TextureFiltering.Anisotropic8, Mirrors: true),
        new("Ultra", 4, 1500f, true, 1f, 4096, 110f, TextureFiltering.Anisotropic16, Mirrors: true),
    ];

    /// <summary>
    /// The level a fresh install plays at before any settings screen or the ads manager's memory
    /// check has chosen one: "Medium", which holds 60 frames a second with sun shadows and mirrors
    /// on a software renderer at 1280×720.
    /// </summary>
    public const int FreshInstallLevel = 2;

    private int level = FreshInstallLevel;
    private int? pinned;

    public IReadOnlyList<QualityLevel> Levels { get; } = DefaultLevels;

    /// <summary>The level in use; while <see cref="Pin"/> holds one, changes from the game are ignored.</summary>
    public int Level
    {
        get => pinned ?? level;
        set => level = Math.Clamp(value, 0, Levels.Count - 1);
    }

    /// <summary>Holds one level for the whole run whatever the game asks for (a level given on the command line, for measuring).</summary>
    public void Pin(int value) => pinned = Math.Clamp(value, 0, Levels.Count - 1);

    /// <summary>Sun shadows left out at every level (for measuring what they cost).</summary>
    public bool ShadowsOff { get; set; }

    private QualityLevel[]? unshadowed;

    public QualityLevel Current
    {
        get
        {
            if (!ShadowsOff) return Levels[Level];
            unshadowed ??= Levels.Select(static l => l with { ShadowMapSize = 0 }).ToArray();
            return unshadowed[Level];
        }
    }
}

/// <summary>Graphics quality of the running game (levels 0 "Very Low" to 5 "Ultra").</summary>
public static class QualitySettings
{
    private static QualityState State => Of(EngineContext.Require());

    public static QualityState Of(EngineContext context) => context.GetService(static _ => new QualityState());

    public static string[] Names => State.Levels.Select(l => l.Name).ToArray();

    public static int GetQualityLevel() => State.Level;

    /// <summary>Sets the level, clamped to the levels there are. Every change applies at once on the desktop.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => State.Level = index;

    public static void IncreaseLevel(bool applyExpensiveChanges = false) => State.Level++;
    public static void DecreaseLevel(bool applyExpensiveChanges = false) => State.Level--;

    public static QualityLevel Current => State.Current;
}
