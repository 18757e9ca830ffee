/*
 * Tests the splash screens and the small presentation components by stepping a HeadlessHost
 * through simulated time and checking state at chosen moments. SplashSequenceTests covers the
 * whole path from pages through the fade to the menu scene, while SplashPieceTests places single
 * components in an empty scene. Scenes are registered in the host's setup callback, and objects
 * are created only after or during a scene load. Many time checks sit just before and after an
 * expected change, so altering a rate or delay means working out those moments again.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Presentation;

public class SplashSequenceTests
{
    /// <summary>
    /// Counts how often a menu scene is built, through Awake. The count is static and outlives a
    /// host, so a test that reads it must set it to zero first.
    /// </summary>
    private sealed class MenuMarker : Behaviour
    {
        public static int Woken;
        public override void Awake() => Woken++;
    }

    // A splash at build index 0 and a menu at 1 that counts how often it is built.
    private static HeadlessHost Host(Action<Scene> splash) => new(context =>
    {
        var registry = context.Scenes.Registry;
        registry.Register("Intro", splash);
        registry.Register("Menu", _ => new GameObject("Menu").AddComponent<MenuMarker>());
        // The build order is what makes Menu the scene after Intro; the splash is handed no menu
        // name here.
        registry.SetBuildOrder("Intro", "Menu");
    });

    /// <summary>
    /// Builds a canvas holding a splash sequence, its skip control, its black cover and one child
    /// per page. It is called from the scene's build callback, so the objects belong to the loading
    /// scene. The blackAlpha value sets how much of the fade is already done at the start.
    /// </summary>
    private static SplashSequence Sequence(int timeForSkip, float blackAlpha, params (float show, float wait)[] pages)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var sequence = canvas.AddComponent<SplashSequence>();
        sequence.TimeForSkip = timeForSkip;
        var skip = new GameObject("Skip");
        skip.Transform.SetParent(canvas.Transform, false);
        sequence.SkipUI = skip;
        var black = new GameObject("Black");
        black.Transform.SetParent(canvas.Transform, false);
        sequence.Black = black.AddComponent<Image>();
        sequence.Black.Color = new Color(0, 0, 0, blackAlpha);
        foreach (var (show, wait) in pages)
        {
            // The count is read before the page is added, so names start at Page 0.
            var page = new GameObject("Page " + sequence.m_SplashScreens.Count);
            page.Transform.SetParent(canvas.Transform, false);
            page.AddComponent<SplashItem>().DelayStart = 0f;
            sequence.m_SplashScreens.Add(new SplashPage { SplashUI = page, m_time = show, WaitForNext = wait });
        }
        return sequence;
    }

    /// <summary>
    /// Zero and negative times are raised to one second, while 2 and 3 are used as given.
    /// </summary>
    [Theory]
    [InlineData(2, 2f)]
    [InlineData(3, 3f)]
    [InlineData(0, 1f)]
    [InlineData(-4, 1f)]
    public void The_skip_control_appears_after_its_time_and_never_sooner_than_a_second(int timeForSkip, float shownAt)
    {
        SplashSequence? sequence = null;
        // The single page lasts 30 s, so the sequence cannot move on while the skip control is
        // being timed.
        using var host = Host(_ => sequence = Sequence(timeForSkip, 0f, (30f, 1f)));
        host.LoadScene("Intro");

        host.StepSeconds(shownAt - 0.1f);
        Assert.False(sequence!.SkipUI!.ActiveSelf);
        // Goes from 0.1 s before the expected moment to 0.1 s after it, so the control must appear
        // within that window.
        host.StepSeconds(0.2f);
        Assert.True(sequence.SkipUI.ActiveSelf);
    }

    [Fact]
    public void Pages_show_in_turn_then_the_fade_to_black_loads_the_menu_once()
    {
        SplashSequence? sequence = null;
        using var host = Host(_ => sequence = Sequence(2, 0f, (1f, 0.5f), (1f, 0.5f)));
        // Cleared before the load, since another test may have raised the count already.
        MenuMarker.Woken = 0;
        host.LoadScene("Intro");
        var pages = sequence!.m_SplashScreens.Select(p => p.SplashUI!).ToArray();

        host.Step();
        Assert.True(pages[0].ActiveSelf);
        Assert.False(pages[1].ActiveSelf);
        // The first page takes 1 s plus a 0.5 s wait, so by 1.6 s the second one is up.
        host.StepSeconds(1.6f);
        Assert.Equal(1, sequence.current);
        Assert.True(pages[1].ActiveSelf);

        // The second page's time and wait, then a second of fading.
        host.StepSeconds(1.7f);
        // About 3.3 s have passed and the two pages take 3 s, so the fade has begun but is not
        // finished, and the splash is still the active scene.
        Assert.Equal("Intro", SceneManager.GetActiveScene().Name);
        float alpha = sequence.Black!.Color.A;
        Assert.InRange(alpha, 0.1f, 0.99f);
        // Skipping in the middle of the fade must not start a second load. The five extra steps
        // after the menu appears give such a load time to show up in the count.
        sequence.Skip();
        host.StepSeconds(1.2f);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        host.Step(5);
        Assert.Equal(1, MenuMarker.Woken);
    }

    [Fact]
    public void Skipping_under_an_opaque_black_loads_the_menu_at_once()
    {
        // The black cover starts fully opaque, so there is nothing left to fade and two steps are
        // enough, although the page would last 30 s.
        using var host = Host(_ => Sequence(2, 1f, (30f, 1f)));
        host.LoadScene("Intro");
        host.Step();

        host.Find("Canvas")!.GetComponent<SplashSequence>()!.Skip();
        host.Step(2);

        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void The_game_opens_on_the_splash_which_hands_over_to_build_index_one()
    {
        using var host = new HeadlessHost(context =>
        {
            KandrelContent.Install(context);
            var registry = context.Scenes.Registry;
            // Registers a plain menu only if the installed content has none, so the name is never
            // registered twice.
            if (!registry.Contains("MainMenu")) registry.Register("MainMenu", _ => new GameObject("Menu").AddComponent<MenuMarker>());
        });
        Assert.Equal(SplashScene.Name, host.Context.Scenes.Registry.NameAt(0));
        Assert.Equal("MainMenu", host.Context.Scenes.Registry.NameAt(1));
        host.LoadScene(SplashScene.Name);

        host.StepSeconds(2.2f);
        Assert.True(host.Find("Skip")!.ActiveSelf);
        Assert.True(host.Find("Studio Card")!.ActiveSelf);
        // StepUntil returns false when its limit runs out, so this fails if the splash has not
        // handed over by itself within 720 steps.
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().Name == "MainMenu", 60 * 12));
    }

    [Fact]
    public void The_splash_skip_keys_press_its_skip_button()
    {
        using var host = new HeadlessHost(context =>
        {
            KandrelContent.Install(context);
            var registry = context.Scenes.Registry;
            if (!registry.Contains("MainMenu")) registry.Register("MainMenu", _ => new GameObject("Menu"));
        });
        host.LoadScene(SplashScene.Name);
        // The skip control is already showing by 2.2 s in the test above, so the key is tapped
        // once the button can be pressed.
        host.StepSeconds(2.5f);

        host.Tap(KeyCode.Space);
        Assert.True(host.StepUntil(() => SceneManager.GetActiveScene().Name == "MainMenu", 90));
    }
}

/// <summary>
/// Each test puts its component into the empty Stage scene by hand. Fields are set after
/// AddComponent, so the order matters wherever a component acts as soon as it is added or
/// activated.
/// </summary>
public class SplashPieceTests
{
    private static HeadlessHost Host() => new(context =>
    {
        context.Scenes.Registry.Register("Stage", _ => { });
        // Gives the logo sequence a second scene to load by name.
        context.Scenes.Registry.Register("Next", _ => new GameObject("Next Marker"));
    });

    [Fact]
    public void A_splash_item_hidden_without_an_animation_stays_and_with_one_goes_after_its_clip()
    {
        using var host = Host();
        host.LoadScene("Stage");
        var plain = new GameObject("Plain").AddComponent<SplashItem>();
        var animated = new GameObject("Animated").AddComponent<SplashItem>();
        var animation = animated.GameObject.AddComponent<Animation>();
        // Neither clip starts by itself, so the timing below depends only on the calls to Hide.
        animation.PlayAutomatically = false;
        animation.AddClip(new AnimationClip("Show").Add(AnimatedProperty.LocalScale, Curve.Linear(0, 0, 0.5f, 1)));
        animation.AddClip(new AnimationClip("Hide").Add(AnimatedProperty.LocalScale, Curve.Linear(0, 1, 0.5f, 0)));
        animated.m_animation = animation;
        host.StepSeconds(1f);

        plain.Hide();
        animated.Hide();
        // The Hide clip lasts 0.5 s: at 0.4 s the object must still be active, and at 0.6 s it
        // must be gone. The item without an animation has no clip to wait for and stays active.
        host.StepSeconds(0.4f);
        Assert.True(animated.GameObject.ActiveSelf);
        host.StepSeconds(0.2f);

        Assert.True(plain.GameObject.ActiveSelf);
        Assert.False(animated.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_logo_sequence_fades_each_logo_in_and_out_and_then_loads_the_next_scene()
    {
        using var host = Host();
        host.LoadScene("Stage");
        var sequence = new GameObject("Logos").AddComponent<SplashLogoSequence>();
        sequence.m_NextLevel = "Next";
        sequence.StartWait = 0.5f;
        // Although m_alpha is set to 1 here, the logo fades in from nothing: after the 0.5 s wait
        // it gains 2 a second, so at 0.8 s it is near 0.6 and at 1 s it is full.
        var logo = new SplashLogoEntry { m_alpha = 1f, m_fadeinspeed = 2f, m_fadeoutspeed = 2f, m_time = 1f, m_TimeForNext = 0.5f };
        sequence.m_uss.Add(logo);

        host.StepSeconds(0.4f);
        Assert.False(logo.m_show);
        host.StepSeconds(0.4f);
        Assert.True(logo.m_show);
        Assert.InRange(logo.m_alpha, 0.3f, 0.9f);
        host.StepSeconds(0.6f);
        Assert.True(logo.m_alpha >= 1f);
        // Held for its second, then fading out.
        host.StepSeconds(0.9f);
        // The hold ends at about 2 s, so at 2.3 s the alpha has dropped by about 0.6 to near 0.4.
        Assert.InRange(logo.m_alpha, 0.1f, 0.8f);
        // Faded out at about 2.5 s, 0.5 s pause, 1 s more, then the next scene.
        host.StepSeconds(1.5f);
        // At 3.8 s the scene must not have changed yet; the change falls at about 4 s, and the
        // next check is at 4.2 s.
        Assert.Equal("Stage", SceneManager.GetActiveScene().Name);
        host.StepSeconds(0.4f);
        Assert.Equal("Next", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Opened_twice_from_the_top_the_second_slide_starts_one_more_screen_above()
    {
        using var host = Host();
        host.LoadScene("Stage");
        float height = Screen.Height;
        var window = new GameObject("Window");
        RectTransform.Of(window).AnchoredPosition = new Vector2(0, 40);
        // Kept inactive while the slide is added and set up, so that activating it finds the slide
        // type and speed already in place.
        window.SetActive(false);
        var slide = window.AddComponent<UI_SlideIn>();
        slide.slideType = SlideType.FromTop;
        slide.smooth = 0.2f;
        window.SetActive(true);
        Assert.Equal(40 + height, RectTransform.Of(window).AnchoredPosition.Y, 0.01f);

        slide.OpenWindow();
        // Opening again measures from where the window is now, not from its resting place, so the
        // offsets add up. With a screen height of 720 the window starts at 760 and then at 1480.
        Assert.Equal(40 + 2 * height, slide.startingPosition.Y, 0.01f);

        // It eases toward its place for half a second, then stays where it got to.
        host.StepSeconds(0.5f);
        float settled = RectTransform.Of(window).AnchoredPosition.Y;
        Assert.True(settled < 40 + 2 * height);
        host.StepSeconds(0.5f);
        // Compared exactly, because the window must not move at all once its half second is over,
        // even if it has not reached its place.
        Assert.Equal(settled, RectTransform.Of(window).AnchoredPosition.Y);
    }

    [Fact]
    public void The_loading_cover_waits_opaque_through_its_delay_then_fades_at_its_speed_and_goes()
    {
        using var host = Host();
        host.LoadScene("Stage");
        var cover = new GameObject("Cover");
        var background = cover.AddComponent<Image>();
        var tips = new GameObject("Tip").AddComponent<Text>();
        var bar = new GameObject("Bar").AddComponent<Image>();
        var fade = cover.AddComponent<KD_FadeTextureOut>();
        fade.alphaWait = true;
        fade.startDelay = 1f;
        fade.fadeSpeed = 2f;
        fade.backgroundImage = background;
        fade.loadingText = tips;
        fade.loadingBar = bar;
        fade.loadingTextString = ["Warming the tyres", "Checking the fuel"];

        host.StepSeconds(0.5f);
        Assert.Equal(1f, background.Color.A);
        // The bar fills over the delay, so halfway through the 1 s delay it is about half full
        // while the cover is still opaque.
        Assert.InRange(bar.FillAmount, 0.4f, 0.6f);
        Assert.Contains(tips.Value, fade.loadingTextString);
        host.StepSeconds(0.55f);
        // At 1.05 s the delay is over and the tip is destroyed, not just hidden.
        Assert.True(tips.IsDestroyed);
        host.StepSeconds(0.25f);
        // The fade has run for about 0.3 s at 2 a second, leaving an alpha near 0.4. It reaches
        // zero at about 1.5 s, so by 1.8 s the whole cover object is destroyed.
        Assert.InRange(background.Color.A, 0.3f, 0.75f);
        host.StepSeconds(0.5f);
        Assert.True(cover.IsDestroyed);
    }

    [Fact]
    public void Fade_out_and_alpha_fade_run_at_their_rates()
    {
        using var host = Host();
        host.LoadScene("Stage");
        var panel = new GameObject("Panel");
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0.2f;
        panel.AddComponent<UI_FadeOut>().fadeSpeed = 1f;
        // Adding the component sets the alpha to 1 at once, whatever it was before; the 0.2 above
        // is there to show that.
        Assert.Equal(1f, group.Alpha);
        host.StepSeconds(0.5f);
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
        host.StepSeconds(0.6f);
        // A full fade takes 1 s at this rate, and at 1.1 s the panel is switched off but not
        // destroyed.
        Assert.False(panel.ActiveSelf);

        var picture = new GameObject("Picture");
        picture.SetActive(false);
        var image = picture.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 0.5f);
        var alphaFade = picture.AddComponent<KD_AlphaFade>();
        alphaFade.alphaImage = image;
        alphaFade.fillRate = 20;
        // With skipFirst the first activation leaves the image alone at 0.5. Only the second one
        // resets the alpha to 0.001 and starts the rise.
        alphaFade.skipFirst = true;
        picture.SetActive(true);
        Assert.Equal(0.5f, image.Color.A);
        picture.SetActive(false);
        picture.SetActive(true);
        Assert.Equal(0.001f, image.Color.A, 1e-6f);
        // Ten frames at 0.02 each on top of 0.001 give 0.201. Sixty more would bring it to about
        // 1.4, well past 1.
        host.Step(10);
        // 0.02 a frame, not per second, and no ceiling.
        Assert.Equal(0.201f, image.Color.A, 1e-4f);
        host.Step(60);
        Assert.True(image.Color.A > 1f);
        Assert.Equal(1f, image.Color.R);
    }

    [Fact]
    public void The_spinner_turns_and_fades_in_while_loading_and_fades_out_after()
    {
        using var host = Host();
        host.LoadScene("Stage");
        var obj = new GameObject("Spinner");
        var image = obj.AddComponent<Image>();
        image.Color = new Color(1, 0.5f, 0, 0);
        var spinner = obj.AddComponent<LoadingSpinner>();
        spinner.Loading = true;
        host.StepSeconds(1f);
        Assert.True(image.Color.A > 0.8f);
        // Only the alpha may change; the green value shows that the image keeps its own colour.
        Assert.Equal(0.5f, image.Color.G);
        Assert.NotEqual(0f, obj.Transform.LocalEulerAngles.Z, 0.5f);

        spinner.Loading = false;
        host.StepSeconds(2f);
        Assert.True(image.Color.A < 0.1f);

        var drawn = new GameObject("Drawn").AddComponent<LoadingSpinner>();
        drawn.m_Type = SpinnerMode.Immediate;
        drawn.Loading = true;
        host.StepSeconds(0.5f);
        // In this mode the spinner has no Image and its angle is kept in RotAxis, which reaches
        // about 250 in half a second.
        Assert.InRange(drawn.RotAxis, 240f, 260f);
    }

    [Fact]
    public void A_run_button_clicks_its_button_on_its_key_only()
    {
        using var host = Host();
        host.LoadScene("Stage");
        var obj = new GameObject("Go");
        int clicks = 0;
        obj.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        obj.AddComponent<RunButton>().keyPress = KeyCode.Return;

        host.Tap(KeyCode.Space);
        // Holding the key for ten frames must give one click, so the button reacts to the press
        // and not to each frame the key is down.
        host.Hold(KeyCode.Return, 10);

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Only absolute http and https addresses pass. A bare host name has no scheme, so it is
    /// refused along with the empty string and other schemes.
    /// </summary>
    [Theory]
    [InlineData("https://kandrel.example/news", true)]
    [InlineData("http://kandrel.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("kandrel.example", false)]
    [InlineData("", false)]
    public void The_url_opener_hands_on_only_web_addresses(string address, bool handedOn)
    {
        using var host = Host();
        var opened = new List<Uri>();
        // Replaces the host's opener with one that only records, so no browser is started by the
        // test.
        DeviceServices.Of(host.Context).UrlOpener = new Recording(opened);
        host.LoadScene("Stage");

        new GameObject("Link").AddComponent<OpenURL>().OpenTab(address);

        Assert.Equal(handedOn, opened.Count == 1);
    }

    [Fact]
    public void A_flipped_camera_draws_mirrored_with_its_culling_inverted_for_its_own_pass_only()
    {
        using var host = Host();
        host.LoadScene("Stage");
        var main = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Velmora.Engine.Camera>();
        // Cameras are drawn in order of rising depth, so the main camera at 1 comes after the
        // mirror, which keeps its default. That is why the mirror is frame[0] below.
        main.Depth = 1f;
        var mirror = new GameObject("Mirror").AddComponent<Velmora.Engine.Camera>();
        mirror.GameObject.AddComponent<FlipUV>()._camera = mirror;
        // Worked out from the camera's default projection, so it serves as the unflipped matrix to
        // compare with.
        var plain = mirror.DefaultProjection();

        var frame = RenderFrame.Of(host.Context).Build(1280, 720);

        Assert.Equal("Mirror", frame[0].Camera.GameObject.Name);
        Assert.True(frame[0].InvertCulling);
        Assert.False(frame[1].InvertCulling);
        // The global flag must be back to false after the frame is built, or later passes would
        // cull the wrong faces.
        Assert.False(GL.InvertCulling);
        // Negating M11 mirrors the picture left to right. That also reverses the winding of every
        // triangle on screen, which is why the culling must be inverted with it. M22 stays the
        // same, so nothing turns upside down.
        Assert.Equal(-plain.M11, mirror.ProjectionMatrix.M11, 5);
        Assert.Equal(plain.M22, mirror.ProjectionMatrix.M22, 5);
    }

    [Fact]
    public void The_drift_map_camera_hangs_over_the_drift_car_looking_down_and_turning_with_it()
    {
        using var host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        host.LoadScene("DriftTest");
        // The drift car is not there straight after the load, so the test waits up to 300 steps
        // for it before reading its transform.
        Assert.True(host.StepUntil(() => AIControl.CurrentVehicle is not null, 300));
        host.Step(200);
        var map = GameObject.FindObjectOfType<MiniMap>()!;
        var car = AIControl.CurrentVehicle!.Transform;
        var eye = map.miniMapCamera!;

        Assert.Equal(car.Position.X, eye.Position.X, 2);
        Assert.Equal(car.Position.Z, eye.Position.Z, 2);
        // The height is measured from the map plane and not from the car, so hills under the car
        // do not move the camera up or down.
        Assert.Equal(map.mapPlane!.Position.Y + 25f, eye.Position.Y, 2);
        Assert.Equal(90f, eye.EulerAngles.X, 1);
        // DeltaAngle takes the short way round, so headings of 359.9 and 0.1 count as 0.2 degrees
        // apart.
        Assert.Equal(0f, Mathf.DeltaAngle(car.EulerAngles.Y, eye.EulerAngles.Y), 1);
        // The arrow on the car is for the map: the main camera leaves it out.
        var arrow = car.GameObject.GetComponentsInChildren<MeshRenderer>().Single(r => r.GameObject.Name == "Mini Map Arrow");
        Assert.False(Velmora.Engine.Camera.Main!.DrawsLayer(arrow.GameObject.Layer));
        Assert.True(eye.GameObject.GetComponent<Velmora.Engine.Camera>()!.DrawsLayer(arrow.GameObject.Layer));
    }

    /// <summary>
    /// Writes each address into the list the test passes in, so the test can count them afterwards,
    /// and reports success every time.
    /// </summary>
    private sealed class Recording(List<Uri> opened) : IUrlOpener
    {
        public bool Open(Uri address)
        {
            opened.Add(address);
            return true;
        }
    }
}
