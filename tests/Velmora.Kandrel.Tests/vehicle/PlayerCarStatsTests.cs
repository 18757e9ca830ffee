/*
 * Checks the distance and top speed that PlayerCarStats contributes to the JSON stats line. The
 * tests run a headless host at 0.02 s a frame, drive, move or leave out the player's car, and then
 * read the figures from the line or straight from the host's context.
 */
using System.Text.Json;
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Vehicle;

public sealed class PlayerCarStatsTests
{
    /// <summary>
    /// The FrameStats is created after the run and has seen none of its frames, so the car figures
    /// can only come from the host's context.
    /// </summary>
    private static JsonElement StatsLine(HeadlessHost host) =>
        JsonDocument.Parse(new FrameStats(10).ToJson(host.Context)).RootElement;

    [Theory]
    [InlineData(0, 0.0, 1.0, 0.0, 10.0)]      // left alone it only settles on its springs
    [InlineData(200, 15.0, 200.0, 30.0, 200.0)] // four seconds of throttle
    public void The_stats_line_carries_the_player_cars_distance_and_top_speed(
        int throttleFrames, double minMetres, double maxMetres, double minKmh, double maxKmh)
    {
        using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        Race.TestTrackRace.AtTheGreenLight(host);
        host.Hold(KeyCode.W, throttleFrames);
        host.Step(20);

        var line = StatsLine(host);
        double metres = line.GetProperty(PlayerCarStats.DistanceName).GetDouble();
        double kmh = line.GetProperty(PlayerCarStats.TopSpeedName).GetDouble();
        Assert.InRange(metres, minMetres, maxMetres);
        Assert.InRange(kmh, minKmh, maxKmh);
    }

    [Fact]
    public void A_car_put_back_on_the_track_has_not_driven_the_jump()
    {
        using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        var car = Race.TestTrackRace.AtTheGreenLight(host);
        // Moves the car 300 m without driving it; the distance may then grow only by what the car
        // settles, under 2 m.
        car.Transform.Position += new Vector3(0f, 0f, 300f);
        host.Step(30);
        Assert.InRange(PlayerCarStats.Of(host.Context).DistanceMetres, 0.0, 2.0);
    }

    [Fact]
    public void A_scene_without_a_player_car_adds_no_car_figures()
    {
        using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        host.LoadScene("Showroom");
        host.Step(30);
        var line = StatsLine(host);
        // Without a player car the properties must be missing altogether, not present with a zero.
        Assert.False(line.TryGetProperty(PlayerCarStats.DistanceName, out _));
        Assert.False(line.TryGetProperty(PlayerCarStats.TopSpeedName, out _));
    }
}
