/*
 * Checks the on-screen controls by the axis and button values they produce. TouchHost loads a
 * scene with nothing but a canvas and switches the static input manager to touch, Widget places
 * controls on that canvas, and WheelRig builds a steering wheel from two of them. A test then
 * feeds in events, touches, mouse positions or tilt, runs frames and reads GetAxis or GetButton.
 * Because those calls are static, the switch to touch comes before any control is created.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;
using static Velmora.Kandrel.CrossPlatformInput.PlatformSpecific.KD_CrossPlatformInputManager;

namespace Velmora.Kandrel.Tests.Input;

public sealed class TouchControlTests
{
    /// <summary>
    /// The caller owns the host and disposes it. The scene is registered under its name before it
    /// is loaded, and its canvas is the object that Widget looks up later.
    /// </summary>
    private static HeadlessHost TouchHost()
    {
        var host = new HeadlessHost(KandrelContent.Install);
        host.Context.Scenes.Registry.Register("Blank", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
        });
        host.LoadScene("Blank");
        SwitchActiveInputMethod(ActiveInputMethod.Touch);
        return host;
    }

    private static GameObject Widget(HeadlessHost host, string name, Vector2 centre, Vector2 size)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(host.Find("Canvas")!.Transform, false);
        // With the pivot in the middle, the position given is the widget's centre, so tests can
        // work with offsets from that point.
        RectTransform.Of(obj).Place(Vector2.Zero, centre, size, new Vector2(0.5f, 0.5f));
        obj.AddComponent<Image>();
        return obj;
    }

    private static PointerEventData At(float x, float y) => new() { Position = new Vector2(x, y) };

    /// <summary>
    /// The knob moves in whole pixels and drops the fraction: 30.7 becomes 30, and -45.2 becomes
    /// -45. Its range is 100, so a drag of 250 stops at 100 and gives 1. A diagonal drag is limited
    /// by its length: (300, 400) is 500 long and shrinks to (60, 80). The axis is the knob's offset
    /// divided by 100.
    /// </summary>
    [Theory]
    [InlineData(250f, 0f, 100f, 0f, 1f, 0f)]
    [InlineData(30.7f, 0f, 30f, 0f, 0.3f, 0f)]
    [InlineData(-45.2f, 0f, -45f, 0f, -0.45f, 0f)]
    [InlineData(300f, 400f, 60f, 80f, 0.6f, 0.8f)]
    public void The_joystick_knob_follows_the_finger_within_its_range_and_home_on_release(
        float dx, float dy, float knobX, float knobY, float horizontal, float vertical)
    {
        using var host = TouchHost();
        var knob = Widget(host, "Knob", new Vector2(300, 300), new Vector2(100, 100));
        knob.AddComponent<KD_Joystick>();
        // Frames run before the home position is read, as the drag is measured from where the knob
        // rests.
        host.Step(2);
        var stick = knob.GetComponent<KD_Joystick>()!;
        var home = knob.Transform.Position;

        stick.OnDrag(At(home.X + dx, home.Y + dy));

        Assert.Equal(home.X + knobX, knob.Transform.Position.X, 3);
        Assert.Equal(home.Y + knobY, knob.Transform.Position.Y, 3);
        Assert.Equal(horizontal, GetAxis("Horizontal"), 4);
        Assert.Equal(vertical, GetAxis("Vertical"), 4);

        // The release position is far from the knob on purpose: it must not affect where the knob
        // goes.
        stick.OnPointerUp(At(0, 0));
        Assert.Equal(home, knob.Transform.Position);
        Assert.Equal((0f, 0f), (GetAxis("Horizontal"), GetAxis("Vertical")));
    }

    [Fact]
    public void A_horizontal_only_joystick_leaves_the_vertical_axis_alone_and_gives_its_axis_up_when_disabled()
    {
        using var host = TouchHost();
        var knob = Widget(host, "Knob", new Vector2(300, 300), new Vector2(100, 100));
        var stick = knob.AddComponent<KD_Joystick>();
        stick.axesToUse = KD_Joystick.AxisOption.OnlyHorizontal;
        host.Step(2);
        // Puts a value on the axis that the stick should not touch, so that a stray write, even of
        // zero, would show.
        SetAxis("Vertical", 0.25f);
        var home = knob.Transform.Position;

        // (50, 90) is about 103 long, beyond the range of 100. The exact 0.5 expected below shows
        // that the ignored vertical part does not shorten the horizontal one either.
        stick.OnDrag(At(home.X + 50, home.Y + 90));

        Assert.Equal(home.Y, knob.Transform.Position.Y);
        Assert.Equal(0.5f, GetAxis("Horizontal"), 4);
        Assert.Equal(0.25f, GetAxis("Vertical"));
        knob.SetActive(false);
        Assert.False(AxisExists("Horizontal"));
    }

    /// <summary>
    /// The offset is reduced to length 1, so distance does not matter: (3, -4) has length 5 and
    /// gives (0.6, -0.8). Along one axis, a sensitivity of 0.2 or 5 therefore changes nothing. No
    /// offset must give zero rather than a division by a zero length.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 1f, 1f, 1f, 0f)]
    [InlineData(40f, 0f, 0.2f, 5f, 1f, 0f)]
    [InlineData(30f, 30f, 1f, 1f, 0.7071f, 0.7071f)]
    [InlineData(3f, -4f, 1f, 1f, 0.6f, -0.8f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    public void The_touch_pad_gives_a_unit_direction_from_its_centre_whatever_the_sensitivities(
        float dx, float dy, float xSensitivity, float ySensitivity, float horizontal, float vertical)
    {
        using var host = TouchHost();
        var pad = Widget(host, "Pad", new Vector2(400, 300), new Vector2(300, 300)).AddComponent<KD_TouchPad>();
        pad.Xsensitivity = xSensitivity;
        pad.Ysensitivity = ySensitivity;
        host.Step(2);
        var centre = pad.m_Center;

        // The press goes to the pad directly, but the movement comes from the touch with the same
        // number, 0, which the pad reads during the next frame.
        pad.OnPointerDown(new PointerEventData { PointerId = 0, Position = new Vector2(centre.X, centre.Y) });
        host.Input.SetTouch(0, new Vector2(centre.X + dx, centre.Y + dy), true);
        host.Step();

        var value = new Vector2(GetAxis("Horizontal"), GetAxis("Vertical"));
        Assert.Equal(horizontal, value.X, 3);
        Assert.Equal(vertical, value.Y, 3);
        pad.OnPointerUp(new PointerEventData());
        Assert.Equal((0f, 0f), (GetAxis("Horizontal"), GetAxis("Vertical")));
        host.Input.SetTouch(0, default, false);
    }

    [Fact]
    public void An_axis_button_reaches_its_value_in_its_response_time_and_steps_back_once_on_release()
    {
        using var host = TouchHost();
        var left = Widget(host, "Left", new Vector2(100, 100), new Vector2(100, 100)).AddComponent<KD_AxisTouchButton>();
        left.axisValue = -1f;
        var right = Widget(host, "Right", new Vector2(300, 100), new Vector2(100, 100)).AddComponent<KD_AxisTouchButton>();
        host.Step();
        // The left one woke before its pair existed and looks again when pressed.
        Assert.Null(left.m_PairedWith);
        // The right button was created second, so it found the left one at once. The link in the
        // other direction is made on the press below.
        Assert.Same(left, right.m_PairedWith);

        left.OnPointerDown(new PointerEventData());
        Assert.Same(right, left.m_PairedWith);
        // Fifteen frames reach -0.75, which is 0.05 a frame. Full deflection takes twenty, so the
        // next fifteen also show that the value stops at -1.
        host.Step(15);
        Assert.Equal(-0.75f, GetAxis("Horizontal"), 3);
        host.Step(15);
        Assert.Equal(-1f, GetAxis("Horizontal"), 4);

        left.OnPointerUp(new PointerEventData());
        // Release moves the axis back by a single step of 0.05, from -1 to -0.95. The thirty
        // frames after it show that nothing carries on towards zero.
        Assert.Equal(-0.95f, GetAxis("Horizontal"), 3);
        host.Step(30);
        Assert.Equal(-0.95f, GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void The_relays_pass_events_to_named_buttons_and_axes()
    {
        using var host = TouchHost();
        var obj = new GameObject("Relay");
        var relay = obj.AddComponent<KD_ButtonHandler>();
        relay.Name = "Vertical";
        relay.SetAxisPositiveState();
        Assert.Equal(1f, GetAxis("Vertical"));
        relay.SetAxisNegativeState();
        Assert.Equal(-1f, GetAxis("Vertical"));
        relay.SetAxisNeutralState();
        Assert.Equal(0f, GetAxis("Vertical"));

        // The same relay now serves a button, which works because the name is looked up at each
        // call.
        relay.Name = "Nitro";
        relay.SetDownState();
        // Button changes are read after a frame has passed, while the axis values above could be
        // read at once.
        host.Step();
        Assert.True(GetButton("Nitro"));
        relay.SetUpState();
        host.Step();
        Assert.False(GetButton("Nitro"));

        var bar = obj.AddComponent<KD_InputAxisScrollbar>();
        bar.axis = "Horizontal";
        // The scrollbar's 0 to 1 is spread over -1 to 1, so 0.75 becomes 0.75 * 2 - 1 = 0.5.
        bar.HandleInput(0.75f);
        Assert.Equal(0.5f, GetAxis("Horizontal"));
    }

    /// <summary>
    /// The axis is the lean divided by the full tilt angle of 30 degrees and held within -1 to 1:
    /// 15 gives 0.5, while 45 and -90 end at the limits.
    /// </summary>
    [Theory]
    [InlineData(15f, 0.5f)]
    [InlineData(-15f, -0.5f)]
    [InlineData(45f, 1f)]
    [InlineData(-90f, -1f)]
    [InlineData(0f, 0f)]
    public void Tilt_reads_the_lean_through_the_engine_tilt_input(float leanDegrees, float expected)
    {
        using var host = TouchHost();
        var tilt = new GameObject("Tilt").AddComponent<KD_TiltInput>();
        tilt.fullTiltAngle = 30f;
        float lean = leanDegrees * Mathf.Deg2Rad;
        // A phone held up in landscape, leaned like a wheel.
        host.Input.Acceleration = new Vector3(MathF.Sin(lean), -MathF.Cos(lean), 0f);
        host.Step();

        Assert.Equal(expected, GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Tilt_with_no_reading_is_straight_and_can_drive_the_virtual_pointer_instead()
    {
        using var host = TouchHost();
        var tilt = new GameObject("Tilt").AddComponent<KD_TiltInput>();
        tilt.fullTiltAngle = 30f;
        // A zero vector has no direction to take an angle from, and the result must still be a
        // plain 0.
        host.Input.Acceleration = Vector3.Zero;
        host.Step();
        Assert.Equal(0f, GetAxis("Horizontal"));

        var pointer = new GameObject("Pointer");
        // The object is inactive while the component is added, so the mapping and the angle are in
        // place before it first becomes active.
        pointer.SetActive(false);
        var toPointer = pointer.AddComponent<KD_TiltInput>();
        toPointer.mapping = new KD_TiltInput.AxisMapping { type = KD_TiltInput.MappingType.MousePositionX };
        toPointer.fullTiltAngle = 30f;
        pointer.SetActive(true);
        host.Input.Acceleration = new Vector3(MathF.Sin(15f * Mathf.Deg2Rad), -MathF.Cos(15f * Mathf.Deg2Rad), 0f);
        host.Step();
        // 15 of 30 degrees is 0.5, and that share of the screen width puts the pointer in the
        // middle.
        Assert.Equal(0.5f * Screen.Width, mousePosition.X, 1);
    }

    private static (HeadlessHost host, KD_UISteeringWheel wheel, Vector2 hub) WheelRig()
    {
        var host = TouchHost();
        var frame = Widget(host, "Wheel Frame", new Vector2(300, 300), new Vector2(200, 200));
        var picture = Widget(host, "Wheel", new Vector2(300, 300), new Vector2(200, 200)).GetComponent<Image>()!;
        // The component sits on the frame and turns a separate picture, so the frame stays still
        // while the wheel rotates. The centre is returned after two frames, and tests place the
        // mouse relative to it.
        var wheel = frame.AddComponent<KD_UISteeringWheel>();
        wheel.steeringWheel = picture;
        host.Step(2);
        return (host, wheel, wheel.wheelCenter);
    }

    [Fact]
    public void The_wheel_turned_a_quarter_steers_half_left_and_springs_back_at_its_speed()
    {
        var (host, wheel, hub) = WheelRig();
        using var _ = host;
        // Grab the top of the rim and drag it round to the left side.
        host.Input.SetMouse(hub + new Vector2(0, 80));
        host.Input.SetKey(KeyCode.Mouse0, true);
        // The press needs a frame of its own at the top of the rim, so the turn is counted from
        // there.
        host.Step();
        Assert.True(wheel.wheelBeingHeld);
        // Nine moves of 10 degrees go from the top round to the left, 80 pixels from the hub. Left
        // turns count as positive angles.
        for (int i = 1; i <= 9; i++)
        {
            float a = i * 10f * Mathf.Deg2Rad;
            host.Input.SetMouse(hub + new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 80f);
            host.Step();
        }
        Assert.Equal(90f, wheel.wheelAngle, 2);
        // The axis has the opposite sign to the angle and is measured against the limit of 180
        // degrees, so 90 to the left gives -0.5.
        Assert.Equal(-0.5f, GetAxis("Horizontal"), 3);
        Assert.Equal(90f, wheel.steeringWheel!.Transform.LocalEulerAngles.Z, 1);

        host.Input.SetKey(KeyCode.Mouse0, false);
        host.Step();
        Assert.False(wheel.wheelBeingHeld);
        host.StepSeconds(0.25f);
        // 200 degrees a second.
        Assert.InRange(wheel.wheelAngle, 35f, 45f);
        // 0.3 seconds is time for 60 degrees, more than remain, so an exact 0 shows that the wheel
        // stops at the centre without swinging past it.
        host.StepSeconds(0.3f);
        Assert.Equal(0f, wheel.wheelAngle);
        host.Step();
        Assert.Equal(0f, GetAxis("Horizontal"));
    }

    [Fact]
    public void Near_the_hub_the_wheel_does_not_turn_and_it_stops_at_its_limit()
    {
        var (host, wheel, hub) = WheelRig();
        using var _ = host;
        host.Input.SetMouse(hub + new Vector2(0, 80));
        host.Input.SetKey(KeyCode.Mouse0, true);
        host.Step();
        // This point is about 17 pixels from the hub and 45 degrees round from the grab. So close
        // in, a tiny movement would be a large turn, so it must not count.
        host.Input.SetMouse(hub + new Vector2(-12, 12));
        host.Step();
        Assert.Equal(0f, wheel.wheelAngle);

        // Round and round to the right: held at the limit.
        for (int i = 1; i <= 60; i++)
        {
            float a = i * 10f * Mathf.Deg2Rad;
            host.Input.SetMouse(hub + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 80f);
            host.Step();
        }
        Assert.Equal(-180f, wheel.wheelAngle);
        Assert.Equal(1f, GetAxis("Horizontal"));
    }

    [Fact]
    public void The_rig_turn_buttons_lean_the_steering_and_centre_it_on_release_and_the_pedals_drive_vertical()
    {
        using var host = TouchHost();
        // The mobile controller setting is turned on before the rig is created, and the check
        // below confirms that its turn button is active.
        KDT_PlayerPrefs.inputData.useMobileController = true;
        var rig = Component.Instantiate(ResourceLibrary.Of(host.Context).Load<GameObject>(TouchControlRig.TemplateName)!);
        host.Step(2);
        var left = host.Find("Turn Left Button")!;
        Assert.True(left.ActiveInHierarchy);

        var centre = RectTransform.Of(left).ScreenRect.Center;
        host.Input.SetTouch(1, centre, true);
        host.StepSeconds(0.5f);
        Assert.Equal(-1f, GetAxis("Horizontal"), 3);
        host.Input.SetTouch(1, centre, false);
        host.Step();
        // One frame after release the steering is back at 0, unlike the KD_AxisTouchButton above,
        // which steps back by 0.05 and stays there.
        Assert.Equal(0f, GetAxis("Horizontal"));

        var gas = RectTransform.Of(host.Find("Accelerate Button")!).ScreenRect.Center;
        // The pedal uses another finger number than the turn button. One frame is enough for the
        // full value, while the steering above is given half a second.
        host.Input.SetTouch(2, gas, true);
        host.Step();
        Assert.Equal(1f, GetAxis("Vertical"));
        host.Input.SetTouch(2, gas, false);
        host.Step();
        Assert.Equal(0f, GetAxis("Vertical"));
        Assert.NotNull(rig);
    }
}
