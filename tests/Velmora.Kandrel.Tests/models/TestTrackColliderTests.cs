using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Tests.Models;

public sealed class TestTrackColliderTests
{
    [Theory]
    [InlineData("TestTrack")]
    [InlineData("Kandrel Speedbowl")]
    [InlineData("Harbour Hairpins")]
    [InlineData("Valley Road")]
    [InlineData("Night City")]
    public void On_every_circuit_the_road_holds_up_what_falls_on_it_and_the_walls_stop_what_runs_off_it(string name)
    {
        using var host = new HeadlessHost(KandrelContent.Install);
        host.LoadScene(name);
        host.Step();
        var track = RaceTracks.Named(name)!.Model;
        float edge = track.Layout.RoadHalfWidth - 0.5f;
        for (int i = 0; i < track.Centerline.Length; i += 20)
        {
            // The middle and both edges of the road, banked or not: nothing lies over it.
            foreach (float offset in new[] { -edge, 0.13f, edge })
            {
                var p = track.Across(i, offset);
                Assert.True(Physics.Raycast(p + new Vector3(0.07f, 3f, 0.05f), -Vector3.UnitY, out var down, 10f), $"no road under section {i} at {offset} m");
                Assert.True(down.Collider.GameObject.Name == "Track Surface Tarmac", $"section {i} at {offset} m: hit {down.Collider.GameObject.Name} at {down.Point}");
                Assert.InRange(down.Point.Y, p.Y - 0.06f, p.Y + 0.06f);
            }

            // From the verge a little short of each wall, straight out to the side.
            var right = TrackBuilder.RightOf(track.Directions[i]);
            foreach (float side in new[] { -1f, 1f })
            {
                float wall = side < 0 ? track.LeftWall[i] : track.RightWall[i];
                // A little along the section, clear of the seam between two stretches of wall.
                var from = track.Across(i, side * (wall - 1.5f)) + track.Directions[i] * 0.6f + new Vector3(0, 0.45f, 0);
                Assert.True(Physics.Raycast(from, right * side, out var hit, 10f), $"no wall beside section {i} on the {(side < 0 ? "left" : "right")}");
                Assert.Equal("Track Walls", hit.Collider.GameObject.Name);
                Assert.InRange(hit.Distance, 1.3f, 1.7f);
            }
        }
    }
}
