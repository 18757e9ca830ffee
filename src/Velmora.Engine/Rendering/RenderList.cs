using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmora.Engine;

/// <summary>
/// What one camera draws this frame, decided without any graphics device (tests read it): where
/// it draws, with which view, the culled and sorted items, the bulbs that light each, and the
/// particle and ribbon triangles built for this camera's eye. The desktop host only executes it.
/// Its buffers are kept from frame to frame, so building it allocates nothing once warm.
/// </summary>
public sealed class RenderList
{
    /// <summary>Objects at least this big (a road cell, the ground, a wall run) lay their depth down before they are lit.</summary>
    public const float LayeredRadius = 4f;

    private readonly Vector4[] planes = new Vector4[6];

    // Sorting through a kept delegate allocates nothing; a comparer object would be wrapped in a new one each sort.
    private static readonly Comparison<RenderItem> NearestFirst = static (a, b) => (a.Distance - a.Radius).CompareTo(b.Distance - b.Radius);
    private static readonly Comparison<RenderItem> FarthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<RenderItem> ByMaterial = CompareMaterials;
    private readonly Comparison<RenderLight> lightsByDistance;

    public RenderList() => lightsByDistance = (a, b) => Vector3.DistanceSquared(a.Position, Eye).CompareTo(Vector3.DistanceSquared(b.Position, Eye));

    public Camera Camera { get; private set; } = null!;

    /// <summary>The picture drawn into, or null for the screen.</summary>
    public RenderTexture? Target { get; private set; }

    /// <summary>Pixel size of the screen or target.</summary>
    public int TargetWidth { get; private set; }
    public int TargetHeight { get; private set; }

    /// <summary>The camera's viewport in pixels from the bottom-left of the screen or target.</summary>
    public int ViewportX { get; private set; }
    public int ViewportY { get; private set; }
    public int ViewportWidth { get; private set; }
    public int ViewportHeight { get; private set; }

    public bool PartialViewport => ViewportX != 0 || ViewportY != 0 || ViewportWidth != TargetWidth || ViewportHeight != TargetHeight;

    public CameraClearFlags ClearFlags { get; private set; }
    public Color BackgroundColor { get; private set; }
    public SceneLighting Lighting { get; private set; } = null!;

    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }
    public Vector3 Eye { get; private set; }

    /// <summary>Back faces drawn instead of front ones (a mirrored picture).</summary>
    public bool InvertCulling { get; private set; }

    /// <summary>The strongest sun: the direction its light travels and its colour times intensity.</summary>
    public Vector3 SunDirection { get; private set; }
    public Vector3 SunColor { get; private set; }

    /// <summary>The picture goes through the screen effects below before it reaches the screen.</summary>
    public bool ScreenEffects { get; private set; }
    public BlurEffect? Blur { get; private set; }

    /// <summary>0 is none; the share of the last picture kept comes from this.</summary>
    public float MotionBlur { get; private set; }

    /// <summary>Small opaque items, nearest first, so hidden pixels fail the depth test before they are lit.</summary>
    // Lists sized for a full grid in view (a car is a few dozen parts, its glass and lamps see-through,
    // and its smoke and skid marks more), so a race's first frames do not grow them.
    public readonly List<RenderItem> Opaque = new(512);

    /// <summary>
    /// Large opaque items (road over ground, kerbs over road defeat near-first order), drawn after
    /// the small ones in material order. Laying their depth down first would light each pixel
    /// once, but on a software rasteriser drawing everything twice costs the game's thread more
    /// than the pixel threads save.
    /// </summary>
    public readonly List<RenderItem> Layered = new(128);

    /// <summary>Glass, smoke and ribbons, farthest first, drawn over the sky without writing depth.</summary>
    public readonly List<RenderItem> Transparent = new(256);

    /// <summary>Bulbs that can reach something this camera draws, nearest the eye first when there are more than a pass takes.</summary>
    public readonly List<RenderLight> Lights = new();

    /// <summary>Each item's lights as indices into <see cref="Lights"/>; an item holds a range.</summary>
    public readonly List<int> LightSets = new(256);

    /// <summary>World-space triangles of the particles and ribbons of this pass.</summary>
    // Room for a grid's launch smoke and skid marks from the start (45 full skid marks and the
    // smoke measured in view at a six-car start), made once and never grown: a pass leaves out the
    // ribbons and puffs that do not fit, rather than the game's memory growing with every pile-up.
    public readonly List<RenderVertex> Vertices = new(MaxVertices);

    public const int MaxVertices = 49_152;

    /// <summary>At most this many point lights light one item.</summary>
    public const int MaxLightsPerItem = 8;

    public ReadOnlySpan<int> LightSet(in RenderItem item) => CollectionsMarshal.AsSpan(LightSets).Slice(item.FirstLight, item.LightCount);

    public ReadOnlySpan<RenderVertex> QuadVertices(in RenderItem item) => CollectionsMarshal.AsSpan(Vertices).Slice(item.FirstVertex, item.VertexCount);

    /// <summary>Every item of the pass in drawing order: small opaque, layered, transparent.</summary>
    public int Count => Opaque.Count + Layered.Count + Transparent.Count;

    /// <summary>Mesh parts whose bounds would span fewer pixels than this are left out of the pass.</summary>
    public const float MinPixels = 1.5f;

    private float pixelsPerMetre;
    private bool orthographic;

    /// <summary>
    /// Whether a sphere would cover under <see cref="MinPixels"/> across in this view: a far car's
    /// callipers and lamps, or a car's wheels on the map, cost a draw each and show as nothing.
    /// </summary>
    public bool TooSmall(float radius, float distance)
    {
        if (radius >= LayeredRadius) return false;
        float across = orthographic ? radius * pixelsPerMetre : radius * pixelsPerMetre / MathF.Max(distance, 0.001f);
        return across < MinPixels;
    }

    /// <summary>Whether a sphere in world space is inside the camera's view.</summary>
    public bool InView(Vector3 centre, float radius)
    {
        foreach (var p in planes)
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -radius) return false;
        return true;
    }

    internal void Build(EngineContext context, Camera camera, List<ICameraCallbacks> callbacks, int screenWidth, int screenHeight,
        QualityLevel quality, Vector3 sunDirection, Vector3 sunColor)
    {
        Camera = camera;
        Clear();
        callbacks.Clear();
        camera.GameObject.GetComponents(callbacks);
        for (int i = callbacks.Count - 1; i >= 0; i--)
            if (callbacks[i] is Component { IsActiveAndEnabled: false }) callbacks.RemoveAt(i);
        foreach (var cb in callbacks) cb.OnPreCull();

        Target = camera.TargetTexture;
        int w = Target?.Width ?? screenWidth, h = Target?.Height ?? screenHeight;
        var vp = camera.Viewport;
        int vx = (int)MathF.Round(Math.Clamp(vp.X, 0f, 1f) * w), vy = (int)MathF.Round(Math.Clamp(vp.Y, 0f, 1f) * h);
        TargetWidth = w;
        TargetHeight = h;
        ViewportX = vx;
        ViewportY = vy;
        ViewportWidth = Math.Max(1, Math.Min(w - vx, (int)MathF.Round(vp.Width * w)));
        ViewportHeight = Math.Max(1, Math.Min(h - vy, (int)MathF.Round(vp.Height * h)));
        camera.Aspect = ViewportWidth / (float)ViewportHeight;
        camera.PixelWidth = w;
        camera.PixelHeight = h;

        var blur = camera.GetComponent<BlurEffect>();
        var motion = camera.GetComponent<MotionBlurEffect>();
        bool useBlur = blur is { IsActiveAndEnabled: true };
        bool useMotion = motion is { IsActiveAndEnabled: true, BlurAmount: > 0.01f };
        ScreenEffects = quality.ScreenEffects && Target is null && (useBlur || useMotion);
        Blur = ScreenEffects && useBlur ? blur : null;
        MotionBlur = ScreenEffects && useMotion ? motion!.BlurAmount : 0f;

        ClearFlags = camera.ClearFlags;
        BackgroundColor = camera.BackgroundColor;
        Lighting = RenderSettings.Of(context);
        SunDirection = sunDirection;
        SunColor = sunColor;

        View = camera.WorldToCameraMatrix;
        Projection = camera.ProjectionMatrix;
        foreach (var cb in callbacks) cb.OnPreRender();
        InvertCulling = GL.Flags(context).InvertCulling;
        Matrix4x4.Invert(View, out var cameraWorld);
        Eye = cameraWorld.Translation;
        ViewProjection = View * Projection;
        ExtractPlanes(ViewProjection);

        pixelsPerMetre = Projection.M22 * ViewportHeight;
        // Without perspective (a map) size on screen no longer shrinks with distance.
        orthographic = Projection.M34 == 0f;
        float reach = MathF.Min(camera.FarClip, quality.DrawDistance);
        PickLights(context, reach);
        Gather(context, cameraWorld, reach, quality.ParticleBudget);
        Sort();
        // Drawing itself runs no game code, so the pass is over for the camera's scripts.
        foreach (var cb in callbacks) cb.OnPostRender();
    }

    private void Clear()
    {
        Opaque.Clear();
        Layered.Clear();
        Transparent.Clear();
        Lights.Clear();
        LightSets.Clear();
        Vertices.Clear();
    }

    private void PickLights(EngineContext context, float reach)
    {
        foreach (var l in Light.EnabledIn(context))
        {
            if (l.Type != LightType.Point || l.Intensity <= 0f || l.GameObject is null || !Camera.DrawsLayer(l.GameObject.Layer)) continue;
            var p = l.Transform.Position;
            if (Vector3.Distance(p, Eye) - l.Range > reach || !InView(p, l.Range)) continue;
            var c = l.Color;
            Lights.Add(new RenderLight { Light = l, Position = p, Range = MathF.Max(l.Range, 0.01f), Color = new Vector3(c.R, c.G, c.B) * l.Intensity });
        }
        if (Lights.Count > MaxLightsPerItem) CollectionsMarshal.AsSpan(Lights).Sort(lightsByDistance);
    }

    private void Gather(EngineContext context, Matrix4x4 cameraWorld, float reach, float particleBudget)
    {
        double now = context.Time.FrameTime;
        foreach (var r in Renderer.EnabledIn(context))
        {
            if (!r.Visible || r.GameObject is null || !Camera.DrawsLayer(r.GameObject.Layer)) continue;
            switch (r)
            {
                case MeshRenderer:
                    GatherMesh(r, reach);
                    break;
                case TrailRenderer trail:
                    AddStrip(r, trail.BuildMesh(Eye, now), MathF.Min(reach, r.CullDistance));
                    break;
                case LineRenderer line:
                    AddStrip(r, line.BuildMesh(Eye), MathF.Min(reach, r.CullDistance));
                    break;
                case ParticleSystemRenderer pr:
                    GatherParticles(pr, cameraWorld, MathF.Min(reach, pr.CullDistance), particleBudget);
                    break;
            }
        }
    }

    private void GatherMesh(Renderer r, float reach)
    {
        var mesh = r.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh is null) return;
        var world = r.Transform.LocalToWorldMatrix;
        // A part culled by its distance is left out before its mesh is looked at.
        if (r.CullDistance < reach)
        {
            reach = r.CullDistance;
            if (Vector3.Distance(world.Translation, Eye) > reach) return;
        }
        if (r.ShowFrom > 0f && Vector3.Distance(world.Translation, Eye) < r.ShowFrom) return;
        var parts = MeshParts.Of(mesh);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        for (int s = 0; s < parts.Length; s++)
        {
            // A mesh with more sub-meshes than materials draws the extra ones with the last material.
            var material = r.PeekMaterial(Math.Min(s, r.MaterialCount - 1));
            if (material is null) continue;
            var cells = parts[s];
            for (int c = 0; c < cells.Length; c++)
            {
                ref readonly var part = ref cells[c];
                if (part.IsEmpty) continue;
                var centre = Vector3.Transform(part.Centre, world);
                float radius = part.Radius * scale;
                float distance = Vector3.Distance(centre, Eye);
                if (distance - radius > reach || TooSmall(radius, distance) || !InView(centre, radius)) continue;
                var item = new RenderItem
                {
                    Kind = RenderItemKind.MeshPart, Renderer = r, Material = material, Mesh = mesh, SubMesh = s, Part = c,
                    World = world, Centre = centre, Radius = radius, Distance = distance,
                };
                Add(ref item, material.Transparent ? Transparent : Opaque);
            }
        }
    }

    private void AddStrip(Renderer r, Mesh mesh, float reach)
    {
        var material = r.PeekMaterial(0);
        var verts = mesh.Vertices;
        if (material is null || verts.Length == 0) return;
        var tris = mesh.Triangles;
        int n = tris.Length - tris.Length % 3;
        bool full = mesh.Normals.Length == verts.Length && mesh.UV.Length == verts.Length && mesh.Colors.Length == verts.Length;
        for (int i = 0; i < n; i++)
            if ((uint)tris[i] >= (uint)verts.Length) return;
        // Out of view it is left out before its triangles are written: a field of cars' skid marks
        // behind the camera would otherwise pass through the vertex list every frame.
        if (!Visible(verts, 0f, reach)) return;
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var colors = mesh.Colors;
        if (!TryReserve(n, out var into, out int first)) return;
        for (int i = 0; i < n; i++)
        {
            int k = tris[i];
            into[i] = full ? new RenderVertex(verts[k], normals[k], uv[k], colors[k]) : new RenderVertex(verts[k], Vector3.UnitY, Vector2.Zero, Color.White);
        }
        AddQuads(r, material, first, n, reach, additive: false, particles: false);
    }

    private void GatherParticles(ParticleSystemRenderer renderer, Matrix4x4 cameraWorld, float reach, float budget)
    {
        var system = renderer.GameObject.GetComponent<ParticleSystem>();
        var material = renderer.PeekMaterial(0);
        if (system is null || material is null || system.ParticleCount == 0) return;
        var particles = system.Particles;
        int n = Math.Max(1, (int)(particles.Length * Math.Clamp(budget, 0f, 1f)));
        bool flat = renderer.Flat;
        var right = flat ? Vector3.UnitX : Vector3.Normalize(new Vector3(cameraWorld.M11, cameraWorld.M12, cameraWorld.M13));
        var up = flat ? Vector3.UnitZ : Vector3.Normalize(new Vector3(cameraWorld.M21, cameraWorld.M22, cameraWorld.M23));
        var toWorld = system.SimulationSpace == ParticleSpace.Local ? system.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        var tint = material.Tint;
        var baseColor = material.BaseColor;
        if (!VisibleParticles(system, particles, n, toWorld, reach)) return;
        if (!TryReserve(n * 6, out var v, out int first)) return;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var (size, c) = system.Appearance(p);
            c = new Color(c.R * tint.R * baseColor.R, c.G * tint.G * baseColor.G, c.B * tint.B * baseColor.B, c.A * tint.A * baseColor.A);
            var centre = Vector3.Transform(p.Position, toWorld);
            float a = p.Rotation * (MathF.PI / 180f);
            float cs = MathF.Cos(a) * size * 0.5f, sn = MathF.Sin(a) * size * 0.5f;
            // Turned in the camera's own plane, so every puff faces the eye square on.
            var rx = right * cs + up * sn;
            var ry = up * cs - right * sn;
            var normal = flat ? Vector3.UnitY : Vector3.Normalize(Eye - centre);
            Vector3 p00 = centre - rx - ry, p10 = centre + rx - ry, p11 = centre + rx + ry, p01 = centre - rx + ry;
            int k = i * 6;
            v[k] = new RenderVertex(p00, normal, new Vector2(0, 0), c);
            v[k + 1] = new RenderVertex(p10, normal, new Vector2(1, 0), c);
            v[k + 2] = new RenderVertex(p11, normal, new Vector2(1, 1), c);
            v[k + 3] = new RenderVertex(p00, normal, new Vector2(0, 0), c);
            v[k + 4] = new RenderVertex(p11, normal, new Vector2(1, 1), c);
            v[k + 5] = new RenderVertex(p01, normal, new Vector2(0, 1), c);
        }
        AddQuads(renderer, material, first, n * 6, reach, renderer.Additive, particles: true);
    }

    // The box round the points, grown by a margin, against the view and the draw distance.
    private bool Visible(ReadOnlySpan<Vector3> points, float margin, float reach)
    {
        if (points.Length == 0) return false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var centre = (min + max) * 0.5f;
        float radius = Vector3.Distance(min, max) * 0.5f + margin;
        return Vector3.Distance(centre, Eye) - radius <= reach && InView(centre, radius);
    }

    private bool VisibleParticles(ParticleSystem system, ReadOnlySpan<Particle> particles, int n, Matrix4x4 toWorld, float reach)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        float largest = 0f;
        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            var centre = Vector3.Transform(p.Position, toWorld);
            min = Vector3.Min(min, centre);
            max = Vector3.Max(max, centre);
            largest = MathF.Max(largest, p.Size);
        }
        // Sizes grow at most to the end multiple over a life.
        largest *= MathF.Max(1f, system.EndSizeMultiplier);
        var middle = (min + max) * 0.5f;
        float radius = Vector3.Distance(min, max) * 0.5f + largest;
        return Vector3.Distance(middle, Eye) - radius <= reach && InView(middle, radius);
    }

    private bool TryReserve(int count, out Span<RenderVertex> into, out int first)
    {
        first = Vertices.Count;
        if (first + count > MaxVertices)
        {
            into = default;
            return false;
        }
        CollectionsMarshal.SetCount(Vertices, first + count);
        into = CollectionsMarshal.AsSpan(Vertices).Slice(first, count);
        return true;
    }

    /// <summary>Adds the triangles just written as one two-sided transparent item, or takes them back when out of view.</summary>
    private void AddQuads(Renderer r, Material material, int first, int count, float reach, bool additive, bool particles)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (ref readonly var v in CollectionsMarshal.AsSpan(Vertices).Slice(first, count))
        {
            min = Vector3.Min(min, v.Position);
            max = Vector3.Max(max, v.Position);
        }
        var centre = (min + max) * 0.5f;
        float radius = Vector3.Distance(min, max) * 0.5f;
        float distance = Vector3.Distance(centre, Eye);
        if (count == 0 || distance - radius > reach || !InView(centre, radius))
        {
            CollectionsMarshal.SetCount(Vertices, first);
            return;
        }
        var item = new RenderItem
        {
            Kind = RenderItemKind.Quads, Renderer = r, Material = material, FirstVertex = first, VertexCount = count,
            World = Matrix4x4.Identity, Centre = centre, Radius = radius, Distance = distance,
            TwoSided = true, Additive = additive, Particles = particles,
        };
        Add(ref item, Transparent);
    }

    private void Add(ref RenderItem item, List<RenderItem> into)
    {
        item.FirstLight = LightSets.Count;
        if (item.Material.Shader == ShaderKind.Lit)
        {
            for (int i = 0; i < Lights.Count && item.LightCount < MaxLightsPerItem; i++)
            {
                var l = Lights[i];
                if (Vector3.Distance(l.Position, item.Centre) > l.Light.Range + item.Radius) continue;
                LightSets.Add(i);
                item.LightCount++;
            }
        }
        into.Add(item);
    }

    private void Sort()
    {
        // The big ones go last, in material order, so runs of one material upload it once.
        int kept = 0;
        var span = CollectionsMarshal.AsSpan(Opaque);
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].Radius >= LayeredRadius) Layered.Add(span[i]);
            else span[kept++] = span[i];
        }
        CollectionsMarshal.SetCount(Opaque, kept);
        // By the nearest point of the bounds, so a long part beside the car counts as near.
        CollectionsMarshal.AsSpan(Opaque).Sort(NearestFirst);
        CollectionsMarshal.AsSpan(Layered).Sort(ByMaterial);
        CollectionsMarshal.AsSpan(Transparent).Sort(FarthestFirst);
    }

    private void ExtractPlanes(Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c3 + c0;
        planes[1] = c3 - c0;
        planes[2] = c3 + c1;
        planes[3] = c3 - c1;
        planes[4] = c3 + c2;
        planes[5] = c3 - c2;
        for (int i = 0; i < 6; i++)
        {
            float len = new Vector3(planes[i].X, planes[i].Y, planes[i].Z).Length();
            if (len > 0f) planes[i] /= len;
        }
    }

    private static int CompareMaterials(RenderItem a, RenderItem b)
    {
        int order = ((int)a.Material.Shader).CompareTo((int)b.Material.Shader);
        if (order == 0) order = RuntimeHelpers.GetHashCode(a.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Material));
        return order != 0 ? order : a.Distance.CompareTo(b.Distance);
    }
}
