using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// Twelve four-wheel cars lapping a walled ring track (a triangle mesh), each with 24 ray sensors
/// cast every 0.1 s, for 60 simulated seconds: simulated seconds per wall second and bytes
/// allocated per physics step.
/// </summary>
public static class PhysicsBench
{
    private const float TrackRadius = 150f;
    private const float HalfWidth = 9f;
    private const int Segments = 256;

    public static int Run(string[] args)
    {
        // Arguments: simulated seconds, then settings such as physics.substeps=2 or bench.runs=5.
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 60f;
        var options = new EngineOptions { LogToStandardError = false };
        foreach (var arg in args.Skip(1))
        {
            int eq = arg.IndexOf('=');
            if (eq > 0) options.Settings[arg[..eq]] = arg[(eq + 1)..];
        }
        int runs = options.Settings.TryGetValue("bench.runs", out var runText) && int.TryParse(runText, out int r) ? Math.Clamp(r, 1, 99) : 7;

        // A game drives for minutes, so the figure that counts is the fully compiled code's: the
        // same race is run seven times in fresh worlds and the median run is reported (the first,
        // on code still being compiled, counts like the rest).
        var results = new List<RunResult>();
        for (int i = 0; i < runs; i++) results.Add(RunOnce(seconds, options));

        var first = results[0];
        bool repeated = results.TrueForAll(x => x.Laps == first.Laps && x.Hits == first.Hits && x.Casts == first.Casts);
        double wall = Median(results.ConvertAll(x => x.WallSeconds));
        double bytes = results.Max(x => (double)x.Bytes / x.Steps);
        Console.WriteLine($"12 cars, 24 sensors each, {seconds:F0} simulated s ({first.Steps} steps, {first.Substeps} substeps each): " +
            $"{seconds / wall:F0} simulated s per wall s, {bytes:F1} bytes allocated per step, " +
            $"{first.Laps:F2} laps per car, {first.Hits} sensor hits of {first.Casts} casts");
        // On a busy machine the wall clock also counts time the thread waited for a core.
        if (results.TrueForAll(x => x.CpuSeconds > 0))
        {
            double cpu = Median(results.ConvertAll(x => x.CpuSeconds));
            Console.WriteLine($"stepping thread on a core for {cpu:F2} s: {seconds / cpu:F0} simulated s per second of its own time");
        }
        Console.WriteLine($"median of {runs} runs, each a fresh world warmed up for 5 s; per run (wall / own core, simulated s per s): " +
            string.Join(", ", results.Select(x => $"{seconds / x.WallSeconds:F0}/{(x.CpuSeconds > 0 ? (seconds / x.CpuSeconds).ToString("F0") : "-")}")) +
            "; the worst run's bytes per step are shown");
        if (!repeated)
        {
            Console.WriteLine("runs differ in laps or sensor hits: the simulation did not repeat itself");
            return 1;
        }
        return 0;
    }

    private readonly record struct RunResult(int Steps, int Substeps, double WallSeconds, double CpuSeconds, long Bytes, float Laps, int Hits, int Casts);

    private static double Median(List<double> values)
    {
        values.Sort();
        int n = values.Count;
        return n % 2 == 1 ? values[n / 2] : 0.5 * (values[n / 2 - 1] + values[n / 2]);
    }

    private static RunResult RunOnce(float seconds, EngineOptions options)
    {
        BenchSensor.Casts = BenchSensor.Hits = 0;
        using var host = new HeadlessHost(options: options, frameTime: 0.02f);
        BuildTrack();
        for (int i = 0; i < 12; i++)
        {
            float angle = i * MathF.Tau / 12f;
            var car = BenchCar.Build(angle, i % 2 == 0 ? TrackRadius - 4f : TrackRadius + 4f);
            if (!options.Settings.ContainsKey("bench.nosensors"))
                for (int k = 0; k < 24; k++) BenchCar.AddSensor(car, k);
        }
        var physics = PhysicsWorld.Of(host.Context);

        host.Step(250);
        // Let the runtime finish compiling the warmed-up code in the background, so the timed steps
        // run what a game runs after its first seconds rather than the first quick compile.
        Thread.Sleep(500);
        int steps = (int)MathF.Round(seconds / 0.02f);
        int stepsBefore = physics.StepCount;
        long cpuBefore = ThreadCpuNanoseconds();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        host.Step(steps);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Read after the allocation count: reading the clock file allocates.
        long cpuAfter = ThreadCpuNanoseconds();
        int taken = physics.StepCount - stepsBefore;

        float laps = 0f;
        foreach (var driver in GameObject.FindObjectsOfType<BenchDriver>()) laps += driver.Distance / (MathF.Tau * TrackRadius);
        double cpu = cpuBefore >= 0 && cpuAfter > cpuBefore ? (cpuAfter - cpuBefore) / 1e9 : -1;
        return new RunResult(taken, physics.SubstepCount, watch.Elapsed.TotalSeconds, cpu, bytes, laps / 12f, BenchSensor.Hits, BenchSensor.Casts);
    }

    /// <summary>Time the calling thread has run on a core, in nanoseconds (Linux); -1 elsewhere.</summary>
    private static long ThreadCpuNanoseconds()
    {
        try
        {
            var text = File.ReadAllText("/proc/thread-self/schedstat");
            int space = text.IndexOf(' ');
            return long.Parse(space > 0 ? text[..space] : text, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return -1;
        }
    }

    private static void BuildTrack()
    {
        // A flat ring of road with a wall on each side, every face turned towards the cars.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing)
        {
            int i = vertices.Count;
            vertices.AddRange([a, b, c, d]);
            var normal = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(normal, facing) > 0f) triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            else triangles.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
        }
        for (int k = 0; k < Segments; k++)
        {
            float a0 = k * MathF.Tau / Segments, a1 = (k + 1) * MathF.Tau / Segments;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var in0 = d0 * (TrackRadius - HalfWidth);
            var in1 = d1 * (TrackRadius - HalfWidth);
            var out0 = d0 * (TrackRadius + HalfWidth);
            var out1 = d1 * (TrackRadius + HalfWidth);
            var up = new Vector3(0f, 1.2f, 0f);
            Quad(in0, out0, out1, in1, Vector3.UnitY);
            Quad(in0, in1, in1 + up, in0 + up, d0);
            Quad(out0, out1, out1 + up, out0 + up, -d0);
        }
        var mesh = new Mesh { Name = "Bench Ring", Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        var track = new GameObject("Track");
        track.AddComponent<MeshCollider>().SharedMesh = mesh;
    }
}

/// <summary>The four-wheel test car of the engine tests, with a driver that follows the ring.</summary>
public static class BenchCar
{
    public static GameObject Build(float angle, float radius)
    {
        var position = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * radius;
        // Heading anticlockwise seen from above: along the tangent.
        var heading = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle));
        var root = new GameObject("Bench Car");
        root.Layer = 8;
        root.Transform.Position = position;
        root.Transform.Rotation = Rotations.LookRotation(heading);
        var shell = root.AddComponent<BoxCollider>();
        shell.Center = new Vector3(0f, 0.85f, 0f);
        shell.Size = new Vector3(1.8f, 0.8f, 4.3f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1500f;
        body.CenterOfMass = new Vector3(0f, 0.55f, 0.05f);
        var places = new[]
        {
            new Vector3(-0.8f, 0.44f, 1.35f), new Vector3(0.8f, 0.44f, 1.35f),
            new Vector3(-0.8f, 0.44f, -1.3f), new Vector3(0.8f, 0.44f, -1.3f),
        };
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var obj = new GameObject("Wheel " + i);
            obj.Transform.SetParent(root.Transform, false);
            obj.Transform.LocalPosition = places[i];
            var wheel = obj.AddComponent<WheelCollider>();
            wheel.Radius = 0.34f;
            wheel.SuspensionDistance = 0.2f;
            wheel.SuspensionSpring = new JointSpring { Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f };
            wheel.ForceAppPointDistance = 0.1f;
            wheels[i] = wheel;
        }
        var driver = root.AddComponent<BenchDriver>();
        driver.Wheels = wheels;
        driver.Radius = radius;
        return root;
    }

    public static void AddSensor(GameObject car, int index)
    {
        var obj = new GameObject("Sensor " + index);
        obj.Transform.SetParent(car.Transform, false);
        float around = index * 360f / 24f;
        obj.Transform.LocalPosition = new Vector3(0f, 0.8f, 0f) + Vector3.Transform(new Vector3(0f, 0f, 2.3f), Rotations.Euler(0f, around, 0f));
        obj.Transform.LocalRotation = Rotations.Euler(0f, around, 0f);
        var sensor = obj.AddComponent<BenchSensor>();
        sensor.Phase = index * 0.004f;
    }
}

/// <summary>Holds about 20 m/s and steers for a point ahead on its circle.</summary>
public sealed class BenchDriver : Behaviour
{
    public WheelCollider[] Wheels = [];
    public float Radius;
    public float Distance;
    private Rigidbody? body;

    public override void Start() => body = GetComponent<Rigidbody>();

    public override void FixedUpdate()
    {
        var pos = Transform.Position;
        float angle = MathF.Atan2(pos.Z, pos.X) + 12f / Radius;
        var target = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * Radius;
        var local = Transform.InverseTransformPoint(target);
        float steer = Math.Clamp(MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg, -25f, 25f);
        float speed = body!.Velocity.Length();
        Distance += speed * Time.DeltaTime;
        float torque = speed < 20f ? 300f : 0f;
        for (int i = 0; i < 4; i++)
        {
            Wheels[i].MotorTorque = torque;
            if (i < 2) Wheels[i].SteerAngle = steer;
        }
    }
}

/// <summary>One avoidance ray: every 0.1 s, 10 m along its forward axis, cars and walls.</summary>
public sealed class BenchSensor : Behaviour
{
    public static int Casts;
    public static int Hits;
    public float Phase;
    private float timeLeft;

    public override void Start() => timeLeft = Phase;

    public override void Update()
    {
        timeLeft -= Time.DeltaTime;
        if (timeLeft > 0f) return;
        timeLeft = 0.1f;
        Casts++;
        if (Physics.Raycast(Transform.Position, Transform.Forward, out _, 10f, ~0)) Hits++;
    }
}
