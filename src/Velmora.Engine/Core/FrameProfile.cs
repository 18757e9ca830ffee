using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>The parts of a frame, in the order they run.</summary>
public enum FramePhase
{
    Input, Starts, FixedSteps, Updates, DelayedCalls, LateUpdates, Mix, Drawing, EndOfFrame,
}

/// <summary>
/// What each part of the frame took, measured only while something (the inspector) has set one on
/// the context; without it the frame measures nothing.
/// </summary>
public sealed class FrameProfile
{
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly double[] last = new double[PhaseCount];
    private readonly double[] smoothed = new double[PhaseCount];
    private long mark;

    /// <summary>Physics steps in the last frame.</summary>
    public int LastSteps { get; internal set; }

    /// <summary>Milliseconds the phase took in the last frame.</summary>
    public double Last(FramePhase phase) => last[(int)phase];

    /// <summary>Milliseconds the phase takes, eased over the last second or so, for reading on screen.</summary>
    public double Smoothed(FramePhase phase) => smoothed[(int)phase];

    internal void Begin()
    {
        mark = Stopwatch.GetTimestamp();
        LastSteps = 0;
    }

    internal void End(FramePhase phase)
    {
        long now = Stopwatch.GetTimestamp();
        double ms = (now - mark) * 1000.0 / Stopwatch.Frequency;
        mark = now;
        int i = (int)phase;
        last[i] = ms;
        smoothed[i] += (ms - smoothed[i]) * 0.05;
    }
}
