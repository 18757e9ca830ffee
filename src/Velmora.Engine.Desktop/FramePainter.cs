namespace Velmora.Engine.Desktop;

/// <summary>
/// Paints a frame into the open window: the engine's render lists, camera by camera, then the
/// interface. It owns every GPU resource the drawing uses (textures, render targets, mesh and
/// particle buffers, shaders, font atlases): made after the window opens, used on the main
/// thread, and freed by <see cref="Dispose"/> before the window closes.
/// </summary>
internal sealed class FramePainter : IDisposable
{
    private readonly GpuTextures textures = new();
    private readonly GpuMeshes meshes = new();
    private readonly QuadBuffers quads = new();
    private readonly ScreenEffectsPainter effects = new();
    private readonly RenderListPainter passes;
    private readonly CanvasPainter canvas = new();
    private int multisample = -1;

    public FramePainter() => passes = new RenderListPainter(textures, meshes, quads, effects);

    /// <summary>Called between BeginDrawing and EndDrawing with the window's size in pixels.</summary>
    public void Draw(EngineContext context, int screenWidth, int screenHeight)
    {
        // A minimised window has no pixels to draw into.
        if (screenWidth < 1 || screenHeight < 1) return;
        var frame = RenderFrame.Of(context).Build(screenWidth, screenHeight);
        int wantMsaa = frame.AntiAliasing ? 1 : 0;
        if (wantMsaa != multisample)
        {
            GlNative.SetMultisample(wantMsaa == 1);
            multisample = wantMsaa;
        }
        if (frame.ClearScreen) Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        bool anyMotion = false;
        for (int i = 0; i < frame.Count; i++) anyMotion |= passes.Draw(frame[i], screenWidth, screenHeight);
        if (!anyMotion) effects.ForgetHistory();
        meshes.EndFrame();
        quads.EndFrame();
        textures.EndFrame();
        canvas.Paint(context, screenWidth, screenHeight);
    }

    public void Dispose()
    {
        canvas.Dispose();
        passes.Dispose();
        effects.Dispose();
        quads.Dispose();
        meshes.Dispose();
        textures.Dispose();
    }
}
