using System.Globalization;
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Vehicle;

public sealed class DeterminismTests
{
    /// <summary>
    /// The pose hash at the end of the scripted drive below. When a change to the car, the tyres or the physics
    /// alters how the car drives, this fails and prints the new value: check the change was meant,
    /// then store the new hash here.
    /// </summary>
    private const string StoredHash = "5e71e03ce4c0d2df";

    // Keys held over spans of the 20 seconds, in physics steps of 0.02 s (one frame each): up and down
    // the main straight with throttle, steering, braking, the handbrake, nitro and reversing.
    private static readonly (KeyCode key, int from, int to)[] Script =
    [
        (KeyCode.W, 20, 170), (KeyCode.D, 90, 96), (KeyCode.LeftShift, 120, 160), (KeyCode.S, 170, 330),
        (KeyCode.Space, 300, 340), (KeyCode.W, 340, 460), (KeyCode.A, 380, 387), (KeyCode.S, 460, 640),
        (KeyCode.S, 700, 745), (KeyCode.A, 720, 726), (KeyCode.Space, 790, 900),
    ];

    [Fact]
    public void Twenty_seconds_of_scripted_driving_end_in_the_same_pose_every_time()
    {
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings[RaceCommandLine.RacersSetting] = "2";
        using var host = new HeadlessHost(KandrelContent.Install, options, frameTime: 0.02f);
        string first = Drive(host);
        string second = Drive(host);

        Assert.Equal(first, second);
        Assert.True(StoredHash == first, $"the scripted drive now ends with hash {first} (stored {StoredHash})");
    }

    private static string Drive(HeadlessHost host)
    {
        // Let go of everything and let the smoothed axes settle, so each drive starts from rest.
        host.Input.ReleaseAll();
        host.Step(60);
        // The scripted drive starts at the green light, behind the one computer driver of a two-car race.
        var car = Race.TestTrackRace.AtTheGreenLight(host);
        for (int frame = 0; frame < 1000; frame++)
        {
            foreach (var (key, from, to) in Script)
            {
                if (frame == from) host.Input.Press(key);
                if (frame == to) host.Input.Release(key);
            }
            host.Step();
        }
        // The drive stays on the asphalt and off the walls: it checks the drive model and the tyres,
        // and body contacts with the track mesh do not yet repeat from one process to the next.
        var track = TestTrackScene.Track;
        float offRoad = track.Centerline.Min(p => Vector2.Distance(new(p.X, p.Z), new(car.Transform.Position.X, car.Transform.Position.Z)));
        Assert.True(offRoad < track.Layout.RoadHalfWidth, $"the scripted drive left the road ({offRoad} m from the centre line)");
        var body = car.GetComponent<Rigidbody>()!;
        return PoseHash(car.Transform.Position, car.Transform.Rotation, body.Velocity, body.AngularVelocity);
    }

    private static string PoseHash(Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 spin)
    {
        ulong hash = 14695981039346656037UL;
        foreach (float f in new[] { position.X, position.Y, position.Z, rotation.X, rotation.Y, rotation.Z, rotation.W,
                     velocity.X, velocity.Y, velocity.Z, spin.X, spin.Y, spin.Z })
        {
            hash ^= (uint)BitConverter.SingleToInt32Bits(f);
            hash *= 1099511628211UL;
        }
        return hash.ToString("x16", CultureInfo.InvariantCulture);
    }
}
