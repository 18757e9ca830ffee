/*
 * Drives each of the six cars round the test track and checks that it finishes a lap while staying
 * close to the centre line. The driver behaviour runs in the physics step: it moves its index
 * along the line, picks an aim point, a steering value and a pedal value, and hands them to the
 * car. The test supplies its car, line and starting index, then steps the host and watches that
 * same index to know when the lap is complete. Those fields must be filled before the first step,
 * because an empty line would make the modulo divide by zero.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;
using Xunit.Abstractions;

namespace Velmora.Kandrel.Tests.Vehicle;

/// <summary>Follows the circuit's centre line with key-rate steering, throttle and brake, as a tidy driver would.</summary>
public sealed class CentreLineDriver : Behaviour
{
    public KD_CarController car = null!;
    public Vector3[] line = [];
    /// <summary>
    /// Only ever counts up and is wrapped by modulo at each read, so the test can use it as
    /// progress along the lap.
    /// </summary>
    public int next;
    public float steering, pedal;

    public override void FixedUpdate()
    {
        var t = car.Transform;
        var at = t.Position;
        // The nearest point ahead on the line, then a spot further on to aim at.
        for (int k = 0; k < 8; k++)
        {
            var a = line[next % line.Length];
            // Moves on while the following point is closer than the current one, by at most eight
            // points a step.
            if (Vector2.Distance(new(a.X, a.Z), new(at.X, at.Z)) > Vector2.Distance(new(line[(next + 1) % line.Length].X, line[(next + 1) % line.Length].Z), new(at.X, at.Z))) next++;
        }
        float speed = car.rbody!.Velocity.Length();
        float spacing = Vector3.Distance(line[0], line[1]);
        // Aims half a second ahead but at least 5 m: at 20 m/s that is 10 m, or 5 points if they
        // lie 2 m apart. The spacing of the first two points stands for the whole line.
        var aim = line[(next + (int)MathF.Ceiling(MathF.Max(5f, speed * 0.5f) / spacing)) % line.Length];
        float heading = MathF.Atan2(t.Forward.X, t.Forward.Z) * Mathf.Rad2Deg;
        float wanted = Mathf.DeltaAngle(heading, MathF.Atan2(aim.X - at.X, aim.Z - at.Z) * Mathf.Rad2Deg);
        // Steer angle over steering input gives the degrees that full input is worth at present.
        // With 10 degrees at input 0.5 that is 20, so a wanted turn of 5 degrees gives 5 * 2 / 20
        // = 0.5. Near zero input the divisor is 1 instead, which avoids a wild ratio.
        float target = Math.Clamp(wanted * 2f / MathF.Max(1f, MathF.Abs(car.CurrentSteerAngle / (MathF.Abs(steering) > 0.05f ? steering : 1f))), -1f, 1f);
        steering = Mathf.MoveTowards(steering, target, (MathF.Abs(target) < MathF.Abs(steering) ? KandrelContent.SteerKeyFall : KandrelContent.SteerKeyRise) * Time.FixedDeltaTime);

        // Slower where the line bends ahead.
        var far = line[(next + (int)(30f / spacing)) % line.Length];
        var dir = line[(next + 1) % line.Length] - line[next % line.Length];
        var ahead = far - line[next % line.Length];
        float bend = MathF.Abs(Mathf.DeltaAngle(MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg, MathF.Atan2(ahead.X, ahead.Z) * Mathf.Rad2Deg));
        // A bend of 20 degrees over the next 30 m gives 14 m/s; from 30 degrees on it stays at 9.
        float wantedSpeed = Math.Clamp(24f - bend * 0.5f, 9f, 24f);
        // Coasts while up to 1.5 m/s too fast, so the pedal doesn't flip between drive and brake.
        float want = wantedSpeed > speed ? 1f : wantedSpeed < speed - 1.5f ? -1f : 0f;
        // Off the key when the tail steps out, as a driver lifts in a powerful rear-drive car.
        var v = car.rbody.Velocity;
        // Below 3 m/s the direction of travel is too uncertain to compare with the heading.
        float slip = speed < 3f ? 0f : MathF.Abs(Mathf.DeltaAngle(heading, MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg));
        if (slip > 3f) want = MathF.Min(want, 0f);
        pedal = Mathf.MoveTowards(pedal, want, 3f * Time.FixedDeltaTime);
        car.Move(steering, pedal, pedal, 0f);
    }
}

public sealed class TestTrackLapTests(ITestOutputHelper output)
{
    public static TheoryData<int> Cars => [0, 1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_centre_line_driver_laps_the_test_track_without_leaving_the_tarmac(int vehicle)
    {
        // A two-car race with the computer car taken off at the green light: this car laps alone.
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings[RaceCommandLine.RacersSetting] = "2";
        using var host = new HeadlessHost(KandrelContent.Install, options, frameTime: 0.02f);
        host.Context.MakeCurrent();
        KDT_PlayerPrefs.SetVehicleNumber(vehicle);
        var car = Race.TestTrackRace.AtTheGreenLight(host);
        EngineObject.Destroy(KD_SceneManager.instance!.racerInfo[1].racer);
        car.GetComponent<KD_CarUserControl>()!.Enabled = false;
        var track = TestTrackScene.Track;
        var driver = car.AddComponent<CentreLineDriver>();
        driver.car = car.GetComponent<KD_CarController>()!;
        driver.line = track.Centerline;
        // From the grid slot, round to the same point.
        var at = car.Transform.Position;
        // Two points past the nearest one, so the target starts ahead. The sum may pass the end of
        // the array, since the driver wraps it.
        int start = Array.IndexOf(track.Centerline, track.Centerline.MinBy(c => Vector3.Distance(c, at))) + 2;
        driver.next = start;
        // The number of points in one lap: starting at 12 on a line of 200, the loop ends when the
        // index reaches 212.
        int laps = track.Centerline.Length;
        float worst = 0f, time = 0f;
        while (driver.next < start + laps && time < 180f)
        {
            host.Step();
            time += 0.02f;
            var p = car.Transform.Position;
            // Measured to the nearest point, not the segment between points, and without height. A
            // car 3 m off, midway between points 2 m apart, reads about 3.16 m.
            float off = track.Centerline.Min(c => Vector2.Distance(new(c.X, c.Z), new(p.X, p.Z)));
            worst = MathF.Max(worst, off);
        }
        output.WriteLine($"car {vehicle}: lap in {time:F1} s, furthest {worst:F2} m from the centre line (road half width {track.Layout.RoadHalfWidth} m)");
        Assert.True(time < 180f, "the lap was not finished");
        Assert.InRange(worst, 0f, track.Layout.RoadHalfWidth);
    }
}
