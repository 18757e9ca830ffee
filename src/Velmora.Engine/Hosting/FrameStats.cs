using System.Diagnostics;
using System.Globalization;

namespace Velmora.Engine;

/// <summary>
/// Whole-frame times and allocations of a run, gathered without allocating: the buffer is made
/// before the first frame. Allocation and collection counts start after the first 60 frames, when
/// the scene and the JIT have settled.
/// </summary>
public sealed class FrameStats
{
    public const int WarmUpFrames = 60;

    private readonly double[] frameMs;
    private int count;
    private long startTimestamp;
    private long allocatedAtWarmUp;
    private long allocatedAtEnd;
    private int gen0AtWarmUp;
    private int gen0AtEnd;
    private int frames;

    public FrameStats(int capacity) => frameMs = new double[Math.Max(capacity, 1)];

    public void BeginFrame() => startTimestamp = Stopwatch.GetTimestamp();

    public void EndFrame()
    {
        double ms = Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
        frames++;
        if (count < frameMs.Length) frameMs[count++] = ms;
        if (frames == WarmUpFrames)
        {
            allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            gen0AtWarmUp = GC.CollectionCount(0);
        }
        allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
        gen0AtEnd = GC.CollectionCount(0);
    }

    public int Frames => frames;

    public double AllocatedBytesPerFrame =>
        frames > WarmUpFrames ? (double)(allocatedAtEnd - allocatedAtWarmUp) / (frames - WarmUpFrames) : 0;

    public int Gen0Collections => frames > WarmUpFrames ? gen0AtEnd - gen0AtWarmUp : 0;

    public double Percentile(double p)
    {
        if (count == 0) return 0;
        var sorted = frameMs.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        double rank = p / 100.0 * (count - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    /// <summary>The one JSON line printed at exit.</summary>
    public string ToJson(GameTime time) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"frames\":{frames},\"medianFrameMs\":{Percentile(50):F3},\"p99FrameMs\":{Percentile(99):F3},\"allocatedBytesPerFrame\":{AllocatedBytesPerFrame:F1},\"gen0Collections\":{Gen0Collections},\"simulatedSeconds\":{time.FrameTime:F3},\"droppedSeconds\":{time.DroppedTime:F3}}}");
}
