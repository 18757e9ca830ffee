/*
 * Checks the audio mix in two ways: by rendering blocks and reading single samples, and by
 * stepping the host and reading how far a source's play position has moved. Each test builds its
 * own AudioFixture, makes sources through it, calls Play and disposes the fixture at the end. A
 * gain changed during play ramps over one block, so such tests render a block and drop it before
 * they sample. The numbers assume 60 frames a second and 735 output samples a frame, which is
 * 44100 a second.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// Logarithmic gain is MinDistance over distance, so 5 / 40 gives 0.125. Linear falls from 1 at
    /// 5 to 0 at 50, so 27.5 gives (50 - 27.5) / 45 = 0.5. Custom reads the curve at distance over
    /// MaxDistance, so 25 / 50 = 0.5 lies halfway between 0.5 and 0, at 0.25.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 5f, 1f)] // at the minimum distance
    [InlineData(AudioRolloffMode.Logarithmic, 10f, 0.5f)] // twice it
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.125f)]
    [InlineData(AudioRolloffMode.Logarithmic, 60f, 0f)] // beyond the maximum
    [InlineData(AudioRolloffMode.Linear, 5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 27.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 60f, 0f)]
    [InlineData(AudioRolloffMode.Custom, 25f, 0.25f)] // the curve at half the maximum
    [InlineData(AudioRolloffMode.Custom, 60f, 0f)]
    public void A_3D_source_straight_ahead_is_heard_at_its_roll_off_gain(AudioRolloffMode mode, float distance, float gain)
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(0.8f), new Vector3(0, 0, distance), spatialBlend: 1f);
        s.MinDistance = 5f;
        s.MaxDistance = 50f;
        s.Volume = 0.5f;
        s.RolloffMode = mode;
        s.CustomRolloff = Curve.Linear(0f, 0.5f, 1f, 0f);
        s.DopplerLevel = 0f;
        s.Play();
        var mix = f.Render(512);
        // The clip level 0.8 times Volume 0.5 leaves 0.4 before roll-off; at distance 10 on the
        // logarithmic mode 0.2 is expected.
        Assert.Equal(0.4f * gain, mix[200], 3);
        // Samples alternate left and right, so these two belong to the same moment, and a source
        // straight ahead must reach both ears equally.
        Assert.Equal(mix[200], mix[201], 4);
    }

    [Fact]
    public void A_2D_source_ignores_distance_and_half_blend_meets_in_the_middle()
    {
        using var f = new AudioFixture();
        // 400 lies far beyond MaxDistance, so the 3D share of this source is silent and whatever
        // is heard comes from the 2D share.
        var s = f.Source(AudioFixture.Level(0.5f), new Vector3(0, 0, 400f), spatialBlend: 0f);
        s.MinDistance = 5f;
        s.MaxDistance = 50f;
        s.Play();
        Assert.Equal(0.5f, f.Render(64)[20], 3);
        s.SpatialBlend = 0.5f;
        f.Render(64); // the gain change ramps over one block
        // Half of the 2D gain 1 plus half of the 3D gain 0 is 0.5, times the clip level 0.5 gives
        // 0.25.
        Assert.Equal(0.25f, f.Render(64)[20], 3);
    }

    [Fact]
    public void Two_full_scale_sources_mix_loud_but_never_past_full_scale()
    {
        using var f = new AudioFixture();
        // Two equal waves started together add up to twice full scale, so the limiter has to
        // settle near a gain of 0.5 to keep the sum in range.
        f.Source(AudioFixture.Square(220f)).Play();
        f.Source(AudioFixture.Square(220f)).Play();
        var mix = f.Render(AudioClip.OutputRate / 2);
        Assert.All(mix, v => Assert.InRange(v, -1f, 1f));
        Assert.True(AudioAnalysis.Peak(mix) > 0.9f, "the limiter turns the sum down, not off");
        Assert.True(f.Mixer.LimiterGain < 0.6f);
    }

    [Fact]
    public void The_limiter_lets_the_level_back_up_once_the_loud_part_is_over()
    {
        using var f = new AudioFixture();
        var loud = f.Source(AudioFixture.Square(220f));
        loud.Play();
        var quiet = f.Source(AudioFixture.Square(220f));
        quiet.Volume = 0.5f;
        quiet.Play();
        // The sum peaks at 1 + 0.5 = 1.5, which needs a gain of about 0.67 and so falls under the
        // 0.7 checked next.
        f.Render(4096);
        Assert.True(f.Mixer.LimiterGain < 0.7f);
        loud.Stop();
        var after = f.Render(AudioClip.OutputRate);
        Assert.True(f.Mixer.LimiterGain > 0.99f);
        // Only the tail is measured, because the earlier samples still hold the limiter's
        // recovery. By then the quiet source must be back at its own 0.5.
        Assert.Equal(0.5f, AudioAnalysis.Peak(after.AsSpan(after.Length - 2048)), 2);
    }

    [Theory]
    [InlineData(10f, 0f, false)] // to the right: louder right
    [InlineData(-10f, 0f, true)]
    [InlineData(10f, 180f, true)] // turned round, the same place is on the left
    public void A_3D_source_to_one_side_pans_towards_that_ear(float x, float listenerYaw, bool louderLeft)
    {
        using var f = new AudioFixture();
        f.Camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, listenerYaw * MathF.PI / 180f);
        var s = f.Source(AudioFixture.Level(0.5f), new Vector3(x, 0, 0), spatialBlend: 1f);
        // The source is 10 away, inside MinDistance, so roll-off takes nothing and the nearer ear
        // gets the full 0.5.
        s.MinDistance = 20f;
        s.Play();
        var mix = f.Render(64);
        float left = mix[20], right = mix[21];
        Assert.Equal(louderLeft, left > right);
        Assert.Equal(0.5f, MathF.Max(left, right), 3);
        Assert.True(MathF.Min(left, right) < 0.01f);
    }

    /// <summary>
    /// The expected rate is the speed of sound, 343, over 343 minus the closing speed: 343 / 308.7
    /// is about 1.11, and 343 / 377.3 about 0.91.
    /// </summary>
    [Theory]
    [InlineData(34.3f, 343f / (343f - 34.3f))] // coming closer: higher
    [InlineData(-34.3f, 343f / (343f + 34.3f))] // going away: lower
    public void A_moving_source_shifts_its_playback_rate_by_doppler(float closingSpeed, float expectedRate)
    {
        using var f = new AudioFixture();
        // The clip can be silent because the rate is read from TimeSamples, not from the sound.
        // Ten seconds keep it from ending during the test.
        var s = f.Source(AudioFixture.Silence(10f), new Vector3(0, 0, 200f), spatialBlend: 1f);
        s.MaxDistance = 1000f;
        s.Play();
        f.Host.Step(2);
        int before = s.TimeSamples;
        for (int i = 0; i < 30; i++)
        {
            // One frame's share of the speed, about 0.57 at 34.3, so that the position changes
            // evenly over the 30 frames.
            s.Transform.Position -= new Vector3(0, 0, closingSpeed / 60f);
            f.Host.Step();
        }
        // At normal rate 30 frames advance 30 × 735 = 22050 samples; at 1.11 they advance about
        // 24500.
        float rate = (s.TimeSamples - before) / (30f * 735f);
        Assert.Equal(expectedRate, rate, 2);

        // With DopplerLevel at 0 the same movement must leave the rate at exactly one frame of
        // samples.
        s.DopplerLevel = 0f;
        before = s.TimeSamples;
        s.Transform.Position -= new Vector3(0, 0, closingSpeed / 60f);
        f.Host.Step();
        Assert.Equal(735, s.TimeSamples - before);
    }

    [Fact]
    public void A_jump_across_the_map_is_a_respawn_not_a_sonic_boom()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Silence(10f), new Vector3(0, 0, 200f), spatialBlend: 1f);
        s.MaxDistance = 1000f;
        s.Play();
        f.Host.Step(2);
        int before = s.TimeSamples;
        // 180 units in one frame would be 10800 a second, far above the speed of sound, so the
        // jump must not count as movement and the rate stays normal.
        s.Transform.Position = new Vector3(0, 0, 20f);
        f.Host.Step();
        Assert.Equal(735, s.TimeSamples - before);
    }

    [Fact]
    public void An_output_group_scales_everything_sent_to_it_and_the_listener_volume_scales_the_game()
    {
        using var f = new AudioFixture();
        var tyres = new AudioMixerGroup("Tyres") { Volume = 0.5f };
        var s = f.Source(AudioFixture.Level(0.8f));
        s.OutputAudioMixerGroup = tyres;
        s.Play();
        // Gains multiply: 0.8 × 0.5 for the group is 0.4, and the listener's 0.5 below brings it
        // to 0.2.
        Assert.Equal(0.4f, f.Render(64)[10], 3);
        AudioListener.Volume = 0.5f;
        f.Render(64);
        Assert.Equal(0.2f, f.Render(64)[10], 3);
        tyres.Mute = true;
        f.Render(64);
        Assert.Equal(0f, f.Render(64)[10], 3);
    }

    [Fact]
    public void A_muted_source_keeps_playing_silently()
    {
        using var f = new AudioFixture();
        var s = f.Source(AudioFixture.Level(0.8f));
        s.Mute = true;
        s.Play();
        f.Host.Step(30);
        // 30 frames of 1/60 s are half a second, so the play position advances as if the source
        // were heard.
        Assert.Equal(0.5f, s.Time, 3);
        Assert.Equal(0f, f.Render(64)[10]);
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_to_play_at_its_own_speed()
    {
        using var f = new AudioFixture();
        // One second of sound at half the output rate. Read without resampling, 30 frames would
        // use up all 22050 samples instead of reaching 0.5 s.
        var clip = AudioClip.Create("22k", new float[22050], 1, 22050);
        var s = f.Source(clip);
        s.Play();
        f.Host.Step(30);
        Assert.Equal(0.5f, s.Time, 3);
    }
}
