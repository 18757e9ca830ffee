using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The player's car catalogue: prices, templates, colours, upgrade tables, and the garage's
/// working state (current car, ownership, levels, transmission) handed over to the race.
/// </summary>
public sealed class PlayableVehicles
{
    public int startingCurrency;
    public int paintPrice, brakeColorPrice, rimColorPrice, glassColorPrice, glowPrice;
    public int upgradeSpeedPrice, upgradeAccelerationPrice, upgradeBrakesPrice, upgradeTiresPrice, upgradeSteeringPrice;
    public int currentVehicleNumber;
    public int numberOfCars;
    public string playerName = "Player";
    public GameObject?[] vehicles = [];
    public string[] vehicleNames = [];
    public int[] price = [];
    public Material?[] carMaterial = [], brakeMaterial = [], glassMaterial = [], rimMaterial = [];
    public Color[] defaultBodyColors = [], defaultBrakeColors = [], defaultGlassColors = [], defaultRimColors = [], defaultNeonColors = [];

    /// <summary>Each car template's neon glow emitter, named "template/Neon Glow" in the data.</summary>
    public ParticleSystem?[] carGlowLight = [];

    public bool[] carUnlocked = [];
    public int[] topSpeedLevel = [], torqueLevel = [], brakeTorqueLevel = [], tireTractionLevel = [], steerSensitivityLevel = [];
    public Color[] carBodyColorPreset = [], carGlassColorPreset = [], carBrakeColorPreset = [], carRimColorPreset = [], carNeonColorPreset = [];
    public bool rearMirror = true, sideMirrors = true, reflectionProbe = true;
    public KD_DistanceMetrics.SpeedType[] speedometerType = [];
    public KD_VehicleUpgrades[] vehicleUpgrades = [];
    public bool fixedMiniMapRotation;
    public bool manual;

    /// <summary>Name of the object under each car template that carries its neon glow emitter.</summary>
    public const string GlowObjectName = "Neon Glow";
}
