/*
 * Loads the test track and casts rays at its live colliders from every twentieth centreline
 * section. One ray goes down to find the tarmac at the centreline's height, the other goes to the
 * right to find the wall at its laid-out distance.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Tests.Models;

public sealed class TestTrackColliderTests
{
    [Fact]
    public void On_the_test_track_the_road_holds_up_what_falls_on_it_and_the_walls_stop_what_runs_off_it()
    {
        using var host = new HeadlessHost(KandrelContent.Install);
        host.LoadScene(TestTrackScene.Name);
        host.Step();
        var track = TestTrackScene.Track;
        for (int i = 0; i < track.Centerline.Length; i += 20)
        {
            var p = track.Centerline[i];
            // The ray starts above the road, so anything lying over the tarmac is hit first and
            // named by the next check.
            Assert.True(Physics.Raycast(p + new Vector3(0.13f, 3f, 0.07f), -Vector3.UnitY, out var down, 10f), $"no road under section {i}");
            Assert.True(down.Collider.GameObject.Name == "Track Surface Tarmac", $"section {i} at {p}: hit {down.Collider.GameObject.Name} at {down.Point}");
            Assert.InRange(down.Point.Y, p.Y - 0.05f, p.Y + 0.05f);

            var side = TrackBuilder.RightOf(track.Directions[i]);
            Assert.True(Physics.Raycast(p + new Vector3(0, 0.5f, 0), side, out var wall, 30f), $"no wall beside section {i}");
            Assert.Equal("Track Walls", wall.Collider.GameObject.Name);
            // The ray starts on the centre line, so its length can be compared directly with
            // WallInner.
            Assert.InRange(wall.Distance, track.Layout.WallInner - 0.6f, track.Layout.WallInner + 0.1f);
        }
    }
}
