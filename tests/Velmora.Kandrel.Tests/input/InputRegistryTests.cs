/*
 * Checks the registry of virtual axes and buttons, both in its touch form, where code writes the
 * values, and in its hardware form, where they come from keys. The registry is reached through
 * static calls that act on the current game, so a test has to create its host before it reads or
 * writes anything. Touch tests start through TouchHost, while hardware tests press keys on the
 * host and step it. Button edges belong to a particular frame, so the order of writes, steps and
 * reads is part of what is tested.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;
using static Velmora.Kandrel.CrossPlatformInput.PlatformSpecific.KD_CrossPlatformInputManager;

namespace Velmora.Kandrel.Tests.Input;

public sealed class InputRegistryTests
{
    /// <summary>
    /// Starts a game on touch input in a scene of one bare object, so that no control in the scene
    /// registers names of its own. The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost TouchHost()
    {
        var host = new HeadlessHost(KandrelContent.Install);
        host.Context.Scenes.Registry.Register("Blank", _ => new GameObject("Blank"));
        host.LoadScene("Blank");
        SwitchActiveInputMethod(ActiveInputMethod.Touch);
        return host;
    }

    [Fact]
    public void With_touch_input_reading_an_unknown_axis_gives_0_and_registers_it_for_good()
    {
        using var host = TouchHost();
        Assert.False(AxisExists("Horizontal"));

        // The read itself creates the axis, which is why its absence has to be checked before this
        // line.
        Assert.Equal(0f, GetAxis("Horizontal"));
        Assert.True(AxisExists("Horizontal"));

        SetAxis("Horizontal", 0.4f);
        // Loading a scene does not clear the registry: the 0.4 set before the load is still read
        // after it.
        host.LoadScene("Blank");
        Assert.Equal(0.4f, GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void A_touch_button_reads_down_and_up_only_in_the_frame_after_the_press_and_the_release()
    {
        using var host = TouchHost();
        var seen = new List<(bool down, bool held, bool up)>();
        // Takes the three states at one moment. In the frame of the press the button is held but
        // not yet down; one step later it is down as well. The release is followed by a step
        // before the third reading, which therefore sees up, and one more step clears it.
        void Read() => seen.Add((GetButtonDown("Nitro"), GetButton("Nitro"), GetButtonUp("Nitro")));

        host.Step();
        SetButtonDown("Nitro");
        SetButtonDown("Nitro");
        Read();
        host.Step();
        Read();
        SetButtonUp("Nitro");
        host.Step();
        Read();
        host.Step();
        Read();

        Assert.Equal(
            [(false, true, false), (true, true, false), (false, false, true), (false, false, false)],
            seen);
    }

    [Fact]
    public void A_second_press_while_held_does_not_move_the_press_frame()
    {
        using var host = TouchHost();
        SetButtonDown("Fire");
        host.Step();
        // This repeat falls in the very frame where down is due. If it restarted the press, the
        // read below would give false and the one after the next step would give true.
        SetButtonDown("Fire");
        Assert.True(GetButtonDown("Fire"));
        host.Step();
        Assert.False(GetButtonDown("Fire"));
    }

    [Fact]
    public void Registering_an_axis_name_twice_keeps_the_first_and_the_second_writer_is_not_read()
    {
        using var host = TouchHost();
        var first = new VirtualAxis("Horizontal");
        var second = new VirtualAxis("Horizontal");
        RegisterVirtualAxis(first);
        RegisterVirtualAxis(second);

        // The update reaches an object that the registry does not hold, so a read by name still
        // finds the first axis at 0.
        second.Update(1f);
        Assert.Same(first, VirtualAxisReference("Horizontal"));
        Assert.Equal(0f, GetAxis("Horizontal"));

        first.Update(-0.5f);
        Assert.Equal(-0.5f, GetAxis("Horizontal"));
    }

    [Fact]
    public void Registering_a_button_name_twice_logs_an_error_and_keeps_the_first()
    {
        using var host = TouchHost();
        var errors = new List<string>();
        host.Context.Log.Listener = (level, message) =>
        {
            // Only errors are collected, so messages at other levels cannot disturb the exact
            // comparison below.
            if (level == LogLevel.Error) errors.Add(message);
        };
        var first = new VirtualButton("Shift Up");
        RegisterVirtualButton(first);
        RegisterVirtualButton(new VirtualButton("Shift Up"));

        Assert.Equal(["There is already a virtual button named Shift Up registered."], errors);
        first.Pressed();
        Assert.True(GetButton("Shift Up"));
    }

    [Fact]
    public void Unregistering_an_axis_without_a_name_is_an_argument_error_and_an_unknown_name_is_ignored()
    {
        using var host = TouchHost();
        var nameless = Assert.Throws<ArgumentNullException>(() => UnRegisterVirtualAxis(null!));
        Assert.Equal("name", nameless.ParamName);
        // ThrowsAny also accepts types derived from ArgumentException, while Throws above demands
        // exactly ArgumentNullException.
        Assert.Equal("name", Assert.ThrowsAny<ArgumentException>(() => UnRegisterVirtualAxis("")).ParamName);

        // There is nothing to assert here: an exception would fail the test.
        UnRegisterVirtualAxis("Never Registered");
        var axis = new VirtualAxis("Vertical");
        RegisterVirtualAxis(axis);
        axis.Remove();
        Assert.False(AxisExists("Vertical"));
    }

    /// <summary>
    /// Each row pairs a label for the failure message with a write that is not run until the test
    /// calls it, when its host is already on hardware input.
    /// </summary>
    public static TheoryData<string, Action> HardwareWrites => new()
    {
        { "SetAxis", () => SetAxis("Horizontal", 1f) },
        { "SetAxisPositive", () => SetAxisPositive("Horizontal") },
        { "SetAxisNegative", () => SetAxisNegative("Horizontal") },
        { "SetAxisZero", () => SetAxisZero("Horizontal") },
        { "SetButtonDown", () => SetButtonDown("Emergency Brake") },
        { "SetButtonUp", () => SetButtonUp("Emergency Brake") },
    };

    [Theory]
    [MemberData(nameof(HardwareWrites))]
    public void With_hardware_input_every_write_is_refused(string write, Action call)
    {
        using var host = new HeadlessHost(KandrelContent.Install);
        SwitchActiveInputMethod(ActiveInputMethod.Hardware);
        var refused = Assert.Throws<InvalidOperationException>(call);
        Assert.True(refused.Message == KD_StandaloneInput.WriteRefused, write);
        Assert.StartsWith(" This is not possible to be called for standalone input.", refused.Message);
    }

    [Fact]
    public void With_hardware_input_reads_come_from_the_keyboard_with_the_engine_smoothing()
    {
        using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        Assert.Same(s_HardwareInput, activeInput);
        // A registered virtual axis does not take over the read: with hardware input the values
        // below still come from the key.
        RegisterVirtualAxis(new VirtualAxis("Horizontal"));

        host.Input.Press(KeyCode.RightArrow);
        host.Input.Press(KeyCode.Space);
        host.Step();

        // The raw value jumps to 1 at once, while the smoothed one has had a single frame of 0.02
        // s to rise.
        Assert.Equal(1f, GetAxisRaw("Horizontal"));
        // The steering keys rise at the game's own rate, set when it installs.
        Assert.Equal(KandrelContent.SteerKeyRise * 0.02f, GetAxis("Horizontal"), 5);
        Assert.True(GetButtonDown("Emergency Brake") && GetButton("Emergency Brake"));
        host.Input.Release(KeyCode.Space);
        host.Step();
        Assert.True(GetButtonUp("Emergency Brake"));
    }

    [Fact]
    public void Each_running_game_has_its_own_registry()
    {
        using var touch = TouchHost();
        SetAxis("Horizontal", 1f);

        // Creating a second host makes it the current game, so the same static names now lead to
        // its registry, where the axis set above is unknown. The first host is still alive at this
        // point.
        using var other = new HeadlessHost(KandrelContent.Install);
        Assert.Same(s_HardwareInput, activeInput);
        Assert.False(s_TouchInput.AxisExists("Horizontal"));
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_registry_starts_on_the_controls_the_settings_chose_and_keeps_them(bool touch)
    {
        using var host = new HeadlessHost(KandrelContent.Install);
        host.Context.MakeCurrent();
        // The choice is made no later than the first read of activeInput, so the setting has to be
        // written before that read.
        KDT_PlayerPrefs.inputData.useMobileController = touch;
        Assert.Same(touch ? s_TouchInput : s_HardwareInput, activeInput);

        // Changing the setting later does not move a running game to other controls.
        KDT_PlayerPrefs.inputData.useMobileController = !touch;
        host.Context.Scenes.Registry.Register("Blank", _ => new GameObject("Blank"));
        host.LoadScene("Blank");
        host.Step();
        // A write tells the two forms apart: touch input stores it, hardware input throws.
        if (touch)
        {
            SetAxis("Horizontal", 0.5f);
            Assert.Equal(0.5f, GetAxis("Horizontal"));
        }
        else Assert.Throws<InvalidOperationException>(() => SetAxis("Horizontal", 0.5f));
    }
}
