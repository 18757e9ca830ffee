namespace Velmora.Engine;

/// <summary>One key of a <see cref="Curve"/>: time, value and the slopes either side (value per unit time).</summary>
public struct CurveKey
{
    public float Time, Value, InTangent, OutTangent;

    public CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time; Value = value; InTangent = inTangent; OutTangent = outTangent;
    }
}

/// <summary>
/// A piecewise Hermite curve evaluated with the time clamped to its key range (torque curves,
/// gear-speed curves, friction curves). Keys are kept sorted by time.
/// </summary>
public sealed class Curve
{
    private CurveKey[] keys;

    public Curve(params CurveKey[] keys)
    {
        this.keys = (CurveKey[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<CurveKey> Keys => keys;
    public int Length => keys.Length;
    public CurveKey this[int index] => keys[index];

    public void AddKey(float time, float value)
    {
        var list = new List<CurveKey>(keys) { new(time, value) };
        keys = [.. list.OrderBy(k => k.Time)];
    }

    /// <summary>A straight line between two keys (a single slope).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>Flat tangents at both ends: eases in and out.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>Keys joined by straight segments through the given points.</summary>
    public static Curve Polyline(params (float time, float value)[] points)
    {
        var k = new CurveKey[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float inSlope = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float outSlope = i < points.Length - 1 ? Slope(points[i], points[i + 1]) : 0f;
            if (i == 0) inSlope = outSlope;
            if (i == points.Length - 1) outSlope = inSlope;
            k[i] = new CurveKey(points[i].time, points[i].value, inSlope, outSlope);
        }
        return new Curve(k);
    }

    private static float Slope((float t, float v) a, (float t, float v) b) => b.t != a.t ? (b.v - a.v) / (b.t - a.t) : 0f;

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (k[i].Time < time) i++;
        ref readonly var a = ref k[i - 1];
        ref readonly var b = ref k[i];
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        float t = (time - a.Time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }
}
