/*
 * Checks the mini map from two sides: how its camera moves with the player's car, and which
 * renderers reach it. Host sets up a four-car race with or without a fixed map rotation, and
 * TestTrackRace brings it to the green light. The drawing tests build a RenderFrame without
 * showing it and read its lists per camera, and its shadow casters. Such a frame describes the
 * moment it was built, so it is built again after the view changes.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Cars;
using Velmora.Kandrel.Content.Hud;

namespace Velmora.Kandrel.Tests.Race;

public sealed class MiniMapTests
{
    private static HeadlessHost Host(bool fixedRotation)
    {
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings[RaceCommandLine.RacersSetting] = "4";
        // Frames of 0.02 s, so 50 steps make a second.
        var host = new HeadlessHost(KandrelContent.Install, options, 0.02f);
        host.Context.MakeCurrent();
        KDT_PlayerPrefs.playableVehicles.fixedMiniMapRotation = fixedRotation;
        return host;
    }

    /// <summary>The renderers each camera would draw this frame, by camera name.</summary>
    private static Dictionary<string, HashSet<Renderer>> Drawn(HeadlessHost host)
    {
        var frame = RenderFrame.Of(host.Context).Build(1280, 720);
        var drawn = new Dictionary<string, HashSet<Renderer>>();
        for (int i = 0; i < frame.Count; i++)
        {
            var list = frame[i];
            // Joins the three lists of a camera, so a marker counts as drawn whichever of them it
            // is in. Two cameras of one name would leave the later one's set.
            drawn[list.Camera.Name] = list.Opaque.Concat(list.Layered).Concat(list.Transparent).Select(item => item.Renderer).ToHashSet();
        }
        return drawn;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_map_camera_leaves_the_car_and_follows_it_from_above_turning_with_it_unless_north_stays_up(bool fixedRotation)
    {
        using var host = Host(fixedRotation);
        var car = TestTrackRace.AtTheGreenLight(host);
        host.Step();
        var map = host.Find(LevelWidgets.MiniMapCameraName)!;
        // The map camera has no parent, so it has to be moved each frame and cannot inherit the
        // car's pitch and roll.
        Assert.Null(map.Transform.Parent);
        Assert.True(map.GetComponent<Velmora.Engine.Camera>()!.Orthographic);

        host.Input.Press(KeyCode.W);
        // Throttle and steering together for three seconds turn the car well away from its
        // starting heading.
        host.Input.Press(KeyCode.D);
        host.StepSeconds(3f);
        host.Input.ReleaseAll();
        host.Step();
        var t = map.Transform;
        var c = car.Transform;
        Assert.True(Vector3.Distance(c.Position + LevelWidgets.MapOffset, t.Position) < 0.01f, $"the map camera is at {t.Position}, the car at {c.Position}");
        // A dot product above 0.9999 allows less than one degree off straight down.
        Assert.True(Vector3.Dot(t.Forward, -Vector3.UnitY) > 0.9999f, "the map camera does not look straight down");
        float carYaw = c.EulerAngles.Y;
        // Guards the last check: with the car still facing north, a turning map and a fixed one
        // would look the same.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(carYaw, 0f)) > 10f, "the car never turned");
        // Which way is up on the map: the car's heading, or north whatever the car does.
        var top = t.Up with { Y = 0 };
        // The camera looks down, so its up vector lies flat and gives the heading at the top of
        // the map. Atan2(X, Z) makes +Z 0 degrees and +X 90 degrees.
        float topYaw = MathF.Atan2(top.X, top.Z) * Mathf.Rad2Deg;
        // DeltaAngle takes the short way round, so headings of 359 and 1 degrees differ by 2 and
        // not by 358.
        if (fixedRotation) Assert.True(MathF.Abs(Mathf.DeltaAngle(topYaw, 0f)) < 1f, $"the map turned to {topYaw}");
        else Assert.True(MathF.Abs(Mathf.DeltaAngle(topYaw, carYaw)) < 1f, $"the map points {topYaw}, the car {carYaw}");
    }

    [Fact]
    public void The_map_marks_the_player_with_an_arrow_and_every_racer_with_a_dot_that_no_other_camera_draws()
    {
        using var host = Host(fixedRotation: false);
        TestTrackRace.AtTheGreenLight(host);
        host.Step();
        var race = KD_SceneManager.instance!;
        var arrow = race.racerInfo[0].racer!.Transform.Find(LevelWidgets.PlayerMarkerName)!.GetComponent<Renderer>()!;
        // Entry 0 is the player, who has the arrow; the other three of the four racers have the
        // dots.
        var dots = race.racerInfo.Skip(1).Select(r => r.racer!.Transform.Find(LevelWidgets.RacerMarkerName)!.GetComponent<Renderer>()!).ToList();
        Assert.Equal(3, dots.Count);
        Assert.Null(race.racerInfo[0].racer!.Transform.Find(LevelWidgets.RacerMarkerName));

        var drawn = Drawn(host);
        Assert.Contains(arrow, drawn[LevelWidgets.MiniMapCameraName]);
        Assert.All(dots, dot => Assert.Contains(dot, drawn[LevelWidgets.MiniMapCameraName]));
        // Without another camera in the frame, the claim that no other camera draws the markers
        // would prove nothing.
        Assert.Contains("Chase Camera", drawn.Keys);

        // Looking back brings another camera on mid-race: it must not see the markers either.
        host.Input.Press(KeyCode.B);
        host.Step(2);
        drawn = Drawn(host);
        Assert.Contains("Look Back Camera", drawn.Keys);
        // The frame was built anew after the key press, so the check covers the camera that was
        // brought on mid-race.
        foreach (var (camera, renderers) in drawn.Where(d => d.Key != LevelWidgets.MiniMapCameraName))
        {
            Assert.DoesNotContain(arrow, renderers);
            Assert.All(dots, dot => Assert.DoesNotContain(dot, renderers));
        }
        Assert.Same(host.Find(LevelWidgets.MiniMapName)!, race.managerReference.miniMap);
    }

    [Fact]
    public void The_map_leaves_out_the_wheels_under_the_roofs_and_rivals_cast_their_shadow_from_the_coarse_body()
    {
        using var host = Host(fixedRotation: false);
        TestTrackRace.AtTheGreenLight(host);
        host.Step();
        var race = KD_SceneManager.instance!;
        var frame = RenderFrame.Of(host.Context).Build(1280, 720);
        var passes = Enumerable.Range(0, frame.Count).Select(i => frame[i]).ToDictionary(l => l.Camera.Name);
        static IEnumerable<string> Names(RenderList l) => l.Opaque.Concat(l.Layered).Select(item => item.Renderer.GameObject.Name);
        // Shows that wheels exist under this name and are drawn somewhere; without it, their
        // absence from the map could come from a changed name.
        Assert.Contains(Names(passes["Chase Camera"]), n => n.StartsWith("Wheel "));
        Assert.DoesNotContain(Names(passes[LevelWidgets.MiniMapCameraName]), n => n.StartsWith("Wheel ") || n == "Calliper");

        // The casters belong to the frame as a whole, not to one camera's list.
        var casters = frame.Shadow.Casters.Select(c => c.Renderer).ToHashSet();
        var player = race.racerInfo[0].racer!.Transform.Find(CarTemplates.BodyName)!;
        Assert.Contains(player.GetComponent<MeshRenderer>()!, casters);
        foreach (var rival in race.racerInfo.Skip(1).Select(r => r.racer!.Transform.Find(CarTemplates.BodyName)!))
        {
            // A rival's full body must be missing from the casters and its far body, a child of
            // it, present. With both in the list the car would be drawn into the shadow twice;
            // with neither it would have no shadow.
            Assert.DoesNotContain(rival.GetComponent<MeshRenderer>()!, casters);
            Assert.Contains(rival.Find(CarTemplates.FarBodyName)!.GetComponent<MeshRenderer>()!, casters);
        }
    }
}
