/*
 * Checks how a car turns driver input into steering angle, motor torque and brake torque at its
 * wheels. A typical test builds its own CarRig, changes the car through setUp where the defaults
 * do not fit, holds a speed or sets a velocity, writes the pedals on rig.Driver and steps the host
 * before it reads the result. Input takes effect in a step, so a value that serves as the starting
 * point has to be read before that step. Wheels 0 and 1 are the front pair, 2 and 3 the rear pair,
 * and the footbrake is pressed by negative values.
 */
using Velmora.Engine;

namespace Velmora.Kandrel.Tests.Vehicle;

public sealed class DriveModelTests
{
    /// <summary>
    /// The angle falls in a straight line from 35 to 10 degrees: half-way along the fade it is 35 -
    /// 0.5 x 25 = 22.5. The 840 and 900 mph rows lie past the fade end and must hold at 10 rather
    /// than fall further.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 35f)]
    [InlineData(0f, -0.5f, -17.5f)]
    [InlineData(125f / 0.15f * 0.5f, 1f, 22.5f)]
    [InlineData(840f, 1f, 10f)]
    [InlineData(900f, -1f, -10f)]
    public void Steer_angle_fades_from_the_standstill_angle_to_the_angle_at_the_fade_end(float mph, float steering, float expected)
    {
        // This car reads in mph: with sensitivity 0.15 and top speed 125 the fade ends at 125 / 0.15 = 833 mph.
        using var rig = new CarRig(playerCar: false, setUp: car => car.steerAngleAtMaxSpeed = 10f);
        rig.HoldSpeedMph(mph);
        rig.Driver.steering = steering;
        rig.Host.Step();
        Assert.Equal(expected, rig.Car.steerAngle, 3);
        Assert.Equal(expected, rig.Car.m_WheelColliders[0].SteerAngle, 3);
        Assert.Equal(expected, rig.Car.m_WheelColliders[1].SteerAngle, 3);
        Assert.Equal(0f, rig.Car.m_WheelColliders[2].SteerAngle);
    }

    [Theory]
    [InlineData(KD_DistanceMetrics.SpeedType.MilesPerHour)]
    [InlineData(KD_DistanceMetrics.SpeedType.KilometerPerHour)]
    public void The_steering_fades_by_the_share_of_top_speed_in_the_cars_own_unit(KD_DistanceMetrics.SpeedType unit)
    {
        // An opponent reads in its own car's unit.
        using var rig = new CarRig(playerCar: false, setUp: c => (c.steerSensitivity, c.steerAngleAtMaxSpeed, c.speedType) = (1f, 5f, unit));
        // With sensitivity 1 the fade ends at top speed itself. A km/h car measured in mph would
        // see a share of only 0.9 x 0.621 = 0.56 and steer about 18 degrees instead of 8.
        rig.HoldSpeedInUnit(rig.Car.topSpeed * 0.9f, unit);
        rig.Driver.steering = 1f;
        rig.Host.Step();
        // 35 degrees at rest fading to 5 at top speed: 8 degrees at 90 % of it, whatever the unit.
        Assert.Equal(8f, rig.Car.steerAngle, 2);
    }

    [Fact]
    public void Brake_held_on_a_stopped_automatic_car_drives_it_backwards_and_rolling_forward_clears_it()
    {
        using var rig = new CarRig();
        rig.Driver.footbrake = -1f;
        rig.Host.Step();
        Assert.True(rig.Car.reversing);
        Assert.All(rig.Car.m_WheelColliders, w =>
        {
            Assert.Equal(-1200f, w.MotorTorque);
            Assert.Equal(0f, w.BrakeTorque);
        });

        // The same rig goes on with reversing already set, so this half shows the flag being
        // cleared by forward motion and not just starting out false.
        rig.Driver.footbrake = 0f;
        rig.Driver.accel = 0.5f;
        rig.HoldSpeedMph(10f);
        rig.Host.Step();
        Assert.False(rig.Car.reversing);
        Assert.Equal(0f, rig.Car.BrakeInput);
        Assert.Equal(0.5f, rig.Car.AccelInput);
    }

    [Fact]
    public void Braking_while_rolling_forward_brakes_every_wheel()
    {
        using var rig = new CarRig();
        rig.HoldSpeedMph(30f);
        rig.Driver.footbrake = -0.5f;
        rig.Host.Step();
        Assert.False(rig.Car.reversing);
        Assert.All(rig.Car.m_WheelColliders, w => Assert.Equal(1500f, w.BrakeTorque));
    }

    [Fact]
    public void A_car_rolling_backwards_without_brake_keeps_the_brake_torques_of_the_step_before()
    {
        using var rig = new CarRig(playerCar: false);
        rig.HoldSpeedMph(20f);
        rig.Driver.footbrake = -0.5f;
        rig.Host.Step();
        rig.Driver.footbrake = 0f;
        // Writing holdVelocity directly turns the held motion round to 3 m/s backwards. The 1500
        // checked below can only come from the braking step before, because the footbrake is now
        // at 0.
        rig.Driver.holdVelocity = -rig.Car.Transform.Forward * 3f;
        rig.Host.Step();
        Assert.All(rig.Car.m_WheelColliders, w =>
        {
            Assert.Equal(1500f, w.BrakeTorque);
            Assert.Equal(0f, w.MotorTorque);
        });
        Assert.False(rig.Car.reversing);
    }

    [Fact]
    public void An_override_acceleration_step_drives_but_leaves_gear_torque_handbrake_and_helper_alone()
    {
        using var rig = new CarRig(playerCar: false);
        rig.HoldSpeedMph(100f);
        rig.Car.overrideAcceleration = true;
        rig.Car.overrideAccelerationPower = 1f;
        rig.Car.previousRotation = 3f;
        rig.Driver.handbrake = 1f;
        // Read before stepping, since a normal step lets traction control raise currentTorque and
        // the comparison below needs the untouched value.
        float torque = rig.Car.currentTorque;
        rig.Host.Step(3);

        Assert.Equal(0, rig.Car.currentGear);
        Assert.Equal(torque, rig.Car.currentTorque);
        Assert.Equal(3f, rig.Car.previousRotation);
        // The car is held at 100 mph, yet its speed field still reads 0 because an override step
        // does not refresh it.
        Assert.Equal(0f, rig.Car.speed);
        Assert.All(rig.Car.m_WheelColliders, w =>
        {
            Assert.Equal(torque * 0.25f, w.MotorTorque);
            Assert.Equal(0f, w.BrakeTorque);
        });

        // The handbrake and the held speed are unchanged, so the locked rear wheels and the new
        // gear after this one step show that the override alone had kept them out.
        rig.Car.overrideAcceleration = false;
        rig.Host.Step();
        Assert.Equal(float.MaxValue, rig.Car.m_WheelColliders[2].BrakeTorque);
        Assert.Equal(float.MaxValue, rig.Car.m_WheelColliders[3].BrakeTorque);
        Assert.Equal(0f, rig.Car.m_WheelColliders[0].BrakeTorque);
        Assert.NotEqual(0, rig.Car.currentGear);
    }

    [Fact]
    public void Half_handbrake_still_locks_the_rear_wheels_with_half_the_largest_torque()
    {
        using var rig = new CarRig(playerCar: false);
        rig.Driver.handbrake = 0.5f;
        rig.Host.Step();
        Assert.Equal(float.MaxValue * 0.5f, rig.Car.m_WheelColliders[2].BrakeTorque);
        Assert.Equal(float.MaxValue * 0.5f, rig.Car.m_WheelColliders[3].BrakeTorque);
    }

    [Fact]
    public void A_step_with_a_wheel_off_the_ground_leaves_the_velocity_and_the_last_heading_alone()
    {
        using var rig = new CarRig(playerCar: false);
        var velocity = rig.Car.Transform.Forward * 20f;
        // The velocity is set once on the body and not held, so any change the step makes to it
        // would show below. The 5 degree gap between previousRotation and the new heading gives a
        // heading correction something to act on.
        rig.Car.rbody!.Velocity = velocity;
        rig.Car.previousRotation = 0f;
        rig.Car.Transform.Rotation = Rotations.Euler(0, 5, 0);
        rig.Host.Step();
        Assert.Equal(0f, rig.Car.previousRotation);
        Assert.Equal(velocity.X, rig.Car.rbody.Velocity.X, 4);
        Assert.Equal(velocity.Z, rig.Car.rbody.Velocity.Z, 4);
    }

    [Theory]
    [InlineData(CarDriveType.FrontWheelDrive, new[] { 0, 1 })]
    [InlineData(CarDriveType.RearWheelDrive, new[] { 2, 3 })]
    [InlineData(CarDriveType.FourWheelDrive, new[] { 0, 1, 2, 3 })]
    public void Throttle_goes_to_the_driven_wheels_only(CarDriveType drive, int[] driven)
    {
        using var rig = new CarRig(playerCar: false, setUp: car => car.m_CarDriveType = drive);
        rig.HoldSpeedMph(5f);
        rig.Driver.accel = 1f;
        // The wheels share out the torque as it stood before the step. Traction control adds its
        // part only afterwards, so a value read after the step would be too high.
        float torque = rig.Car.currentTorque;
        rig.Host.Step();
        float share = driven.Length == 2 ? 0.5f : 0.25f;
        for (int i = 0; i < 4; i++)
            Assert.Equal(driven.Contains(i) ? torque * share : 0f, rig.Car.m_WheelColliders[i].MotorTorque, 2);
    }

    [Fact]
    public void Traction_control_gives_an_opponent_its_torque_back_up_to_the_full_torque()
    {
        using var rig = new CarRig(playerCar: false);
        // The rig's first frame already ran one step from 5000 x (1 - 0.77).
        float start = rig.Car.currentTorque;
        Assert.Equal(5000f * (1f - 0.77f) + 4 * 7.7f, start, 1);
        rig.Host.Step();
        // Four driven wheels without slip: each gives back traction control x 10.
        Assert.Equal(start + 4 * 7.7f, rig.Car.currentTorque, 1);
        // About 31 is regained per step, so the roughly 3800 still missing takes some 124 steps.
        // 200 steps run well past that and show that the torque stops at 5000.
        rig.Host.Step(200);
        Assert.Equal(5000f, rig.Car.currentTorque);
    }

    [Fact]
    public void The_wheel_meshes_follow_the_wheel_poses()
    {
        using var rig = new CarRig();
        rig.Host.Step();
        for (int i = 0; i < 4; i++)
        {
            // Only the position is compared; the wheel's rotation is discarded.
            rig.Car.m_WheelColliders[i].GetWorldPose(out var position, out _);
            Assert.Equal(position, rig.Car.m_WheelMeshes[i].Transform.Position);
        }
    }
    [Fact]
    public void Downforce_presses_the_car_along_its_own_down_axis_in_step_with_its_speed()
    {
        // Weightless in still air: the only push across the direction of travel is the downforce.
        (float along, float across) Sink(float metresPerSecond, float roll)
        {
            using var rig = new CarRig(playerCar: false, setUp: car => car.downforce = 100f);
            rig.Car.Transform.Rotation = Rotations.Euler(0, 0, roll);
            // Taken after the roll, so at 90 degrees it points sideways in the world. Measuring
            // along the world's up axis would miss the push on the rolled car.
            var up = rig.Car.Transform.Up;
            rig.Car.rbody!.Velocity = rig.Car.Transform.Forward * metresPerSecond;
            rig.Host.Step(11);
            var v = rig.Car.rbody.Velocity;
            // The first value is the speed gained along the car's up axis, negative when pressed
            // down. The second is what remains once that part and the forward speed are removed,
            // so it stays near zero if the push has no other direction.
            return (Vector3.Dot(v, up), (v - up * Vector3.Dot(v, up) - rig.Car.Transform.Forward * metresPerSecond).Length());
        }

        var slow = Sink(10f, 0f);
        var fast = Sink(20f, 0f);
        var rolled = Sink(10f, 90f);
        // 100 x 10 N on 1200 kg for the ten or eleven steps of 0.02 s it has acted.
        Assert.InRange(slow.along, -100f * 10f / 1200f * 0.225f, -100f * 10f / 1200f * 0.195f);
        // Downforce grows in proportion to speed, so twice the speed over the same number of steps
        // gives twice the sink.
        Assert.Equal(2f, fast.along / slow.along, 1);
        Assert.Equal(slow.along, rolled.along, 3);
        Assert.True(slow.across < 1e-3f && rolled.across < 1e-3f);
    }
}
