/*
 * Checks sounds that live on a temporary object, which is removed once its clip has played. The
 * tests start a short clip, step the host to either side of the expected end and test the object
 * as a bool, which turns false when it is destroyed.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Audio;

public class OneShotAudioTests
{
    /// <summary>
    /// The lifetime is the delay plus the clip's 0.5 s over the pitch: 0.5 / 2 = 0.25, and 0.25 +
    /// 0.5 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f)]
    [InlineData(2f, 0f, 0.25f)]
    [InlineData(1f, 0.25f, 0.75f)]
    public void A_one_shot_object_is_removed_once_its_clip_has_played(float pitch, float delay, float lasts)
    {
        using var f = new AudioFixture();
        f.Camera.Transform.Position = new Vector3(3, 2, 1);
        var source = OneShotAudio.Play(AudioFixture.Level(0.3f, 0.5f), 0.8f, pitch, delay);
        var obj = source.GameObject;
        Assert.Equal("One shot audio", obj.Name);
        // No position is passed to Play, so the object has to take the camera's.
        Assert.Equal(new Vector3(3, 2, 1), obj.Transform.Position);
        Assert.Equal(0.8f, source.Volume);

        f.Host.StepSeconds(lasts - 0.05f);
        Assert.True(obj, "still playing");
        f.Host.StepSeconds(0.1f);
        Assert.False(obj, "removed after the clip");
    }

    [Fact]
    public void A_clip_played_at_a_point_is_a_3D_one_shot_there()
    {
        using var f = new AudioFixture();
        var source = AudioSource.PlayClipAtPoint(AudioFixture.Level(0.3f, 0.2f), new Vector3(0, 0, 40f));
        Assert.Equal("One shot audio", source.GameObject.Name);
        Assert.Equal(1f, source.SpatialBlend);
        Assert.True(source.IsPlaying);
        // Logarithmic from 1 m: at 40 m it is a fortieth as loud.
        Assert.Equal(0.3f / 40f, f.Render(64)[10], 4);
        f.Host.StepSeconds(0.3f);
        Assert.False(source.GameObject);
    }

    [Fact]
    public void A_one_shot_waits_out_a_pause_of_the_listener()
    {
        using var f = new AudioFixture();
        var obj = OneShotAudio.Play(AudioFixture.Level(0.3f, 0.2f)).GameObject;
        AudioListener.Pause = true;
        // The pause is five times the clip's 0.2 s, so removal by elapsed time alone would fail
        // here.
        f.Host.StepSeconds(1f);
        Assert.True(obj);
        AudioListener.Pause = false;
        f.Host.StepSeconds(0.3f);
        Assert.False(obj);
    }
}
