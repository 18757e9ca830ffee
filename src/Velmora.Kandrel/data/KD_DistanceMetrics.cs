using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>Hosts the speed-unit enumeration of the catalogue; carries no behaviour.</summary>
public class KD_DistanceMetrics : Component
{
    public enum SpeedType
    {
        MilesPerHour = 0,
        KilometerPerHour = 1,
        MeterPerSecond = 2,
    }
}
