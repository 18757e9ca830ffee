/*
 * Checks the game's authored data as code reads it through the static properties of
 * KDT_PlayerPrefs: cars, opponents, key bindings, races and audio. Those properties answer for
 * whichever host context is current, so a test calls MakeCurrent, or loads a scene, before its
 * first read. xUnit builds the class anew for each test and disposes it afterwards, which gives
 * each test its own host. The tests cover how assets are cached, how a missing one is reported,
 * and whether tables indexed by car or race have matching lengths.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;

namespace Velmora.Kandrel.Tests.Data;

public sealed class CatalogueTests : IDisposable
{
    private readonly HeadlessHost host = new(KandrelContent.Install);

    public void Dispose() => host.Dispose();

    [Fact]
    public void Each_asset_loads_once_and_is_shared_across_scene_loads()
    {
        host.LoadScene("Empty");
        var race = KDT_PlayerPrefs.raceData;
        // Marks the loaded instance. A second load that read the asset afresh would bring the
        // number back to 0 and hand out another object, so both asserts after it would fail.
        race.raceNumber = 2;
        host.LoadScene("Empty");
        host.Step();
        Assert.Same(race, KDT_PlayerPrefs.raceData);
        Assert.Equal(2, KDT_PlayerPrefs.raceData.raceNumber);
        Assert.Same(KDT_PlayerPrefs.inputData, KDT_PlayerPrefs.inputData);
    }

    [Fact]
    public void A_new_run_starts_from_the_authored_values()
    {
        host.Context.MakeCurrent();
        KDT_PlayerPrefs.raceData.raceNumber = 2;
        // Two hosts are alive at once here. The 2 written under the first context must not show
        // under the second, where the authored 0 is read.
        using var restarted = new HeadlessHost(KandrelContent.Install);
        restarted.Context.MakeCurrent();
        Assert.Equal(0, KDT_PlayerPrefs.raceData.raceNumber);
        // The second host is disposed as the method ends, so the first context is made current
        // again before that happens.
        host.Context.MakeCurrent();
    }

    [Fact]
    public void The_player_catalogue_has_six_distinct_cars_with_complete_per_car_tables()
    {
        host.Context.MakeCurrent();
        var cars = KDT_PlayerPrefs.playableVehicles;
        int n = cars.numberOfCars;
        Assert.True(n >= 6);
        // Array is the common base of tables with different element types, which lets one length
        // check cover them. Any car index below numberOfCars must be valid in each of these
        // tables.
        Assert.All(new Array[]
        {
            cars.vehicles, cars.vehicleNames, cars.price, cars.carMaterial, cars.brakeMaterial, cars.glassMaterial,
            cars.rimMaterial, cars.defaultBodyColors, cars.defaultBrakeColors, cars.defaultGlassColors,
            cars.defaultRimColors, cars.defaultNeonColors, cars.carGlowLight, cars.carUnlocked, cars.topSpeedLevel,
            cars.torqueLevel, cars.brakeTorqueLevel, cars.tireTractionLevel, cars.steerSensitivityLevel,
            cars.speedometerType, cars.vehicleUpgrades,
        }, a => Assert.Equal(n, a.Length));
        // A new player's currency reads 0, so car 0 has to cost nothing and be unlocked.
        Assert.Equal(0, cars.price[0]);
        Assert.True(cars.carUnlocked[0]);
        Assert.All(cars.price, p => Assert.InRange(p, 0, 500_000));
        Assert.Equal(n, cars.vehicleNames.Distinct().Count());
        Assert.Contains(KD_DistanceMetrics.SpeedType.MilesPerHour, cars.speedometerType);
        Assert.Contains(KD_DistanceMetrics.SpeedType.KilometerPerHour, cars.speedometerType);
        Assert.DoesNotContain(KD_DistanceMetrics.SpeedType.MeterPerSecond, cars.speedometerType);
        // Upgrade data has a second dimension: within one car, each of the five tables needs one
        // entry per upgrade level.
        Assert.All(cars.vehicleUpgrades, u =>
        {
            Assert.All(new[] { u.tireTraction, u.steerSensitivity, u.topSpeed, u.acceleration, u.brakePower },
                t => Assert.Equal(KD_VehicleUpgrades.Levels, t.Length));
        });
        Assert.All(cars.carMaterial, Assert.NotNull);
        Assert.NotEmpty(cars.carBodyColorPreset);
        Assert.NotEmpty(cars.carNeonColorPreset);
    }

    [Fact]
    public void The_opponent_catalogue_names_eleven_drivers_with_a_car_each()
    {
        host.Context.MakeCurrent();
        var opponents = KDT_PlayerPrefs.opponentVehicles;
        Assert.Equal(11, opponents.opponentNames.Length);
        Assert.Equal(11, opponents.vehicles.Length);
        Assert.Equal(11, opponents.opponentNames.Distinct().Count());
        Assert.DoesNotContain(KDT_PlayerPrefs.playableVehicles.playerName, opponents.opponentNames);
    }

    [Fact]
    public void Every_key_binding_is_set_and_no_two_actions_share_one()
    {
        host.Context.MakeCurrent();
        var input = KDT_PlayerPrefs.inputData;
        KeyCode[] keys = [input.pauseKey, input.cameraSwitchKey, input.nitroKey, input.shiftUp, input.shiftDown, input.lookBack];
        KeyCode[] pads = [input.pauseJoystick, input.cameraSwitchJoystick, input.nitroJoystick, input.shiftUpJoystick, input.shiftDownJoystick, input.lookBackJoystick];
        // Only the keyboard list needs a check for None; the range check on the pad buttons rules
        // it out there. Keys and pad buttons are compared within their own list, not with each
        // other.
        Assert.DoesNotContain(KeyCode.None, keys);
        Assert.Equal(keys.Length, keys.Distinct().Count());
        Assert.Equal(pads.Length, pads.Distinct().Count());
        Assert.All(pads, k => Assert.InRange(k, KeyCode.JoystickButton0, KeyCode.JoystickButton19));
        // The binding exists in two enums that must agree by offset from button 0: if
        // nitroJoystick is three past KeyCode.JoystickButton0, _nitroJoystick must be three past
        // InputData.Joystick.JoystickButton0.
        Assert.Equal(InputData.Joystick.JoystickButton0 + (input.nitroJoystick - KeyCode.JoystickButton0), input._nitroJoystick);
    }

    [Fact]
    public void The_race_catalogue_has_per_race_tables_and_three_rewards()
    {
        host.Context.MakeCurrent();
        var races = KDT_PlayerPrefs.raceData;
        Assert.True(races.numberOfRaces >= 1);
        Assert.All(new Array[]
        {
            races.raceNames, races.raceLocked, races.unlockAmount, races.unlimitedRewards, races.firstPrize,
            races.secondPrize, races.thirdPrize, races.raceLaps, races.lapLimit, races.numberOfRacers,
            races.racerLimit, races.readyTime, races.extraLapRewardMultiplier, races.extraRacerRewardMultiplier,
            races.showWaypoints, races.showWaypointArrow,
        }, a => Assert.Equal(races.numberOfRaces, a.Length));
        // Rewards go by finishing place, not by race, so their length is not tied to
        // numberOfRaces.
        Assert.True(races.raceRewards.Length >= 3);
    }

    [Fact]
    public void An_asset_that_cannot_be_found_stops_the_game_with_its_name_and_is_looked_for_again_on_the_next_read()
    {
        host.Context.MakeCurrent();
        var library = ResourceLibrary.Of(host.Context);
        // ToList takes a copy; Clear empties the library's own list, and without the copy there
        // would be nothing to put back.
        var folders = library.DataFolders.ToList();
        library.DataFolders.Clear();
        Assert.Contains("'DebugData'", Assert.Throws<GameDataException>(() => KDT_PlayerPrefs.debugData).Message);
        library.DataFolders.AddRange(folders);
        // The same property that just threw must now succeed, which shows that a failed lookup is
        // not remembered.
        Assert.NotNull(KDT_PlayerPrefs.debugData);
        Assert.False(KDT_PlayerPrefs.debugData.fpsCounter);
    }

    [Fact]
    public void Loading_every_catalogue_asset_resolves_every_name_without_a_warning()
    {
        var problems = new List<string>();
        // Set before the first read, because assets are loaded on reading and a message logged
        // earlier would be missed. Anything above or below Info counts as a problem.
        host.Context.Log.Listener = (level, message) => { if (level != LogLevel.Info) problems.Add(message); };
        host.Context.MakeCurrent();
        Assert.NotNull(KDT_PlayerPrefs.raceData);
        Assert.NotNull(KDT_PlayerPrefs.playerPrefsData);
        Assert.NotNull(KDT_PlayerPrefs.playableVehicles);
        Assert.NotNull(KDT_PlayerPrefs.opponentVehicles);
        Assert.NotNull(KDT_PlayerPrefs.inputData);
        Assert.NotNull(KDT_PlayerPrefs.debugData);
        Assert.NotNull(KDT_PlayerPrefs.audioData);
        Assert.Empty(problems);
        Assert.True(KDT_PlayerPrefs.audioData.music.Length >= 2);
        Assert.All(KDT_PlayerPrefs.audioData.music, Assert.NotNull);
        Assert.NotNull(KDT_PlayerPrefs.audioData.menuSelect);
        Assert.NotNull(KDT_PlayerPrefs.audioData.menuBack);
    }
}
