/*
 * Checks the order in which behaviours get their calls, and when objects and components really
 * disappear. Most tests attach a Recorder, step the host and compare its list of calls with the
 * expected order. Frames last 0.02 s, which gives one physics step a frame, so a single Step
 * yields one fixed, one update and one late call. Calls made directly by AddComponent or SetActive
 * show up in the list before the next Step.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has its own host
    /// and Dispose ends it.
    /// </summary>
    private readonly HeadlessHost host = new(frameTime: 0.02f);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Writes down each call by name, so that a test can compare order as well as number.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Runs inside Update, which lets a test create or destroy objects in the middle of a
        /// frame.
        /// </summary>
        public Action<Recorder>? OnUpdate;

        public override void Awake() => Calls.Add("awake");
        public override void OnEnable() => Calls.Add("enable");
        public override void Start() => Calls.Add("start");
        public override void FixedUpdate() => Calls.Add("fixed");
        public override void Update()
        {
            Calls.Add("update");
            OnUpdate?.Invoke(this);
        }
        public override void LateUpdate() => Calls.Add("late");
        public override void OnDisable() => Calls.Add("disable");
        public override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void A_new_behaviour_wakes_enables_and_starts_before_its_first_step_and_frame()
    {
        var r = new GameObject("car").AddComponent<Recorder>();
        // Awake and OnEnable have run by the time AddComponent returns; Start waits for the next
        // frame.
        Assert.Equal(["awake", "enable"], r.Calls);

        host.Step();
        Assert.Equal(["awake", "enable", "start", "fixed", "update", "late"], r.Calls);

        host.Step(3);
        Assert.Single(r.Calls, c => c == "start");
    }

    [Fact]
    public void A_scene_wakes_its_objects_only_after_the_builder_has_set_their_fields()
    {
        // -1 tells an Awake that never ran from one that ran too early, which would report 0.
        int seenLaps = -1;
        host.Context.Scenes.Registry.Register("Track", _ =>
        {
            var r = new GameObject("manager").AddComponent<LapReader>();
            // Set after AddComponent, which elsewhere has already called Awake. It works here
            // because Awake is held back until the builder returns while a scene loads.
            r.Laps = 3;
            r.Seen = v => seenLaps = v;
        });
        host.LoadScene("Track");
        Assert.Equal(3, seenLaps);
    }

    private sealed class LapReader : Behaviour
    {
        public int Laps;
        public Action<int>? Seen;
        public override void Awake() => Seen?.Invoke(Laps);
    }

    [Fact]
    public void Disabled_behaviours_and_inactive_objects_get_no_step_or_frame_calls()
    {
        var onDisabled = new GameObject("a").AddComponent<Recorder>();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var onInactive = child.AddComponent<Recorder>();
        // One frame first, so that awake and start are over and cannot appear in the lists checked
        // later.
        host.Step();
        onDisabled.Enabled = false;
        parent.SetActive(false);
        // Clearing also drops the disable calls that the two lines above have caused.
        onDisabled.Calls.Clear();
        onInactive.Calls.Clear();

        host.Step(5);
        Assert.Empty(onDisabled.Calls);
        Assert.Empty(onInactive.Calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        host.Step();
        // Coming back repeats enable only; awake and start happen once in the life of a behaviour.
        Assert.Equal(["enable", "fixed", "update", "late"], onInactive.Calls);
    }

    [Fact]
    public void A_behaviour_on_an_object_that_starts_inactive_wakes_when_first_activated()
    {
        var obj = new GameObject("hidden");
        // Must come before AddComponent, since adding to an active object would wake the behaviour
        // at once.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(r.Calls);
        obj.SetActive(true);
        Assert.Equal(["awake", "enable"], r.Calls);
    }

    [Fact]
    public void An_object_made_during_a_frame_starts_before_its_own_first_step()
    {
        Recorder? spawned = null;
        var spawner = new GameObject("spawner").AddComponent<Recorder>();
        spawner.OnUpdate = _ =>
        {
            // Update runs every frame, so without the null check the second Step would replace the
            // object under test with a new one.
            if (spawned is null) spawned = new GameObject("spawned").AddComponent<Recorder>();
        };
        host.Step();
        Assert.NotNull(spawned);
        // Created during Update, it does not even get the LateUpdate of that same frame.
        Assert.Equal(["awake", "enable"], spawned!.Calls);

        host.Step();
        Assert.Equal(["awake", "enable", "start", "fixed", "update", "late"], spawned.Calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_then_the_object_reads_as_missing()
    {
        var obj = new GameObject("crate");
        var r = obj.AddComponent<Recorder>();
        var child = new GameObject("lid");
        child.Transform.SetParent(obj.Transform);
        host.Step();
        r.OnUpdate = self => EngineObject.Destroy(self.GameObject);
        bool aliveWhileDrawing = false;
        // Frame is called directly because it takes a drawing callback. That callback runs after
        // Update has asked for the destruction, and the object must still read as alive there.
        host.Context.Frame(0.02f, () => aliveWhileDrawing = obj);

        Assert.True(aliveWhileDrawing);

        Assert.False(obj);
        // The child goes with its parent, although only the parent was passed to Destroy.
        Assert.False(child);
        Assert.True(obj.IsDestroyed);
        Assert.Null(GameObject.Find("crate"));
        Assert.Equal(["disable", "destroy"], r.Calls.TakeLast(2));
    }

    private static GameObject? remembered;

    [Fact]
    public void A_static_reference_to_a_destroyed_object_reads_as_missing()
    {
        remembered = new GameObject("ghost");
        EngineObject.DestroyImmediate(remembered);
        // The C# reference is not null; it is the conversion to bool that reports a destroyed
        // object as missing.
        Assert.False(remembered);
        Assert.False(remembered.Exists());
        Assert.Null(host.Find("ghost"));
    }

    [Fact]
    public void A_delayed_destroy_removes_the_object_after_its_scaled_seconds()
    {
        var trail = new GameObject("trail");
        EngineObject.Destroy(trail, 1f);
        // 49 frames are 0.98 s and 51 are 1.02 s. The frame at exactly 1 s is left out, as
        // rounding could put it on either side.
        host.Step(49);
        Assert.True(trail);
        host.Step(2);
        Assert.False(trail);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var obj = new GameObject("car");
        var r = obj.AddComponent<Recorder>();
        EngineObject.Destroy(r);
        // Destroy takes effect at the end of a frame, so a frame has to pass before the component
        // is gone.
        host.Step();
        Assert.True(obj);
        Assert.False(r);
        Assert.Null(obj.GetComponent<Recorder>());
    }

    [Fact]
    public void Time_scale_zero_pauses_physics_steps_but_not_frames()
    {
        var r = new GameObject("car").AddComponent<Recorder>();
        host.Step();
        host.Context.Time.TimeScale = 0f;
        r.Calls.Clear();
        host.Step(10);
        // Physics steps depend on scaled time, which stands still at scale 0, while Update still
        // comes once a frame with a delta of 0.
        Assert.DoesNotContain("fixed", r.Calls);
        Assert.Equal(10, r.Calls.Count(c => c == "update"));
        Assert.Equal(0f, host.Context.Time.FrameDeltaTime);
    }

    [Fact]
    public void A_long_frame_is_capped_and_runs_at_most_five_steps()
    {
        var r = new GameObject("car").AddComponent<Recorder>();
        host.Step();
        r.Calls.Clear();
        host.FrameTime = 0.5f;
        host.Step();
        // Five steps of 0.02 s use 0.1 s of the 0.5 s frame. The other 0.4 s is not caught up
        // later but added to DroppedTime.
        Assert.Equal(5, r.Calls.Count(c => c == "fixed"));
        Assert.Equal(0.4, host.Context.Time.DroppedTime, 3);
    }
}
