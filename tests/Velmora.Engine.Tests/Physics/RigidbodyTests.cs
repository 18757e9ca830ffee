/*
 * Tests rigid bodies from the outside: each test opens a PhysicsScene, places bodies, sets their
 * properties, steps time and compares poses and velocities with values that can be worked out by
 * hand. The ground and box helpers take no scene argument, so the PhysicsScene is created before
 * they are called. One step is 0.02 s, which several expected numbers rest on. Pusher supplies
 * forces from inside the fixed update, for the tests where they must act at every step.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class RigidbodyTests
{
    public static TheoryData<string> Grounds => new() { "box", "mesh" };

    [Theory]
    [MemberData(nameof(Grounds))]
    public void A_box_falls_and_comes_to_rest_on_the_ground_at_the_height_of_its_half_size(string ground)
    {
        using var scene = new PhysicsScene();
        if (ground == "box") PhysicsScene.GroundBox(top: 1f);
        else PhysicsScene.GroundMesh(top: 1f);
        var box = PhysicsScene.Box("Crate", new Vector3(0.3f, 4f, -0.2f), new Vector3(1f, 0.6f, 1f), mass: 20f);
        var body = box.GetComponent<Rigidbody>()!;

        // Free fall covers about 1.2 m in half a second, to y = 2.8. The whole 2.7 m down to the
        // ground takes about 0.74 s, so the 3 s after this leave time to settle.
        scene.StepSeconds(0.5f);
        Assert.True(box.Transform.Position.Y < 3.5f, "the box falls");
        scene.StepSeconds(3f);

        // The ground's top at 1 plus half the box's height of 0.6 gives 1.3.
        Assert.Equal(1.3f, box.Transform.Position.Y, 0.02f);
        Assert.True(body.Velocity.Length() < 0.01f, $"at rest, but moving at {body.Velocity}");
        Assert.True(Rotations.Angle(box.Transform.Rotation, Quaternion.Identity) < 1f);
    }

    [Fact]
    public void A_frozen_body_does_not_move_under_force_until_its_constraints_are_cleared()
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("Car", new Vector3(0f, 5f, 0f), Vector3.One, mass: 100f);
        var body = box.GetComponent<Rigidbody>()!;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        var pusher = box.AddComponent<Pusher>();
        pusher.Force = new Vector3(500f, 0f, 0f);
        pusher.Torque = new Vector3(0f, 300f, 0f);

        scene.StepSeconds(1f);
        Assert.Equal(new Vector3(0f, 5f, 0f), box.Transform.Position);
        Assert.Equal(Quaternion.Identity, box.Transform.Rotation);

        body.Constraints = RigidbodyConstraints.None;
        scene.StepSeconds(1f);
        // 500 N on 100 kg is 5 m/s2, about 2.5 m in the second. Free fall brings y from 5 to about
        // 0.1, with no ground in the scene to stop it.
        Assert.True(box.Transform.Position.X > 1f, "pushed along x once free");
        Assert.True(box.Transform.Position.Y < 1f, "falls once free");
        Assert.True(Rotations.Angle(box.Transform.Rotation, Quaternion.Identity) > 5f, "turns once free");
    }

    [Fact]
    public void Freezing_one_axis_keeps_the_body_on_it_while_others_move()
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("Slider", new Vector3(0f, 5f, 0f), Vector3.One, mass: 10f);
        var body = box.GetComponent<Rigidbody>()!;
        body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        // The upward 3 m/s goes against the frozen axis and must have no effect, nor may gravity;
        // only the 2 m/s along x shows, as 2 m after a second.
        body.Velocity = new Vector3(2f, 3f, 0f);

        scene.StepSeconds(1f);

        Assert.Equal(5f, box.Transform.Position.Y, 1e-4f);
        Assert.Equal(2f, box.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void A_body_moved_by_hand_is_at_the_new_pose_at_once_and_keeps_the_velocity_it_is_given()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.GroundBox();
        var car = PhysicsScene.Box("Car", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 1000f);
        var body = car.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(10f, 0f, 0f);
        scene.StepSeconds(0.5f);

        // Back on the road, upright, standing still.
        var upright = Rotations.Euler(0f, 90f, 0f);
        car.Transform.SetPositionAndRotation(new Vector3(50f, 3f, 20f), upright);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        // Read before any step: a pose written to the Transform has to reach the body at once.
        Assert.Equal(new Vector3(50f, 3f, 20f), body.Position);

        scene.Step();
        Assert.Equal(50f, car.Transform.Position.X, 1e-3f);
        Assert.Equal(20f, car.Transform.Position.Z, 1e-3f);
        // One step of gravity lowers the car by about 9.81 * 0.02 * 0.02 = 0.004 m, so y is just
        // under 3.
        Assert.InRange(car.Transform.Position.Y, 2.99f, 3f);
        Assert.True(Rotations.Angle(car.Transform.Rotation, upright) < 0.01f);

        // Now the other way round: the pose is written to the body and read from the Transform.
        // One step at 4 m/s gives z = 0.08.
        body.Position = new Vector3(-5f, 0.5f, 0f);
        body.Velocity = new Vector3(0f, 0f, 4f);
        scene.Step();
        Assert.Equal(-5f, car.Transform.Position.X, 1e-3f);
        Assert.Equal(0.08f, car.Transform.Position.Z, 0.01f);
    }

    [Fact]
    public void A_force_given_in_a_fixed_update_acts_in_the_same_step()
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("Hover", new Vector3(0f, 10f, 0f), Vector3.One, mass: 50f);
        var pusher = box.AddComponent<Pusher>();
        // Exactly the weight of 50 kg, so the box hovers. If the force came one step late, the box
        // would keep a downward speed of 0.196 m/s and sink about 0.4 m in 2 s, far beyond the
        // tolerance.
        pusher.Force = new Vector3(0f, 50f * 9.81f, 0f);

        scene.StepSeconds(2f);

        Assert.Equal(10f, box.Transform.Position.Y, 1e-3f);
    }

    /// <summary>
    /// The same push of 10 on 5 kg: an impulse is divided by the mass, 10 / 5 = 2, a velocity
    /// change is not.
    /// </summary>
    public static TheoryData<ForceMode, float> Modes => new()
    {
        { ForceMode.Impulse, 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Impulses_and_velocity_changes_take_effect_at_once(ForceMode mode, float expectedSpeed)
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("Puck", new Vector3(0f, 10f, 0f), Vector3.One, mass: 5f);
        var body = box.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        scene.Step();

        body.AddForce(new Vector3(10f, 0f, 0f), mode);

        // No step runs between AddForce and this read, so the call itself must have changed the
        // velocity.
        Assert.Equal(expectedSpeed, body.Velocity.X, 1e-4f);
    }

    [Fact]
    public void A_push_off_the_centre_of_mass_turns_the_body_and_a_push_through_it_does_not()
    {
        using var scene = new PhysicsScene();
        var turned = PhysicsScene.Box("Turned", new Vector3(0f, 10f, 0f), new Vector3(2f, 0.5f, 1f), mass: 10f);
        var straight = PhysicsScene.Box("Straight", new Vector3(10f, 10f, 0f), new Vector3(2f, 0.5f, 1f), mass: 10f);
        foreach (var obj in new[] { turned, straight }) obj.GetComponent<Rigidbody>()!.UseGravity = false;
        scene.Step();

        var a = turned.GetComponent<Rigidbody>()!;
        var b = straight.GetComponent<Rigidbody>()!;
        // An arm of 1 m along x and 20 N s along z give an angular impulse of -20 about y. With an
        // inertia of 10 / 12 * (4 + 1) = 4.17 that is about -4.8 rad/s; the check drops the sign.
        a.AddForceAtPosition(new Vector3(0f, 0f, 20f), a.WorldCenterOfMass + new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        b.AddForceAtPosition(new Vector3(0f, 0f, 20f), b.WorldCenterOfMass, ForceMode.Impulse);

        Assert.True(MathF.Abs(a.AngularVelocity.Y) > 1f);
        Assert.True(b.AngularVelocity.Length() < 1e-5f);
        Assert.Equal(2f, a.Velocity.Z, 1e-4f);
        Assert.Equal(2f, a.GetPointVelocity(a.WorldCenterOfMass).Z, 1e-4f);
    }

    [Fact]
    public void The_centre_of_mass_is_the_centre_of_the_colliders_until_it_is_set()
    {
        using var scene = new PhysicsScene();
        var obj = new GameObject("Lopsided");
        obj.Transform.Position = new Vector3(0f, 20f, 0f);
        var shell = obj.AddComponent<BoxCollider>();
        shell.Center = new Vector3(1f, 0f, 0f);
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = 10f;

        // CenterOfMass is local and follows the shell's offset, while WorldCenterOfMass adds the
        // object's position. Neither needs a step first.
        Assert.Equal(new Vector3(1f, 0f, 0f), body.CenterOfMass);
        Assert.Equal(new Vector3(1f, 20f, 0f), body.WorldCenterOfMass);

        body.CenterOfMass = new Vector3(0f, -0.5f, 0f);
        Assert.Equal(new Vector3(0f, 19.5f, 0f), body.WorldCenterOfMass);
        Assert.Equal(new Vector3(0f, 20f, 0f), body.Position);
    }

    [Fact]
    public void A_kinematic_body_goes_where_it_is_moved_and_pushes_a_loose_box_aside()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.GroundBox();
        var gate = PhysicsScene.Box("Gate", new Vector3(-3f, 0.5f, 0f), new Vector3(1f, 1f, 3f), mass: 100f);
        var gateBody = gate.GetComponent<Rigidbody>()!;
        gateBody.IsKinematic = true;
        var box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 5f);
        scene.Step();

        for (int i = 0; i < 100; i++)
        {
            // A new target before each step, 0.05 m further on, amounts to 2.5 m/s. The last one,
            // at i = 99, is -3 + 5 = 2.
            gateBody.MovePosition(new Vector3(-3f + 0.05f * (i + 1), 0.5f, 0f));
            scene.Step();
        }

        Assert.Equal(2f, gate.Transform.Position.X, 1e-3f);
        Assert.Equal(0.5f, gate.Transform.Position.Y, 1e-3f);
        // The gate's front face ends at 2.5, so a box still ahead of it has its centre beyond
        // that.
        Assert.True(box.Transform.Position.X > 2.5f, $"the box was pushed, it is at {box.Transform.Position}");
    }

    [Fact]
    public void A_sleeping_body_stays_put_until_it_is_woken()
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("Sleeper", new Vector3(0f, 10f, 0f), Vector3.One, mass: 5f);
        var body = box.GetComponent<Rigidbody>()!;
        scene.Step();

        // Put to sleep in mid-air with gravity on, so a body that only seemed to sleep would fall
        // about 4.9 m in the next second.
        body.Sleep();
        scene.StepSeconds(1f);
        Assert.True(body.IsSleeping);
        Assert.True(box.Transform.Position.Y > 9.9f);

        body.WakeUp();
        Assert.False(body.IsSleeping);
        scene.StepSeconds(1f);
        Assert.True(box.Transform.Position.Y < 6f);
    }

    [Fact]
    public void The_drawn_pose_lies_between_the_last_two_steps()
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("Mover", new Vector3(0f, 10f, 0f), Vector3.One, mass: 5f);
        var body = box.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(10f, 0f, 0f);
        scene.Step(3);
        // A frame of half a fixed step ends between two steps, so the drawn pose has to be
        // blended. At 10 m/s a step covers 0.2 m, which is the width of the interval checked
        // below.
        scene.Host.FrameTime = 0.01f;
        scene.Step();

        float x = body.InterpolatedPosition.X;
        Assert.True(x > body.Position.X - 0.2f && x < body.Position.X, $"drawn at {x}, body at {body.Position.X}");
    }

    [Fact]
    public void Drag_slows_a_sliding_body_by_about_its_share_each_second()
    {
        using var scene = new PhysicsScene();
        var box = PhysicsScene.Box("Drifter", new Vector3(0f, 10f, 0f), Vector3.One, mass: 5f);
        var body = box.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.Drag = 1f;
        body.Velocity = new Vector3(10f, 0f, 0f);

        scene.StepSeconds(1f);

        // Decay at a rate of 1 per second leaves 10 / e = 3.68; taking off 2 percent in each of 50
        // steps leaves 3.64. The range admits both.
        Assert.InRange(body.Velocity.X, 3.3f, 3.9f);
    }

    /// <summary>Pushes its body every fixed update, as a car script does.</summary>
    private sealed class Pusher : Behaviour
    {
        /// <summary>
        /// Read at each fixed update, so a test may set them after AddComponent; left at zero they
        /// push nothing.
        /// </summary>
        public Vector3 Force;
        public Vector3 Torque;

        public override void FixedUpdate()
        {
            var body = GetComponent<Rigidbody>()!;
            body.AddForce(Force);
            body.AddTorque(Torque);
        }
    }
}
