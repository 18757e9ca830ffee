/*
 * Checks gear choice, the gear text and the revs of automatic and manual cars, in miles and in
 * kilometres per hour. Each test builds a CarRig, holds a speed given as a share of top speed or
 * of a gear's limit, steps the host and reads the car and its dashboard. Settings the car picks up
 * while loading, such as the manual gearbox and the raced vehicle, must go into beforeLoad. Gear
 * numbers differ by gearbox: an automatic counts its five gears from 0, shown as 1 to 5, while a
 * manual uses -1 for reverse, 0 for neutral and 1 upwards for the forward gears.
 */
using Velmora.Engine;

namespace Velmora.Kandrel.Tests.Vehicle;

public sealed class GearboxTests
{
    /// <summary>
    /// The manual flag goes into beforeLoad because the car takes it over while loading; setting it
    /// on the player data afterwards would leave an automatic car.
    /// </summary>
    private static CarRig ManualRig(Action<KD_CarController>? setUp = null) =>
        new(setUp: setUp, beforeLoad: () => KDT_PlayerPrefs.playableVehicles.manual = true);

    /// <summary>
    /// Each of the five gears covers a fifth of top speed, so gear 2 runs from 0.4 to 0.6. At 0.61
    /// it goes up to 3. At 0.1, which belongs to gear 0, one step still only reaches gear 1, and
    /// the top gear stays put even at 1.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0.21f, 1)]
    [InlineData(0, 0.19f, 0)]
    [InlineData(1, 0.19f, 0)]
    [InlineData(1, 0.39f, 1)]
    [InlineData(2, 0.61f, 3)]
    [InlineData(2, 0.1f, 1)]
    [InlineData(4, 1.5f, 4)]
    [InlineData(3, 0.79f, 3)]
    public void The_automatic_gearbox_changes_one_gear_at_a_time_at_the_speed_bounds(int gear, float share, int expected)
    {
        using var rig = new CarRig(playerCar: false);
        rig.Car.currentGear = gear;
        rig.HoldSpeedMph(share * rig.Car.topSpeed);
        rig.Host.Step();
        Assert.Equal(expected, rig.Car.currentGear);
    }

    [Theory]
    [InlineData(0, KD_DistanceMetrics.SpeedType.KilometerPerHour)]
    [InlineData(1, KD_DistanceMetrics.SpeedType.MilesPerHour)]
    public void Driving_up_through_the_speeds_climbs_every_gear_in_either_unit_and_the_gear_text_follows(int raceCar, KD_DistanceMetrics.SpeedType unit)
    {
        using var rig = new CarRig(beforeLoad: () => KDT_PlayerPrefs.raceData.vehicleNumber = raceCar);
        // The throttle stays down because the automatic's gear text would otherwise show N at low
        // speed.
        rig.Driver.accel = 1f;
        var seen = new List<string>();
        for (float speed = 0; speed <= rig.Car.topSpeed; speed += 2f)
        {
            rig.HoldSpeedInUnit(speed, unit);
            rig.Host.Step();
            // A text is stored only when it differs from the last one, so the list is the sequence
            // of changes. A skipped gear or a drop back to a lower one would both break the
            // expected 1 to 5.
            if (seen.Count == 0 || seen[^1] != rig.GearText.Value) seen.Add(rig.GearText.Value);
        }
        Assert.Equal(["1", "2", "3", "4", "5"], seen);
    }

    [Fact]
    public void The_automatic_gear_text_shows_one_while_pulling_away_and_neutral_when_the_throttle_is_released()
    {
        using var rig = new CarRig();
        rig.Driver.accel = 1f;
        rig.Host.Step();
        Assert.Equal("1", rig.GearText.Value);
        // The car stays in gear 0 and close to rest throughout, so the text follows the pedals
        // here: throttle gives 1, nothing gives N, brake gives R.
        rig.Driver.accel = 0f;
        rig.Host.Step();
        Assert.Equal("N", rig.GearText.Value);
        rig.Driver.footbrake = -1f;
        rig.Host.Step();
        Assert.Equal("R", rig.GearText.Value);
    }

    private const KD_DistanceMetrics.SpeedType Mph = KD_DistanceMetrics.SpeedType.MilesPerHour;
    private const KD_DistanceMetrics.SpeedType Kph = KD_DistanceMetrics.SpeedType.KilometerPerHour;

    // Race car 0 counts in kilometres per hour, race car 1 in miles per hour.
    private static CarRig ManualRigIn(KD_DistanceMetrics.SpeedType unit) =>
        new(beforeLoad: () =>
        {
            KDT_PlayerPrefs.playableVehicles.manual = true;
            KDT_PlayerPrefs.raceData.vehicleNumber = unit == Kph ? 0 : 1;
        });

    /// <summary>
    /// The bound for leaving gear 2 is 2 / 5 = 0.4 of top speed: at 0.41 the shift is refused, at
    /// 0.39 it goes through.
    /// </summary>
    [Theory]
    [InlineData(Mph, 0.45f, 2)]
    [InlineData(Mph, 0.41f, 2)]
    [InlineData(Mph, 0.39f, 1)]
    [InlineData(Kph, 0.45f, 2)]
    [InlineData(Kph, 0.39f, 1)]
    public void A_manual_shift_down_from_gear_two_needs_the_speed_below_the_gear_bound(KD_DistanceMetrics.SpeedType unit, float share, int expected)
    {
        using var rig = ManualRigIn(unit);
        rig.Car.currentGear = 2;
        rig.HoldSpeedInUnit(share * rig.Car.topSpeed, unit);
        // One step runs at the held speed before Q goes down, so the shift is judged by that speed
        // and not by a standstill.
        rig.Host.Step();
        rig.Host.Input.Press(KeyCode.Q);
        rig.Host.Step();
        Assert.Equal(expected, rig.Car.currentGear);
    }

    [Theory]
    [InlineData(Mph, 0.9f, true)]
    [InlineData(Mph, 1.05f, false)]
    [InlineData(Kph, 0.9f, true)]
    [InlineData(Kph, 1.05f, false)]
    public void A_manual_car_pulls_only_below_the_speed_limit_of_its_gear(KD_DistanceMetrics.SpeedType unit, float shareOfLimit, bool pulls)
    {
        using var rig = ManualRigIn(unit);
        rig.Host.Tap(KeyCode.E);
        rig.Host.Tap(KeyCode.E);
        Assert.Equal(2, rig.Car.currentGear);
        // Read after both shifts, since the limit belongs to the gear now engaged. The range check
        // below makes sure it is a real limit under top speed; otherwise 0.9 and 1.05 of it would
        // prove nothing about the gear.
        float limit = rig.Car.currentGearSpeedLimit;
        Assert.InRange(limit, 1f, rig.Car.topSpeed * 0.99f);
        rig.Driver.accel = 1f;
        rig.HoldSpeedInUnit(shareOfLimit * limit, unit);
        rig.Host.Step(2);
        Assert.All(rig.Car.m_WheelColliders, w => Assert.Equal(pulls, w.MotorTorque > 0f));
    }

    [Theory]
    [InlineData(Mph, 0.9f, true)]
    [InlineData(Mph, 1.1f, false)]
    [InlineData(Kph, 0.9f, true)]
    [InlineData(Kph, 1.1f, false)]
    public void Reverse_gear_drives_backwards_only_up_to_the_reverse_limit(KD_DistanceMetrics.SpeedType unit, float shareOfLimit, bool drives)
    {
        using var rig = ManualRigIn(unit);
        rig.Host.Tap(KeyCode.Q);
        Assert.Equal(-1, rig.Car.currentGear);
        // In reverse gear the brake pedal is what drives the car backwards, and the held speed
        // below is negative to match.
        rig.Driver.footbrake = -1f;
        float limit = rig.Car.topSpeedReverse;
        rig.HoldSpeedInUnit(-shareOfLimit * limit, unit);
        rig.Host.Step(2);
        // Past the limit the car still counts as reversing and only the torque goes to zero. It
        // does so at once, with no fade: the wheels get either the full reverse torque or none.
        Assert.True(rig.Car.reversing);
        Assert.All(rig.Car.m_WheelColliders, w => Assert.Equal(drives ? -rig.Car.reverseTorque : 0f, w.MotorTorque));
    }

    [Theory]
    [InlineData(Mph)]
    [InlineData(Kph)]
    public void Manual_revs_settle_by_the_share_of_the_gears_limit_whatever_the_unit(KD_DistanceMetrics.SpeedType unit)
    {
        using var rig = ManualRigIn(unit);
        rig.Host.Tap(KeyCode.E);
        rig.Host.Tap(KeyCode.E);
        rig.Driver.accel = 1f;
        float limit = rig.Car.currentGearSpeedLimit;
        rig.HoldSpeedInUnit(0.95f * limit, unit);
        // The revs ease towards their target over many steps, so the check waits until they have
        // settled.
        rig.Host.Step(600);
        var car = rig.Car;
        // This comes to minRPM + maxRPM - 0.05: being 5 % short of the gear's limit leaves the
        // revs 0.05 below their value at the limit.
        Assert.Equal(car.minRPM + 0.95f - (1f - car.maxRPM), car.gearFactor, 2);
        Assert.Equal(car.gearFactor, rig.RevSlider.Value);
    }

    [Theory]
    [InlineData(Mph, 0.5f, 2)]
    [InlineData(Mph, 0.7f, 3)]
    [InlineData(Kph, 0.5f, 2)]
    [InlineData(Kph, 0.7f, 3)]
    public void The_rev_counter_of_the_players_automatic_car_shows_the_gears_revs_in_every_gear_and_unit(KD_DistanceMetrics.SpeedType unit, float share, int gear)
    {
        using var rig = new CarRig(beforeLoad: () => KDT_PlayerPrefs.raceData.vehicleNumber = unit == Kph ? 0 : 1);
        rig.HoldSpeedInUnit(share * rig.Car.topSpeed, unit);
        // The gearbox climbs one gear per step and the revs ease in after it, so both need time.
        // At 0.7 of top speed it ends in gear 3, whose band is 0.6 to 0.8.
        rig.Host.Step(300);
        Assert.Equal(gear, rig.Car.currentGear);
        // Half-way through the gear's band, in gear 3 as in every other.
        Assert.Equal(0.5f, rig.Car.gearFactor, 2);
        Assert.Equal(rig.Car.gearFactor, rig.RevSlider.Value);
    }

    [Fact]
    public void Holding_shift_up_shifts_once_and_the_next_shift_needs_a_release()
    {
        using var rig = ManualRig();
        Assert.True(rig.Car.manual);
        rig.Host.Hold(KeyCode.E, 20);
        Assert.Equal(1, rig.Car.currentGear);
        // A step with no shift key down arms the gearbox for the next shift. The joystick button
        // then shifts up just as E does.
        rig.Host.Step();
        rig.Host.Hold(KeyCode.JoystickButton5, 5);
        Assert.Equal(2, rig.Car.currentGear);
        rig.Host.Step();
        rig.Host.Tap(KeyCode.E);
        Assert.Equal(3, rig.Car.currentGear);
    }

    [Fact]
    public void Shifting_down_from_neutral_selects_reverse_and_nothing_goes_below_it()
    {
        using var rig = ManualRig();
        rig.Host.Tap(KeyCode.Q);
        Assert.Equal(-1, rig.Car.currentGear);
        Assert.Equal("R", rig.GearText.Value);
        rig.Host.Tap(KeyCode.Q);
        Assert.Equal(-1, rig.Car.currentGear);
        // Called directly, as an on-screen button would, and leads from reverse back to neutral
        // rather than straight to first gear.
        rig.Car.ShiftUp();
        Assert.Equal(0, rig.Car.currentGear);
    }

    [Fact]
    public void A_manual_car_in_neutral_gets_no_drive_and_idles_at_the_lowest_revs()
    {
        using var rig = ManualRig();
        rig.Driver.accel = 1f;
        rig.Host.Step(300);
        Assert.Equal(0, rig.Car.currentGear);
        Assert.Equal("N", rig.GearText.Value);
        Assert.All(rig.Car.m_WheelColliders, w => Assert.Equal(0f, w.MotorTorque));
        // Full throttle has no effect on the revs in neutral: they settle at minRPM, and the
        // slider shows exactly the same value.
        Assert.Equal(rig.Car.minRPM, rig.Car.gearFactor, 3);
        Assert.Equal(rig.Car.gearFactor, rig.RevSlider.Value);
    }

    [Fact]
    public void The_on_screen_shift_buttons_do_nothing_on_an_automatic_car()
    {
        using var rig = new CarRig();
        rig.Car.ShiftUp();
        rig.Car.ShiftDown();
        Assert.Equal(0, rig.Car.currentGear);
    }

    [Fact]
    public void In_reverse_gear_with_the_brake_off_the_manual_car_is_pushed_backwards_and_ignores_the_throttle()
    {
        using var rig = ManualRig();
        rig.Host.Tap(KeyCode.Q);
        var body = rig.Car.rbody!;
        // Reverse gear may already have pushed the car during the tap, so its speed is cleared to
        // count from here. The range below, 0.75 to 0.92 m/s backwards, leaves room for nine to
        // eleven steps of push.
        body.Velocity = Vector3.Zero;
        rig.Driver.accel = 1f;
        rig.Host.Step(11);
        Assert.Equal(0f, rig.Car.AccelInput);
        // 5000 N on 1200 kg for ten steps of 0.02 s (a force acts from the step after it is added).
        float along = Vector3.Dot(body.Velocity, rig.Car.Transform.Forward);
        Assert.InRange(along, -5000f / 1200f * 0.22f, -5000f / 1200f * 0.18f);
    }

    [Fact]
    public void Revs_rise_with_the_gear_ratio_within_each_gear()
    {
        Assert.Equal(0.75f, KD_CarController.CurveFactor(0.5f));
        Assert.Equal(7f, KD_CarController.ULerp(4f, 10f, 0.5f));
        using var rig = new CarRig(playerCar: false);
        rig.HoldSpeedMph(0.5f * rig.Car.topSpeed);
        rig.Host.Step(200);
        // Gear 2 of 5 half-way through its band: revs sit half-way between the gear's bounds.
        Assert.Equal(2, rig.Car.currentGear);
        Assert.Equal(0.5f, rig.Car.gearFactor, 2);
        // 0.4 is 2 / 5, the share of the gears that lie below gear 2. The revs of that gear start
        // at the curve's value there, and half-way through the band they sit half-way between it
        // and 1.
        float lower = KD_CarController.CurveFactor(0.4f);
        Assert.Equal(lower + (1f - lower) * 0.5f, rig.Car.Revs, 2);
    }
    [Theory]
    [InlineData(KD_DistanceMetrics.SpeedType.KilometerPerHour, 1)]
    [InlineData(KD_DistanceMetrics.SpeedType.MilesPerHour, 0)]
    public void An_opponent_shifts_and_revs_in_its_own_unit_whichever_car_the_player_races(KD_DistanceMetrics.SpeedType own, int raceCar)
    {
        using var rig = new CarRig(playerCar: false, setUp: c => c.speedType = own,
            beforeLoad: () => KDT_PlayerPrefs.raceData.vehicleNumber = raceCar);
        // Guards the premise that the player's car counts in the other unit. If the opponent used
        // that unit, half of top speed would read as 0.31 or 0.80 and select gear 1 or 4 instead
        // of 2.
        Assert.NotEqual(own, KDT_PlayerPrefs.playableVehicles.speedometerType[raceCar]);
        rig.HoldSpeedInUnit(0.5f * rig.Car.topSpeed, own);
        rig.Host.Step(200);
        Assert.Equal(2, rig.Car.currentGear);
        Assert.Equal(0.5f, rig.Car.gearFactor, 2);
        Assert.Equal(0.5f * rig.Car.topSpeed, rig.Car.speed, 1);
    }

    [Fact]
    public void An_on_screen_shift_up_while_rolling_in_neutral_keeps_the_revs_a_number()
    {
        using var rig = ManualRig();
        rig.Driver.accel = 1f;
        rig.HoldSpeedMph(30f);
        rig.Host.Step(5);
        // The button presses between physics steps, before the new gear's limit is known.
        rig.Car.ShiftUp();
        // Each step is checked by itself because the revs are eased from their previous value, so
        // a NaN, once in, would be carried along. IsFinite rejects NaN and infinity alike.
        for (int step = 0; step < 3; step++)
        {
            rig.Host.Step();
            Assert.True(float.IsFinite(rig.Car.Revs) && float.IsFinite(rig.Car.gearFactor), $"revs {rig.Car.Revs}, factor {rig.Car.gearFactor}");
        }
        Assert.Equal(1, rig.Car.currentGear);
    }
}
