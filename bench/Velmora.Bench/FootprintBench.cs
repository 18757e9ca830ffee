/*
 * Loads a scene one or more times in one process, each time in a new HeadlessHost, and keeps the
 * last host for measuring. Run first plays that host for 600 frames, then prints memory, mesh,
 * texture, physics and draw figures in turn. The mesh and texture totals come from walking the
 * scene's renderers, while the draw counts come from a render frame built afterwards and tallied
 * by Count. The host has to stay alive until the last of these reads, so it is disposed only at
 * the end.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content;

namespace Velmora.Bench;

/// <summary>
/// What a scene holds once it plays, headless: the managed heap, the meshes drawn (their CPU
/// arrays and what the window's driver would hold for them as plain triangles), the pictures,
/// the physics shapes and the cold and warm load times. `footprint SCENE [RACERS] [LOADS]`.
/// </summary>
public static class FootprintBench
{
    // Position, normal, uv and colour as the window uploads them: plain triangles, no index buffer.
    private const int GpuVertexBytes = 12 + 12 + 8 + 4;

    /// <summary>
    /// Every item counts as one draw. A MeshPart covers only part of a submesh, so its triangles
    /// come from that part's index count. Other kinds use the item's own vertex count, three to a
    /// triangle, so 300 vertices make 100.
    /// </summary>
    private static (int draws, long triangles) Count(params List<RenderItem>[] lists)
    {
        int draws = 0;
        long triangles = 0;
        foreach (var items in lists)
            foreach (var item in items)
            {
                draws++;
                triangles += item.Kind == RenderItemKind.MeshPart ? MeshParts.Of(item.Mesh!)[item.SubMesh][item.Part].IndexCount / 3 : item.VertexCount / 3;
            }
        return (draws, triangles);
    }

    public static int Run(string[] args)
    {
        string scene = args.Length > 0 ? args[0] : "TestTrack";
        var options = new EngineOptions { LogToStandardError = false };
        if (args.Length > 1) options.Settings[RaceCommandLine.RacersSetting] = args[1];
        // A missing or unreadable count gives 3 loads, and zero or less is raised to 1, so
        // times[0] and host are set once the loop ends. With one load the warm list prints empty.
        int loads = args.Length > 2 && int.TryParse(args[2], out int l) ? Math.Max(1, l) : 3;
        var times = new List<double>();
        HeadlessHost? host = null;
        for (int i = 0; i < loads; i++)
        {
            // The previous host goes before the watch starts, so its teardown is not charged to
            // the next load.
            host?.Dispose();
            var watch = Stopwatch.StartNew();
            host = new HeadlessHost(KandrelContent.Install, options, 1f / 60f);
            host.LoadScene(scene);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        // 600 frames at 1/60 s make the 10 s of play named in the report.
        host!.Step(600);
        Console.WriteLine(FormattableString.Invariant(
            $"{scene}: load {times[0]:F0} ms cold (a fresh process: the runtime, the catalogue, the meshes), then {string.Join(", ", times.Skip(1).Select(t => t.ToString("F0", CultureInfo.InvariantCulture)))} ms warm (a new game in the same process)"));

        // The second collection frees what the finalizers released, so the figure below is close
        // to what is really live.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long managed = GC.GetTotalMemory(true);
        using var self = Process.GetCurrentProcess();
        Console.WriteLine(FormattableString.Invariant(
            $"after 10 s of play: managed heap {managed / 1048576.0:F1} MB live, {GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0:F1} MB heap, resident {self.WorkingSet64 / 1048576.0:F1} MB (peak {self.PeakWorkingSet64 / 1048576.0:F1} MB)"));

        // Keyed by reference, so a mesh shared by many renderers is sized once and its value
        // counts the users. Two separate meshes with equal contents count as two.
        var meshes = new Dictionary<Mesh, int>(ReferenceEqualityComparer.Instance);
        var textures = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        host.Context.MakeCurrent();
        foreach (var r in GameObject.FindObjectsOfType<MeshRenderer>())
        {
            if (r.GameObject.GetComponent<MeshFilter>()?.SharedMesh is { } m) meshes[m] = meshes.GetValueOrDefault(m) + 1;
            foreach (var mat in r.SharedMaterials)
                if (mat?.MainTexture is { } t) textures.Add(t);
        }
        long cpu = 0, gpu = 0;
        var rows = new List<(string name, int users, long cpu, long gpu, int triangles)>();
        foreach (var (m, users) in meshes)
        {
            int indices = m.AllTriangles().Length;
            // Bytes per element: 12 for a position or normal, 8 for a uv, 16 for a colour and 4
            // for an index. The long operands keep the products from overflowing int.
            long c = (long)m.Vertices.Length * 12 + m.Normals.Length * 12L + m.UV.Length * 8L + m.Colors.Length * 16L + indices * 4L;
            // Without an index buffer each index becomes a full 36-byte vertex, so 1,000 triangles
            // take 3,000 * 36 = 108,000 bytes however many corners they share.
            long g = (long)indices * GpuVertexBytes;
            cpu += c;
            gpu += g;
            rows.Add((m.Name, users, c, g, indices / 3));
        }
        Console.WriteLine(FormattableString.Invariant(
            $"meshes drawn: {meshes.Count} distinct, {cpu / 1048576.0:F1} MB of CPU arrays, {gpu / 1048576.0:F1} MB as the window's plain triangles"));
        // Setting FOOTPRINT_ALL raises the limit from the 12 largest meshes to 1,000.
        foreach (var row in rows.OrderByDescending(r => r.gpu).Take(Environment.GetEnvironmentVariable("FOOTPRINT_ALL") is null ? 12 : 1000))
            Console.WriteLine(FormattableString.Invariant($"  {row.gpu / 1048576.0,6:F2} MB  {row.triangles,7} triangles  x{row.users,-3} {row.name}"));
        // At 4 bytes a pixel, a 1024x1024 picture is 4 MB. A full mip chain adds about a third,
        // hence the 4 / 3 below.
        long pixels = textures.Sum(t => (long)t.Width * t.Height);
        Console.WriteLine(FormattableString.Invariant(
            $"pictures: {textures.Count}, {pixels * 4 / 1048576.0:F1} MB of pixels (about {pixels * 4 * 4 / 3 / 1048576.0:F1} MB with mip levels in the window)"));
        Console.WriteLine($"physics: {PhysicsWorld.Of(host.Context).ShapeCount} shapes");
        // What a 1280x720 window draws of it in one frame: the driver sets up every triangle it is handed.
        var frame = RenderFrame.Of(host.Context).Build(1280, 720);
        for (int i = 0; i < frame.Count; i++)
        {
            var list = frame[i];
            var (draws, triangles) = Count(list.Opaque, list.Layered, list.Transparent);
            // These triangles are already in the total from Count, which also divides a Quads
            // item's vertices by three.
            long quads = list.Transparent.Where(t => t.Kind == RenderItemKind.Quads).Sum(t => (long)t.VertexCount / 3);
            Console.WriteLine($"drawn by {list.Camera.GameObject.Name}: {draws} draws, {triangles} triangles ({quads} of them smoke and skid marks)");
        }
        if (frame.Shadow.Enabled)
        {
            var (draws, triangles) = Count(frame.Shadow.Casters);
            Console.WriteLine($"drawn into the sun's shadow map: {draws} draws, {triangles} triangles");
        }
        host.Dispose();
        return 0;
    }
}
