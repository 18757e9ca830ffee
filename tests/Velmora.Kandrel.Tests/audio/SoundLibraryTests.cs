/*
 * Checks the clips that the sound library hands out by measuring their samples: loop seams, pitch,
 * brightness, level and fade-out. Each test reaches the library through the context of its own
 * headless host, picks clips by name or property, and passes their samples to the analysis
 * helpers. Clips that hold their samples are read directly, while streamed music is first read out
 * in full.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content.Sounds;

namespace Velmora.Kandrel.Tests.Audio;

public sealed class SoundLibraryTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so each theory row has its own
    /// host and its own library.
    /// </summary>
    private readonly HeadlessHost host = new();

    private SoundLibrary Sounds => SoundLibrary.Of(host.Context);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Theory data is static and is collected without a test instance, so the rows carry clip names
    /// and Loop looks the clip up once the host exists.
    /// </summary>
    public static TheoryData<string> LoopNames => new() { "Engine Low Accel", "Engine Low Decel", "Engine High Accel", "Engine High Decel", "Tyre Skid" };

    private AudioClip Loop(string name) => Sounds.Loops.Single(c => c.Name == name);

    /// <summary>The jump from the last sample back to the first, against the largest step inside the loop.</summary>
    private static void AssertSeamless(AudioClip clip)
    {
        // A clip with no sample array is read out through GetData, so this check takes both kinds.
        var data = clip.Data ?? Whole(clip);
        for (int ch = 0; ch < clip.Channels; ch++)
        {
            var x = AudioAnalysis.Channel(data, clip.Channels, ch);
            float largest = 0f;
            for (int i = 1; i < x.Length; i++) largest = MathF.Max(largest, MathF.Abs(x[i] - x[i - 1]));
            // Played in a loop, x[0] follows x[^1], so that step is held to the same bound as the
            // steps inside. If neighbours differ by at most 0.05, a seam of 0.04 passes and one of
            // 0.06 is a click.
            float seam = MathF.Abs(x[0] - x[^1]);
            Assert.True(seam <= largest, $"{clip.Name} channel {ch}: the loop jumps {seam} at its seam, more than its largest step {largest}");
        }
    }

    private static float[] Whole(AudioClip clip)
    {
        // The buffer holds interleaved samples, so its size is frames times channels; a stereo
        // clip of 1000 frames needs 2000 floats.
        var data = new float[clip.Samples * clip.Channels];
        Assert.True(clip.GetData(data, 0));
        return data;
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Every_generated_loop_joins_its_end_to_its_start(string name) => AssertSeamless(Loop(name));

    [Fact]
    public void Every_music_track_is_a_stereo_loop_of_a_minute_or_more_that_joins_its_end_to_its_start()
    {
        var tracks = Sounds.Music;
        Assert.True(tracks.Count >= 3);
        Assert.All(tracks, t => Assert.True(t.Length >= 60f, $"{t.Name} is {t.Length} s"));
        foreach (var t in tracks)
        {
            Assert.True(t.IsStreamed && t.IsReady, $"{t.Name} is not streamed");
            Assert.Equal(2, t.Channels);
            var whole = Whole(t);
            AssertSeamless(AudioClip.Create(t.Name, whole, 2));
            Assert.InRange(AudioAnalysis.Rms(whole), 0.05f, 0.5f);
        }
        Assert.Equal(tracks.Count, tracks.Select(t => t.Name).Distinct().Count());
    }

    [Theory]
    [InlineData("Engine Low Accel", SoundLibrary.LowRevFiringHz)]
    [InlineData("Engine Low Decel", SoundLibrary.LowRevFiringHz)]
    [InlineData("Engine High Accel", SoundLibrary.HighRevFiringHz)]
    [InlineData("Engine High Decel", SoundLibrary.HighRevFiringHz)]
    public void An_engine_loop_is_dominated_by_its_firing_frequency(string name, int firingHz)
    {
        float found = AudioAnalysis.DominantFrequency(Loop(name).Data!, AudioClip.OutputRate, 15f, 4000f);
        // The tolerance is two percent of the expected frequency: for 100 Hz, readings from 98 to
        // 102 pass.
        Assert.Equal(firingHz, found, 0.02f * firingHz);
    }

    [Theory]
    [InlineData("Engine Low Accel", "Engine Low Decel")]
    [InlineData("Engine High Accel", "Engine High Decel")]
    public void On_throttle_an_engine_sounds_harder_than_off_it(string on, string off)
    {
        // Brighter: more of the energy is in the rate of change.
        static float Brightness(AudioClip c)
        {
            var x = c.Data!;
            var d = new float[x.Length - 1];
            for (int i = 0; i < d.Length; i++) d[i] = x[i + 1] - x[i];
            // Dividing by the clip's own RMS takes loudness out: doubling each sample doubles both
            // figures and leaves the ratio alone. Higher frequencies change more from sample to
            // sample, so they raise it.
            return AudioAnalysis.Rms(d) / AudioAnalysis.Rms(x);
        }
        Assert.True(Brightness(Loop(on)) > 1.2f * Brightness(Loop(off)));
    }

    [Fact]
    public void Every_effect_is_audible_within_full_scale_and_fades_out_without_a_click()
    {
        foreach (var clip in Sounds.Effects)
        {
            var data = clip.Data!;
            Assert.True(clip.Length is > 0.05f and < 5f, $"{clip.Name} lasts {clip.Length} s");
            Assert.InRange(AudioAnalysis.Peak(data), 0.3f, 1f);
            Assert.All(data, v => Assert.True(float.IsFinite(v)));
            // Playback drops to silence after the last sample, so a value far from zero there
            // would be heard as a click.
            Assert.True(MathF.Abs(data[^1]) < 0.02f, $"{clip.Name} ends on {data[^1]}");
        }
    }

    [Fact]
    public void The_countdown_beeps_three_times_a_second_apart_and_then_goes_higher()
    {
        var data = Sounds.Countdown.Data!;
        int second = AudioClip.OutputRate;
        // The time is used directly as an index into the data, which is right for a clip with one
        // channel; interleaved stereo would shift both the position and the pitch.
        float Pitch(float at) => AudioAnalysis.DominantFrequency(data.AsSpan((int)(at * second), 4096), second, 200f, 4000f);
        // Reads at 0.02, 1.02 and 2.02 s, just inside each beep, and accepts 865 to 895 Hz. The
        // final tone at 3.05 s must be an octave higher, 1760 Hz.
        for (int k = 0; k < 3; k++) Assert.Equal(880f, Pitch(k + 0.02f), 15f);
        Assert.Equal(1760f, Pitch(3.05f), 15f);
        Assert.True(AudioAnalysis.Rms(data.AsSpan((int)(0.5f * second), 4096)) < 0.001f, "silence between beeps");
    }

    [Fact]
    public void Confirm_rises_and_back_falls()
    {
        float Pitch(AudioClip c, float at) => AudioAnalysis.DominantFrequency(c.Data!.AsSpan((int)(at * AudioClip.OutputRate), 2048), AudioClip.OutputRate, 200f, 2000f);
        Assert.True(Pitch(Sounds.MenuConfirm, 0.09f) > Pitch(Sounds.MenuConfirm, 0.01f));
        Assert.True(Pitch(Sounds.MenuBack, 0.09f) < Pitch(Sounds.MenuBack, 0.01f));
    }

    [Fact]
    public void Asking_one_game_twice_gives_the_same_clip()
    {
        // Sounds asks for the library afresh on each use, so this covers the lookup by context as
        // well as the clip: both must return the same object.
        Assert.Same(Sounds.TyreSkid, Sounds.TyreSkid);
        Assert.Same(Sounds.Music[0], Sounds.Music[0]);
    }
}
