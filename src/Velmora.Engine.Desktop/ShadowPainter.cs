using Raylib_cs;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Draws the sun's shadow map: the casters the engine picked, seen from the sun, into a depth
/// texture that every camera pass of the frame then samples. The map is made again only when
/// the quality level changes its size.
/// </summary>
internal sealed unsafe class ShadowPainter : IDisposable
{
    private readonly GpuMeshes meshes;
    private readonly Shader depthShader;
    private RMaterial depthMaterial;
    private uint framebuffer;
    private uint depthTexture;
    private int size;
    private int refusedSize;

    private readonly SceneFlusher flusher;

    public ShadowPainter(GpuMeshes meshes, SceneFlusher flusher)
    {
        this.meshes = meshes;
        this.flusher = flusher;
        depthShader = Raylib.LoadShaderFromMemory(Shaders.MeshVertex, Shaders.DepthFragment);
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
    }

    /// <summary>The map drawn this frame, or id 0 when there is none.</summary>
    public RTexture Map => new() { Id = depthTexture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };

    /// <summary>Draws this frame's shadow map; false when the frame has no sun shadows.</summary>
    public bool Draw(ShadowView shadow)
    {
        if (!shadow.Enabled) return false;
        if (!Ensure(shadow.Size)) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, size, size);
        GlNative.ClearDepth();
        // Also turns the depth test on, and EndMode3D off again.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Orthographic));
        // Open meshes (a roof panel, a banner) cast from both sides.
        Rlgl.DisableBackfaceCulling();
        DepthOnly.Draw(meshes, flusher, depthShader, shadow.CasterSpan, shadow.ViewProjection);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Rlgl.DisableFramebuffer();
        return true;
    }

    private bool Ensure(int wanted)
    {
        if (wanted == size && framebuffer != 0) return true;
        if (wanted == refusedSize) return false;
        Free();
        framebuffer = Rlgl.LoadFramebuffer();
        depthTexture = Rlgl.LoadTextureDepth(wanted, wanted, false);
        Rlgl.FramebufferAttach(framebuffer, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        size = wanted;
        if (Rlgl.FramebufferComplete(framebuffer)) return true;
        // A driver that cannot draw depth alone plays without sun shadows rather than with garbage.
        Free();
        refusedSize = wanted;
        return false;
    }

    private void Free()
    {
        // Unloading the framebuffer frees the depth texture attached to it as well.
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        else if (depthTexture != 0) Rlgl.UnloadTexture(depthTexture);
        framebuffer = 0;
        depthTexture = 0;
        size = 0;
    }

    public void Dispose()
    {
        Free();
        Raylib.MemFree(depthMaterial.Maps);
        Raylib.UnloadShader(depthShader);
    }
}
