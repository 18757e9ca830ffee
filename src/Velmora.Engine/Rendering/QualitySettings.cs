namespace Velmora.Engine;

/// <summary>One graphics quality level: what the renderer may spend per frame.</summary>
public sealed record QualityLevel(
    string Name,
    int AntiAliasing,
    float DrawDistance,
    bool ScreenEffects,
    float ParticleBudget);

/// <summary>The running game's quality levels and the one in use; the settings screens step through them.</summary>
public sealed class QualityState
{
    public static readonly IReadOnlyList<QualityLevel> DefaultLevels =
    [
        new("Very Low", 0, 150f, false, 0.25f),
        new("Low", 0, 250f, false, 0.5f),
        new("Medium", 0, 400f, true, 0.75f),
        new("High", 4, 600f, true, 1f),
        new("Very High", 4, 900f, true, 1f),
        new("Ultra", 4, 1500f, true, 1f),
    ];

    private int level = 3;

    public IReadOnlyList<QualityLevel> Levels { get; } = DefaultLevels;

    public int Level
    {
        get => level;
        set => level = Math.Clamp(value, 0, Levels.Count - 1);
    }

    public QualityLevel Current => Levels[level];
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
