/*
 * Builds the drift level's screen objects in code and hands the parts that change during play to
 * the fields of a GameUI component. DriftLevelScene calls Build once for a level, and Build runs
 * one private method per panel, each of which creates its objects, places them and stores the live
 * ones under hud.panels or hud.carUI. Clicks travel back through listeners bound to GameUI
 * methods, and DriftHudKeys calls the same methods from the keyboard. The finish panel and the
 * replay viewer need each other, so the order of steps in Build matters. Two small behaviours at
 * the end keep a label and a sign in step with the HUD's state.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Sounds;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// The drift level's screen, wired into its <see cref="GameUI"/>: lap, best and penalty times top
/// left, drift coins and the drift wheel with its points and multiplier at the top, the countdown
/// in the middle, WRONG WAY and BRAKE signs, the rev dial with speed, gear and boost bottom right,
/// the pause button, the pause panel and the finish panel. The fade and the loading bar sit on a
/// canvas of their own above everything, so they show whichever panel is up.
/// </summary>
public static class DriftHud
{
    public const string CanvasName = "Drift HUD";
    public const string PauseButtonName = "Pause Button";

    private static readonly Color Gold = Color.FromHex("#FFC53D");
    /// <summary>
    /// Tint for an unlit star. The star picture is already gold and an image's colour tints it, so
    /// this grey darkens the gold and white would show it in full.
    /// </summary>
    private static readonly Color Dim = new(0.22f, 0.24f, 0.3f, 1f);
    private static readonly Color ButtonBlue = Color.FromHex("#2F6FE4");
    private static readonly Color ButtonGrey = Color.FromHex("#3A4256");
    /// <summary>
    /// Serves both as an anchor and, when passed last to Place, as a pivot. Changing it would move
    /// the centred widgets and also shift the point the drift wheel turns about.
    /// </summary>
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// Creates the GameUI first because the panel builders write into it, and returns it with its
    /// panels, sounds and keys connected. DriftLevelScene passes the result on to the touch
    /// controls, so those have to be built after this call.
    /// </summary>
    public static GameUI Build(DriftTrackLayout layout)
    {
        var canvas = HudParts.Canvas(CanvasName, 10);
        var hud = canvas.AddComponent<GameUI>();
        var root = canvas.Transform;
        var p = hud.panels;

        p.gameStart.root = HudParts.Child("Game Start", root);
        // Stretches the empty root over the canvas, so children anchored to a corner or edge of
        // this panel land at the corner or edge of the screen.
        RectTransform.Of(p.gameStart.root).Fill();
        p.gamePlay.root = HudParts.Child("Game Play", root);
        RectTransform.Of(p.gamePlay.root).Fill();
        BuildStart(hud, p.gameStart.root.Transform, layout);
        BuildPlay(hud, p.gamePlay.root.Transform);
        BuildDashboard(hud, p.gamePlay.root.Transform);
        // The pause and finish panels are made after the play panel under the same root, so their
        // backdrops lie over the dials and the pause button.
        p.gamePuased.root = BuildPause(hud, root);
        // Declared before it has a value to break a circle: the finish panel needs an action that
        // opens the viewer, and the viewer needs the finished panel's root. The lambda captures
        // the variable, not its value at this moment, so a click after Build reaches the viewer
        // assigned below. Passing viewer itself here would pass null.
        ReplayViewer? viewer = null;
        p.gameFinish.root = BuildFinish(hud, root, layout, () => viewer?.Open());
        // The mini-map keeps the bottom left corner while the replay plays.
        viewer = ReplayViewer.Build(canvas, hud, p.gameFinish.root, leftInset: 300f);
        BuildCurtain(hud);

        var sounds = SoundLibrary.Of(EngineContext.Require());
        hud.sounds.countDown = sounds.CountdownBeep;
        hud.sounds.countStart = sounds.CountdownGo;
        var music = canvas.AddComponent<AudioSource>();
        var tracks = sounds.Music;
        // The remainder wraps a track number past the end of the list: with 3 tracks, number 4
        // plays index 1. The list must hold at least one track and the number must not be
        // negative.
        music.Clip = tracks[layout.MusicTrack % tracks.Count];
        music.Loop = true;
        music.Volume = 0.45f;
        // Zero makes the music flat stereo, so its loudness doesn't depend on where the camera is.
        music.SpatialBlend = 0f;
        hud.sounds.music = music;
        // Copies the viewer's present value, unlike the lambda above, so this has to stay below
        // the line that builds it. With null here the Y key on the finish panel would do nothing.
        canvas.AddComponent<DriftHudKeys>().viewer = viewer;
        return hud;
    }

    private static void BuildStart(GameUI hud, Transform root, DriftTrackLayout layout)
    {
        var count = HudParts.Label("Start Time", root, "", 200, HudParts.Ink, TextAnchor.MiddleCenter, Middle, new Vector2(0, 120), new Vector2(900, 260), FontStyle.Bold);
        // No field here keeps this source. It sits on the same object as the countdown label, so
        // code that holds startTimeUI can find it there; PlayOnAwake is off so that it makes no
        // sound when the level appears.
        var beeper = count.GameObject.AddComponent<AudioSource>();
        beeper.PlayOnAwake = false;
        beeper.SpatialBlend = 0f;
        hud.panels.gameStart.startTimeUI = count;
        // The title takes its own hiding behaviour, so it leaves by itself at the start and the
        // HUD needs no field for it.
        HudParts.Label("Track Title", root, layout.Title, 40, HudParts.Muted, TextAnchor.MiddleCenter, Middle, new Vector2(0, -40), new Vector2(1200, 60), FontStyle.Bold)
            .GameObject.AddComponent<HideOnceStarted>();
    }

    private static void BuildPlay(GameUI hud, Transform root)
    {
        var g = hud.panels.gamePlay;
        var topLeft = new Vector2(0, 1);
        var times = HudParts.Box("Times", root, HudParts.Panel, topLeft, new Vector2(24, -24), new Vector2(420, 170));
        // Place is given the anchor, position, size and pivot. With the top left as both anchor
        // and pivot, the offset is measured corner to corner, and a negative y goes down. The
        // three rows inside follow the same scheme: they start at 10, 70 and 118 below the box's
        // top with heights 56, 46 and 46, so the last ends at 164 of the box's 170.
        times.RectTransform.Place(topLeft, new Vector2(24, -24), new Vector2(420, 170), topLeft);
        g.currentTime = HudParts.Label("Current Time", times.Transform, "Time: 00:00.00", 42, HudParts.Ink, TextAnchor.MiddleLeft, topLeft, new Vector2(22, -12), new Vector2(390, 56), FontStyle.Bold);
        g.currentTime.RectTransform.Place(topLeft, new Vector2(22, -10), new Vector2(390, 56), topLeft);
        g.bestTime = HudParts.Label("Best Time", times.Transform, "Best: 00:00.00", 30, HudParts.Muted, TextAnchor.MiddleLeft, topLeft, Vector2.Zero, new Vector2(390, 46));
        g.bestTime.RectTransform.Place(topLeft, new Vector2(22, -70), new Vector2(390, 46), topLeft);
        g.penaltyText = HudParts.Label("Penalty Text", times.Transform, "Penalty: 00:00.00", 30, HudParts.Ink, TextAnchor.MiddleLeft, topLeft, Vector2.Zero, new Vector2(390, 46));
        g.penaltyText.RectTransform.Place(topLeft, new Vector2(22, -118), new Vector2(390, 46), topLeft);

        var top = new Vector2(0.5f, 1);
        var coins = HudParts.Box("Coins", root, HudParts.Panel, top, new Vector2(0, -24), new Vector2(420, 64));
        coins.RectTransform.Place(top, new Vector2(0, -24), new Vector2(420, 64), top);
        g.driftCoins = HudParts.Label("Drift Coins", coins.Transform, "Drift Coins: 0", 36, Gold, TextAnchor.MiddleCenter, Middle, Vector2.Zero, new Vector2(420, 64), FontStyle.Bold);

        // The drift wheel fills as a slide builds and spins while it scores.
        var ringBack = Picture("Drift Ring Back", root, DriftHudPictures.Ring, new Color(1f, 1f, 1f, 0.18f), top, new Vector2(0, -108), new Vector2(170, 170));
        ringBack.RectTransform.Place(top, new Vector2(0, -108), new Vector2(170, 170), top);
        var wheel = Picture("Drift Wheel", root, DriftHudPictures.Ring, Gold, top, Vector2.Zero, new Vector2(170, 170));
        // The faint ring behind hangs from its top edge at -108 and is 170 high, so its middle is
        // at -108 - 85 = -193. The wheel is placed by its middle at that height, which lays it
        // exactly over the ring and lets it spin about its own centre. The points text uses -193
        // too, so move the three together.
        wheel.RectTransform.Place(top, new Vector2(0, -193), new Vector2(170, 170), Middle);
        wheel.Type = ImageType.Filled;
        wheel.FillMethod = FillMethod.Radial360;
        wheel.FillAmount = 0f;
        g.driftWheel = wheel;
        g.driftText = HudParts.Label("Drift Text", root, "", 46, HudParts.Ink, TextAnchor.MiddleCenter, top, new Vector2(0, -168), new Vector2(300, 60), FontStyle.Bold);
        g.driftText.RectTransform.Place(top, new Vector2(0, -193), new Vector2(300, 60), Middle);
        g.driftXText = HudParts.Label("Drift X Text", root, "1X", 64, Gold, TextAnchor.MiddleLeft, top, Vector2.Zero, new Vector2(200, 90), FontStyle.Bold);
        // The pivot is the left end, 110 right of the screen's middle. The wheel reaches 85 from
        // there, which leaves a gap of 25, and the pop's scaling grows the text away from the
        // wheel instead of over it.
        g.driftXText.RectTransform.Place(top, new Vector2(110, -193), new Vector2(200, 90), new Vector2(0, 0.5f));
        // The curve's arguments are start time, start value, end time and end value: the text
        // begins at 1.7 times its size and settles to 1 after 0.35 seconds. Its controller has
        // this one state and no parameter, so nothing needs to be set to trigger it.
        var pop = new AnimationClip("Multiplier Pop").Add(AnimatedProperty.LocalScale, Curve.EaseInOut(0f, 1.7f, 0.35f, 1f));
        var controller = new AnimatorController("Multiplier");
        controller.AddState("Pop", pop);
        g.driftXText.GameObject.AddComponent<Animator>().Controller = controller;
        g.driftXText.GameObject.SetActive(false);

        var wrong = HudParts.Box("Wrong Way", root, new Color(0.78f, 0.1f, 0.1f, 0.92f), Middle, new Vector2(0, 220), new Vector2(520, 110));
        HudParts.Label("Text", wrong.Transform, "WRONG WAY", 64, HudParts.Ink, TextAnchor.MiddleCenter, Middle, Vector2.Zero, new Vector2(520, 110), FontStyle.Bold);
        // Switched off only after its text is added. The field below keeps the image, through
        // which the hidden sign can still be reached and shown.
        wrong.GameObject.SetActive(false);
        g.wrongWay = wrong;

        // The picture itself is red and the image colour white, so code that changes the sign need
        // only change the alpha. FollowImageAlpha then copies that alpha to the group holding the
        // word.
        var brake = Picture("Brake Warning", root, DriftHudPictures.SignRed, Color.White, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(220, 90));
        brake.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 60), new Vector2(220, 90), new Vector2(0, 0.5f));
        HudParts.Label("Text", brake.Transform, "BRAKE", 52, HudParts.Ink, TextAnchor.MiddleCenter, Middle, Vector2.Zero, new Vector2(220, 90), FontStyle.Bold);
        // The word fades with the sign: faint until a braking point is near.
        brake.GameObject.AddComponent<FollowImageAlpha>().Group = brake.GameObject.AddComponent<CanvasGroup>();
        g.brakeWarning = brake;

        // Asks for raycasts because the Button added to it below needs to receive the pointer; the
        // display boxes around it don't ask.
        var pause = HudParts.Box(PauseButtonName, root, ButtonGrey, Vector2.One, new Vector2(-24, -24), new Vector2(96, 96), raycast: true);
        pause.RectTransform.Place(Vector2.One, new Vector2(-24, -24), new Vector2(96, 96), Vector2.One);
        HudParts.Label("Text", pause.Transform, "II", 48, HudParts.Ink, TextAnchor.MiddleCenter, Middle, Vector2.Zero, new Vector2(96, 96), FontStyle.Bold);
        pause.GameObject.AddComponent<Button>().OnClick.AddListener(hud.PauseGame);
        var bottom = new Vector2(0.5f, 0);
        HudParts.Label("Keys", root, "W/S: drive and brake   A/D: steer   Space: handbrake   Shift: boost   C: camera   Esc: pause", 22, HudParts.Muted,
            TextAnchor.LowerCenter, bottom, Vector2.Zero, new Vector2(1000, 34)).RectTransform.Place(bottom, new Vector2(40, 14), new Vector2(1000, 34), bottom);
    }

    private static void BuildDashboard(GameUI hud, Transform root)
    {
        var corner = new Vector2(1, 0);
        var dash = HudParts.Box("Dashboard", root, HudParts.Panel, corner, new Vector2(-24, 24), new Vector2(360, 360));
        dash.RectTransform.Place(corner, new Vector2(-24, 24), new Vector2(360, 360), corner);
        var d = dash.Transform;
        Picture("Rev Dial", d, DriftHudPictures.Ring, new Color(1f, 1f, 1f, 0.35f), Middle, new Vector2(0, 20), new Vector2(300, 300));
        // The needle turns about the dial's middle: a thin bar whose pivot is its inner end.
        var needle = HudParts.Box("Tachometer Needle", d, Color.FromHex("#FF4D3D"), Middle, new Vector2(0, 20), new Vector2(130, 8));
        // Placed by its left end on the dial's centre, so turning the object sweeps it like a
        // clock hand. The ring picture is solid from about 96 to 124 pixels out of a 256-pixel
        // square; drawn at 300 that is about 112 to 145, so the tip at 130 ends inside the ring.
        // Resize dial and needle together.
        needle.RectTransform.Place(Middle, new Vector2(0, 20), new Vector2(130, 8), new Vector2(0, 0.5f));
        hud.carUI.tachometerNeedle = needle;
        // Added after the needle so that it covers the needle's inner end at the pivot.
        Picture("Hub", d, DriftHudPictures.Dot, HudParts.Ink, Middle, new Vector2(0, 20), new Vector2(30, 30));
        hud.carUI.speedText = HudParts.Label("Speed Text", d, "0", 72, HudParts.Ink, TextAnchor.MiddleCenter, Middle, new Vector2(0, -50), new Vector2(220, 80), FontStyle.Bold);
        HudParts.Label("Unit", d, "KM/H", 22, HudParts.Muted, TextAnchor.MiddleCenter, Middle, new Vector2(0, -95), new Vector2(120, 30), FontStyle.Bold);
        var gearBox = HudParts.Box("Gear Box", d, Color.FromHex("#1E2433"), Middle, new Vector2(0, 95), new Vector2(70, 80));
        hud.carUI.GearText = HudParts.Label("Gear Text", gearBox.Transform, "N", 56, Color.White, TextAnchor.MiddleCenter, Middle, Vector2.Zero, new Vector2(70, 80), FontStyle.Bold);
        var barBack = HudParts.Box("Boost Back", d, Color.FromHex("#2A3142"), new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(300, 20));
        HudParts.Label("Boost Label", d, "BOOST", 18, HudParts.Muted, TextAnchor.MiddleLeft, new Vector2(0.5f, 0), new Vector2(-150, 50), new Vector2(200, 24), FontStyle.Bold)
            .RectTransform.Place(new Vector2(0.5f, 0), new Vector2(-150, 44), new Vector2(200, 24), new Vector2(0, 0));
        var bar = HudParts.Box("Bar Shift", barBack.Transform, HudParts.Nitro, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, 20));
        // Anchor and pivot are both the left middle, so the left end stays put against the backing
        // when the bar's width or scale changes, and it drains towards the left.
        bar.RectTransform.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, 20), new Vector2(0, 0.5f));
        hud.carUI.barShiftGUI = bar;
    }

    private static GameObject BuildPause(GameUI hud, Transform root)
    {
        var panel = Backdrop("Game Paused", root);
        var box = HudParts.Box("Window", panel.Transform, Color.FromHex("#161B26F2"), Middle, Vector2.Zero, new Vector2(640, 620));
        HudParts.Label("Title", box.Transform, "PAUSED", 72, HudParts.Ink, TextAnchor.MiddleCenter, Middle, new Vector2(0, 230), new Vector2(600, 100), FontStyle.Bold);
        var audio = MakeToggle("Sound", box.Transform, new Vector2(-150, 120));
        var music = MakeToggle("Music", box.Transform, new Vector2(110, 120));
        // The listener drops the new value it is given and passes the toggle itself, since the
        // HUD's methods take the toggle. The same holds for the music line below.
        audio.OnValueChanged.AddListener(_ => hud.DisableAudio(audio));
        music.OnValueChanged.AddListener(_ => hud.DisableMusic(music));
        hud.panels.gamePuased.audioToggle = audio;
        hud.panels.gamePuased.musicToggle = music;
        MakeButton("RESUME", box.Transform, ButtonBlue, new Vector2(0, 10), hud.ResumeGame);
        MakeButton("RESTART", box.Transform, ButtonGrey, new Vector2(0, -100), hud.RestartGame);
        MakeButton("MAIN MENU", box.Transform, ButtonGrey, new Vector2(0, -210), hud.MainMenu);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Must equal the caption passed to MakeButton in BuildFinish plus " Button", because
    /// MakeButton names the object that way. Changing the caption alone would leave this constant
    /// naming no object.
    /// </summary>
    public const string WatchReplayName = "WATCH REPLAY Button";

    /// <summary>
    /// Fills the finish panel from the layout and leaves the times and prizes blank for the HUD to
    /// write. The replay action comes in as a parameter because the viewer doesn't exist yet when
    /// this runs.
    /// </summary>
    private static GameObject BuildFinish(GameUI hud, Transform root, DriftTrackLayout layout, Action watchReplay)
    {
        var panel = Backdrop("Game Finish", root);
        var f = hud.panels.gameFinish;
        var box = HudParts.Box("Window", panel.Transform, Color.FromHex("#161B26F2"), Middle, Vector2.Zero, new Vector2(760, 860));
        var b = box.Transform;
        HudParts.Label("Title", b, "TRACK COMPLETE", 64, HudParts.Ink, TextAnchor.MiddleCenter, Middle, new Vector2(0, 370), new Vector2(740, 90), FontStyle.Bold);
        HudParts.Label("Track Name", b, layout.Title, 30, HudParts.Muted, TextAnchor.MiddleCenter, Middle, new Vector2(0, 315), new Vector2(740, 40));
        f.stars.Star1 = Picture("Star 1", b, DriftHudPictures.Star, Dim, Middle, new Vector2(-150, 215), new Vector2(130, 130));
        f.stars.Star2 = Picture("Star 2", b, DriftHudPictures.Star, Dim, Middle, new Vector2(0, 235), new Vector2(150, 150));
        f.stars.Star3 = Picture("Star 3", b, DriftHudPictures.Star, Dim, Middle, new Vector2(150, 215), new Vector2(130, 130));
        // The same three limits feed the HUD's fields and the printed line below, so the text the
        // player reads can't differ from the limits stored here.
        f.stars.Star1Time = layout.Star1Time;
        f.stars.Star2Time = layout.Star2Time;
        f.stars.Star3Time = layout.Star3Time;
        HudParts.Label("Star Limits", b, $"3 stars under {GameUI.FormatSeconds(layout.Star3Time)}   2 under {GameUI.FormatSeconds(layout.Star2Time)}   1 under {GameUI.FormatSeconds(layout.Star1Time)}",
            22, HudParts.Muted, TextAnchor.MiddleCenter, Middle, new Vector2(0, 125), new Vector2(740, 32));
        float y = 70;
        // Adds one line of results and moves the shared y down for the next, so the order of the
        // calls is the order on screen. The step is the font size plus 16, 4 more than the label's
        // height. Starting at 70, the times sit at 70, 14 and -32, and after the extra 10 below,
        // the prizes sit at -88, -138 and -188. Another row would run into the replay button at
        // -268.
        Text Row(string name, int size, Color colour)
        {
            var text = HudParts.Label(name, b, "", size, colour, TextAnchor.MiddleCenter, Middle, new Vector2(0, y), new Vector2(700, size + 12), FontStyle.Bold);
            y -= size + 16;
            return text;
        }
        f.yourTime = Row("Your Time", 40, HudParts.Ink);
        f.penaltyTime = Row("Penalty Time", 30, HudParts.Muted);
        f.bestTime = Row("Best Time", 30, HudParts.Muted);
        y -= 10;
        f.racePrize = Row("Race Prize", 34, HudParts.Ink);
        f.driftPrize = Row("Drift Prize", 34, HudParts.Ink);
        f.totalPrize = Row("Total Prize", 46, Gold);
        // The key argument only prints the letter on the button. DriftHudKeys does the listening,
        // so a changed letter has to be changed there as well; this goes for R and M below too.
        MakeButton("WATCH REPLAY", b, Color.FromHex("#7A4FD0"), new Vector2(0, -268), watchReplay, width: 640, key: "Y");
        MakeButton("RESTART", b, ButtonGrey, new Vector2(-170, -368), hud.RestartGame, width: 300, key: "R");
        MakeButton("MAIN MENU", b, ButtonBlue, new Vector2(170, -368), hud.MainMenu, width: 300, key: "M");
        // DriftHudKeys takes an active finish panel to mean the race is over. Left active here, it
        // would stop Escape from pausing and let R and M act from the first frame.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The fade to black and the loading bar, above every other panel.</summary>
    private static void BuildCurtain(GameUI hud)
    {
        var canvas = HudParts.Canvas("Drift Curtain", 40);
        var fade = HudParts.Box("Fade Background", canvas.Transform, new Color(0f, 0f, 0f, 0f), Middle, Vector2.Zero, new Vector2(1920, 1080));
        // Replaces the fixed 1920 by 1080 size with a stretch, so the black covers the screen at
        // other shapes as well. The image isn't set to take raycasts, so while clear it doesn't
        // block the buttons under it.
        RectTransform.Of(fade.GameObject).Fill();
        // Takes the black from opaque to clear in 0.6 seconds; the clip below goes the other way
        // in 1.2.
        var fadeIn = new AnimationClip("Clear").Add(AnimatedProperty.Alpha, Curve.EaseInOut(0f, 1f, 0.6f, 0f));
        var fadeOut = new AnimationClip("Fade Out").Add(AnimatedProperty.Alpha, Curve.EaseInOut(0f, 0f, 1.2f, 1f));
        var controller = new AnimatorController("Fade").AddParameter("FadeOut", AnimatorParameterType.Bool);
        // One bool drives both ways: true leads from Clear to Fade Out, false leads back. The
        // target state is given by name before it is added on the next line, so the names must
        // match to the letter.
        controller.AddState("Clear", fadeIn).AddTransition("Fade Out").When("FadeOut", AnimatorConditionMode.If);
        controller.AddState("Fade Out", fadeOut).AddTransition("Clear").When("FadeOut", AnimatorConditionMode.IfNot);
        var animator = fade.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        hud.panels.gameStart.FadeBackGround = animator;

        var loading = HudParts.Child("Loading", canvas.Transform);
        RectTransform.Of(loading).Fill();
        HudParts.Label("Text", loading.Transform, "LOADING", 44, HudParts.Ink, TextAnchor.MiddleCenter, Middle, new Vector2(0, 40), new Vector2(600, 60), FontStyle.Bold);
        HudParts.Box("Bar Back", loading.Transform, Color.FromHex("#2A3142"), Middle, new Vector2(0, -30), new Vector2(900, 26));
        // Smaller than its backing by 6 each way, which leaves a rim of 3 around it. As a filled
        // image it grows through FillAmount from 0 to 1 while its size stays the same.
        var bar = HudParts.Box("Loading Bar", loading.Transform, HudParts.Accent, Middle, new Vector2(0, -30), new Vector2(894, 20));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        hud.panels.gameStart.loading = loading;
        hud.panels.gameStart.loadingBar = bar;
        loading.SetActive(false);
    }

    /// <summary>
    /// Makes the dimmed sheet that is also the root of a panel: the window is its child, so
    /// switching this one object shows or hides the lot. It takes raycasts so that clicks beside
    /// the window don't reach the play panel's buttons underneath.
    /// </summary>
    private static GameObject Backdrop(string name, Transform root)
    {
        var dim = HudParts.Box(name, root, new Color(0.02f, 0.03f, 0.05f, 0.55f), Middle, Vector2.Zero, new Vector2(1920, 1080), raycast: true);
        RectTransform.Of(dim.GameObject).Fill();
        return dim.GameObject;
    }

    /// <summary>
    /// A box with a texture whose colour is multiplied by the given one: a white shape such as the
    /// ring takes the tint, while the red sign under white keeps its own colour.
    /// </summary>
    private static Image Picture(string name, Transform parent, Texture2D texture, Color colour, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = HudParts.Box(name, parent, colour, anchor, position, size);
        image.Texture = texture;
        return image;
    }

    /// <summary>
    /// Names the object after its caption, which WatchReplayName relies on, and binds the click
    /// straight to the action. The key is a printed hint and binds nothing.
    /// </summary>
    private static Button MakeButton(string caption, Transform parent, Color colour, Vector2 position, Action onClick, float width = 420, string? key = null)
    {
        var image = HudParts.Box(caption + " Button", parent, colour, Middle, position, new Vector2(width, 86), raycast: true);
        // With a key hint the caption moves up by 8 to make room for the small letter at the
        // bottom edge; without one it stays centred.
        HudParts.Label("Text", image.Transform, caption, 36, HudParts.Ink, TextAnchor.MiddleCenter, Middle, key is null ? Vector2.Zero : new Vector2(0, 8), new Vector2(width, 86), FontStyle.Bold);
        // The key that presses it, small under the caption.
        if (key is not null)
            HudParts.Label("Key", image.Transform, key, 18, HudParts.Ink, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(width, 22));
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    private static Toggle MakeToggle(string caption, Transform parent, Vector2 position)
    {
        // Nearly invisible, yet it takes raycasts, so a click on the word or the space beside it
        // works as well as one on the small box.
        var row = HudParts.Box(caption + " Toggle", parent, new Color(0f, 0f, 0f, 0.01f), Middle, position, new Vector2(230, 64), raycast: true);
        var box = HudParts.Box("Box", row.Transform, Color.FromHex("#2A3142"), new Vector2(0, 0.5f), new Vector2(32, 0), new Vector2(52, 52));
        var tick = HudParts.Box("Check", box.Transform, HudParts.Accent, Middle, Vector2.Zero, new Vector2(34, 34));
        HudParts.Label("Text", row.Transform, caption.ToUpperInvariant(), 32, HudParts.Ink, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(150, 0), new Vector2(160, 50), FontStyle.Bold);
        var toggle = row.GameObject.AddComponent<Toggle>();
        toggle.Graphic = tick;
        toggle.TargetGraphic = box;
        // Starts the toggle ticked without raising OnValueChanged, so setting up the panel can't
        // be taken for a player's choice.
        toggle.SetIsOnWithoutNotify(true);
        return toggle;
    }
}

/// <summary>The track's name under the countdown, gone when the lap clock starts.</summary>
public sealed class HideOnceStarted : Behaviour
{
    public override void Update()
    {
        // The pattern also fails when there is no current GameUI, so the title simply waits.
        // Switching off its own object ends these updates, so it won't bring itself back.
        if (GameUI.manage is { gameStarted: true }) GameObject.SetActive(false);
    }
}

/// <summary>A sign drawn as a group: its text as faint or as bright as its image.</summary>
public sealed class FollowImageAlpha : Behaviour
{
    /// <summary>
    /// Set by BuildPlay as it adds the sign; while it is null, LateUpdate does nothing.
    /// </summary>
    [NotCloned] public CanvasGroup? Group;

    /// <summary>
    /// Runs after the frame's Update calls, so an alpha set on the image in one of them reaches the
    /// word in the same frame.
    /// </summary>
    public override void LateUpdate()
    {
        if (Group is null || GetComponent<Image>() is not { } image) return;
        Group.Alpha = image.Color.A;
    }
}
