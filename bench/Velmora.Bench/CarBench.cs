/*
 * Times KD_CarController.Move by giving each car a BenchDriver that calls it from FixedUpdate and
 * adds its ticks and allocated bytes to static totals. Measure builds a fresh headless world,
 * warms it up, clears those totals and then times 2000 steps, so the whole-frame figures and
 * Move's own share cover the same steps. Run does this with wheel effects off and then on, and
 * only the first run decides the exit code.
 */
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Bench;

/// <summary>Twelve race cars driving on the proving ground: what Move costs and allocates per physics step.</summary>
public static class CarBench
{
    private const int Cars = 12;

    private sealed class BenchDriver : Behaviour
    {
        public KD_CarController car = null!;
        public float phase;
        public static float amplitude;
        /// <summary>
        /// Shared by the drivers of all the cars and carried over between runs, so Measure must
        /// clear them before its timed steps.
        /// </summary>
        public static long moveBytes, moveTicks, moves;

        public override void FixedUpdate()
        {
            // Phase is the car's index in radians, so the cars weave out of step with one another;
            // the sine keeps steering within plus or minus amplitude.
            float steering = MathF.Sin((float)Time.Now * 0.7f + phase) * amplitude;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            car.Move(steering, 1f, 0f, 0f);
            moveTicks += Stopwatch.GetTimestamp() - start;
            moveBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            moves++;
        }
    }

    public static int Run(string[] args)
    {
        // Gentle weaving first (tyres within their grip), then hard weaving that slides and lays trails.
        // First with the wheel effects held back (slip never reaches the limit): Move alone must
        // allocate nothing. Then as in a race, where each new skid trail is a new scene object.
        int failed = Measure(0.3f, "weaving, wheel effects off", effects: false);
        Measure(0.3f, "weaving, wheel effects on", effects: true);
        return failed;
    }

    private static int Measure(float amplitude, string what, bool effects)
    {
        BenchDriver.amplitude = amplitude;
        using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        host.LoadScene(ProvingGroundScene.Name);
        var catalogue = KDT_PlayerPrefs.playableVehicles;
        for (int i = 0; i < Cars; i++)
        {
            // Four cars to a row, 6 apart, with rows 12 apart by integer division: car 5 stands at
            // x -4, z +12 from Start. The modulo reuses catalogue models when there are fewer than
            // twelve.
            var car = Templates.Instantiate(catalogue.vehicles[i % catalogue.numberOfCars]!,
                ProvingGroundScene.Start + new Vector3(-10f + (i % 4) * 6f, 0, 12f * (i / 4)), Quaternion.Identity);
            car.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.None;
            var driver = car.AddComponent<BenchDriver>();
            driver.car = car.GetComponent<KD_CarController>()!;
            if (!effects) driver.car.slipLimit = float.PositiveInfinity;
            driver.phase = i;
        }
        host.Step(250);
        // Cleared only after the warm-up, so start-up allocations can't fail the zero-bytes check
        // at the end.
        BenchDriver.moveBytes = BenchDriver.moveTicks = BenchDriver.moves = 0;

        const int steps = 2000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(steps);
        watch.Stop();
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double moveMicros = BenchDriver.moveTicks * 1e6 / Stopwatch.Frequency / BenchDriver.moves;
        int trails = host.Context.Scenes.Active.Objects.Count(o => o.Name.StartsWith("Skid Trail", StringComparison.Ordinal));
        Console.WriteLine($"{Cars} cars, {what}: {watch.Elapsed.TotalMicroseconds / steps:F1} us per physics step (whole frame), {(double)frameBytes / steps:F1} bytes allocated per step");
        Console.WriteLine($"  Move: {moveMicros:F2} us per call, {(double)BenchDriver.moveBytes / steps:F1} bytes allocated per step by {Cars} cars' Move; {trails} skid trails alive at the end");
        // A single byte allocated inside Move fails the run with effects off; with effects on, new
        // trails are expected to allocate, so the result is always 0.
        return effects || BenchDriver.moveBytes == 0 ? 0 : 1;
    }
}
