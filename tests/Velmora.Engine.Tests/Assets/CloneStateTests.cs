/*
 * Checks which component state Templates.Instantiate carries into a clone and which starts afresh.
 * One test drives a physics car, clones it under an inactive parent and again into the live world,
 * then steps the same scene on to see that original and clone move independently. The other needs
 * no physics scene and compares a plain field with fields marked NotCloned.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public sealed class CloneStateTests
{
    [Fact]
    public void A_car_cloned_mid_drive_starts_at_rest_with_fresh_state_while_the_original_drives_on()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.GroundBox();
        var car = TestCar.Build(new Vector3(0f, 0.05f, -150f));
        var trail = car.Root.AddComponent<TrailRenderer>();
        var smoke = car.Root.AddComponent<ParticleSystem>();
        smoke.EmissionRate = 20f;
        car.Drive(400f);
        scene.StepSeconds(3f);
        // The original must really have speed, wheel spin, trail points and particles here, or the
        // zeros found in the clone later would prove nothing.
        Assert.True(car.Speed > 5f, $"the original only reached {car.Speed} m/s");
        Assert.True(car.Wheels[2].Rpm > 100f);
        Assert.True(trail.PositionCount > 2 && smoke.ParticleCount > 0);

        // A clone that has not woken holds no record of the world's at all.
        var shelf = new GameObject("Shelf");
        // Deactivated before the clone is parented to it, so the clone is never active in the
        // hierarchy and does not wake.
        shelf.SetActive(false);
        var parked = Templates.Instantiate(car.Root, shelf.Transform);
        Assert.Null(parked.GetComponent<Rigidbody>()!.state);
        Assert.All(parked.GetComponentsInChildren<Collider>(includeInactive: true), c => Assert.Null(c.state));

        var copy = Templates.Instantiate(car.Root, new Vector3(20f, 0.05f, -150f), Quaternion.Identity);
        var body = copy.GetComponent<Rigidbody>()!;
        var wheels = copy.GetComponentsInChildren<WheelCollider>();

        // Settings come across; what the world was doing with the original does not.
        Assert.Equal(car.Body.Mass, body.Mass);
        Assert.All(wheels, w => Assert.Equal(400f, w.MotorTorque));
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
        Assert.NotNull(body.state);
        Assert.NotSame(car.Body.state!.body, body.state!.body);
        // No step has run since the cloning, so the wheels have not met the ground yet; they must
        // be grounded after the next second.
        Assert.All(wheels, w =>
        {
            Assert.Equal(0f, w.Rpm);
            Assert.False(w.IsGrounded);
            Assert.NotSame(car.Wheels[0].state, w.state);
        });
        Assert.Equal(0, copy.GetComponent<TrailRenderer>()!.PositionCount);
        Assert.Equal(0, copy.GetComponent<ParticleSystem>()!.ParticleCount);
        Assert.NotSame(trail.Mesh, copy.GetComponent<TrailRenderer>()!.Mesh);

        // The clone inherited the 400 motor torque and would drive off once stepped, so it is
        // braked before the check that it stays at rest.
        foreach (var w in wheels)
        {
            w.MotorTorque = 0f;
            w.BrakeTorque = 2000f;
        }
        float speedBefore = car.Speed;
        var originalBefore = car.Root.Transform.Position;
        scene.StepSeconds(1f);

        Assert.True(car.Speed >= speedBefore, $"the original slowed from {speedBefore} to {car.Speed} m/s");
        // Over one second the distance should roughly equal the speed: from 20 m/s, the car must
        // cover more than 18 m.
        Assert.True(Vector3.Distance(originalBefore, car.Root.Transform.Position) > speedBefore * 0.9f);
        Assert.True(body.Velocity.Length() < 0.05f, $"the clone creeps at {body.Velocity.Length()} m/s");
        // The clone was placed at height 0.05 and is compared with height 0, so the 0.1 tolerance
        // covers its settling.
        Assert.True(Vector3.Distance(new Vector3(20f, 0f, -150f), body.Position) < 0.1f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.All(wheels, w => Assert.True(MathF.Abs(w.Rpm) < 1f));
    }

    private sealed class Gauge : Behaviour
    {
        public float Scale = 1f;
        [NotCloned] public List<float> Readings = new();
        /// <summary>
        /// Starts at -1 so that a clone whose field was merely zeroed, without its initialiser's
        /// value, fails the test.
        /// </summary>
        [NotCloned] public int Needle = -1;
        [NotCloned] public object? Handle;
        [NotCloned] public float Reading;
    }

    [Fact]
    public void A_field_marked_not_cloned_starts_in_the_clone_as_in_a_new_component()
    {
        var template = new GameObject("Gauge");
        var gauge = template.AddComponent<Gauge>();
        gauge.Scale = 2.5f;
        gauge.Readings.Add(88f);
        gauge.Needle = 7;
        gauge.Handle = new object();
        gauge.Reading = 88f;

        var clone = Templates.Instantiate(template).GetComponent<Gauge>()!;

        Assert.Equal(2.5f, clone.Scale);
        Assert.Empty(clone.Readings);
        Assert.NotSame(gauge.Readings, clone.Readings);
        Assert.Equal(-1, clone.Needle);
        Assert.Null(clone.Handle);
        Assert.Equal(0f, clone.Reading);
        // The clone's empty list must not come from clearing one shared with the original.
        Assert.Single(gauge.Readings);
    }
}
