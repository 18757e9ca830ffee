using Velmora.Engine;

namespace Velmora.Kandrel.Content.Tracks;

/// <summary>
/// The ground's pictures, made in code and tiling: asphalt with grain and worn patches, grass,
/// gravel, and a fine grain for kerbs and painted lines. Each is grey-scale detail around white,
/// so the material's colour stays the surface's colour.
/// </summary>
public static class GroundTextures
{
    public static Texture2D Asphalt() => Make("Asphalt", 256, 7, static (n, x, y) =>
    {
        float grain = n.Fine(x, y) * 0.22f;
        float wear = n.Smooth(x, y, 32) * 0.22f + n.Smooth(x, y, 8) * 0.08f;
        float stone = n.Fine(x * 3 + 1, y * 3 + 7) > 0.93f ? 0.18f : 0f;
        return 0.78f + grain + wear - 0.12f + stone;
    });

    public static Texture2D Grass() => Make("Grass", 256, 11, static (n, x, y) =>
    {
        // Blades run along one way, and mown bands show as broad light and dark patches.
        float blades = n.Fine(x, y / 3) * 0.3f;
        float patches = n.Smooth(x, y, 64) * 0.35f + n.Smooth(x, y, 16) * 0.15f;
        return 0.7f + blades + patches - 0.2f;
    });

    public static Texture2D Gravel() => Make("Gravel", 128, 5, static (n, x, y) =>
    {
        float pebbles = n.Smooth(x, y, 4) * 0.5f + n.Fine(x, y) * 0.3f;
        return 0.62f + pebbles;
    });

    public static Texture2D Grain() => Make("Paint Grain", 64, 3, static (n, x, y) => 0.88f + n.Fine(x, y) * 0.12f);

    private static Texture2D Make(string name, int size, uint seed, Func<Noise, int, int, float> shade)
    {
        var tex = new Texture2D(size, size, name);
        var noise = new Noise(size, seed);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float v = Math.Clamp(shade(noise, x, y), 0f, 1f);
                tex.SetPixel(x, y, new Color(v, v, v));
            }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Tiling value noise on a square of <c>size</c> pixels.</summary>
    private sealed class Noise
    {
        private readonly float[] cells;
        private readonly int size;

        public Noise(int size, uint seed)
        {
            this.size = size;
            cells = new float[size * size];
            uint s = seed * 2654435761u + 1;
            for (int i = 0; i < cells.Length; i++)
            {
                s ^= s << 13;
                s ^= s >> 17;
                s ^= s << 5;
                cells[i] = (s & 0xFFFF) / 65535f;
            }
        }

        /// <summary>0..1 per pixel.</summary>
        public float Fine(int x, int y) => cells[Wrap(y) * size + Wrap(x)];

        /// <summary>-0.5..0.5, smoothed over blobs <paramref name="scale"/> pixels across (a power of two dividing the size).</summary>
        public float Smooth(int x, int y, int scale)
        {
            int x0 = x / scale * scale, y0 = y / scale * scale;
            float tx = (x - x0) / (float)scale, ty = (y - y0) / (float)scale;
            tx = tx * tx * (3 - 2 * tx);
            ty = ty * ty * (3 - 2 * ty);
            float a = Fine(x0, y0), b = Fine(x0 + scale, y0), c = Fine(x0, y0 + scale), d = Fine(x0 + scale, y0 + scale);
            return (a + (b - a) * tx) * (1 - ty) + (c + (d - c) * tx) * ty - 0.5f;
        }

        private int Wrap(int v) => ((v % size) + size) % size;
    }
}
