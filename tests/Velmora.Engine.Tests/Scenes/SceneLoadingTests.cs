/*
 * Checks how one scene replaces another: at once, at the next step, or through a background load
 * that can be held, built in steps or dropped. Hosts register small scenes by name, and their
 * markers record waking and destruction. HeadlessHost.LoadScene has finished when it returns,
 * while requests made through SceneManager take effect only as the host is stepped. A second class
 * checks that sky and fog set during a background build stay with that scene until it goes live.
 */
namespace Velmora.Engine.Tests.Scenes;

public sealed class SceneLoadingTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Shared by every marker in every test. xUnit runs the tests of one class one after
        /// another, so they do not mix, but names stay in the list until a test clears it.
        /// </summary>
        public static readonly List<string> Woken = new();
        /// <summary>
        /// Counted on each instance, so a test that kept a reference can still read it after the
        /// object is gone.
        /// </summary>
        public int destroyCalls;
        public override void Awake() => Woken.Add(Name);
        public override void OnDestroy() => destroyCalls++;
    }

    /// <summary>A loading screen: starts a held background load and follows it frame by frame.</summary>
    private sealed class LoadingScreen : Behaviour
    {
        /// <summary>
        /// Must be set before the first frame, because Start reads it when it begins the load.
        /// </summary>
        public string target = "";
        public AsyncOperation? operation;
        public readonly List<float> progressSeen = new();
        public bool resumedAfterLoad;
        public string? activeWhenResumed;

        public override void Start() => StartCoroutine(Load());

        private System.Collections.IEnumerator Load()
        {
            operation = SceneManager.LoadSceneAsync(target)!;
            // The hold has to be set in the same frame as the request, since a load left free goes
            // live at the end of that frame.
            operation.AllowSceneActivation = false;
            while (!operation.IsDone)
            {
                // Recorded before the first wait, so the first entry is the progress at the moment
                // of the request, 0.
                progressSeen.Add(operation.Progress);
                yield return null;
            }
            resumedAfterLoad = true;
            activeWhenResumed = SceneManager.GetActiveScene().Name;
        }
    }

    /// <summary>
    /// Registers each name with a scene that leaves one "&lt;name&gt; Marker" object, and numbers
    /// the scenes by their place in the arguments. No scene is loaded yet; the test does that
    /// itself.
    /// </summary>
    private static HeadlessHost Host(params string[] order) => new(context =>
    {
        var registry = context.Scenes.Registry;
        foreach (var name in order)
            registry.Register(name, _ => new GameObject(name + " Marker").AddComponent<Marker>());
        registry.SetBuildOrder(order);
    });

    /// <summary>
    /// Later has no registered scene but still takes number 1, so Track keeps 2. Asking for it logs
    /// a line and returns no operation, and the two steps give a wrongly queued load time to show
    /// itself.
    /// </summary>
    [Fact]
    public void A_scene_named_in_the_build_order_before_it_exists_keeps_its_number_and_loading_it_changes_nothing()
    {
        var lines = new List<string>();
        var options = new EngineOptions { RethrowExceptions = true, LogToStandardError = false, LogListener = (_, line) => lines.Add(line) };
        using var host = new HeadlessHost(context =>
        {
            var registry = context.Scenes.Registry;
            registry.Register("Menu", _ => new GameObject("Menu Marker"));
            registry.Register("Track", _ => new GameObject("Track Marker"));
            registry.SetBuildOrder("Menu", "Later", "Track");
        }, options);
        host.LoadScene("Menu");

        Assert.Equal(2, host.Context.Scenes.Registry.BuildIndexOf("Track"));
        SceneManager.LoadScene(1);
        Assert.Null(SceneManager.LoadSceneAsync(1));
        host.Step(2);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.Contains(lines, l => l.Contains("\"Later\") cannot be loaded: it is not in this build yet"));

        SceneManager.LoadScene(2);
        host.Step();
        Assert.Equal("Track", SceneManager.GetActiveScene().Name);
    }

    /// <summary>
    /// Ten frames pass to show that a hold does not run out. Until the release the new scene's
    /// marker is neither woken nor findable, even though progress has reached 0.9.
    /// </summary>
    [Fact]
    public void A_held_background_load_waits_at_nine_tenths_and_goes_live_when_released()
    {
        using var host = Host("Menu", "Track");
        host.LoadScene("Menu");
        var screenObject = new GameObject("Loading");
        var screen = screenObject.AddComponent<LoadingScreen>();
        screen.target = "Track";
        // The coroutine lives on this object, so it has to outlast the menu scene to see the load
        // finish.
        EngineObject.DontDestroyOnLoad(screenObject);
        Marker.Woken.Clear();

        host.Step(10);

        var operation = screen.operation!;
        Assert.Equal(0.9f, operation.Progress);
        Assert.False(operation.IsDone);
        Assert.Equal(0f, screen.progressSeen[0]);
        Assert.All(screen.progressSeen.Skip(1), p => Assert.Equal(0.9f, p));
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.NotNull(host.Find("Menu Marker"));
        Assert.Null(host.Find("Track Marker"));
        Assert.Empty(Marker.Woken);

        operation.AllowSceneActivation = true;
        host.Step();

        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.False(operation.WasDropped);
        var active = SceneManager.GetActiveScene();
        Assert.Equal(("Track", 1), (active.Name, active.BuildIndex));
        Assert.Equal(["Track Marker"], Marker.Woken);
        Assert.Null(host.Find("Menu Marker"));

        // The coroutine checks IsDone once a frame, so it needs one more step to notice the change
        // and record the active scene.
        host.Step();
        Assert.True(screen.resumedAfterLoad);
        Assert.Equal("Track", screen.activeWhenResumed);
    }

    [Fact]
    public void A_background_load_left_free_goes_live_at_the_end_of_its_frame()
    {
        using var host = Host("Menu", "Track");
        host.LoadScene("Menu");

        var operation = SceneManager.LoadSceneAsync(1)!;
        Assert.Equal(0f, operation.Progress);
        host.Step();

        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
        Assert.Equal("Track", SceneManager.GetActiveScene().Name);
    }

    /// <summary>
    /// Keeps hold of the objects each step made, so they can be examined after their scene has been
    /// dropped.
    /// </summary>
    private static readonly List<GameObject> StepsMade = new();

    // Three steps, each leaving a marker, then the end of the build.
    private static IEnumerable<float> ThreeSteps(Scene scene)
    {
        StepsMade.Add(Step("Step 1"));
        // The yielded value is the finished share of the build. The operation shows nine tenths of
        // it, so 0.25 is seen as 0.225, and the last tenth is left for going live.
        yield return 0.25f;
        StepsMade.Add(Step("Step 2"));
        yield return 0.5f;
        StepsMade.Add(Step("Step 3"));
        yield return 1f;
    }

    private static GameObject Step(string name)
    {
        var obj = new GameObject(name);
        obj.AddComponent<Marker>();
        return obj;
    }

    /// <summary>
    /// Sets no build order, so the tests using this host load scenes by name.
    /// </summary>
    private static HeadlessHost SteppedHost() => new(context =>
    {
        var registry = context.Scenes.Registry;
        registry.Register("Menu", _ => new GameObject("Menu Marker").AddComponent<Marker>());
        registry.RegisterInSteps("Track", ThreeSteps);
    });

    /// <summary>
    /// The first three frames run one step each and the fourth finds the build at its end and goes
    /// live. No marker wakes before that. HeadlessHost.LoadScene instead runs every step within a
    /// single call, which is why the second check needs no step.
    /// </summary>
    [Fact]
    public void A_scene_built_in_steps_loads_a_step_a_frame_in_the_background_and_at_once_when_loaded_now()
    {
        using var host = SteppedHost();
        host.LoadScene("Menu");
        Marker.Woken.Clear();
        var operation = SceneManager.LoadSceneAsync("Track")!;

        var seen = new List<(float progress, string active)>();
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            seen.Add((operation.Progress, SceneManager.GetActiveScene().Name));
        }

        // Objects made by the game between steps stay in the scene on screen.
        Assert.Equal([(0.9f * 0.25f, "Menu"), (0.9f * 0.5f, "Menu"), (0.9f, "Menu"), (1f, "Track")], seen);
        Assert.True(operation.IsDone);
        Assert.Equal(["Step 1", "Step 2", "Step 3"], Marker.Woken);
        Assert.Null(host.Find("Menu Marker"));

        Marker.Woken.Clear();
        host.LoadScene("Track");
        Assert.Equal(["Step 1", "Step 2", "Step 3"], Marker.Woken);
    }

    /// <summary>
    /// Two frames run two of the three steps. The drop must destroy both objects without waking
    /// them, so the only name recorded is that of the newly loaded menu. A dropped operation still
    /// reports IsDone, which lets code waiting on it move on.
    /// </summary>
    [Fact]
    public void A_half_built_background_load_dropped_for_another_scene_leaves_nothing_behind()
    {
        using var host = SteppedHost();
        host.LoadScene("Menu");
        Marker.Woken.Clear();
        StepsMade.Clear();
        var operation = SceneManager.LoadSceneAsync("Track")!;
        host.Step(2);

        SceneManager.LoadScene("Menu");
        host.Step();

        Assert.True(operation is { IsDone: true, WasDropped: true });
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.Equal(2, StepsMade.Count);
        Assert.All(StepsMade, made => Assert.True(made.IsDestroyed));
        Assert.Equal(["Menu Marker"], Marker.Woken);
    }

    /// <summary>
    /// Starts from MainMenu, number 1, so the rows go one place back and one forward. The request
    /// alone changes nothing: the old scene stays active until the step.
    /// </summary>
    [Theory]
    [InlineData(0, "Splash")]
    [InlineData(2, "DriftTrack1")]
    public void Loading_by_build_index_opens_the_scene_at_that_place_in_the_order(int index, string expected)
    {
        using var host = Host("Splash", "MainMenu", "DriftTrack1");
        host.LoadScene("MainMenu");

        SceneManager.LoadScene(index);
        Assert.Equal("MainMenu", SceneManager.GetActiveScene().Name);
        host.Step();

        var active = SceneManager.GetActiveScene();
        Assert.Equal((expected, index), (active.Name, active.BuildIndex));
        Assert.Equal(3, SceneManager.SceneCountInBuildSettings);
    }

    /// <summary>
    /// Three bad requests must give exactly three lines in the order they were made. The listener
    /// is attached before the menu loads, so that ordinary load has to stay silent as well.
    /// </summary>
    [Fact]
    public void A_build_index_or_name_outside_the_game_is_logged_and_changes_nothing()
    {
        using var host = Host("Menu");
        var lines = new List<string>();
        host.Context.Log.Listener = (_, line) => lines.Add(line);
        host.LoadScene("Menu");

        SceneManager.LoadScene(5);
        Assert.Null(SceneManager.LoadSceneAsync(-1));
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        host.Step();

        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.Equal(3, lines.Count);
        Assert.Contains("scene number 5", lines[0]);
        Assert.Contains("'Nowhere'", lines[2]);
    }

    /// <summary>
    /// Only the parent is marked to be kept, and its child must come along. The menu marker is
    /// fetched while its scene is alive, and its count of 1 after two changes shows that it was
    /// destroyed once and not again.
    /// </summary>
    [Fact]
    public void An_object_kept_across_loads_survives_two_scene_changes_with_its_state()
    {
        using var host = Host("Menu", "Garage", "Track");
        host.LoadScene("Menu");
        var ads = new GameObject("Ads Manager");
        var marker = ads.AddComponent<Marker>();
        new GameObject("Banner").Transform.SetParent(ads.Transform);
        EngineObject.DontDestroyOnLoad(ads);
        var menuMarker = host.Find("Menu Marker")!.GetComponent<Marker>()!;

        SceneManager.LoadScene("Garage");
        host.Step();
        SceneManager.LoadScene("Track");
        host.Step();

        Assert.Same(ads, host.Find("Ads Manager"));
        Assert.NotNull(host.Find("Ads Manager/Banner"));
        Assert.Equal(0, marker.destroyCalls);
        Assert.True(marker.IsActiveAndEnabled);
        Assert.Equal(1, menuMarker.destroyCalls);
        Assert.Null(host.Find("Garage Marker"));
        Assert.NotNull(host.Find("Track Marker"));
    }

    [Fact]
    public void A_scene_loaded_at_once_drops_a_held_background_load_without_waking_it()
    {
        using var host = Host("Menu", "Track", "Garage");
        host.LoadScene("Menu");
        var operation = SceneManager.LoadSceneAsync("Track")!;
        operation.AllowSceneActivation = false;
        host.Step(2);
        Marker.Woken.Clear();

        SceneManager.LoadScene("Garage");
        host.Step();
        // Releasing the hold after the drop must not bring the scene back.
        operation.AllowSceneActivation = true;
        host.Step();

        Assert.True(operation.IsDone);
        Assert.True(operation.WasDropped);
        // Progress short of 1, along with WasDropped, tells a dropped load from a completed one,
        // since IsDone is true for both.
        Assert.NotEqual(1f, operation.Progress);
        Assert.Equal("Garage", SceneManager.GetActiveScene().Name);
        Assert.Equal(["Garage Marker"], Marker.Woken);
        Assert.Null(host.Find("Track Marker"));
    }
}

/// <summary>
/// Covers lighting, which belongs to a scene although game code reaches it through one static
/// property.
/// </summary>
public sealed class BackgroundLightingTests
{
    [Fact]
    public void A_scene_built_in_the_background_keeps_its_own_sky_and_fog_and_the_scene_on_screen_keeps_its_own_until_the_change()
    {
        using var host = new HeadlessHost(context =>
        {
            context.Scenes.Registry.Register("Day", _ => RenderSettings.Current.SkyColor = Color.White);
            context.Scenes.Registry.RegisterInSteps("Night", Night);
        });
        host.LoadScene("Day");
        // Fetched once and read both before and after the change, so going live must show the new
        // values through this same object.
        var lighting = RenderSettings.Of(host.Context);
        host.Context.Scenes.LoadAsync("Night")!.AllowSceneActivation = false;
        // Four frames are enough for both steps and the end of the build, so only the hold keeps
        // Night from going live.
        host.Step(4);
        Assert.Equal(Color.White, lighting.SkyColor);
        // Day never sets the fog, so this is its starting value and shows that Night's 5 has not
        // leaked through.
        Assert.Equal(20f, lighting.FogStartDistance);

        host.Context.Scenes.BackgroundLoads[0].AllowSceneActivation = true;
        host.Step();
        Assert.Equal("Night", host.Context.Scenes.Active.Name);
        Assert.Equal((Color.Black, 5f), (lighting.SkyColor, lighting.FogStartDistance));
    }

    // The sky in one step and the fog in the next, over what the first step set.
    private static IEnumerable<float> Night(Scene scene)
    {
        RenderSettings.Current.SkyColor = Color.Black;
        yield return 0.5f;
        // A frame of the scene on screen has passed since the first step, so Current must have
        // been switched back to the settings of the scene being built.
        Assert.Equal(Color.Black, RenderSettings.Current.SkyColor);
        RenderSettings.Current.FogStartDistance = 5f;
        yield return 1f;
    }
}
