/*
 * Checks the player's stored progress key by key: what the getters return from an empty store,
 * which key each listed setter writes, and that values come back through the same keys.
 * KDT_PlayerPrefs and PlayerPrefs are static, so each test first makes its own host's context
 * current and then calls them. No scene is loaded and no frame is stepped; the host serves only to
 * supply the store and the race data.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;

namespace Velmora.Kandrel.Tests.Data;

public sealed class ProgressStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance, and so a new host, for each test case. The key test depends on
    /// this, since it expects to find only the key it has just written.
    /// </summary>
    private readonly HeadlessHost host = new(KandrelContent.Install);

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_fresh_store_reads_the_defaults_of_a_new_player()
    {
        host.Context.MakeCurrent();
        Assert.Equal(0, KDT_PlayerPrefs.GetCurrency());
        Assert.Equal(0, KDT_PlayerPrefs.GetVehicleNumber());
        Assert.Equal(0, KDT_PlayerPrefs.GetRaceNumber());
        Assert.Equal(0, KDT_PlayerPrefs.GetNumberOfRaces());
        Assert.Equal("ON", KDT_PlayerPrefs.GetAudio());
        Assert.Equal("Auto", KDT_PlayerPrefs.GetTransmission());
        Assert.Equal("SINGLE PLAYER", KDT_PlayerPrefs.GetGameMode());
        Assert.Equal("", KDT_PlayerPrefs.GetHostDrop());
        Assert.Equal(0, KDT_PlayerPrefs.GetMobileSteeringType());
        Assert.Equal(QualityState.FreshInstallLevel, KDT_PlayerPrefs.GetQualitySettings());
        // One pass for each of the six cars in the garage catalogue. Car 0 reads as locked too,
        // although it is the one selected by default.
        for (int v = 0; v < 6; v++)
        {
            Assert.Equal("LOCKED", KDT_PlayerPrefs.GetVehicleLock(v));
            Assert.Equal(0, KDT_PlayerPrefs.GetVehicleTopSpeedLevel(v));
            Assert.Equal(0, KDT_PlayerPrefs.GetVehicleAccelerationLevel(v));
            Assert.Equal(0, KDT_PlayerPrefs.GetVehicleBrakePowerLevel(v));
            Assert.Equal(0, KDT_PlayerPrefs.GetVehicleTireTractionLevel(v));
            Assert.Equal(0, KDT_PlayerPrefs.GetVehicleSteerSensitivityLevel(v));
        }
        // Race locks and statuses are stored by race name and not by index, so the names come from
        // the race data.
        foreach (var race in KDT_PlayerPrefs.raceData.raceNames)
        {
            Assert.Equal("LOCKED", KDT_PlayerPrefs.GetRaceLock(race));
            Assert.Equal("", KDT_PlayerPrefs.GetRaceStatus(race));
        }
        // These getters take their default from the caller: nothing is stored for race 4, so the 3
        // passed in comes back.
        Assert.Equal(3, KDT_PlayerPrefs.GetRaceLaps(4, 3));
        Assert.Equal(9999.99f, KDT_PlayerPrefs.GetBestRaceTime(1, 9999.99f));
        Assert.Equal(0.25f, KDT_PlayerPrefs.GetVehicleGlassColor("Alpha", 2, 0.25f));
        // Comes last so that it covers the getters above: reading a default must not write it to
        // the store.
        Assert.Empty(PlayerPrefs.Store.Keys);
    }

    /// <summary>
    /// Pins the exact spelling of the stored keys, which follow no single pattern: some put a space
    /// before the index ("Red 0"), some do not ("Vehicle Lock3"), and some put it in the middle
    /// ("Race 2 Laps"). Progress is found again only under the same key, so a tidier spelling would
    /// lose what a player has already saved. The actions are only held here; they run in the test,
    /// once a context is current.
    /// </summary>
    public static TheoryData<string, Action> ComposedKeys => new()
    {
        { "Race 2 Laps", () => KDT_PlayerPrefs.SetRaceLaps(2, 4) },
        { "Race 10 Laps", () => KDT_PlayerPrefs.SetRaceLaps(10, 4) },
        { "Race Reward 1", () => KDT_PlayerPrefs.SetRaceReward(1, 500) },
        { "Race Name1", () => KDT_PlayerPrefs.SetRaceName(1, "Harbour") },
        { "Vehicle Lock3", () => KDT_PlayerPrefs.SetVehicleLock(3, "UNLOCKED") },
        { "Vehicle Top Speed Level0", () => KDT_PlayerPrefs.SetVehicleTopSpeedLevel(0, 2) },
        { "Vehicle Acceleration Level4", () => KDT_PlayerPrefs.SetVehicleAccelerationLevel(4, 2) },
        { "Vehicle Brake Power Level4", () => KDT_PlayerPrefs.SetVehicleBrakePowerLevel(4, 2) },
        { "Vehicle Tire Traction Level4", () => KDT_PlayerPrefs.SetVehicleTireTractionLevel(4, 2) },
        { "Vehicle Steer Sensitivity Level4", () => KDT_PlayerPrefs.SetVehicleSteerSensitivityLevel(4, 2) },
        { "Red 0", () => KDT_PlayerPrefs.SetVehicleBodyColor("Red", 0, 0.5f) },
        { "Blue Neon Light 2", () => KDT_PlayerPrefs.SetVehicleNeonLightColor("Blue", 2, 0.5f) },
        { "Green Brake 5", () => KDT_PlayerPrefs.SetVehicleBrakeColor("Green", 5, 0.5f) },
        { "Red Rim 1", () => KDT_PlayerPrefs.SetVehicleRimColor("Red", 1, 0.5f) },
        { "Alpha Glass 1", () => KDT_PlayerPrefs.SetVehicleGlassColor("Alpha", 1, 0.5f) },
        { "Alpha Glass 12", () => KDT_PlayerPrefs.SetVehicleGlassColor("Alpha", 12, 0.5f) },
        { "Race LockHarbour", () => KDT_PlayerPrefs.SetRaceLock("Harbour", "UNLOCKED") },
        { "RaceHarbourStatus", () => KDT_PlayerPrefs.SetRaceStatus("Harbour", "COMPLETE") },
        { "Best Race Time 2", () => KDT_PlayerPrefs.SetBestRaceTime(2, 61.5f) },
        { "Best Lap Time 2", () => KDT_PlayerPrefs.SetBestLapTime(2, 20.5f) },
        { "GameScore", () => KDT_PlayerPrefs.SetCurrency(10) },
        { "Vehicle Number", () => KDT_PlayerPrefs.SetVehicleNumber(3) },
        { "Race Number", () => KDT_PlayerPrefs.SetRaceNumber(1) },
        { "Number Of Races", () => KDT_PlayerPrefs.SetNumberOfRaces(3) },
        { "Audio", () => KDT_PlayerPrefs.SetAudio("OFF") },
        { "Transmission", () => KDT_PlayerPrefs.SetTransmission("Manual") },
        { "Game Mode", () => KDT_PlayerPrefs.SetGameMode("MULTIPLAYER") },
        { "Host Drop", () => KDT_PlayerPrefs.SetHostDrop("SCENERELOADED") },
        { "Mobile Steering Type", () => KDT_PlayerPrefs.SetMobileSteeringType(2) },
        { "Quality Settings", () => KDT_PlayerPrefs.SetQualitySettings(1) },
    };

    [Theory]
    [MemberData(nameof(ComposedKeys))]
    public void Each_setter_writes_exactly_its_composed_key(string key, Action write)
    {
        host.Context.MakeCurrent();
        write();
        // Compares the whole set of keys, so a setter that writes a second key fails just as one
        // that writes the wrong key does.
        Assert.Equal([key], PlayerPrefs.Store.Keys);
    }

    [Fact]
    public void Values_read_back_through_the_same_composed_keys()
    {
        host.Context.MakeCurrent();
        KDT_PlayerPrefs.SetRaceLaps(10, 4);
        KDT_PlayerPrefs.SetVehicleGlassColor("Alpha", 12, 0.3f);
        KDT_PlayerPrefs.SetRaceStatus("Harbour", "COMPLETE");
        KDT_PlayerPrefs.SetBestRaceTime(0, 71.25f);
        Assert.Equal(4, KDT_PlayerPrefs.GetRaceLaps(10, 1));
        // Race 1 still gets its default after race 10 was written, so the two indexes do not share
        // a key although one begins with the other's digit. Glass colours 12 and 1 are checked the
        // same way below.
        Assert.Equal(1, KDT_PlayerPrefs.GetRaceLaps(1, 1));
        Assert.Equal(0.3f, KDT_PlayerPrefs.GetVehicleGlassColor("Alpha", 12, 1f));
        Assert.Equal(1f, KDT_PlayerPrefs.GetVehicleGlassColor("Alpha", 1, 1f));
        Assert.Equal("COMPLETE", KDT_PlayerPrefs.GetRaceStatus("Harbour"));
        Assert.Equal(71.25f, KDT_PlayerPrefs.GetBestRaceTime(0, 9999.99f));
    }

    [Fact]
    public void The_garage_choice_is_the_car_the_race_reads_and_the_drift_choice_stays_apart()
    {
        host.Context.MakeCurrent();
        KDT_PlayerPrefs.SetVehicleNumber(4);
        // Writes the drift side's key directly, with a different number, so a getter that read
        // this key would return 1 and not 4.
        PlayerPrefs.SetInt("CurrentVehicle", 1);
        Assert.Equal(4, KDT_PlayerPrefs.GetVehicleNumber());
    }
}
