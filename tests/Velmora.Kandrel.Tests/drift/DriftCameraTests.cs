/*
 * Checks the drift camera by choosing a view, stepping the rig and reading the camera's position,
 * rotation, field of view and blur effects. The view number in Switch runs from -1 for the chase
 * view, through 0 and up for the car's fixed points, to FixedViewCount for the trackside view.
 * Tests on the pad place the car, walls and HUD flags by hand; one test lets the car drive the
 * circuit by itself to see the trackside point move on. What the camera does at once is asserted
 * after a single step, and what it eases into after a second or more.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content.Drift;

namespace Velmora.Kandrel.Tests.Drift;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// the other drift tests under this name.
/// </summary>
[Collection(DriftCollection.Name)]
public sealed class DriftCameraTests
{
    /// <summary>
    /// Returns a started rig on the pad with the pilot off, leaving the car to the test. The caller
    /// owns the rig and must dispose it.
    /// </summary>
    private static DriftRig Pad()
    {
        var rig = new DriftRig(mode: ControlMode.Mobile, scene: DriftRig.PadScene);
        rig.Pilot.Enabled = false;
        rig.StartGame();
        return rig;
    }

    private static Velmora.Engine.Camera Lens(DriftRig rig) => rig.View.GetComponent<Velmora.Engine.Camera>()!;

    /// <summary>
    /// With three fixed points the taps give 0, 1, 2 for the points, 3 for trackside, -1 for chase,
    /// then 0 again. With none, 0 is already the trackside view, so the cycle is only 0 and -1.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 3, -1, 0 })]
    [InlineData(0, new[] { 0, -1, 0 })]
    public void The_camera_key_cycles_chase_then_each_fixed_view_then_trackside(int views, int[] expected)
    {
        using var rig = Pad();
        var points = rig.Car.cameraView.cameraSwitchView;
        // Keeps the first points and drops the rest; the car must have at least as many as the
        // case asks for.
        points.RemoveRange(views, points.Count - views);
        Assert.Equal(-1, rig.View.Switch);
        var seen = new List<int>();
        foreach (var _ in expected)
        {
            rig.Host.Tap(KeyCode.C);
            seen.Add(rig.View.Switch);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_chase_view_sits_behind_the_car_looking_down_at_it_and_turns_with_it()
    {
        using var rig = Pad();
        var view = rig.View;
        rig.StepSeconds(2f);
        // The camera's distance is measured from this point above the car, not from the car
        // itself. Part of it is height, which is why the check along Z asks for only 90 percent.
        var aim = rig.T.Position + new Vector3(0f, view.height, 0f);
        Assert.Equal(view.distance, Vector3.Distance(view.Transform.Position, aim), 1);
        Assert.True(view.Transform.Position.Z < rig.T.Position.Z - view.distance * 0.9f, "behind the car, which faces +Z");
        Assert.Equal(60f, Lens(rig).FieldOfView, 3);

        // Turn the car round: the view swings after it, by way of the shorter side, and settles behind it again.
        rig.T.Rotation = Rotations.Euler(0f, 90f, 0f);
        rig.Step();
        // The yaw goes from 0 to 90 degrees, so a positive rate is the 90-degree way round; a
        // negative one would be the 270-degree way.
        Assert.True(view.velocity.Y > 0f, "turning right, the short way");
        rig.StepSeconds(3f);
        Assert.Equal(90f, view.Transform.EulerAngles.Y, 0);
        Assert.True(view.Transform.Position.X < rig.T.Position.X - view.distance * 0.8f, "behind the car, which now faces +X");
    }

    [Fact]
    public void The_chase_view_widens_with_speed_up_to_90_degrees()
    {
        using var rig = Pad();
        rig.Car.currentGear = 2;
        rig.Body.Velocity = rig.T.Forward * 30f;
        rig.Step();
        float speed = rig.Car.speed;
        Assert.True(speed > 50f);
        // The field of view is 60 degrees plus a tenth of the speed, held between 60 and 90: a
        // speed of 100 gives 70, and from 300 up it stays at 90.
        Assert.Equal(Math.Clamp(speed / 10f + 60f, 60f, 90f), Lens(rig).FieldOfView, 3);
        rig.Body.Velocity = rig.T.Forward * 200f;
        rig.Step();
        Assert.Equal(90f, Lens(rig).FieldOfView);
    }

    [Fact]
    public void A_wall_on_the_line_of_sight_mask_pulls_the_chase_view_in_and_others_do_not()
    {
        using var rig = Pad();
        var view = rig.View;
        // Layer 9 is not yet in the camera's mask, so for the first second the wall stands between
        // camera and car without effect.
        var wall = new GameObject("Wall") { Layer = 9 };
        wall.Transform.Position = rig.T.Position + new Vector3(0f, 2f, -2.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 0.2f);
        rig.StepSeconds(1f);
        var aim = rig.T.Position + new Vector3(0f, view.height, 0f);
        Assert.Equal(view.distance, Vector3.Distance(view.Transform.Position, aim), 1);

        // A mask with only bit 9 set, so the wall alone can block the view. One step is enough:
        // the camera is pulled in at once, not eased.
        view.lineOfSightMask = 1 << 9;
        rig.Step();
        aim = rig.T.Position + new Vector3(0f, view.height, 0f);
        float pulled = Vector3.Distance(view.Transform.Position, aim);
        // The wall's near face is about 2.4 m behind the car, and the sloping line of sight meets
        // it a little further along, hence the range of 2 to 3 m.
        Assert.True(pulled < 3f && pulled > 2f, $"in front of the wall: {pulled:F2} m");
    }

    [Fact]
    public void A_fixed_view_stands_on_its_point_and_turns_to_its_heading()
    {
        using var rig = Pad();
        var point = rig.Car.cameraView.cameraSwitchView[2];
        rig.View.Switch = 2;
        rig.Step();
        // The position is taken over exactly within one step, while the rotation is eased and gets
        // two seconds to come within a degree.
        Assert.Equal(point.Position, rig.View.Transform.Position);
        Assert.Equal(60f, Lens(rig).FieldOfView, 3);
        rig.StepSeconds(2f);
        Assert.True(Rotations.Angle(rig.View.Transform.Rotation, point.Rotation) < 1f);
    }

    [Fact]
    public void The_trackside_view_watches_from_its_point_and_zooms_in_as_the_car_draws_away()
    {
        using var rig = Pad();
        var view = rig.View;
        view.Switch = view.FixedViewCount;
        // Held where it is: the pad's route is too short to move the point on.
        view.farCameraView = true;
        view.farCameraPosition = rig.T.Position + new Vector3(10f, 0f, 0f);
        rig.StepSeconds(1f);
        Assert.Equal(view.farCameraPosition, view.Transform.Position);
        var towards = Vector3.Normalize(rig.T.Position - view.Transform.Position);
        // A dot product above 0.999 means the camera points within about 2.6 degrees of the car.
        Assert.True(Vector3.Dot(view.Transform.Forward, towards) > 0.999f);
        // The lens narrows by half a degree per metre: 10 m away gives 50 - 5 = 45 degrees. At 90
        // m the sum would be 5, so the lower limit of 10 applies.
        Assert.Equal(Math.Clamp(50f - view.farDistance / 2f, 10f, 120f), Lens(rig).FieldOfView, 3);
        Assert.Equal(45f, Lens(rig).FieldOfView, 0);

        view.farCameraPosition = rig.T.Position + new Vector3(0f, 0f, 90f);
        rig.Step();
        Assert.Equal(10f, Lens(rig).FieldOfView);
    }

    [Fact]
    public void On_the_circuit_the_trackside_point_waits_ahead_and_moves_on_once_the_car_has_passed()
    {
        using var rig = new DriftRig(autoplay: true);
        var view = rig.View;
        view.Switch = view.FixedViewCount;
        var first = view.farCameraPosition;
        // The car starts within 100 m of it, so the point may move on as soon as the car is 120 m past.
        Assert.False(view.farCameraView);
        // The first point: above the route, six nodes on from the start.
        Assert.InRange(first.Y - rig.T.Position.Y, 4f, 11f);

        Assert.True(rig.Host.StepUntil(() => view.farCameraPosition != first, 3000), "the point moves on after the car");
        Assert.True(view.farCameraView);
        // Chosen once the car was well past the old point, somewhere ahead of it on the route.
        Assert.True(Vector3.Distance(first, rig.T.Position) > 120f);
        var ahead = view.farCameraPosition - rig.T.Position;
        // Height is dropped from both vectors, since the point stands above the route. A positive
        // product puts it less than 90 degrees off the direction of travel.
        Assert.True(Vector3.Dot(ahead with { Y = 0f }, rig.Body.Velocity with { Y = 0f }) > 0f, "ahead of the car");
        rig.Step();
        Assert.Equal(view.farCameraPosition, view.Transform.Position);
    }

    [Fact]
    public void After_the_finish_the_camera_holds_the_finish_view_whatever_the_key_says()
    {
        using var rig = Pad();
        rig.Hud.gameFinished = true;
        rig.Step();
        Assert.Equal(VehicleCamera.FinishView, rig.View.Switch);
        // The key would normally move on to the next view; while gameFinished is set it must have
        // no lasting effect.
        rig.Host.Tap(KeyCode.C);
        Assert.Equal(VehicleCamera.FinishView, rig.View.Switch);
        // The car has three fixed points: view 4 is the trackside view.
        Assert.Equal(rig.View.farCameraPosition, rig.View.Transform.Position);
    }

    [Fact]
    public void Pause_blurs_the_picture_and_boost_or_a_big_drift_smears_it()
    {
        using var rig = Pad();
        var blur = rig.View.GetComponent<BlurEffect>()!;
        var smear = rig.View.GetComponent<MotionBlurEffect>()!;
        rig.Step();
        Assert.False(blur.Enabled);
        rig.Hud.gamePaused = true;
        rig.Step();
        Assert.True(blur.Enabled);
        rig.Hud.gamePaused = false;
        rig.Step();
        Assert.False(blur.Enabled);

        Assert.Equal(0f, smear.BlurAmount);
        // The car would count its own drift; here the HUD's count is set by hand.
        rig.Car.Enabled = false;
        rig.Hud.driftAmount = 26;
        // The smear grows gradually, so it gets two seconds to reach 0.5 to two decimals.
        rig.StepSeconds(2f);
        Assert.Equal(0.5f, smear.BlurAmount, 2);
        rig.Hud.driftAmount = 0;
        rig.StepSeconds(1f);
        Assert.InRange(smear.BlurAmount, 0.01f, 0.3f); // it fades more slowly than it came
        rig.StepSeconds(6f);
        Assert.True(smear.BlurAmount < 0.01f);
        // The drift count is 0 again and the car is still disabled, so this flag alone has to
        // bring the smear back.
        rig.Car.shifting = true;
        rig.StepSeconds(2f);
        Assert.Equal(0.5f, smear.BlurAmount, 2);
    }
}
