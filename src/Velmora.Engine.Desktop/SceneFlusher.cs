namespace Velmora.Engine.Desktop;

/// <summary>
/// Hands the software rasteriser its work in pieces. It bins a whole pass before drawing a pixel,
/// so a frame sent in one go leaves its pixel threads idle while the game's thread bins, then the
/// game's thread idle while they draw, and holds every binned triangle of the pass at once. A
/// flush every few thousand triangles lets the pixel threads draw one piece while the next is
/// binned. A GPU driver gains nothing from it, so it is on only for a software renderer.
/// </summary>
internal sealed class SceneFlusher(bool softwareRenderer)
{
    /// <summary>Triangles a piece; 0 sends each pass whole.</summary>
    public const int PieceTriangles = 6000;

    private readonly int every = softwareRenderer ? PieceTriangles : 0;
    private int pending;

    /// <summary>Counts a draw's triangles, flushing once a piece is full.</summary>
    public void Drew(int triangles)
    {
        if (every <= 0) return;
        pending += triangles;
        if (pending < every) return;
        pending = 0;
        GlNative.Flush();
    }
}
