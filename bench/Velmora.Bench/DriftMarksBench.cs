using System.Diagnostics;
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Drift;

namespace Velmora.Bench;

/// <summary>
/// The drift car lapping the drift test level under the autopilot: what laying skid marks, rebuilding
/// their mesh and denting the body cost and allocate, each on its own and within whole frames.
/// </summary>
public static class DriftMarksBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 3000;
        var options = new EngineOptions();
        options.Settings["autoplay"] = "true";
        using var host = new HeadlessHost(KandrelContent.Install, options, frameTime: 0.02f);
        host.LoadScene(DriftTestScene.Name);
        host.Step(400);
        var car = AIControl.CurrentVehicle!;
        var marks = GameObject.FindObjectOfType<Skidmarks>()!;
        var damage = car.GetComponent<VehicleDamage>()!;
        var feeders = car.wheels.Select(w => w.collider.GetComponent<WheelSkidmarks>()!).ToArray();

        // Whole frames, with the car sliding through the bends and laying marks as it goes.
        int marksBefore = marks.numMarks;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        double frameBytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        Console.WriteLine($"{frames} frames: {watch.Elapsed.TotalMilliseconds / frames:F3} ms a frame, {frameBytes:F1} bytes allocated a frame, {marks.numMarks - marksBefore} sections laid");

        // A physics step of four sliding wheels, then the frame's rebuild of the mark mesh.
        const int rounds = 2000;
        var at = car.Transform.Position;
        before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int r = 0; r < rounds; r++)
        {
            foreach (var f in feeders) f.lastSkidmark = marks.AddSkidMark(at + new Vector3(f.Transform.Position.X - at.X, 0f, r * 0.3f), Vector3.UnitY, 0.4f, f.lastSkidmark);
            marks.LateUpdate();
        }
        double markMicros = (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency / rounds;
        long markBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"4 sections and a mesh rebuild of {marks.DrawnSections} sections: {markMicros:F1} us, {(double)markBytes / rounds:F1} bytes each time");

        // A dent at the nose, as a knock would make.
        var nose = car.Transform.Position + car.Transform.Forward * 2f + new Vector3(0f, 0.8f, 0f);
        before = GC.GetAllocatedBytesForCurrentThread();
        start = Stopwatch.GetTimestamp();
        for (int r = 0; r < rounds; r++) damage.OnMeshForce(nose, 0.001f);
        double dentMicros = (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency / rounds;
        long dentBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"a dent: {dentMicros:F1} us, {(double)dentBytes / rounds:F1} bytes each");
        return markBytes == 0 && dentBytes == 0 ? 0 : 1;
    }
}
