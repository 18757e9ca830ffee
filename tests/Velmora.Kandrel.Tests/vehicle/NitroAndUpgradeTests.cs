/*
 * Exercises the nitro boost, the upgrade bonuses and the dashboard speed of a KD_CarController
 * inside a CarRig. The nitro tests switch the boost with NitroOn and NitroOff and step the host in
 * between, because the reserve is spent and refilled frame by frame. The upgrade tests write
 * levels and tables in the beforeLoad callback, since the bonuses are already part of the car's
 * figures once the rig is built. Expected numbers start from a base top speed of 125 and a base
 * torque of 5000.
 */
using Velmora.Engine;

namespace Velmora.Kandrel.Tests.Vehicle;

public sealed class NitroAndUpgradeTests
{
    [Theory]
    [InlineData(2f, false)]
    [InlineData(2.01f, true)]
    public void Nitro_fires_only_with_more_than_two_units_in_reserve(float reserve, bool fires)
    {
        using var rig = new CarRig();
        rig.Car.nitroAmount = reserve;
        float top = rig.Car.topSpeed, torque = rig.Car.fullTorqueOverAllWheels;
        rig.Car.NitroOn();
        Assert.Equal(fires, rig.Car.nitroOn);
        Assert.Equal(fires, rig.Car.nitroFX!.ActiveSelf);
        // The boost is a flat addition, 10.3 to top speed and 700.7 to torque, and a refused call
        // must leave both as they were.
        Assert.Equal(fires ? top + 10.3f : top, rig.Car.topSpeed);
        Assert.Equal(fires ? torque + 700.7f : torque, rig.Car.fullTorqueOverAllWheels);
    }

    [Fact]
    public void Releasing_nitro_at_any_moment_restores_top_speed_and_torque_exactly()
    {
        using var rig = new CarRig();
        float top = rig.Car.topSpeed, torque = rig.Car.fullTorqueOverAllWheels;
        // Four boosts run on the same car, so a rounding error from adding and then subtracting
        // 10.3 or 700.7 would fail the comparison, which has no tolerance.
        for (int frames = 1; frames <= 4; frames++)
        {
            rig.Car.NitroOn();
            rig.Host.Step(frames);
            rig.Car.NitroOff();
            Assert.Equal(top, rig.Car.topSpeed);
            Assert.Equal(torque, rig.Car.fullTorqueOverAllWheels);
            Assert.False(rig.Car.nitroFX!.ActiveSelf);
        }
        // The boost is already off here, so a second release must not subtract the bonus again.
        rig.Car.NitroOff();
        Assert.Equal(top, rig.Car.topSpeed);
    }

    [Fact]
    public void An_empty_reserve_ends_the_boost_and_the_slider_shows_the_reserve()
    {
        using var rig = new CarRig();
        rig.Car.NitroOn();
        // At 0.02 s a frame this is 5.2 s without a NitroOff call, so the car has to end the boost
        // itself.
        rig.Host.Step(260);
        Assert.False(rig.Car.nitroOn);
        // The slider shows the reserve each frame before the frame refills it.
        float shown = rig.Car.nitroAmount;
        rig.Host.Step();
        Assert.Equal(shown, rig.NitroSlider.Value);
        float before = rig.Car.nitroAmount;
        rig.Host.Step(10);
        Assert.Equal(before + 10 * 0.02f * rig.Car.nitroRefillRate, rig.Car.nitroAmount, 3);
    }

    [Fact]
    public void With_nitro_off_and_a_full_reserve_one_frame_spends_and_the_next_refills()
    {
        using var rig = new CarRig();
        // A rate of 5 adds 0.1 a frame but the first frame spends only 0.04, so the second would
        // overshoot by 0.06 if the reserve were not capped at nitroDuration.
        rig.Car.nitroRefillRate = 5f;
        rig.Car.nitroAmount = rig.Car.nitroDuration;
        rig.Host.Step();
        Assert.Equal(rig.Car.nitroDuration - 2f * 0.02f, rig.Car.nitroAmount, 4);
        rig.Host.Step();
        Assert.Equal(rig.Car.nitroDuration, rig.Car.nitroAmount);
    }

    [Fact]
    public void Nitro_plays_its_burst_once_unless_audio_is_off()
    {
        using (var rig = new CarRig())
        {
            rig.Car.NitroOn();
            var sound = rig.Host.Find(KD_CarController.NitroSoundName);
            Assert.NotNull(sound);
            rig.Host.Step();
            Assert.True(sound!.GetComponent<AudioSource>()!.IsPlaying);
            rig.Host.StepSeconds(3f);
            // The sound object is looked up by name, so finding nothing after three seconds means
            // it has left the scene.
            Assert.Null(rig.Host.Find(KD_CarController.NitroSoundName));
        }
        using (var muted = new CarRig(beforeLoad: () => KDT_PlayerPrefs.SetAudio("OFF")))
        {
            Assert.True(muted.Car.isAudioMuted);
            muted.Car.NitroOn();
            Assert.True(muted.Car.nitroOn);
            Assert.Null(muted.Host.Find(KD_CarController.NitroSoundName));
        }
    }

    [Fact]
    public void Upgrade_level_three_adds_entries_zero_to_three_of_each_table_of_the_chosen_car()
    {
        using var rig = new CarRig(beforeLoad: () =>
        {
            KDT_PlayerPrefs.SetVehicleNumber(2);
            KDT_PlayerPrefs.SetVehicleTopSpeedLevel(2, 3);
            KDT_PlayerPrefs.SetVehicleAccelerationLevel(2, 1);
            // A high level on car 0 would show in the sums if the bonus were read for the wrong
            // car.
            KDT_PlayerPrefs.SetVehicleTopSpeedLevel(0, 9);
            var tables = KDT_PlayerPrefs.playableVehicles.vehicleUpgrades[2];
            // Powers of two make the sum name its entries: level 3 gives 1 + 2 + 4 + 8 = 15, and
            // one entry more would give 31.
            tables.topSpeed = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512];
            tables.acceleration = [100, 10, 1000, 0, 0, 0, 0, 0, 0, 0];
            tables.brakePower = [5, 0, 0, 0, 0, 0, 0, 0, 0, 0];
            tables.tireTraction = [0.01f, 0, 0, 0, 0, 0, 0, 0, 0, 0];
            tables.steerSensitivity = [0.02f, 0.5f, 0, 0, 0, 0, 0, 0, 0, 0];
        });
        var car = rig.Car;
        Assert.Equal(2, car.vehicleNumber);
        Assert.Equal(15f, car.levelBonusTopSpeed);
        Assert.Equal(125f + 15f, car.topSpeed);
        Assert.Equal(110f, car.levelBonusAcceleration);
        Assert.Equal(5110f, car.fullTorqueOverAllWheels);
        // No brake, traction or steering level is set above, yet entry zero still counts: 3000 + 5
        // here, and the 0.5 in the steering table stays out.
        Assert.Equal(3005f, car.brakeTorque);
        Assert.Equal(0.78f, car.tractionControl, 5);
        Assert.Equal(0.17f, car.steerSensitivity, 5);
    }

    [Fact]
    public void Opponents_get_no_upgrade_bonus()
    {
        using var rig = new CarRig(playerCar: false, beforeLoad: () => KDT_PlayerPrefs.SetVehicleTopSpeedLevel(0, 9));
        Assert.Equal(125f, rig.Car.topSpeed);
        Assert.Equal(0f, rig.Car.levelBonusTopSpeed);
    }

    [Theory]
    [InlineData(0, "KPH", 36f)]
    [InlineData(1, "MPH", 22.369363f)]
    public void The_dashboard_shows_speed_in_the_race_car_unit(int raceCar, string label, float shown)
    {
        // The label and the displayed speed follow the race data's vehicle number, not the garage
        // choice.
        using var rig = new CarRig(beforeLoad: () => KDT_PlayerPrefs.raceData.vehicleNumber = raceCar);
        rig.Driver.holdVelocity = rig.Car.Transform.Forward * 10f;
        rig.Host.Step();
        Assert.Equal(label, rig.UnitText.Value);
        Assert.Equal(shown, rig.Car.speed, 3);
        Assert.Equal(MathF.Round(shown).ToString("F0"), rig.SpeedText.Value);
        // CurrentSpeed stays in miles per hour in both cases: 10 m/s is 22.369 mph even where the
        // dashboard shows 36 km/h.
        Assert.Equal(22.369363f, rig.Car.CurrentSpeed, 3);
    }
}
