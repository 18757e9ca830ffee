using Velmora.Engine;
using Velmora.Engine.UI;

/// <summary>
/// The drift mode's menu: the main panel, the car shop (paging, buying, wheel and smoke colours),
/// the level list with stars and best times, the settings, and the camera circling the car on the
/// stand. It sits on the menu's camera, which it turns about the stand. Levels are the drift track
/// scenes: level i is build index <see cref="FirstLevelBuildIndex"/> + i and its results are stored
/// under that number.
/// </summary>
public sealed partial class MainMenu : Behaviour
{
    /// <summary>Build index of the first drift track; the tracks follow it in order.</summary>
    public const int FirstLevelBuildIndex = 4;

    public const string ComingSoon = "COMING SOON";

    // Clear is what a colour that was never stored reads as.
    public static readonly Color DefaultWheelColor = Color.White;
    public static readonly Color DefaultSmokeColor = new(0.8f, 0.8f, 0.8f, 0.2f);
    public static readonly Color ErasedColor = new(0.7f, 0.7f, 0.7f, 1f);

    public int gameScore { get; set; }
    public float cameraRotateSpeed = 5f;
    public Animator? FadeBackGround;
    public AudioSource? menuMusic;
    public Transform? vehicleRoot;
    public Material?[] allRestMaterials = [];
    public MenuPanels menuPanels = new();
    public MenuGUI menuGUI = new();
    public VehicleSetting[] vehicleSetting = [];
    public LevelSetting[] levelSetting = [];
    public Panels activePanel;
    public float x;
    [NotCloned] public VehicleSetting? currentVehicle;
    public int currentVehicleNumber;
    public int currentLevelNumber;
    public Color mainColor;
    public bool randomColorActive;
    public bool startingGame;
    public float menuLoadTime;
    [field: NotCloned] public AsyncOperation? sceneLoadingOperation { get; set; }
    [NotCloned] public AdmobAdsManager? mediationHandler;

    /// <summary>The settings' erase button asks first; this panel holds the question.</summary>
    public GameObject? eraseConfirm;

    /// <summary>Quality buttons, level 0 first; the chosen one is lit.</summary>
    public Image?[] qualityButtons = [];

    public enum Panels { MainMenu = 0, SelectVehicle = 1, SelectLevel = 2, Settings = 3 }

    public class MenuGUI
    {
        public Text? GameScore, VehicleName, VehiclePrice;
        public Slider? VehicleSpeed, VehicleBraking, VehicleNitro, sensitivity;
        public Toggle? audio, music, vibrateToggle, ButtonMode, AccelMode;
        public Image? wheelColor, smokeColor;
        public Image? loadingBar;
        public GameObject? loading, customizeVehicle, buyNewVehicle;
    }

    public class MenuPanels
    {
        public GameObject? MainMenu, SelectVehicle, SelectLevel, EnoughMoney, Settings;
    }

    public class VehicleSetting
    {
        public string name = "Vehicle 1";
        public int price = 20000;
        public GameObject? vehicle;
        public GameObject? wheelSmokes;
        public Material? ringMat;
        public Material? smokeMat;
        /// <summary>Both rear tyres: they spin while the smoke is previewed.</summary>
        public Transform?[] rearWheels = [];
        public VehiclePower vehiclePower = new();
        public bool Bought;

        public class VehiclePower
        {
            public float speed = 80f, braking = 1000f, nitro = 10f;
        }
    }

    public class LevelSetting
    {
        public bool locked = true;
        public Button? panel;
        public Text? bestTime;
        public Image? lockImage;
        public StarClass stars = new();
    }

    public class StarClass
    {
        public Image? Star1, Star2, Star3;
    }

    public static string WheelColorKey(int car) => "VehicleWheelsColor" + car;
    public static string SmokeColorKey(int car) => "VehicleSmokeColor" + car;
    public static string BoughtKey(int car) => "BoughtVehicle" + car;

    public override void Awake()
    {
        mediationHandler = GameObject.FindObjectOfType<AdmobAdsManager>();
        AudioListener.Pause = false;
        Time.TimeScale = 1f;

        if (menuGUI.vibrateToggle is { } vibrate) vibrate.SetIsOnWithoutNotify(PlayerPrefs.GetInt("VibrationActive", 1) == 0);
        gameScore = PlayerPrefs.GetInt("GameScore");
        CurrentPanel(0);
        ApplyStoredQuality();
        ShowQuality();

        float sensitivity = PlayerPrefs.GetFloat("Sensitivity");
        if (sensitivity == 0f)
        {
            sensitivity = 1f;
            PlayerPrefs.SetFloat("Sensitivity", 1f);
        }
        menuGUI.sensitivity?.SetValueWithoutNotify(sensitivity);

        string mode = PlayerPrefs.GetString("ControlMode");
        if (mode == "")
        {
            mode = "Buttons";
            PlayerPrefs.SetString("ControlMode", mode);
        }
        if (mode == "Buttons") menuGUI.ButtonMode?.SetIsOnWithoutNotify(true);
        else if (mode == "Accel") menuGUI.AccelMode?.SetIsOnWithoutNotify(true);

        currentLevelNumber = Math.Clamp(PlayerPrefs.GetInt("CurrentLevelNumber"), 0, Math.Max(0, levelSetting.Length - 1));
        for (int i = 0; i < levelSetting.Length; i++) levelSetting[i].locked = !IsLevelOpen(i);
        currentLevel(currentLevelNumber);

        PlayerPrefs.SetInt(BoughtKey(0), 1);

        bool audioOn = PlayerPrefs.GetInt("AudioActive") == 0;
        menuGUI.audio?.SetIsOnWithoutNotify(audioOn);
        AudioListener.Volume = audioOn ? 1f : 0f;
        bool musicOn = PlayerPrefs.GetInt("MusicActive") == 0;
        menuGUI.music?.SetIsOnWithoutNotify(musicOn);
        if (menuMusic is not null) menuMusic.Mute = !musicOn;

        currentVehicleNumber = StoredVehicle();
        currentVehicle = vehicleSetting.Length > 0 ? vehicleSetting[currentVehicleNumber] : null;
        for (int i = 0; i < vehicleSetting.Length; i++)
        {
            var car = vehicleSetting[i];
            var wheels = PlayerPrefsX.GetColor(WheelColorKey(i));
            car.ringMat?.SetColor("_DiffuseColor", wheels == Color.Clear ? DefaultWheelColor : wheels);
            var smoke = PlayerPrefsX.GetColor(SmokeColorKey(i));
            car.smokeMat?.SetColor("_TintColor", smoke == Color.Clear ? DefaultSmokeColor : smoke);
            if (PlayerPrefs.GetInt(BoughtKey(i)) == 1) car.Bought = true;
            car.vehicle?.SetActive(i == currentVehicleNumber);
        }
    }

    public override void Start() => mediationHandler?.ShowSmallBanner();

    /// <summary>
    /// The first level is always open; each later one opens once the level before it is finished
    /// (the finish stores the highest finished track's build index as "CurrentLevelUnlocked").
    /// </summary>
    public static bool IsLevelOpen(int level) =>
        level <= 0 || PlayerPrefs.GetInt("CurrentLevelUnlocked") >= FirstLevelBuildIndex + level - 1;

    /// <summary>The stored car, or the first when the number names no drift car (the race mode shares the key).</summary>
    private int StoredVehicle()
    {
        int n = PlayerPrefs.GetInt("CurrentVehicle");
        return n >= 0 && n < vehicleSetting.Length ? n : 0;
    }

    // The game has one quality setting: race mode's "Quality Settings" holds the engine level (and
    // is put on the game when it starts), this key the level + 1. The race key wins where they
    // differ; nothing stored keeps the level the game is already at.
    private static void ApplyStoredQuality()
    {
        int stored = PlayerPrefs.GetInt("QualitySettings");
        if (PlayerPrefs.HasKey("Quality Settings")) QualitySettings.SetQualityLevel(PlayerPrefs.GetInt("Quality Settings"), true);
        else if (stored != 0)
        {
            QualitySettings.SetQualityLevel(stored - 1, true);
            PlayerPrefs.SetInt("Quality Settings", QualitySettings.GetQualityLevel());
        }
        PlayerPrefs.SetInt("QualitySettings", QualitySettings.GetQualityLevel() + 1);
    }

    public void CurrentPanel(int current)
    {
        activePanel = (Panels)current;
        if (vehicleSetting.Length > 0 && currentVehicleNumber != PlayerPrefs.GetInt("CurrentVehicle"))
        {
            currentVehicleNumber = StoredVehicle();
            currentVehicle = vehicleSetting[currentVehicleNumber];
            ShowOnly(currentVehicleNumber);
        }
        var p = menuPanels;
        switch (current)
        {
            case 0:
                p.MainMenu?.SetActive(true);
                p.SelectVehicle?.SetActive(false);
                p.SelectLevel?.SetActive(false);
                if (menuGUI.wheelColor is { } wheel) wheel.GameObject.SetActive(true);
                break;
            case 1:
                ShowInterstitial();
                p.MainMenu?.SetActive(false);
                p.SelectVehicle?.SetActive(true);
                p.SelectLevel?.SetActive(false);
                break;
            case 2:
                p.MainMenu?.SetActive(false);
                p.SelectVehicle?.SetActive(false);
                p.SelectLevel?.SetActive(true);
                break;
            case 3:
                ShowInterstitial();
                p.MainMenu?.SetActive(false);
                p.SelectVehicle?.SetActive(false);
                p.SelectLevel?.SetActive(false);
                break;
        }
    }

    public void SettingActive(bool show) => menuPanels.Settings?.SetActive(show);

    /// <summary>The settings button: the panel over the menu.</summary>
    public void OpenSettings()
    {
        CurrentPanel(3);
        SettingActive(true);
    }

    public void CloseSettings()
    {
        eraseConfirm?.SetActive(false);
        SettingActive(false);
        CurrentPanel(0);
    }

    public override void Update()
    {
        if (sceneLoadingOperation is { } load && menuGUI.loadingBar is { } bar)
        {
            bar.FillAmount = Mathf.MoveTowards(bar.FillAmount, load.Progress + 0.2f, 0.5f * Time.DeltaTime);
            if (load.Progress < bar.FillAmount) load.AllowSceneActivation = true;
        }

        if (currentVehicle is { } car)
        {
            bool smokeShown = menuGUI.smokeColor is { } smoke && smoke.GameObject.ActiveSelf;
            if (smokeShown || randomColorActive)
            {
                foreach (var wheel in car.rearWheels) wheel?.Rotate(new Vector3(1000f * Time.DeltaTime, 0f, 0f));
                if (car.wheelSmokes is { ActiveSelf: false } puff) puff.SetActive(true);
            }
            else if (car.wheelSmokes is { ActiveSelf: true } puff) puff.SetActive(false);

            menuGUI.VehicleSpeed?.SetValueWithoutNotify(car.vehiclePower.speed / 100f);
            menuGUI.VehicleBraking?.SetValueWithoutNotify(car.vehiclePower.braking / 100f);
            menuGUI.VehicleNitro?.SetValueWithoutNotify(car.vehiclePower.nitro / 100f);
            ShowShopState(car);
        }
        if (menuGUI.GameScore is { } score && shownScore != gameScore)
        {
            shownScore = gameScore;
            score.Value = Digits.Of(gameScore);
        }
        Orbit();
    }

    // Texts are only rewritten when the car or its state changes: a still menu makes no garbage.
    [NotCloned] private VehicleSetting? shownCar;
    [NotCloned] private bool shownBought;
    [NotCloned] private int? shownScore;

    private void ShowShopState(VehicleSetting car)
    {
        if (menuGUI.customizeVehicle is { } customize && customize.ActiveSelf != car.Bought) customize.SetActive(car.Bought);
        if (menuGUI.buyNewVehicle is { } buy && buy.ActiveSelf == car.Bought) buy.SetActive(!car.Bought);
        if (shownCar != car || shownBought != car.Bought)
        {
            shownCar = car;
            shownBought = car.Bought;
            if (menuGUI.VehicleName is { } name) name.Value = car.name;
            if (menuGUI.VehiclePrice is { } price) price.Value = car.Bought ? "BOUGHT" : Digits.Cost(car.price);
        }
        // An owned car becomes the drift car the moment it is shown.
        if (car.Bought && PlayerPrefs.GetInt("CurrentVehicle") != currentVehicleNumber) PlayerPrefs.SetInt("CurrentVehicle", currentVehicleNumber);
    }

    // A finger dragged across the screen swings the camera; left alone it drifts slowly round.
    private void Orbit()
    {
        var camera = Camera.Main;
        float dt = Time.DeltaTime;
        if (Input.TouchCount == 1 && activePanel != Panels.SelectLevel)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Moved)
            {
                x = Mathf.Lerp(x, Math.Clamp(touch.DeltaPosition.X, -2f, 2f) * cameraRotateSpeed, 3f * dt);
                if (camera is not null) camera.FieldOfView = Mathf.Lerp(Math.Clamp(camera.FieldOfView, 50f, 60f), 50f, dt);
            }
        }
        else
        {
            x = Mathf.Lerp(x, cameraRotateSpeed * 0.02f, 3f * dt);
            if (camera is not null) camera.FieldOfView = Mathf.Lerp(camera.FieldOfView, 60f, dt);
        }
        if (vehicleRoot is not null) Transform.RotateAround(vehicleRoot.Position, Vector3.UnitY, x);
    }

    private void ShowInterstitial() => mediationHandler?.ShowInt(true);

    private void ShowOnly(int number)
    {
        for (int i = 0; i < vehicleSetting.Length; i++) vehicleSetting[i].vehicle?.SetActive(i == number);
    }
}

/// <summary>Coin amounts as the menus show them.</summary>
public static class Digits
{
    public static string Of(int coins) => coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    public static string Cost(int coins) => "COST: " + Of(coins);
}
