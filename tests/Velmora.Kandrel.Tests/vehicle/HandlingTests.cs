using Velmora.Engine;
using Velmora.Kandrel.Content.Scenes;
using Xunit.Abstractions;

namespace Velmora.Kandrel.Tests.Vehicle;

/// <summary>
/// How each garage car drives on the proving ground, the way a player would try it: the skid pad's
/// circle at the limit, on tarmac and on the grass beside it, a tap of the key at speed, a lane
/// change, a handbrake slide, braking and a standing start.
/// </summary>
public sealed class HandlingTests(ITestOutputHelper output)
{
    public static TheoryData<int> Cars => [0, 1, 2, 3, 4, 5];

    private const int Fastest = 5;

    // A circle of grass well clear of the straight and the pad.
    private static readonly Vector3 GrassCircle = new(350f, 0f, -1500f);

    private const float CircleRadius = 40f;

    [Theory]
    [MemberData(nameof(Cars))]
    public void On_the_skid_pad_circle_each_car_corners_at_a_road_cars_limit_and_on_grass_at_a_little_over_half_of_it(int vehicle)
    {
        var tarmac = CircleAtTheLimit(vehicle, ProvingGroundScene.SkidPad);
        var grass = CircleAtTheLimit(vehicle, GrassCircle);
        output.WriteLine($"car {vehicle}: tarmac {tarmac.g:F2} g (roll {tarmac.roll:F1} deg, slip {tarmac.slip:F1} deg), grass {grass.g:F2} g = {grass.g / tarmac.g:F2} of tarmac");
        Assert.InRange(tarmac.g, 0.9f, vehicle == Fastest ? 1.6f : 1.3f);
        Assert.InRange(grass.g / tarmac.g, 0.5f, 0.7f);
        Assert.InRange(tarmac.roll, 2f, 5f);
    }

    /// <summary>Drives round a circle at ever higher speed; the best second of speed times yaw rate on it.</summary>
    private static (float g, float roll, float slip) CircleAtTheLimit(int vehicle, Vector3 centre)
    {
        using var probe = new HandlingProbe(vehicle);
        probe.Place(centre + new Vector3(0, 0, -CircleRadius), 90f, 35f);
        const int window = 50;
        var g = new float[window];
        var roll = new float[window];
        var slip = new float[window];
        int valid = 0;
        float best = 0f, bestRoll = 0f, bestSlip = 0f;
        for (int step = 0; step < 60 * 50; step++)
        {
            var from = probe.T.Position - centre;
            float angle = MathF.Atan2(from.Z, from.X) + MathF.Max(6f, probe.Speed * 0.6f) / CircleRadius;
            probe.SteerTowards(probe.SteerAt(centre + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * CircleRadius));
            probe.HoldSpeed(35f + step * HandlingProbe.Dt * 1.2f);
            probe.Step();
            float off = MathF.Abs(new Vector2(from.X, from.Z).Length() - CircleRadius);
            int k = step % window;
            g[k] = MathF.Abs(probe.LateralG);
            roll[k] = MathF.Abs(probe.Roll);
            slip[k] = MathF.Abs(probe.BodySlip);
            valid = off < 12f && slip[k] < 12f ? valid + 1 : 0;
            if (valid >= window && g.Average() > best)
            {
                best = g.Average();
                bestRoll = roll.Average();
                bestSlip = slip.Average();
            }
        }
        return (best, bestRoll, bestSlip);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_steering_lock_fades_to_a_third_at_top_speed_and_a_short_tap_at_100_kmh_swings_the_car_without_a_slide(int vehicle)
    {
        using var probe = new HandlingProbe(vehicle);
        probe.Place(ProvingGroundScene.Start, 0f, 0f);
        probe.Drive(1f, 0f, 0f, 0f);
        probe.Step();
        float atRest = probe.Car.CurrentSteerAngle;
        float top = TopSpeedKmh(probe.Car);
        probe.Drive(0f, 0f, 0f, 0f);
        probe.Place(ProvingGroundScene.Start, 0f, top);
        probe.Drive(1f, 1f, 0f, 0f);
        probe.Step();
        float atTop = probe.Car.CurrentSteerAngle;

        // The tap is a real key press, through the keyboard's steering axis.
        probe.Drive(0f, 0f, 0f, 0f);
        probe.Place(ProvingGroundScene.Start, 0f, 100f);
        probe.Rig.Driver.Enabled = false;
        probe.Car.GetComponent<ProvingGroundDriver>()!.Enabled = true;
        var host = probe.Rig.Host;
        float worstSlip = 0f, heading = probe.Heading;
        host.Input.Press(KeyCode.D);
        for (int step = 0; step < 150; step++)
        {
            if (step == 15) host.Input.Release(KeyCode.D);
            probe.Step();
            worstSlip = MathF.Max(worstSlip, MathF.Abs(probe.BodySlip));
        }
        float turned = Mathf.DeltaAngle(heading, probe.Heading);
        output.WriteLine($"car {vehicle}: lock {atRest:F1} deg at rest, {atTop:F1} deg at {top:F0} km/h; tap at 100 km/h: slip {worstSlip:F1} deg, turned {turned:F1} deg");
        Assert.True(atTop <= atRest / 3f, $"{atTop} of {atRest} degrees at top speed");
        Assert.True(worstSlip < 10f, $"body slip {worstSlip} degrees");
        Assert.True(turned > 2f, $"the tap turned the car by {turned} degrees");
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void A_lane_change_at_120_kmh_settles_in_the_new_lane_within_two_seconds(int vehicle)
    {
        using var probe = new HandlingProbe(vehicle);
        const float from = -5f, to = -1.5f;
        probe.Place(ProvingGroundScene.Start + new Vector3(from, 0, 0), 0f, 120f);
        float lane = from, changedAt = 1f, lastUnsettled = 0f;
        for (int step = 0; step < 7 * 50; step++)
        {
            float t = step * HandlingProbe.Dt;
            if (t >= changedAt) lane = to;
            // Aim a little towards the lane, and take out the heading and the yaw as they build.
            float wantedHeading = Math.Clamp((lane - probe.T.Position.X) * 2f, -7f, 7f);
            probe.SteerTowards((wantedHeading - probe.Heading - probe.BodySlip) * 0.2f - probe.YawRate * 0.04f);
            probe.HoldSpeed(120f);
            probe.Step();
            bool settled = MathF.Abs(probe.YawRate) < 2f && MathF.Abs(probe.T.Position.X - lane) < 0.2f;
            if (!settled) lastUnsettled = t;
        }
        float settle = lastUnsettled - changedAt;
        output.WriteLine($"car {vehicle}: lane change at 120 km/h settles in {settle:F2} s");
        Assert.InRange(settle, 0f, 2f);
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_handbrake_at_75_kmh_starts_a_slide_that_counter_steer_and_throttle_hold_and_that_straightens_when_let_go(int vehicle)
    {
        using var probe = new HandlingProbe(vehicle);
        probe.Place(ProvingGroundScene.SkidPad + new Vector3(40f, 0, -90f), 0f, 75f);
        float peak = 0f, held = 0f, straightened = float.NaN;
        int phase = 0;
        float phaseStart = 0f;
        for (int step = 0; step < 9 * 50; step++)
        {
            float t = step * HandlingProbe.Dt;
            float slip = probe.BodySlip;
            switch (phase)
            {
                case 0:
                    // Turn in and pull the handbrake, and let it go as the tail starts to come round.
                    probe.SteerTowards(-1f);
                    probe.Drive(probe.Rig.Driver.steering, 0f, 0f, 1f);
                    if (MathF.Abs(slip) > 12f || t > 1.2f) (phase, phaseStart) = (1, t);
                    break;
                case 1:
                    // Steer into the slide, check the swing with the wheel, and hold the angle on the throttle.
                    // The wheel points along the travel, less a little against the swing; part throttle,
                    // more of it as the angle falls below thirty degrees.
                    probe.SteerTowards((slip - probe.YawRate * 0.1f) / MathF.Max(1f, probe.CurrentLock()));
                    probe.Drive(probe.Rig.Driver.steering, Math.Clamp(0.3f + (30f - MathF.Abs(slip)) * 0.03f, 0f, 1f), 0f, 0f);
                    if (MathF.Abs(slip) >= 20f) held += HandlingProbe.Dt;
                    // Let go while the slide is still on, so the straightening is the car's own.
                    if (held >= 2.2f || t - phaseStart > 3f) (phase, phaseStart) = (2, t);
                    break;
                default:
                    probe.SteerTowards(0f);
                    probe.Drive(probe.Rig.Driver.steering, 0f, 0f, 0f);
                    if (float.IsNaN(straightened) && MathF.Abs(slip) < 5f) straightened = t - phaseStart;
                    if (MathF.Abs(slip) >= 5f) straightened = float.NaN;
                    break;
            }
            peak = MathF.Max(peak, MathF.Abs(slip));
            probe.Step();
        }
        output.WriteLine($"car {vehicle}: handbrake slide peaks at {peak:F1} deg, held above 20 deg for {held:F2} s, straight {straightened:F2} s after letting go");
        Assert.True(peak > 20f, $"peak body slip {peak}");
        Assert.True(held >= 2f, $"held for {held} s");
        // A slide the driver keeps, not a spin.
        Assert.True(peak < 75f, $"peak body slip {peak}");
        Assert.InRange(straightened, 0f, 2f);
    }

    // Road cars stop from 100 km/h in 34-45 m, the fastest in 30-36 m; 0-100 goes in the order of price.
    public static TheoryData<int, float, float, float, float> Straight => new()
    {
        { 0, 34f, 45f, 8.5f, 11.5f },
        { 1, 34f, 45f, 6.5f, 8.5f },
        { 2, 34f, 45f, 5.0f, 6.5f },
        { 3, 34f, 45f, 4.5f, 5.8f },
        { 4, 34f, 45f, 4.0f, 5.0f },
        { 5, 30f, 36f, 2.8f, 3.6f },
    };

    [Theory]
    [MemberData(nameof(Straight))]
    public void On_the_straight_each_car_pulls_away_and_stops_as_its_price_promises(int vehicle, float minStop, float maxStop, float minSprint, float maxSprint)
    {
        using var probe = new HandlingProbe(vehicle);
        probe.Rig.Driver.holdLine = true;
        probe.Drive(0f, 1f, 0f, 0f);
        int steps = 0;
        while (probe.Speed * 3.6f < 100f && steps < 20 * 50)
        {
            probe.Step();
            steps++;
        }
        float sprint = steps * HandlingProbe.Dt;
        float level = probe.Pitch, startZ = probe.T.Position.Z, pitch = 0f;
        probe.Drive(0f, 0f, -1f, 0f);
        for (int i = 0; i < 20 * 50 && probe.Speed > 0.3f; i++)
        {
            probe.Step();
            pitch = MathF.Max(pitch, MathF.Abs(probe.Pitch - level));
        }
        float stop = probe.T.Position.Z - startZ;
        output.WriteLine($"car {vehicle}: 0-100 km/h {sprint:F2} s, 100-0 in {stop:F1} m, pitch {pitch:F1} deg");
        Assert.InRange(sprint, minSprint, maxSprint);
        Assert.InRange(stop, minStop, maxStop);
        Assert.InRange(pitch, 1f, 3f);
    }

    private static float TopSpeedKmh(KD_CarController car) =>
        KDT_PlayerPrefs.playableVehicles.speedometerType[car.vehicleNumber] == KD_DistanceMetrics.SpeedType.MilesPerHour ? car.topSpeed * 1.609344f : car.topSpeed;
}
