/*
 * Checks how a car's engine loops and gear click answer to revs, throttle, camera distance and the
 * gear read-out, without driving the car. CarAudioRig builds a small scene on a headless host with
 * a car, a camera and a gear text, and steps it once. Each test then sets values on the rig, steps
 * the host so that they take effect, and reads the audio sources. Volumes depend on how long the
 * sound has been running, so the time stepped before a check matters.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Sounds;

namespace Velmora.Kandrel.Tests.Audio;

/// <summary>A race car's engine sound with a camera a set distance behind it; the revs and throttle are set by the test, not driven.</summary>
public sealed class CarAudioRig : IDisposable
{
    public HeadlessHost Host { get; }
    public KD_CarController Car { get; private set; } = null!;
    public KD_CarAudio Audio { get; private set; } = null!;
    public Transform Camera { get; private set; } = null!;
    public Text GearText { get; private set; } = null!;

    public CarAudioRig(float cameraDistance = 10f, string gearTextName = "Gear Text")
    {
        Host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        Host.Context.MakeCurrent();
        // The builder runs when the scene is loaded further down, and that is what fills the
        // null-forgiven properties, so they must not be read before LoadScene.
        Host.Context.Scenes.Registry.Register("Car Audio Rig", _ =>
        {
            GearText = new GameObject("Gear Text").AddComponent<Text>();
            GearText.Value = "N";
            var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
            camera.AddComponent<Velmora.Engine.Camera>();
            camera.Transform.Position = new Vector3(0, 0, -cameraDistance);
            Camera = camera.Transform;

            var car = new GameObject("Test Car");
            Car = car.AddComponent<KD_CarController>();
            // The text object is named "Gear Text" whatever is passed in, so another name gives a
            // car whose read-out is not in the scene.
            Car.gearTextName = gearTextName;
            var sounds = SoundLibrary.Of(EngineContext.Require());
            Audio = car.AddComponent<KD_CarAudio>();
            Audio.lowAccelClip = sounds.EngineLowAccel;
            Audio.lowDecelClip = sounds.EngineLowDecel;
            Audio.highAccelClip = sounds.EngineHighAccel;
            Audio.highDecelClip = sounds.EngineHighDecel;
            Audio.maxRolloffDistance = 100f;
            var shift = new GameObject("Shift");
            shift.Transform.SetParent(car.Transform, false);
            Audio.shiftSource = shift.AddComponent<AudioSource>();
            // With play-on-awake off, a playing shift source means a gear click and not the scene
            // starting up.
            Audio.shiftSource.PlayOnAwake = false;
            Audio.shiftSource.Clip = sounds.GearShift;
        });
        Host.LoadScene("Car Audio Rig");
        Host.Step();
    }

    /// <summary>
    /// Looks only on the car's own object, so the shift source on the child is not counted. It is
    /// read afresh on each call, as loops may be added between steps.
    /// </summary>
    public AudioSource[] Sources => Car.GameObject.GetComponents<AudioSource>();

    public void Dispose() => Host.Dispose();
}

public class CarAudioTests
{
    /// <summary>
    /// Low pitch rises as 1 + 5 × revs, so 0.2 gives 2 and 0.8 gives 5, and the high pitch is a
    /// quarter of it. The half-way volume 0.5625 is 0.75 × 0.75, one factor for revs and one for
    /// throttle, where 0.75 = 1 − 0.5².
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float> Ends => new()
    {
        // revs, throttle: low accel, low decel, high accel, high decel volumes; low and high pitch (defaults 1..6, high × 0.25)
        { 0f, 0f, 0f, 1f, 0f, 0f, 1f, 0.25f },
        { 0.2f, 0f, 0f, 1f, 0f, 0f, 2f, 0.5f },
        { 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0.25f },
        { 1f, 1f, 0f, 0f, 1f, 0f, 6f, 1.5f },
        { 0.8f, 1f, 0f, 0f, 1f, 0f, 5f, 1.25f },
        { 1f, 0f, 0f, 0f, 0f, 1f, 6f, 1.5f },
        // Past the redline the pitch holds at its ceiling.
        { 1.4f, 1f, 0f, 0f, 1f, 0f, 6f, 1.5f },
        // Half way: every loop blends in.
        { 0.5f, 0.5f, 0.5625f, 0.5625f, 0.5625f, 0.5625f, 3.5f, 0.875f },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Pitch_and_volume_follow_the_revs_and_throttle_to_the_ends_of_their_ranges(
        float revs, float throttle, float lowAccel, float lowDecel, float highAccel, float highDecel, float lowPitch, float highPitch)
    {
        using var rig = new CarAudioRig();
        rig.Car.Revs = revs;
        rig.Car.AccelInput = throttle;
        rig.Host.StepSeconds(3f); // the fade-in is done
        var a = rig.Audio;
        // The mixer's pitch ceiling is 3; what the car asks for is read before it.
        Assert.Equal(MathF.Min(3f, lowPitch), a.m_LowAccel!.Pitch, 3);
        Assert.Equal(MathF.Min(3f, lowPitch), a.m_LowDecel!.Pitch, 3);
        // The high loops stay at 1.5 or below, under the ceiling, so they alone tell revs of 0.8
        // from 1: both low pitches read 3 there.
        Assert.Equal(highPitch, a.m_HighAccel!.Pitch, 3);
        Assert.Equal(highPitch, a.m_HighDecel!.Pitch, 3);
        Assert.Equal(lowAccel, a.m_LowAccel.Volume, 3);
        Assert.Equal(lowDecel, a.m_LowDecel.Volume, 3);
        Assert.Equal(highAccel, a.m_HighAccel.Volume, 3);
        Assert.Equal(highDecel, a.m_HighDecel.Volume, 3);
        Assert.All(rig.Sources, s => Assert.Equal(1f, s.DopplerLevel));
    }

    [Fact]
    public void The_engine_fades_in_from_silence_and_a_part_blend_stays_a_part_blend()
    {
        using var rig = new CarAudioRig();
        rig.Car.Revs = 0.5f;
        rig.Car.AccelInput = 0.5f;
        Assert.All(rig.Sources, s => Assert.True(s.Volume < 0.01f));
        rig.Host.StepSeconds(1f);
        // About 0.4 of the blend after one second, roughly 0.197 to 0.253. A steady fade at that
        // pace ends near 2.5 s, inside the 3 s the range test waits.
        Assert.InRange(rig.Audio.m_LowAccel!.Volume, 0.5625f * 0.35f, 0.5625f * 0.45f);
        // Long after the fade a half-blended loop is still half, not pushed to full.
        rig.Host.StepSeconds(30f);
        Assert.Equal(1f, rig.Audio.fadeInVolume);
        Assert.All(rig.Sources, s => Assert.Equal(0.5625f, s.Volume, 3));
    }

    [Fact]
    public void A_car_out_of_earshot_has_no_sources_and_crossing_the_range_switches_its_loops_on_or_off_at_once()
    {
        // 150 m is beyond the rig's rolloff distance of 100, so the loops are not created at all.
        using var rig = new CarAudioRig(cameraDistance: 150f);
        rig.Host.Step(5);
        Assert.Empty(rig.Sources);
        Assert.False(rig.Audio.m_StartedSound);

        rig.Camera.Position = new Vector3(0, 0, -50f);
        rig.Host.Step();
        var loops = rig.Sources;
        Assert.Equal(4, loops.Length);
        Assert.All(loops, s => Assert.True(s.IsPlaying && s.Loop && s.Volume < 0.02f));
        Assert.All(loops, s => Assert.Equal((5f, 100f), (s.MinDistance, s.MaxDistance)));

        // One metre past the range. The loops now exist, so they are switched off and kept, unlike
        // at the start when there were none.
        rig.Camera.Position = new Vector3(0, 0, -101f);
        rig.Host.Step();
        Assert.All(rig.Sources, s => Assert.False(s.Enabled || s.IsPlaying));
        Assert.False(rig.Audio.m_StartedSound);
        // The gear click lives on its own object and stays on.
        Assert.True(rig.Audio.shiftSource!.Enabled);
        Assert.False(rig.Audio.shiftSource.IsDestroyed);

        // Back in earshot the same loops play again from silence: nothing new is made.
        rig.Camera.Position = new Vector3(0, 0, -50f);
        rig.Host.Step();
        Assert.Equal(loops, rig.Sources);
        Assert.All(loops, s => Assert.True(s.Enabled && s.IsPlaying && s.Volume < 0.02f));
    }

    [Fact]
    public void Simple_plays_the_high_loop_alone_at_full_volume()
    {
        using var rig = new CarAudioRig();
        // The style is read when the sound starts: start it again from silence.
        rig.Audio.StopSound();
        rig.Audio.engineSoundStyle = KD_CarAudio.EngineAudioOptions.Simple;
        rig.Car.Revs = 1f;
        // One frame is enough to expect full volume: this style has no fade-in to wait for.
        rig.Host.Step();
        // The rig has already made four loops in the default style, so the count is of enabled
        // sources, not of all on the car.
        var only = Assert.Single(rig.Sources, s => s.Enabled);
        Assert.Same(rig.Audio.highAccelClip, only.Clip);
        Assert.Equal((1f, 1.5f), (only.Volume, only.Pitch));
    }

    [Fact]
    public void Each_change_of_the_gear_read_out_clicks_once_and_a_car_with_another_read_out_stays_quiet()
    {
        using var rig = new CarAudioRig();
        rig.Host.Step();
        // Silences any click from the first frames, so that the count starts clean.
        rig.Audio.shiftSource!.Stop();
        int clicks = 0;
        // Starting from "N", the changes are N to 1, 1 to 2 and 2 to N: three clicks over six
        // frames.
        foreach (var gear in new[] { "1", "1", "1", "2", "2", "N" })
        {
            rig.GearText.Value = gear;
            rig.Host.Step();
            if (rig.Audio.shiftSource.IsPlaying) clicks++;
            // Cut off each frame, or a click still sounding would be counted again on the next
            // one.
            rig.Audio.shiftSource.Stop();
        }
        Assert.Equal(3, clicks);

        using var opponent = new CarAudioRig(gearTextName: "Opponent Gear");
        opponent.Host.Step();
        opponent.GearText.Value = "1";
        opponent.Host.Step();
        Assert.False(opponent.Audio.shiftSource!.IsPlaying);
    }
}
