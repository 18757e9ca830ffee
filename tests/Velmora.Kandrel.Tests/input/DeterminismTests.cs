using System.Globalization;
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Input;

public sealed class DeterminismTests
{
    /// <summary>
    /// The pose hash of the scripted lap below. When a change to the car, the tyres or the physics
    /// alters how the car drives, this fails and prints the new value: check the change was meant,
    /// then store the new hash here.
    /// </summary>
    private const string StoredHash = "not yet recorded";

    // Keys held over spans of the 20 seconds, in physics steps of 0.02 s (one frame each).
    private static readonly (KeyCode key, int from, int to)[] Script =
    [
        (KeyCode.W, 0, 420), (KeyCode.D, 180, 260), (KeyCode.A, 300, 330),
        (KeyCode.Space, 420, 450), (KeyCode.S, 450, 520), (KeyCode.W, 520, 1000),
        (KeyCode.LeftShift, 600, 700), (KeyCode.A, 640, 720), (KeyCode.D, 800, 880),
    ];

    [Fact(Skip = "The physics step does not repeat yet: this drive ends in a different pose in every process and again after a scene reload in the same game. Turn it on when it does, and store the hash it prints.")]
    public void Twenty_seconds_of_scripted_driving_end_in_the_same_pose_every_time()
    {
        using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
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
        host.LoadScene(TestTrackScene.Name);
        var car = host.Find(TestTrackScene.PlayerName)!;
        for (int frame = 0; frame < 1000; frame++)
        {
            foreach (var (key, from, to) in Script)
            {
                if (frame == from) host.Input.Press(key);
                if (frame == to) host.Input.Release(key);
            }
            host.Step();
        }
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
