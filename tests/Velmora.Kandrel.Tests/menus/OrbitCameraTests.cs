/*
 * Checks the orbiting camera on a bare scene with one target, feeding mouse input frame by frame
 * through a headless host. The constructor builds the camera and steps once, so its angles are
 * settled before a test reads them; xUnit makes a new instance for each test case, and Dispose
 * ends its host. Drag plays a whole press, move and release.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;

namespace Velmora.Kandrel.Tests.Menus;

public sealed class OrbitCameraTests : IDisposable
{
    private readonly HeadlessHost host = new(KandrelContent.Install);
    private readonly KD_RotateAround orbit;

    public OrbitCameraTests()
    {
        host.LoadScene("Empty");
        var target = new GameObject("Target");
        orbit = new GameObject("Orbit").AddComponent<KD_RotateAround>();
        orbit.target = target.Transform;
        orbit.rotationSpeed = 1f;
        orbit.distance = 8f;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(-380f, -20f)]
    [InlineData(370f, 10f)]
    [InlineData(100f, 80f)]
    [InlineData(-30f, -20f)]
    public void A_pitch_comes_once_into_a_turn_and_then_within_the_limits(float angle, float clamped) =>
        Assert.Equal(clamped, KD_RotateAround.ClampAngle(angle, -20f, 80f));

    /// <summary>
    /// Takes frames + 2 steps in all: one for the press, one for each part of the move and one for
    /// the release. Tests that count frames rely on this.
    /// </summary>
    private void Drag(Vector2 by, int frames = 6)
    {
        var from = new Vector2(600, 400);
        host.Input.SetMouse(from);
        host.Input.Press(KeyCode.Mouse0);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.Input.SetMouse(from + by * i / frames);
            host.Step();
        }
        host.Input.Release(KeyCode.Mouse0);
        host.Step();
    }

    [Fact]
    public void A_drag_turns_the_view_and_a_release_after_little_movement_ends_it_at_once()
    {
        float pitch = orbit.y;
        Drag(new Vector2(4, 40));
        Assert.False(KD_RotateAround.isDrag);
        // Only the player turns the pitch; the view turns round by itself only sideways.
        Assert.True(orbit.y < pitch - 1f, $"the drag up did not tilt the view ({pitch} -> {orbit.y})");

        // The upward part matches the first drag; the sideways part grows from 4 to 60 pixels, and
        // that is what keeps the drag alive past the release.
        Drag(new Vector2(60, 40));
        // A flick carries on for about a frame after the release.
        Assert.True(KD_RotateAround.isDrag);
        host.Step(4);
        Assert.False(KD_RotateAround.isDrag);
        Assert.Equal(8f, Vector3.Distance(orbit.Transform.Position, orbit.target!.Position), 3);
    }

    [Fact]
    public void Without_control_a_drag_is_ignored_and_the_view_keeps_turning_by_itself()
    {
        // CanControl flips the flag, so this call takes control away and the one at the end gives
        // it back.
        orbit.CanControl();
        float step = orbit.rotationSpeed * host.FrameTime * orbit.xSpeed * 0.02f;
        float before = orbit.x, pitch = orbit.y;
        Drag(new Vector2(200, 120), frames: 10);
        // Ten moving frames plus the press and the release make the 12 steps of self-turning.
        Assert.Equal(before + step * 12, orbit.x, 3);
        Assert.Equal(pitch, orbit.y);
        orbit.CanControl();
        Assert.True(orbit.canControl);
    }
}
