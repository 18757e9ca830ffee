/*
 * Builds one car template, then repeatedly clones and destroys it, reporting average time and
 * allocation per cycle. BuildCar makes the template once, outside the timing, and Spawn is the
 * measured unit, so each figure covers instantiation and destruction together. The first 200
 * cycles go uncounted to keep first-use costs out.
 */
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// The cost of spawning a car: a template of a body, four wheels with their parts, lamps and a
/// wiring behaviour, cloned and then destroyed again, as a race start does for every racer.
/// </summary>
public static class InstantiateBench
{
    /// <summary>
    /// Holds references to the car's own parts in an array, a list and dictionary keys, so cloning
    /// meets each of these field shapes.
    /// </summary>
    private sealed class Wiring : Behaviour
    {
        public Transform[] wheels = [];
        public List<MeshRenderer> lamps = new();
        public Dictionary<Transform, float> slip = new();
    }

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost();
        var template = BuildCar();
        for (int i = 0; i < 200; i++) Spawn(host, template);

        const int cars = 5_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < cars; i++) Spawn(host, template);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Whole bytes per car come first, by integer division, then KiB: 10,000,000 bytes over
        // 5,000 cars is 2,000 bytes, shown as 2.0.
        Console.WriteLine($"car instantiate + destroy: {watch.Elapsed.TotalMicroseconds / cars:F1} us, {bytes / cars / 1024.0:F1} KiB allocated per car");
        return 0;
    }

    private static void Spawn(HeadlessHost host, GameObject template)
    {
        var car = Templates.Instantiate(template, new Vector3(0, 0, 10), Quaternion.Identity);
        // Destroyed at once because the host is never stepped here, so no later frame would come
        // to do it and clones would not pile up between cycles.
        EngineObject.DestroyImmediate(car);
    }

    /// <summary>
    /// The template comes to 24 objects: the root, the body, 4 wheels, 12 wheel pieces and 6 lamps.
    /// Changing that number changes what the benchmark's figures mean.
    /// </summary>
    private static GameObject BuildCar()
    {
        var paint = new Material("Paint");
        // Only the array sizes matter, as nothing is drawn: 200 vertices and 600 indices, one mesh
        // shared by the body and all the wheel pieces.
        var mesh = new Mesh { Vertices = new Vector3[200], Triangles = new int[600] };
        // Stays open until the method returns, so every object made below falls within the
        // prototype scope; objects created before this line would not.
        using var _ = GameObject.BeginPrototype();
        var car = new GameObject("Car");
        var wiring = car.AddComponent<Wiring>();
        var body = new GameObject("Body");
        body.Transform.SetParent(car.Transform, false);
        body.AddComponent<MeshFilter>().SharedMesh = mesh;
        body.AddComponent<MeshRenderer>().SharedMaterials = [paint, paint, paint];
        var wheels = new List<Transform>();
        for (int w = 0; w < 4; w++)
        {
            var wheel = new GameObject($"Wheel {w}");
            wheel.Transform.SetParent(car.Transform, false);
            for (int part = 0; part < 3; part++)
            {
                var piece = new GameObject($"Piece {part}");
                piece.Transform.SetParent(wheel.Transform, false);
                piece.AddComponent<MeshFilter>().SharedMesh = mesh;
                piece.AddComponent<MeshRenderer>().SharedMaterial = paint;
            }
            wheels.Add(wheel.Transform);
            wiring.slip[wheel.Transform] = 0f;
        }
        for (int l = 0; l < 6; l++)
        {
            var lamp = new GameObject($"Lamp {l}");
            lamp.Transform.SetParent(body.Transform, false);
            wiring.lamps.Add(lamp.AddComponent<MeshRenderer>());
        }
        // Copied out once the loop has gathered all four wheels, in the order they were built.
        wiring.wheels = wheels.ToArray();
        return car;
    }
}
