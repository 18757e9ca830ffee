/*
 * Checks work that is put off to later frames, meaning delayed and repeated calls and coroutines,
 * and also messages sent by method name. Each test adds a Manager, schedules something on it,
 * steps the host and reads the Manager's counters. A frame lasts 0.1 s, so ten steps are one
 * second of scaled time.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests.Core;

public sealed class SchedulingTests : IDisposable
{
    private readonly HeadlessHost host = new(frameTime: 0.1f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Invoke and the message calls find these methods by their names as strings, so a method
    /// renamed here must be renamed in those strings too.
    /// </summary>
    private sealed class Manager : Behaviour
    {
        public readonly List<double> StartedAt = new();
        public int Ticks;
        public string? LastMessage;
        public float Speed;
        public int Steps;

        public void StartGame() => StartedAt.Add(Time.Now);
        public void Tick() => Ticks++;
        public void Hello() => LastMessage = "hello";
        public void AdjustAIWaypointSpeedFactor(float factor) => Speed = factor;

        /// <summary>
        /// Steps shows how far the routine has come: 1 on starting, 2 after a second, 3 a frame
        /// later, 13 when Inner ends and 14 at the close.
        /// </summary>
        public IEnumerator Countdown()
        {
            Steps++;
            yield return new WaitForSeconds(1f);
            Steps++;
            yield return null;
            Steps++;
            yield return Inner();
            Steps++;
        }

        private IEnumerator Inner()
        {
            yield return new WaitUntil(() => Ticks >= 1);
            Steps += 10;
        }
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_scaled_delay()
    {
        var m = new GameObject("Scene Manager").AddComponent<Manager>();
        m.Invoke("StartGame", 0.3f);
        // Two frames make 0.2 s, still short of 0.3; the third one reaches it.
        host.Step(2);
        Assert.Empty(m.StartedAt);
        host.Step(1);
        Assert.Single(m.StartedAt);
        // The small margin allows for rounding in the summed frame times.
        Assert.True(m.StartedAt[0] >= 0.3 - 1e-6);
        host.Step(10);
        Assert.Single(m.StartedAt);
    }

    [Fact]
    public void A_delayed_call_waits_while_the_time_scale_is_zero()
    {
        var m = new GameObject("Scene Manager").AddComponent<Manager>();
        m.Invoke("StartGame", 0.3f);
        host.Context.Time.TimeScale = 0f;
        host.Step(20);
        Assert.Empty(m.StartedAt);
        Assert.True(m.IsInvoking("StartGame"));
        host.Context.Time.TimeScale = 1f;
        // The 20 paused frames counted for nothing, so the whole 0.3 s is still to go and takes
        // three frames.
        host.Step(3);
        Assert.Single(m.StartedAt);
    }

    [Fact]
    public void Repeated_calls_keep_their_rate_and_stop_when_cancelled()
    {
        var m = new GameObject("m").AddComponent<Manager>();
        m.InvokeRepeating("Tick", 0.1f, 0.2f);
        host.Step(10);
        // Within one second the calls fall at 0.1, 0.3, 0.5, 0.7 and 0.9 s.
        Assert.Equal(5, m.Ticks);
        m.CancelInvoke("Tick");
        host.Step(10);
        Assert.Equal(5, m.Ticks);
        Assert.False(m.IsInvoking());
    }

    [Fact]
    public void A_delayed_call_to_a_missing_method_is_a_log_line_not_a_crash()
    {
        var lines = new List<string>();
        host.Context.Log.Listener = (_, line) => lines.Add(line);
        var m = new GameObject("m").AddComponent<Manager>();
        m.Invoke("NoSuchThing", 0.1f);
        host.Step(3);
        Assert.Contains(lines, l => l.Contains("NoSuchThing"));
    }

    [Fact]
    public void A_delayed_call_on_a_destroyed_behaviour_never_runs()
    {
        var m = new GameObject("m").AddComponent<Manager>();
        m.Invoke("StartGame", 0.5f);
        // The object is gone at the end of the first frame, well before the call is due at 0.5 s.
        EngineObject.Destroy(m.GameObject);
        host.Step(10);
        Assert.Empty(m.StartedAt);
    }

    [Fact]
    public void A_routine_waits_seconds_frames_conditions_and_nested_routines()
    {
        var m = new GameObject("m").AddComponent<Manager>();
        m.StartCoroutine(m.Countdown());
        // StartCoroutine runs the routine up to its first yield at once, without waiting for a
        // frame.
        Assert.Equal(1, m.Steps);
        host.Step(9);
        Assert.Equal(1, m.Steps);
        host.Step(1);
        Assert.Equal(2, m.Steps);
        host.Step(1);
        Assert.Equal(3, m.Steps);
        host.Step(5);
        // Inner waits for Ticks to reach 1, and the outer routine waits for Inner, so frames alone
        // change nothing.
        Assert.Equal(3, m.Steps);
        m.Ticks = 1;
        host.Step(1);
        // 3 + 10 from Inner + 1 from Countdown: the outer routine goes on in the same frame in
        // which the inner one ends.
        Assert.Equal(14, m.Steps);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_disabled_or_destroyed()
    {
        var a = new GameObject("a").AddComponent<Manager>();
        var b = new GameObject("b").AddComponent<Manager>();
        var ra = a.StartCoroutine(a.Countdown());
        var rb = b.StartCoroutine(b.Countdown());
        a.GameObject.SetActive(false);
        EngineObject.Destroy(b.GameObject);
        host.Step(20);
        Assert.True(ra.IsDone);
        Assert.True(rb.IsDone);
        Assert.Equal(1, a.Steps);
        // Activating the object again must not revive the stopped routine, so Steps stays at 1.
        a.GameObject.SetActive(true);
        host.Step(20);
        Assert.Equal(1, a.Steps);
    }

    [Fact]
    public void Messages_reach_every_behaviour_that_has_the_method_and_need_no_receiver()
    {
        var car = new GameObject("car");
        var body = new GameObject("body");
        body.Transform.SetParent(car.Transform);
        var root = car.AddComponent<Manager>();
        var child = body.AddComponent<Manager>();

        // No behaviour has such a method, and the call must simply do nothing.
        body.SendMessage("Nobody answers this");
        // Upwards covers the object itself and its parents, so both managers get the value; the
        // broadcast below goes the other way.
        body.SendMessageUpwards("AdjustAIWaypointSpeedFactor", 0.75f);
        Assert.Equal(0.75f, root.Speed);
        Assert.Equal(0.75f, child.Speed);

        car.BroadcastMessage("Hello");
        Assert.Equal("hello", root.LastMessage);
        Assert.Equal("hello", child.LastMessage);

        // The argument is an int while the method takes a float, so it has to be converted before
        // the call.
        car.SendMessage("AdjustAIWaypointSpeedFactor", 1);
        Assert.Equal(1f, root.Speed);
    }
}
