using System.Globalization;

namespace Velmora.Kandrel;

/// <summary>Whole numbers as dashboard text, made once so that a read-out changing every step costs nothing.</summary>
internal static class DashboardNumbers
{
    private static readonly string[] Cached = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Whole(int value) =>
        (uint)value < (uint)Cached.Length ? Cached[value] : value.ToString("F0", CultureInfo.CurrentCulture);
}
