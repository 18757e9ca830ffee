using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Cars;
using Xunit.Abstractions;

namespace Velmora.Kandrel.Tests.Audio;

/// <summary>
/// A 12-car race start recorded twice through the game's command line, once with the field's
/// engines and once with them silenced; the race repeats exactly, so the player's car drives the
/// same both times and what differs is what the field adds to the mix.
/// </summary>
public class RaceMixTests(ITestOutputHelper output)
{
    private const int Rate = AudioClip.OutputRate;

    [Fact]
    public void The_player_car_leads_the_mix_and_the_field_fades_behind_it_as_it_spreads()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"kandrel-racemix-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            float[] with = Record(folder, "with.wav", muteField: false);
            float[] without = Record(folder, "without.wav", muteField: true);
            Assert.Equal(with.Length, without.Length);

            int second = Rate * 2, seconds = with.Length / second;
            var share = new float[seconds];
            for (int s = 0; s < seconds; s++)
            {
                var a = with.AsSpan(s * second, second);
                var b = without.AsSpan(s * second, second);
                double diff = 0, all = 0;
                for (int i = 0; i < a.Length; i++)
                {
                    diff += (a[i] - b[i]) * (a[i] - b[i]);
                    all += a[i] * a[i];
                }
                share[s] = all > 0 ? (float)Math.Sqrt(diff / all) : 0f;
                output.WriteLine($"second {s,2}: field share {share[s]:F3}, level {Math.Sqrt(all / a.Length):F3}");
            }

            // From the green light on: the countdown ends 3.3 s in.
            var race = share[4..];
            Assert.All(race, s => Assert.True(s < 0.5f, $"the field's share {s:F3} buries the player's car"));
            float early = race[..3].Average(), late = race[^3..].Average();
            Assert.True(late < early, $"the field's share fell from {early:F3} to {late:F3} as it spread");
            Assert.True(race.Max() > 0.02f, "the field is heard at all");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static float[] Record(string folder, string file, bool muteField)
    {
        string wav = Path.Combine(folder, file);
        var options = HostOptions.Parse(
            ["--scene", "TestTrack", "--racers", "12", "--autoplay", "--headless", "--frames", "1200", "--fixed-dt", "0.016666",
             "--audio-out", wav, "--prefs", Path.Combine(folder, file + ".prefs.json")], out var error);
        Assert.Null(error);
        Action<EngineContext> install = context =>
        {
            KandrelContent.Install(context);
            EngineGroups.Of(context).Field.Mute = muteField;
        };
        Assert.Equal(0, HeadlessRunner.Run(options, install, KandrelContent.FirstScene));
        return WavFile.Load(wav).Data!;
    }
}
