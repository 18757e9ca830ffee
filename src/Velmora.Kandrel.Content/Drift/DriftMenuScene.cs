/*
 * Builds the drift menu scene entirely in code: lighting, a round stand, the orbiting camera and
 * the panels over them. Build makes the stand first, because the point it returns aims the camera
 * and places the cars, then puts one MainMenu component on the camera. The panel methods take that
 * component, store the widgets they make in its fields and bind their buttons to its methods by
 * name, so input flows back into MainMenu. Shop, the drift car list and the cars array share one
 * index, as do Levels, LevelNames and the level cards. Panels that start closed are fully built
 * and then switched off.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Content.Sounds;
using Color = Velmora.Engine.Color;
using static Velmora.Kandrel.Content.Drift.MenuWidgets;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// The drift menu: the chosen drift car on a lit stand in a dusk-blue hall, the camera circling it,
/// and the panels over it: the main buttons, the car shop with its colour pickers, the level list,
/// the settings and the not-enough-coins notice.
/// </summary>
public static class DriftMenuScene
{
    public const string Name = "DriftMenu";
    /// <summary>
    /// Handed to LoadTracks by the TRACKS button as its argument, so it has to match the name of
    /// the scene to open.
    /// </summary>
    public const string TrackSelectionName = "TrackSelection";
    /// <summary>
    /// Looked up in the scene registry when the main panel is built; the BACK button there exists
    /// only if this name is registered.
    /// </summary>
    public const string ModeSelectionName = "MainMenu";

    /// <summary>The drift cars' shop entries, in the drift car order: names, prices and what the bars show.</summary>
    public static readonly (string name, int price, float speed, float braking, float nitro)[] Shop =
    [
        ("KITE", 0, 62f, 70f, 45f),
        ("EMBER", 12000, 58f, 78f, 55f),
        ("BRUISER", 30000, 80f, 64f, 75f),
        ("VIPER", 55000, 92f, 86f, 90f),
    ];

    /// <summary>The drift levels in track order ("DriftTrack" 1, 2, 3).</summary>
    public static readonly DriftTrackLayout[] Levels = [DriftTrack1Scene.Level, HarbourTrack.Layout, ArenaTrack.Layout];

    /// <summary>The levels' names as the lists show them.</summary>
    public static readonly string[] LevelNames = Array.ConvertAll(Levels, l => l.Title.ToUpperInvariant());

    /// <summary>Swatches of the wheel and smoke pickers.</summary>
    public static readonly Color[] Swatches =
    [
        Color.FromHex("#F4F4F4"), Color.FromHex("#1C1C1E"), Color.FromHex("#E8342E"), Color.FromHex("#FF8A1E"),
        Color.FromHex("#FFD23A"), Color.FromHex("#3FD26A"), Color.FromHex("#2EC8E8"), Color.FromHex("#2F6FE4"),
        Color.FromHex("#9A4BF0"), Color.FromHex("#F04BB0"),
    ];

    public static void Build(Scene scene)
    {
        // Fog starts at 14 units while the camera stands about 5.7 units from the car, so the car
        // stays clear and the far reaches of the 240-unit floor fade out.
        Daylight.Apply(
            fogStartDistance: 14f,
            fogDensity: 0.03f,
            groundColor: new Color(0.16f, 0.17f, 0.2f),
            skyColor: new Color(0.12f, 0.16f, 0.3f),
            horizonColor: new Color(0.32f, 0.3f, 0.42f),
            ambientGroundColor: new Color(0.2f, 0.18f, 0.2f),
            sunEuler: new Vector3(38f, 150f, 0f));
        // The game's one ads manager, made here when the menu is the first scene.
        Ads.AdsManagerObject.Ensure();
        // The returned transform marks the top of the deck. It serves as the camera's target, as
        // MainMenu's vehicleRoot and as the spot where the cars are parked.
        var root = Stand();
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.NearClip = 0.1f;
        camera.FarClip = 300f;
        cameraObject.AddComponent<AudioListener>();
        // Three-quarters from the front, a little above the roof line.
        cameraObject.Transform.Position = new Vector3(-3.7f, 1.55f, 4.3f);
        // LookAt works from the current position, so the camera has to be placed first. The target
        // is 0.16 + 0.55 = 0.71 units up, around the middle of the car's body rather than its
        // wheels.
        cameraObject.Transform.LookAt(root.Position + new Vector3(0f, 0.55f, 0f));

        var menu = cameraObject.AddComponent<MainMenu>();
        menu.vehicleRoot = root;
        var music = cameraObject.AddComponent<AudioSource>();
        // Takes the first track of the sound library, which therefore needs at least one music
        // clip; an empty list would throw here and stop the menu from being built.
        music.Clip = SoundLibrary.Of(EngineContext.Require()).Music[0];
        music.Loop = true;
        music.Volume = 0.5f;
        music.PlayOnAwake = true;
        menu.menuMusic = music;
        menu.vehicleSetting = ShowCars(root);
        // Reads the entries that ShowCars has just returned, so it must follow that assignment.
        // Each rim material keeps the index of its car.
        menu.allRestMaterials = Array.ConvertAll(menu.vehicleSetting, v => v.ringMat);

        var canvas = Canvas("Drift Menu Canvas");
        var c = canvas.Transform;
        TopBar(c, menu);
        MainPanel(c, menu);
        VehiclePanel(c, menu);
        LevelPanel(c, menu);
        SettingsPanel(c, menu);
        NotEnoughCoins(c, menu);
        (menu.menuGUI.loading, menu.menuGUI.loadingBar) = Loading(c);
        menu.FadeBackGround = Fade(c);
        // Arrows, Enter and Escape work the menu as the mouse does.
        canvas.AddComponent<MenuNavigation>();
    }

    // A round stand under the car, ringed with light, on a dark polished floor.
    private static Transform Stand()
    {
        var floor = new GameObject("Floor");
        floor.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Grid(240f, 240f, 12, uvScale: 40f);
        floor.AddComponent<MeshRenderer>().SharedMaterial = new Material("Hall Floor") { Color = new Color(0.2f, 0.21f, 0.24f), Smoothness = 0.7f };

        var deck = new MeshBuilder();
        // The cylinder is built lying along X, with radius 3.4 and thickness 0.16; the rotation
        // below stands its axis upright.
        deck.AddCylinderX(Vector3.Zero, 3.4f, 0.16f, 64, capSubMesh: 0);
        var stand = new GameObject("Stand");
        stand.AddComponent<MeshFilter>().SharedMesh = deck.ToMesh("Stand");
        stand.AddComponent<MeshRenderer>().SharedMaterial = new Material("Stand") { Color = new Color(0.32f, 0.33f, 0.36f), Smoothness = 0.6f };
        // Half of the 0.16 thickness, so the deck reaches from the floor at 0 up to 0.16.
        stand.Transform.Position = new Vector3(0, 0.08f, 0);
        stand.Transform.Rotation = Rotations.Euler(0, 0, 90f);

        // The ring sits just outside the deck's 3.4 radius and, at 0.17, a hair above its top, so
        // the two surfaces don't coincide and flicker. Resize it together with the deck.
        Scenes.ShowroomStage.GlowRing("Stand Ring", "Stand Glow", 3.45f, 0.17f, 0.09f, new Color(1f, 0.5f, 0.12f, 0.95f), new Color(1.6f, 1.1f, 0.6f), 96);

        // A warm lamp on the camera's side and a cool one behind the car on the other side, which
        // sets its outline off from the dark hall. Both hang about 7 units from the middle, well
        // within their range of 14.
        foreach (var (at, colour) in new[] { (new Vector3(-5f, 4f, 3f), new Color(1f, 0.6f, 0.3f)), (new Vector3(5f, 4f, -2f), new Color(0.4f, 0.6f, 1f)) })
        {
            var lamp = new GameObject("Stand Lamp").AddComponent<Light>();
            lamp.Color = colour;
            lamp.Range = 14f;
            lamp.Intensity = 1.4f;
            lamp.Transform.Position = at;
        }
        var rootObject = new GameObject("Vehicle Root");
        // Equal to the height of the deck's top. If the deck's thickness changes and this does
        // not, the cars float or sink.
        rootObject.Transform.Position = new Vector3(0f, 0.16f, 0f);
        return rootObject.Transform;
    }

    /// <summary>The four drift cars parked on the stand (only the shown one active), each with its rim and smoke materials.</summary>
    private static MainMenu.VehicleSetting[] ShowCars(Transform root)
    {
        var shelf = ResourceLibrary.Of(EngineContext.Require());
        // Sized by the drift car list, while prices and bar values come from Shop by the same
        // index. A car added to the list needs a Shop row at the same place, or the lookup below
        // runs past the end.
        var cars = new MainMenu.VehicleSetting[DriftCars.All.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            // The template must already be in the resource library under this name; a missing one
            // fails on the next use, as nothing here handles null.
            var template = shelf.Load<GameObject>(DriftCars.All[i].TemplateName)!;
            // Parked: the clone is stripped of its driving parts before it wakes.
            bool wasActive = template.ActiveSelf;
            template.SetActive(false);
            var car = Templates.Instantiate(template, root.Position, Rotations.Euler(0f, 30f, 0f));
            // Puts the template back in the state it was found in, so that parking a menu car
            // leaves no trace on what other code instantiates from it.
            template.SetActive(wasActive);
            var control = car.GetComponent<VehicleControl>()!;
            var paint = car.GetComponent<DriftCarPaint>()!;
            // The rear wheels are known only through VehicleControl, so they are picked out before
            // that component is destroyed. Either may be null, and stays null in the finished
            // entry.
            var rear = new[] { control.carWheels.wheels.backLeft, control.carWheels.wheels.backRight };
            // AIVehicle and VehicleDamage may be absent, hence the null check. DestroyImmediate
            // removes the parts at once; a deferred destroy could leave them in place when the car
            // is activated.
            foreach (var part in new Component?[] { control, car.GetComponent<AIVehicle>(), car.GetComponent<VehicleDamage>(), paint })
                if (part is not null) EngineObject.DestroyImmediate(part);
            // The clone is inactive at this point, so the search has to include inactive objects
            // or it would pass over the very parts it should remove. The same holds for the audio
            // sources below.
            foreach (var collider in car.GetComponentsInChildren<Collider>(includeInactive: true)) EngineObject.DestroyImmediate(collider);
            foreach (var source in car.GetComponentsInChildren<AudioSource>(includeInactive: true)) EngineObject.DestroyImmediate(source);
            // Without a body, physics no longer moves the car. With its colliders already gone, a
            // car that kept its body would drop through the stand.
            if (car.GetComponent<Rigidbody>() is { } body) EngineObject.DestroyImmediate(body);
            car.Name = "Menu Car " + (i + 1);

            var smoke = Templates.Instantiate(shelf.Load<GameObject>(DriftCars.SmokeTemplateName)!, Vector3.Zero, Quaternion.Identity);
            smoke.Name = "Wheel Smokes";
            smoke.Transform.SetParent(car.Transform, false);
            // Negative Z is behind the car, and the offset grows with its length: a car 4 units
            // long gets its smoke 1.68 units behind its origin.
            smoke.Transform.LocalPosition = new Vector3(0f, 0.3f, -DriftCars.All[i].Shape.Length * 0.42f);
            var particles = smoke.GetComponent<ParticleSystem>()!;
            particles.PlayOnAwake = true;
            particles.EnableEmission = true;
            particles.EmissionRate = 40f;
            particles.StartSpeed = 1.6f;
            // The paint component has been destroyed, but the reference is still held and its
            // material fields can be read. The renderer and the entry's smokeMat share one
            // material, so recolouring it through the entry also changes the smoke.
            smoke.GetComponent<ParticleSystemRenderer>()!.SharedMaterial = paint.smokeMat;
            // Left off so that a car does not smoke merely because it is shown; the entry's
            // wheelSmokes is the handle for switching it on.
            smoke.SetActive(false);

            var (name, price, speed, braking, nitro) = Shop[i];
            cars[i] = new MainMenu.VehicleSetting
            {
                name = name,
                price = price,
                vehicle = car,
                wheelSmokes = smoke,
                ringMat = paint.ringMat,
                smokeMat = paint.smokeMat,
                rearWheels = Array.ConvertAll(rear, w => w?.Find("Tyre")),
                vehiclePower = new MainMenu.VehicleSetting.VehiclePower { speed = speed, braking = braking, nitro = nitro },
            };
            // All the cars leave here inactive and standing on the same spot, so no more than one
            // entry's vehicle should be active at a time.
            car.SetActive(false);
        }
        return cars;
    }

    private static void TopBar(Transform c, MainMenu menu)
    {
        Label(c, "DRIFT MODE", 64, TopLeft, new Vector2(60, -30), new Vector2(700, 90), TextAnchor.MiddleLeft, FontStyle.Bold);
        var coins = Panel("Coins", c, Dark, TopRight, new Vector2(-50, -36), new Vector2(380, 80));
        var coin = HudParts.Box("Coin", coins.Transform, Gold, Left, new Vector2(44, 0), new Vector2(44, 44));
        // The disc is white with a soft alpha edge, so the box's own gold tint gives the coin its
        // colour.
        coin.Texture = RoundPicture.Value;
        menu.menuGUI.GameScore = Label(coins.Transform, "0", 42, Right, new Vector2(-24, 0), new Vector2(290, 70), TextAnchor.MiddleRight, FontStyle.Bold);
    }

    private static void MainPanel(Transform c, MainMenu menu)
    {
        var panel = Layer("Main Panel", c);
        // This panel is not switched off at the end of its method, unlike the car, level, settings
        // and notice panels, so the menu opens on it.
        menu.menuPanels.MainMenu = panel;
        var p = panel.Transform;
        var size = new Vector2(420, 96);
        (string caption, Color colour, string method, object? argument)[] buttons =
        [
            ("PLAY", Orange, nameof(MainMenu.CurrentPanel), 2),
            ("TRACKS", Blue, nameof(MainMenu.LoadTracks), TrackSelectionName),
            ("CARS", Blue, nameof(MainMenu.CurrentPanel), 1),
            ("SETTINGS", Slate, nameof(MainMenu.OpenSettings), null),
        ];
        // Buttons are 96 high and step down by 116, leaving gaps of 20: their offsets are -200,
        // -316, -432 and -548.
        float y = -200f;
        var scope = panel.AddComponent<MenuScope>();
        foreach (var (caption, colour, method, argument) in buttons)
        {
            // The argument must suit the named method. CurrentPanel takes a panel number: 2 from
            // PLAY, 1 from CARS, and 0 from the BACK buttons of the car and level panels.
            var button = Button(p, caption, colour, TopLeft, new Vector2(60, y), size, menu, method, argument, 40);
            // Only the first pass finds this empty, so PLAY becomes the button selected first;
            // reordering the array changes that.
            scope.FirstSelected ??= button;
            y -= 116f;
        }
        // Back to the choice of race or drift mode, once that menu is in the game.
        bool modes = EngineContext.Require().Scenes.Registry.Contains(ModeSelectionName);
        // When the mode menu is not registered, no button is made and the scope keeps no Back
        // target.
        if (modes) scope.Back = Button(p, "BACK", Slate, BottomLeft, new Vector2(60, 60), new Vector2(200, 80), menu, nameof(MainMenu.LoadTracks), ModeSelectionName);
        // BACK covers 60 to 260 across, so EXIT starts at 280 beside it, or takes its place at 60
        // when there is no BACK.
        Button(p, "EXIT", Red, BottomLeft, new Vector2(modes ? 280 : 60, 60), new Vector2(200, 80), menu, nameof(MainMenu.ClickExitButton));
        Label(p, "Drag to turn the camera", 26, Bottom, new Vector2(0, 40), new Vector2(600, 40), colour: HudParts.Muted);
    }

    private static void VehiclePanel(Transform c, MainMenu menu)
    {
        var panel = Layer("Vehicle Panel", c);
        menu.menuPanels.SelectVehicle = panel;
        var p = panel.Transform;
        var gui = menu.menuGUI;

        Button(p, "<", Slate, Bottom, new Vector2(-530, 92), new Vector2(120, 140), menu, nameof(MainMenu.PreviousVehicle), fontSize: 64);
        var next = Button(p, ">", Slate, Bottom, new Vector2(530, 92), new Vector2(120, 140), menu, nameof(MainMenu.NextVehicle), fontSize: 64);

        // The card reaches 450 to each side of the middle and the arrows start at 470, so widening
        // the card by more than 40 runs it under them.
        var card = Panel("Car Card", p, Dark, Bottom, new Vector2(0, 24), new Vector2(900, 276));
        var k = card.Transform;
        gui.VehicleName = Label(k, "KITE", 54, Top, new Vector2(0, -14), new Vector2(860, 70), style: FontStyle.Bold);
        gui.VehiclePrice = Label(k, "BOUGHT", 34, Top, new Vector2(0, -80), new Vector2(860, 50), colour: Gold);

        // BUY and the customize row below occupy the same strip at the foot of the card, and
        // neither is switched off here. MainMenu holds both layers, and just one of them should
        // show for a given car.
        var buy = Layer("Buy", p);
        gui.buyNewVehicle = buy;
        Button(buy.Transform, "BUY", Green, Bottom, new Vector2(0, 44), new Vector2(300, 90), menu, nameof(MainMenu.BuyVehicle), fontSize: 40);

        var customize = Layer("Customize", p);
        gui.customizeVehicle = customize;
        // The pickers go with the colour buttons: only an owned car is painted.
        var wheelPicker = Picker("Wheel Colours", customize.Transform, menu);
        // Both pickers are placed at the same spot and come back hidden, so opening one calls for
        // the other to be closed.
        var smokePicker = Picker("Smoke Colours", customize.Transform, menu);
        gui.wheelColor = wheelPicker;
        gui.smokeColor = smokePicker;
        Button(customize.Transform, "WHEELS", Blue, Bottom, new Vector2(-290, 44), new Vector2(260, 90), menu, nameof(MainMenu.ActiveWheelColor), wheelPicker);
        Button(customize.Transform, "SMOKE", Blue, Bottom, new Vector2(0, 44), new Vector2(260, 90), menu, nameof(MainMenu.ActiveSmokeColor), smokePicker);
        Button(customize.Transform, "RANDOM", Orange, Bottom, new Vector2(290, 44), new Vector2(260, 90), menu, nameof(MainMenu.RandomColor));

        var stats = Panel("Stats", p, Dark, TopRight, new Vector2(-50, -150), new Vector2(440, 270));
        var s = stats.Transform;
        (string caption, Color colour)[] bars = [("SPEED", Orange), ("BRAKING", Blue), ("NITRO", Green)];
        // Index 0 is speed, 1 braking and 2 nitro, the order in which the sliders are handed to
        // menuGUI after the loop.
        var sliders = new Slider[3];
        for (int i = 0; i < 3; i++)
        {
            Label(s, bars[i].caption, 28, TopLeft, new Vector2(24, -20 - i * 82), new Vector2(300, 36), TextAnchor.MiddleLeft, FontStyle.Bold);
            sliders[i] = HudParts.Bar(bars[i].caption + " Bar", s, bars[i].colour, 1f, TopLeft, new Vector2(24, -60 - i * 82), new Vector2(392, 22));
            // Repeats the corner, offset and size of the call above and adds only the last
            // argument, so a change to the bars' layout has to be made in both lines.
            RectTransform.Of(sliders[i].GameObject).Place(TopLeft, new Vector2(24, -60 - i * 82), new Vector2(392, 22), TopLeft);
        }
        (gui.VehicleSpeed, gui.VehicleBraking, gui.VehicleNitro) = (sliders[0], sliders[1], sliders[2]);

        var scope = panel.AddComponent<MenuScope>();
        scope.FirstSelected = next;
        scope.Back = Button(p, "BACK", Slate, TopLeft, new Vector2(60, -150), new Vector2(220, 84), menu, nameof(MainMenu.CurrentPanel), 0);
        panel.SetActive(false);
    }

    // Two columns of colour swatches down the left side; its own image is the picker the menu shows and hides.
    private static Image Picker(string name, Transform p, MainMenu menu)
    {
        var panel = Panel(name, p, Dark, TopLeft, new Vector2(60, -260), new Vector2(230, 560));
        var k = panel.Transform;
        Label(k, name.ToUpperInvariant(), 22, TopLeft, new Vector2(16, -8), new Vector2(200, 30), TextAnchor.MiddleLeft, colour: HudParts.Muted);
        for (int i = 0; i < Swatches.Length; i++)
        {
            // The remainder picks the column and the whole-number division the row: i = 7 gives x
            // = 124 and y = -50 - 3 * 96 = -338. Ten swatches make five rows ending at 516 of the
            // panel's 560; a sixth row would not fit.
            var swatch = HudParts.Box("Swatch " + (i + 1), k, Swatches[i], TopLeft, new Vector2(24 + i % 2 * 100, -50 - i / 2 * 96), new Vector2(82, 82), raycast: true);
            swatch.Texture = RoundPicture.Value;
            var button = swatch.GameObject.AddComponent<Button>();
            // No hover or press tint, so a swatch keeps showing exactly the colour it stands for.
            button.Transition = SelectableTransition.None;
            // The handler receives the clicked swatch's image, which carries the colour, so a
            // single method serves every swatch in both pickers.
            button.OnClick.AddPersistent(menu, nameof(MainMenu.ActiveCurrentColor), swatch);
        }
        Button(k, "X", Slate, TopRight, new Vector2(-8, -8), new Vector2(40, 40), menu, nameof(MainMenu.OutCustomizeVehicle), fontSize: 24);
        var image = panel.GetComponent<Image>()!;
        panel.SetActive(false);
        return image;
    }

    private static void LevelPanel(Transform c, MainMenu menu)
    {
        var panel = Layer("Level Panel", c);
        menu.menuPanels.SelectLevel = panel;
        var p = panel.Transform;
        Label(p, "CHOOSE A LEVEL", 48, Top, new Vector2(0, -150), new Vector2(900, 70), style: FontStyle.Bold);
        menu.levelSetting = new MainMenu.LevelSetting[LevelNames.Length];
        for (int i = 0; i < LevelNames.Length; i++)
        {
            var entry = new MainMenu.LevelSetting();
            // Three cards land at -460, 0 and 460 with gaps of 40. The "- 1" centres exactly
            // three; another count needs a new formula. The handler gets the zero-based index,
            // while the card's caption counts from 1.
            var button = Button(p, "", Color.White, Middle, new Vector2((i - 1) * 460, 30), new Vector2(420, 380), menu, nameof(MainMenu.currentLevel), i);
            var k = button.Transform;
            // Smaller than the white button by 10 on each side, so the button shows as a frame
            // around the card.
            HudParts.Box("Card", k, Color.FromHex("#1A2030"), Middle, Vector2.Zero, new Vector2(400, 360));
            Label(k, "LEVEL " + (i + 1), 28, Top, new Vector2(0, -26), new Vector2(380, 40), colour: HudParts.Muted);
            Label(k, LevelNames[i], 42, Top, new Vector2(0, -70), new Vector2(380, 60), style: FontStyle.Bold);
            entry.stars = Stars(k, Middle, new Vector2(0, -10), 70);
            entry.bestTime = Label(k, "", 32, Bottom, new Vector2(0, 50), new Vector2(380, 50));
            // A half-transparent black sheet over the whole card, added after the texts and stars
            // so that it dims them too. It starts hidden and is reached through the entry's
            // lockImage.
            var lockImage = HudParts.Box("Lock", k, Color.FromHex("#00000080"), Middle, Vector2.Zero, new Vector2(400, 360));
            lockImage.GameObject.SetActive(false);
            entry.lockImage = lockImage;
            entry.panel = button;
            menu.levelSetting[i] = entry;
        }
        var scope = panel.AddComponent<MenuScope>();
        // A card only reports its index through currentLevel; starting the game is bound to this
        // button alone, so choosing and starting are separate steps.
        scope.FirstSelected = Button(p, "START", Orange, Bottom, new Vector2(150, 60), new Vector2(300, 96), menu, nameof(MainMenu.StartGame), fontSize: 44);
        scope.Back = Button(p, "BACK", Slate, Bottom, new Vector2(-150, 60), new Vector2(240, 96), menu, nameof(MainMenu.CurrentPanel), 0);
        panel.SetActive(false);
    }

    private static void SettingsPanel(Transform c, MainMenu menu)
    {
        var shade = Panel("Settings", c, new Color(0f, 0f, 0f, 0.55f), Middle, Vector2.Zero, new Vector2(1920, 1080));
        // Stretches the shade over its parent, so it does not depend on the 1920 by 1080 size
        // given above.
        RectTransform.Of(shade).Fill();
        menu.menuPanels.Settings = shade;
        var card = Panel("Settings Card", shade.Transform, Color.FromHex("#151A26F4"), Middle, Vector2.Zero, new Vector2(1200, 860));
        var k = card.Transform;
        var gui = menu.menuGUI;
        Label(k, "SETTINGS", 52, Top, new Vector2(0, -24), new Vector2(800, 70), style: FontStyle.Bold);

        Label(k, "TOUCH CONTROLS", 28, TopLeft, new Vector2(60, -120), new Vector2(500, 40), TextAnchor.MiddleLeft, FontStyle.Bold, HudParts.Muted);
        // Toggles in one group exclude each other, so choosing TILT clears BUTTONS and the other
        // way round.
        var group = card.AddComponent<ToggleGroup>();
        gui.ButtonMode = Toggle(k, "BUTTONS", TopLeft, new Vector2(60, -170), 260, menu, nameof(MainMenu.ControlModeButtons));
        gui.AccelMode = Toggle(k, "TILT", TopLeft, new Vector2(340, -170), 200, menu, nameof(MainMenu.ControlModeAccel));
        gui.ButtonMode.Group = group;
        gui.AccelMode.Group = group;

        Label(k, "STEERING SENSITIVITY", 28, TopLeft, new Vector2(60, -250), new Vector2(500, 40), TextAnchor.MiddleLeft, FontStyle.Bold, HudParts.Muted);
        // The range stops at 0.2 rather than zero, so the slider cannot turn steering off
        // altogether.
        gui.sensitivity = Slider(k, TopLeft, new Vector2(60, -300), new Vector2(480, 36), 0.2f, 2f);
        // Bound after the slider has been made with its range, so building it cannot call
        // EditSensitivity.
        gui.sensitivity.OnValueChanged.AddPersistent(menu, nameof(MainMenu.EditSensitivity));

        Label(k, "SOUND", 28, TopRight, new Vector2(-60, -120), new Vector2(440, 40), TextAnchor.MiddleLeft, FontStyle.Bold, HudParts.Muted);
        gui.audio = Toggle(k, "SOUND EFFECTS", TopRight, new Vector2(-60, -170), 440, menu, nameof(MainMenu.DisableAudioButton));
        gui.music = Toggle(k, "MUSIC", TopRight, new Vector2(-60, -240), 440, menu, nameof(MainMenu.DisableMusicButton));
        gui.vibrateToggle = Toggle(k, "VIBRATION", TopRight, new Vector2(-60, -310), 440, menu, nameof(MainMenu.DisableVibration));

        Label(k, "GRAPHICS", 28, TopLeft, new Vector2(60, -400), new Vector2(500, 40), TextAnchor.MiddleLeft, FontStyle.Bold, HudParts.Muted);
        var levels = QualityState.DefaultLevels;
        menu.qualityButtons = new Image?[levels.Count];
        for (int q = 0; q < levels.Count; q++)
        {
            // QualitySetting receives q + 1, so the first level sends 1 although its image is
            // stored at index 0. Six buttons end at 60 + 5 * 183 + 170 = 1145 of the card's 1200;
            // a seventh would stick out.
            var button = Button(k, levels[q].Name.ToUpperInvariant(), Slate, TopLeft, new Vector2(60 + q * 183, -450), new Vector2(170, 80), menu, nameof(MainMenu.QualitySetting), q + 1, 24);
            menu.qualityButtons[q] = (Image)button.TargetGraphic!;
        }

        Button(k, "ERASE PROGRESS", Red, BottomLeft, new Vector2(60, 50), new Vector2(420, 90), menu, nameof(MainMenu.AskEraseSave), fontSize: 32);
        var scope = shade.AddComponent<MenuScope>();
        // Ranks settings above the plain panels, which set no layer, and below the erase question
        // and the coins notice at 20.
        scope.Layer = 10;
        scope.Back = Button(k, "CLOSE", Orange, BottomRight, new Vector2(-60, 50), new Vector2(300, 90), menu, nameof(MainMenu.CloseSettings), fontSize: 36);
        scope.FirstSelected = scope.Back;

        // A child of the settings shade, so it is hidden whenever the settings are. EraseSave is
        // bound only to the ERASE button in here; the button on the settings card asks first.
        var ask = Panel("Erase Confirm", shade.Transform, new Color(0f, 0f, 0f, 0.7f), Middle, Vector2.Zero, new Vector2(1920, 1080));
        RectTransform.Of(ask).Fill();
        var box = Panel("Erase Card", ask.Transform, Color.FromHex("#2A1418F8"), Middle, Vector2.Zero, new Vector2(980, 420)).Transform;
        Label(box, "ERASE ALL PROGRESS?", 46, Top, new Vector2(0, -40), new Vector2(900, 70), style: FontStyle.Bold);
        Label(box, "Coins, cars, colours, stars and best times of both race and drift mode are lost.", 26, Top, new Vector2(0, -130), new Vector2(900, 80), colour: HudParts.Muted);
        Button(box, "ERASE", Red, Bottom, new Vector2(-170, 50), new Vector2(280, 90), menu, nameof(MainMenu.EraseSave));
        var askScope = ask.AddComponent<MenuScope>();
        askScope.Layer = 20;
        askScope.Back = Button(box, "KEEP", Slate, Bottom, new Vector2(170, 50), new Vector2(280, 90), menu, nameof(MainMenu.CancelEraseSave));
        // KEEP is selected first and is also the Back target, so a stray Enter or Escape leaves
        // the progress alone.
        askScope.FirstSelected = askScope.Back;
        // Switched off in its own right, so opening the settings does not bring up the question
        // with them.
        ask.SetActive(false);
        menu.eraseConfirm = ask;
        shade.SetActive(false);
    }

    private static void NotEnoughCoins(Transform c, MainMenu menu)
    {
        var shade = Panel("Enough Money", c, new Color(0f, 0f, 0f, 0.6f), Middle, Vector2.Zero, new Vector2(1920, 1080));
        RectTransform.Of(shade).Fill();
        var box = Panel("Notice", shade.Transform, Color.FromHex("#151A26F4"), Middle, Vector2.Zero, new Vector2(900, 360)).Transform;
        Label(box, "NOT ENOUGH COINS", 52, Top, new Vector2(0, -40), new Vector2(860, 80), style: FontStyle.Bold, colour: Gold);
        // The 250 is plain text, not read from the payout, so it must be changed together with
        // what WatchVideo pays.
        Label(box, "Win drift levels to earn more, or watch a video for 250 coins.", 30, Top, new Vector2(0, -130), new Vector2(860, 50), colour: HudParts.Muted);
        var scope = shade.AddComponent<MenuScope>();
        scope.Layer = 20;
        scope.Back = Button(box, "OK", Slate, Bottom, new Vector2(-190, 40), new Vector2(240, 90), menu, nameof(MainMenu.CloseEnoughMoney));
        // The rewarded video pays once it has been watched to the end; the notice makes way for it.
        var video = Button(box, "WATCH VIDEO", Orange, Bottom, new Vector2(150, 40), new Vector2(380, 90), menu, nameof(MainMenu.WatchVideo));
        // A second listener on the same button: WatchVideo was bound when the button was made, so
        // one click runs it first and then closes the notice.
        video.OnClick.AddPersistent(menu, nameof(MainMenu.CloseEnoughMoney));
        // Enter goes for the video, while Escape follows the scope's Back to OK and just closes
        // the notice.
        scope.FirstSelected = video;
        menu.menuPanels.EnoughMoney = shade;
        shade.SetActive(false);
    }

    /// <summary>A soft-edged disc: coins and colour swatches.</summary>
    internal static readonly Lazy<Texture2D> RoundPicture = new(() =>
    {
        // The picture is drawn once, on first use, and then shared by the coin and the swatches,
        // so changing it for one changes it for all.
        const int n = 64;
        var t = new Texture2D(n, n, "Disc");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measures from pixel centres: columns 31 and 32 give -0.5 and 0.5, which keeps
                // the disc symmetrical.
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                // Alpha is full up to r = 0.95 and falls to zero at r = 1, a soft rim about 1.6
                // pixels wide. Corners have r near 1.39, and the clamp keeps their alpha at 0
                // instead of negative.
                t.SetPixel(x, y, new Color(1, 1, 1, Mathf.Clamp01((1f - r) * 20f)));
            }
        // SetPixel only changes the pixel data; Apply makes the finished picture available for
        // drawing, so it comes after the loops.
        t.Apply();
        return t;
    });
}
