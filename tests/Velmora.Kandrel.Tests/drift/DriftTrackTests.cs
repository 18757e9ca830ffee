/*
 * Checks the drift tracks headless through a DriftRig. One test lets the autopilot finish a lap on
 * each listed scene and holds its time to a limit; the other casts rays at the arena's crossing to
 * check the road surface and the gap between the walls.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content.Drift;
using Xunit.Abstractions;

namespace Velmora.Kandrel.Tests.Drift;

[Collection(DriftCollection.Name)]
public sealed class DriftTrackTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(HarbourTrack.Name, 130f)]
    [InlineData(ArenaTrack.Name, 80f)]
    public void The_autopilot_drives_a_whole_lap_inside_the_one_star_time(string scene, float oneStar)
    {
        using var rig = new DriftRig(autoplay: true, scene: scene);
        // The budget is the one-star time plus 300 frames, so a lap just over the limit can still
        // finish and fail on its time below.
        Assert.True(rig.Host.StepUntil(() => rig.Hud.gameFinished, (int)(oneStar / DriftRig.Dt) + 300), "no lap finished");
        float lap = rig.Pilot.playerBestTime;
        output.WriteLine($"{scene}: {GameUI.FormatSeconds(lap)}");
        Assert.InRange(lap, 20f, oneStar);
    }

    [Fact]
    public void Where_the_arenas_loops_cross_both_roads_meet_tarmac_and_the_walls_leave_them_open()
    {
        using var rig = new DriftRig(scene: ArenaTrack.Name);
        foreach (var along in new[] { -12f, 0f, 12f })
            foreach (var d in new[] { new Vector3(0.55f, 0, 0.83f), new Vector3(-0.55f, 0, 0.83f) })
            {
                // Twelve metres along (0.55, 0.83) is about (6.6, 10.0); from 5 m up, the 10 m ray
                // reaches down to -5 m.
                var at = Vector3.Normalize(d) * along + new Vector3(0, 5f, 0);
                Assert.True(Physics.Raycast(at, -Vector3.UnitY, out var hit, 10f));
                Assert.Equal(DriftLevelScene.RoadTag, hit.Collider!.GameObject.Tag);
                Assert.Equal("Crossing", hit.Collider.GameObject.Name);
            }
        // Low over both roads through the crossing nothing stands in the way.
        foreach (var d in new[] { new Vector3(0.55f, 0, 0.83f), new Vector3(-0.55f, 0, 0.83f) })
        {
            var dir = Vector3.Normalize(d);
            Assert.False(Physics.Raycast(-dir * 24f + new Vector3(0, 0.6f, 0), dir, out _, 48f));
        }
    }
}
