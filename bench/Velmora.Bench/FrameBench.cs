/*
 * Steps a headless host through the "Empty" scene and divides elapsed time and this thread's
 * allocations by the frame count. The 600 frames before the counters start keep loading and
 * first-use costs out of the averages.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;

namespace Velmora.Bench;

/// <summary>The cost of an empty frame: the engine's own overhead per frame.</summary>
public static class FrameBench
{
    public static int Run(string[] args)
    {
        using var host = new HeadlessHost(KandrelContent.Install);
        host.LoadScene("Empty");
        host.Step(600);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        const int frames = 100_000;
        host.Step(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"empty frame: {watch.Elapsed.TotalMicroseconds / frames:F2} us, {(double)bytes / frames:F1} bytes allocated per frame");
        return 0;
    }
}
