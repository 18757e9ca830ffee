using System.Globalization;
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Tests.AI;

/// <summary>
/// A computer car on the test track, put where a crash leaves one: nose to a wall or over it. The
/// race runs with one opponent at 50 frames a second; the player's car waits on the grid.
/// </summary>
public sealed class StuckRecoveryTests
{
    private sealed class Race : IDisposable
    {
        public HeadlessHost Host { get; }
        public KD_SceneManager Manager => KD_SceneManager.instance!;
        public RacerInfo Record => Manager.racerInfo[1];
        public KD_AIHelper Driver => Record.aIHelper_Default!;
        public TrackModel Track => RaceTracks.TestTrack.Model;

        public Race()
        {
            var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
            options.Settings[RaceCommandLine.RacersSetting] = "2";
            options.Settings[RaceCommandLine.LapsSetting] = "3";
            Host = new HeadlessHost(KandrelContent.Install, options, 0.02f);
            Host.LoadScene(TestTrackScene.Name);
            Assert.True(Host.StepUntil(() => KD_SceneManager.instance is { startedRace: true }, 2000), "the race never started");
            Host.Step();
        }

        /// <summary>
        /// Puts the opponent at rest <paramref name="metresBack"/> short of its first gate,
        /// <paramref name="offset"/> metres right of the centre line, turned <paramref name="yaw"/>
        /// degrees to the right of the road's direction.
        /// </summary>
        public void Put(float metresBack, float offset, float yaw)
        {
            var gate = Manager.Waypoints[Record.nextWP]!;
            int at = Nearest(gate.Position - gate.Forward * metresBack);
            var position = Track.Across(at, offset) + new Vector3(0f, 0.1f, 0f);
            var rotation = Rotations.LookRotation(Track.Directions[at]) * Rotations.Euler(0f, yaw, 0f);
            Record.racer!.Transform.SetPositionAndRotation(position, rotation);
            Record.rbody!.Velocity = Vector3.Zero;
            Record.rbody.AngularVelocity = Vector3.Zero;
        }

        public int Nearest(Vector3 p)
        {
            int best = 0;
            for (int i = 1; i < Track.Centerline.Length; i++)
                if (Vector3.DistanceSquared(Track.Centerline[i], p) < Vector3.DistanceSquared(Track.Centerline[best], p)) best = i;
            return best;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(1f, 90f, true)]   // square on to the right wall
    [InlineData(-1f, -90f, true)] // and to the left one
    [InlineData(1f, 50f, false)]  // glancing into it: it may steer off it without backing
    public void A_car_nose_to_a_wall_with_the_throttle_on_backs_out_and_reaches_its_next_waypoint(float side, float yaw, bool mustBackOut)
    {
        using var race = new Race();
        int gate = race.Record.nextWP;
        int at = race.Nearest(race.Manager.Waypoints[gate]!.Position);
        float wall = side > 0f ? race.Track.RightWall[at] : race.Track.LeftWall[at];
        // The bumper a hand's width from the wall's face.
        race.Put(25f, side * (wall - 2.6f), yaw);

        bool backedOut = false;
        float clock = race.Manager.gameTime;
        race.Host.StepUntil(() =>
        {
            backedOut |= race.Driver.backingOut && race.Driver.forwardSpeed < 0f;
            return race.Record.nextWP != gate;
        }, 50 * 15);

        float took = race.Manager.gameTime - clock;
        Assert.True(race.Record.nextWP != gate, string.Create(CultureInfo.InvariantCulture, $"still short of gate {gate + 1} after {took:F1} s"));
        if (mustBackOut) Assert.True(backedOut, "it never backed out");
        // On its own: not put back on the road by the stuck timer.
        Assert.Equal(0, race.Driver.repositions);
        Assert.True(took < 12f, string.Create(CultureInfo.InvariantCulture, $"took {took:F1} s"));
    }

    [Theory]
    [InlineData(4f, true)]     // over the wall: put back on the road
    [InlineData(-2.7f, false)] // against the wall, still on the road: left to drive on
    public void A_car_over_a_wall_is_put_back_on_the_road_after_a_few_seconds(float pastWall, bool putBack)
    {
        using var race = new Race();
        int at = race.Nearest(race.Manager.Waypoints[race.Record.nextWP]!.Position);
        race.Put(25f, race.Track.RightWall[at] + 1.5f + pastWall, 0f);
        // Held where it was put, as a car beached out there would be.
        race.Record.rbody!.Constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotation;

        race.Host.StepSeconds(KD_AIHelper.OffRoadSeconds + 0.2f);

        Assert.Equal(putBack ? 1 : 0, race.Driver.repositions);
        if (!putBack) return;
        Assert.Equal(KD_AIHelper.ResetCause.OffTheRoad, race.Driver.lastReset);
        var p = race.Record.racer!.Transform.Position;
        int now = race.Nearest(p);
        float offset = Vector3.Dot(p - race.Track.Centerline[now], TrackBuilder.RightOf(race.Track.Directions[now]));
        Assert.True(offset < race.Track.RightWall[now] && -offset < race.Track.LeftWall[now], $"put down {offset:F1} m right of the centre line");
    }
}
