/*
 * Drives a whole test car over simple ground to check the wheels' springs, tyres, brakes and
 * poses. Each test opens a PhysicsScene before it builds ground or car, since those are created
 * without being handed a scene. Tests on the ground mostly let the car settle first, so that the
 * landing does not count in the measurement. A step is 0.02 s, which is how step counts turn into
 * seconds. Wheels 0 and 1 are the front pair, 2 and 3 the rear. Most results are held to ranges,
 * and several tests write the measured figures to the test output for tuning.
 */
using Velmora.Engine;
using Xunit.Abstractions;

namespace Velmora.Engine.Tests;

public class WheelColliderTests(ITestOutputHelper output)
{
    [Fact]
    public void The_test_car_left_standing_for_ten_seconds_moves_less_than_a_centimetre()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.GroundMesh();
        var car = TestCar.Build(new Vector3(3f, 0f, -2f));
        // Lets the springs take up the weight first, so that settling does not count as creep.
        scene.StepSeconds(1f);
        var start = car.Root.Transform.Position;

        float worstSpeed = 0f;
        for (int i = 0; i < 500; i++)
        {
            scene.Step();
            // Sampled over the second half only. Speed is watched as well as distance because a
            // car that shakes on the spot ends up close to where it started.
            if (i > 250) worstSpeed = MathF.Max(worstSpeed, car.Speed);
        }

        float moved = Vector3.Distance(start, car.Root.Transform.Position);
        output.WriteLine($"moved {moved * 1000f:F2} mm in 10 s, fastest {worstSpeed * 1000f:F3} mm/s in the last 5 s");
        Assert.True(moved < 0.01f, $"moved {moved} m");
        Assert.True(worstSpeed < 0.005f, $"jitters at {worstSpeed} m/s");
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void At_rest_each_wheel_carries_its_share_of_the_weight_at_the_rest_point_of_its_travel()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.GroundBox();
        var car = TestCar.Build(new Vector3(0f, 0.2f, 0f));
        scene.StepSeconds(3f);

        float total = 0f;
        foreach (var w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            // The road is level and the car at rest, so the four forces must add up to its weight:
            // about 14,715 N for 1,500 kg, within 1 %.
            total += hit.Force;
            Assert.Equal(Vector3.UnitY, hit.Normal);
            Assert.Same(scene.Host.Find("Ground")!.GetComponent<BoxCollider>(), hit.Collider);
            w.GetWorldPose(out var position, out _);
            // Half way down its 0.2 m of travel, the tyre on the road.
            Assert.Equal(TestCar.WheelRadius, position.Y, 0.01f);
        }
        Assert.Equal(TestCar.Mass * 9.81f, total, TestCar.Mass * 9.81f * 0.01f);
        // The masses the wheels report must share out the whole car, to within 1 kg, with the
        // larger share in front.
        Assert.Equal(TestCar.Mass, car.Wheels.Sum(w => w.SprungMass), 1f);
        Assert.True(car.Wheels[2].SprungMass < car.Wheels[0].SprungMass, "the centre of mass is a little forward");
    }

    [Fact]
    public void Under_full_motor_torque_the_car_reaches_100_kmh_on_a_flat_plane_in_a_plausible_time()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.GroundMesh(half: 1000f);
        // Starts near one edge of the plane to leave a long straight run along +Z.
        var car = TestCar.Build(new Vector3(0f, 0f, -900f));
        scene.StepSeconds(1f);

        car.Drive(500f);
        float time = 0f;
        // 100 km/h is about 27.8 m/s. The 30 s limit ends the loop for a car that never gets
        // there, and the range check below then fails.
        while (car.Speed < 100f / 3.6f && time < 30f)
        {
            scene.Step();
            time += 0.02f;
        }

        output.WriteLine($"0-100 km/h in {time:F2} s (4 x 500 N m, 1,500 kg)");
        Assert.InRange(time, 5f, 12f);
        Assert.True(MathF.Abs(car.Root.Transform.Position.X) < 0.5f, $"runs straight, but drifted to x = {car.Root.Transform.Position.X}");
        // 100 km/h on a 0.34 m tyre is about 780 rpm.
        Assert.True(car.Wheels[0].Rpm > 700f, $"the wheels turn: {car.Wheels[0].Rpm} rpm");
        // Forward slip is signed: it is negative while the motor turns the tyre faster than the
        // road passes under it.
        Assert.True(car.Wheels[0].GetGroundHit(out var hit) && hit.ForwardSlip < 0f, "a driven tyre slips backwards");
    }

    [Fact]
    public void Locked_wheels_report_slip_above_a_third_and_the_brakes_bring_the_car_to_a_stop()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.GroundBox(size: 2000f);
        var car = TestCar.Build(new Vector3(0f, 0f, -800f));
        scene.StepSeconds(1f);
        // 25 m/s is 90 km/h. The speed is given to the body alone, so the half second that follows
        // lets the road bring the wheels up to speed before they are locked.
        car.Body.Velocity = new Vector3(0f, 0f, 25f);
        foreach (var w in car.Wheels) w.MotorTorque = 0f;
        scene.StepSeconds(0.5f);

        // The largest float stands for a brake no tyre can overcome; the wheels have to stop dead,
        // without being driven backwards or upsetting the simulation.
        car.Brake(float.MaxValue);
        scene.Step(5);
        float slip = 0f;
        foreach (var w in car.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            // Takes the larger of the two slip directions, then the largest over the four wheels,
            // so one sliding tyre is enough.
            slip = MathF.Max(slip, MathF.Max(MathF.Abs(hit.ForwardSlip), MathF.Abs(hit.SidewaysSlip)));
            // Rolling freely at 25 m/s, a 0.34 m wheel would turn at about 700 rpm, so a reading
            // within 30 of zero means it is locked.
            Assert.Equal(0f, w.Rpm, 30f);
        }
        output.WriteLine($"locked-wheel slip {slip:F2}");
        Assert.True(slip > 0.3f);

        float stopTime = 0f;
        while (car.Speed > 0.05f && stopTime < 20f)
        {
            scene.Step();
            stopTime += 0.02f;
        }
        output.WriteLine($"stopped from about 90 km/h in {stopTime:F2} s");
        // From 25 m/s these limits mean an average braking of roughly 2.5 to 12.5 m/s².
        Assert.InRange(stopTime, 2f, 10f);
        scene.StepSeconds(2f);
        // Locked wheels must also hold the car once it has stopped, not let it drift on.
        Assert.True(car.Speed < 0.02f, $"still creeping at {car.Speed} m/s");
    }

    [Fact]
    public void With_little_rear_grip_a_turning_car_slides_its_tail_out()
    {
        // Runs the same manoeuvre in a scene of its own for each stiffness and returns the worst
        // rear sideways slip, so that rear grip is the only difference between the two results.
        float SideSlipAfterTurning(float rearStiffness)
        {
            using var scene = new PhysicsScene();
            PhysicsScene.GroundBox(size: 2000f);
            var car = TestCar.Build(new Vector3(0f, 0f, -500f));
            scene.StepSeconds(1f);
            car.Body.Velocity = new Vector3(0f, 0f, 15f);
            scene.StepSeconds(0.2f);
            foreach (var w in car.Wheels[2..])
            {
                var curve = w.SidewaysFriction;
                curve.Stiffness = rearStiffness;
                // The changed curve is assigned back, so the wheel takes the new stiffness even if
                // the getter handed out a copy.
                w.SidewaysFriction = curve;
            }
            // A gentle bend: about 0.4 g, well inside what four gripping tyres hold.
            car.Steer(3f);
            car.Drive(150f);
            float worst = 0f;
            // 75 steps are 1.5 s of turning. A rear wheel off the ground has no hit and is left
            // out of the worst value.
            for (int i = 0; i < 75; i++)
            {
                scene.Step();
                foreach (var w in car.Wheels[2..])
                    if (w.GetGroundHit(out var hit)) worst = MathF.Max(worst, MathF.Abs(hit.SidewaysSlip));
            }
            return worst;
        }

        float gripping = SideSlipAfterTurning(1f);
        float drifting = SideSlipAfterTurning(0.25f);
        output.WriteLine($"rear slip angle: {gripping:F3} rad with full grip, {drifting:F3} rad with a quarter");
        // The limits lie apart, at about 11 and 17 degrees, so the two runs must differ clearly
        // and not just fall either side of one threshold.
        Assert.True(gripping < 0.2f);
        Assert.True(drifting > 0.3f);
    }

    [Fact]
    public void The_car_climbs_a_ramp_under_motor_torque_and_holds_on_it_with_the_brakes()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.GroundBox();
        // A 10 degree ramp starting at z = 0, rising along +z.
        var ramp = new GameObject("Ramp");
        float angle = 10f * Mathf.Deg2Rad;
        // The angle is negative because a positive turn about X would dip the +Z end.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        // Places the box so that the lower edge of its top face lies on the origin: the centre is
        // 20 m up the slope, half the length, and 0.5 m back along the face's normal, half the
        // thickness. For 10 degrees that gives y = 2.98 and z = 19.78. Change the size below and
        // these two distances must follow.
        ramp.Transform.Position = new Vector3(0f, MathF.Sin(angle) * 20f - MathF.Cos(angle) * 0.5f, MathF.Cos(angle) * 20f + MathF.Sin(angle) * 0.5f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 40f);
        var car = TestCar.Build(new Vector3(0f, 0f, -10f));
        scene.StepSeconds(1f);

        car.Drive(400f);
        // Allows 600 steps, or 12 s, including the flat run-up from z = -10.
        Assert.True(scene.Host.StepUntil(() => car.Root.Transform.Position.Z > 25f, 600), "reaches the upper half of the ramp");
        float height = car.Root.Transform.Position.Y;
        output.WriteLine($"climbed to {height:F2} m at z {car.Root.Transform.Position.Z:F1}");
        // The slope is about 4.4 m high at z = 25, so 3.5 leaves room for the car's pose but not
        // for a car that has sunk in or gone round the ramp.
        Assert.True(height > 3.5f, $"only at {height} m");

        // The motor is released first, so that the brakes work against the slope alone.
        car.Drive(0f);
        car.Brake(3000f);
        scene.StepSeconds(3f);
        // Taken after 3 s, once the car has had time to stop; only creep over the next 2 s is
        // judged.
        var held = car.Root.Transform.Position;
        scene.StepSeconds(2f);
        Assert.True(Vector3.Distance(held, car.Root.Transform.Position) < 0.02f, "the brakes hold it on the slope");
    }

    [Fact]
    public void A_car_put_to_sleep_and_moved_by_hand_off_a_slope_lands_where_it_was_put_and_stays()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.GroundBox();
        var ramp = new GameObject("Ramp");
        float angle = 15f * Mathf.Deg2Rad;
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        // The same placing as for a 10 degree ramp: 20 m along the slope and half the thickness
        // below its face.
        ramp.Transform.Position = new Vector3(0f, MathF.Sin(angle) * 20f - MathF.Cos(angle) * 0.5f, MathF.Cos(angle) * 20f + MathF.Sin(angle) * 0.5f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 40f);
        var car = TestCar.Build(new Vector3(0f, MathF.Sin(angle) * 20f, 20f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle));
        // The brakes stay on for the whole test, to hold the car on the slope now and on the flat
        // later.
        foreach (var w in car.Wheels) w.BrakeTorque = 5000f;
        scene.StepSeconds(1f);

        // Put back on the flat, at rest, the way a lost car is put back on its route.
        car.Body.Velocity = Vector3.Zero;
        car.Body.AngularVelocity = Vector3.Zero;
        // The body is asleep, with its last wheel contacts on the slope, when its transform is
        // changed below. The next step has to notice the move and look for the ground afresh.
        car.Body.Sleep();
        car.Root.Transform.Rotation = Quaternion.Identity;
        // Beyond the top of the ramp: seen from the old contact on the slope, the new place lies
        // below the ground, so the old contact would read as springs pressed far past their stops.
        car.Root.Transform.Position = new Vector3(0f, 1f, 60f);
        float fastest = 0f;
        for (int i = 0; i < 100; i++)
        {
            scene.Step();
            fastest = MathF.Max(fastest, car.Speed);
        }
        // It drops the metre onto its wheels: about 4.4 m/s at most, never flung.
        Assert.InRange(fastest, 0f, 6f);
        // A car standing on flat ground has its root near y = 0, so this range means that it came
        // down and neither sank in nor bounced away.
        Assert.InRange(car.Root.Transform.Position.Y, -0.1f, 0.3f);
    }

    [Theory]
    [InlineData(1.65f, 0f)] // pressed side by side: each shell reaches over the other's near wheels
    [InlineData(0f, 1.3f)]  // dropped onto the other's roof
    public void A_wheel_never_stands_on_another_car_and_cars_rubbing_doors_stay_on_the_ground(float aside, float above)
    {
        using var scene = new PhysicsScene();
        PhysicsScene.GroundMesh();
        var below = TestCar.Build(new Vector3(0f, 0f, 0f));
        var other = TestCar.Build(new Vector3(aside, above, 0f));
        float highest = 0f;
        for (int i = 0; i < 100; i++)
        {
            scene.Step();
            // The other car's height counts only side by side; in the drop case it starts 1.3 m up
            // and may stay on the roof.
            highest = MathF.Max(highest, MathF.Max(below.Root.Transform.Position.Y, aside > 0f ? other.Root.Transform.Position.Y : 0f));
            foreach (var w in below.Wheels.Concat(other.Wheels))
                if (w.GetGroundHit(out var hit)) Assert.Null(hit.Collider.GetComponent<Rigidbody>());
        }
        output.WriteLine($"highest {highest:F3} m, apart {other.Root.Transform.Position - below.Root.Transform.Position}");
        Assert.True(highest < 0.1f, $"a car was thrown {highest:F2} m up");
        // They start 1.65 m apart, so ending more than 1.75 m apart shows that the shells pushed
        // each other sideways instead of climbing.
        if (aside > 0f) Assert.True(other.Root.Transform.Position.X - below.Root.Transform.Position.X > 1.75f);
    }

    [Fact]
    public void A_wheel_in_the_air_is_not_grounded_and_hangs_at_the_end_of_its_travel()
    {
        using var scene = new PhysicsScene();
        var car = TestCar.Build(new Vector3(0f, 50f, 0f));
        // With gravity off the car stays at y = 50, so the wheel height below can be worked out
        // exactly.
        car.Body.UseGravity = false;
        scene.Step(3);

        foreach (var w in car.Wheels)
        {
            Assert.False(w.IsGrounded);
            Assert.False(w.GetGroundHit(out var hit));
            // A miss must also clear the hit, so a caller that ignores the return value finds no
            // old collider in it.
            Assert.Null(hit.Collider);
            w.GetWorldPose(out var position, out _);
            // The wheel's mount is 0.44 m above the root and the wheel hangs the full 0.2 m below
            // it, at 50.24. At rest on the road it hangs only 0.1 m, which puts its centre one
            // tyre radius, 0.34 m, above the ground.
            Assert.Equal(50f + 0.44f - 0.2f, position.Y, 1e-3f);
        }
    }

    [Fact]
    public void A_driven_wheel_in_the_air_spins_up_and_its_pose_turns_with_it_and_with_the_steering()
    {
        using var scene = new PhysicsScene();
        var car = TestCar.Build(new Vector3(0f, 50f, 0f));
        car.Body.UseGravity = false;
        car.Wheels[0].MotorTorque = 50f;
        car.Wheels[0].SteerAngle = 30f;
        scene.Step(10);

        // 50 N m on a 1.16 kg m2 wheel for 0.2 s: about 80 rpm.
        Assert.InRange(car.Wheels[0].Rpm, 70f, 90f);
        car.Wheels[0].GetWorldPose(out _, out var rotation);
        // Spin turns the wheel about its own axle and so leaves the axle's direction alone. What
        // remains is the steering: 30 degrees to the right turns +X to (0.866, 0, -0.5).
        var axle = Vector3.Transform(Vector3.UnitX, rotation);
        Assert.Equal(MathF.Cos(30f * Mathf.Deg2Rad), axle.X, 1e-3f);
        Assert.Equal(-MathF.Sin(30f * Mathf.Deg2Rad), axle.Z, 1e-3f);
    }
}
