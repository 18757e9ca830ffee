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

    /// <summary>
    /// The whole clock, for a replay: the time a race started at and the fixed steps' phase within
    /// the frame decide how every step falls, so a replay starts from the same clock.
    /// </summary>
    public double[] Capture() => [FrameTime, FixedTime, UnscaledTime, LevelLoadTime, FrameCount, accumulator, TimeScale, FixedDeltaTime, DroppedTime];

    /// <summary>Puts back what <see cref="Capture"/> kept; false when it is not a clock.</summary>
    public bool Restore(ReadOnlySpan<double> clock)
    {
        if (clock.Length != 9) return false;
        FrameTime = clock[0];
        FixedTime = clock[1];
        UnscaledTime = clock[2];
        LevelLoadTime = clock[3];
        FrameCount = (int)clock[4];
        accumulator = (float)clock[5];
        TimeScale = (float)clock[6];
        FixedDeltaTime = (float)clock[7];
        DroppedTime = clock[8];
        return true;
    }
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
