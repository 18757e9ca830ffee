/*
 * Starts the whole game on a headless host to check two promises: number formatting does not
 * follow the machine's locale, and two games run one after the other in a process behave
 * identically without sharing sounds. Drive plays one fixed run and returns its results as a Run,
 * which the second test compares field by field.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Content.Sounds;

namespace Velmora.Kandrel.Tests;

public class GameStartTests
{
    [Fact]
    public void Money_is_formatted_as_us_english_whatever_the_machine_locale()
    {
        Exception? failure = null;
        // The culture is a property of the thread, so a thread of its own keeps German formatting
        // away from other tests.
        var thread = new Thread(() =>
        {
            try
            {
                // Set before the host exists, so starting the game has to replace it; left in
                // place, de-DE would write 1500 as 1.500.
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
                using var host = new HeadlessHost(KandrelContent.Install);
                Assert.Equal("$1,500", 1500.ToString("C0"));
                Assert.Equal("1,500", 1500.ToString("N0"));
                Assert.Equal("2.5", 2.5f.ToString());
            }
            catch (Exception e)
            {
                // An exception escaping a raw thread would end the process, so it is carried out
                // and asserted after Join.
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failure);
    }

    private sealed record Run(Vector3[] Smoke, AudioClip Skid, AudioClip Music, float[] Heard);

    // Three seconds of throttle on the test track, with the mix recorded from a sink.
    private static Run Drive()
    {
        using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        var sink = new Recorder();
        // The sink is attached before the scene loads, so it also hears the mix from the first
        // frame.
        AudioSystem.Of(host.Context).AddSink(sink);
        host.LoadScene(TestTrackScene.Name);
        // 150 frames of 0.02 s make the three seconds.
        host.Hold(KeyCode.W, 150);
        // The search below takes no context argument, so this game is made current first.
        host.Context.MakeCurrent();
        var smoke = GameObject.FindObjectsOfType<ParticleSystem>()
            .SelectMany(p => p.Particles.ToArray())
            .Select(p => p.Position)
            .ToArray();
        var sounds = SoundLibrary.Of(host.Context);
        return new Run(smoke, sounds.TyreSkid, sounds.Music[0], sink.Samples.ToArray());
    }

    private sealed class Recorder : IAudioSink
    {
        public readonly List<float> Samples = new();

        public void Write(ReadOnlySpan<float> stereo) => Samples.AddRange(stereo);
    }

    [Fact]
    public void Two_fresh_games_in_one_process_puff_the_same_smoke_and_make_the_same_sounds_of_their_own()
    {
        var first = Drive();
        var second = Drive();

        // Two empty arrays would be equal, so this keeps the comparison below from passing without
        // smoke.
        Assert.NotEmpty(first.Smoke);
        Assert.Equal(first.Smoke, second.Smoke);
        Assert.Equal(first.Heard, second.Heard);
        // Each game owns its sounds: alike, never shared.
        Assert.NotSame(first.Skid, second.Skid);
        Assert.Equal(first.Skid.Data, second.Skid.Data);
        Assert.NotSame(first.Music, second.Music);
        Assert.Equal(first.Music.Name, second.Music.Name);
    }
}
