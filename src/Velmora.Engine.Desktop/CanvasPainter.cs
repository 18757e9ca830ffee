namespace Velmora.Engine.Desktop;

/// <summary>Draws the interface canvases and immediate-mode passes over the 3D view.</summary>
internal static class CanvasPainter
{
    /// <summary>Called by the desktop host once per frame after the cameras, inside the frame's drawing.</summary>
    public static void Paint(EngineContext context, int screenWidth, int screenHeight)
    {
        // The interface layer fills this in.
    }

    /// <summary>Called once when the window closes, to free fonts and textures.</summary>
    public static void Unload()
    {
    }
}
