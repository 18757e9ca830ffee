/*
 * Drives the player's car, and once a computer driver's, on the test track and checks what the
 * player would notice: movement, dashboard, handbrake, touch controls, gear shifts and the helmet
 * camera. Input goes in as key presses, on-screen clicks, a virtual axis or direct Move calls, the
 * host is stepped, and then the car and the widgets are read. Touch and gearbox choices are made
 * before the track is loaded, because the controls are put up along with it. A step is 0.02 s, so
 * 150 steps are three seconds.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

namespace Velmora.Kandrel.Tests.Vehicle;

public sealed class DrivingTests
{
    /// <summary>
    /// The car comes back on the grid with the countdown still to run, so a test that needs it to
    /// move must first step to the green light. The caller owns the host and disposes it.
    /// </summary>
    private static (HeadlessHost host, GameObject car) TestTrack(bool touch = false)
    {
        var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        if (touch)
        {
            KDT_PlayerPrefs.inputData.useMobileController = true;
            KD_CrossPlatformInputManager.SwitchActiveInputMethod(KD_CrossPlatformInputManager.ActiveInputMethod.Touch);
        }
        return (host, Race.TestTrackRace.OnTheGrid(host));
    }

    /// <summary>
    /// Speed along the car's nose in m/s: positive forwards, negative in reverse, and near zero for
    /// a pure sideways slide.
    /// </summary>
    private static float ForwardSpeed(GameObject car) =>
        Vector3.Dot(car.GetComponent<Rigidbody>()!.Velocity, car.Transform.Forward);

    [Fact]
    public void The_car_waits_at_the_start_then_the_throttle_drives_it_with_speed_gear_and_revs_on_the_dashboard()
    {
        var (host, car) = TestTrack();
        using (host)
        {
            var start = car.Transform.Position;
            // The key goes down during the countdown and stays down, so the same press that must
            // not move the car yet drives it off after the green light.
            host.Input.Press(KeyCode.W);
            host.Step(10);
            Assert.False(car.GetComponent<KD_CarUserControl>()!.Enabled);
            Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.05f);

            host.StepUntil(() => KD_SceneManager.instance!.startedRace);
            host.Step(150);
            Assert.True(car.GetComponent<KD_CarUserControl>()!.Enabled);
            Assert.True(ForwardSpeed(car) > 8f, $"forward speed {ForwardSpeed(car)}");
            var speedText = host.Find("Speed Text")!.GetComponent<Text>()!.Value;
            // The forward speed checked above, 8 m/s, is 28.8 km/h, so a dial reading in KPH
            // should show more than 25.
            Assert.True(int.Parse(speedText) > 25, speedText);
            Assert.Contains(host.Find("Gear Text")!.GetComponent<Text>()!.Value, new[] { "1", "2", "3" });
            Assert.True(host.Find("RPM Slider")!.GetComponent<Slider>()!.Value > 0f);
            Assert.Equal("KPH", host.Find("MPH Text")!.GetComponent<Text>()!.Value);
        }
    }

    [Fact]
    public void Full_reverse_on_a_stopped_car_backs_it_up()
    {
        var (host, car) = TestTrack();
        using (host)
        {
            host.StepUntil(() => KD_SceneManager.instance!.startedRace);
            host.Input.Press(KeyCode.S);
            host.Step(150);
            Assert.True(ForwardSpeed(car) < -1.5f, $"forward speed {ForwardSpeed(car)}");
        }
    }

    // What a computer driver stuck against a wall does: back straight out, then drive on.
    [Theory]
    [InlineData(CarDriveType.FrontWheelDrive)]
    [InlineData(CarDriveType.RearWheelDrive)]
    public void A_car_that_backed_out_drives_forward_again(CarDriveType drive)
    {
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings[RaceCommandLine.RacersSetting] = "2";
        using var host = new HeadlessHost(KandrelContent.Install, options, frameTime: 0.02f);
        Race.TestTrackRace.AtTheGreenLight(host);
        var record = KD_SceneManager.instance!.racerInfo[1];
        // The computer driver would otherwise give the car its own inputs; with its helper off,
        // the Move calls below do the driving.
        record.aIHelper_Default!.Enabled = false;
        var car = record.racer!.GetComponent<KD_CarController>()!;
        car.m_CarDriveType = drive;
        for (int i = 0; i < 60; i++)
        {
            // Accel and footbrake get the same value, as from one pedal axis: -1 for 1.2 s to back
            // out, then +1 for three seconds to drive on.
            car.Move(0f, -1f, -1f, 0f);
            host.Step();
        }
        Assert.True(ForwardSpeed(car.GameObject) < -1f, $"backing out at {ForwardSpeed(car.GameObject)} m/s");
        for (int i = 0; i < 150; i++)
        {
            car.Move(0f, 1f, 1f, 0f);
            host.Step();
        }
        Assert.True(ForwardSpeed(car.GameObject) > 5f, $"{ForwardSpeed(car.GameObject)} m/s three seconds after backing out");
    }

    /// <summary>
    /// Without touch, Space sets handBrake to 1 and locks the rear wheels; with touch, the same key
    /// leaves it at 0.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_handbrake_reaches_the_car_only_without_touch_controls(bool touch, bool locksRearWheels)
    {
        var (host, car) = TestTrack(touch);
        using (host)
        {
            host.StepUntil(() => KD_SceneManager.instance!.startedRace);
            host.Input.Press(KeyCode.Space);
            host.Step(5);
            // Wheel 2 is one of the rear pair. The 1e30 limit lies far beyond ordinary braking, so
            // only a locked wheel passes it.
            var rear = car.GetComponent<KD_CarController>()!.m_WheelColliders[2]!;
            Assert.Equal(locksRearWheels, rear.BrakeTorque > 1e30f);
            Assert.Equal(touch ? 0f : 1f, car.GetComponent<KD_CarUserControl>()!.handBrake);
        }
    }

    [Fact]
    public void With_touch_controls_the_track_puts_up_the_rig_with_the_chosen_steering_and_the_car_wires_its_nitro_button()
    {
        using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        var input = KDT_PlayerPrefs.inputData;
        input.useMobileController = true;
        // The input data names the rig on the shelf, so races and free roam find it as this track does.
        Assert.Same(Resources.Load<GameObject>(Content.Hud.TouchControlRig.TemplateName), input.mobileController);
        // Type 2 is the joystick, so the turn buttons must be missing below. The shift buttons are
        // missing as well, since this test does not choose the manual gearbox.
        PlayerPrefs.SetInt("Mobile Steering Type", 2);
        KD_CrossPlatformInputManager.SwitchActiveInputMethod(KD_CrossPlatformInputManager.ActiveInputMethod.Touch);
        Race.TestTrackRace.AtTheGreenLight(host);

        Assert.NotNull(host.Find("Steering Joystick"));
        Assert.Null(host.Find("Turn Left Button"));
        Assert.Null(host.Find("Shift Up Button"));
        var nitro = host.Find("Nitro Button")!.GetComponent<EventTrigger>()!;
        Assert.Equal(2, nitro.Triggers.Count);

        // The on-screen pedal writes the axis the car reads.
        KD_CrossPlatformInputManager.SetAxisPositive("Vertical");
        // No key is pressed here: the car can only pull away if it reads the axis set by the line
        // above.
        host.Step(100);
        var car = host.Find(TestTrackScene.PlayerName)!;
        Assert.True(ForwardSpeed(car) > 5f, $"forward speed {ForwardSpeed(car)}");
    }

    [Fact]
    public void With_the_manual_gearbox_the_touch_rig_shows_the_shift_buttons_and_tapping_them_shifts_the_car()
    {
        using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        KDT_PlayerPrefs.inputData.useMobileController = true;
        KDT_PlayerPrefs.playableVehicles.manual = true;
        KD_CrossPlatformInputManager.SwitchActiveInputMethod(KD_CrossPlatformInputManager.ActiveInputMethod.Touch);
        var car = Race.TestTrackRace.AtTheGreenLight(host).GetComponent<KD_CarController>()!;
        var up = host.Find("Shift Up Button")!;
        var down = host.Find("Shift Down Button")!;
        Assert.True(up.ActiveInHierarchy && down.ActiveInHierarchy);

        // The taps are clicks at the middle of each button, so they pass through the UI. One tap
        // up gives gear 1; two taps down then go through 0 to -1, which is reverse.
        host.Click(up.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Equal(1, car.currentGear);
        Assert.Equal("1", host.Find("Gear Text")!.GetComponent<Text>()!.Value);
        host.Click(down.GetComponent<RectTransform>()!.ScreenRect.Center);
        host.Click(down.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.Equal(-1, car.currentGear);
    }

    [Fact]
    public void The_helmet_camera_sits_at_the_driver_eye_of_the_car_and_the_helmet_view_shows_its_mirrors()
    {
        var (host, car) = TestTrack();
        using (host)
        {
            var rig = car.GetComponentInChildren<KD_CarCamera>()!;
            Assert.Equal(car.Transform.Find(Content.Cars.CarTemplates.DriverEyeName)!.LocalPosition, rig.helmetCamera!.Transform.LocalPosition);
            // The order matters: entry 0 is the rear mirror and entry 1 the side mirrors. Same
            // asks for the car's own objects, so equal copies would fail.
            Assert.Same(car.Transform.Find(Content.Cars.CarTemplates.RearMirrorName)!.GameObject, rig.interiorCameraComponents[0]);
            Assert.Same(car.Transform.Find(Content.Cars.CarTemplates.SideMirrorsName)!.GameObject, rig.interiorCameraComponents[1]);
            Assert.Same(KDT_PlayerPrefs.playableVehicles.glassMaterial[0], rig.glassMaterial);
        }
    }
}
