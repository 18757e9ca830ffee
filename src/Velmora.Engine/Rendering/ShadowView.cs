using System.Runtime.InteropServices;

namespace Velmora.Engine;

/// <summary>
/// The sun's shadow for one frame, as the engine decides it: the box around the player's view
/// that the sun looks down through, its view and projection, and the mesh parts that cast into it.
/// The box has a fixed size and moves in whole shadow-map pixels, so shadows hold still while the
/// car drives instead of crawling. Every camera pass of the frame reads the same shadow map.
/// </summary>
public sealed class ShadowView
{
    /// <summary>Metres behind the box, towards the sun, that still cast into it (a stand up-sun of the road).</summary>
    public const float CasterReach = 60f;

    /// <summary>Sun shadows are drawn this frame.</summary>
    public bool Enabled { get; private set; }

    /// <summary>Pixels along each side of the shadow map.</summary>
    public int Size { get; private set; }

    /// <summary>Half the side of the box the map covers, in metres.</summary>
    public float HalfExtent { get; private set; }

    /// <summary>Metres of ground one shadow-map pixel covers.</summary>
    public float TexelSize { get; private set; }

    /// <summary>The box's centre on the ground plane of the view, after snapping to whole pixels.</summary>
    public Vector3 Centre { get; private set; }

    /// <summary>World → sun space (+Z along the sun's rays) and sun space → clip space, as a camera's matrices are.</summary>
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }

    /// <summary>Opaque mesh parts of renderers that cast shadows and reach the box.</summary>
    public readonly List<RenderItem> Casters = new(256);

    private float depth;

    internal void Build(EngineContext context, Camera? camera, QualityLevel quality, Vector3 sunDirection, bool hasSun)
    {
        Casters.Clear();
        Enabled = false;
        Size = quality.ShadowMapSize;
        if (camera is null || !hasSun || Size <= 0 || quality.ShadowDistance <= 0f) return;
        var d = Rotations.NormalizedOrZero(sunDirection);
        // A sun at or under the horizon casts no shadow worth drawing.
        if (d.Y > -0.05f) return;
        Enabled = true;

        HalfExtent = quality.ShadowDistance * 0.5f;
        TexelSize = 2f * HalfExtent / Size;
        depth = 2f * HalfExtent + CasterReach;

        // The sun's frame never turns with the camera: its up is fixed by the sun alone.
        var up = MathF.Abs(d.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, d));
        var sunUp = Vector3.Cross(d, right);

        Matrix4x4.Invert(camera.WorldToCameraMatrix, out var cameraWorld);
        var eye = cameraWorld.Translation;
        var forward = Rotations.NormalizedOrZero(new Vector3(cameraWorld.M31, cameraWorld.M32, cameraWorld.M33));
        // Most of the box lies ahead of the camera, where the player looks.
        var focus = eye + new Vector3(forward.X, 0f, forward.Z) * (HalfExtent * 0.7f);

        // Snapped to whole pixels across the sun's view, so a caster lands on the same pixels frame after frame.
        float x = MathF.Round(Vector3.Dot(focus, right) / TexelSize) * TexelSize;
        float y = MathF.Round(Vector3.Dot(focus, sunUp) / TexelSize) * TexelSize;
        float z = Vector3.Dot(focus, d);
        Centre = right * x + sunUp * y + d * z;

        var origin = Centre - d * (HalfExtent + CasterReach);
        View = new Matrix4x4(
            right.X, sunUp.X, d.X, 0,
            right.Y, sunUp.Y, d.Y, 0,
            right.Z, sunUp.Z, d.Z, 0,
            -Vector3.Dot(right, origin), -Vector3.Dot(sunUp, origin), -Vector3.Dot(d, origin), 1);
        float s = 1f / HalfExtent;
        Projection = new Matrix4x4(
            s, 0, 0, 0,
            0, s, 0, 0,
            0, 0, 2f / depth, 0,
            0, 0, -1f, 1);
        ViewProjection = View * Projection;
        GatherCasters(context, camera);
    }

    /// <summary>Whether a sphere in world space reaches the box or lies up-sun of it within <see cref="CasterReach"/>.</summary>
    public bool Reaches(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre, View);
        return MathF.Abs(p.X) <= HalfExtent + radius && MathF.Abs(p.Y) <= HalfExtent + radius && p.Z >= -radius && p.Z <= depth + radius;
    }

    private void GatherCasters(EngineContext context, Camera camera)
    {
        foreach (var r in Renderer.EnabledIn(context))
        {
            if (r is not MeshRenderer || !r.CastShadows || !r.Visible || r.GameObject is null || !camera.DrawsLayer(r.GameObject.Layer)) continue;
            var mesh = r.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
            if (mesh is null) continue;
            var parts = MeshParts.Of(mesh);
            var world = r.Transform.LocalToWorldMatrix;
            float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            for (int sub = 0; sub < parts.Length; sub++)
            {
                var material = r.PeekMaterial(Math.Min(sub, r.MaterialCount - 1));
                // Glass and glows let the light through.
                if (material is null || material.Transparent || material.Shader != ShaderKind.Lit) continue;
                var cells = parts[sub];
                for (int c = 0; c < cells.Length; c++)
                {
                    ref readonly var part = ref cells[c];
                    if (part.IsEmpty) continue;
                    var centre = Vector3.Transform(part.Centre, world);
                    float radius = part.Radius * scale;
                    if (!Reaches(centre, radius)) continue;
                    Casters.Add(new RenderItem
                    {
                        Kind = RenderItemKind.MeshPart, Renderer = r, Material = material, Mesh = mesh, SubMesh = sub, Part = c,
                        World = world, Centre = centre, Radius = radius,
                    });
                }
            }
        }
    }

    public ReadOnlySpan<RenderItem> CasterSpan => CollectionsMarshal.AsSpan(Casters);
}
