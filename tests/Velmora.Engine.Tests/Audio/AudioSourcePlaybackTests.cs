/*
 * Checks how a source's position, playing state and level change as the game runs. Each test
 * builds its own AudioFixture and takes a source that is not yet playing. It then moves audio on
 * in one of two ways: Host.Step runs whole game frames, while Render pulls samples straight from
 * the mixer. Silent clips serve where only the position matters. Constant-level clips serve where
 * the output must show which sounds were mixed and at what gain.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Audio;

public class AudioSourcePlaybackTests
{
    // 60 frames a second of 735 samples each: a second of play is exactly one clip of 44,100 frames.
    [Theory]
    [InlineData(1f, 15, 0.25f)]
    [InlineData(2f, 15, 0.5f)]
    [InlineData(2f, 45, 0.5f)] // 1.5 s of clip: wrapped round once
    [InlineData(0.5f, 60, 0.5f)]
    [InlineData(3f, 20, 0f)] // exactly one lap
    public void A_looping_source_consumes_its_clip_at_its_pitch(float pitch, int frames, float expectedTime)
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Silence(1f));
        s.Pitch = pitch;
        s.Play();
        // The expected position is frames / 60 * pitch, taken modulo the 1 s clip: 45 frames at
        // pitch 2 cover 1.5 s and leave 0.5, and 20 frames at pitch 3 must read 0, not 1.
        f.Host.Step(frames);
        Assert.True(s.IsPlaying);
        Assert.Equal(expectedTime, s.Time, 3);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_rewinds()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Silence(0.5f), loop: false);
        s.Play();
        // Half a second is 30 frames. After 29 a frame of sound is left; the next two steps carry
        // the source past the end, whichever of them notices it.
        f.Host.Step(29);
        Assert.True(s.IsPlaying);
        f.Host.Step(2);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    /// <summary>
    /// Each name picks the resuming call; "PlayAll" also swaps the single pause for PauseAll.
    /// </summary>
    public static TheoryData<string> Resumes => new() { "UnPause", "Play", "PlayAll" };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void Pause_and_resume_keep_the_playback_position(string resume)
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Silence(4f));
        s.Play();
        f.Host.Step(30);
        if (resume == "PlayAll") AudioSource.PauseAll();
        else s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        // A position that kept running would reach 1.5 s here; it must stay at the 30 frames
        // played before the pause.
        f.Host.Step(60);
        Assert.Equal(0.5f, s.Time, 3);

        switch (resume)
        {
            case "UnPause": s.UnPause(); break;
            case "Play": s.Play(); break;
            default: AudioSource.PlayAll(); break;
        }
        f.Host.Step(30);
        Assert.True(s.IsPlaying);
        // 0.5 s before the pause plus 30 frames after it. A resume that restarted the clip would
        // read 0.5.
        Assert.Equal(1f, s.Time, 3);
    }

    [Fact]
    public void Playing_all_again_starts_an_enabled_source_that_was_silent_before_the_pause()
    {
        using var f = new AudioFixture();
        var silent = f.Source(AudioFixture.Silence(1f));
        var disabled = f.Source(AudioFixture.Silence(1f));
        disabled.Enabled = false;
        // Neither source has played yet, so PlayAll cannot merely undo the pause: it has to start
        // the enabled source and pass over the disabled one.
        AudioSource.PauseAll();
        AudioSource.PlayAll();
        Assert.True(silent.IsPlaying);
        Assert.False(disabled.IsPlaying);
    }

    [Fact]
    public void Playing_a_playing_source_again_starts_it_from_the_beginning_and_a_set_time_is_where_play_starts()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Silence(2f));
        s.Time = 1.5f;
        s.Play();
        f.Host.Step(6);
        // 1.5 s set before Play, plus 6 frames of 1/60 s.
        Assert.Equal(1.6f, s.Time, 3);
        s.Play();
        // The second Play goes to 0, not back to the 1.5 s set earlier. No frame runs in between,
        // so the comparison can be exact.
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Pausing_the_listener_silences_the_game_and_holds_every_source_where_it_is()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(0.5f));
        s.Play();
        f.Host.Step(6);
        AudioListener.Pause = true;
        f.Host.Step(30);
        Assert.Equal(0.1f, s.Time, 3);
        // Unlike a paused source, one held by the listener still counts as playing.
        Assert.True(s.IsPlaying);
        Assert.All(f.Render(256), v => Assert.Equal(0f, v));
        AudioListener.Pause = false;
        // The clip holds a constant 0.5, so a sample inside the buffer shows the source back at
        // full gain without another Play.
        Assert.Equal(0.5f, f.Render(256)[100], 3);
    }

    [Fact]
    public void Disabling_a_source_stops_it_and_a_source_that_plays_on_awake_starts_when_enabled_with_a_clip()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Silence(1f));
        s.Play();
        s.Enabled = false;
        Assert.False(s.IsPlaying);
        s.Enabled = true; // plays on awake by default, as content-authored sounds do
        Assert.True(s.IsPlaying);
        // The same off-and-on cycle now leaves the source stopped, so the restart above came from
        // PlayOnAwake.
        s.PlayOnAwake = false;
        s.Enabled = false;
        s.Enabled = true;
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData(1.5f, -1f, 1f, 0f)]
    [InlineData(-0.2f, 7f, 0f, 3f)]
    [InlineData(0.4f, 1.25f, 0.4f, 1.25f)]
    public void Volume_is_held_to_0_to_1_and_pitch_to_0_to_3(float volume, float pitch, float expectedVolume, float expectedPitch)
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Silence(1f));
        s.Volume = volume;
        s.Pitch = pitch;
        Assert.Equal(expectedVolume, s.Volume);
        Assert.Equal(expectedPitch, s.Pitch);
    }

    [Fact]
    public void A_one_shot_plays_over_the_main_clip_and_stop_ends_both()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(0.25f));
        s.Play();
        s.PlayOneShot(AudioFixture.Level(0.5f, 0.1f), 0.5f);
        // The main clip's 0.25 plus the shot's 0.5 scaled by its volume of 0.5 gives 0.5.
        Assert.Equal(0.5f, f.Render(64)[10], 3);
        f.Render(AudioClip.OutputRate / 10); // the shot has played through
        Assert.Equal(0.25f, f.Render(64)[10], 3);
        // The finished shot's voice plays the next one: a countdown's beeps make nothing.
        var shot = AudioFixture.Level(0.5f, 0.1f);
        // The new clip is made before this reading, so its sample array is not charged to
        // PlayOneShot.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.PlayOneShot(shot);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // No volume is passed this time, so the shot adds its full 0.5 to the 0.25.
        Assert.Equal(0.75f, f.Render(64)[10], 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        // Only 64 frames of the 0.1 s shot have been mixed, so it would still be heard if Stop
        // ended the main clip alone.
        Assert.Equal(0f, f.Render(64)[10]);
    }

    [Fact]
    public void A_clip_still_rendering_holds_its_source_at_the_start_until_its_samples_arrive()
    {
        using var f = new AudioFixture();
        // The sample count is given up front, which is why Length can read 1 s before any samples
        // exist.
        var pending = AudioClip.CreatePending("track", AudioClip.OutputRate);
        var s = f.Source(pending, loop: false);
        s.Play();
        f.Host.Step(30);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        Assert.Equal(1f, pending.Length);
        pending.Complete(new float[AudioClip.OutputRate]);
        // Time counts from the arrival of the samples, not from Play: 30 frames give 0.5 s, where
        // counting the earlier wait would give 1 s.
        f.Host.Step(30);
        Assert.Equal(0.5f, s.Time, 3);
    }
}
