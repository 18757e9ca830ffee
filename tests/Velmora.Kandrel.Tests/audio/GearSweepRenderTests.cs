/*
 * Drives the car at full throttle for 30 simulated seconds while the audio output goes to a WAV
 * file, logging revs and gear after each frame. The recording is then cut into overlapping
 * windows, and the strongest frequency in each is compared with the one the logged revs predict.
 * Samples and log are matched by time alone, so the log needs exactly one entry per frame.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Cars;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Content.Sounds;
using Velmora.Kandrel.Tests.Vehicle;
using Xunit.Abstractions;

namespace Velmora.Kandrel.Tests.Audio;

/// <summary>
/// Records the player's car at full throttle up the proving ground's straight to a WAV file and
/// listens to it: the engine's note must climb with the revs in each gear and drop at each shift.
/// </summary>
public class GearSweepRenderTests(ITestOutputHelper output)
{
    private const int Rate = AudioClip.OutputRate;
    /// <summary>
    /// Sets both the host's frame time and the mapping from samples to frames, which must agree.
    /// </summary>
    private const float Step = 0.02f;

    [Fact]
    public void The_recorded_engine_of_a_car_accelerating_through_the_gears_follows_its_revs()
    {
        // The random name keeps runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), $"kandrel-gears-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var wav = Path.Combine(folder, "gears.wav");
        var revs = new List<float>();
        var gears = new List<int>();
        try
        {
            // Preferences stay in memory, so the vehicle number chosen below does not reach stored
            // settings.
            var options = new EngineOptions { PrefsInMemory = true };
            options.Settings["audio.out"] = wav;
            // The host is disposed at the end of this block, before the WAV is loaded, so that the
            // recording is complete when it is read.
            using (var host = new HeadlessHost(KandrelContent.Install, options, frameTime: Step))
            {
                host.Context.MakeCurrent();
                KDT_PlayerPrefs.SetVehicleNumber(1);
                host.LoadScene(ProvingGroundScene.Name);
                var carObject = host.Find(ProvingGroundScene.CarName)!;
                var car = carObject.GetComponent<KD_CarController>()!;
                // The scene's own driver is switched off so that it does not compete with the test
                // driver for the controls.
                carObject.GetComponent<ProvingGroundDriver>()!.Enabled = false;
                var driver = carObject.AddComponent<TestDriver>();
                driver.car = car;
                driver.accel = 1f;
                driver.holdLine = true;
                // Fifty frames of 0.02 s make one second, so this is 30 seconds.
                for (int frame = 0; frame < 30 * 50; frame++)
                {
                    host.Step();
                    revs.Add(car.Revs);
                    gears.Add(car.currentGear);
                }
            }

            var left = AudioAnalysis.Channel(WavFile.Load(wav).Data!, 2, 0);
            int perFrame = (int)(Step * Rate);
            // The hop is a quarter of the window, so neighbouring windows share three quarters of
            // their samples.
            const int window = 4096, hop = 1024;
            var measured = new List<float>();
            var expected = new List<float>();
            // From the second second on: the fade-in is done and the car is rolling.
            for (int start = Rate; start + window <= left.Length; start += hop)
            {
                // The last frame is clamped because the final window may reach past the end of the
                // log.
                int first = start / perFrame, last = Math.Min(revs.Count - 1, (start + window) / perFrame);
                // Windows across a shift hold two notes; the note is read between shifts.
                if (gears[first] != gears[last]) continue;
                float r = 0f;
                // Both end frames are included, hence the + 1 in the divisor.
                for (int f = first; f <= last; f++) r += revs[f];
                r /= last - first + 1;
                // The cap covers revs above 1, where the pitch holds at the redline value.
                // Multiplied by the firing frequency at pitch 1, it gives the expected note in Hz.
                float pitch = MathF.Min(CarSounds.RedlinePitch, KD_CarAudio.ULerp(CarSounds.IdlePitch, CarSounds.RedlinePitch, r));
                expected.Add(SoundLibrary.LowRevFiringHz * pitch);
                measured.Add(AudioAnalysis.DominantFrequency(left.AsSpan(start, window), Rate, 25f, 400f));
            }

            float correlation = Statistics.Correlation(measured, expected);
            // Errors are relative to the expected note, and the median keeps a few misread windows
            // from deciding the result.
            var errors = measured.Zip(expected, (m, e) => MathF.Abs(m - e) / e).Order().ToArray();
            float medianError = errors[errors.Length / 2];
            output.WriteLine($"{measured.Count} windows; gears reached {gears.Max() + 1}; correlation {correlation:F4}; median error {medianError:P2}");
            for (int i = 0; i < measured.Count; i += 20)
                output.WriteLine($"  {measured[i],7:F1} Hz  (revs say {expected[i],7:F1} Hz)");

            // Gears count from zero, so 3 is the fourth gear.
            Assert.True(gears.Max() >= 3, "the car climbed through the gears");
            Assert.True(correlation > 0.9f, $"the note follows the revs (correlation {correlation})");
            Assert.True(medianError < 0.05f, $"median error {medianError}");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
