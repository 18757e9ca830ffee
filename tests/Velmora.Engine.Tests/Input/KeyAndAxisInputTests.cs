/*
 * Drives a HeadlessHost with made-up key, mouse and gamepad input and checks what the input
 * queries answer frame by frame. Each test queues changes with Press, Release, SetMouse or
 * SetGamepadAxis, and the following Step makes them visible, so the order of those calls is part
 * of what is tested. Host supplies an empty scene with a fixed frame of 0.1 s, on which the
 * expected axis values depend.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Input;

public sealed class KeyAndAxisInputTests
{
    private static HeadlessHost Host()
    {
        // Axis ramps move by rate times frame time, so the 0.3 steps expected below hold only for
        // this value.
        var host = new HeadlessHost(frameTime: 0.1f);
        host.Context.Scenes.Registry.Register("Blank", _ => { });
        host.LoadScene("Blank");
        return host;
    }

    [Fact]
    public void A_held_key_is_down_on_its_first_frame_only_held_while_pressed_and_up_on_release()
    {
        using var host = Host();
        var input = host.Input;

        host.Input.Press(KeyCode.Space);
        host.Step();
        Assert.True(input.GetKeyDown(KeyCode.Space));
        Assert.True(input.GetKey(KeyCode.Space));
        // The named button follows the space key, so it must show the same down, held and up
        // frames.
        Assert.True(input.GetButtonDown("Emergency Brake"));

        for (int frame = 0; frame < 3; frame++)
        {
            host.Step();
            Assert.False(input.GetKeyDown(KeyCode.Space));
            Assert.True(input.GetKey(KeyCode.Space));
            Assert.True(input.GetButton("Emergency Brake"));
            Assert.False(input.GetKeyUp(KeyCode.Space));
        }

        host.Input.Release(KeyCode.Space);
        host.Step();
        Assert.True(input.GetKeyUp(KeyCode.Space));
        Assert.False(input.GetKey(KeyCode.Space));
        Assert.True(input.GetButtonUp("Emergency Brake"));

        host.Step();
        Assert.False(input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_still_shows_as_down_for_one_frame()
    {
        using var host = Host();
        host.Input.Press(KeyCode.Return);
        // Both changes arrive before a single step. The press wins the first frame and the release
        // is held over to the second, otherwise the tap would be lost.
        host.Input.Release(KeyCode.Return);
        host.Step();
        Assert.True(host.Input.GetKeyDown(KeyCode.Return));
        host.Step();
        Assert.False(host.Input.GetKey(KeyCode.Return));
        Assert.True(host.Input.GetKeyUp(KeyCode.Return));
    }

    [Fact]
    public void A_smoothed_keyboard_axis_ramps_up_and_falls_back_while_the_raw_value_jumps()
    {
        using var host = Host();
        var input = host.Input;

        // Sensitivity and gravity are 3 units a second: 0.3 per 0.1 s frame.
        host.Input.Press(KeyCode.RightArrow);
        var rising = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            Assert.Equal(1f, input.GetAxisRaw("Horizontal"));
            rising.Add(input.GetAxis("Horizontal"));
        }
        // The fourth step would reach 1.2 but is held at 1. The comparer absorbs the rounding left
        // by adding 0.3 repeatedly.
        Assert.Equal([0.3f, 0.6f, 0.9f, 1f], rising, new ToleranceComparer(1e-4f));

        host.Input.Release(KeyCode.RightArrow);
        host.Step();
        Assert.Equal(0f, input.GetAxisRaw("Horizontal"));
        Assert.Equal(0.7f, input.GetAxis("Horizontal"), 4);
        // From 0.7 the three frames give 0.4, 0.1 and then exactly 0, as the fall stops at zero
        // instead of running on to -0.2.
        host.Step(3);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Pressing_the_opposite_key_snaps_the_axis_through_zero()
    {
        using var host = Host();
        host.Input.Press(KeyCode.D);
        // Four frames bring the axis to its full 1, the farthest it can be from the opposite side.
        host.Step(4);
        host.Input.Release(KeyCode.D);
        host.Input.Press(KeyCode.A);
        host.Step();
        // Without the snap, one frame would only bring the axis from 1 down to 0.7. Starting again
        // from zero gives -0.3 at once.
        Assert.Equal(-0.3f, host.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(-1f, host.Input.GetAxisRaw("Horizontal"));
    }

    [Fact]
    public void A_gamepad_stick_passes_straight_through_outside_the_dead_zone()
    {
        using var host = Host();
        host.Input.SetGamepadAxis(GamepadAxis.LeftX, 0.1f);
        host.Step();
        Assert.Equal(0f, host.Input.GetAxis("Horizontal"));
        host.Input.SetGamepadAxis(GamepadAxis.LeftX, -0.65f);
        host.Step();
        // The full -0.65 after one frame shows that a stick is not ramped like a key, and that the
        // value is not rescaled for the dead zone.
        Assert.Equal(-0.65f, host.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(-0.65f, host.Input.GetAxisRaw("Horizontal"), 4);
    }

    [Fact]
    public void The_mouse_button_is_finger_zero_so_on_screen_controls_work_with_a_mouse()
    {
        using var host = Host();
        host.Input.SetMouse(new Vector2(100, 50));
        host.Input.Press(KeyCode.Mouse0);
        host.Step();
        Assert.Equal(1, host.Input.TouchCount);
        var t = host.Input.GetTouch(0);
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 50)), (t.FingerId, t.Phase, t.Position));

        host.Input.SetMouse(new Vector2(130, 50));
        host.Step();
        Assert.Equal(TouchPhase.Moved, host.Input.GetTouch(0).Phase);
        // The movement is measured from the previous frame's position: 130 - 100 = 30 across and
        // nothing down.
        Assert.Equal(new Vector2(30, 0), host.Input.GetTouch(0).DeltaPosition);

        host.Input.Release(KeyCode.Mouse0);
        host.Step();
        // The lifted finger is still listed for one frame so that a game can see it end; the next
        // step removes it.
        Assert.Equal(TouchPhase.Ended, host.Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, host.Input.TouchCount);
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code,
        /// which a constant guarantees.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
