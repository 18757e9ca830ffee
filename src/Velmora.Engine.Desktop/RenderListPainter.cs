using Raylib_cs;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Turns one camera's <see cref="RenderList"/> into GL calls, in the list's order: small opaque
/// things near first, the large ones (road, ground, walls) by material, the sky, then the
/// transparent things far first. It decides nothing about what is drawn.
/// </summary>
internal sealed unsafe class RenderListPainter : IDisposable
{
    private const int CullFront = 0, CullBack = 1;
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;

    // Surfaces this rough draw without the sun's highlight, a costly term that barely shows on them.
    private const float MatteSmoothness = 0.16f;

    private readonly GpuTextures textures;
    private readonly GpuMeshes meshes;
    private readonly QuadBuffers quads;
    private readonly ScreenEffectsPainter effects;
    private readonly SkyPainter sky = new();
    // The lit shader in eight builds: with the sun's shadow map or without, glossy or matte, and
    // with point lights or without; indexed by Build(shadowed, matte, lamps).
    private readonly MeshShader[] builds = new MeshShader[8];
    private MeshShader glossy = null!, matte = null!, glossyLamps = null!, matteLamps = null!;

    private static int Build(bool shadowed, bool matte, bool lamps) => (shadowed ? 4 : 0) + (matte ? 2 : 0) + (lamps ? 1 : 0);

    private readonly MeshShader unlit = new(Shaders.MeshVertex, Shaders.UnlitFragment);

    private readonly SceneFlusher flusher;

    public RenderListPainter(GpuTextures textures, GpuMeshes meshes, QuadBuffers quads, ScreenEffectsPainter effects, SceneFlusher flusher)
    {
        this.flusher = flusher;
        this.textures = textures;
        this.meshes = meshes;
        this.quads = quads;
        this.effects = effects;
        for (int i = 0; i < builds.Length; i++)
        {
            bool shadowed = (i & 4) != 0;
            builds[i] = new MeshShader(Shaders.MeshVertexFor(shadowed), Shaders.Lit(shadowed, matte: (i & 2) != 0, pointLights: (i & 1) != 0));
        }
    }

    /// <summary>Draws one camera's pass; true when it drew with motion blur.</summary>
    public bool Draw(RenderFrame frame, RenderList list, RTexture shadowMap, int screenWidth, int screenHeight)
    {
        bool shadowed = frame.Shadow.Enabled && shadowMap.Id != 0;
        glossy = builds[Build(shadowed, false, false)];
        glossyLamps = builds[Build(shadowed, false, true)];
        matte = builds[Build(shadowed, true, false)];
        matteLamps = builds[Build(shadowed, true, true)];
        foreach (var b in builds)
        {
            b.ShowPictures = frame.Mirrors;
            b.Frame = frame;
        }
        unlit.ShowPictures = frame.Mirrors;
        unlit.Frame = frame;
        if (list.Target is { } target) Raylib.BeginTextureMode(textures.Target(target));
        else if (list.ScreenEffects) effects.Begin(screenWidth, screenHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(list.ViewportX, list.ViewportY, list.ViewportWidth, list.ViewportHeight);

        bool partial = list.PartialViewport;
        if (partial)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(list.ViewportX, list.ViewportY, list.ViewportWidth, list.ViewportHeight);
        }
        switch (list.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                Raylib.ClearBackground(ToRaylib(list.Lighting.HorizonColor));
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(list.BackgroundColor));
                break;
            case CameraClearFlags.Depth:
                GlNative.ClearDepth();
                break;
        }

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(list.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(list.View));
        glossy.BeginPass(list, frame.Shadow, shadowMap, textures.White);
        glossyLamps.BeginPass(list, frame.Shadow, shadowMap, textures.White);
        matte.BeginPass(list, frame.Shadow, shadowMap, textures.White);
        matteLamps.BeginPass(list, frame.Shadow, shadowMap, textures.White);
        unlit.BeginPass(list, frame.Shadow, shadowMap, textures.White);

        // Particles and ribbons go up before anything draws, so no upload waits on this pass's draws.
        foreach (ref readonly var item in AsSpan(list.Transparent))
            if (item.Kind == RenderItemKind.Quads) quads.Upload(list, item);

        bool invert = list.InvertCulling;
        Rlgl.SetCullFace(invert ? CullFront : CullBack);
        Rlgl.EnableBackfaceCulling();
        foreach (ref readonly var item in AsSpan(list.Opaque)) DrawItem(list, item, invert);
        foreach (ref readonly var item in AsSpan(list.Layered)) DrawItem(list, item, invert);
        if (list.ClearFlags == CameraClearFlags.Skybox)
        {
            EndDraws();
            sky.Draw(list);
        }

        if (list.Transparent.Count > 0)
        {
            EndDraws();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (ref readonly var item in AsSpan(list.Transparent))
            {
                // A change of blending makes raylib draw its batch, which may unbind what the draws left.
                if (SetBlend(item.Additive)) drawing = false;
                DrawItem(list, item, invert);
            }
            EndDraws();
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            additiveBlend = null;
        }
        EndDraws();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        if (partial) Rlgl.DisableScissorTest();

        if (list.Target is not null)
        {
            Raylib.EndTextureMode();
            return false;
        }
        if (!list.ScreenEffects)
        {
            Rlgl.Viewport(0, 0, screenWidth, screenHeight);
            return false;
        }
        effects.Compose(list, screenWidth, screenHeight);
        return list.MotionBlur > 0f;
    }

    /// <summary>
    /// Reads the list's own storage without copying the structs, so the list must not grow or
    /// shrink while the span is in use.
    /// </summary>
    private static ReadOnlySpan<RenderItem> AsSpan(List<RenderItem> items) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);

    private void DrawItem(RenderList list, in RenderItem item, bool invert)
    {
        var m = item.Material;
        bool lamps = item.LightCount > 0;
        var s = m.Shader != ShaderKind.Lit ? unlit
            : m.Smoothness <= MatteSmoothness && !m.Transparent && !item.TwoSided ? (lamps ? matteLamps : matte)
            : lamps ? glossyLamps : glossy;
        if (s.TakesLights) s.SetLights(list, item);
        s.SetSurface(item, textures);
        var buffer = item.Kind == RenderItemKind.Quads ? quads.Uploaded(item) : meshes.Get(item.Mesh!, item.SubMesh, item.Part);
        if (buffer.IsEmpty) return;
        if (item.TwoSided) Rlgl.DisableBackfaceCulling();
        Draw(s, buffer, item.World, list.ViewProjection);
        flusher.Drew(buffer.CornerCount / 3);
        if (item.TwoSided)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(invert ? CullFront : CullBack);
        }
    }

    // What the pass's draws left bound, so a run of draws changes only what differs. A software
    // rasteriser checks all of its state again after each change, and a full raylib draw unbinds
    // the program and textures every time.
    private uint boundProgram, boundAlbedo, boundShadowMap;
    private bool drawing;

    private void Draw(MeshShader s, GpuBuffer buffer, Matrix4x4 world, Matrix4x4 viewProjection)
    {
        // Setting the surface may have made the shader current already.
        if (!drawing || s.Shader.Id != boundProgram)
        {
            Rlgl.EnableShader(s.Shader.Id);
            boundProgram = s.Shader.Id;
        }
        uint albedo = s.Material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id;
        uint shadowMap = s.Material.Maps[1].Texture.Id;
        if (!drawing || albedo != boundAlbedo)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(albedo);
            boundAlbedo = albedo;
        }
        if (!drawing || shadowMap != boundShadowMap)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(shadowMap);
            Rlgl.ActiveTextureSlot(0);
            boundShadowMap = shadowMap;
        }
        drawing = true;
        Rlgl.SetUniformMatrix(s.Mvp, Matrix4x4.Transpose(world * viewProjection));
        if (s.Model >= 0) Rlgl.SetUniformMatrix(s.Model, Matrix4x4.Transpose(world));
        if (s.Normal >= 0)
        {
            // The inverse's transpose, in the order raylib hands matrices to the shader.
            Matrix4x4.Invert(world, out var inverse);
            Rlgl.SetUniformMatrix(s.Normal, inverse);
        }
        buffer.Draw();
    }

    /// <summary>Leaves nothing bound for raylib's own drawing (the sky, the interface).</summary>
    private void EndDraws()
    {
        if (!drawing) return;
        drawing = false;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    private bool? additiveBlend;

    /// <summary>Sets the blending for a see-through item; true when it changed.</summary>
    private bool SetBlend(bool additive)
    {
        if (additiveBlend == additive) return false;
        additiveBlend = additive;
        // Alpha stays 1 in the picture, so screenshots and render targets come out opaque.
        if (additive) Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOne, GlZero, GlOne, GlFuncAdd, GlFuncAdd);
        else Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        return true;
    }

    private static RColor ToRaylib(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), (byte)255);

    public void Dispose()
    {
        sky.Dispose();
        foreach (var b in builds) b.Dispose();
        unlit.Dispose();
    }
}
