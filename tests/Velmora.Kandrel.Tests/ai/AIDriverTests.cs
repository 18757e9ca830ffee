/*
 * Tests how a computer-driven car picks its target, its speed and its way out of trouble. AiRig
 * builds a small scene with a route, a race record and one car, loads it and steps it once, so a
 * test starts with a driver that has already run a frame. Settings go in through setUp while the
 * scene is being built; ray hits, the race clock and the car's motion are changed afterwards,
 * followed by steps and checks of the driver's fields or the car's inputs. Times are counted in
 * frames of 0.02 s.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;

namespace Velmora.Kandrel.Tests.AI;

/// <summary>
/// One computer car hanging in still air at the start of a 200 m by 100 m loop that first runs
/// along <c>along</c>, its race already running (clock counting up at 40 s, waypoint 1 passed).
/// The rays are switched off, so a test sets what they report.
/// </summary>
public sealed class AiRig : IDisposable
{
    public HeadlessHost Host { get; }
    /// <summary>
    /// Set by the scene's builder, which runs while the constructor loads the scene; hence the
    /// null! until then.
    /// </summary>
    public KD_SceneManager Manager { get; private set; } = null!;
    public KD_WaypointCircuit Circuit { get; private set; } = null!;
    public KD_AIHelper Driver { get; private set; } = null!;
    public KD_AIDetection Detection { get; private set; } = null!;
    public KD_CarController Car { get; private set; } = null!;
    public Rigidbody Body => Car.rbody!;
    /// <summary>
    /// Reads the first entry on each use, so a test that replaces racerInfo has to keep the car's
    /// own record at index 0.
    /// </summary>
    public RacerInfo Record => Manager.racerInfo[0];

    /// <summary>
    /// Added to the waypoints and to the car alike, so the car starts level with the route.
    /// </summary>
    private static readonly Vector3 Height = new(0, 50, 0);

    public AiRig(Vector3 along, Action<KD_AIHelper>? setUp = null)
    {
        // Fifty frames a second. The tests' frame counts and turn angles are worked out from this
        // value.
        Host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        // The right-hand side of the first leg: for +Z it is +X. The vector along must be level
        // and of length 1 for the loop to measure 200 m by 100 m.
        var side = Vector3.Cross(Vector3.UnitY, along);
        Host.Context.Scenes.Registry.Register("AI Rig", _ =>
        {
            var managerObject = new GameObject(KD_SceneManager.SceneManagerName);
            // For +Z the corners are (0, 0), (0, 200), (100, 200) and (100, 0) in X and Z.
            Vector3[] corners = [Vector3.Zero, along * 200f, along * 200f + side * 100f, side * 100f];
            for (int k = 0; k < corners.Length; k++)
            {
                var wp = new GameObject("Waypoint " + (k + 1));
                wp.Transform.SetParent(managerObject.Transform);
                wp.Transform.Position = corners[k] + Height;
                // Each waypoint faces the next one, and the remainder turns the last back to the
                // first.
                wp.Transform.Rotation = Rotations.LookRotation(corners[(k + 1) % 4] - corners[k]);
            }
            // Added once the waypoints are children of this object. Smoothing is switched off
            // before positions and distances are cached, as the tests expect points on straight
            // legs.
            Circuit = managerObject.AddComponent<KD_WaypointCircuit>();
            Circuit.smoothRoute = false;
            Circuit.AssignWaypoints();
            Circuit.CachePositionsAndDistances();
            Manager = managerObject.AddComponent<KD_SceneManager>();
            // The clock is the test's: the manager never starts its own race.
            Manager.Enabled = false;
            Manager.racerInfo = [new RacerInfo { nextWP = 1 }];
            Manager.countUp = true;
            Manager.countDown = false;
            // Past the first 30 s, in which a car may head straight for waypoint 1. Tests of that
            // phase set the clock and nextWP back themselves.
            Manager.gameTime = 40f;

            var template = Resources.Load<GameObject>("Opponent - Rook")!;
            var car = Templates.Instantiate(template, Height, Rotations.LookRotation(along));
            Car = car.GetComponent<KD_CarController>()!;
            Detection = car.GetComponent<KD_AIDetection>()!;
            // With the sensors on, their own readings would replace the hits a test sets.
            Detection.enableSensors = KD_AIDetection.Switch.off;
            Driver = car.GetComponent<KD_AIHelper>()!;
            Driver.Enabled = true;
            // Runs before the car's first frame, so the settings already hold in the step made by
            // the constructor.
            setUp?.Invoke(Driver);
            var body = car.GetComponent<Rigidbody>()!;
            body.UseGravity = false;
            body.Constraints = RigidbodyConstraints.None;
        });
        // The scene has to be loaded before the step. That step gives the driver its first target,
        // which some tests read without stepping again.
        Host.LoadScene("AI Rig");
        Host.Step();
    }

    /// <summary>Makes ray <paramref name="role"/> report a hit from the next frame on.</summary>
    public void Hit(int role, bool hit = true) => Detection.sensors[role]!.sensorHit = hit;

    public void Dispose() => Host.Dispose();
}

public sealed class AIDriverTests
{
    /// <summary>
    /// Indices into Detection.sensors. Forward2 is the ray straight ahead.
    /// </summary>
    private const int Forward1 = 0, Forward2 = 1, Forward3 = 2, ForwardRight1 = 3, ForwardLeft1 = 6, Right2 = 10, Left2 = 13;

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Along_the_route_the_target_runs_the_look_ahead_in_front_of_the_progress_and_progress_follows_the_car_by_halves()
    {
        using var rig = new AiRig(Vector3.UnitZ, d => d.lookDistance = 20f);
        var driver = rig.Driver;
        Near(rig.Circuit.GetRoutePoint(driver.progressDistance + 20f + driver.speedAddLookAhead * driver.currentSpeed).position, driver.target!.Position);

        // Put 40 m down the route: each frame closes half of what is left of the gap.
        rig.Body.Position = rig.Body.Position + new Vector3(0, 0, 40f);
        rig.Body.Velocity = Vector3.Zero;
        // After n frames 40 / 2^n metres are left, about 0.01 m after twelve, so progress must be
        // past 39. The speed was set to zero so that the car stays where it was put.
        rig.Host.Step(12);
        Assert.InRange(driver.progressDistance, 39f, 40.1f);
        Assert.Equal(Vector3.UnitZ, driver.target!.Forward, new Vector3Comparer());
    }

    [Fact]
    public void Point_to_point_the_target_moves_to_the_next_waypoint_once_the_car_is_close()
    {
        using var rig = new AiRig(Vector3.UnitX, d => d.progressStyle = KD_AIHelper.ProgressStyle.PointToPoint);
        var driver = rig.Driver;
        // At the start the car sits on waypoint 1 itself, so it already aims for waypoint 2.
        Assert.Equal(1, driver.progressNum);
        Near(rig.Circuit.Waypoints[1].Position, driver.target!.Position);
        // Three metres short of waypoint 2 already counts as close, and the target moves on to
        // waypoint 3, index 2.
        rig.Body.Position = rig.Circuit.Waypoints[1].Position - new Vector3(3f, 0, 0);
        rig.Host.Step(2);
        Assert.Equal(2, driver.progressNum);
    }

    [Theory]
    [InlineData(0, 10f, true)]
    [InlineData(0, 31f, false)]
    [InlineData(2, 10f, false)]
    public void At_the_start_the_car_heads_for_waypoint_1_until_it_passes_it_or_30_s_have_gone(int nextWP, float clock, bool headsForFirst)
    {
        using var rig = new AiRig(Vector3.UnitZ);
        rig.Record.nextWP = nextWP;
        rig.Manager.gameTime = clock;
        // An obstacle is reported as well: while the car heads for waypoint 1 the target must sit
        // on it, without the usual shift aside.
        rig.Detection.forwardObstacle = true;
        rig.Host.Step(2);
        Assert.Equal(headsForFirst, rig.Driver.targetingZero);
        Assert.Equal(headsForFirst, Vector3.Distance(rig.Circuit.Waypoints[0].Position, rig.Driver.target!.Position) < 0.01f);
    }

    [Theory]
    [InlineData(KD_AIHelper.BrakeCondition.NeverBrake, 80f, 0f, 1f)]
    [InlineData(KD_AIHelper.BrakeCondition.TargetDirectionDifference, 0f, 0f, 1f)]
    [InlineData(KD_AIHelper.BrakeCondition.TargetDirectionDifference, 20f, 0f, 0.5f)]
    [InlineData(KD_AIHelper.BrakeCondition.TargetDirectionDifference, 80f, 0f, 0f)]
    [InlineData(KD_AIHelper.BrakeCondition.TargetDistance, 0f, 150f, 1f)]
    [InlineData(KD_AIHelper.BrakeCondition.TargetDistance, 0f, 50f, 0.5f)]
    [InlineData(KD_AIHelper.BrakeCondition.TargetDistance, 0f, 0.01f, 0f)]
    public void Caution_by_corner_angle_or_target_distance_lowers_the_desired_speed_towards_the_cautious_share(
        KD_AIHelper.BrakeCondition condition, float cornerDegrees, float targetMetres, float share)
    {
        // The caution limits are 40 degrees and 100 m, so the rows with 20 degrees and 50 m are
        // halfway and give a share of 0.5. Values beyond a limit are held at 0 or 1.
        using var rig = new AiRig(Vector3.UnitZ, d =>
        {
            d.m_BrakeCondition = condition;
            d.cautiousAngle = 40f;
            d.cautiousDistance = 100f;
            d.maxSpeedFactor = 0.2f;
        });
        var driver = rig.Driver;
        // The target is the test's: the frame's target work is off, the physics step still reads it.
        driver.circuit = null;
        rig.Host.Step();
        // The same as maxSpeedFactor, which a clear road writes into this field, so the expected
        // speed holds whichever was written last.
        driver.cautiousSpeedFactor = 0.2f;
        // The rows about angles pass 0 m, which becomes 150 m: a target has to lie somewhere, and
        // there it is beyond the cautious distance.
        driver.target!.SetPositionAndRotation(rig.Car.Transform.Position + new Vector3(0, 0, targetMetres == 0f ? 150f : targetMetres), Rotations.Euler(0, cornerDegrees, 0));
        rig.Body.AngularVelocity = Vector3.Zero;
        rig.Host.Step();
        float top = rig.Car.topSpeed;
        // A share of 1 gives the full top speed, 0.5 gives 0.2 + 0.4 = 0.6 of it, and 0 leaves the
        // cautious 0.2.
        Assert.Equal(top * (0.2f + 0.8f * share), driver.desiredSpeed, 1);
    }

    [Fact]
    public void A_car_above_its_desired_speed_brakes_by_the_brake_gain()
    {
        using var rig = new AiRig(Vector3.UnitZ, d =>
        {
            d.m_BrakeCondition = KD_AIHelper.BrakeCondition.NeverBrake;
            d.BrakeSensitivity = 0.1f;
            d.cornerGrip = 0f;
        });
        // With braking for corners and corner grip out of play, this alone sets the desired speed,
        // to half the top speed.
        rig.Driver.waypointSpeedFactor = 0.5f;
        float top = rig.Car.topSpeed;
        // Going 4 units faster than half its top speed, in the car's own unit.
        float metresPerSecond = (top * 0.5f + 4f) / (rig.Car.speedType == KD_DistanceMetrics.SpeedType.KilometerPerHour ? 3.6f : 2.2369363f);
        rig.Body.Velocity = rig.Car.Transform.Forward * metresPerSecond;
        rig.Host.Step();
        Assert.Equal(0f, rig.Car.AccelInput);
        // Four units too fast times a gain of 0.1 is a brake of 0.4.
        Assert.InRange(rig.Car.BrakeInput, 0.35f, 0.45f);
    }

    [Theory]
    [InlineData(0f, ForwardRight1, -1f)] // something ahead right: aside to the left
    [InlineData(0f, ForwardLeft1, 1f)]   // ahead left: to the right
    [InlineData(90f, ForwardRight1, -1f)]
    [InlineData(90f, ForwardLeft1, 1f)]
    public void Avoiding_a_car_ahead_shifts_the_target_across_the_road_whichever_way_the_stretch_runs(float yaw, int role, float rightward)
    {
        var along = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, yaw, 0));
        using var rig = new AiRig(along, d => d.avoidPathOffset = 3f);
        var driver = rig.Driver;
        // Both are needed: the flag says something is ahead, and the diagonal ray says on which
        // side.
        rig.Detection.forwardObstacle = true;
        rig.Hit(role);
        rig.Host.Step(2);
        Assert.True(driver.avoidingObstacle);
        // Where the target would be without avoidance, from the same look-ahead sum the driver
        // uses; the shift is measured from here.
        var onRoute = rig.Circuit.GetRoutePoint(driver.progressDistance + driver.lookDistance + driver.speedAddLookAhead * driver.currentSpeed).position;
        var shift = driver.target!.Position - onRoute;
        var right = Vector3.Cross(Vector3.UnitY, along);
        // Nothing along the road and 3 m across it. Measuring on the road's own axes catches a
        // shift that is right only when the stretch runs along +Z.
        Assert.Equal(0f, Vector3.Dot(shift, along), 1);
        Assert.Equal(3f * rightward, Vector3.Dot(shift, right), 1);
    }

    [Fact]
    public void The_side_chooser_flips_every_frame_while_clear_and_holds_while_avoiding()
    {
        using var rig = new AiRig(Vector3.UnitZ);
        var driver = rig.Driver;
        bool before = driver.randomLeft;
        rig.Host.Step();
        Assert.NotEqual(before, driver.randomLeft);
        rig.Detection.forwardObstacle = true;
        rig.Host.Step();
        bool held = driver.randomLeft;
        // An odd number of steps on purpose: a side that still flipped would end on the other
        // value, while after an even number it would look held.
        rig.Host.Step(3);
        Assert.Equal(held, driver.randomLeft);
        // With no diagonal ray seeing anything, the frozen side decides.
        var onRoute = rig.Circuit.GetRoutePoint(driver.progressDistance + driver.lookDistance + driver.speedAddLookAhead * driver.currentSpeed).position;
        // The stretch runs along +Z, so X is the distance across the road and left is negative.
        Assert.Equal(held ? -driver.avoidPathOffset : driver.avoidPathOffset, driver.target!.Position.X - onRoute.X, 1);
    }

    [Fact]
    public void A_clear_road_clears_the_overrides_and_a_blocked_slow_car_backs_out_after_2_s_and_is_put_back_after_the_stuck_time()
    {
        using var rig = new AiRig(Vector3.UnitZ, d => d.maxSpeedFactor = 0.3f);
        var car = rig.Car;
        var driver = rig.Driver;
        rig.Host.Step();
        Assert.False(car.overrideBrake || car.overrideAcceleration || car.overrideSteering);
        // The values a clear road restores each frame; the cautious factor returns to
        // maxSpeedFactor.
        Assert.Equal((0f, 1f, 0.3f), (car.overrideBrakePower, car.overrideAccelerationPower, driver.cautiousSpeedFactor));

        // A wall dead ahead, the car held still against it.
        rig.Hit(Forward2);
        rig.Host.Step();
        Assert.Equal(0.1f, driver.cautiousSpeedFactor);
        // Holds the car's place but leaves it free to turn, so the driver sees a car that cannot
        // get away.
        rig.Body.Constraints = RigidbodyConstraints.FreezePosition;
        rig.Host.StepSeconds(2.1f);
        // Backing out, the driver keeps the steering: going backwards it swings the nose to the road.
        Assert.True(driver.backingOut && car.overrideBrake && car.overrideAcceleration && !car.overrideSteering);
        Assert.Equal((0.75f, 0f), (car.overrideBrakePower, car.overrideAccelerationPower));

        // Held fast, each try at backing out stalls, and the stuck time counts on between them.
        int frames = 0;
        // The first half of the condition is true each time and is there only to count the frames.
        // The limit is 15 s at fifty frames a second.
        rig.Host.StepUntil(() => ++frames > 0 && driver.repositions > 0, 50 * 15);
        Assert.Equal((1, KD_AIHelper.ResetCause.Stuck), (driver.repositions, driver.lastReset));
        float took = 2.1f + frames * 0.02f;
        // The lower bound shows the car is not put back too soon. The 5 s on top leave room for
        // the tries at backing out, which interrupt the stuck count.
        Assert.InRange(took, driver.stuckReset, driver.stuckReset + 5f);
        // The car started at Z = 0, so this proves it was set down further along the route and not
        // where it stood.
        Assert.True(car.Transform.Position.Z > driver.lookDistance * 0.5f, $"the car was left at {car.Transform.Position}");
        Assert.True(driver.stuckTimer < 0.2f);
    }

    [Theory]
    [InlineData(8f)]  // driving forwards, faster than the driver wants: it brakes
    [InlineData(-8f)] // rolling backwards as fast: read as going backwards, so it drives forwards
    public void A_car_rolling_backwards_is_read_as_moving_backwards_and_driven_forwards_not_reversed(float metresPerSecond)
    {
        using var rig = new AiRig(Vector3.UnitZ, d => d.m_BrakeCondition = KD_AIHelper.BrakeCondition.NeverBrake);
        var car = rig.Car;
        // A top speed below the car's speed: read unsigned, the backwards roll was "braked" with reverse drive.
        car.topSpeed = 5f;
        rig.Body.Velocity = Vector3.UnitZ * metresPerSecond;
        // 8 m/s is about 29 km/h or 18 mph, so in either unit the car is faster than its top speed
        // of 5.
        rig.Host.Step();

        float unit = car.UnitsPerMetrePerSecond;
        // Signed: the speed along the car's nose in its own unit, compared to the nearest whole
        // number.
        Assert.Equal(metresPerSecond * unit, rig.Driver.forwardSpeed, 0);
        if (metresPerSecond > 0f)
            Assert.True(car.BrakeInput > 0f && car.AccelInput == 0f, $"throttle {car.AccelInput}, brake {car.BrakeInput}");
        else
        {
            Assert.True(car.AccelInput > 0f && car.BrakeInput == 0f, $"throttle {car.AccelInput}, brake {car.BrakeInput}");
            // Throttle alone is not enough: the car must not be marked as reversing while it still
            // rolls backwards.
            Assert.False(car.reversing);
            // The brakes stop the roll first.
            Assert.All(car.m_WheelColliders, w => Assert.True(w.BrakeTorque > 0f));
        }
    }

    [Theory]
    [InlineData(70f, 10f, false)] // spun wide of its heading but still going forwards: brakes
    [InlineData(0f, 0f, true)]    // standing: the brake pedal drives it backwards
    [InlineData(180f, 5f, true)]  // already rolling backwards: reverses on
    public void The_foot_brake_brakes_a_car_still_going_forwards_however_it_slides_and_reverses_one_that_is_not(float degreesOff, float metresPerSecond, bool reverses)
    {
        using var rig = new AiRig(Vector3.UnitZ);
        // The driver is switched off so that the single Move call below is the car's only input.
        rig.Driver.Enabled = false;
        var car = rig.Car;
        // At 70 degrees off, 10 m/s still leaves 10 × cos 70 = 3.4 m/s forwards, so that car
        // brakes. At 180 degrees the forward part is -5 m/s.
        rig.Body.Velocity = Vector3.Transform(Vector3.UnitZ, Rotations.AngleAxis(degreesOff, Vector3.UnitY)) * metresPerSecond;
        car.Move(0f, 0f, -1f, 0f);
        Assert.Equal(reverses, car.reversing);
        // Reversing needs both a released brake and a negative motor torque on each wheel; a
        // braking car must fail at least one of the two.
        Assert.All(car.m_WheelColliders, w => Assert.Equal(reverses, w.BrakeTorque == 0f && w.MotorTorque < 0f));
    }

    [Fact]
    public void A_car_that_reaches_no_waypoint_for_the_reset_time_is_put_back_and_reaching_one_restarts_the_count()
    {
        using var rig = new AiRig(Vector3.UnitZ, d => d.resetAfter = 1f);
        var driver = rig.Driver;
        // 0.8 s on each side of the timer's reset add up to 1.6 s, yet neither stretch reaches the
        // 1 s limit. The last 0.3 s bring the second one to 1.1 s.
        rig.Host.StepSeconds(0.8f);
        driver.ResetTimer();
        rig.Host.StepSeconds(0.8f);
        Assert.Equal(0, driver.repositions);
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(1, driver.repositions);
    }

    [Theory]
    [InlineData(true, false, 1f)]   // blocked on the right: turns clockwise
    [InlineData(false, false, -1f)]
    [InlineData(false, true, -1f)]
    public void A_stopped_car_facing_something_turns_on_the_spot(bool right, bool left, float clockwise)
    {
        using var rig = new AiRig(Vector3.UnitZ, d => d.rotationSpeed = 2f);
        // Only the position is frozen, so the car counts as stopped but can still turn.
        rig.Body.Constraints = RigidbodyConstraints.FreezePosition;
        // Only the centre ray: the obstacle step's own turns stay out of it.
        rig.Hit(Forward2);
        rig.Hit(Right2, right);
        rig.Hit(Left2, left);
        rig.Host.Step();
        float before = rig.Car.Transform.EulerAngles.Y;
        rig.Host.Step(10);
        // DeltaAngle takes care of the wrap at 360: a turn from 0 to 352 degrees comes out as -8.
        float turned = Mathf.DeltaAngle(before, rig.Car.Transform.EulerAngles.Y);
        // Twenty times the rotation speed in degrees a second: 20 × 2 × 0.2 s = 8 degrees over the
        // ten frames. With neither side blocked the turn is anticlockwise.
        Assert.Equal(clockwise * 20f * 2f * 0.2f, turned, 1);
    }

    [Fact]
    public void A_car_stopped_boxed_in_on_both_sides_for_2_s_is_put_onto_its_target_and_with_no_turn_rate_nothing_turns()
    {
        using var rig = new AiRig(Vector3.UnitZ, d => d.rotationSpeed = 0f);
        rig.Hit(Forward1);
        rig.Hit(ForwardRight1);
        rig.Host.Step(10);
        // Something ahead would normally turn the car, so a heading still at 0 shows that the rate
        // of 0 is respected.
        Assert.Equal(0f, rig.Car.Transform.EulerAngles.Y, 2);

        rig.Hit(Right2);
        rig.Hit(Left2);
        // Not at once: cars queueing round it would move off.
        rig.Host.StepSeconds(KD_AIHelper.BoxedInSeconds - 0.4f);
        Assert.Equal(0, rig.Driver.repositions);
        rig.Host.StepSeconds(0.5f);
        Assert.Equal((1, KD_AIHelper.ResetCause.BoxedIn), (rig.Driver.repositions, rig.Driver.lastReset));
    }

    [Theory]
    [InlineData(3f, 3f)]   // off the gate's centre: keeps its lane through it
    [InlineData(-9f, -5f)] // far aside: the lane is kept within the gate
    public void At_the_start_each_car_makes_for_the_first_gate_in_its_own_lane(float aside, float lane)
    {
        using var rig = new AiRig(Vector3.UnitZ);
        rig.Record.nextWP = 0;
        // Together with nextWP at 0 this puts the car back into the opening phase, where it makes
        // for waypoint 1.
        rig.Manager.gameTime = 1f;
        var first = rig.Circuit.Waypoints[0];
        // Placed 20 m before the gate and to one side of it. Right is positive, so -9 lies to the
        // left and is held at -5.
        rig.Car.Transform.Position = first.Position + first.Right * aside - first.Forward * 20f;
        rig.Host.Step();
        Near(first.Position + first.Right * lane, rig.Driver.target!.Position);
    }

    [Theory]
    [InlineData(20f, 0f, 14.70f)]  // a standing car 20 m ahead: only as fast as stops 2 m short of it
    [InlineData(20f, 10f, 24.70f)] // a moving one: its pace on top
    [InlineData(1f, 0f, 3f)]       // already at its bumper: creeps, to steer round
    [InlineData(250f, 0f, -1f)]    // far off: the road's own speed holds
    public void A_car_seen_ahead_caps_the_speed_at_what_the_gap_lets_the_driver_brake_from(float gap, float pace, float expected)
    {
        using var rig = new AiRig(Vector3.UnitZ, d =>
        {
            d.m_BrakeCondition = KD_AIHelper.BrakeCondition.NeverBrake;
            d.cornerGrip = 0f;
            // The caps are sqrt(2 × 6 × (gap - 2)) in metres a second: for a gap of 20 m that is
            // sqrt(216) = 14.70, and a pace of 10 ahead makes it 24.70. Within the last 2 m the
            // floor of 3 applies.
            d.brakingDeceleration = 6f;
        });
        var ahead = new GameObject("Car Ahead").AddComponent<Rigidbody>();
        ahead.UseGravity = false;
        ahead.Transform.Position = rig.Car.Transform.Position + Vector3.UnitZ * (gap + 4f);
        ahead.Velocity = Vector3.UnitZ * pace;
        var ray = rig.Detection.sensors[Forward2]!;
        rig.Host.Step();
        (ray.sensorHit, ray.sensorHitDistance, ray.sensorHitBody) = (true, gap, ahead);
        // The hit, its distance and the body whose pace counts are set together, as a hit without
        // them would not describe a car ahead.
        rig.Host.Step();
        float unit = rig.Car.UnitsPerMetrePerSecond;
        // A negative expectation marks the row in which the gap sets no limit: 250 m would allow
        // about 54 m/s, and the top speed stands.
        if (expected < 0f) Assert.Equal(rig.Car.topSpeed, rig.Driver.desiredSpeed, 1);
        else Assert.Equal(expected * unit, rig.Driver.desiredSpeed, 0);
    }

    [Fact]
    public void A_stuck_car_is_not_put_down_on_a_car_standing_on_its_target_but_on_a_free_spot_back_down_the_road()
    {
        using var rig = new AiRig(Vector3.UnitZ, d => d.resetAfter = 0.5f);
        var blocker = new GameObject("Standing Car");
        // The car's own record stays first; the second racer is there so the put-back search sees
        // a car on its target.
        rig.Manager.racerInfo = [rig.Record, new RacerInfo { racer = blocker }];
        rig.Host.Step();
        blocker.Transform.Position = rig.Driver.target!.Position;
        // Just past the reset time of 0.5 s, so exactly one put-back is due.
        rig.Host.StepSeconds(0.6f);
        Assert.Equal(1, rig.Driver.repositions);
        var put = rig.Car.Transform.Position;
        Assert.True(Vector3.Distance(put, blocker.Transform.Position) >= KD_AIHelper.ClearRadius, $"put down at {put}, the standing car at {blocker.Transform.Position}");
        // With the clear radius as the lower bound, this keeps the chosen spot near the target and
        // not just anywhere free.
        Assert.True(Vector3.Distance(put, blocker.Transform.Position) < 15f, $"put down {Vector3.Distance(put, blocker.Transform.Position):F1} m away");
    }

    /// <summary>
    /// Lets Assert.Equal accept directions that differ only by rounding, up to 1 mm.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Equality within a tolerance allows no finer hash: two vectors held equal must share one,
        /// so all get 0.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
