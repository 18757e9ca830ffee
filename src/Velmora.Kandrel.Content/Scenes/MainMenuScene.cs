/*
 * Puts together the start menu as live objects: a showroom with one parked car, then a canvas
 * holding a mode window, a settings panel and a quit question. Build runs once from top to bottom
 * and keeps no state of its own. What happens later goes through two components made before the
 * canvas, because the buttons are bound to them by method name: ModeSelection takes scene names,
 * and MainMenuWindows holds references to the three windows.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel;
using Velmora.Kandrel.Content.Hud;
using static Velmora.Kandrel.Content.Hud.MenuParts;

namespace Velmora.Kandrel.Content.Scenes;

/// <summary>
/// The main menu: the game's title over the showroom hall with the player's car turning on the
/// turntable, and the choice of mode (race mode to the garage, drift mode to the drift menu),
/// the settings and quitting.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "MainMenu";
    /// <summary>
    /// Inside this class the constant hides the type of the same name, which is why calls to that
    /// type are written Scenes.GarageScene.
    /// </summary>
    public const string GarageScene = "Garage";
    public const string DriftMenuScene = "DriftMenu";

    public static void Build(Scene scene)
    {
        Ads.AdsManagerObject.Ensure();
        var (orbit, camera) = ShowroomStage.Build(distance: 8.2f, pitch: 9f, yaw: 200f);
        orbit.rotationSpeed = 0.6f;
        // Moving the camera left puts the car right of centre, clear of the window anchored on the
        // left.
        camera.Transform.LocalPosition = new Vector3(-1.6f, 0, 0);
        var cars = KDT_PlayerPrefs.playableVehicles;
        int shown = KDT_PlayerPrefs.GetVehicleNumber();
        // The range is tested first, so the lock is only looked up for a valid index. With 5 cars,
        // a stored -1 or 5 shows car 0, as does a locked car 3; the stored choice itself is not
        // changed.
        if (shown < 0 || shown >= cars.numberOfCars || KDT_PlayerPrefs.GetVehicleLock(shown) != KD_GarageManager.UnlockedText) shown = 0;
        ShowroomStage.ParkCar(shown).SetActive(true);

        var modes = new GameObject("Mode Selection").AddComponent<ModeSelection>();
        var windows = modes.GameObject.AddComponent<MainMenuWindows>();

        var canvas = MenuParts.Canvas("Main Menu Canvas");
        var root = canvas.Transform;
        var window = Window("Mode Window", root, Left, new Vector2(60, -40), new Vector2(560, 820));
        windows.modeWindow = window;
        Title(window.Transform, "KANDREL", 50, 84);
        Label(window.Transform, "R A C I N G", 34, HudParts.Muted, TextAnchor.MiddleCenter, Top, new Vector2(0, -148), new Vector2(500, 44), FontStyle.Bold);
        var race = Button(window.Transform, "RACE MODE", Green, Top, new Vector2(0, -250), new Vector2(460, 110), modes, nameof(ModeSelection.LoadScene), GarageScene, fontSize: 40);
        Label(race.Transform, "Garage, upgrades and races", 22, HudParts.Ink.WithAlpha(0.8f), TextAnchor.MiddleCenter, Bottom, new Vector2(0, 6), new Vector2(440, 28));
        // Lifting the caption's lower edge by 26 moves its centred text up by 13, making room for
        // the subtitle at the bottom.
        RectTransform.Of(MenuParts.LabelOf(race).GameObject).Stretch(Vector2.Zero, Vector2.One, new Vector2(0, 26), Vector2.Zero);
        var drift = Button(window.Transform, "DRIFT MODE", Blue, Top, new Vector2(0, -384), new Vector2(460, 110), modes, nameof(ModeSelection.LoadScene), DriftMenuScene, fontSize: 40);
        Label(drift.Transform, "Timed drift levels and stars", 22, HudParts.Ink.WithAlpha(0.8f), TextAnchor.MiddleCenter, Bottom, new Vector2(0, 6), new Vector2(440, 28));
        RectTransform.Of(MenuParts.LabelOf(drift).GameObject).Stretch(Vector2.Zero, Vector2.One, new Vector2(0, 26), Vector2.Zero);
        Button(window.Transform, "SETTINGS", Grey, Top, new Vector2(0, -530), new Vector2(460, 88), windows, nameof(MainMenuWindows.Button_Settings));
        var quit = Button(window.Transform, "QUIT", Red, Top, new Vector2(0, -636), new Vector2(460, 88), windows, nameof(MainMenuWindows.Button_QuitGame));
        var scope = window.GetComponent<MenuScope>()!;
        scope.FirstSelected = race;
        scope.Back = quit;

        var settings = Scenes.GarageScene.BuildSettingsPanel(root, windows, nameof(MainMenuWindows.Button_Settings), Left, new Vector2(60, -40),
            hidesBanner: false);
        windows.settingsWindow = settings;
        settings.SetActive(false);

        var (question, panel) = Question("Quit Question", root, new Vector2(760, 360));
        Label(panel.Transform, "Quit Kandrel Racing?", 44, HudParts.Ink, TextAnchor.MiddleCenter, Top, new Vector2(0, -60), new Vector2(700, 120), FontStyle.Bold);
        var yes = Button(panel.Transform, "YES", Green, Bottom, new Vector2(-170, 36), new Vector2(300, 90), windows, nameof(MainMenuWindows.Button_QuitConfirm));
        // NO calls the same handler as QUIT, so a change to Button_QuitGame affects both asking
        // and declining.
        var no = Button(panel.Transform, "NO", Grey, Bottom, new Vector2(170, 36), new Vector2(300, 90), windows, nameof(MainMenuWindows.Button_QuitGame));
        var quitScope = question.GetComponent<MenuScope>()!;
        // NO is both preselected and the back target, so a hasty confirm or back press does not
        // land on YES.
        quitScope.FirstSelected = no;
        quitScope.Back = no;
        windows.quitConfirmWindow = question;
        question.SetActive(false);

        Scenes.GarageScene.BuildNotice(root);
    }
}
