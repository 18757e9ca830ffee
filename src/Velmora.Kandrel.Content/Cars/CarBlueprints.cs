using Velmora.Kandrel;
using static Velmora.Kandrel.KD_DistanceMetrics;

namespace Velmora.Kandrel.Content.Cars;

/// <summary>
/// How one car is built and how it drives. Top speed is in the car's own unit; torque is the
/// total over all wheels in newton-metres; mass in kilograms; grip scales the tyres' friction;
/// the air drag is worked out from these so the car stops gaining speed at its top speed.
/// </summary>
public sealed record CarBlueprint(
    string TemplateName,
    SpeedType Unit,
    float TopSpeed,
    float Torque,
    CarDriveType Drive,
    float Mass,
    float Grip,
    float Length,
    float Width,
    float Height,
    float WheelRadius,
    int Gears,
    float NitroTopSpeed,
    float NitroTorque)
{
    /// <summary>Fine adjustment of the worked-out air drag, from measured runs on the proving ground.</summary>
    public float DragTrim { get; init; } = 1f;

    /// <summary>Metres the centre of mass sits ahead of the middle of the wheelbase (behind when negative).</summary>
    public float MassForward { get; init; }

    /// <summary>Newtons of downforce per metre per second.</summary>
    public float Downforce { get; init; } = 15f;
}

/// <summary>The six cars of the garage, in catalogue order, and the eleven opponents.</summary>
public static class CarBlueprints
{
    public static readonly CarBlueprint[] Players =
    [
        new("Car - Kestrel Hatch", SpeedType.KilometerPerHour, 175f, 1500f, CarDriveType.FrontWheelDrive, 1100f, 1.05f, 3.9f, 1.75f, 1.45f, 0.31f, 5, 15f, 400f) { DragTrim = 0.8f, MassForward = 0.15f },
        new("Car - Vanta Coupe", SpeedType.MilesPerHour, 125f, 2100f, CarDriveType.RearWheelDrive, 1250f, 1.05f, 4.3f, 1.8f, 1.3f, 0.33f, 5, 10f, 500f) { DragTrim = 0.85f },
        new("Car - Orca Rally", SpeedType.KilometerPerHour, 215f, 3000f, CarDriveType.FourWheelDrive, 1300f, 1.05f, 4.2f, 1.8f, 1.45f, 0.34f, 6, 15f, 700f) { DragTrim = 0.88f },
        new("Car - Ardent GT", SpeedType.MilesPerHour, 150f, 3450f, CarDriveType.RearWheelDrive, 1450f, 1.2f, 4.6f, 1.9f, 1.25f, 0.35f, 6, 12f, 700f) { DragTrim = 0.88f, MassForward = -0.1f },
        new("Car - Solace V8", SpeedType.MilesPerHour, 170f, 4650f, CarDriveType.RearWheelDrive, 1700f, 1.3f, 4.9f, 1.95f, 1.3f, 0.36f, 6, 12f, 900f) { DragTrim = 0.88f, MassForward = -0.2f },
        new("Car - Tempest R", SpeedType.KilometerPerHour, 310f, 6400f, CarDriveType.FourWheelDrive, 1500f, 1.4f, 4.5f, 2.0f, 1.2f, 0.36f, 7, 20f, 1200f) { DragTrim = 0.9f, Downforce = 60f },
    ];

    /// <summary>The computer drivers, as the opponent catalogue names them.</summary>
    public static readonly string[] OpponentNames = ["Rook", "Vesna", "Dario", "Maddox", "Kiri", "Talon", "Soren", "Juno", "Brakka", "Ilse", "Wren"];
}
