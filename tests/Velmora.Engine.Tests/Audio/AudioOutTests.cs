/*
 * Checks the "audio.out" setting, which records the whole mix of a run to a WAV file. One test
 * reads the finished file back and compares it with what was played. The others make the recording
 * fail, at the start or partway, and require a single error line while mixing goes on at 735
 * sample frames per game frame.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Audio;

public class AudioOutTests
{
    [Fact]
    public void With_audio_out_the_whole_mix_of_the_run_is_written_to_a_wav_file_at_shutdown()
    {
        // The folder is unique and is not created here, so the recording has to make it.
        var path = Path.Combine(Path.GetTempPath(), $"kandrel-mix-{Guid.NewGuid():N}", "mix.wav");
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        options.Settings["audio.out"] = path;
        try
        {
            // The block must end before the file is loaded, because disposing the host is what
            // finishes the recording.
            using (var f = new AudioFixture(options))
            {
                var s = f.Source(AudioFixture.Level(0.5f, 0.25f), loop: false);
                s.Play();
                f.Host.Step(59); // the fixture already ran one frame
            }
            var clip = WavFile.Load(path);
            Assert.Equal(2, clip.Channels);
            Assert.Equal(AudioClip.OutputRate, clip.Frequency);
            Assert.Equal(60 * 735, clip.Samples);
            var left = AudioAnalysis.Channel(clip.Data!, 2, 0);
            // Frame one was silent; then a quarter second of the level; then silence again.
            Assert.Equal(0f, left[100]);
            Assert.Equal(0.5f, left[735 + 100], 3);
            // A quarter second is 11,025 sample frames, starting after the silent first 735.
            // Offset 11,000 is still inside the sound, and offset 11,035 on the next line is past
            // its end.
            Assert.Equal(0.5f, left[735 + 11000], 3);
            Assert.Equal(0f, left[735 + 11025 + 10]);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void An_audio_out_path_that_cannot_be_written_is_one_error_line_and_the_game_carries_on()
    {
        // An ordinary file used as if it were a folder, so no path beneath it can be created.
        var blocker = Path.GetTempFileName();
        var lines = new List<string>();
        // The listener goes in through the options so that it is in place while the host is being
        // constructed.
        var options = new EngineOptions { LogToStandardError = false, LogListener = (_, line) => lines.Add(line) };
        options.Settings["audio.out"] = Path.Combine(blocker, "mix.wav");
        try
        {
            using var host = new HeadlessHost(options: options);
            host.Step(5);
            Assert.Single(lines, l => l.Contains("cannot write the mix"));
            Assert.Equal(5 * 735, AudioSystem.Of(host.Context).FramesRendered);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void A_disk_that_fills_up_stops_the_recording_with_one_error_line_and_the_game_plays_on()
    {
        // Every write to /dev/full fails as a full disk does.
        var options = new EngineOptions { LogToStandardError = false };
        options.Settings["audio.out"] = "/dev/full";
        var lines = new List<string>();
        var host = new HeadlessHost(options: options);
        host.Context.Log.Listener = (_, line) => lines.Add(line);
        var audio = AudioSystem.Of(host.Context);
        host.Step(120);
        Assert.Single(lines, l => l.Contains("stopped recording the mix to /dev/full") && l.Contains("the game carries on"));
        Assert.Equal(120 * 735, audio.FramesRendered);
        // Disposed by hand rather than with using, because the log is checked afterwards: a
        // recording that has already stopped must not raise a second complaint at shutdown.
        host.Dispose();
        Assert.DoesNotContain(lines, l => l.Contains("could not finish"));
    }
}
