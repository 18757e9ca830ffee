/*
 * Checks how a wheel lays, detaches, hides and reuses its skid trails, and how the skid sound and
 * a missing smoke emitter are handled. Most tests call the wheel's effect methods directly:
 * emitting smoke starts or continues a trail, and ending it hands the trail to a shared holder
 * where its remaining time runs out. Tests that step the host during a slide first disable the
 * rig's driver, so that the car doesn't end the trail for them.
 */
using Velmora.Engine;

namespace Velmora.Kandrel.Tests.Vehicle;

public sealed class WheelEffectsTests
{
    private static CarRig RigWithTrails(float persistTime) => new(setUp: car =>
    {
        Transform template;
        // The template bears the very name that TrailsIn counts, so it is built in the prototype
        // scope; the expected count of 1 after a first slip relies on it not being counted.
        using (GameObject.BeginPrototype())
        {
            var trail = new GameObject("Skid Trail");
            trail.AddComponent<KD_SkidTrail>().m_PersistTime = persistTime;
            trail.AddComponent<TrailRenderer>();
            template = trail.Transform;
        }
        foreach (var effects in car.m_WheelEffects) effects.SkidTrailPrefab = template;
    });

    /// <summary>
    /// Counts trails that show. One that was hidden for reuse is inactive and drops out, so a count
    /// of 0 doesn't mean the objects were destroyed.
    /// </summary>
    private static int TrailsIn(HeadlessHost host) =>
        host.Context.Scenes.Active.Objects.Count(o => o.Name == "Skid Trail" && !o.IsDestroyed && o.ActiveSelf);

    [Fact]
    public void Two_slips_of_one_wheel_with_a_grip_step_between_lay_two_trails()
    {
        using var rig = RigWithTrails(20f);
        var wheel = rig.Car.m_WheelEffects[0];
        wheel.EmitTyreSmoke();
        // A second call within the same slip keeps the trail and adds only smoke.
        wheel.EmitTyreSmoke();
        Assert.True(wheel.skidding);
        Assert.Equal(1, TrailsIn(rig.Host));
        var first = wheel.m_SkidTrail!;
        Assert.Same(wheel.Transform, first.Parent);
        Assert.Equal(-0.34f, first.LocalPosition.Y, 4);

        wheel.EndSkidTrail();
        Assert.False(wheel.skidding);
        Assert.Equal(KD_WheelEffects.DetachedHolderName, first.Parent!.Name);
        // No time has passed, so the first trail still shows and can't be reused; a second one has
        // to be made.
        wheel.EmitTyreSmoke();
        Assert.Equal(2, TrailsIn(rig.Host));
        Assert.NotSame(first, wheel.m_SkidTrail);
        // One particle for each of the three smoke calls, however many trails they share.
        Assert.Equal(3, rig.Car.GetComponent<ParticleSystem>()!.ParticleCount);
    }

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(20f, 10f)]
    public void A_detached_trail_goes_after_its_persist_time_and_never_later_than_ten_seconds(float persist, float gone)
    {
        using var rig = RigWithTrails(persist);
        // The test slides the wheel itself: the car's own steps would end the trail at once.
        rig.Driver.Enabled = false;
        var wheel = rig.Car.m_WheelEffects[1];
        wheel.EmitTyreSmoke();
        rig.Host.Step(30);
        // The persist time counts from here, not from the start of the slide; the checks below
        // fall 0.1 s before and after its end.
        wheel.EndSkidTrail();
        rig.Host.StepSeconds(gone - 0.1f);
        Assert.Equal(1, TrailsIn(rig.Host));
        rig.Host.StepSeconds(0.2f);
        Assert.Equal(0, TrailsIn(rig.Host));
    }

    [Fact]
    public void A_wheel_lays_its_gone_trail_again_empty_and_builds_a_new_one_only_while_its_others_still_show()
    {
        using var rig = RigWithTrails(20f);
        rig.Driver.Enabled = false;
        var wheel = rig.Car.m_WheelEffects[1];
        wheel.EmitTyreSmoke();
        var first = wheel.m_SkidTrail!;
        rig.Host.Step(30);
        // The trail must hold points now, or the later check for zero would prove nothing about
        // clearing.
        Assert.True(first.GetComponent<TrailRenderer>()!.PositionCount > 0);
        wheel.EndSkidTrail();
        wheel.EmitTyreSmoke();
        Assert.NotSame(first, wheel.m_SkidTrail);
        var second = wheel.m_SkidTrail!;
        wheel.EndSkidTrail();
        // Just past the ten-second cap, which applies because the persist time is 20. Both
        // detached trails have run out.
        rig.Host.StepSeconds(10.1f);
        Assert.False(first.GameObject.ActiveSelf);

        wheel.EmitTyreSmoke();
        // The same object comes back under the wheel with its old points removed, so the new mark
        // isn't joined to the old one.
        Assert.Same(first, wheel.m_SkidTrail);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Same(wheel.Transform, first.Parent);
        Assert.Equal(0, first.GetComponent<TrailRenderer>()!.PositionCount);
        Assert.False(first.IsDestroyed || second.IsDestroyed);
    }

    [Fact]
    public void A_fourth_slide_while_three_trails_still_show_takes_over_the_one_closest_to_going()
    {
        using var rig = RigWithTrails(20f);
        rig.Driver.Enabled = false;
        var wheel = rig.Car.m_WheelEffects[2];
        var laid = new List<Transform>();
        // Each slide ends before the next begins, so the trails are detached in order and the
        // first has the least time left.
        for (int i = 0; i < 3; i++)
        {
            wheel.EmitTyreSmoke();
            laid.Add(wheel.m_SkidTrail!);
            rig.Host.Step(10);
            wheel.EndSkidTrail();
        }
        Assert.Equal(3, laid.Distinct().Count());

        wheel.EmitTyreSmoke();
        // Three trails is the limit for a wheel: the fourth slide takes the oldest and leaves the
        // other two showing.
        Assert.Same(laid[0], wheel.m_SkidTrail);
        Assert.Equal(0, laid[0].GetComponent<TrailRenderer>()!.PositionCount);
        Assert.True(laid[1].GameObject.ActiveSelf && laid[2].GameObject.ActiveSelf);
    }

    [Fact]
    public void Every_wheel_of_every_car_shares_one_holder_for_detached_trails()
    {
        using var rig = RigWithTrails(3f);
        // A second car doubles the number of wheels; the step lets the copy start up before the
        // holders are counted.
        Templates.Instantiate(rig.Car.GameObject);
        rig.Host.Step();
        Assert.Equal(1, rig.Host.Context.Scenes.Active.Objects.Count(o => o.Name == KD_WheelEffects.DetachedHolderName));
    }

    [Fact]
    public void Only_one_wheel_of_a_car_plays_the_skid_sound_and_a_disabled_source_never_plays()
    {
        using var rig = new CarRig();
        var wheels = rig.Car.m_WheelEffects;
        Assert.False(rig.Car.AnySkidSoundPlaying());
        // Asking a disabled source to play must leave the wheel reporting silence, so it can't be
        // taken for the one that sounds.
        wheels[2].GetComponent<AudioSource>()!.Enabled = false;
        wheels[2].PlayAudio();
        Assert.False(wheels[2].PlayingAudio);
        wheels[0].PlayAudio();
        Assert.True(rig.Car.AnySkidSoundPlaying());
        wheels[0].StopAudio();
        Assert.False(rig.Car.AnySkidSoundPlaying());
    }

    [Fact]
    public void A_car_without_a_smoke_emitter_warns_and_lays_no_trails()
    {
        var warnings = new List<string>();
        using var host = new HeadlessHost(Content.KandrelContent.Install, frameTime: 0.02f);
        // Attached before the scene loads, so a warning given during start-up is caught.
        host.Context.Log.Listener = (level, message) => { if (level == LogLevel.Warning) warnings.Add(message); };
        host.Context.Scenes.Registry.Register("Bare Wheel", _ =>
        {
            var wheel = new GameObject("Wheel");
            wheel.AddComponent<WheelCollider>();
            wheel.AddComponent<KD_WheelEffects>();
        });
        host.LoadScene("Bare Wheel");
        host.Step();
        var effects = host.Find("Wheel")!.GetComponent<KD_WheelEffects>()!;
        effects.EmitTyreSmoke();
        Assert.False(effects.skidding);
        // Compares whole messages, so the leading space is part of what must match.
        Assert.Contains(" no particle system found on car to generate smoke particles", warnings);
    }
}
