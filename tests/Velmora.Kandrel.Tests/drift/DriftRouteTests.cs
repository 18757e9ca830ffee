using Velmora.Engine;
using Xunit.Abstractions;

namespace Velmora.Kandrel.Tests.Drift;

[Collection(DriftCollection.Name)]
public sealed class DriftRouteTests(ITestOutputHelper output)
{
    private static DriftRig Started()
    {
        var rig = new DriftRig();
        rig.StartGame();
        return rig;
    }

    private static Transform First => AIControl.manage!.firstAINode!;

    private static Transform Next(Transform node, int steps = 1)
    {
        for (int i = 0; i < steps; i++) node = node.GetComponent<AINode>()!.nextNode!;
        return node;
    }

    /// <summary>Sets the car down on the road with its front point <paramref name="past"/> metres beyond a node, facing along it or back.</summary>
    private static void Place(DriftRig rig, Transform node, float past, bool backwards = false)
    {
        var along = node.Forward;
        var rotation = backwards ? Rotations.LookRotation(-along) : node.Rotation;
        var frontOffset = rig.Pilot.frontPoint!.LocalPosition.Z;
        var at = node.Position + along * past - new Vector3(0f, 0.4f, 0f);
        rig.T.SetPositionAndRotation(at - Vector3.Transform(new Vector3(0f, 0f, frontOffset), rotation), rotation);
        rig.Body.Velocity = Vector3.Zero;
        rig.Body.AngularVelocity = Vector3.Zero;
        rig.Step();
    }

    private static int RouteLength()
    {
        int n = 1;
        for (var node = Next(First); node != First; node = Next(node)) n++;
        return n;
    }

    [Fact]
    public void A_lap_driven_node_by_node_is_timed_once_then_the_autopilot_takes_the_car()
    {
        using var rig = Started();
        var pilot = rig.Pilot;
        int count = RouteLength();
        float before = pilot.playerCurrentTime;
        var node = Next(First);
        for (int i = 1; i <= count; i++, node = Next(node)) Place(rig, node, 1f);
        Assert.Equal(0, pilot.currentLap);
        // The line was crossed on the last frame; the lap is counted at the start of the next.
        rig.Step();

        Assert.Equal(1, pilot.currentLap);
        Assert.True(rig.Hud.gameFinished);
        // One frame per node from the start line round to it again, and the frame that counts it.
        Assert.InRange(pilot.playerLastTime, before + count * DriftRig.Dt, before + (count + 2) * DriftRig.Dt);
        Assert.True(pilot.playerCurrentTime < 0.1f);
        Assert.Equal(pilot.playerLastTime, pilot.playerBestTime);

        // Standing on the line counts nothing more, and from the next frame the autopilot has the car.
        rig.Step(3);
        Assert.Equal(1, pilot.currentLap);
        Assert.Equal(VehicleMode.AICar, rig.Car.vehicleMode);

        // After the finish the autopilot drives on round the route, and a car turned round is no wrong way.
        var reached = pilot.wrongNode;
        rig.StepSeconds(8f);
        Assert.NotEqual(reached, pilot.wrongNode);
        Assert.True(rig.Kmh > 10f, $"autopilot at {rig.Kmh:F0} km/h");
        Assert.True(rig.Car.accel > 0f);
        Place(rig, pilot.nextNode!, -3f, backwards: true);
        Assert.False(rig.Hud.carWrongWay);
    }

    [Fact]
    public void Facing_back_down_the_route_raises_the_wrong_way_warning_and_facing_on_clears_it()
    {
        using var rig = Started();
        var node = Next(First, 3);
        Place(rig, node, 2f, backwards: true);
        Assert.True(rig.Hud.carWrongWay);
        Place(rig, node, 2f);
        Assert.False(rig.Hud.carWrongWay);
    }

    [Fact]
    public void Five_nodes_driven_backwards_put_the_car_back_at_the_furthest_node_and_forward_ones_cancel_them()
    {
        using var rig = Started();
        var pilot = rig.Pilot;
        var far = First;
        for (int i = 1; i <= 10; i++) Place(rig, far = Next(First, i), 1f);
        var furthest = pilot.wrongNode!;
        Assert.Equal(far, furthest);

        // Back over four nodes, forward over one, back over two more: five net, the car is put back.
        var back = Next(First, 9);
        for (int i = 0; i < 4; i++, back = back.GetComponent<AINode>()!.previousNode!) Place(rig, back, -1f, backwards: true);
        Assert.Equal(4, pilot.carPreviousNodes);
        Place(rig, Next(First, 7), 1f);
        Assert.Equal(3, pilot.carPreviousNodes);
        Place(rig, Next(First, 7), -1f, backwards: true);
        Place(rig, Next(First, 6), -1f, backwards: true);
        Assert.Equal(furthest, pilot.wrongNode);
        Assert.Equal(0, pilot.carPreviousNodes);
        Assert.Equal(furthest, pilot.currentNode);
        var expected = furthest.Position + new Vector3(0f, 1f, 0f);
        output.WriteLine($"put back at {rig.T.Position}, node at {furthest.Position}");
        Assert.True(Vector3.Distance(expected, rig.T.Position) < 0.3f, $"put back at {rig.T.Position}, wanted {expected}");
        Assert.True(MathF.Abs(Quaternion.Dot(furthest.Rotation, rig.T.Rotation)) > 0.99f);
    }

    [Fact]
    public void Under_autoplay_the_autopilot_drives_a_whole_lap_of_the_test_level()
    {
        using var rig = new DriftRig(autoplay: true);
        var pilot = rig.Pilot;
        for (int i = 0; i < 6000 && pilot.currentLap == 0; i++) rig.Step();
        output.WriteLine($"autoplay lap: {GameUI.FormatSeconds(pilot.playerLastTime)}");
        Assert.Equal(1, pilot.currentLap);
        Assert.InRange(pilot.playerLastTime, 30f, 100f);
        Assert.Equal(VehicleMode.AICar, rig.Car.vehicleMode);
    }
}
