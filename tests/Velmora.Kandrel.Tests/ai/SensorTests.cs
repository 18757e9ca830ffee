/*
 * Runs the AI's ray sensors, the component that collects their results and the obstacle trigger
 * box in a headless engine stepped by hand. Each test passes a building delegate to Load, which
 * registers it as a scene and loads it, so the captured locals are filled once Load returns. The
 * test then steps the host and reads public fields on the components. Blocks are 2 m cubes, so a
 * ray from the origin meets a block 1 m before its centre.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Race;

namespace Velmora.Kandrel.Tests.AI;

public sealed class SensorTests : IDisposable
{
    /// <summary>
    /// One step is 0.02 s, so every wait below is a frame count: an interval of 0.5 s spans 25
    /// steps.
    /// </summary>
    private readonly HeadlessHost host = new(KandrelContent.Install, frameTime: 0.02f);

    public void Dispose() => host.Dispose();

    private static GameObject Block(string name, Vector3 at, int layer, string tag = "Untagged")
    {
        var block = new GameObject(name) { Layer = layer, Tag = tag };
        block.Transform.Position = at;
        block.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        return block;
    }

    private void Load(Action build)
    {
        // The builder runs when the scene loads, not here. xUnit makes a new instance of this
        // class for each case, so each host registers the name once.
        host.Context.Scenes.Registry.Register("Sensor Rig", _ => build());
        host.LoadScene("Sensor Rig");
    }

    [Theory]
    [InlineData(0f, RaceResources.CarLayer, true)]          // a car straight ahead
    [InlineData(90f, RaceResources.TrackWallLayer, true)]   // a wall to the right
    [InlineData(180f, RaceResources.CarLayer, true)]        // a car behind
    [InlineData(0f, 0, false)]                              // the road's layer is not looked at
    [InlineData(45f, RaceResources.CarLayer, false)]        // nothing that way
    public void A_ray_sees_what_lies_along_its_own_forward_axis_on_the_masked_layers(float sensorYaw, int layer, bool hits)
    {
        Sensor sensor = null!;
        Load(() =>
        {
            // One block stands at each of yaw 0, 90 and 180, all on the case's layer. At yaw 45
            // the ray passes between the first two, so that case misses although its layer is in
            // the mask.
            Block("Car", new Vector3(0, 0, 6), layer, KD_AIDetectionBox.CarColliderTag);
            Block("Wall", new Vector3(6, 0, 0), layer);
            Block("Rear", new Vector3(0, 0, -6), layer);
            var ray = new GameObject("Sensor");
            ray.Transform.Rotation = Rotations.Euler(0, sensorYaw, 0);
            sensor = ray.AddComponent<Sensor>();
            sensor.sensorLength = 10f;
            sensor.detectMask = RaceResources.SensorMask;
        });
        host.Step(2);

        Assert.Equal(hits, sensor.sensorHit);
        if (hits)
        {
            // The block's centre is 6 m out and its half size is 1 m, so the near face is at 5 m.
            Assert.Equal(5f, sensor.sensorHitDistance, 2);
            Assert.Equal(LayerMask.LayerToName(layer), sensor.sensorHitLayer);
            // Only the block ahead was given the car tag; the wall and the rear block keep Block's
            // default.
            Assert.Equal(sensorYaw == 0f ? KD_AIDetectionBox.CarColliderTag : "Untagged", sensor.sensorHitTag);
        }
        else
        {
            // A miss must report zero and empty strings, not the values of an earlier hit.
            Assert.Equal((0f, "", ""), (sensor.sensorHitDistance, sensor.sensorHitTag, sensor.sensorHitLayer));
        }
    }

    [Fact]
    public void A_ray_of_length_zero_sees_nothing_and_a_ray_casts_only_once_per_interval()
    {
        Sensor shortRay = null!, longRay = null!;
        GameObject block = null!;
        Load(() =>
        {
            block = Block("Car", new Vector3(0, 0, 1.5f), RaceResources.CarLayer);
            // No length is set here, so the test relies on the default. The block's near face is
            // 0.5 m away, within reach of the long ray's 5 m.
            shortRay = new GameObject("Short").AddComponent<Sensor>();
            shortRay.detectMask = RaceResources.SensorMask;
            longRay = new GameObject("Long").AddComponent<Sensor>();
            longRay.sensorLength = 5f;
            longRay.updateInterval = 0.5f;
            longRay.detectMask = RaceResources.SensorMask;
        });
        host.Step();
        Assert.False(shortRay.sensorHit);
        Assert.True(longRay.sensorHit);

        // Taken away just after a cast: the ray keeps its hit until its next look, half a second on.
        EngineObject.Destroy(block);
        // Twenty steps are 0.4 s, still inside the 0.5 s interval; the ten that follow make 0.6 s,
        // so the next cast has happened by then.
        host.Step(20);
        Assert.True(longRay.sensorHit);
        host.Step(10);
        Assert.False(longRay.sensorHit);
    }

    [Fact]
    public void The_detection_hands_its_settings_to_the_rays_collects_their_results_and_freezes_them_when_switched_off()
    {
        KD_AIDetection detection = null!;
        GameObject block = null!;
        Load(() =>
        {
            block = Block("Car", new Vector3(0, 0, 4f), RaceResources.CarLayer);
            var car = new GameObject("Car With Sensors");
            detection = car.AddComponent<KD_AIDetection>();
            detection.enableSensors = KD_AIDetection.Switch.on;
            detection.detectMask = RaceResources.SensorMask;
            // The ray gets no length, mask or interval of its own, so the values asserted below
            // must have come from the detection component. The other sensor slots are not filled
            // here, and stepping has to cope with that.
            var ray = new GameObject("forward2");
            ray.Transform.SetParent(car.Transform, false);
            detection.sensors.forward2 = ray.AddComponent<Sensor>();
            detection.sensorLength.forward2 = 8f;
        });
        host.Step(3);
        var sensor = detection.sensors.forward2!;
        Assert.Equal((0.1f, 8f, RaceResources.SensorMask), (sensor.updateInterval, sensor.sensorLength, sensor.detectMask));
        Assert.True(detection.sensorHits.forward2Hit);
        // The centre is at 4 m, less the half size of 1 m.
        Assert.Equal(3f, detection.sensorHitDistance.forward2HitDistance, 2);
        Assert.Equal("Car", detection.sensorHitLayer.forward2HitLayer);
        Assert.True(detection.ForwardHit);
        Assert.False(detection.ForwardLeftHit || detection.ForwardRightHit);

        detection.enableSensors = KD_AIDetection.Switch.off;
        // This step lets the switch take effect while the block is still there. Destroying the
        // block first could let one more cast clear the hit.
        host.Step();
        EngineObject.Destroy(block);
        // This is 0.4 s, or four intervals of 0.1 s, so a ray still casting would have noticed
        // that the block is gone.
        host.Step(20);
        Assert.False(sensor.Enabled);
        Assert.True(detection.sensorHits.forward2Hit);
    }

    [Fact]
    public void The_box_raises_the_flag_for_a_car_inside_and_any_collider_leaving_clears_it_until_the_next_stay()
    {
        KD_AIDetection detection = null!;
        GameObject car = null!, cone = null!;
        Load(() =>
        {
            var root = new GameObject("Computer Car");
            var body = root.AddComponent<Rigidbody>();
            // Without gravity the car stays where it is, and the box with it.
            body.UseGravity = false;
            detection = root.AddComponent<KD_AIDetection>();
            var holder = new GameObject("Detection");
            holder.Transform.SetParent(root.Transform, false);
            var box = new GameObject("Detection Box") { Layer = Physics.IgnoreRaycastLayer };
            box.Transform.SetParent(holder.Transform, false);
            box.Transform.LocalPosition = new Vector3(0, 0, 5);
            var trigger = box.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            // Centred 5 m ahead and 6 m long, the box covers z from 2 to 8. The cone at 4 starts
            // inside it and the other car at 40 starts outside.
            trigger.Size = new Vector3(2, 2, 6);
            box.AddComponent<KD_AIDetectionBox>();
            car = Block("Other Car", new Vector3(0, 0, 40), RaceResources.CarLayer, KD_AIDetectionBox.CarColliderTag);
            cone = Block("Cone", new Vector3(0, 0, 4), 0);
        });
        host.Step(3);
        Assert.False(detection.forwardObstacle);

        // A cone sitting in the box raises nothing; a car does, and keeps it raised while it stays.
        host.Step(3);
        Assert.False(detection.forwardObstacle);
        // At z = 6 the car spans 5 to 7, wholly inside the box.
        car.Transform.Position = new Vector3(0, 0, 6);
        host.Step(3);
        Assert.True(detection.forwardObstacle);

        // The cone leaving clears the flag whatever is still inside; the car's stay that step raises it again.
        car.Transform.Position = new Vector3(0, 0, 40);
        host.Step(3);
        Assert.False(detection.forwardObstacle);
        // The car has already left, so the flag is raised by hand. With no car inside to raise or
        // clear it, the flag can only be cleared by the cone's exit.
        detection.forwardObstacle = true;
        cone.Transform.Position = new Vector3(0, 0, 60);
        host.Step(2);
        Assert.False(detection.forwardObstacle);
    }
}
