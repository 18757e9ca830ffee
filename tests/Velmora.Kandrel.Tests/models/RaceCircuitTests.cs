/*
 * Checks the race circuits in RaceTracks both as built models and as loaded scenes. The first two
 * tests read each track's Model directly: centre line, camber, curvature, walls and surface
 * triangles, section by section. The other two start a HeadlessHost with KandrelContent.Install,
 * because lamps, sky and the scene registry exist only once the content is installed. Section
 * arrays run round a closed loop, so an index past either end has to wrap.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Tests.Models;

public sealed class RaceCircuitTests
{
    /// <summary>
    /// Camber is a slope, rise over run across the road, so its arctangent is the lean: 0.176 gives
    /// about 10 degrees. The sign is dropped, so this tells how far a section leans but not which
    /// way.
    /// </summary>
    private static float Degrees(float camber) => MathF.Atan(MathF.Abs(camber)) * 180f / MathF.PI;

    [Fact]
    public void The_speed_bowl_leans_its_outside_up_in_both_bends_at_most_ten_degrees_and_is_level_along_the_straights()
    {
        var bowl = RaceTracks.Speedbowl.Model;
        int n = bowl.Centerline.Length;
        Assert.InRange(bowl.Camber.Max(Degrees), 9.5f, 10.01f);
        // Length / n is the spacing between sections, which turns the change of direction per
        // section into curvature per metre. Positive values are right-hand bends, so the 1/200
        // threshold below picks right-handers tighter than a 200 m radius.
        var turn = TrackBuilder.Curvature(bowl.Directions, bowl.Length / n);
        float edge = bowl.Layout.RoadHalfWidth + bowl.Layout.KerbWidth;
        int banked = 0;
        for (int i = 0; i < n; i++)
        {
            // Every bend is a right-hander, so the left edge is the outside.
            if (turn[i] > 1f / 200f)
            {
                // A negative offset lies left of the centre line. The lean angle has no sign, so
                // this height comparison is what proves the bank tilts the right way, by more than
                // a metre from edge to edge.
                Assert.True(bowl.Across(i, -edge).Y > bowl.Across(i, edge).Y + 1f, $"section {i} in a bend does not lean into it");
                banked++;
            }
            // The bank eases out over a few tens of metres; past that the straight is level.
            bool straight = Enumerable.Range(i - 15, 31).All(k => MathF.Abs(turn[(k + n) % n]) < 1e-3f);
            // The window covers 15 sections either side. Near the start k falls to -15, and adding
            // n before the remainder keeps the index in range.
            if (straight) Assert.True(Degrees(bowl.Camber[i]) < 0.1f, $"section {i} on a straight leans {Degrees(bowl.Camber[i])} degrees");
        }
        // Both bends, and the two straights between them.
        Assert.InRange(banked, n / 3, 2 * n / 3);
        Assert.Contains(bowl.Centerline.Take(n / 2).Select((_, i) => turn[i]), t => t > 1f / 200f);
        // Select restarts its index at 0 after Skip, hence the n / 2 added back. One bend must be
        // found in each half of the lap, so a single long bend within one half would fail.
        Assert.Contains(bowl.Centerline.Skip(n / 2).Select((_, i) => turn[n / 2 + i]), t => t > 1f / 200f);

        // The apron inside a bend is level with the low kerb, so the inside wall stands on the flat.
        int mid = Array.IndexOf(turn, turn.Max());
        // At the tightest section the height at the kerb's outer edge must match the height at the
        // foot of the right wall to three decimals, so the bank does not carry on across the
        // apron.
        Assert.Equal(bowl.Across(mid, edge).Y, bowl.Across(mid, bowl.RightWall[mid]).Y, 3);
        Assert.All(new[] { RaceTracks.HarbourHairpins, RaceTracks.ValleyRoad, RaceTracks.NightCity }, t => Assert.All(t.Model.Camber, c => Assert.Equal(0f, c)));
    }

    [Fact]
    public void The_country_road_climbs_over_hills_with_fields_and_the_harbour_has_gravel_outside_its_hairpins()
    {
        var valley = RaceTracks.ValleyRoad.Model;
        Assert.InRange(valley.Centerline.Max(p => p.Y) - valley.Centerline.Min(p => p.Y), 15f, 30f);
        Assert.True(valley.Ground.GetTriangles(GroundSlots.Wheat).Length > 0 && valley.Ground.GetTriangles(GroundSlots.Ploughed).Length > 0);
        Assert.True(valley.Ground.Vertices.Max(v => v.Y) > valley.Centerline.Max(p => p.Y) + 5f, "no hill rises over the road");

        var harbour = RaceTracks.HarbourHairpins.Model;
        Assert.NotEmpty(harbour.Surface.GetTriangles(TrackSurfaceSlots.Gravel));
        // The furthest wall may stand beyond WallInner by at most the run-off width; the extra
        // 0.01 allows for rounding. At least 5 m shows that the wall really moves out somewhere.
        Assert.InRange(harbour.LeftWall.Concat(harbour.RightWall).Max() - harbour.Layout.WallInner, 5f, harbour.Layout.RunOffWidth + 0.01f);
        Assert.NotNull(harbour.Water);
        Assert.Empty(RaceTracks.Speedbowl.Model.Surface.GetTriangles(TrackSurfaceSlots.Gravel));
    }

    [Fact]
    public void The_night_circuit_is_dark_under_a_lamp_every_thirty_metres_and_lights_them()
    {
        using var host = new HeadlessHost(KandrelContent.Install);
        host.LoadScene(RaceTracks.NightCity.Name);
        host.Step();
        var city = RaceTracks.NightCity.Model;
        // The bounds allow a lamp every 28 to 32 m. A 1400 m lap would accept 43 to 51 lamps, the
        // upper bound having one to spare for rounding.
        Assert.InRange(city.Lamps.Length, (int)(city.Length / 32f), (int)(city.Length / 28f) + 1);
        var bulbs = Light.AllLights.Where(l => l.Type == LightType.Point && l.GameObject.Name.StartsWith("Street Lamp")).ToArray();
        Assert.Equal(city.Lamps.Length, bulbs.Length);
        var sky = RenderSettings.Current.SkyColor;
        Assert.True(sky.R + sky.G + sky.B < 0.3f, $"the sky is {sky}");
        Assert.All(Light.AllLights.Where(l => l.Type == LightType.Directional), l => Assert.True(l.Intensity < 0.4f));
    }

    [Fact]
    public void Every_catalogue_race_has_its_scene_under_its_name_loaded_in_steps_and_a_picture_of_its_circuit()
    {
        using var host = new HeadlessHost(KandrelContent.Install);
        var races = KDT_PlayerPrefs.raceData;
        Assert.Equal(4, races.numberOfRaces);
        Assert.All(races.racerLimit, limit => Assert.Equal(12, limit));
        for (int r = 0; r < races.numberOfRaces; r++)
        {
            string name = races.raceNames[r];
            Assert.True(host.Context.Scenes.Registry.BuildsInSteps(name), $"no scene '{name}' built behind the loading bar");
            // The catalogue and RaceTracks.Races are matched by index, so adding or reordering a
            // race has to be done in both.
            Assert.Equal(name, RaceTracks.Races[r].Name);
            var picture = races.raceImages[r];
            Assert.NotNull(picture);
            Assert.Equal((RacePictures.Width, RacePictures.Height), (picture.Width, picture.Height));
            // The road drawn over the ground: at least three colours, and the road a good share of the picture.
            Assert.True(picture.Pixels.Distinct().Count() > 3);
            // The first pixel, in a corner of the picture, gives the background colour. It must
            // fill 50 to 97 percent, which leaves 3 to 50 percent for everything drawn over it.
            Assert.InRange(picture.Pixels.Count(p => p == picture.Pixels[0]) / (float)picture.Pixels.Length, 0.5f, 0.97f);
        }
        Assert.Equal(4, races.raceNames.Distinct().Count());
    }
}
