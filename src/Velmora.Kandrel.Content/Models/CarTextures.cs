using Velmora.Engine;

namespace Velmora.Kandrel.Content.Models;

/// <summary>Pictures of a car's parts, made in code.</summary>
public static class CarTextures
{
    /// <summary>A five-spoke rim with its lip and hub on the tyre's dark wall, for a wheel's side faces.</summary>
    public static Texture2D Rim()
    {
        const int size = 128;
        var tex = new Texture2D(size, size, "Rim");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                Color c;
                if (r > 0.74f) c = new Color(0.08f, 0.08f, 0.085f); // tyre wall
                else if (r > 0.68f) c = new Color(0.95f, 0.95f, 0.96f); // rim lip
                else if (r < 0.16f) c = r < 0.07f ? new Color(0.35f, 0.35f, 0.37f) : new Color(0.9f, 0.9f, 0.92f);
                else
                {
                    // Five spokes, each a little wider near the hub.
                    float spoke = MathF.Abs(MathF.Sin(angle * 2.5f));
                    c = spoke < 0.42f - r * 0.25f ? new Color(0.86f, 0.87f, 0.9f) : new Color(0.05f, 0.05f, 0.06f);
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
