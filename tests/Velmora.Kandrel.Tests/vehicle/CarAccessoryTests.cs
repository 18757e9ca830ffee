/*
 * Tests what is fitted to a car besides its drive: the brake lamps, the script that puts an
 * overturned car back on its wheels, and the driver figure at the wheel. The lamp and righting
 * tests mostly use CarRig, whose car hangs in still air, so speed and attitude stay as the test
 * sets them. The driver tests clone a garage template into a small scene of its own. All of them
 * set inputs, step the host by frames of 0.02 s and then read colours, rotations or limb
 * positions.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Cars;

namespace Velmora.Kandrel.Tests.Vehicle;

public class CarAccessoryTests
{
    /// <summary>
    /// Unlit lamps still have a dim red glow, so going dark means returning to this colour and not
    /// to black.
    /// </summary>
    private static readonly Color Off = new(0.35f, 0f, 0f);

    // The hanging car of the car rig with a lamp mesh and the brake light fitted.
    private static (CarRig rig, KD_BrakeLight light, Material lamp) BrakeRig(string gameMode = "SINGLE PLAYER")
    {
        // Filled in by the setUp callback, which runs while the CarRig constructor loads the
        // scene, so it is set by the time the constructor returns.
        KD_BrakeLight light = null!;
        var rig = new CarRig(setUp: car =>
        {
            var body = new GameObject("Body");
            body.Transform.SetParent(car.Transform, false);
            var lamp = new Material("Tail Lamps");
            lamp.SetColor("_EmissionColor", Off);
            body.AddComponent<MeshRenderer>().SharedMaterials = [new Material("Paint"), lamp];
            var lights = new GameObject("Brake Lights");
            lights.Transform.SetParent(car.Transform, false);
            light = lights.AddComponent<KD_BrakeLight>();
            light.meshRendObject = body;
            // Slot 1 of the materials given to the body above is the lamp, slot 0 the paint.
            light.materialIndex = 1;
        }, beforeLoad: () => KDT_PlayerPrefs.SetGameMode(gameMode));
        // The lamp is read back from the light after the rig's first step, because a light may
        // work on a material of its own and not on the one made above.
        return (rig, light, light.brakeMaterial!);
    }

    [Fact]
    public void The_lamps_light_on_braking_show_the_reversing_colour_backwards_and_go_dark_half_a_second_after_release()
    {
        var (rig, light, lamp) = BrakeRig();
        using var _ = rig;
        Assert.True(lamp.IsKeywordEnabled("_EMISSION"));

        // The car is held at 30 mph forwards so that the footbrake means braking. At rest the same
        // input would reverse the car, as the end of this test shows.
        rig.HoldSpeedMph(30f);
        rig.Driver.footbrake = -1f;
        rig.Host.Step();
        Assert.Equal(light._colorBrakeOn, lamp.Emission);

        rig.Driver.footbrake = 0f;
        // 0.3 s after release is inside the half second and the lamps stay lit. The next 0.3 s
        // goes past it.
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(light._colorBrakeOn, lamp.Emission);
        rig.Host.StepSeconds(0.3f);
        Assert.Equal(Off, lamp.Emission);

        // Let go and press again inside the half second: the pending switch-off must not blink the lamps.
        rig.Driver.footbrake = -1f;
        rig.Host.Step();
        rig.Driver.footbrake = 0f;
        rig.Host.StepSeconds(0.2f);
        rig.Driver.footbrake = -1f;
        // 30 frames are 0.6 s, so the loop runs beyond the moment when the first release would
        // have switched the lamps off.
        for (int frame = 0; frame < 30; frame++)
        {
            rig.Host.Step();
            Assert.Equal(light._colorBrakeOn, lamp.Emission);
        }

        // From rest the brake drives the car backwards.
        rig.Driver.holdVelocity = null;
        // The hold is lifted first, otherwise the driver script would put the 30 mph back before
        // the next physics step.
        rig.Car.rbody!.Velocity = Vector3.Zero;
        rig.Host.Step(3);
        Assert.True(rig.Car.reversing);
        Assert.Equal(light._colorReverse, lamp.Emission);
    }

    [Fact]
    public void In_a_multiplayer_race_the_lamps_never_light()
    {
        var (rig, _, lamp) = BrakeRig("MULTIPLAYER");
        using var __ = rig;
        rig.HoldSpeedMph(30f);
        rig.Driver.footbrake = -1f;
        // A full second of hard braking leaves time for a late switch-on to show.
        rig.Host.StepSeconds(1f);
        Assert.Equal(Off, lamp.Emission);
    }

    [Fact]
    public void Cars_of_one_model_light_their_own_lamps()
    {
        using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        host.Context.MakeCurrent();
        var template = Resources.Load<GameObject>(CarTemplates.OpponentTemplateName(KDT_PlayerPrefs.opponentVehicles.opponentNames[0]))!;
        host.Context.Scenes.Registry.Register("Two Cars", _ =>
        {
            Templates.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity).Name = "A";
            Templates.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity).Name = "B";
        });
        host.LoadScene("Two Cars");
        host.Step();
        var a = host.Find("A")!;
        var b = host.Find("B")!;
        // Only car A brakes. Both come from one template, so a shared lamp material would give
        // them the same emission and fail the last check.
        a.GetComponent<KD_CarController>()!.BrakeInput = 1f;
        b.GetComponent<KD_CarController>()!.BrakeInput = 0f;
        host.Step();
        Material Lamp(GameObject car) => car.GetComponentInChildren<KD_BrakeLight>()!.brakeMaterial!;
        Assert.NotSame(Lamp(a), Lamp(b));
        Assert.NotEqual(Lamp(a).Emission, Lamp(b).Emission);
    }

    /// <summary>
    /// The cases lie on both sides of two limits: a roll of 60 degrees is left alone and 90 is
    /// righted, a speed of 0.5 m/s counts as at rest and 3 m/s does not.
    /// </summary>
    public static TheoryData<string, float, float, bool> Poses => new()
    {
        // pose, roll in degrees, speed m/s, righted after the wait
        { "on its roof, at rest", 180f, 0f, true },
        { "on its side, at rest", 90f, 0.5f, true },
        { "on its side, still sliding", 90f, 3f, false },
        { "tilted but upright", 60f, 0f, false },
        { "upright", 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void An_overturned_car_at_rest_is_put_back_on_its_wheels_after_three_seconds(string pose, float roll, float speed, bool righted)
    {
        KD_CarSelfRighting righting = null!;
        using var rig = new CarRig(setUp: car => righting = car.GameObject.AddComponent<KD_CarSelfRighting>());
        var t = rig.Car.Transform;
        // The 30 degree yaw gives the car a heading that righting must keep. It does not change
        // the tilt, so the angle between the car's up and the world's up is still the roll.
        t.Rotation = Rotations.Euler(0, 30f, 0) * Rotations.Euler(0, 0, roll);
        var start = t.Position;
        var slide = new Vector3(speed, 0, 0);
        rig.Driver.holdVelocity = slide;
        // The rig has already stepped while upright, so the wait is restarted here. The checks at
        // 2.9 s and 3.2 s then fall on either side of three seconds.
        righting.m_LastOkTime = Time.Now;

        rig.Host.StepSeconds(2.9f);
        Assert.Equal(roll, Rotations.AngleBetween(t.Up, Vector3.UnitY), 1f);

        rig.Host.StepSeconds(0.3f);
        if (righted)
        {
            Assert.True(Vector3.Dot(t.Up, Vector3.UnitY) > 0.999f, $"{pose}: upright again");
            // Righting also lifts the car by about 1 m. Nothing else changes its height, since the
            // rig has no gravity and the slide is level.
            Assert.InRange(t.Position.Y - start.Y, 0.9f, 1.1f);
            float heading = MathF.Atan2(t.Forward.X, t.Forward.Z) * Mathf.Rad2Deg;
            Assert.Equal(30f, heading, 1f);
        }
        else Assert.Equal(roll, Rotations.AngleBetween(t.Up, Vector3.UnitY), 1f);
    }
}

/// <summary>
/// Compares where the figure's hands and feet end up with the grips and pedals they should reach. A
/// precision of 2 means the distance must round to 0.00, so it is under about 0.005.
/// </summary>
public class DriverFigureTests
{
    // A garage car's template on its own, with the player's gear read-out in the scene.
    private static (HeadlessHost host, KD_IKDriver driver, KD_DriverRig rig, Engine.UI.Text gear) Figure()
    {
        var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        host.Context.MakeCurrent();
        var template = Resources.Load<GameObject>(CarBlueprints.Players[0].TemplateName)!;
        Engine.UI.Text gear = null!;
        host.Context.Scenes.Registry.Register("Driver", _ =>
        {
            gear = new GameObject("Gear Text").AddComponent<Engine.UI.Text>();
            // The read-out starts in neutral so that a later change to "1" is seen as a gear
            // shift.
            gear.Value = "N";
            Templates.Instantiate(template, Vector3.Zero, Quaternion.Identity).Name = "Car";
        });
        host.LoadScene("Driver");
        // Gives the limbs a second to settle on their targets before a test measures them.
        host.StepSeconds(1f);
        var driver = host.Find("Car")!.GetComponentInChildren<KD_IKDriver>()!;
        return (host, driver, driver.animator!, gear);
    }

    [Fact]
    public void The_hands_hold_the_wheel_the_feet_find_the_pedals_and_the_left_foot_dabs_the_clutch_at_a_shift()
    {
        var (host, driver, rig, gear) = Figure();
        using var _ = host;
        Assert.Equal(0f, Vector3.Distance(rig.EndPosition(KD_DriverRig.RightHand), driver.steeringE!.Position), 2);
        Assert.Equal(0f, Vector3.Distance(rig.EndPosition(KD_DriverRig.LeftHand), driver.steeringW!.Position), 2);
        Assert.Equal(0f, Vector3.Distance(rig.EndPosition(KD_DriverRig.RightFoot), driver.rightFootIdle!.Position), 2);
        Assert.Equal(0f, Vector3.Distance(rig.EndPosition(KD_DriverRig.LeftFoot), driver.leftFootIdle!.Position), 2);

        // The driver learns of the shift from the text alone. The left foot is sent to the clutch
        // on the next step, the shift is over within 0.4 s, and the foot then gets a second to
        // travel back.
        gear.Value = "1";
        host.Step();
        Assert.True(driver.shifting);
        Assert.Same(driver.leftFootClutch, driver.leftFootObj);
        host.StepSeconds(0.4f);
        Assert.False(driver.shifting);
        host.StepSeconds(1f);
        Assert.Equal(0f, Vector3.Distance(rig.EndPosition(KD_DriverRig.LeftFoot), driver.leftFootIdle!.Position), 2);

        driver.verticalInput = 1f;
        host.StepSeconds(1f);
        Assert.Equal(0f, Vector3.Distance(rig.EndPosition(KD_DriverRig.RightFoot), driver.rightFootGas!.Position), 2);
    }

    [Fact]
    public void Steering_turns_the_wheel_moves_the_grips_and_the_gaze_follows()
    {
        var (host, driver, rig, _) = Figure();
        using var __ = host;
        var straight = driver.lookObj!.LocalPosition.X;
        driver.horizontalInput = 1f;
        host.StepSeconds(2f);
        float roll = driver.steeringWheel!.LocalEulerAngles.Z;
        // DeltaAngle compares the angles round the circle, so a wheel turned by -90 degrees
        // matches even if its Euler angle reads 270.
        Assert.Equal(0f, Mathf.DeltaAngle(roll, -driver.steeringWheelRotation), 2f);
        // At full lock the hands have left steeringE and steeringW, which they hold when driving
        // straight, for another pair of grips that turn with the wheel.
        Assert.Same(driver.steeringS, driver.rightHandObj);
        Assert.Same(driver.steeringN, driver.leftHandObj);
        Assert.Equal(0f, Vector3.Distance(rig.EndPosition(KD_DriverRig.LeftHand), driver.steeringN!.Position), 2);
        Assert.Equal(driver.maxLookRight, driver.lookObj.LocalPosition.X, 3);
        Assert.True(driver.lookObj.LocalPosition.X > straight);
    }
}
