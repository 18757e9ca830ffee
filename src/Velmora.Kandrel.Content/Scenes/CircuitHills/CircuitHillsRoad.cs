namespace Velmora.Kandrel.Content.Scenes.CircuitHills;

/// <summary>
/// The main road of Circuit Hills: from the western hills past the lake, through the town square,
/// round the eastern hills and back west along the north. Its height follows the land, smoothed
/// so it climbs and dips gently; the land is then laid to the road.
/// </summary>
public sealed class CircuitHillsRoad
{
    public const float HalfWidth = 5f;

    /// <summary>Distance between the road's cross-sections.</summary>
    public const float Step = 2f;

    public static readonly Vector2[] ControlPoints =
    [
        new(-385, -120), new(-330, -50), new(-250, 55), new(-150, 80), new(-70, 45), new(-5, -20),
        new(60, -100), new(120, -140), new(170, -140), new(222, -140), new(290, -110), new(335, -20),
        new(320, 80), new(240, 150), new(150, 140), new(60, 200), new(-20, 280), new(-120, 330),
        new(-230, 330),
    ];

    /// <summary>Centre-line points at an even spacing, start to end, with the road's height in Y.</summary>
    public Vector3[] Centre { get; }

    /// <summary>Level driving directions at each centre-line point.</summary>
    public Vector3[] Directions { get; }

    public float Length { get; }

    public CircuitHillsRoad()
    {
        var flat = SampleOpenCurve(ControlPoints, Step, out float length);
        Length = length;
        int n = flat.Length;
        var raw = new float[n];
        for (int i = 0; i < n; i++) raw[i] = MathF.Max(CircuitHillsLand.Height(flat[i].X, flat[i].Y), CircuitHillsLand.WaterLevel + 1f);
        // Two passes of a 60 m running mean: the road rides over the land's small rolls.
        var heights = Smoothed(Smoothed(raw, 15), 15);
        Centre = new Vector3[n];
        for (int i = 0; i < n; i++) Centre[i] = new Vector3(flat[i].X, heights[i], flat[i].Y);
        Directions = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var d = Centre[Math.Min(i + 1, n - 1)] - Centre[Math.Max(i - 1, 0)];
            Directions[i] = Vector3.Normalize(d with { Y = 0 });
        }
    }

    /// <summary>The nearest centre-line point to a place on the map: its index and level distance.</summary>
    public (int index, float distance) Nearest(float x, float z)
    {
        int best = 0;
        float bestD2 = float.MaxValue;
        var c = Centre;
        for (int i = 0; i < c.Length; i++)
        {
            float dx = c[i].X - x, dz = c[i].Z - z;
            float d2 = dx * dx + dz * dz;
            if (d2 < bestD2)
            {
                bestD2 = d2;
                best = i;
            }
        }
        return (best, MathF.Sqrt(bestD2));
    }

    public static Vector3 RightOf(Vector3 direction) => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));

    private static float[] Smoothed(float[] values, int reach)
    {
        var result = new float[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            float sum = 0f;
            int count = 0;
            for (int k = Math.Max(0, i - reach); k <= Math.Min(values.Length - 1, i + reach); k++)
            {
                sum += values[k];
                count++;
            }
            result[i] = sum / count;
        }
        return result;
    }

    /// <summary>A Catmull-Rom curve through the points, its ends carried straight on, resampled evenly.</summary>
    private static Vector2[] SampleOpenCurve(Vector2[] control, float step, out float length)
    {
        const int Dense = 64;
        int n = control.Length;
        Vector2 At(int k) => k < 0 ? 2 * control[0] - control[1] : k >= n ? 2 * control[n - 1] - control[n - 2] : control[k];
        var dense = new List<Vector2>((n - 1) * Dense + 1);
        for (int k = 0; k < n - 1; k++)
        {
            Vector2 p0 = At(k - 1), p1 = At(k), p2 = At(k + 1), p3 = At(k + 2);
            for (int s = 0; s < Dense; s++)
            {
                float t = s / (float)Dense, t2 = t * t, t3 = t2 * t;
                dense.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
            }
        }
        dense.Add(control[n - 1]);
        var cumulative = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) cumulative[i] = cumulative[i - 1] + Vector2.Distance(dense[i - 1], dense[i]);
        length = cumulative[^1];
        int count = Math.Max(2, (int)MathF.Round(length / step) + 1);
        float spacing = length / (count - 1);
        var points = new Vector2[count];
        int seg = 0;
        for (int i = 0; i < count; i++)
        {
            float d = i * spacing;
            while (seg < dense.Count - 2 && cumulative[seg + 1] < d) seg++;
            float t = Math.Clamp((d - cumulative[seg]) / MathF.Max(1e-6f, cumulative[seg + 1] - cumulative[seg]), 0f, 1f);
            points[i] = Vector2.Lerp(dense[seg], dense[seg + 1], t);
        }
        return points;
    }
}
