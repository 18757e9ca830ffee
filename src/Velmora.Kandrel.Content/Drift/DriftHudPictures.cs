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
    private static readonly Lazy<Texture2D> star = new(() => Draw("Drift Star", 128, Color.FromHex("#FFC53D"), static (x, y) => StarDistance(x, y, 60f, 24f)));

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

    /// <summary>Signed distance to a five-pointed star, positive inside; its top point towards row 0, the top of the picture.</summary>
    private static float StarDistance(float x, float y, float outer, float inner)
    {
        Span<Vector2> corners = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            corners[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        var p = new Vector2(x, y);
        float nearest = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            var a = corners[j];
            var b = corners[i];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            nearest = MathF.Min(nearest, Vector2.Distance(p, a + ab * t));
            if ((a.Y > y) != (b.Y > y) && x < a.X + (y - a.Y) / (b.Y - a.Y) * ab.X) inside = !inside;
        }
        return inside ? nearest : -nearest;
    }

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
