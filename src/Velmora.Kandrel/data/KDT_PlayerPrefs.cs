using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The one way race-mode code reaches saved progress and the catalogue. Every key of the race
/// mode is composed here; the catalogue assets are loaded by name on first use and then shared
/// by every scene of the run.
/// </summary>
public static class KDT_PlayerPrefs
{
    /// <summary>
    /// The race-mode car the player has chosen. The garage writes it and the race, free roam and
    /// the car's upgrade set-up read it, all through this one key, so the car picked in the
    /// garage is the car that races. The drift menu keeps its own choice under "CurrentVehicle":
    /// its car numbers index another catalogue and must not leak into race mode.
    /// </summary>
    public const string VehicleNumberKey = "Vehicle Number";

    // One set of cached assets per running game, so that every test host starts from the files.
    private sealed class Slots
    {
        /// <summary>
        /// A null slot means the asset has not loaded successfully yet. It is filled only after
        /// Catalogue returns, so a half-checked asset never lands here.
        /// </summary>
        public RaceData? raceData;
        public PlayerPrefsData? playerPrefsData;
        public PlayableVehicles? playableVehicles;
        public OpponentVehicles? opponentVehicles;
        public InputData? inputData;
        public DebugData? debugData;
        public AudioData? audioData;
        /// <summary>
        /// Holds the exception of each asset that loaded but did not pass its checks, under the
        /// asset's name, compared by exact case.
        /// </summary>
        public readonly Dictionary<string, GameDataException> failures = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Looked up through the context on each use instead of being kept in a static field, which
    /// would outlive the running game and carry its assets into the next one.
    /// </summary>
    private static Slots Cache => EngineContext.Require().GetService(static _ => new Slots());

    /// <summary>
    /// The first read runs Catalogue and stores the result; later reads return that same object, so
    /// a field changed by one caller is seen by the others. When Catalogue throws, the assignment
    /// does not happen, the slot stays null, and the next read enters Catalogue again. The text
    /// passed is the asset's name in the data and has to match it.
    /// </summary>
    public static RaceData raceData => Cache.raceData ??= Catalogue<RaceData>("RaceData");
    public static PlayerPrefsData playerPrefsData => Cache.playerPrefsData ??= Catalogue<PlayerPrefsData>("PlayerPrefsData");

    public static PlayableVehicles playableVehicles => Cache.playableVehicles ??= Catalogue<PlayableVehicles>("PlayableVehicles");
    public static OpponentVehicles opponentVehicles => Cache.opponentVehicles ??= Catalogue<OpponentVehicles>("OpponentVehicles");
    public static InputData inputData => Cache.inputData ??= WithTouchOption(Catalogue<InputData>("InputData"));

    /// <summary>The command line's --touch: play with the on-screen controls whatever the catalogue says.</summary>
    public const string TouchSetting = "input.touch";

    /// <summary>The input settings if the catalogue has read them already; null before.</summary>
    internal static InputData? InputDataIfLoaded(EngineContext context) => context.FindService<Slots>()?.inputData;

    private static InputData WithTouchOption(InputData input)
    {
        // The player's own keys replace the catalogue's.
        GameControls.Of(EngineContext.Require()).ApplyTo(input);
        if (EngineContext.Require().Options.Settings.TryGetValue(TouchSetting, out var touch) && touch == "true")
            input.useMobileController = true;
        return input;
    }
    public static DebugData debugData => Cache.debugData ??= Catalogue<DebugData>("DebugData");
    public static AudioData audioData => Cache.audioData ??= Catalogue<AudioData>("AudioData");

    // A catalogue that cannot be read, or that names what the game lacks or does not hold
    // together, stops the game with one message (file, field and what is wrong) instead of a
    // scene half built on nothing. Each asset is checked once, when it loads; a failure is
    // remembered, so asking again neither reads nor checks it a second time.
    private static T Catalogue<T>(string name) where T : class
    {
        // Taken once so that the lookup and the later write of a failure use the same dictionary.
        var slots = Cache;
        // Throws the stored exception object again, before the library is touched, so repeated
        // reads of a bad asset give the same message.
        if (slots.failures.TryGetValue(name, out var failed)) throw failed;
        var library = ResourceLibrary.Of(EngineContext.Require());
        // An asset that does not load ends here, with the library's own explanation if it has one.
        // This exception is not put in failures, so the next read asks the library again.
        var asset = library.Load<T>(name)
            ?? throw new GameDataException(library.ProblemWith(name) ?? $"the game has no catalogue data asset '{name}'");
        // Missing names are tested first, and only the first of them is reported. CatalogueCheck
        // runs only when no name is missing, so it need not cope with references already known to
        // be absent. Its message gets the data file in front, or the asset's name when the library
        // knows no file. A null result means the asset is usable.
        string? problem = library.MissingNamesIn(name) is [var missing, ..] ? missing
            : CatalogueCheck.Problem(asset) is { } wrong ? $"{library.DataFileOf(name) ?? name}: {wrong}"
            : null;
        // The caller's property stores the asset; this method does not write the slot.
        if (problem is null) return asset;
        var failure = new GameDataException($"catalogue '{name}' cannot be used: {problem}");
        // Stored before the throw, since this is what lets the next read stop at the top of the
        // method.
        slots.failures[name] = failure;
        throw failure;
    }

    /// <summary>
    /// The key text is the link to existing saves: changing it here would make every stored balance
    /// read as 0.
    /// </summary>
    public static int GetCurrency() => PlayerPrefs.GetInt("GameScore", 0);
    public static void SetCurrency(int newValue) => PlayerPrefs.SetInt("GameScore", newValue);

    /// <summary>
    /// Falls back to car 0 when nothing is stored. The number is not checked against the catalogue
    /// here, so a caller has to check the range before indexing with it.
    /// </summary>
    public static int GetVehicleNumber() => PlayerPrefs.GetInt(VehicleNumberKey, 0);
    public static void SetVehicleNumber(int newValue) => PlayerPrefs.SetInt(VehicleNumberKey, newValue);

    public static int GetRaceNumber() => PlayerPrefs.GetInt("Race Number", 0);
    public static void SetRaceNumber(int newValue) => PlayerPrefs.SetInt("Race Number", newValue);

    public static int GetNumberOfRaces() => PlayerPrefs.GetInt("Number Of Races", 0);
    public static void SetNumberOfRaces(int newValue) => PlayerPrefs.SetInt("Number Of Races", newValue);

    /// <summary>
    /// The number follows the text without a space: race 2 is stored under "Race Name2". Spacing
    /// differs from key to key, and each must stay exactly as it is.
    /// </summary>
    public static void SetRaceName(int raceNumber, string newValue) => PlayerPrefs.SetString("Race Name" + raceNumber, newValue);

    /// <summary>
    /// Lock and status are filed under the race's name, while laps and best times use its number.
    /// Renaming a race therefore loses its lock and status, and reordering races moves laps and
    /// times to another race. With nothing stored a race reads as "LOCKED", the first one included,
    /// until SetRaceLock writes something else.
    /// </summary>
    public static string GetRaceLock(string raceName) => PlayerPrefs.GetString("Race Lock" + raceName, "LOCKED");
    public static void SetRaceLock(string raceName, string newValue) => PlayerPrefs.SetString("Race Lock" + raceName, newValue);

    public static string GetRaceStatus(string raceName) => PlayerPrefs.GetString("Race" + raceName + "Status", "");
    public static void SetRaceStatus(string raceName, string newValue) => PlayerPrefs.SetString("Race" + raceName + "Status", newValue);

    /// <summary>
    /// The number sits inside the key, so race 2 uses "Race 2 Laps". The caller supplies the value
    /// returned when nothing is stored.
    /// </summary>
    public static int GetRaceLaps(int raceNumber, int defaultValue) => PlayerPrefs.GetInt("Race " + raceNumber + " Laps", defaultValue);
    public static void SetRaceLaps(int raceNumber, int newValue) => PlayerPrefs.SetInt("Race " + raceNumber + " Laps", newValue);

    /// <summary>
    /// The key carries the reward's number but no race, so one set of rewards serves all races and
    /// each write replaces the last.
    /// </summary>
    public static int GetRaceReward(int rewardNumber, int defaultValue) => PlayerPrefs.GetInt("Race Reward " + rewardNumber, defaultValue);
    public static void SetRaceReward(int rewardNumber, int newValue) => PlayerPrefs.SetInt("Race Reward " + rewardNumber, newValue);

    /// <summary>
    /// Setting stores the time as given, without comparing it to the old one; the caller decides
    /// whether it is a record.
    /// </summary>
    public static float GetBestRaceTime(int raceNumber, float defaultValue) => PlayerPrefs.GetFloat("Best Race Time " + raceNumber, defaultValue);
    public static void SetBestRaceTime(int raceNumber, float newValue) => PlayerPrefs.SetFloat("Best Race Time " + raceNumber, newValue);

    public static float GetBestLapTime(int raceNumber, float defaultValue) => PlayerPrefs.GetFloat("Best Lap Time " + raceNumber, defaultValue);
    public static void SetBestLapTime(int raceNumber, float newValue) => PlayerPrefs.SetFloat("Best Lap Time " + raceNumber, newValue);

    /// <summary>
    /// Kept as text, and the setter accepts any string, so readers and writers must agree on exact
    /// spelling and case. The fallbacks differ in this: "ON" here, "Auto" for the transmission.
    /// </summary>
    public static string GetAudio() => PlayerPrefs.GetString("Audio", "ON");
    public static void SetAudio(string newValue) => PlayerPrefs.SetString("Audio", newValue);

    public static string GetTransmission() => PlayerPrefs.GetString("Transmission", "Auto");
    public static void SetTransmission(string newValue) => PlayerPrefs.SetString("Transmission", newValue);

    public static string GetGameMode() => PlayerPrefs.GetString("Game Mode", "SINGLE PLAYER");
    public static void SetGameMode(string newValue) => PlayerPrefs.SetString("Game Mode", newValue);

    public static string GetHostDrop() => PlayerPrefs.GetString("Host Drop", "");
    public static void SetHostDrop(string newValue) => PlayerPrefs.SetString("Host Drop", newValue);

    public static int GetMobileSteeringType() => PlayerPrefs.GetInt("Mobile Steering Type", 0);
    public static void SetMobileSteeringType(int newValue) => PlayerPrefs.SetInt("Mobile Steering Type", newValue);

    /// <summary>
    /// The stored graphics level. With nothing stored it reads the level a fresh install plays at
    /// ("Medium"), not 0: the settings screen puts the stored level on the engine when it opens,
    /// and a default of 0 would drop a new player to "Very Low".
    /// </summary>
    public static int GetQualitySettings() => PlayerPrefs.GetInt("Quality Settings", QualityState.FreshInstallLevel);
    public static void SetQualitySettings(int newValue) => PlayerPrefs.SetInt("Quality Settings", newValue);

    /// <summary>
    /// A car without a stored entry is "LOCKED", car 0 too, so a car that should be owned from the
    /// start needs an explicit write.
    /// </summary>
    public static string GetVehicleLock(int vehicleNumber) => PlayerPrefs.GetString("Vehicle Lock" + vehicleNumber, "LOCKED");
    public static void SetVehicleLock(int vehicleNumber, string newValue) => PlayerPrefs.SetString("Vehicle Lock" + vehicleNumber, newValue);

    /// <summary>
    /// Level 0 stands for a car never upgraded. Levels are stored unclamped;
    /// KD_VehicleUpgrades.BonusAt limits a level to the end of its table when it adds up the bonus.
    /// </summary>
    public static int GetVehicleTopSpeedLevel(int vehicleNumber) => PlayerPrefs.GetInt("Vehicle Top Speed Level" + vehicleNumber, 0);
    public static void SetVehicleTopSpeedLevel(int vehicleNumber, int newValue) => PlayerPrefs.SetInt("Vehicle Top Speed Level" + vehicleNumber, newValue);

    public static int GetVehicleAccelerationLevel(int vehicleNumber) => PlayerPrefs.GetInt("Vehicle Acceleration Level" + vehicleNumber, 0);
    public static void SetVehicleAccelerationLevel(int vehicleNumber, int newValue) => PlayerPrefs.SetInt("Vehicle Acceleration Level" + vehicleNumber, newValue);

    public static int GetVehicleBrakePowerLevel(int vehicleNumber) => PlayerPrefs.GetInt("Vehicle Brake Power Level" + vehicleNumber, 0);
    public static void SetVehicleBrakePowerLevel(int vehicleNumber, int newValue) => PlayerPrefs.SetInt("Vehicle Brake Power Level" + vehicleNumber, newValue);

    public static int GetVehicleTireTractionLevel(int vehicleNumber) => PlayerPrefs.GetInt("Vehicle Tire Traction Level" + vehicleNumber, 0);
    public static void SetVehicleTireTractionLevel(int vehicleNumber, int newValue) => PlayerPrefs.SetInt("Vehicle Tire Traction Level" + vehicleNumber, newValue);

    public static int GetVehicleSteerSensitivityLevel(int vehicleNumber) => PlayerPrefs.GetInt("Vehicle Steer Sensitivity Level" + vehicleNumber, 0);
    public static void SetVehicleSteerSensitivityLevel(int vehicleNumber, int newValue) => PlayerPrefs.SetInt("Vehicle Steer Sensitivity Level" + vehicleNumber, newValue);

    /// <summary>
    /// One call handles one colour channel, and the colour text becomes the start of the key: "Red"
    /// for car 3 gives "Red 3". Getter and setter must be passed the same spelling.
    /// </summary>
    public static float GetVehicleBodyColor(string color, int vehicleNumber, float defaultValue) => PlayerPrefs.GetFloat(color + " " + vehicleNumber, defaultValue);
    public static void SetVehicleBodyColor(string color, int vehicleNumber, float newValue) => PlayerPrefs.SetFloat(color + " " + vehicleNumber, newValue);

    /// <summary>
    /// The part's name between colour and number keeps the parts separate: "Red Neon Light 3" does
    /// not touch the body's "Red 3". The brake, rim and glass keys follow the same pattern.
    /// </summary>
    public static float GetVehicleNeonLightColor(string color, int vehicleNumber, float defaultValue) => PlayerPrefs.GetFloat(color + " Neon Light " + vehicleNumber, defaultValue);
    public static void SetVehicleNeonLightColor(string color, int vehicleNumber, float newValue) => PlayerPrefs.SetFloat(color + " Neon Light " + vehicleNumber, newValue);

    public static float GetVehicleBrakeColor(string color, int vehicleNumber, float defaultValue) => PlayerPrefs.GetFloat(color + " Brake " + vehicleNumber, defaultValue);
    public static void SetVehicleBrakeColor(string color, int vehicleNumber, float newValue) => PlayerPrefs.SetFloat(color + " Brake " + vehicleNumber, newValue);

    public static float GetVehicleRimColor(string color, int vehicleNumber, float defaultValue) => PlayerPrefs.GetFloat(color + " Rim " + vehicleNumber, defaultValue);
    public static void SetVehicleRimColor(string color, int vehicleNumber, float newValue) => PlayerPrefs.SetFloat(color + " Rim " + vehicleNumber, newValue);

    public static float GetVehicleGlassColor(string color, int vehicleNumber, float defaultValue) => PlayerPrefs.GetFloat(color + " Glass " + vehicleNumber, defaultValue);
    public static void SetVehicleGlassColor(string color, int vehicleNumber, float newValue) => PlayerPrefs.SetFloat(color + " Glass " + vehicleNumber, newValue);
}
