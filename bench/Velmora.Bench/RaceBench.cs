/*
 * Runs the same 12-car race for several kinds of measurement, each built on the private Race
 * class, which loads the track and steps it until the game has started. Run, Allocations and
 * Frames then step the host and measure time or allocation around the steps. Report and Soak step
 * one frame at a time and call Observe after each, which fills the Car records they print and sets
 * BadPose to stop the run. Race finds the game through the static KD_SceneManager.instance, and
 * each Race is disposed before another is made.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Bench;

/// <summary>
/// The test track raced by 12 computer drivers (the player's car under its own driver), headless
/// at 60 frames a second. `race`: simulated seconds per wall second on one core and bytes per frame,
/// median of several runs. `race-report S`: S simulated seconds with each car's laps, best lap,
/// resets, passes and car-to-car contacts. `race-soak S`: S seconds watching for exceptions and
/// NaN poses, with the memory at the start and the end.
/// </summary>
public static class RaceBench
{
    /// <summary>
    /// The host is built with this step and the benches turn seconds into frames with it, so both
    /// must use the same value: 60 s is 3,600 frames.
    /// </summary>
    private const float FrameTime = 1f / 60f;

    /// <summary>
    /// Times each run in a fresh race. The 8 s of driving and the pause before the counters are
    /// read give the runtime a chance to finish compiling hot code in the background, outside the
    /// timed part.
    /// </summary>
    public static int Run(string[] args)
    {
        float seconds = Seconds(args, 60f);
        int runs = args.Length > 1 && int.TryParse(args[1], out int r) ? Math.Clamp(r, 1, 99) : 5;
        var walls = new List<double>();
        double worstBytes = 0;
        for (int i = 0; i < runs; i++)
        {
            using var race = new Race();
            race.Host.StepSeconds(8f);
            Thread.Sleep(300);
            // Counts only what this thread allocates, so work done on other threads does not show
            // in the bytes per frame.
            long before = GC.GetAllocatedBytesForCurrentThread();
            int frames = (int)MathF.Round(seconds / FrameTime);
            var watch = Stopwatch.StartNew();
            race.Host.Step(frames);
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            walls.Add(watch.Elapsed.TotalSeconds);
            worstBytes = Math.Max(worstBytes, (double)bytes / frames);
        }
        walls.Sort();
        // With the default 5 runs this is the third fastest. For an even number it is the slower
        // of the two middle runs, not their mean.
        double median = walls[walls.Count / 2];
        Console.WriteLine($"12 racers on the test track, {seconds:F0} simulated s after the start: {seconds / median:F0} simulated s per wall s, {worstBytes:F1} bytes allocated per frame");
        // The list was sorted for the median, so the speeds appear fastest first and not in the
        // order the runs were made.
        Console.WriteLine($"median of {runs} runs; per run: " + string.Join(", ", walls.Select(w => (seconds / w).ToString("F0", CultureInfo.InvariantCulture))) + "; the worst run's bytes per frame are shown");
        return 0;
    }

    /// <summary>
    /// Steps frame by frame so that Observe sees every crossing and pass. Returns 1 at the first
    /// bad pose, before any table is printed.
    /// </summary>
    public static int Report(string[] args)
    {
        float seconds = Seconds(args, 600f);
        using var race = new Race();
        var watch = Stopwatch.StartNew();
        int frames = (int)MathF.Round(seconds / FrameTime);
        for (int f = 0; f < frames; f++)
        {
            race.Host.Step();
            race.Observe();
            if (race.BadPose is { } bad)
            {
                Console.WriteLine($"NaN pose: {bad} at {race.Host.Time.TimeSinceLevelLoad:F2} s");
                return 1;
            }
        }
        Console.WriteLine($"{seconds:F0} simulated s in {watch.Elapsed.TotalSeconds:F0} wall s; lap {race.LapLength:F0} m");
        Console.WriteLine("car        model              laps   best lap   resets  passes  contacts");
        foreach (var car in race.Cars)
            Console.WriteLine($"{car.Name,-10} {car.Model,-18} {car.Laps,5:F2}  {(car.BestLap < float.MaxValue ? car.BestLap.ToString("F2", CultureInfo.InvariantCulture) + " s" : "-"),9}  {car.Driver.repositions,6}  {car.Passes,6}  {car.Contacts.count,8}");
        // The divisor is held at 1 or more, so a short run in which the field covers less than a
        // lap does not divide by nearly zero. Contacts are halved because a touch between two cars
        // is counted by both of their counters.
        float laps = race.Cars.Sum(c => c.Laps), resets = race.Cars.Sum(c => c.Driver.repositions);
        Console.WriteLine($"field: {laps:F1} laps, {resets} resets ({resets / MathF.Max(laps, 1f):F2} per lap), {race.Cars.Sum(c => c.Passes)} passes, {race.Cars.Sum(c => c.Contacts.count) / 2} car-to-car contacts");
        return 0;
    }

    /// <summary>
    /// Combines two measures: an exact byte count for this thread, and a rough split by type from
    /// the runtime's sampled events, which can come from other threads too. The two need not add up
    /// to the same total.
    /// </summary>
    public static int Allocations(string[] args)
    {
        float seconds = Seconds(args, 60f);
        // The second number is the warm-up before sampling (8 s: past the start of the race).
        float warmUp = args.Length > 1 && float.TryParse(args[1], CultureInfo.InvariantCulture, out float w) && w >= 0 ? w : 8f;
        using var race = new Race();
        race.Host.StepSeconds(warmUp);
        // Created before the byte count is read, so setting up the listener is left out. It
        // records nothing until Begin.
        using var sampler = new AllocationSampler();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int frames = (int)MathF.Round(seconds / FrameTime);
        sampler.Begin();
        race.Host.Step(frames);
        sampler.End();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{(double)bytes / frames:F1} bytes allocated per frame over {seconds:F0} simulated s; sampled by type (about 100 KB a sample):");
        // Each sample stands for 100,000 bytes, so three samples of a type print as about 293 KB.
        foreach (var (type, sampled) in sampler.Worst(15)) Console.WriteLine($"  {sampled / 1024.0,9:F0} KB  {type}");
        return 0;
    }

    /// <summary>Each frame of the first S seconds after the 180-frame warm-up that allocates, with its bytes: where one-off costs fall.</summary>
    public static int Frames(string[] args)
    {
        float seconds = Seconds(args, 15f);
        using var race = new Race();
        Console.WriteLine($"{PhysicsWorld.Of(race.Host.Context).ShapeCount} shapes in the physics world with the grid on it");
        race.Host.Step(180);
        int frames = (int)MathF.Round(seconds / FrameTime);
        long total = 0;
        // A collection here marks the warm-up's end in a trace of the run.
        GC.Collect();
        // Numbering goes on from the 180 warm-up frames and leaves out the frames Race itself
        // stepped to reach the start.
        for (int f = 180; f < 180 + frames; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            race.Host.Step();
            // Read before the line is printed, so the report's own strings are not charged to any
            // frame.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes > 0) Console.WriteLine($"frame {f} ({race.Host.Time.TimeSinceLevelLoad:F2} s): {bytes} B");
        }
        Console.WriteLine($"{(double)total / frames:F1} bytes per frame after the warm-up");
        return 0;
    }

    /// <summary>
    /// Compares live memory after full collections at both ends, so garbage not yet collected does
    /// not look like growth. The closing "no exception" rests on RethrowExceptions being set in
    /// Race and on nothing being caught here.
    /// </summary>
    public static int Soak(string[] args)
    {
        float seconds = Seconds(args, 1800f);
        using var race = new Race();
        race.Host.StepSeconds(5f);
        GC.Collect();
        long start = GC.GetTotalMemory(true);
        int frames = (int)MathF.Round(seconds / FrameTime);
        for (int f = 0; f < frames; f++)
        {
            race.Host.Step();
            race.Observe();
            if (race.BadPose is { } bad)
            {
                Console.WriteLine($"NaN pose: {bad}");
                return 1;
            }
        }
        GC.Collect();
        long end = GC.GetTotalMemory(true);
        float laps = race.Cars.Sum(c => c.Laps);
        Console.WriteLine($"soak: {seconds:F0} simulated s, no exception, no NaN pose; managed memory {start / 1048576.0:F1} MB after the start, {end / 1048576.0:F1} MB at the end; {laps:F0} laps driven, {race.Cars.Sum(c => c.Driver.repositions)} resets");
        return 0;
    }

    /// <summary>
    /// Missing, unreadable, zero and negative values all give the fallback. The invariant culture
    /// makes "1.5" read alike on every machine.
    /// </summary>
    private static float Seconds(string[] args, float fallback) =>
        args.Length > 0 && float.TryParse(args[0], CultureInfo.InvariantCulture, out float s) && s > 0 ? s : fallback;

    /// <summary>Counts the times this car's body touches another car's.</summary>
    public sealed class ContactCounter : Behaviour
    {
        public int count;

        public override void OnCollisionEnter(Collision collision)
        {
            // The tag test leaves out walls and other scenery.
            if (collision.Collider.CompareTag(KD_AIDetectionBox.CarColliderTag)) count++;
        }
    }

    private sealed class Car
    {
        public required string Name;
        public required string Model;
        public required KD_AIHelper Driver;
        public required ContactCounter Contacts;
        public int LapsDone;
        /// <summary>
        /// Negative until the first counted crossing, which marks that no lap is being timed yet.
        /// </summary>
        public float LapStarted = -1f;
        /// <summary>
        /// MaxValue stands for no timed lap, and Report prints it as a dash.
        /// </summary>
        public float BestLap = float.MaxValue;
        public float Laps;
        public int Passes;
    }

    private sealed class Race : IDisposable
    {
        public HeadlessHost Host { get; }
        public List<Car> Cars { get; } = [];
        public float LapLength;
        /// <summary>
        /// Null while every pose seen is finite, otherwise the name of a car whose pose is not.
        /// </summary>
        public string? BadPose;
        private KD_WaypointCircuit circuit = null!;
        /// <summary>
        /// order[i, j] holds the side car i was last clearly on relative to car j: 1 ahead, -1
        /// behind, 0 not yet decided.
        /// </summary>
        private int[,] order = new int[0, 0];

        public Race()
        {
            var options = new EngineOptions { LogToStandardError = false, RethrowExceptions = true };
            options.Settings[RaceCommandLine.RacersSetting] = "12";
            options.Settings[RaceCommandLine.LapsSetting] = "99";
            options.Settings[RaceCommandLine.AutoplaySetting] = "true";
            Host = new HeadlessHost(KandrelContent.Install, options, FrameTime);
            Host.LoadScene(TestTrackScene.Name);
            // Measuring starts from here, so loading and whatever comes before the start are in no
            // bench's figures.
            Host.StepUntil(() => KD_SceneManager.instance is { gameStarted: true });
            var manager = KD_SceneManager.instance!;
            circuit = manager.GetComponent<KD_WaypointCircuit>()!;
            foreach (var record in manager.racerInfo)
            {
                var car = record.racer!;
                Cars.Add(new Car
                {
                    Name = car.Name,
                    Model = car.GetComponent<KD_CarController>()!.GetType() == typeof(KD_CarController) ? ModelOf(car) : "",
                    Driver = record.aIHelper_Default!,
                    Contacts = car.AddComponent<ContactCounter>(),
                });
                // The counter joined after the grid was readied: ready it too.
                car.PrepareMessage(KD_SceneManager.WaypointSpeedMessage);
            }
            // Sized once the cars are known. The zeros mean undecided, so places on the grid do
            // not count as passes.
            order = new int[Cars.Count, Cars.Count];
        }

        /// <summary>
        /// Names the car by the mesh on its Body child, or gives an empty text when any link in
        /// that chain is missing.
        /// </summary>
        private static string ModelOf(GameObject car) =>
            car.Transform.Find("Body")?.GetComponent<MeshFilter>()?.SharedMesh?.Name ?? "";

        /// <summary>After each frame: laps and lap times from route progress, passes, poses.</summary>
        public void Observe()
        {
            // The length is read on the first call and kept. Until it is positive nothing is
            // observed, which also keeps the division below from meeting zero.
            if (LapLength == 0f) LapLength = circuit.Length;
            if (LapLength <= 0f) return;
            float now = KD_SceneManager.instance!.gameTime;
            foreach (var car in Cars)
            {
                var p = car.Driver.Transform.Position;
                var q = car.Driver.Transform.Rotation;
                // One NaN or infinite component makes the whole sum non-finite, so a single test
                // covers position and rotation.
                if (!float.IsFinite(p.X + p.Y + p.Z + q.X + q.Y + q.Z + q.W)) BadPose = car.Name;
                car.Laps = car.Driver.progressDistance / LapLength;
                int done = (int)MathF.Floor(car.Laps);
                // LapsDone only rises, so a car that slips back over the line and crosses again is
                // not counted twice. If the count reaches 1 at 70 s and 2 at 130 s, the first only
                // starts the clock and the second gives a 60 s lap. A jump of two or more laps
                // restarts the clock without recording a time.
                if (done > car.LapsDone)
                {
                    // The first lap starts on the grid behind the line, so lap times count from the first crossing.
                    if (car.LapStarted >= 0f && done == car.LapsDone + 1) car.BestLap = MathF.Min(car.BestLap, now - car.LapStarted);
                    car.LapStarted = now;
                    car.LapsDone = done;
                }
            }
            // A pass: one car goes from more than 3 m behind another to more than 3 m ahead of it.
            for (int i = 0; i < Cars.Count; i++)
                for (int j = 0; j < Cars.Count; j++)
                {
                    if (i == j) continue;
                    float gap = Cars[i].Driver.progressDistance - Cars[j].Driver.progressDistance;
                    // Within 3 m the old side is kept, so cars running level do not score again
                    // and again. Gaps of -5, -1, 2 and 4 m give -1, -1, -1 and 1, which is one
                    // pass at the last step. The mirrored entry goes from 1 to -1 and scores
                    // nothing for the other car.
                    int state = gap > 3f ? 1 : gap < -3f ? -1 : order[i, j];
                    if (order[i, j] == -1 && state == 1) Cars[i].Passes++;
                    order[i, j] = state;
                }
        }

        public void Dispose() => Host.Dispose();
    }
}
