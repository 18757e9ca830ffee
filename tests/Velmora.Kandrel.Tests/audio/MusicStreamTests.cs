using System.Globalization;
using Velmora.Engine;
using Velmora.Kandrel.Content.Sounds;

namespace Velmora.Kandrel.Tests.Audio;

/// <summary>
/// The tracks are played as they go, and must sound as they did when each was rendered whole:
/// Data/music-fingerprint.txt holds every 29th frame of half-second stretches of that render
/// (the loop's start, 30 s in, and the half second before the loop's end).
/// </summary>
public sealed class MusicStreamTests
{
    private const int Stride = 29;

    // A hundred-thousandth is far below hearing; the stored figures carry six decimals.
    private const float Tolerance = 2e-5f;

    private sealed record Stretch(string Track, int Start, float[] Frames);

    private static readonly Lazy<Stretch[]> Recorded = new(() => File.ReadLines(Path.Combine(AppContext.BaseDirectory, "audio", "Data", "music-fingerprint.txt"))
        .Where(static l => !l.StartsWith('#'))
        .Select(static l =>
        {
            var parts = l.Split('|');
            var values = parts[2].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            return new Stretch(parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture), values);
        }).ToArray());

    private static void AssertSounds(Stretch recorded, ReadOnlySpan<float> played, int playedFrom)
    {
        float worst = 0f;
        for (int k = 0; k < recorded.Frames.Length / 2; k++)
        {
            int frame = recorded.Start + k * Stride - playedFrom;
            if (frame < 0 || 2 * frame + 1 >= played.Length) continue;
            worst = MathF.Max(worst, MathF.Abs(played[2 * frame] - recorded.Frames[2 * k]));
            worst = MathF.Max(worst, MathF.Abs(played[2 * frame + 1] - recorded.Frames[2 * k + 1]));
        }
        Assert.True(worst <= Tolerance, $"{recorded.Track} from frame {recorded.Start}: off by up to {worst}");
    }

    [Fact]
    public void Every_stretch_of_every_track_read_on_its_own_sounds_as_the_whole_render_did()
    {
        using var host = new HeadlessHost();
        var music = SoundLibrary.Of(host.Context).Music;
        Assert.Equal(9, Recorded.Value.Length);
        foreach (var stretch in Recorded.Value)
        {
            var clip = music.Single(c => c.Name == stretch.Track);
            var played = new float[2 * 22050];
            clip.GetData(played, stretch.Start);
            AssertSounds(stretch, played, stretch.Start);
        }
    }

    [Fact]
    public void A_track_played_through_the_mixer_runs_on_over_its_loop_end_into_its_start_unchanged()
    {
        using var host = new HeadlessHost();
        host.Context.MakeCurrent();
        var ears = new GameObject("Ears");
        ears.AddComponent<AudioListener>();
        var clip = SoundLibrary.Of(host.Context).Music.Single(c => c.Name == "Music - Night Garage");
        var player = new GameObject("Music").AddComponent<AudioSource>();
        player.PlayOnAwake = false;
        player.Clip = clip;
        player.Loop = true;
        host.Step();
        player.Play();
        player.TimeSamples = clip.Samples - 22050;

        // A second at pitch 1 with a 2D source: the mix is the track itself, block after block.
        var mix = new float[2 * 44100];
        AudioSystem.Of(host.Context).Render(mix);

        var recorded = Recorded.Value.Where(s => s.Track == clip.Name).ToArray();
        AssertSounds(recorded.Single(s => s.Start == clip.Samples - 22050), mix, clip.Samples - 22050);
        AssertSounds(recorded.Single(s => s.Start == 0), mix.AsSpan(2 * 22050), 0);
        Assert.Equal(22050, player.TimeSamples);
    }
}
