/*
 * Runs a headless showroom session that writes a sound file, then checks that file window by
 * window. Each window yields two figures at the same index: the dominant frequency found in the
 * sound, and the one the scripted sweep predicts for the window's centre. The two lists are
 * compared as series, by relative error and at a few chosen moments, and the overall level is
 * checked last. The sound file and the preferences both live in a temporary folder that is removed
 * at the end.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content.Sounds;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;
using Xunit.Abstractions;

namespace Velmora.Kandrel.Tests.Audio;

/// <summary>
/// Renders the rev sweep to a file through the game's own command line and listens to the file:
/// the engine's pitch must follow the scripted revs up to the redline and back, at a healthy level.
/// </summary>
public class RevSweepRenderTests(ITestOutputHelper output)
{
    private const int Rate = AudioClip.OutputRate;

    [Fact]
    public void The_rendered_rev_sweep_rises_and_falls_with_the_revs_and_is_neither_silent_nor_clipped()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"kandrel-sweep-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var wav = Path.Combine(folder, "sweep.wav");
        try
        {
            var options = HostOptions.Parse(
                ["--scene", "Showroom", "--headless", "--frames", "600", "--fixed-dt", "0.016666",
                 "--audio-out", wav, "--prefs", Path.Combine(folder, "prefs.json")], out var error);
            Assert.Null(error);
            Assert.Equal(0, HeadlessRunner.Run(options, KandrelContent.Install, KandrelContent.FirstScene));

            var clip = WavFile.Load(wav);
            // 600 steps of 0.016666 s make 9.9996 s, and both sides are rounded to two decimals,
            // so the recording must round to 10.00 s.
            Assert.Equal(600 * 0.016666, clip.Length, 2);
            var left = AudioAnalysis.Channel(clip.Data!, 2, 0);

            var sweep = new RevSweepSound(); // the scene's settings: the same defaults
            const int window = 8192, hop = 2048;
            var measured = new List<float>();
            var expected = new List<float>();
            // Windows overlap by three quarters (8192 long, 2048 apart), and a tail too short for
            // a full window is left out. Window i starts at sample 2048 * i and is dated by its
            // centre, 4096 samples later.
            for (int start = 0; start + window <= left.Length; start += hop)
            {
                float centre = (start + window / 2f) / Rate;
                measured.Add(AudioAnalysis.DominantFrequency(left.AsSpan(start, window), Rate, 30f, 2000f));
                expected.Add(SoundLibrary.HighRevFiringHz * sweep.PitchAt(centre));
            }

            // Correlation judges the shape alone: readings that were all twice too high would
            // still give 1. The median error covers the scale, where the same readings would be
            // 100 % off, and it tolerates a few stray windows.
            float correlation = Statistics.Correlation(measured, expected);
            var errors = measured.Zip(expected, (m, e) => MathF.Abs(m - e) / e).Order().ToArray();
            float medianError = errors[errors.Length / 2];
            float low = measured.Min(), high = measured.Max();
            float peak = AudioAnalysis.Peak(clip.Data!), rms = AudioAnalysis.Rms(clip.Data!);

            output.WriteLine($"{measured.Count} windows of {window} samples; dominant frequency {low:F1} .. {high:F1} Hz (expected {expected.Min():F1} .. {expected.Max():F1})");
            output.WriteLine($"correlation with the scripted revs {correlation:F4}; median error {medianError:P2}; 90th percentile {errors[errors.Length * 9 / 10]:P2}");
            output.WriteLine($"level: peak {peak:F3} ({20 * MathF.Log10(peak):F1} dBFS), RMS {rms:F3} ({20 * MathF.Log10(rms):F1} dBFS)");
            for (int i = 0; i < measured.Count; i += 8)
                output.WriteLine($"  t = {(i * hop + window / 2f) / Rate,5:F2} s  {measured[i],7:F1} Hz  (script {expected[i],7:F1} Hz)");

            Assert.True(correlation > 0.98f, $"the pitch follows the revs (correlation {correlation})");
            Assert.True(medianError < 0.03f, $"median error {medianError}");
            Assert.True(high / low > 3f, $"idle to redline spans {high / low}x");

            // Up to the redline at 2 s, down to idle at 4 s, up again at 6 s.
            float At(float seconds) => measured[(int)Math.Round((seconds * Rate - window / 2f) / hop)];
            // At turns a time back into a window index by undoing the centre formula, so it
            // depends on the same window and hop as the loop above.
            Assert.True(At(2f) > 3f * At(0.1f) && At(2f) > 3f * At(4f) && At(6f) > 3f * At(4f));

            Assert.InRange(peak, 0.2f, 0.97f);
            Assert.InRange(rms, 0.05f, 0.5f);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
