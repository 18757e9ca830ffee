/*
 * Checks clip playback through Animation and state changes through Animator by stepping a headless
 * UI frame by frame. Each test builds its widgets inside the UiFixture callback, keeps the
 * components it needs in captured locals, then moves time by a set number of frames. Expected
 * values come from curve arithmetic at a frame time of 0.1 s, so changing a frame time, speed or
 * step count means recalculating them.
 */
using Velmora.Engine.UI;

namespace Velmora.Engine.Tests.UI;

public class AnimationTests
{
    private sealed class Splash : Behaviour
    {
        /// <summary>
        /// PlaySound is reached by its name, given as a string in AddEvent, so renaming the method
        /// would break the event without a compile error.
        /// </summary>
        public readonly List<(int id, double at)> Sounds = new();
        public void PlaySound(int id) => Sounds.Add((id, Time.Now));
    }

    [Fact]
    public void An_animation_event_is_called_at_its_time_and_the_clip_reports_its_length()
    {
        Animation animation = null!;
        Splash splash = null!;
        var show = new AnimationClip("Show")
            .Add(AnimatedProperty.Alpha, Curve.Linear(0f, 0f, 1.5f, 1f))
            .AddEvent(0.5f, "PlaySound", 2);
        using var ui = new UiFixture(f =>
        {
            var logo = UiFixture.Widget("Logo", f.Root, new Vector2(960, 540), new Vector2(300, 300));
            logo.AddComponent<CanvasGroup>();
            splash = logo.AddComponent<Splash>();
            animation = logo.AddComponent<Animation>();
            // Keeps the clip still until Play, so the speed can be set before any clip time has
            // passed.
            animation.PlayAutomatically = false;
            animation.AddClip(show);
        });
        ui.Host.FrameTime = 0.1f;

        animation["Show"]!.Speed = 2f;
        Assert.True(animation.Play("Show"));
        // Two frames of 0.1 s at double speed reach 0.4 s of clip, just short of the event at 0.5
        // s.
        ui.Host.Step(2);
        Assert.Empty(splash.Sounds);
        ui.Host.Step(1);

        // 0.3 s at double speed is 0.6 s of clip: the 0.5 s event has fired once, in that frame.
        Assert.Equal(2, Assert.Single(splash.Sounds).id);
        Assert.Equal(1.5f, animation["Show"]!.Length);
        // Alpha rises from 0 to 1 over 1.5 s, so 0.6 s of clip gives 0.6 / 1.5 = 0.4.
        Assert.Equal(0.4f, splash.GetComponent<CanvasGroup>()!.Alpha, 3);
        // Ten more frames add 2 s of clip, well past its end: playback stops, alpha stays at the
        // last key and the event does not fire again.
        ui.Host.Step(10);
        Assert.False(animation.IsPlaying);
        Assert.Equal(1f, splash.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Single(splash.Sounds);
    }

    [Fact]
    public void An_animator_moves_between_states_on_bool_and_trigger_parameters()
    {
        var fade = new AnimationClip("Fade").Add(AnimatedProperty.Alpha, Curve.Linear(0f, 1f, 0.5f, 0f));
        var pulse = new AnimationClip("Pulse") { WrapMode = WrapMode.Loop }.Add(AnimatedProperty.LocalScale, Curve.Linear(0f, 1f, 1f, 1.2f));
        var controller = new AnimatorController("Panel")
            .AddParameter("FadeOut", AnimatorParameterType.Bool)
            .AddParameter("Pulse", AnimatorParameterType.Trigger);
        controller.AddState("Idle", null).AddTransition("Fade").When("FadeOut", AnimatorConditionMode.If);
        controller.AddState("Fade", fade).AddTransition("Idle").When("FadeOut", AnimatorConditionMode.IfNot);
        controller.AddState("Pulse", pulse);
        controller.AddAnyStateTransition("Pulse").When("Pulse", AnimatorConditionMode.If);

        Animator animator = null!;
        Image image = null!;
        using var ui = new UiFixture(f =>
        {
            var obj = UiFixture.Widget("Background", f.Root, new Vector2(960, 540), new Vector2(1920, 1080));
            image = obj.AddComponent<Image>();
            animator = obj.AddComponent<Animator>();
            animator.Controller = controller;
        });
        ui.Host.FrameTime = 0.1f;
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetBool("FadeOut", true);
        // The frame that changes state also advances the new clip: three frames are 0.3 s of a 0.5
        // s fade, leaving alpha at 1 - 0.3 / 0.5 = 0.4.
        ui.Host.Step(3);
        Assert.Equal("Fade", animator.CurrentStateName);
        Assert.Equal(0.4f, image.Color.A, 3);

        animator.SetTrigger("Pulse");
        ui.Host.Step();
        Assert.Equal("Pulse", animator.CurrentStateName);
        // The trigger was used up: the pulse keeps playing rather than restarting.
        Assert.False(animator.GetBool("Pulse"));
        // With the frame that took the trigger this makes five, so StateTime is 0.5 s; a restart
        // on the way would leave it lower.
        ui.Host.Step(4);
        Assert.Equal(0.5f, animator.StateTime, 3);
    }

    [Fact]
    public void An_animator_waiting_on_its_conditions_allocates_nothing_per_frame()
    {
        var controller = new AnimatorController("Fade").AddParameter("FadeOut", AnimatorParameterType.Bool);
        controller.AddState("Clear", null).AddTransition("Dark").When("FadeOut", AnimatorConditionMode.If);
        controller.AddState("Dark", new AnimationClip("Dark").Add(AnimatedProperty.Alpha, Curve.Linear(0f, 0f, 1f, 1f)));
        Animator animator = null!;
        using var ui = new UiFixture(f =>
        {
            var obj = UiFixture.Widget("Fade", f.Root, new Vector2(960, 540), new Vector2(1920, 1080));
            obj.AddComponent<Image>();
            animator = obj.AddComponent<Animator>();
            animator.Controller = controller;
        });
        // Lets start-up and first-frame work do its allocating before the count begins.
        ui.Host.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls Advance directly, so allocations by the rest of a frame stay out of the count.
        for (int i = 0; i < 100; i++) animator.Advance(0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Clear", animator.CurrentStateName);
    }
}
