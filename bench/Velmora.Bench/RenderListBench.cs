using Velmora.Engine;
using Velmora.Kandrel.Content;

namespace Velmora.Bench;

/// <summary>
/// What deciding the 3D drawing costs the engine each frame: the render lists of the showroom
/// and the test circuit built for a 1280×720 window, time and bytes allocated per build.
/// </summary>
public static class RenderListBench
{
    public static int Run(string[] args)
    {
        foreach (var scene in args.Length > 0 ? args : ["Showroom", "TestTrack"])
        {
            using var host = new HeadlessHost(KandrelContent.Install, frameTime: 1f / 60f);
            host.LoadScene(scene);
            var frame = RenderFrame.Of(host.Context);
            // Warm up: lists grow to their size and the meshes are cut once.
            for (int i = 0; i < 120; i++)
            {
                host.Step();
                frame.Build(1280, 720);
            }
            // Each build follows a game frame, so particles, trails and meshes changed by the game are
            // rebuilt as they are in play; only the build is timed and counted.
            const int builds = 600;
            var runs = new double[5];
            long bytes = 0;
            int items = 0;
            var watch = new System.Diagnostics.Stopwatch();
            for (int r = 0; r < runs.Length; r++)
            {
                bytes = 0;
                watch.Reset();
                for (int i = 0; i < builds; i++)
                {
                    host.Step();
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    watch.Start();
                    frame.Build(1280, 720);
                    watch.Stop();
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }
                runs[r] = watch.Elapsed.TotalMicroseconds / builds;
            }
            for (int i = 0; i < frame.Count; i++) items += frame[i].Count;
            Array.Sort(runs);
            Console.WriteLine(FormattableString.Invariant(
                $"render list {scene}: median {runs[2]:F1} us per build ({string.Join(" ", runs.Select(x => x.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))}), {(double)bytes / builds:F1} bytes per build, {frame.Count} cameras, {items} items"));
        }
        return 0;
    }
}
