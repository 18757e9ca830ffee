/*
 * Checks how the drift car drives: tyres, gearbox, torque, slip, boost, surfaces, lights and whole
 * drifts. Started gives a test a running rig without its pilot; the test then writes the car's
 * inputs and state directly, steps the physics and reads back the wheel colliders, the car's
 * fields and the HUD. A step lasts 0.02 s, so 50 steps make a second. Where a speed has to hold,
 * the body's velocity is written again before each step, since engine, brakes and drag would
 * otherwise change it. The long runs also write their measurements to the test output.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content.Drift;
using Xunit.Abstractions;

namespace Velmora.Kandrel.Tests.Drift;

[Collection(DriftCollection.Name)]
public sealed class DriftCarTests(ITestOutputHelper output)
{
    // On-screen controls with neither layout shown: the test's own hands set throttle, steering and handbrake.
    private static DriftRig Started(string scene = DriftRig.PadScene, int car = 0)
    {
        var rig = new DriftRig(car, mode: ControlMode.Mobile, scene: scene);
        // The pad is no route: its lap timer would put the car back on the start node.
        rig.Pilot.Enabled = false;
        rig.StartGame();
        return rig;
    }

    [Fact]
    public void The_car_builds_its_four_wheel_colliders_with_the_drift_tyres()
    {
        using var rig = Started();
        var car = rig.Car;
        // The order matters to the other tests, which pick wheels by index: 0 and 1 are the front
        // pair, 2 and 3 the back pair, and 3 is the last one updated in a step.
        Assert.Equal(["Front RightWheelCollider", "Front LeftWheelCollider", "Back RightWheelCollider", "Back LeftWheelCollider"],
            car.wheels.Select(w => w.collider.GameObject.Name));
        // The friction curves are written during a step, so they are read only after one.
        rig.Step();
        foreach (var w in car.wheels)
        {
            var f = w.collider.ForwardFriction;
            var s = w.collider.SidewaysFriction;
            Assert.Equal(0.5f, f.AsymptoteValue);
            Assert.Equal((2f, 20f), (f.ExtremumSlip, f.AsymptoteSlip));
            Assert.Equal(0.75f, s.AsymptoteValue);
            Assert.Equal(2f, s.AsymptoteSlip);
            // The sideways peak moves with the steering: 0.3 with the wheels straight, 1.3 at full
            // lock.
            Assert.Equal(MathF.Abs(car.steer) + 0.3f, s.ExtremumSlip, 4);
        }
        // Slip moves once per wheel within a step: the last wheel's grip is divided by where it ended.
        var last = car.wheels[3].collider;
        // Grip is the car's stiffness divided by the sum of both slip values, so doubling that sum
        // halves the grip, sideways and forwards alike.
        Assert.Equal(car.carSetting.stiffness / (car.slip + car.slip2), last.SidewaysFriction.Stiffness, 4);
        Assert.Equal(last.SidewaysFriction.Stiffness, last.ForwardFriction.Stiffness);
        // The front pair steers and the back pair drives; a maxSteer of 0 keeps the back wheels
        // straight.
        Assert.True(car.wheels.Take(2).All(w => w.maxSteer == car.carSetting.maxSteerAngle));
        Assert.True(car.wheels.Skip(2).All(w => w.maxSteer == 0f && w.drive));
    }

    [Fact]
    public void The_manual_gearbox_goes_reverse_neutral_first_and_back_with_its_delays()
    {
        using var rig = Started();
        var car = rig.Car;
        // Automatic shifting is off, so only the calls here change gear. Neutral is a flag beside
        // the gear number: (0, false) is reverse, (0, true) is neutral and (1, false) is first.
        car.carSetting.automaticGear = false;
        (car.currentGear, car.NeutralGear, car.shiftDelay) = (0, false, 0f);

        car.ShiftUp();
        Assert.Equal((0, true), (car.currentGear, car.NeutralGear));
        car.ShiftUp();
        Assert.Equal((0, true), (car.currentGear, car.NeutralGear)); // a second must pass between shifts up
        // Just over the one-second delay; the call before it came too early and was ignored
        // without an error.
        rig.StepSeconds(1.05f);
        car.ShiftUp();
        Assert.Equal((1, false), (car.currentGear, car.NeutralGear));
        rig.StepSeconds(1.05f);
        car.ShiftDown();
        Assert.Equal((0, true), (car.currentGear, car.NeutralGear));
        car.ShiftDown();
        Assert.True(car.NeutralGear); // 0.1 s between shifts down
        rig.StepSeconds(0.12f);
        car.ShiftDown();
        Assert.Equal((0, false), (car.currentGear, car.NeutralGear));
        car.ShiftDown();
        Assert.Equal((0, false), (car.currentGear, car.NeutralGear)); // already in reverse
    }

    [Fact]
    public void In_manual_neutral_the_engine_revs_but_the_wheels_get_no_torque_and_the_keys_shift()
    {
        using var rig = Started();
        var car = rig.Car;
        car.carSetting.automaticGear = false;
        (car.currentGear, car.NeutralGear, car.shiftDelay) = (0, true, 0f);
        car.accelFwd = 1f;
        rig.StepSeconds(1f);
        Assert.True(car.motorRPM > 0f);
        // The revs rise, yet no torque may reach a wheel while the neutral flag is set.
        Assert.All(car.wheels, w => Assert.Equal(0f, w.collider.MotorTorque));
        Assert.True(rig.Kmh < 1f);
        // The key has to take the same step as ShiftUp does from neutral: into first, with the
        // flag cleared.
        rig.Host.Tap(KeyCode.PageUp);
        Assert.Equal((1, false), (car.currentGear, car.NeutralGear));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void From_rest_the_back_input_reverses_and_the_forward_input_then_brakes_before_driving_on(bool automatic)
    {
        using var rig = Started();
        var car = rig.Car;
        car.carSetting.automaticGear = automatic;
        (car.currentGear, car.NeutralGear) = (0, false);
        car.accelBack = -1f;
        rig.StepSeconds(3f);
        Assert.Equal(0, car.currentGear);
        // The dot product is negative when the car rolls backwards; the minus sign turns it into a
        // positive reversing speed.
        float backwards = -Vector3.Dot(rig.Body.Velocity, rig.T.Forward);
        Assert.True(backwards > 3f, $"reversing at {backwards:F1} m/s");
        Assert.True(car.wheels[0].collider.BrakeTorque == 0f);

        // Forward while rolling back in reverse is the brake; stopped, the automatic box takes first.
        car.accelBack = 0f;
        car.accelFwd = 1f;
        rig.Step();
        // The forward input is 1, yet accel comes out negative: against the direction of travel it
        // is turned into braking, and the back wheel gets the full brake power.
        Assert.True(car.accel < 0f);
        Assert.Equal(car.carSetting.brakePower, car.wheels[2].collider.BrakeTorque);
        rig.StepSeconds(4f);
        // Both boxes have stopped the car by now. The automatic one takes first and drives off,
        // while the manual one stays in reverse until someone shifts.
        if (automatic) Assert.True(car.currentGear >= 1 && Vector3.Dot(rig.Body.Velocity, rig.T.Forward) > 1f);
        else Assert.Equal(0, car.currentGear);
    }

    [Theory]
    // Revs the step starts with, and the efficiency the engine then gives (band = revs / 250).
    [InlineData(1900f, 1.0f)]   // 1805 rpm, band 7
    [InlineData(4000f, 0.4f)]   // 3800 rpm, band 15
    [InlineData(100f, 0.6f)]    // 95 rpm, band 0
    [InlineData(6000f, 0.1f)]   // 5700 rpm bounces off the limiter to 5200, band 20
    public void Drive_torque_follows_the_efficiency_table_and_the_limiter_bounces_the_revs(float revs, float efficiency)
    {
        using var rig = Started();
        var car = rig.Car;
        car.currentGear = 1;
        car.accelFwd = 1f;
        car.motorRPM = revs;
        // Clears earlier torque, so what is read afterwards comes from this one step.
        foreach (var w in car.wheels) w.collider.MotorTorque = 0f;
        rig.Step();
        Assert.True(car.motorRPM <= 5500f);
        int band = Math.Clamp((int)(car.motorRPM / 250f), 0, 21);
        // Torque on a driven wheel is engine torque times gear ratio times efficiency. The step
        // first scales the revs by 0.95: 4000 becomes 3800, and 3800 / 250 = 15.2 falls in band 15
        // with efficiency 0.4.
        float expected = car.curTorque * car.carSetting.gears[1] * efficiency;
        Assert.Equal(expected, car.wheels[2].collider.MotorTorque, 2);
        Assert.Equal(0f, car.wheels[0].collider.MotorTorque); // the front does not drive
    }

    [Fact]
    public void Slip_builds_under_handbrake_falls_under_braking_and_settles_with_speed_and_steering()
    {
        using var rig = Started();
        var car = rig.Car;
        // In a forward gear: in reverse the forward input is the foot brake.
        car.currentGear = 2;
        rig.Body.Velocity = rig.T.Forward * 16f;
        car.slip = 1.5f;
        car.brake = true;
        car.accelFwd = 1f;
        rig.StepSeconds(1f);
        // Slip started at 1.5, so a second of handbrake with throttle must at least double it.
        Assert.True(car.slip > 3f, $"handbrake and throttle: slip {car.slip:F2}");
        // The handbrake wins over full throttle on a back wheel: full brake power and no motor
        // torque.
        Assert.True(car.wheels[2].collider.BrakeTorque == car.carSetting.brakePower && car.wheels[2].collider.MotorTorque == 0f);

        car.brake = false;
        car.accelFwd = 0f;
        car.accelBack = -1f;
        float before = car.slip;
        rig.Step();
        Assert.True(car.slip < before && car.slip > 1f); // the foot brake brings grip back slowly

        car.accelBack = 0f;
        // Starts from a known low slip; at 10 m/s with no input, one step should raise it a little
        // but not past 1.5.
        car.slip = 1f;
        rig.Body.Velocity = rig.T.Forward * 10f;
        rig.Step();
        Assert.True(car.slip > 1f && car.slip < 1.5f);
        Assert.All(car.wheels, w => Assert.Equal(1000f, w.collider.BrakeTorque)); // off the throttle every wheel drags
    }

    [Fact]
    public void A_sudden_stop_leaves_the_tyres_with_little_grip()
    {
        using var rig = Started();
        var car = rig.Car;
        // The car is standing, so a last speed of 60 looks to the next step like a stop from 60 to
        // nothing within one step.
        car.lastSpeed = 60f;
        car.slip = 1.5f;
        rig.Step();
        // 60 / 15 = 4, less what the four wheels' step towards normal grip takes back at once.
        Assert.InRange(car.slip, 3.7f, 4f);
        Assert.True(car.wheels[3].collider.SidewaysFriction.Stiffness < 0.6f);
    }

    [Fact]
    public void Boost_drains_at_about_forty_a_second_refills_at_about_twenty_and_rearms_above_twenty()
    {
        using var rig = Started();
        var car = rig.Car;
        // Without the automatic box the car stays in third, which keeps gear changes out of the
        // boost measurements.
        car.carSetting.automaticGear = false;
        car.currentGear = 3;
        car.shift = true;
        car.shifmotor = true;
        car.powerShift = 100f;
        for (int i = 0; i < 50; i++)
        {
            rig.Body.Velocity = rig.T.Forward * 25f;
            rig.Step();
        }
        // One second at about 40 a second takes 100 down to about 60.
        Assert.InRange(car.powerShift, 55f, 65f);
        Assert.True(car.shifting);
        Assert.Equal(car.carSetting.shiftPower, car.curTorque);
        // The loop ends when the boost disarms itself. About 60 is left, which lasts 1.5 s or 75
        // steps, so 100 steps are enough.
        for (int i = 0; i < 100 && car.shifmotor; i++)
        {
            rig.Body.Velocity = rig.T.Forward * 25f;
            rig.Step();
        }
        // Emptied on one wheel's turn, the reserve starts filling on the next three.
        Assert.InRange(car.powerShift, 0f, 0.5f);
        Assert.False(car.shifmotor);

        car.shift = false;
        rig.StepSeconds(0.5f);
        // Half a second at about 20 a second puts back about 10.
        Assert.InRange(car.powerShift, 8f, 12f);
        car.shift = true;
        rig.Body.Velocity = rig.T.Forward * 25f;
        rig.Step();
        // The button is held again, but with about 10 in reserve the boost stays disarmed and
        // torque remains at the car's normal power.
        Assert.False(car.shifting); // not re-armed below 20
        Assert.Equal(car.carSetting.carPower, car.curTorque);
        car.shift = false;
        // Another 0.6 s adds about 12, which brings the reserve to about 22, just over the 20 that
        // re-arms it.
        rig.StepSeconds(0.6f);
        Assert.True(car.shifmotor);
    }

    [Fact]
    public void Grass_is_a_penalty_with_no_drift_and_the_road_is_not()
    {
        using var rig = Started(DriftTestScene.Name);
        var car = rig.Car;
        var t = DriftTestScene.Track;
        int at = 40;
        // Up crossed with the direction of travel points to the right of the road: heading +Z, it
        // gives +X.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, t.Directions[at]));
        var layout = DriftTestScene.Layout;
        // Half the road, the kerb and half the verge, added up from the centre line, land in the
        // middle of the grass.
        var verge = t.Centerline[at] + right * (layout.RoadHalfWidth + layout.KerbWidth + layout.VergeWidth * 0.5f);
        rig.T.SetPositionAndRotation(verge + new Vector3(0f, 0.3f, 0f), Rotations.LookRotation(t.Directions[at]));
        // Sets up a drift in progress, so the later zero and false prove that the grass cleared
        // it.
        rig.Hud.canDrift = true;
        rig.Hud.driftAmount = 50;
        for (int i = 0; i < 30; i++)
        {
            rig.Body.Velocity = rig.T.Forward * 10f;
            rig.Step();
        }
        Assert.True(rig.Hud.carPenalty);
        Assert.Equal(0, rig.Hud.driftAmount);
        Assert.False(rig.Hud.canDrift);

        rig.T.SetPositionAndRotation(t.Centerline[at] + new Vector3(0f, 0.3f, 0f), Rotations.LookRotation(t.Directions[at]));
        rig.StepSeconds(0.5f);
        // Back on the road the penalty has to end by itself; the test does not reset the flag.
        Assert.False(rig.Hud.carPenalty);
    }

    [Fact]
    public void A_slide_on_the_road_counts_drift_while_the_HUD_allows_it()
    {
        using var rig = Started();
        var car = rig.Car;
        rig.StepSeconds(1f); // settled on its springs
        // With the HUD's drift timer at zero, the next step allows drift again.
        rig.Hud.timerDrift = 0f;
        rig.Step();
        Assert.True(rig.Hud.canDrift);
        int most = 0;
        var slide = Vector3.Normalize(rig.T.Forward + rig.T.Right * 0.6f);
        for (int i = 0; i < 60; i++)
        {
            // Sliding at 15 m/s, 30 degrees off the car's heading.
            rig.Body.Velocity = slide * 15f;
            rig.Step();
            // Keeps the peak, so the result does not depend on where the counter stands after the
            // last step.
            most = Math.Max(most, rig.Hud.driftAmount);
        }
        Assert.True(most > 50, $"drift counter reached {most}");
        Assert.NotNull(car.Particle[2]);
        Assert.Equal("WheelParticle", car.Particle[2]!.Name);
    }

    [Fact]
    public void Brake_lights_come_on_with_the_brake_and_reverse_lights_in_reverse()
    {
        using var rig = Started();
        var car = rig.Car;
        car.currentGear = 1;
        car.accelBack = -1f;
        for (int i = 0; i < 20; i++)
        {
            // Braking while still rolling on, so the box stays in first.
            rig.Body.Velocity = rig.T.Forward * 10f;
            rig.Step();
        }
        Assert.All(car.carLights.brakeLights, l => Assert.True(l.Enabled && l.Intensity == 8f));
        Assert.All(car.carLights.reverseLights, l => Assert.False(l.Enabled));
        car.accelBack = 0f;
        car.accelFwd = 1f;
        rig.StepSeconds(0.5f);
        Assert.All(car.carLights.brakeLights, l => Assert.False(l.Enabled));

        // Stopped, the back input takes reverse and backs the car up with the white lights on.
        car.accelFwd = 0f;
        // Two seconds without input let the car come to rest; while it still rolled forwards, the
        // back input would be the brake.
        rig.StepSeconds(2f);
        car.accelBack = -1f;
        rig.StepSeconds(2f);
        Assert.Equal(0, car.currentGear);
        Assert.All(car.carLights.reverseLights, l => Assert.True(l.Enabled && l.Intensity == 8f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_handbrake_entry_at_60_holds_a_drift_under_throttle_and_countersteer_then_straightens(int vehicle)
    {
        using var rig = Started(car: vehicle);
        var car = rig.Car;
        car.currentGear = 2;
        for (int i = 0; i < 50; i++)
        {
            // 60 km/h divided by 3.6 is about 16.7 m/s, held for one second before the turn.
            rig.Body.Velocity = rig.T.Forward * (60f / 3.6f);
            car.accelFwd = 0.5f;
            rig.Step();
        }
        // Turn in with the handbrake and full throttle.
        car.accelFwd = 1f;
        car.brake = true;
        car.steerAmount = 0f;
        for (int i = 0; i < 25; i++)
        {
            car.steer = 1f;
            rig.Step();
        }
        car.brake = false;
        float held = 0f, longest = 0f, worst = 0f;
        for (int i = 0; i < 300; i++)
        {
            float slip = rig.BodySlip;
            // Counter-steer against the slide, more the further it goes past 30 degrees.
            car.steer = Math.Clamp((MathF.Abs(slip) - 30f) / 20f, -1f, 1f) * MathF.Sign(slip);
            rig.Step();
            float a = MathF.Abs(rig.BodySlip);
            worst = MathF.Max(worst, a);
            // Adds up time while the slip stays between 20 and 45 degrees and starts again from
            // zero once it leaves, so three seconds must come as one unbroken spell.
            held = a is >= 20f and <= 45f ? held + DriftRig.Dt : 0f;
            longest = MathF.Max(longest, held);
            if (i % 25 == 0) output.WriteLine($"{i * DriftRig.Dt:F1}s slip {rig.BodySlip:F0} kmh {rig.Kmh:F0} steer {car.steer:F2} gear {car.currentGear}");
        }
        output.WriteLine($"car {vehicle}: longest spell at 20-45 degrees: {longest:F2} s, widest {worst:F0}");
        Assert.True(longest >= 3f, $"held the drift {longest:F2} s");

        car.accelFwd = 0f;
        car.steer = 0f;
        // -1 stands for not yet straight. If the slip stays at 5 degrees or more for all 150
        // steps, the value is still -1 and the range check, which starts at 0, fails.
        float straight = -1f;
        for (int i = 0; i < 150 && straight < 0f; i++)
        {
            rig.Step();
            if (MathF.Abs(rig.BodySlip) < 5f) straight = i * DriftRig.Dt;
        }
        output.WriteLine($"straight after {straight:F2} s");
        Assert.InRange(straight, 0f, 2f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Full_throttle_in_a_straight_line_never_spins_the_car(int vehicle)
    {
        using var rig = Started(car: vehicle);
        var car = rig.Car;
        car.accelFwd = 1f;
        float worst = 0f;
        // 600 steps of 0.02 s are 12 seconds, with the steering left alone.
        for (int i = 0; i < 600; i++)
        {
            rig.Step();
            worst = MathF.Max(worst, MathF.Abs(rig.BodySlip));
        }
        output.WriteLine($"car {vehicle}: {rig.Kmh:F0} km/h after 12 s, widest slip {worst:F1} degrees");
        Assert.True(worst < 5f);
        // A car that barely moved would also pass the slip check, so it must have picked up real
        // speed as well.
        Assert.True(rig.Kmh > 60f);
    }
}
