namespace Velmora.Engine;

/// <summary>The clock of one running game. Only the frame loop advances it; nothing reads the wall clock.</summary>
public sealed class GameTime
{
    /// <summary>Scaled seconds of the current frame (the fixed step inside a physics step).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of the current frame, even inside a physics step.</summary>
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>1 is normal speed; 0 pauses physics, scaled timers and delayed calls.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
    private float timeScale = 1f;

    /// <summary>Scaled seconds since the game started (fixed-step time inside a physics step).</summary>
    public double Time => InFixedStep ? FixedTime : FrameTime;
    public double FrameTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public float TimeSinceLevelLoad => (float)(FrameTime - LevelLoadTime);
    internal double LevelLoadTime { get; set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Frame-time cap in seconds; a longer frame slows the game instead of spiralling.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;
    public int MaximumStepsPerFrame { get; set; } = 5;

    /// <summary>Unscaled seconds thrown away by the cap and by the step limit since start.</summary>
    public double DroppedTime { get; internal set; }
    internal float accumulator;
}

/// <summary>The running game's clock.</summary>
public static class Time
{
    private static GameTime Clock => EngineContext.Require().Time;
    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static float Now => (float)Clock.Time;
    public static float UnscaledNow => (float)Clock.UnscaledTime;
    public static float TimeSinceLevelLoad => Clock.TimeSinceLevelLoad;
    public static int FrameCount => Clock.FrameCount;
}
