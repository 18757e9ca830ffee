namespace Velmora.Kandrel;

/// <summary>
/// Upgrade bonus tables of one car. Entry i is what a stat gains on reaching level i; the bonus
/// of level L is the sum of entries 0..L, so entry 0 counts even on a car never upgraded.
/// </summary>
public sealed class KD_VehicleUpgrades
{
    public const int Levels = 10;

    public float[] tireTraction = new float[Levels];
    public float[] steerSensitivity = new float[Levels];
    public float[] topSpeed = new float[Levels];
    public float[] acceleration = new float[Levels];
    public float[] brakePower = new float[Levels];

    /// <summary>Sum of entries 0..<paramref name="level"/>, the level clamped to the table.</summary>
    public static float BonusAt(float[] table, int level)
    {
        float sum = 0f;
        int last = Math.Min(level, table.Length - 1);
        for (int i = 0; i <= last; i++) sum += table[i];
        return sum;
    }
}
