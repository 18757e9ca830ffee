/*
 * Checks one loaded asset and returns a message for the first problem, or null when none is found.
 * Problem picks the check by the asset's type, and the checks share the helpers Car, Empty and
 * TooShort, which answer in the same way, so a result can be passed straight up. Within a check
 * the order matters: counts and list lengths come first, because the loops after them index the
 * lists without looking again. Races and Colours also read another catalogue through
 * KDT_PlayerPrefs, so that one must be available when they run.
 */
using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// What the game reads from a catalogue asset without looking first, checked once when the asset
/// loads: the per-car and per-race lists are as long as their counts say, every car template is
/// the right kind of car in the unit the catalogue gives it, the race prizes and the upgrade
/// tables are complete. A designer's slip then stops the game with the first thing wrong, named
/// by its field, instead of a garage or a race that breaks half built.
/// </summary>
internal static class CatalogueCheck
{
    /// <summary>The first problem of the asset, naming its field; null when the game can use it.</summary>
    public static string? Problem(object asset) => asset switch
    {
        PlayableVehicles cars => Cars(cars),
        RaceData races => Races(races),
        OpponentVehicles opponents => Opponents(opponents),
        PlayerPrefsData colours => Colours(colours),
        InputData input => Input(input),
        AudioData audio => Audio(audio),
        _ => null,
    };

    /// <summary>
    /// Checks the count, then the list lengths, then each car in turn. Only the first numberOfCars
    /// entries are looked at, so longer lists pass. Prices, names, colours and levels are checked
    /// for length alone, not for their values.
    /// </summary>
    private static string? Cars(PlayableVehicles cars)
    {
        int n = cars.numberOfCars;
        // Without this, a count of 0 would pass everything below, since no list is shorter than 0
        // and the loop would not run.
        if (n < 1) return $"numberOfCars is {n}; the garage needs at least one car";
        if (TooShort(nameof(cars.numberOfCars), n,
            (nameof(cars.vehicles), cars.vehicles), (nameof(cars.vehicleNames), cars.vehicleNames),
            (nameof(cars.price), cars.price), (nameof(cars.carMaterial), cars.carMaterial),
            (nameof(cars.brakeMaterial), cars.brakeMaterial), (nameof(cars.glassMaterial), cars.glassMaterial),
            (nameof(cars.rimMaterial), cars.rimMaterial), (nameof(cars.defaultBodyColors), cars.defaultBodyColors),
            (nameof(cars.defaultBrakeColors), cars.defaultBrakeColors), (nameof(cars.defaultGlassColors), cars.defaultGlassColors),
            (nameof(cars.defaultRimColors), cars.defaultRimColors), (nameof(cars.defaultNeonColors), cars.defaultNeonColors),
            (nameof(cars.carGlowLight), cars.carGlowLight), (nameof(cars.carUnlocked), cars.carUnlocked),
            (nameof(cars.topSpeedLevel), cars.topSpeedLevel), (nameof(cars.torqueLevel), cars.torqueLevel),
            (nameof(cars.brakeTorqueLevel), cars.brakeTorqueLevel), (nameof(cars.tireTractionLevel), cars.tireTractionLevel),
            (nameof(cars.steerSensitivityLevel), cars.steerSensitivityLevel), (nameof(cars.speedometerType), cars.speedometerType),
            (nameof(cars.vehicleUpgrades), cars.vehicleUpgrades)) is { } shortList)
            return shortList;

        for (int i = 0; i < n; i++)
        {
            // Has to come before the template is used: a null result proves that the entry exists
            // and carries a controller, which the two null-forgiving marks below rely on.
            if (Car(nameof(cars.vehicles), i, cars.vehicles[i], player: true) is { } car) return car;
            var unit = cars.speedometerType[i];
            // Any other value of the enum is refused here, before it is compared with the car's
            // own unit.
            if (unit is not (KD_DistanceMetrics.SpeedType.MilesPerHour or KD_DistanceMetrics.SpeedType.KilometerPerHour))
                return $"speedometerType[{i}] is {unit}; the dashboard counts in MilesPerHour or KilometerPerHour";
            var template = cars.vehicles[i]!;
            var own = template.GetComponent<KD_CarController>()!.speedType;
            // The car's top speed is written in its own unit; the race reads it in the catalogue's.
            if (own != unit)
                return $"speedometerType[{i}] is {unit}, but the car template '{template.Name}' of vehicles[{i}] counts its speeds in {own}";

            // The chain stops at the first message, so the order of these lines decides which of
            // several gaps is reported for a car.
            var missing = Empty(nameof(cars.carMaterial), i, cars.carMaterial[i], "material")
                ?? Empty(nameof(cars.brakeMaterial), i, cars.brakeMaterial[i], "material")
                ?? Empty(nameof(cars.glassMaterial), i, cars.glassMaterial[i], "material")
                ?? Empty(nameof(cars.rimMaterial), i, cars.rimMaterial[i], "material")
                ?? Empty(nameof(cars.carGlowLight), i, cars.carGlowLight[i], "neon glow")
                ?? Upgrades(i, cars.vehicleUpgrades[i]);
            if (missing is not null) return missing;
        }
        return null;
    }

    /// <summary>
    /// Requires each of the five tables to hold at least KD_VehicleUpgrades.Levels entries, so that
    /// every level from 0 to Levels - 1 has a value. Longer tables pass, and the values themselves
    /// are not checked.
    /// </summary>
    private static string? Upgrades(int car, KD_VehicleUpgrades? tables)
    {
        string field = $"{nameof(PlayableVehicles.vehicleUpgrades)}[{car}]";
        if (tables is null) return $"{field} is empty; each car needs its upgrade tables";
        foreach (var (name, table) in new (string, float[]?)[]
        {
            (nameof(tables.tireTraction), tables.tireTraction), (nameof(tables.steerSensitivity), tables.steerSensitivity),
            (nameof(tables.topSpeed), tables.topSpeed), (nameof(tables.acceleration), tables.acceleration),
            (nameof(tables.brakePower), tables.brakePower),
        })
        {
            // A missing table counts as 0 entries and is reported like a short one.
            int length = table?.Length ?? 0;
            if (length < KD_VehicleUpgrades.Levels)
                return $"{field}.{name} has {length} entries; the upgrade levels run 0 to {KD_VehicleUpgrades.Levels - 1}";
        }
        return null;
    }

    /// <summary>
    /// Checks the lengths against numberOfRaces before the loop reads raceNames, numberOfRacers and
    /// racerLimit by race index. The racer numbers are then held against the opponent catalogue.
    /// </summary>
    private static string? Races(RaceData races)
    {
        int n = races.numberOfRaces;
        if (n < 1) return $"numberOfRaces is {n}; the garage needs at least one race";
        if (TooShort(nameof(races.numberOfRaces), n,
            (nameof(races.raceNames), races.raceNames), (nameof(races.raceImages), races.raceImages),
            (nameof(races.raceLocked), races.raceLocked), (nameof(races.unlockAmount), races.unlockAmount),
            (nameof(races.unlimitedRewards), races.unlimitedRewards), (nameof(races.firstPrize), races.firstPrize),
            (nameof(races.secondPrize), races.secondPrize), (nameof(races.thirdPrize), races.thirdPrize),
            (nameof(races.raceLaps), races.raceLaps), (nameof(races.lapLimit), races.lapLimit),
            (nameof(races.numberOfRacers), races.numberOfRacers), (nameof(races.racerLimit), races.racerLimit),
            (nameof(races.readyTime), races.readyTime), (nameof(races.extraLapRewardMultiplier), races.extraLapRewardMultiplier),
            (nameof(races.extraRacerRewardMultiplier), races.extraRacerRewardMultiplier),
            (nameof(races.showWaypoints), races.showWaypoints), (nameof(races.showWaypointArrow), races.showWaypointArrow)) is { } shortList)
            return shortList;

        // The prizes are one list for places, not one entry per race, so its length is held
        // against 3 and not against numberOfRaces.
        int rewards = races.raceRewards?.Length ?? 0;
        if (rewards < 3) return $"raceRewards has {rewards} entries; the prizes for places 1 to 3 need 3";
        // The selected race is an index: with 4 races, 0 to 3 pass and 4 is refused.
        if (races.raceNumber < 0 || races.raceNumber >= n)
            return $"raceNumber is {races.raceNumber}, but the races are numbered 0 to {n - 1}";

        // Every racer after the player drives one opponent of the opponent catalogue.
        int opponents = KDT_PlayerPrefs.opponentVehicles.vehicles.Length;
        for (int r = 0; r < n; r++)
        {
            if (string.IsNullOrEmpty(races.raceNames[r])) return $"raceNames[{r}] is empty; it names the race's scene";
            // Both the set number of racers and its limit are tested, so neither may ask for more
            // opponents than the catalogue can supply.
            foreach (var (name, racers) in new[] { (nameof(races.numberOfRacers), races.numberOfRacers[r]), (nameof(races.racerLimit), races.racerLimit[r]) })
            {
                if (racers < 1) return $"{name}[{r}] is {racers}; a race has at least the player";
                // The player takes one place: 6 racers need 5 opponents, so 5 drivers pass and 4
                // do not. A race of 1 passes even with an empty opponent catalogue.
                if (racers - 1 > opponents)
                    return $"{name}[{r}] is {racers}, but the opponent catalogue has only {opponents} drivers for the {racers - 1} opponents";
            }
        }
        return null;
    }

    /// <summary>
    /// Names and vehicles are paired by index, so the lengths must be equal, where other lists only
    /// have to be long enough. Two empty or missing lists pass.
    /// </summary>
    private static string? Opponents(OpponentVehicles opponents)
    {
        var names = opponents.opponentNames ?? [];
        var vehicles = opponents.vehicles ?? [];
        if (names.Length != vehicles.Length)
            return $"opponentNames has {names.Length} entries but vehicles has {vehicles.Length}; opponent i drives vehicles[i] as opponentNames[i]";
        for (int i = 0; i < vehicles.Length; i++)
        {
            if (string.IsNullOrEmpty(names[i])) return $"opponentNames[{i}] is empty; the waypoints know each opponent by name";
            // The same test as for the player's cars, but with the flag reversed: a template
            // marked as the player's car is refused here.
            if (Car(nameof(opponents.vehicles), i, vehicles[i], player: false) is { } car) return car;
        }
        return null;
    }

    /// <summary>
    /// This asset is measured by the car catalogue's count, so adding a car means lengthening all
    /// of these lists. The count's name carries its class, so a message reads like
    /// "PlayableVehicles.numberOfCars is 5, but redValues has only 4 entries".
    /// </summary>
    private static string? Colours(PlayerPrefsData colours) =>
        TooShort($"{nameof(PlayableVehicles)}.{nameof(PlayableVehicles.numberOfCars)}", KDT_PlayerPrefs.playableVehicles.numberOfCars,
            (nameof(colours.redValues), colours.redValues), (nameof(colours.blueValues), colours.blueValues),
            (nameof(colours.greenValues), colours.greenValues), (nameof(colours.redGlowValues), colours.redGlowValues),
            (nameof(colours.blueGlowValues), colours.blueGlowValues), (nameof(colours.greenGlowValues), colours.greenGlowValues),
            (nameof(colours.redGlassValues), colours.redGlassValues), (nameof(colours.blueGlassValues), colours.blueGlassValues),
            (nameof(colours.greenGlassValues), colours.greenGlassValues), (nameof(colours.alphaGlassValues), colours.alphaGlassValues),
            (nameof(colours.redBrakeValues), colours.redBrakeValues), (nameof(colours.blueBrakeValues), colours.blueBrakeValues),
            (nameof(colours.greenBrakeValues), colours.greenBrakeValues), (nameof(colours.redRimValues), colours.redRimValues),
            (nameof(colours.blueRimValues), colours.blueRimValues), (nameof(colours.greenRimValues), colours.greenRimValues));

    /// <summary>
    /// A missing control rig matters only while the mobile controller is switched on; with it off
    /// the field may stay empty.
    /// </summary>
    private static string? Input(InputData input) =>
        input.useMobileController && input.mobileController is null
            ? $"useMobileController is on, but {nameof(input.mobileController)} names no control rig"
            : null;

    /// <summary>
    /// The empty list is refused first, so the range in the last message has at least track 0. One
    /// empty entry anywhere in the list is enough to fail, not only the current track.
    /// </summary>
    private static string? Audio(AudioData audio)
    {
        var music = audio.music ?? [];
        if (music.Length == 0) return "music lists no tracks; the menus and races play from it";
        for (int i = 0; i < music.Length; i++)
            if (Empty(nameof(audio.music), i, music[i], "music track") is { } missing) return missing;
        if (audio.currentAudioTrack < 0 || audio.currentAudioTrack >= music.Length)
            return $"currentAudioTrack is {audio.currentAudioTrack}, but the tracks are numbered 0 to {music.Length - 1}";
        return null;
    }

    /// <summary>
    /// Tests one template from the given list; player says which kind the list must hold. Each step
    /// needs the one before it: the template must exist before its controller is fetched, and the
    /// controller before its fields are read.
    /// </summary>
    private static string? Car(string list, int i, GameObject? template, bool player)
    {
        if (template is null) return $"{list}[{i}] is empty; it must name a car template";
        var controller = template.GetComponent<KD_CarController>();
        if (controller is null) return $"{list}[{i}] names '{template.Name}', which has no {nameof(KD_CarController)}";
        if (controller.playerCar != player)
            return $"{list}[{i}] names '{template.Name}', which is {(controller.playerCar ? "a player's car" : "a computer driver's car")} (playerCar is {(controller.playerCar ? "true" : "false")})";
        // Written as a negated comparison so that NaN fails too; NaN <= 0 is false and would let
        // it through.
        if (!(controller.topSpeed > 0f)) return $"{list}[{i}] names '{template.Name}', whose topSpeed is {controller.topSpeed}; it must be above 0";
        return null;
    }

    /// <summary>
    /// Looks only at whether the entry is null, not at what it holds; the word in what completes
    /// the message.
    /// </summary>
    private static string? Empty(string list, int i, object? entry, string what) =>
        entry is null ? $"{list}[{i}] is empty; it must name a {what}" : null;

    /// <summary>
    /// Returns a message for the first list, in the order given, with fewer than n entries. A null
    /// list counts as 0 entries, so it is caught only when n is at least 1. The lists come in as
    /// Array because every array type derives from it, which lets one call mix arrays of numbers,
    /// flags and objects.
    /// </summary>
    private static string? TooShort(string count, int n, params (string Name, Array? List)[] lists)
    {
        foreach (var (name, list) in lists)
        {
            int length = list?.Length ?? 0;
            if (length < n) return $"{count} is {n}, but {name} has only {length} entries";
        }
        return null;
    }
}
