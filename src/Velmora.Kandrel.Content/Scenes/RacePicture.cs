using Velmora.Engine;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>The race card's picture for a race that has none of its own: a circuit drawn in light on a night sky.</summary>
public static class RacePicture
{
    public static Texture2D Placeholder()
    {
        const int width = 288, height = 92;
        var tex = new Texture2D(width, height, "Race Card Placeholder");
        var top = Color.FromHex("#1B2A4A");
        var bottom = Color.FromHex("#0B1020");
        var road = Color.FromHex("#FFB020");
        for (int y = 0; y < height; y++)
        {
            var sky = Color.Lerp(bottom, top, y / (float)height);
            for (int x = 0; x < width; x++)
            {
                // A rounded loop: distance from the outline of an ellipse with a kink in it.
                float u = (x - width * 0.5f) / (width * 0.36f);
                float v = (y - height * 0.5f) / (height * 0.32f);
                float kink = 0.25f * MathF.Sin(u * 3.1f);
                float d = MathF.Abs(MathF.Sqrt(u * u + (v + kink) * (v + kink)) - 1f);
                float line = Mathf.Clamp01(1f - d * 22f);
                tex.SetPixel(x, y, Color.Lerp(sky, road, line * 0.9f));
            }
        }
        tex.Apply();
        return tex;
    }
}
