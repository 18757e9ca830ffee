/*
 * Builds the garage in code, from the turntable and its cars to the last window, and wires it to a
 * KD_GarageManager. Build creates the manager first; the builders then make their controls under
 * one canvas root and store them in garage.uI, the state they share with the manager. A button is
 * given a target component and a method name, so a press comes back to the manager through that
 * name. Once the builders have run, Build switches off the windows that start closed.
 * BuildSettingsPanel and BuildNotice are public and do not need a garage manager.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel;
using Velmora.Kandrel.Content.Hud;
using static Velmora.Kandrel.Content.Hud.MenuParts;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// The race mode's garage: every catalogue car on the showroom turntable (one shown at a time),
/// the garage manager, the settings manager and every window the player works through: the
/// garage's main menu, the garage panel, car browsing, upgrades, the paint shop and its five
/// editors, race selection, multiplayer, settings and each question.
/// </summary>
public static class GarageScene
{
    public const string Name = "Garage";
    /// <summary>
    /// Build gives this name to the object that carries the garage manager, so a search by object
    /// name has to use this exact text.
    /// </summary>
    public const string ManagerName = "Garage Manager";

    // Panels sit in a column on the left; the car is framed in the space to their right.
    private const float ColumnX = 60f, ColumnTop = 190f;

    public static void Build(Scene scene)
    {
        Ads.AdsManagerObject.Ensure();
        // The stage comes first because its orbit control and camera are handed to the manager and
        // the UI below.
        var (orbit, camera) = ShowroomStage.Build();
        var cars = KDT_PlayerPrefs.playableVehicles;

        var managerObject = new GameObject(ManagerName);
        var garage = managerObject.AddComponent<KD_GarageManager>();
        garage.cameraControl = orbit;
        garage.cameraOffsetDefault = -1.35f;
        garage.cameraOffsetUpgrades = -2.0f;
        garage.cameraShiftSpeed = 0.35f;
        garage.carAlpha = 1f;
        garage.lobbyManager = new GameObject("Lobby Manager");
        // Puts the camera at the same -1.35 the manager holds as its default offset, so the two
        // agree from the start. Change the offset through the field, not here.
        camera.Transform.LocalPosition = new Vector3(garage.cameraOffsetDefault, 0, 0);

        // Both arrays are indexed by catalogue number and have one slot per car, so index i means
        // the same car here, in ParkCar(i) and in the manager.
        garage.sceneCarModel = new GameObject?[cars.numberOfCars];
        garage.sceneCarGlowLight = new ParticleSystem?[cars.numberOfCars];
        for (int i = 0; i < cars.numberOfCars; i++)
        {
            var car = ShowroomStage.ParkCar(i);
            garage.sceneCarModel[i] = car;
            // A car without a glow object, or whose glow object has no particle system, leaves
            // null in its slot. Code that reads this array has to allow for that.
            garage.sceneCarGlowLight[i] = car.Transform.Find(PlayableVehicles.GlowObjectName)?.GetComponent<ParticleSystem>();
        }

        // Nothing here creates uI: it must exist as soon as the manager component has been added.
        // The builders write to the same object through garage.uI.
        var ui = garage.uI;
        ui.mainCaameraObject = camera;
        ui.reviewAddress = "https://kandrel-racing.example/review";
        ui.developerAddress = "https://kandrel-racing.example/games";

        var canvas = MenuParts.Canvas("Garage Canvas");
        var root = canvas.Transform;
        // The builders fill the window fields of garage.uI, so they must all run before the loop
        // below reads them. A field left null is passed over there by the ?. operator. A new
        // window that should start closed has to be added to that loop as well; the main menu is
        // left out of it because it starts open.
        BuildTopBar(root, garage);
        BuildMainMenu(root, garage);
        BuildGaragePanel(root, garage);
        BuildCarBrowsing(root, garage);
        BuildUpgrades(root, garage);
        BuildPaintShop(root, garage);
        BuildRaceSelection(root, garage);
        BuildMultiplayer(root, garage);
        BuildSettings(root, garage);
        BuildQuestions(root, garage);
        BuildNotice(root);

        // Only the garage's own main menu is open at first.
        foreach (var window in new[]
        {
            ui.settingsMenuWindow, ui.garageUI, ui.quitConfirmWindow, ui.carConfirmWindow, ui.paintWindow, ui.rimColorWindow,
            ui.glassColorWindow, ui.brakeColorWindow, ui.paintConfirmWindow, ui.rimColorConfirmWindow, ui.glassColorConfirmWindow,
            ui.brakeColorConfirmWindow, ui.glowWindow, ui.glowConfirmWindow, ui.upgradesWindow, ui.upgradesConfirmWindow,
            ui.unlockRaceConfirmWindow, ui.loadingWindow, ui.multiplayerWindow, ui.singlePlayerModeWindow,
            ui.multiplayerModeWindow, ui.paintShopWindow, ui.garageCarSelectionWindow, ui.currencyAndCarTextWindow,
        })
            window?.SetActive(false);
    }

    private static void BuildTopBar(Transform root, KD_GarageManager garage)
    {
        var ui = garage.uI;
        var bar = HudParts.Child("Car And Balance", root);
        RectTransform.Of(bar).Fill();
        // The strip, the car's name and speed and the balance are all children of this one object,
        // so switching it off hides the whole bar.
        ui.currencyAndCarTextWindow = bar;
        var strip = HudParts.Box("Strip", bar.Transform, Color.FromHex("#0A0C12B0"), TopLeft, Vector2.Zero, new Vector2(1920, 150));
        // Replaces the fixed 1920 width with anchors at both top corners. The strip then follows
        // the width of its parent and stays 150 high.
        RectTransform.Of(strip.GameObject).Stretch(new Vector2(0, 1), Vector2.One, new Vector2(0, -150), Vector2.Zero);
        ui.carNameText = Label(bar.Transform, "", 60, HudParts.Ink, TextAnchor.MiddleLeft, TopLeft, new Vector2(ColumnX, -22), new Vector2(900, 72), FontStyle.Bold);
        ui.carSpeedText = Label(bar.Transform, "", 32, HudParts.Muted, TextAnchor.MiddleLeft, TopLeft, new Vector2(ColumnX + 2, -96), new Vector2(600, 40));
        Label(bar.Transform, "BALANCE", 24, HudParts.Muted, TextAnchor.MiddleRight, TopRight, new Vector2(-60, -26), new Vector2(400, 32));
        // The balance is written without its sign; the sign stands just before the widest balance there is.
        Label(bar.Transform, "$", 54, HudParts.Accent, TextAnchor.MiddleRight, TopRight, new Vector2(-60 - 340, -62), new Vector2(40, 66), FontStyle.Bold);
        // The box is 340 wide and ends 60 from the right edge, so it begins at -400, exactly where
        // the box of the dollar sign ends. Left alignment keeps the first digit next to the sign,
        // however short the number. If 60 or 340 changes here, the sign's position must change
        // too.
        ui.currencyText = Label(bar.Transform, "0", 54, HudParts.Accent, TextAnchor.MiddleLeft, TopRight, new Vector2(-60, -62), new Vector2(340, 66), FontStyle.Bold);
    }

    private static void BuildMainMenu(Transform root, KD_GarageManager garage)
    {
        var window = Window("Garage Main Menu", root, Left, new Vector2(ColumnX, 0), new Vector2(520, 820));
        garage.uI.mainMenuWindow = window;
        Title(window.Transform, "KANDREL", 40, 72);
        Label(window.Transform, "RACING  ·  GARAGE", 28, HudParts.Muted, TextAnchor.MiddleCenter, Top, new Vector2(0, -128), new Vector2(500, 40));
        // The numbers are the top, width, height and gap of the buttons. Five buttons take 5 × 88
        // + 4 × 18 = 512, so the column ends 732 down a window 820 high. The methods are passed as
        // text; nameof makes the compiler catch a renamed method.
        var buttons = Column(window.Transform, garage, 220, 420, 88, 18,
            ("PLAY", nameof(KD_GarageManager.Button_Play), Green),
            ("RATE THE GAME", nameof(KD_GarageManager.Button_Review), Blue),
            ("MORE GAMES", nameof(KD_GarageManager.Button_More), Blue),
            ("CHANGE MODE", nameof(KD_GarageManager.Button_RaceSelection), Grey),
            ("QUIT", nameof(KD_GarageManager.Button_QuitGame), Red));
        // The last entry doubles as the Back button, here QUIT, so Back on the main menu asks the
        // quit question instead of closing the menu. Keep the way out last when entries are added.
        Scope(window, buttons[0], buttons[^1]);
    }

    /// <summary>
    /// Tells a window's MenuScope which control has the focus first and which button stands for
    /// Back. The window must already carry a MenuScope, since a missing one fails here with a null
    /// reference. A window made with HudParts.Child has to add its own first, as BuildCarBrowsing
    /// does.
    /// </summary>
    private static void Scope(GameObject window, Selectable first, Button? back)
    {
        var scope = window.GetComponent<MenuScope>()!;
        scope.FirstSelected = first;
        scope.Back = back;
    }

    private static void BuildGaragePanel(Transform root, KD_GarageManager garage)
    {
        var window = Window("Garage Panel", root, Left, new Vector2(ColumnX, -60), new Vector2(480, 820));
        garage.uI.garageUI = window;
        Title(window.Transform, "GARAGE");
        // Seven buttons take 7 × 80 + 6 × 14 = 644 and end 764 down the 820 of the window, which
        // leaves no room for an eighth at this size. MAIN MENU runs Button_Play, the method that
        // PLAY runs on the main menu, so one method serves both directions.
        var buttons = Column(window.Transform, garage, 120, 400, 80, 14,
            ("RACE", nameof(KD_GarageManager.Button_SinglePlayerMenu), Green),
            ("CARS", nameof(KD_GarageManager.Button_Garage), Blue),
            ("UPGRADES", nameof(KD_GarageManager.Button_Upgrades), Blue),
            ("PAINT SHOP", nameof(KD_GarageManager.Button_PaintShop), Blue),
            ("MULTIPLAYER", nameof(KD_GarageManager.Button_MultiplayerMenu), Grey),
            ("SETTINGS", nameof(KD_GarageManager.Button_Settings), Grey),
            ("MAIN MENU", nameof(KD_GarageManager.Button_Play), Grey));
        Scope(window, buttons[0], buttons[^1]);
    }

    /// <summary>
    /// Unlike the column windows, this one fills the canvas, so that the arrows can stand at the
    /// two screen edges with the car between them. It is therefore a plain child object and adds
    /// its MenuScope by hand, which the end of the method relies on.
    /// </summary>
    private static void BuildCarBrowsing(Transform root, KD_GarageManager garage)
    {
        var ui = garage.uI;
        var window = HudParts.Child("Car Browsing", root);
        RectTransform.Of(window).Fill();
        window.AddComponent<MenuScope>();
        ui.garageCarSelectionWindow = window;
        var previous = Button(window.Transform, "<", Grey, Left, new Vector2(60, 40), new Vector2(110, 160), garage, nameof(KD_GarageManager.PreviousCar), fontSize: 72);
        Button(window.Transform, ">", Grey, Right, new Vector2(-60, 40), new Vector2(110, 160), garage, nameof(KD_GarageManager.NextCar), fontSize: 72);

        var panel = HudParts.Box("Car Card", window.Transform, WindowColour, Bottom, new Vector2(0, 40), new Vector2(1240, 230), raycast: true).GameObject;
        ui.carPriceText = Label(panel.Transform, "", 50, HudParts.Accent, TextAnchor.MiddleLeft, TopLeft, new Vector2(40, -24), new Vector2(420, 64), FontStyle.Bold);
        ui.carStatsText = Label(panel.Transform, "", 28, HudParts.Ink, TextAnchor.UpperLeft, TopLeft, new Vector2(40, -96), new Vector2(440, 120));
        // The button's own caption stays empty, because two labels are laid on it instead: a fixed
        // BUY at the top and a line below that the manager fills.
        var buy = Button(panel.Transform, "", Green, TopRight, new Vector2(-340, -30), new Vector2(360, 110), garage, nameof(KD_GarageManager.Button_BuyCar));
        Label(buy.Transform, "BUY", 30, HudParts.Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -10), new Vector2(360, 40), FontStyle.Bold);
        // Despite its name, this field holds the lower line of the buy button, not the caption of
        // the button that selects a car.
        ui.selectCarText = Label(buy.Transform, "", 40, HudParts.Ink, TextAnchor.MiddleCenter, Bottom, new Vector2(0, 12), new Vector2(360, 52), FontStyle.Bold);
        ui.buyCarButton = buy.GameObject;
        // This button has the same anchor, position and size as the buy button and covers it
        // exactly. The manager gets both objects so that it can show the one that suits the car;
        // with both active they would lie on top of each other. It runs Button_Garage, as BACK
        // does, so both leave through the same method.
        var select = Button(panel.Transform, "DRIVE THIS CAR", Green, TopRight, new Vector2(-340, -30), new Vector2(360, 110), garage, nameof(KD_GarageManager.Button_Garage));
        ui.selectCarButton = select.GameObject;
        var back = Button(panel.Transform, "BACK", Grey, TopRight, new Vector2(-30, -30), new Vector2(280, 110), garage, nameof(KD_GarageManager.Button_Garage));
        Label(panel.Transform, "Drag the view to look round the car", 22, HudParts.Muted, TextAnchor.MiddleRight, new Vector2(1, 0), new Vector2(-30, 14), new Vector2(600, 30));
        var scope = window.GetComponent<MenuScope>()!;
        scope.FirstSelected = previous;
        scope.Back = back;
    }

    /// <summary>
    /// Row i of the upgrades window takes its heading from this array, its method from
    /// UpgradeMethods and its UI fields from case i of the switch in BuildUpgrades. The three must
    /// stay in the same order and be extended together.
    /// </summary>
    private static readonly string[] UpgradeNames = ["TOP SPEED", "ACCELERATION", "BRAKE POWER", "TYRE TRACTION", "STEERING"];
    private static readonly string[] UpgradeMethods =
    [
        nameof(KD_GarageManager.Button_TopSpeed), nameof(KD_GarageManager.Button_Acceleration), nameof(KD_GarageManager.Button_BrakePower),
        nameof(KD_GarageManager.Button_TireTraction), nameof(KD_GarageManager.Button_SteerSensitivity),
    ];

    /// <summary>
    /// Builds one row per upgrade in a single loop: heading, price, level bar, MAX plate and plus
    /// button. The prices are left empty and handed to the UI object, along with the bar and the
    /// button, to be filled later.
    /// </summary>
    private static void BuildUpgrades(Transform root, KD_GarageManager garage)
    {
        var ui = garage.uI;
        var window = Window("Upgrades", root, Left, new Vector2(ColumnX, -60), new Vector2(760, 840));
        ui.upgradesWindow = window;
        Title(window.Transform, "UPGRADES");
        Selectable? first = null;
        for (int i = 0; i < UpgradeNames.Length; i++)
        {
            // Rows are 124 apart and y falls as they go down: row 0 is at -120 and row 4 at -616.
            // The last plus button then ends at -616 - 8 - 84 = -708, just above the BACK button,
            // whose top is at -730. A sixth row would need a taller window.
            float y = -120 - i * 124;
            Label(window.Transform, UpgradeNames[i], 30, HudParts.Ink, TextAnchor.MiddleLeft, TopLeft, new Vector2(40, y), new Vector2(360, 40), FontStyle.Bold);
            var price = Label(window.Transform, "", 30, HudParts.Accent, TextAnchor.MiddleRight, TopLeft, new Vector2(400, y), new Vector2(180, 40), FontStyle.Bold);
            // The bar takes its top level from the manager's constant, so the drawn scale and the
            // manager's limit cannot drift apart.
            var bar = LevelBar(window.Transform, UpgradeNames[i] + " Level", TopLeft, new Vector2(40, y - 50), new Vector2(540, 40), KD_GarageManager.MaxUpgradeLevel);
            // The MAX plate lies under the upgrade button and shows once the button goes at the top level.
            var max = HudParts.Box("Max", window.Transform, Color.FromHex("#3B2E10"), TopLeft, new Vector2(604, y - 8), new Vector2(120, 84), raycast: true);
            Label(max.Transform, "MAX", 32, HudParts.Accent, TextAnchor.MiddleCenter, Middle, Vector2.Zero, new Vector2(120, 84), FontStyle.Bold);
            var plus = Button(window.Transform, "+", Green, TopLeft, new Vector2(604, y - 8), new Vector2(120, 84), garage, UpgradeMethods[i], fontSize: 56);
            // Assigns only while first is null, so it keeps the plus button of row 0 for the
            // initial focus. The ! further down holds because UpgradeNames is not empty.
            first ??= plus;
            // Hands the row's three controls to the fields of its own upgrade. The default branch
            // is the steering row, index 4; a further row without a case of its own would land
            // there too and overwrite the steering controls.
            switch (i)
            {
                case 0: (ui.topSpeedPriceText, ui.topSpeedSlider, ui.upgradeTopSpeedButton) = (price, bar, plus.GameObject); break;
                case 1: (ui.accelerationPriceText, ui.accelerationSlider, ui.upgradeAccelerationButton) = (price, bar, plus.GameObject); break;
                case 2: (ui.brakePowerPriceText, ui.brakePowerSlider, ui.upgradeBrakePowerButton) = (price, bar, plus.GameObject); break;
                case 3: (ui.tireTractionPriceText, ui.tireTractionSlider, ui.upgradeTireTractionButton) = (price, bar, plus.GameObject); break;
                default: (ui.steerSensetivityPriceText, ui.steerSensitivitySlidetr, ui.upgradeSteerSensitivityButton) = (price, bar, plus.GameObject); break;
            }
        }
        var back = Button(window.Transform, "BACK", Grey, Bottom, new Vector2(0, 30), new Vector2(400, 80), garage, nameof(KD_GarageManager.Button_Upgrades));
        Scope(window, first!, back);
    }

    /// <summary>
    /// What sets one paint editor apart from another. Open, Preset and Ask are names of manager
    /// methods: Open also serves as the editor's BACK, Preset is called with a preset's index, and
    /// Ask is run by the buy button. Presets is the number of preset buttons, and Alpha adds the
    /// fourth slider.
    /// </summary>
    private sealed record EditorSpec(string Title, string Window, string Open, string Preset, string Ask, int Presets, bool Alpha);

    private static void BuildPaintShop(Transform root, KD_GarageManager garage)
    {
        var ui = garage.uI;
        var shop = Window("Paint Shop", root, Left, new Vector2(ColumnX, -60), new Vector2(480, 820));
        ui.paintShopWindow = shop;
        Title(shop.Transform, "PAINT SHOP");
        var buttons = Column(shop.Transform, garage, 120, 400, 84, 18,
            ("BODY PAINT", nameof(KD_GarageManager.Button_BodyColor), Blue),
            ("GLASS TINT", nameof(KD_GarageManager.Button_GlassColor), Blue),
            ("BRAKE CALLIPERS", nameof(KD_GarageManager.Button_BrakeColor), Blue),
            ("RIMS", nameof(KD_GarageManager.Button_RimColor), Blue),
            ("NEON GLOW", nameof(KD_GarageManager.Button_NeonLightColor), Blue),
            ("BACK", nameof(KD_GarageManager.Button_PaintShop), Grey));
        Scope(shop, buttons[0], buttons[^1]);

        // The preset counts come from the catalogue's colour arrays, so a colour added there gets
        // its button without a change here.
        var cars = KDT_PlayerPrefs.playableVehicles;
        // The position in this array becomes the kind passed to BuildEditor: 0 body, 1 glass, 2
        // brakes, 3 rims, 4 neon. Both switches in that method depend on this order, so an entry
        // cannot be moved on its own.
        var specs = new[]
        {
            new EditorSpec("BODY PAINT", "Body Paint", nameof(KD_GarageManager.Button_BodyColor), nameof(KD_GarageManager.Button_BodyColorChange), nameof(KD_GarageManager.SelectPaint), cars.carBodyColorPreset.Length, false),
            new EditorSpec("GLASS TINT", "Glass Tint", nameof(KD_GarageManager.Button_GlassColor), nameof(KD_GarageManager.Button_GlassColorChange), nameof(KD_GarageManager.SelectGlassColor), cars.carGlassColorPreset.Length, true),
            new EditorSpec("BRAKE CALLIPERS", "Brake Callipers", nameof(KD_GarageManager.Button_BrakeColor), nameof(KD_GarageManager.Button_BrakeColorChange), nameof(KD_GarageManager.SelectBrakeColor), cars.carBrakeColorPreset.Length, false),
            new EditorSpec("RIMS", "Rims", nameof(KD_GarageManager.Button_RimColor), nameof(KD_GarageManager.Button_RimColorChange), nameof(KD_GarageManager.SelectRimColor), cars.carRimColorPreset.Length, false),
            new EditorSpec("NEON GLOW", "Neon Glow", nameof(KD_GarageManager.Button_NeonLightColor), nameof(KD_GarageManager.Button_NeonColorChange), nameof(KD_GarageManager.SelectGlow), cars.carNeonColorPreset.Length, false),
        };
        for (int k = 0; k < specs.Length; k++) BuildEditor(root, garage, specs[k], k);
    }

    /// <summary>
    /// Builds one editor window and the question that confirms its purchase. The layout is the same
    /// for all kinds and follows spec; kind decides only which accept method YES runs and which UI
    /// fields receive the controls.
    /// </summary>
    private static void BuildEditor(Transform root, KD_GarageManager garage, EditorSpec spec, int kind)
    {
        var ui = garage.uI;
        var window = Window(spec.Window, root, Left, new Vector2(ColumnX, -60), new Vector2(760, 840));
        Title(window.Transform, spec.Title);
        var swatch = HudParts.Box("Swatch", window.Transform, Color.White, TopLeft, new Vector2(40, -110), new Vector2(680, 70));
        var red = ChannelSlider(window.Transform, "RED", Color.FromHex("#E03A3A"), new Vector2(40, -210), 520);
        var green = ChannelSlider(window.Transform, "GREEN", Color.FromHex("#2FB85A"), new Vector2(40, -280), 520);
        var blue = ChannelSlider(window.Transform, "BLUE", Color.FromHex("#3A7BE0"), new Vector2(40, -350), 520);
        // Stays null unless the spec asks for alpha, which only the glass editor does. Case 1
        // below is the one that reads it.
        Slider? alpha = spec.Alpha ? ChannelSlider(window.Transform, "TINT", Color.FromHex("#9AA3B5"), new Vector2(40, -420), 520) : null;

        // The extra slider at -420 pushes the presets down from -440 to -500, so that they start
        // below the last slider in either layout.
        float presetsTop = spec.Alpha ? -500 : -440;
        Label(window.Transform, "PRESETS", 26, HudParts.Muted, TextAnchor.MiddleLeft, TopLeft, new Vector2(40, presetsTop), new Vector2(300, 36));
        var presets = new Button?[spec.Presets];
        const int perRow = 5;
        for (int i = 0; i < spec.Presets; i++)
        {
            // Lays the presets out five to a row. For i = 7 the column is 7 % 5 = 2 and the row 7
            // / 5 = 1, so x = 40 + 2 × 136 = 312 and, without the tint slider, y = -440 - 46 - 96
            // = -582. Two rows end at -662 there, clear of the buy button's top at -710; with the
            // tint slider, one row stays clear.
            var position = new Vector2(40 + (i % perRow) * 136, presetsTop - 46 - (i / perRow) * 96);
            // The button passes its own index to the preset method, so the buttons must keep the
            // order of the catalogue's colour array.
            presets[i] = Button(window.Transform, "", Color.White, TopLeft, position, new Vector2(120, 80), garage, spec.Preset, i);
        }

        var buy = Button(window.Transform, "", Green, Bottom, new Vector2(-180, 30), new Vector2(340, 100), garage, spec.Ask);
        var priceLabel = LabelOf(buy);
        // Confines the caption, which shows the price, to the lower 60 of the button's 100 units
        // and leaves the upper part for the word BUY.
        RectTransform.Of(priceLabel.GameObject).Stretch(Vector2.Zero, new Vector2(1, 0.6f));
        Label(buy.Transform, "BUY", 26, HudParts.Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -6), new Vector2(340, 36), FontStyle.Bold);
        var back = Button(window.Transform, "BACK", Grey, Bottom, new Vector2(190, 30), new Vector2(320, 90), garage, spec.Open);
        Scope(window, red, back);

        // Question returns two objects: confirm is the whole question, which is shown, hidden and
        // given its scope, while panel is the part its text and buttons are placed on.
        var (confirm, panel) = Question(spec.Window + " Question", root, new Vector2(760, 420));
        var question = Label(panel.Transform, "", 40, HudParts.Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -40), new Vector2(700, 220), FontStyle.Bold);
        // YES must run the accept method of the same kind whose fields are filled below, or the
        // question would confirm a different purchase from the one it describes. NO needs no such
        // choice: DeclinePurchase is shared with the car, upgrade and race questions.
        string accept = kind switch
        {
            0 => nameof(KD_GarageManager.AcceptPurchasePaint),
            1 => nameof(KD_GarageManager.AcceptPurchaseGlassColor),
            2 => nameof(KD_GarageManager.AcceptPurchaseBrakeColor),
            3 => nameof(KD_GarageManager.AcceptPurchaseRimColor),
            _ => nameof(KD_GarageManager.AcceptPurchaseGlow),
        };
        var (yes, no) = YesNo(panel.Transform, garage, accept, nameof(KD_GarageManager.DeclinePurchase));
        Scope(confirm, yes, no);

        // Gives the finished controls to the manager's UI fields. The tuples match by position
        // alone, and several neighbours are alike, such as window and confirm, question and
        // priceLabel, or the three colour sliders. Swapping two of them may still compile and only
        // show up when the editor is used.
        switch (kind)
        {
            case 0:
                (ui.paintWindow, ui.paintConfirmWindow, ui.buyPaintText, ui.selectPaintText, ui.paintSwatch) = (window, confirm, question, priceLabel, swatch);
                (ui.redSlider, ui.greenSlider, ui.blueSlider, ui.carBodyColorButtons) = (red, green, blue, presets);
                break;
            case 1:
                (ui.glassColorWindow, ui.glassColorConfirmWindow, ui.buyGlassTintText, ui.selectGlassTintText, ui.glassSwatch) = (window, confirm, question, priceLabel, swatch);
                (ui.redGlassSlider, ui.greenGlassSlider, ui.blueGlassSlider, ui.alphaGlassSlider, ui.carGlassColorButtons) = (red, green, blue, alpha, presets);
                break;
            case 2:
                (ui.brakeColorWindow, ui.brakeColorConfirmWindow, ui.buyBrakeColorText, ui.selectBrakeColorText, ui.brakeSwatch) = (window, confirm, question, priceLabel, swatch);
                (ui.redBrakeSlider, ui.greenBrakeSlider, ui.blueBrakeSlider, ui.carBrakeColorButtons) = (red, green, blue, presets);
                break;
            case 3:
                (ui.rimColorWindow, ui.rimColorConfirmWindow, ui.buyRimColorText, ui.selectRimColorText, ui.rimSwatch) = (window, confirm, question, priceLabel, swatch);
                (ui.redRimSlider, ui.greenRimSlider, ui.blueRimSlider, ui.carRimColorButtons) = (red, green, blue, presets);
                break;
            // Kind 4, the neon glow. As in the switch above, a sixth editor without its own case
            // would end up here and replace the glow controls.
            default:
                (ui.glowWindow, ui.glowConfirmWindow, ui.buyGlowText, ui.selectGlowText, ui.glowSwatch) = (window, confirm, question, priceLabel, swatch);
                (ui.redGlowSlider, ui.greenGlowSlider, ui.blueGlowSlider, ui.carNeonColorButtons) = (red, green, blue, presets);
                break;
        }
    }

    /// <summary>
    /// Places the pair either side of the centre: 300 wide at -170 and 170, they leave a gap of 40.
    /// The buttons are returned because the caller still has to pass them to Scope, and the quit
    /// question does so differently from the rest.
    /// </summary>
    private static (Button yes, Button no) YesNo(Transform panel, Behaviour target, string accept, string decline)
    {
        var yes = Button(panel, "YES", Green, Bottom, new Vector2(-170, 36), new Vector2(300, 90), target, accept);
        var no = Button(panel, "NO", Grey, Bottom, new Vector2(170, 36), new Vector2(300, 90), target, decline);
        return (yes, no);
    }

    /// <summary>
    /// Builds the race window, the question for unlocking a race and the loading window. In the
    /// race window, what belongs to one race sits in nested child objects, while the start, FREE
    /// ROAM and BACK buttons hang on the window itself and stay when those are hidden.
    /// </summary>
    private static void BuildRaceSelection(Transform root, KD_GarageManager garage)
    {
        var ui = garage.uI;
        var window = Window("Race Selection", root, Left, new Vector2(ColumnX, -60), new Vector2(800, 860));
        ui.singlePlayerModeWindow = window;
        Title(window.Transform, "RACE");

        var card = HudParts.Child("Race Details Window", window.Transform);
        // The card fills the window and the details below fill the card, so positions in both are
        // still measured from the window's own edges.
        RectTransform.Of(card).Fill();
        ui.raceDetailsWindow = card;
        var picture = HudParts.Box("Race Picture", card.Transform, Color.White, Top, new Vector2(0, -96), new Vector2(720, 230));
        garage.raceImage = picture;
        garage.noRaceImage = RacePicture.Placeholder();
        // The lock lies over the picture with the race's price on it; buying lifts both.
        var locked = HudParts.Box("Race Locked", picture.Transform, Color.FromHex("#000000B8"), Middle, Vector2.Zero, new Vector2(720, 230), raycast: true);
        Label(locked.Transform, "LOCKED", 52, HudParts.Accent, TextAnchor.MiddleCenter, Top, new Vector2(0, -22), new Vector2(700, 70), FontStyle.Bold);
        // The field holds the whole dark overlay, not just an icon. The LOCKED text and the unlock
        // button are its children and vanish with it.
        ui.raceLockedIcon = locked.GameObject;
        var unlock = Button(locked.Transform, "", Color.FromHex("#B07A10"), Bottom, new Vector2(0, 22), new Vector2(320, 110), garage, nameof(KD_GarageManager.UnlockRaceButton), fontSize: 30);
        ui.unlockLevelButtonText = LabelOf(unlock);
        ui.unlockRaceButton = unlock.GameObject;

        var previous = Button(card.Transform, "<", Grey, Top, new Vector2(-320, -340), new Vector2(80, 76), garage, nameof(KD_GarageManager.PreviousRace), fontSize: 48);
        ui.raceNameText = Label(card.Transform, "", 44, HudParts.Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -340), new Vector2(540, 76), FontStyle.Bold);
        Button(card.Transform, ">", Grey, Top, new Vector2(320, -340), new Vector2(80, 76), garage, nameof(KD_GarageManager.NextRace), fontSize: 48);

        var details = HudParts.Child("Race Details", card.Transform);
        RectTransform.Of(details).Fill();
        ui.raceDetails = details;
        Button(details.Transform, "-", Grey, TopLeft, new Vector2(40, -440), new Vector2(70, 70), garage, nameof(KD_GarageManager.LapDecrease), fontSize: 48);
        // Fits between its two buttons: minus ends at 40 + 70 = 110, and 110 + 160 = 270 is where
        // plus begins. The label is taller than the buttons but starts 8 higher, so all three
        // share the centre line at -475. The racers row below repeats this 90 lower.
        ui.lapText = Label(details.Transform, "", 30, HudParts.Ink, TextAnchor.MiddleCenter, TopLeft, new Vector2(110, -432), new Vector2(160, 86), FontStyle.Bold);
        Button(details.Transform, "+", Grey, TopLeft, new Vector2(270, -440), new Vector2(70, 70), garage, nameof(KD_GarageManager.LapIncrease), fontSize: 48);
        Button(details.Transform, "-", Grey, TopLeft, new Vector2(40, -530), new Vector2(70, 70), garage, nameof(KD_GarageManager.NumberOfRacersDecrease), fontSize: 48);
        ui.numberOfRacersText = Label(details.Transform, "", 30, HudParts.Ink, TextAnchor.MiddleCenter, TopLeft, new Vector2(110, -522), new Vector2(160, 86), FontStyle.Bold);
        Button(details.Transform, "+", Grey, TopLeft, new Vector2(270, -530), new Vector2(70, 70), garage, nameof(KD_GarageManager.NumberOfRacersIncrease), fontSize: 48);
        // The prize text starts with a line break, so the heading sits on its first line.
        Label(details.Transform, "PRIZES\n1st\n2nd\n3rd", 32, HudParts.Muted, TextAnchor.UpperLeft, TopLeft, new Vector2(420, -436), new Vector2(120, 180));
        // Font size, top and height equal those of the heading label, which keeps each prize on
        // the line of its place. Change the two labels together.
        ui.rewardText = Label(details.Transform, "", 32, HudParts.Accent, TextAnchor.UpperRight, TopLeft, new Vector2(530, -436), new Vector2(230, 180), FontStyle.Bold);

        // The caption is left empty and handed over as selectRaceText, so its wording is up to the
        // manager.
        var start = Button(window.Transform, "", Green, Bottom, new Vector2(-200, 130), new Vector2(360, 90), garage, nameof(KD_GarageManager.SelectRace));
        ui.selectRaceText = LabelOf(start);
        Button(window.Transform, "FREE ROAM", Blue, Bottom, new Vector2(200, 130), new Vector2(360, 90), garage, nameof(KD_GarageManager.LoadOpenWorldButton));
        var back = Button(window.Transform, "BACK", Grey, Bottom, new Vector2(0, 30), new Vector2(400, 80), garage, nameof(KD_GarageManager.Button_SinglePlayerMenu));
        Scope(window, start, back);

        var (confirm, panel) = Question("Unlock Race Question", root, new Vector2(760, 420));
        ui.unlockLevelText = Label(panel.Transform, "", 40, HudParts.Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -40), new Vector2(700, 220), FontStyle.Bold);
        var (yes, no) = YesNo(panel.Transform, garage, nameof(KD_GarageManager.AcceptPurchaseUnlockRace), nameof(KD_GarageManager.DeclinePurchase));
        Scope(confirm, yes, no);
        ui.unlockRaceConfirmWindow = confirm;

        var (loading, loadingPanel) = Question("Loading Race", root, new Vector2(700, 200));
        // The loading window borrows the frame of a question but has no buttons. It therefore gets
        // no Scope call, and only its layer is set, on the MenuScope that Question must have
        // added.
        loading.GetComponent<MenuScope>()!.Layer = 20;
        Label(loadingPanel.Transform, "Loading…", 48, HudParts.Ink, TextAnchor.MiddleCenter, Middle, Vector2.Zero, new Vector2(600, 100), FontStyle.Bold);
        ui.loadingWindow = loading;
    }

    /// <summary>
    /// Builds the multiplayer menu and the lobby at the same place and size, so one appears to
    /// replace the other. FIND A RACE and LEAVE LOBBY run the same method, which has to work in
    /// both directions.
    /// </summary>
    private static void BuildMultiplayer(Transform root, KD_GarageManager garage)
    {
        var ui = garage.uI;
        var menu = Window("Multiplayer Menu", root, Left, new Vector2(ColumnX, -60), new Vector2(640, 560));
        ui.multiplayerModeWindow = menu;
        Title(menu.Transform, "MULTIPLAYER");
        Label(menu.Transform, "Race other drivers over the internet.", 30, HudParts.Muted, TextAnchor.MiddleCenter, Top, new Vector2(0, -120), new Vector2(600, 60));
        var menuButtons = Column(menu.Transform, garage, 220, 440, 88, 20,
            ("FIND A RACE", nameof(KD_GarageManager.Button_MultiplayerGame), Green),
            ("BACK", nameof(KD_GarageManager.Button_MultiplayerMenu), Grey));
        Scope(menu, menuButtons[0], menuButtons[1]);

        var lobby = Window("Multiplayer Lobby", root, Left, new Vector2(ColumnX, -60), new Vector2(640, 560));
        ui.multiplayerWindow = lobby;
        Title(lobby.Transform, "LOBBY");
        // This text is fixed: the label is not stored in any UI field, so the manager has no
        // handle to change it by.
        Label(lobby.Transform, "Looking for a race server…\nNo race server answers from this computer.", 30, HudParts.Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -120), new Vector2(600, 100));
        var lobbyButtons = Column(lobby.Transform, garage, 260, 440, 88, 20,
            ("TRY AGAIN", nameof(KD_GarageManager.Reload), Blue),
            ("LEAVE LOBBY", nameof(KD_GarageManager.Button_MultiplayerGame), Grey));
        Scope(lobby, lobbyButtons[0], lobbyButtons[1]);
    }

    /// <summary>The race mode's settings: sound, gearbox, graphics quality and, with on-screen controls, the steering.</summary>
    public static GameObject BuildSettingsPanel(Transform root, Behaviour backTarget, string backMethod, Vector2 anchor, Vector2 position, bool hidesBanner = true)
    {
        // Place and BACK action come from the caller, so the panel can be used outside the garage.
        // The caller must also hide the returned window if it should start closed; the garage does
        // that at the end of Build.
        var window = Window("Settings", root, anchor, position, new Vector2(720, 700));
        Title(window.Transform, "SETTINGS");
        // The manager sits on an object of its own, not under the window, so hiding the window
        // does not switch it off. Each call of this method makes another one.
        var manager = new GameObject("Settings Manager").AddComponent<KD_SettingsManager>();
        manager.qualityTextPrefix = "Quality: ";
        manager.hideBannerOnStart = hidesBanner;
        manager.audioToggle = Switch(window.Transform, "SOUND", new Vector2(40, -120), manager, nameof(KD_SettingsManager.UpdateAudio));
        manager.automaticTransmissionToggle = Switch(window.Transform, "AUTOMATIC GEARBOX", new Vector2(40, -210), manager, nameof(KD_SettingsManager.UpdateTransmissionType));
        Button(window.Transform, "<", Grey, TopLeft, new Vector2(40, -300), new Vector2(80, 70), manager, nameof(KD_SettingsManager.QualityDown), fontSize: 44);
        manager.qualityText = Label(window.Transform, "", 32, HudParts.Ink, TextAnchor.MiddleCenter, TopLeft, new Vector2(120, -300), new Vector2(400, 70), FontStyle.Bold);
        Button(window.Transform, ">", Grey, TopLeft, new Vector2(520, -300), new Vector2(80, 70), manager, nameof(KD_SettingsManager.QualityUp), fontSize: 44);

        // Groups the steering controls under one object, so the manager can hide them together
        // where there are no on-screen controls. It fills the window, which keeps the same origin
        // for positions.
        var steering = HudParts.Child("Steering", window.Transform);
        RectTransform.Of(steering).Fill();
        manager.mobileSteering = steering;
        Label(steering.Transform, "STEERING", 32, HudParts.Ink, TextAnchor.MiddleLeft, TopLeft, new Vector2(40, -400), new Vector2(240, 60));
        var dropObject = HudParts.Child("Steering Dropdown", steering.Transform);
        RectTransform.Of(dropObject).Place(TopLeft, new Vector2(280, -396), new Vector2(360, 64), TopLeft);
        dropObject.AddComponent<Image>().Color = Track;
        var caption = Label(dropObject.Transform, "", 28, HudParts.Ink, TextAnchor.MiddleLeft, Left, new Vector2(18, 0), new Vector2(300, 56));
        var dropdown = dropObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        // In the order of the steering types the on-screen controls know.
        dropdown.AddOptions(["Turn buttons", "Tilt", "Joystick", "Steering wheel"]);
        // Attached after the options are in, so filling the list cannot reach UpdateMobileSteering
        // before the manager has been given its dropdown.
        dropdown.OnValueChanged.AddPersistent(manager, nameof(KD_SettingsManager.UpdateMobileSteering));
        manager.mobileSteeringdropdown = dropdown;

        // Every key and pad button of the game, on a page of its own over the settings.
        var controls = Hud.ControlsWindow.Build(root);
        Button(window.Transform, "CONTROLS", Blue, Bottom, new Vector2(0, 130), new Vector2(400, 76), controls, nameof(KD_ControlsPage.Open));
        var back = Button(window.Transform, "BACK", Grey, Bottom, new Vector2(0, 30), new Vector2(400, 84), backTarget, backMethod);
        Scope(window, manager.audioToggle, back);
        return window;
    }

    /// <summary>
    /// BACK runs Button_Settings, the method behind SETTINGS on the garage panel, so the one method
    /// both opens and leaves this window.
    /// </summary>
    private static void BuildSettings(Transform root, KD_GarageManager garage) =>
        garage.uI.settingsMenuWindow = BuildSettingsPanel(root, garage, nameof(KD_GarageManager.Button_Settings), Left, new Vector2(ColumnX, -60));

    /// <summary>
    /// Builds the questions for buying a car, buying an upgrade and quitting. The texts of the
    /// first two are filled in later through the UI fields; the quit text never changes and is not
    /// stored. The variables yes and no are reused, so each Scope call must come before the next
    /// YesNo.
    /// </summary>
    private static void BuildQuestions(Transform root, KD_GarageManager garage)
    {
        var ui = garage.uI;
        var (car, carPanel) = Question("Buy Car Question", root, new Vector2(760, 420));
        ui.buyCarText = Label(carPanel.Transform, "", 40, HudParts.Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -40), new Vector2(700, 220), FontStyle.Bold);
        var (yes, no) = YesNo(carPanel.Transform, garage, nameof(KD_GarageManager.AcceptPurchase), nameof(KD_GarageManager.DeclinePurchase));
        Scope(car, yes, no);
        ui.carConfirmWindow = car;

        var (upgrade, upgradePanel) = Question("Upgrade Question", root, new Vector2(760, 420));
        ui.upgradeConfirmText = Label(upgradePanel.Transform, "", 40, HudParts.Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -40), new Vector2(700, 220), FontStyle.Bold);
        (yes, no) = YesNo(upgradePanel.Transform, garage, nameof(KD_GarageManager.Button_AcceptUpgrade), nameof(KD_GarageManager.DeclinePurchase));
        Scope(upgrade, yes, no);
        ui.upgradesConfirmWindow = upgrade;

        var (quit, quitPanel) = Question("Quit Question", root, new Vector2(760, 360));
        Label(quitPanel.Transform, "Quit Kandrel Racing?", 44, HudParts.Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -60), new Vector2(700, 120), FontStyle.Bold);
        (yes, no) = YesNo(quitPanel.Transform, garage, nameof(KD_GarageManager.Button_QuitConfirm), nameof(KD_GarageManager.Button_QuitGame));
        // NO is both the first focus and the Back button, so confirming without looking does not
        // quit the game; the purchase questions start on YES instead. NO runs Button_QuitGame, the
        // method that also opens this question, and not DeclinePurchase.
        Scope(quit, no, no);
        ui.quitConfirmWindow = quit;
    }

    /// <summary>A message near the top of the screen that shows for a few seconds; it takes no focus.</summary>
    public static void BuildNotice(Transform root)
    {
        // The component lives on a separate object because the window starts inactive: placed
        // inside it, the notice would be switched off along with what it has to show.
        var notice = new GameObject("Menu Notice").AddComponent<MenuNotice>();
        var window = HudParts.Box("Notice", root, Color.FromHex("#1B2030F2"), Top, new Vector2(0, -170), new Vector2(1100, 110)).GameObject;
        MenuParts.Frame(window.Transform, HudParts.Accent, 3f);
        notice.text = Label(window.Transform, "", 32, HudParts.Ink, TextAnchor.MiddleCenter, Middle, Vector2.Zero, new Vector2(1060, 100), FontStyle.Bold);
        notice.window = window;
        // Hides itself here because the window is known only to the MenuNotice and is not among
        // those that Build closes.
        window.SetActive(false);
    }
}
