/*
 * Checks the trigger and collision callbacks that objects receive while a PhysicsScene steps. Gate
 * and Runner build a fixed trigger and a body flying towards it, each with a ContactLog whose list
 * of event texts is then compared. Objects must be made after the PhysicsScene, since its
 * constructor makes the host current for them. The last test reads positions instead, to show that
 * layers set to ignore each other do not collide.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class ContactTests
{
    private static (GameObject gate, ContactLog gateLog) Gate()
    {
        // The box reaches from z = 9 to z = 11. A runner 1 m long therefore touches it from z =
        // 8.5 to z = 11.5, which at 10 m/s is from 0.85 s to 1.15 s.
        var gate = PhysicsScene.Box("Gate", new Vector3(0f, 1f, 10f), new Vector3(6f, 4f, 2f), body: false);
        gate.GetComponent<BoxCollider>()!.IsTrigger = true;
        return (gate, gate.AddComponent<ContactLog>());
    }

    private static (GameObject car, ContactLog carLog) Runner(float speed)
    {
        var car = PhysicsScene.Box("Runner", new Vector3(0f, 1f, 0f), Vector3.One, mass: 100f);
        var body = car.GetComponent<Rigidbody>()!;
        // Without gravity the runner keeps its height and speed, so its place is simply speed
        // times time.
        body.UseGravity = false;
        body.Velocity = new Vector3(0f, 0f, speed);
        return (car, car.AddComponent<ContactLog>());
    }

    [Fact]
    public void A_body_passing_through_a_trigger_reports_enter_stays_and_exit_to_both_objects_and_is_not_stopped()
    {
        using var scene = new PhysicsScene();
        var (_, gateLog) = Gate();
        var (car, carLog) = Runner(10f);

        scene.StepSeconds(2f);

        Assert.Equal(["trigger enter Runner", "trigger stay Runner", "trigger exit Runner"], gateLog.Events);
        Assert.Equal(["trigger enter Gate", "trigger stay Gate", "trigger exit Gate"], carLog.Events);
        // 2 s at 10 m/s is 20 m, so the trigger took no speed from the body.
        Assert.Equal(20f, car.Transform.Position.Z, 0.05f);
    }

    [Fact]
    public void A_body_destroyed_or_disabled_inside_a_trigger_produces_an_exit()
    {
        using var scene = new PhysicsScene();
        var (_, gateLog) = Gate();
        var (car, _) = Runner(10f);
        var (second, _) = Runner(10f);
        second.Name = "Second";
        // Two metres to the side the second runner is still within the gate's 3 m half width, yet
        // clear of the first, so the two do not collide.
        second.Transform.Position = new Vector3(2f, 1f, 0f);

        // After 1 s both runners are at z = 10, in the middle of the gate, so neither can have
        // left by itself.
        scene.StepSeconds(1f);
        Assert.Contains("trigger stay Runner", gateLog.Events);
        GameObject.Destroy(car);
        second.GetComponent<BoxCollider>()!.Enabled = false;
        scene.Step(2);

        Assert.Equal("trigger exit Runner", gateLog.Events.Single(e => e.Contains("exit Runner")));
        Assert.Equal("trigger exit Second", gateLog.Events.Single(e => e.Contains("exit Second")));
        // Once both exits are logged the gate must fall silent: a further stay or a repeated exit
        // would raise this count.
        int count = gateLog.Events.Count;
        scene.Step(5);
        Assert.Equal(count, gateLog.Events.Count);
    }

    [Fact]
    public void A_box_landing_on_the_ground_reports_the_impact_with_contacts_and_speed_then_stays_then_leaves()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.GroundBox();
        var groundLog = ground.AddComponent<ContactLog>();
        var box = PhysicsScene.Box("Crate", new Vector3(0f, 3f, 0f), Vector3.One, mass: 10f);
        var log = box.AddComponent<ContactLog>();

        scene.StepSeconds(2f);
        Assert.Equal(["collision enter Ground", "collision stay Ground"], log.Events);
        Assert.Equal(["collision enter Crate", "collision stay Crate"], groundLog.Events);
        Assert.True(log.FirstImpactContacts > 0);
        Assert.True(Vector3.Dot(log.FirstImpactNormal, Vector3.UnitY) > 0.9f, $"pushed up, normal {log.FirstImpactNormal}");
        // Fell 2.5 m: about 7 m/s, seen from the crate the ground comes up at it.
        Assert.InRange(log.FirstImpactVelocity.Y, 5f, 8f);
        Assert.InRange(log.FirstImpactPoint.Y, -0.05f, 0.05f);
        // Each side gets the normal from its own point of view, so the two are exact opposites.
        Assert.Equal(-log.FirstImpactNormal, groundLog.FirstImpactNormal);

        // The upward speed lifts the crate clear within the ten steps (0.2 s), so the exit is the
        // last event.
        box.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 8f, 0f);
        scene.Step(10);
        Assert.Equal("collision exit Ground", log.Events[^1]);
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.GroundBox();
        ground.Layer = 8;
        var ghost = PhysicsScene.Box("Ghost", new Vector3(0f, 2f, 0f), Vector3.One, mass: 1f);
        ghost.Layer = 9;
        var solid = PhysicsScene.Box("Solid", new Vector3(5f, 2f, 0f), Vector3.One, mass: 1f);
        Physics.IgnoreLayerCollision(8, 9);

        scene.StepSeconds(1.5f);

        // Asked with the layers the other way round from the call above, as the rule holds for
        // both orders.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 8));
        Assert.True(ghost.Transform.Position.Y < -2f);
        // The solid box, on a layer that is not ignored, comes to rest with its centre half its
        // height above the ground. This shows that the ground still holds others.
        Assert.Equal(0.5f, solid.Transform.Position.Y, 0.02f);
    }
}
