/*
 * Drives every car in the catalogue down the same straight, each in a fresh world, and prints one
 * table row per car. FullThrottle replaces the scene's own driver and steers from FixedUpdate,
 * while Run advances the host one step at a time and samples speed, gear and wheel slip after
 * each. A car's run ends near the end of the straight or after 90 simulated seconds, whichever
 * comes first.
 */
using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Bench;

/// <summary>Each garage car down the proving ground's straight at full throttle: 0-100 km/h and top speed.</summary>
public static class DriveBench
{
    private sealed class FullThrottle : Behaviour
    {
        public KD_CarController car = null!;
        // Full throttle, with the small corrections a driver makes to stay on the centre line.
        public override void FixedUpdate() => car.Move(HoldLine(car), 1f, 0f, 0f);

        /// <summary>
        /// Steers against both the offset from x = 0 and the heading, so the car straightens up as
        /// it nears the line. At x 2 and heading 1 degree it gives -0.1 - 0.1 = -0.2; larger errors
        /// are held at 0.3 either way.
        /// </summary>
        public static float HoldLine(KD_CarController car)
        {
            var t = car.Transform;
            float heading = MathF.Atan2(t.Forward.X, t.Forward.Z) * Mathf.Rad2Deg;
            return Math.Clamp(-0.05f * t.Position.X - 0.1f * heading, -0.3f, 0.3f);
        }
    }

    public static int Run(string[] args)
    {
        Console.WriteLine("car                 unit  catalogue top  reached top   0-100 km/h  wheelspin  gears seen");
        // This host only supplies the number of cars; each car is then measured in a host of its
        // own.
        using var probe = new HeadlessHost(KandrelContent.Install);
        int count = KDT_PlayerPrefs.playableVehicles.numberOfCars;
        for (int i = 0; i < count; i++)
        {
            using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
            host.Context.MakeCurrent();
            KDT_PlayerPrefs.SetVehicleNumber(i);
            host.LoadScene(ProvingGroundScene.Name);
            var carObject = host.Find(ProvingGroundScene.CarName)!;
            var car = carObject.GetComponent<KD_CarController>()!;
            // Switched off so that only FullThrottle calls for throttle and steering.
            carObject.GetComponent<ProvingGroundDriver>()!.Enabled = false;
            carObject.AddComponent<FullThrottle>().car = car;
            var unit = KDT_PlayerPrefs.playableVehicles.speedometerType[i];
            // Velocity is in m/s. The sprint is always timed to 100 km/h (27.8 m/s), while top
            // speed is shown in the car's own unit.
            float toKph = 3.6f, toUnit = unit == KD_DistanceMetrics.SpeedType.MilesPerHour ? 2.2369363f : 3.6f;
            // NaN marks 100 km/h as not yet reached; it keeps the first crossing from being
            // overwritten and is printed as it is if the car never gets there.
            float zeroToHundred = float.NaN, top = 0f, t = 0f, spinning = 0f;
            var gears = new List<int>();
            for (int step = 0; step < 90 * 50; step++)
            {
                // Measured on the straight only.
                if (carObject.Transform.Position.Z > ProvingGroundScene.Start.Z + ProvingGroundScene.StraightLength - 150f) break;
                host.Step();
                t += 0.02f;
                float v = car.rbody!.Velocity.Length();
                if (float.IsNaN(zeroToHundred) && v * toKph >= 100f) zeroToHundred = t;
                top = MathF.Max(top, v * toUnit);
                // Only changes are recorded: 1, 1, 2, 2, 3 becomes 1,2,3, and a shift back down
                // adds that gear again.
                if (gears.Count == 0 || gears[^1] != car.currentGear) gears.Add(car.currentGear);
                foreach (var wheel in car.m_WheelColliders)
                    if (wheel.GetGroundHit(out var hit) && MathF.Abs(hit.ForwardSlip) >= car.slipLimit)
                    {
                        spinning += 0.02f;
                        // One slipping wheel is enough, so a step counts once and the total is
                        // time with wheelspin, not a sum over wheels.
                        break;
                    }
            }
            string name = KDT_PlayerPrefs.playableVehicles.vehicleNames[i];
            Console.WriteLine($"{name,-19} {(unit == KD_DistanceMetrics.SpeedType.MilesPerHour ? "mph" : "km/h"),-5} {car.topSpeed,13:F0} {top,12:F1} {zeroToHundred,10:F2} s  {spinning,7:F2} s  {string.Join(",", gears)}  after {t:F0} s at x {carObject.Transform.Position.X:F1}");
        }
        return 0;
    }
}
