using Velmora.Engine;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// The drift HUD's shapes, drawn in code on clear with soft edges so an image's colour tints them:
/// a gold five-pointed star (white lights it, grey dims it), a white ring for the drift wheel and
/// the rev dial, and a round dot.
/// Made once per process: the pixels never change.
/// </summary>
public static class DriftHudPictures
{
    private static readonly Lazy<Texture2D> star = new(() => Draw("Drift Star", 128, Color.FromHex("#FFC53D"), static (x, y) =>
    {
        // Distance outside a star of five points, in pixels of a 128 square, by polar sectors.
        float a = MathF.Atan2(x, y);
        float r = MathF.Sqrt(x * x + y * y);
        const float Outer = 60f, Inner = 25f;
        float sector = MathF.Tau / 5f;
        float local = MathF.Abs(((a % sector) + sector) % sector - sector / 2f) / (sector / 2f);
        float edge = Inner + (Outer - Inner) * (1f - local) * (1f - local * 0.15f);
        return edge - r;
    }));

    private static readonly Lazy<Texture2D> ring = new(() => Draw("Drift Ring", 256, Color.White, static (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        return 14f - MathF.Abs(r - 110f);
    }));

    private static readonly Lazy<Texture2D> dot = new(() => Draw("Drift Dot", 64, Color.White, static (x, y) => 30f - MathF.Sqrt(x * x + y * y)));

    public static Texture2D Star => star.Value;
    public static Texture2D Ring => ring.Value;
    public static Texture2D Dot => dot.Value;

    /// <summary>The brake sign's red, so a white image colour shows it red and only its alpha changes.</summary>
    public static Texture2D SignRed => signRed.Value;

    private static readonly Lazy<Texture2D> signRed = new(() =>
    {
        var tex = new Texture2D(4, 4, "Drift Sign Red");
        tex.Fill(new Color(0.85f, 0.12f, 0.1f));
        tex.Apply();
        return tex;
    });

    /// <summary>Coverage from a signed distance in pixels (positive inside), one pixel of soft edge.</summary>
    private static Texture2D Draw(string name, int size, Color colour, Func<float, float, float> inside)
    {
        var tex = new Texture2D(size, size, name);
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = Math.Clamp(inside(x + 0.5f - half, y + 0.5f - half) + 0.5f, 0f, 1f);
                tex.SetPixel(x, y, colour with { A = a });
            }
        tex.Apply();
        return tex;
    }
}
