using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Whole-frame times and allocations of a run, gathered without allocating: the buffers are made
/// before the first frame. The times of the latest <see cref="MaxKeptFrames"/> frames are kept, so
/// a long run costs no more memory than ten minutes of play. Allocation and collection counts
/// start after the first <see cref="WarmUpFrames"/> frames, once the scene, the JIT, the physics
/// broadphase (which trims its pair table over the first two seconds of a circuit) and the ads'
/// start-up requests have settled, and buffers that grow to fit the play have grown.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Three seconds at 60 frames a second.</summary>
    public const int DefaultWarmUpFrames = 180;

    /// <summary>Frames left out of the allocation and collection counts (--warm-up).</summary>
    public int WarmUpFrames { get; init; } = DefaultWarmUpFrames;

    /// <summary>Frame times kept at most: ten minutes at 60 frames a second.</summary>
    public const int MaxKeptFrames = 36_000;

    private readonly double[] frameMs;
    private readonly double[] sorted;
    private int count;
    private int next;
    private long startTimestamp;
    private long allocatedAtWarmUp;
    private long allocatedAtEnd;
    private int gen0AtWarmUp;
    private int gen0AtEnd;
    private int frames;
    private double startupMs = double.NaN;

    /// <summary>The frames after the warm-up that allocated most, and how much: where a still check's bytes went.</summary>
    public const int KeptAllocatingFrames = 8;
    private readonly (int frame, long bytes)[] allocating = new (int, long)[KeptAllocatingFrames];
    private int allocatingCount;

    /// <param name="expectedFrames">Frames the run is expected to last; only up to <see cref="MaxKeptFrames"/> are kept.</param>
    public FrameStats(int expectedFrames = MaxKeptFrames)
    {
        int kept = Math.Clamp(expectedFrames, 1, MaxKeptFrames);
        frameMs = new double[kept];
        sorted = new double[kept];
    }

    /// <summary>How many frame times this run keeps.</summary>
    public int Capacity => frameMs.Length;

    public void BeginFrame() => startTimestamp = Stopwatch.GetTimestamp();

    public void EndFrame() => Record(Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds);

    /// <summary>Counts one frame that took <paramref name="ms"/> milliseconds; the oldest time makes way when full.</summary>
    public void Record(double ms)
    {
        frames++;
        frameMs[next] = ms;
        next = next + 1 == frameMs.Length ? 0 : next + 1;
        if (count < frameMs.Length) count++;
        if (frames == WarmUpFrames)
        {
            allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            gen0AtWarmUp = GC.CollectionCount(0);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (frames > WarmUpFrames && allocated != allocatedAtEnd) KeepAllocating(frames, allocated - allocatedAtEnd);
        allocatedAtEnd = allocated;
        gen0AtEnd = GC.CollectionCount(0);
    }

    private void KeepAllocating(int frame, long bytes)
    {
        if (allocatingCount < allocating.Length)
        {
            allocating[allocatingCount++] = (frame, bytes);
            return;
        }
        int least = 0;
        for (int i = 1; i < allocatingCount; i++)
            if (allocating[i].bytes < allocating[least].bytes) least = i;
        if (bytes <= allocating[least].bytes) return;
        // Kept in frame order, so the line reads as the run went.
        for (int i = least; i < allocatingCount - 1; i++) allocating[i] = allocating[i + 1];
        allocating[allocatingCount - 1] = (frame, bytes);
    }

    public int Frames => frames;

    /// <summary>Milliseconds the first scene took to build and wake; NaN until a host says.</summary>
    public double SceneLoadMs { get; set; } = double.NaN;

    /// <summary>Milliseconds from the process's start to the first frame shown; NaN until then.</summary>
    public double StartupMs => startupMs;

    /// <summary>Notes that a frame has been shown; only the first one counts.</summary>
    public void MarkFrameShown()
    {
        if (!double.IsNaN(startupMs)) return;
        using var self = Process.GetCurrentProcess();
        startupMs = (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    public double AllocatedBytesPerFrame =>
        frames > WarmUpFrames ? (double)(allocatedAtEnd - allocatedAtWarmUp) / (frames - WarmUpFrames) : 0;

    public int Gen0Collections => frames > WarmUpFrames ? gen0AtEnd - gen0AtWarmUp : 0;

    /// <summary>The p-th percentile (0..100) of the kept frame times, in milliseconds.</summary>
    public double Percentile(double p)
    {
        if (count == 0) return 0;
        var span = sorted.AsSpan(0, count);
        frameMs.AsSpan(0, count).CopyTo(span);
        span.Sort();
        double rank = Math.Clamp(p, 0, 100) / 100.0 * (count - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return span[lo] + (span[hi] - span[lo]) * (rank - lo);
    }

    /// <summary>The one JSON line printed at exit.</summary>
    public string ToJson(GameTime time) => Line(time, null);

    /// <summary>The one JSON line printed at exit, with the figures the game added through <see cref="StatsSources"/>.</summary>
    public string ToJson(EngineContext context) => Line(context.Time, context.FindService<StatsSources>());

    private string Line(GameTime time, StatsSources? sources)
    {
        var json = new StringBuilder(256);
        json.Append(CultureInfo.InvariantCulture,
            $"{{\"frames\":{frames},\"medianFrameMs\":{Percentile(50):F3},\"p99FrameMs\":{Percentile(99):F3},\"allocatedBytesPerFrame\":{AllocatedBytesPerFrame:F1},\"gen0Collections\":{Gen0Collections},\"simulatedSeconds\":{time.FrameTime:F3},\"droppedSeconds\":{time.DroppedTime:F3}");
        if (double.IsFinite(startupMs)) json.Append(CultureInfo.InvariantCulture, $",\"startupMs\":{startupMs:F0}");
        if (allocatingCount > 0)
        {
            json.Append(",\"allocatingFrames\":\"");
            for (int i = 0; i < allocatingCount; i++)
                json.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? " " : "")}{allocating[i].frame}:{allocating[i].bytes}");
            json.Append('"');
        }
        if (double.IsFinite(SceneLoadMs)) json.Append(CultureInfo.InvariantCulture, $",\"loadMs\":{SceneLoadMs:F0}");
        if (sources is not null)
        {
            foreach (var (name, value) in sources.Collect())
            {
                // A figure that is not a number would break the line for every reader.
                if (!double.IsFinite(value)) continue;
                json.Append(CultureInfo.InvariantCulture, $",\"{JsonEncodedText.Encode(name)}\":{value:0.0##}");
            }
            foreach (var (name, value) in sources.CollectJson())
            {
                if (!IsJson(value)) continue;
                json.Append(CultureInfo.InvariantCulture, $",\"{JsonEncodedText.Encode(name)}\":{value}");
            }
        }
        return json.Append('}').ToString();
    }

    // A value that does not parse would break the line for every reader.
    private static bool IsJson(string value)
    {
        try
        {
            using var _ = JsonDocument.Parse(value);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
