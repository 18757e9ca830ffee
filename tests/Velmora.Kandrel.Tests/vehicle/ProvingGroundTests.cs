/*
 * Drives the garage cars on the proving ground scene and checks speed, gears, braking, sliding,
 * steering help and on-screen buttons. ProvingGroundRig chooses the car, loads the scene and swaps
 * the keyboard driver for a TestDriver. A test then sets the TestDriver's inputs and steps the
 * host, and the driver passes them to the car's Move in every physics step until they are changed.
 * HandlingProbe builds on the same rig. The last test leaves the rig out, because it needs the
 * keyboard driver working.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Vehicle;

/// <summary>Drives the player's throttle, brake and steering; optionally keeps to the centre line of the straight as a driver would.</summary>
public sealed class TestDriver : Behaviour
{
    /// <summary>
    /// Set by the rig right after the component is added; FixedUpdate needs it from the first
    /// physics step.
    /// </summary>
    public KD_CarController car = null!;
    /// <summary>
    /// Steering runs from -1 to 1, positive to the right, and throttle from 0 to 1. The footbrake
    /// is negative: -1 is the pedal fully down.
    /// </summary>
    public float steering, accel, footbrake, handbrake;
    public bool holdLine;

    public override void FixedUpdate()
    {
        float steer = steering;
        if (holdLine)
        {
            var t = car.Transform;
            float heading = MathF.Atan2(t.Forward.X, t.Forward.Z) * Mathf.Rad2Deg;
            // Steers against both the offset from x = 0 and the heading away from +Z: 2 m to the
            // right while pointing straight gives -0.1. The heading term damps the return so the
            // car doesn't weave across the line, and the limit of 0.3 keeps corrections gentle at
            // speed. The steering field is ignored meanwhile.
            steer = Math.Clamp(-0.05f * t.Position.X - 0.1f * heading, -0.3f, 0.3f);
        }
        car.Move(steer, accel, footbrake, handbrake);
    }
}

/// <summary>The proving ground with one garage car, its dashboard widgets and a test driver.</summary>
public sealed class ProvingGroundRig : IDisposable
{
    public HeadlessHost Host { get; }
    public KD_CarController Car { get; }
    public TestDriver Driver { get; }
    public Text GearText { get; }

    public ProvingGroundRig(int vehicle, Action? beforeLoad = null)
    {
        Host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        // The static KDT_PlayerPrefs calls below name no host, so this host's context has to be
        // current before them.
        Host.Context.MakeCurrent();
        // The scene takes the chosen car as it loads, so the number must be set before LoadScene.
        // The callback runs after it and can still change any preference.
        KDT_PlayerPrefs.SetVehicleNumber(vehicle);
        beforeLoad?.Invoke();
        Host.LoadScene(ProvingGroundScene.Name);
        // The proving ground's own dashboard, which the car writes its gear into.
        GearText = Host.Find("Gear Text")!.GetComponent<Text>()!;
        var carObject = Host.Find(ProvingGroundScene.CarName)!;
        Car = carObject.GetComponent<KD_CarController>()!;
        // The test drives instead of the keyboard.
        carObject.GetComponent<ProvingGroundDriver>()!.Enabled = false;
        Driver = carObject.AddComponent<TestDriver>();
        Driver.car = Car;
    }

    /// <summary>
    /// Length of the whole velocity, vertical part included, unlike HandlingProbe.Speed, which is
    /// flat.
    /// </summary>
    public float MetresPerSecond => Car.rbody!.Velocity.Length();

    public void Dispose() => Host.Dispose();
}

public sealed class ProvingGroundTests
{
    public static TheoryData<int> Cars => [0, 1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Cars))]
    public void At_full_throttle_each_car_reaches_its_catalogue_top_speed_climbing_through_every_gear(int vehicle)
    {
        using var rig = new ProvingGroundRig(vehicle);
        rig.Driver.accel = 1f;
        rig.Driver.holdLine = true;
        var unit = KDT_PlayerPrefs.playableVehicles.speedometerType[vehicle];
        // topSpeed is kept in the car's own unit, so the body's metres per second are converted to
        // that unit before they are compared.
        float toUnit = unit == KD_DistanceMetrics.SpeedType.MilesPerHour ? 2.2369363f : 3.6f;
        // Stops 150 m short of the end of the straight; the loop also gives up after 4500 steps,
        // which is 90 s.
        float end = ProvingGroundScene.Start.Z + ProvingGroundScene.StraightLength - 150f;
        float zeroToHundred = 0f, top = 0f;
        var gears = new List<string>();
        for (int step = 1; step <= 90 * 50 && rig.Car.Transform.Position.Z < end; step++)
        {
            rig.Host.Step();
            // Zero means not reached yet, so only the first crossing is kept, step 250 giving 5 s.
            // A car that never gets there leaves zero and fails the range below.
            if (zeroToHundred == 0f && rig.MetresPerSecond * 3.6f >= 100f) zeroToHundred = step * 0.02f;
            top = MathF.Max(top, rig.MetresPerSecond * toUnit);
            if (gears.Count == 0 || gears[^1] != rig.GearText.Value) gears.Add(rig.GearText.Value);
        }
        float catalogueTop = rig.Car.topSpeed;
        Assert.InRange(top, catalogueTop * 0.9f, catalogueTop * 1.1f);
        Assert.InRange(zeroToHundred, 3f, 12f);
        // Distinct forgives a gear that is shown again after a shift back, but the first
        // appearances must still run 1, 2, 3 and so on, with no other text among them.
        Assert.Equal(Enumerable.Range(1, rig.Car.NoOfGears).Select(g => g.ToString()), gears.Distinct());
        // The dashboard reads the speed as the step starts, so it may trail the body by one step of
        // acceleration: a tenth of the unit, never a rounding of both to one decimal.
        Assert.Equal(rig.Car.speed, rig.MetresPerSecond * toUnit, 0.1f);
    }

    [Fact]
    public void The_cars_accelerate_differently()
    {
        var times = new List<float>();
        foreach (int vehicle in new[] { 0, 2, 5 })
        {
            using var rig = new ProvingGroundRig(vehicle);
            rig.Driver.accel = 1f;
            rig.Driver.holdLine = true;
            // 25 m/s is 90 km/h, and the limit of 1000 frames is 20 s. The frame counts are only
            // compared with one another.
            rig.Host.StepUntil(() => rig.MetresPerSecond >= 25f, 1000);
            times.Add(rig.Host.Time.FrameCount);
        }
        Assert.True(times[0] > times[1] && times[1] > times[2], string.Join(", ", times));
    }

    [Fact]
    public void Braking_from_speed_stops_the_car()
    {
        using var rig = new ProvingGroundRig(3);
        rig.Driver.accel = 1f;
        rig.Driver.holdLine = true;
        Assert.True(rig.Host.StepUntil(() => rig.MetresPerSecond * 3.6f >= 100f, 1000));
        rig.Driver.accel = 0f;
        rig.Driver.footbrake = -1f;
        float startZ = rig.Car.Transform.Position.Z;
        Assert.True(rig.Host.StepUntil(() => rig.MetresPerSecond < 0.3f, 500));
        float distance = rig.Car.Transform.Position.Z - startZ;
        // From 100 km/h a road car stops in some 35 to 80 metres.
        Assert.InRange(distance, 25f, 90f);
        // The pedal is still down after the stop, so the wheels must still carry brake torque.
        Assert.All(rig.Car.m_WheelColliders, w => Assert.True(w.BrakeTorque > 0f));
    }

    [Fact]
    public void Full_steering_at_speed_on_the_skid_pad_slides_smokes_and_lays_trails()
    {
        using var rig = new ProvingGroundRig(1);
        rig.Host.Step();
        var body = rig.Car.rbody!;
        // Starts 60 m before the pad's centre, facing +Z, so that the 22 m/s set next, about 79
        // km/h, points straight ahead.
        rig.Car.Transform.SetPositionAndRotation(ProvingGroundScene.SkidPad + new Vector3(0, 0.3f, -60f), Quaternion.Identity);
        body.Velocity = new Vector3(0, 0, 22f);
        rig.Driver.accel = 1f;
        rig.Driver.steering = 1f;
        float largestSideSlip = 0f;
        int trailsSeen = 0;
        for (int i = 0; i < 150; i++)
        {
            rig.Host.Step();
            foreach (var wheel in rig.Car.m_WheelColliders)
                if (wheel.GetGroundHit(out var hit)) largestSideSlip = MathF.Max(largestSideSlip, MathF.Abs(hit.SidewaysSlip));
            // Keeps the highest count seen in any step, so a trail that is gone by the end still
            // counts.
            trailsSeen = Math.Max(trailsSeen, rig.Host.Context.Scenes.Active.Objects.Count(o => o.Name == "Skid Trail(Clone)" || o.Name == "Skid Trail"));
        }
        Assert.True(largestSideSlip >= rig.Car.slipLimit, $"largest sideways slip {largestSideSlip}");
        Assert.True(trailsSeen >= 1);
        Assert.True(rig.Car.GetComponentInChildren<ParticleSystem>()!.ParticleCount > 0);
    }

    /// <summary>
    /// The third number is the turn in degrees before steerHelper scales it. From 358 to 2 the
    /// heading changes by 4, not by -356, and a jump of 12 degrees gets no help at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 5f)]
    [InlineData(-1f, 4f, 5f)]
    [InlineData(358f, 2f, 4f)]
    [InlineData(0f, -12f, 0f)]
    public void On_the_ground_the_steering_helper_turns_the_velocity_with_the_heading(float fromYaw, float toYaw, float helped)
    {
        using var rig = new ProvingGroundRig(1);
        // The test calls Move itself; the driver's own calls would interfere. The second of
        // stepping that follows lets the car settle on its wheels.
        rig.Driver.Enabled = false;
        rig.Host.StepSeconds(1f);
        var body = rig.Car.rbody!;
        rig.Car.Transform.Rotation = Rotations.Euler(0, fromYaw, 0);
        // The first Move records the starting heading and the second acts on the change since. No
        // step runs between them, so physics can't alter the velocity.
        rig.Car.Move(0f, 0f, 0f, 0f);
        rig.Car.Transform.Rotation = Rotations.Euler(0, toYaw, 0);
        body.Velocity = new Vector3(0, 0, 15f);
        rig.Car.Move(0f, 0f, 0f, 0f);
        float turned = MathF.Atan2(body.Velocity.X, body.Velocity.Z) * Mathf.Rad2Deg;
        Assert.Equal(helped * rig.Car.steerHelper, turned, 2);
        // The helper may only rotate the velocity, not speed the car up or slow it down.
        Assert.Equal(15f, body.Velocity.Length(), 3);
    }

    [Fact]
    public void The_on_screen_nitro_and_shift_buttons_work_the_car_they_were_given_to()
    {
        using var rig = new ProvingGroundRig(2, () => KDT_PlayerPrefs.playableVehicles.manual = true);
        new GameObject("Player Input");
        var nitro = new GameObject("Nitro Button").AddComponent<EventTrigger>();
        var up = new GameObject("Shift Up Button").AddComponent<EventTrigger>();
        var down = new GameObject("Shift Down Button").AddComponent<EventTrigger>();
        // The buttons were added after the scene loaded, so a step is needed before they are
        // wired; the nitro button then has two triggers, for press and release.
        rig.Host.Step();
        Assert.Equal(2, nitro.Triggers.Count);
        var press = new PointerEventData();

        float top = rig.Car.topSpeed;
        nitro.OnPointerDown(press);
        Assert.True(rig.Car.nitroOn);
        nitro.OnPointerUp(press);
        Assert.False(rig.Car.nitroOn);
        Assert.Equal(top, rig.Car.topSpeed);

        up.OnPointerDown(press);
        up.OnPointerDown(press);
        Assert.Equal(2, rig.Car.currentGear);
        // A downshift is judged on the speed bounds of the last gearbox step, taken in gear 2 here.
        rig.Host.Step();
        down.OnPointerDown(press);
        Assert.Equal(1, rig.Car.currentGear);
    }

    [Fact]
    public void On_the_proving_ground_the_arrow_keys_drive_the_chosen_car_and_the_camera_follows()
    {
        using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        host.Context.MakeCurrent();
        KDT_PlayerPrefs.SetVehicleNumber(4);
        host.LoadScene(ProvingGroundScene.Name);
        var car = host.Find(ProvingGroundScene.CarName)!;
        // The scene's car must match the top speed of catalogue entry 4, which shows that the
        // chosen number was used.
        Assert.Equal(KDT_PlayerPrefs.playableVehicles.vehicles[4]!.GetComponent<KD_CarController>()!.topSpeed, car.GetComponent<KD_CarController>()!.topSpeed);
        // Three seconds on the key, through the keyboard driver that ProvingGroundRig would have
        // switched off.
        host.Hold(KeyCode.UpArrow, 150);
        float z = car.Transform.Position.Z - ProvingGroundScene.Start.Z;
        Assert.True(z > 10f, $"moved {z} m");
        var camera = host.Find("Main Camera")!.Transform;
        Assert.InRange(Vector3.Distance(camera.Position, car.Transform.Position), 4f, 14f);
    }
}
