/*
 * Exercises the car camera's views, shake, zoom, height and sideways swing, along with the nitro
 * key that affects them. Each test builds its own ChaseRig, sets tuning values through its
 * callback, then writes speed or input, steps the host and reads the resulting transforms and
 * fields. The rig's car has a top speed of 100, so a speed of 50 is a speed factor of 0.5. Several
 * expectations depend on how many frames are stepped, because the camera needs time to settle.
 */
using Velmora.Engine;

namespace Velmora.Kandrel.Tests.Camera;

public sealed class CarCameraTests
{
    [Theory]
    [InlineData(-5f, 1f, true)]
    [InlineData(-5f, 0.99f, false)]
    [InlineData(5f, 1f, false)]
    public void Reversing_at_full_reverse_input_swings_the_chase_view_to_the_front_of_the_car(
        float carForwardSpeed, float stickDown, bool swingsRound)
    {
        // The rows pin both conditions: a stick at 0.99 is not full reverse, and full reverse
        // while still rolling forward at 5 does not swing the view either.
        using var rig = new ChaseRig();
        rig.Body.Velocity = new Vector3(0, 0, carForwardSpeed);
        rig.Host.Input.SetGamepadAxis(GamepadAxis.LeftY, stickDown);

        rig.Host.Step(300);

        Assert.Equal(swingsRound ? 180f : 0f, rig.Rig.rotationVector.Y, 3);
        // Yaw alone would not show that the rig has moved, so its place is checked too: a positive
        // Z in the car's frame means it now stands ahead of the car.
        Assert.Equal(swingsRound, rig.RigSeenFromCar.Z > 0f);
        // The rig follows the car where it is drawn, up to one physics step behind its body.
        Assert.InRange(MathF.Abs(rig.RigSeenFromCar.Z), rig.Rig.distance - 0.15f, rig.Rig.distance + 0.15f);
    }

    [Fact]
    public void Releasing_look_back_in_the_helmet_view_brings_back_the_helmet_camera_not_the_chase_camera()
    {
        using var rig = new ChaseRig();
        rig.Host.Tap(KeyCode.C);
        Assert.Equal(KD_CarCamera.CameraType.HelmetCamera, rig.Rig.cameraType);

        rig.Host.Input.Press(KeyCode.B);
        // The key stays down across these steps, since the look-back view lasts only as long as it
        // is held.
        rig.Host.Step(3);
        Assert.True(rig.LookBack.IsActiveAndEnabled);
        Assert.False(rig.Helmet.Enabled);

        rig.Host.Input.Release(KeyCode.B);
        rig.Host.Step();
        Assert.False(rig.LookBack.GameObject.ActiveSelf);
        Assert.True(rig.Helmet.IsActiveAndEnabled);
        Assert.False(rig.Chase.IsActiveAndEnabled);
        // Camera alone would name this test namespace here, so the engine's type has to be written
        // as Engine.Camera.
        Assert.Same(rig.Helmet, Engine.Camera.Main);
    }

    [Fact]
    public void The_helmet_view_rides_in_the_car_with_the_mirrors_shown_the_arrow_hidden_and_the_glass_clearer()
    {
        using var rig = new ChaseRig(r => { r.interiorGlassAlpha = 0.1f; r.defaultGlassAlpha = 0.6f; });
        rig.Host.Step();
        // ChaseRig leaves this slot null, so finding the arrow in it shows that the camera
        // component filled it in.
        Assert.Same(rig.Arrow, rig.Rig.interiorCameraComponents[2]);
        Assert.Null(rig.Rig.Transform.Parent);
        Assert.Equal((false, false, true), (rig.RearMirror.ActiveSelf, rig.SideMirrors.ActiveSelf, rig.Arrow.ActiveSelf));

        rig.Host.Tap(KeyCode.C);
        Assert.Same(rig.Car.Transform, rig.Rig.Transform.Parent);
        Assert.Equal((true, true, false), (rig.RearMirror.ActiveSelf, rig.SideMirrors.ActiveSelf, rig.Arrow.ActiveSelf));
        Assert.False(rig.Chase.GameObject.ActiveSelf);
        // The colour channels are those the rig's glass started with; only the alpha moves, to
        // interiorGlassAlpha.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.1f), rig.Glass.Color);

        rig.Rig.CycleCamera();
        rig.Host.Step();
        Assert.Equal(KD_CarCamera.CameraType.CarCamera, rig.Rig.cameraType);
        Assert.True(rig.Chase.IsActiveAndEnabled);
        Assert.False(rig.Helmet.GameObject.ActiveSelf);
        Assert.Equal(0.6f, rig.Glass.Color.A);
    }

    [Theory]
    [InlineData(true, 50f, false, false)]
    [InlineData(true, 50f, true, true)]
    [InlineData(true, 90f, false, true)]
    [InlineData(false, 100f, true, false)]
    public void The_chase_camera_shakes_only_above_the_start_factor_and_nitro_halves_the_speed_it_takes(
        bool shakeOn, float speed, bool nitro, bool shakes)
    {
        using var rig = new ChaseRig(r => { r.cameraShake = shakeOn; r.shakeStartSpeedFactor = 0.8f; r.shakeAmount = 0.2f; });
        // With a start factor of 0.8, speed 50 gives 0.5 and stays still, while 90 gives 0.9 and
        // shakes. Nitro brings the threshold down to 0.4, so 50 is then enough.
        rig.Car.speed = speed;
        rig.Car.nitroOn = nitro;
        var offsets = new List<Vector3>();
        for (int i = 0; i < 10; i++)
        {
            rig.Host.Step();
            offsets.Add(rig.Chase.Transform.LocalPosition - rig.Rig.camStartPos);
        }

        Assert.Equal(new Vector3(0f, 0.4f, 0f), rig.Rig.camStartPos);
        Assert.Equal(shakes, offsets.Any(o => o != Vector3.Zero));
        // The shake may reach shakeAmount times the speed factor: at speed 90 that is 0.2 * 0.9 =
        // 0.18 units. The small margin absorbs float rounding.
        Assert.All(offsets, o => Assert.True(o.Length() <= 0.2f * rig.Rig.speedFactor + 1e-5f));
    }

    [Fact]
    public void Faster_driving_widens_the_view_and_nitro_raises_the_camera()
    {
        using var rig = new ChaseRig(r => { r.DefaultFOV = 60f; r.zoomRatio = r.normalZoomRation = 20f; r.normalHeight = 2f; r.nitroHeightMultiplier = 1f; });
        rig.Host.Step(5);
        Assert.Equal(60f, rig.Chase.FieldOfView);

        rig.Body.Velocity = new Vector3(0, 0, 40f);
        rig.Car.speed = 89f;
        rig.Host.Step(5);
        // The view widens with the body's velocity, not the car's speed field: 60 + 40 * 20 * 0.02
        // = 76, where 89 would give 95.6.
        Assert.Equal(60f + 40f * 20f * 0.02f, rig.Chase.FieldOfView, 3);
        Assert.Equal(2f, rig.Rig.height, 3);

        rig.Car.nitroOn = true;
        rig.Host.Step(600);
        // The height does follow the speed field: 2 + 1 * 2 * 0.89 = 3.78. It is approached
        // gradually, hence 600 steps and a looser comparison.
        Assert.Equal(2f + 1f * 2f * 0.89f, rig.Rig.height, 2);
    }

    [Fact]
    public void The_nitro_key_turns_nitro_on_while_held()
    {
        using var rig = new ChaseRig();
        rig.Car.nitroAmount = 5f;
        rig.Host.Input.Press(KeyCode.LeftShift);
        rig.Host.Step(10);
        Assert.True(rig.Car.nitroOn);
        // The boost is added to the base top speed, 100 + 30 = 130, and must be taken off again on
        // release or it would pile up with each use.
        Assert.Equal(100f + rig.Car.nitroTopSpeed, rig.Car.topSpeed);
        rig.Host.Input.Release(KeyCode.LeftShift);
        rig.Host.Step();
        Assert.False(rig.Car.nitroOn);
        Assert.Equal(100f, rig.Car.topSpeed);
    }

    [Fact]
    public void Steering_swings_the_chase_camera_sideways_up_to_its_limit_and_back()
    {
        using var rig = new ChaseRig(r => { r.maxRotation = 8f; r.rotationSpeed = 20f; });
        rig.Car.speed = 50f;
        rig.Host.Input.Press(KeyCode.RightArrow);
        rig.Host.Step(200);
        // Exact equality holds because the swing stops at maxRotation, and later at zero, instead
        // of creeping towards them.
        Assert.Equal(8f, rig.Rig.rotation);
        Assert.Equal(8f, rig.Chase.Transform.LocalEulerAngles.Y, 2);

        rig.Host.Input.Release(KeyCode.RightArrow);
        rig.Host.Step(200);
        Assert.Equal(0f, rig.Rig.rotation);
    }
}
