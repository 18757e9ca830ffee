using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes.CircuitHills;

namespace Velmora.Kandrel.Tests.FreeRoam;

public sealed class FreeRoamDriveTests
{
    /// <summary>
    /// A driver at the keyboard: each frame it looks a little way up the main road and holds A or
    /// D to turn towards it, and W to keep a cornering speed, S to brake for the bends ahead.
    /// </summary>
    private sealed class KeyboardDriver(HeadlessHost host, CircuitHillsRoad road, Transform car, Rigidbody body)
    {
        private int along;

        public int Along => along;

        /// <summary>Sideways distance from the road's centre line, in metres.</summary>
        public float OffCentre { get; private set; }

        public void Frame()
        {
            var c = road.Centre;
            var p = car.Position;
            // The nearest centre-line point, searched forward from the last one.
            float best = float.MaxValue;
            int from = along;
            for (int i = from; i < Math.Min(c.Length, from + 40); i++)
            {
                float d = Vector2.DistanceSquared(new Vector2(c[i].X, c[i].Z), new Vector2(p.X, p.Z));
                if (d < best)
                {
                    best = d;
                    along = i;
                }
            }
            OffCentre = MathF.Sqrt(best);
            float speed = body.Velocity.Length();
            int lookAhead = Math.Clamp((int)(speed * 0.55f) + 3, 4, 14);
            var target = c[Math.Min(c.Length - 1, along + lookAhead)];
            var to = new Vector3(target.X - p.X, 0, target.Z - p.Z);
            var forward = car.Forward with { Y = 0 };
            float turn = Vector3.Cross(Vector3.Normalize(forward), Vector3.Normalize(to)).Y;
            host.Input.SetKey(KeyCode.D, turn > 0.03f);
            host.Input.SetKey(KeyCode.A, turn < -0.03f);

            // Slower where the road ahead bends: the heading change over the next 40 m.
            var d0 = road.Directions[along];
            var d1 = road.Directions[Math.Min(c.Length - 1, along + 20)];
            float bend = 1f - Vector3.Dot(d0, d1);
            float wanted = bend > 0.12f ? 11f : bend > 0.04f ? 15f : 20f;
            host.Input.SetKey(KeyCode.W, speed < wanted);
            host.Input.SetKey(KeyCode.S, speed > wanted + 4f);
        }
    }

    [Fact]
    public void A_scripted_drive_with_the_players_keys_takes_the_main_road_end_to_end_without_leaving_the_world()
    {
        using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        host.LoadScene(CircuitHillsScene.Name);
        host.Step();
        var car = host.Find(KD_OpenWorldManager.PlayerName)!;
        var body = car.GetComponent<Rigidbody>()!;
        var road = CircuitHillsScene.Model.Road;
        var driver = new KeyboardDriver(host, road, car.Transform, body);
        float worst = 0f;
        int frames = 0;
        while (driver.Along < road.Centre.Length - 3 && frames < 9000)
        {
            driver.Frame();
            host.Step();
            frames++;
            var p = car.Transform.Position;
            Assert.True(MathF.Abs(p.X) < CircuitHillsLand.WallAt && MathF.Abs(p.Z) < CircuitHillsLand.WallAt && p.Y > CircuitHillsLand.LakeBed - 1f,
                $"the car left the world at {p} after {frames} frames");
            if (frames > 50) worst = MathF.Max(worst, driver.OffCentre);
        }
        Assert.True(driver.Along >= road.Centre.Length - 3, $"the drive stopped {road.Length - driver.Along * CircuitHillsRoad.Step:F0} m short of the road's end after {frames} frames");
        Assert.True(worst < CircuitHillsRoad.HalfWidth - 1f, $"the car strayed {worst:F1} m from the centre line");
    }
}
