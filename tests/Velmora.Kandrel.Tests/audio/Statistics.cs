namespace Velmora.Kandrel.Tests.Audio;

/// <summary>Figures the sound tests compare a recording by.</summary>
internal static class Statistics
{
    /// <summary>Pearson correlation of two equally long series (1: they rise and fall together).</summary>
    public static float Correlation(IReadOnlyList<float> a, IReadOnlyList<float> b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < a.Count; i++)
        {
            sab += (a[i] - ma) * (b[i] - mb);
            saa += (a[i] - ma) * (a[i] - ma);
            sbb += (b[i] - mb) * (b[i] - mb);
        }
        return (float)(sab / Math.Sqrt(saa * sbb));
    }
}
