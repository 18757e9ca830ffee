/*
 * Tests the limits of the Circuit Hills world and the way into it from the garage and back.
 * Roaming starts the scene and waits until the player has the car; Place then sets that car down
 * wherever a test needs it. The lake and wall tests step the physics and keep the extreme position
 * reached, since the end position alone could miss a dip or an overshoot. The garage test goes
 * through the menus with a GarageRig instead.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Scenes.CircuitHills;
using Velmora.Kandrel.Tests.Garage;

namespace Velmora.Kandrel.Tests.FreeRoam;

public sealed class FreeRoamWorldTests
{
    private static (HeadlessHost host, GameObject car) Roaming()
    {
        var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        host.LoadScene(CircuitHillsScene.Name);
        // Half a second covers the time the car waits frozen at the spawn point; before that it
        // would not answer to the keys. The caller owns the host and must dispose it.
        host.StepSeconds(0.5f);
        return (host, host.Find(KD_OpenWorldManager.PlayerName)!);
    }

    private static void Place(GameObject car, Vector3 at, float yaw)
    {
        var body = car.GetComponent<Rigidbody>()!;
        // Body and transform get the same pose, so physics and scene agree from the next step on,
        // and the old speed is dropped.
        body.Position = at;
        body.Rotation = Rotations.Euler(0, yaw, 0);
        car.Transform.SetPositionAndRotation(at, Rotations.Euler(0, yaw, 0));
        body.Velocity = Vector3.Zero;
    }

    [Fact]
    public void The_lake_is_shallow_enough_to_drive_through_and_out_the_far_side()
    {
        var (host, car) = Roaming();
        using var _ = host;
        var lake = CircuitHillsLand.LakeCentre;
        float r = CircuitHillsLand.LakeRadius + 40f;
        // LakeCentre is a ground-plane point whose Y is the world's Z. The car starts 40 m before
        // the near shore facing +Z and has to get 30 m beyond the far one.
        var start = new Vector3(lake.X, 0, lake.Y - r);
        Place(car, start with { Y = CircuitHillsScene.Model.GroundHeight(start.X, start.Z) + 0.6f }, 0f);
        host.Step(10);
        float lowest = float.MaxValue;
        host.Input.Press(KeyCode.W);
        // At most 1500 frames, or 30 s; a car that gets stuck ends the loop and fails on its
        // position below.
        for (int i = 0; i < 1500 && car.Transform.Position.Z < lake.Y + r - 10f; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, car.Transform.Position.Y);
        }
        host.Input.Release(KeyCode.W);

        Assert.True(car.Transform.Position.Z >= lake.Y + r - 10f, $"the car stopped at {car.Transform.Position}");
        Assert.True(lowest < CircuitHillsLand.WaterLevel, "the drive never went into the water");
        Assert.True(lowest > CircuitHillsLand.LakeBed - 0.5f, $"the car sank to {lowest:F2} m, under the lake bed");
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.7f, 0f, 0.7f)]
    public void A_car_flung_at_the_ring_of_hills_stops_at_the_invisible_wall(float x, float _, float z)
    {
        var (host, car) = Roaming();
        // Named with two underscores because the single one is already the unused theory
        // parameter.
        using var __ = host;
        var dir = Vector3.Normalize(new Vector3(x, 0, z));
        // 25 m short of the wall and high over the ring's slope, so it meets the wall and not the hill.
        var at = dir * ((CircuitHillsLand.WallAt - 25f) / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Z)));
        Place(car, at with { Y = CircuitHillsScene.Model.GroundHeight(at.X, at.Z) + 40f }, MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg);
        // At 45 m/s for 150 frames the car would fly about 135 m if nothing stopped it, far more
        // than the 25 m to the wall.
        car.GetComponent<Rigidbody>()!.Velocity = dir * 45f;
        float furthest = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            var p = car.Transform.Position;
            // The larger of |X| and |Z| is the distance that counts for a square wall. In the
            // diagonal case both start at WallAt - 25, so the car heads into a corner.
            furthest = MathF.Max(furthest, MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)));
        }
        // The lower bound proves that the car really got to the wall, the upper one that its
        // position never passed it.
        Assert.InRange(furthest, CircuitHillsLand.WallAt - 4f, CircuitHillsLand.WallAt);
    }

    [Fact]
    public void From_the_garage_FREE_ROAM_opens_Circuit_Hills_with_the_stored_car_and_its_pause_screen_leads_back()
    {
        using var rig = new GarageRig(frameTime: 0.02f);
        rig.InGarage();
        rig.Click("RACE");
        rig.Click("FREE ROAM");
        Assert.True(rig.Host.StepUntil(() => rig.Host.Context.Scenes.Active.Name == CircuitHillsScene.Name, 200));
        rig.Host.StepSeconds(0.5f);
        var car = rig.Host.Find(KD_OpenWorldManager.PlayerName)!;
        Assert.Equal(KDT_PlayerPrefs.GetVehicleNumber(), KDT_PlayerPrefs.playableVehicles.currentVehicleNumber);
        Assert.True(car.GetComponent<KD_CarUserControl>()!.Enabled);

        rig.Host.Tap(KeyCode.Escape);
        rig.Host.Click(rig.Host.Find(PauseScreen.GarageName)!.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.True(rig.Host.StepUntil(() => rig.Host.Context.Scenes.Active.Name == LevelLoads.GarageScene, 200));
        // The garage was opened from a paused game, and the stopped time must not carry over into
        // it.
        Assert.Equal(1f, Time.TimeScale);
    }
}
