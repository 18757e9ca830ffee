namespace Velmora.Engine.Desktop;

/// <summary>
/// Paints a frame into the open window: the engine's render lists, camera by camera, then the
/// interface. It owns every GPU resource the drawing uses (textures, render targets, mesh and
/// particle buffers, shaders, font atlases): made after the window opens, used on the main
/// thread, and freed by <see cref="Dispose"/> before the window closes.
/// </summary>
internal sealed class FramePainter : IDisposable
{
    private readonly GpuTextures textures;
    private readonly GpuMeshes meshes = new();
    private readonly QuadBuffers quads = new();
    private readonly ScreenEffectsPainter effects = new();
    private readonly RenderListPainter passes;
    private readonly ShadowPainter shadows;
    private readonly CanvasPainter canvas;
    private int multisample = -1;

    /// <param name="softwareRenderer">OpenGL runs on the processor (a virtual screen, no driver).</param>
    public FramePainter(bool softwareRenderer)
    {
        textures = new GpuTextures(softwareRenderer);
        var flusher = new SceneFlusher(softwareRenderer);
        passes = new RenderListPainter(textures, meshes, quads, effects, flusher);
        shadows = new ShadowPainter(meshes, flusher);
        canvas = new CanvasPainter(textures);
    }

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
        textures.Filtering = frame.Filtering;
        // The sun's map goes first: every camera pass below samples it.
        var shadowMap = shadows.Draw(frame.Shadow) ? shadows.Map : default;
        Raylib_cs.Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        if (frame.ClearScreen) Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        bool anyMotion = false;
        for (int i = 0; i < frame.Count; i++) anyMotion |= passes.Draw(frame, frame[i], shadowMap, screenWidth, screenHeight);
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
        shadows.Dispose();
        effects.Dispose();
        quads.Dispose();
        meshes.Dispose();
        textures.Dispose();
    }
}
