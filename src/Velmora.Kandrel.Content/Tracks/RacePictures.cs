using Velmora.Engine;

namespace Velmora.Kandrel.Content.Tracks;

/// <summary>
/// The race selection's picture of a circuit: its centre line seen from above, the road drawn
/// over ground in the circuit's colours with the start line marked, made in code from the layout.
/// </summary>
public static class RacePictures
{
    public const int Width = 320, Height = 180;

    /// <summary>The resource name a race catalogue gives for a circuit's picture.</summary>
    public static string ResourceName(string raceName) => "Race Picture - " + raceName;

    public static Texture2D Draw(TrackLayout layout)
    {
        var (centre, directions, _) = TrackBuilder.SampleCentreLine(layout.ControlPoints, layout.Step * 2f);
        var (ground, road, edge) = Colours(layout.Style);
        var tex = new Texture2D(Width, Height, ResourceName(layout.Name));

        // Fit the loop into the picture with a margin, keeping its shape.
        float minX = centre.Min(p => p.X), maxX = centre.Max(p => p.X), minZ = centre.Min(p => p.Z), maxZ = centre.Max(p => p.Z);
        const float Margin = 18f;
        float scale = MathF.Min((Width - 2 * Margin) / MathF.Max(maxX - minX, 1f), (Height - 2 * Margin) / MathF.Max(maxZ - minZ, 1f));
        float ox = (Width - (maxX - minX) * scale) * 0.5f, oy = (Height - (maxZ - minZ) * scale) * 0.5f;
        // North up: larger z is higher in the picture.
        var path = centre.Select(p => new Vector2(ox + (p.X - minX) * scale, Height - (oy + (p.Z - minZ) * scale))).ToArray();
        float? shore = layout.WaterBeyondZ is float z ? Height - (oy + (z - minZ) * scale) : null;

        const float Half = 3.2f, Rim = 1.6f;
        var distance = NearPath(path, Half + Rim + 2f);
        var water = new Color(0.12f, 0.26f, 0.36f);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = distance[y * Width + x];
                var c = shore is float s && y + 0.5f < s ? water : ground;
                c = Mix(c, edge, Coverage(d, Half + Rim));
                c = Mix(c, road, Coverage(d, Half));
                tex.SetPixel(x, Height - 1 - y, c);
            }
        // The start line: a white bar across the road at the first point.
        var start = path[0];
        var across = new Vector2(directions[0].Z, directions[0].X);
        for (float t = -Half - 1f; t <= Half + 1f; t += 0.25f)
            for (float a = -0.8f; a <= 0.8f; a += 0.25f)
            {
                var at = start + across * t + new Vector2(directions[0].X, -directions[0].Z) * a;
                int px = (int)at.X, py = (int)at.Y;
                if (px >= 0 && px < Width && py >= 0 && py < Height) tex.SetPixel(px, Height - 1 - py, Color.White);
            }
        tex.Apply();
        return tex;
    }

    private static (Color ground, Color road, Color edge) Colours(TrackStyle style) => style switch
    {
        TrackStyle.City => (new Color(0.05f, 0.06f, 0.12f), new Color(1f, 0.78f, 0.4f), new Color(0.35f, 0.25f, 0.15f)),
        TrackStyle.Harbour => (new Color(0.5f, 0.5f, 0.48f), new Color(0.2f, 0.2f, 0.22f), new Color(0.85f, 0.85f, 0.82f)),
        TrackStyle.Speedway => (new Color(0.26f, 0.46f, 0.2f), new Color(0.2f, 0.2f, 0.22f), new Color(0.1f, 0.3f, 0.75f)),
        TrackStyle.Country => (new Color(0.42f, 0.55f, 0.26f), new Color(0.22f, 0.22f, 0.24f), new Color(0.78f, 0.66f, 0.32f)),
        _ => (new Color(0.3f, 0.5f, 0.2f), new Color(0.22f, 0.22f, 0.24f), new Color(0.85f, 0.15f, 0.1f)),
    };

    // A soft edge a pixel wide, so the line is smooth at any angle.
    private static float Coverage(float distance, float half) => Math.Clamp(half + 0.5f - distance, 0f, 1f);

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    // Each pixel's distance to the path, worked out only within reach of a segment; farther pixels stay far.
    private static float[] NearPath(Vector2[] path, float reach)
    {
        var distance = new float[Width * Height];
        Array.Fill(distance, float.MaxValue);
        for (int i = 0; i < path.Length; i++)
        {
            var a = path[i];
            var b = path[(i + 1) % path.Length];
            var ab = b - a;
            float length = MathF.Max(ab.LengthSquared(), 1e-6f);
            int x0 = Math.Max(0, (int)(MathF.Min(a.X, b.X) - reach)), x1 = Math.Min(Width - 1, (int)(MathF.Max(a.X, b.X) + reach));
            int y0 = Math.Max(0, (int)(MathF.Min(a.Y, b.Y) - reach)), y1 = Math.Min(Height - 1, (int)(MathF.Max(a.Y, b.Y) + reach));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float t = Math.Clamp(Vector2.Dot(p - a, ab) / length, 0f, 1f);
                    float d = Vector2.Distance(p, a + ab * t);
                    ref float slot = ref distance[y * Width + x];
                    if (d < slot) slot = d;
                }
        }
        return distance;
    }
}
