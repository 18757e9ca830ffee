using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// The garage scene: the showroom car, the garage's main menu, browsing and buying cars, and from
/// here the upgrades, the paint shop and race selection (the other parts of this class). Every
/// visit starts afresh from the saved progress; what it writes into the catalogue arrays is what
/// the race and the next visit see.
/// </summary>
public partial class KD_GarageManager : Behaviour
{
    public GameObject? lobbyManager;
    public GarageSceneReference uI = new();
    public ParticleSystem?[] sceneCarGlowLight = [];
    public GameObject?[] sceneCarModel = [];
    public Image? raceImage;

    /// <summary>Shown for a race the catalogue has no picture of.</summary>
    public Texture2D? noRaceImage;
    public GameObject? audioContainer;
    public GameObject? emptyObject;
    public AudioSource? garageAudioSource;
    public bool colorChange, brakeColorChange, glassColorChange, rimColorChange, glowChange;
    public bool upgradeChange;
    public bool quitConfirmIsOpen;
    public Color carColor;
    public int vehicleNumber;
    public int raceNumber;
    public int currency;
    public float carAlpha = 1f;
    public string raceNameToLoad = "";
    public float cameraOffset;
    public float cameraOffsetDefault;
    public float cameraOffsetUpgrades;
    public float cameraShiftSpeed = 0.35f;
    public Vector3 velocity;
    public KD_RotateAround? cameraControl;
    public int firstPrize, secondPrize, thirdPrize;
    public float levelBonusTopSpeed;

    public const string AudioContainerName = "Audio Container";
    public const string UnlockedText = "UNLOCKED";
    public const string OwnedText = "Owned";

    private static PlayableVehicles Cars => KDT_PlayerPrefs.playableVehicles;
    private static RaceData Races => KDT_PlayerPrefs.raceData;
    private static AudioData Sounds => KDT_PlayerPrefs.audioData;

    public override void Start()
    {
        cameraOffset = cameraOffsetDefault;
        audioContainer = new GameObject(AudioContainerName);
        audioContainer.Transform.SetParent(Transform, false);
        // A paused race may have left the clock stopped.
        Time.TimeScale = 1f;
        AudioMusic();
        GetPlayerData();
        UpdateCurrency();

        var cars = Cars;
        for (int i = 0; i < cars.numberOfCars; i++)
        {
            Model(i)?.SetActive(false);
            if (i != 0 && KDT_PlayerPrefs.GetVehicleLock(i) == UnlockedText) cars.carUnlocked[i] = true;
            if (i == vehicleNumber)
            {
                Model(i)?.SetActive(true);
                ShowUpgradeLevels();
            }
        }
        TintPresetButtons();
        WriteUpgradePrices();
        WriteColourPrices();
        Set(uI.carNameText, cars.vehicleNames[vehicleNumber]);
        UpdateRaceDetails();
        uI.unlockRaceButton?.SetActive(Races.purchaseLevelUnlock == RaceData.Switch.On);
        ShowCarButtons();
        UpdateCar();
        var data = KDT_PlayerPrefs.playerPrefsData;
        carColor = new Color(data.redGlowValues[vehicleNumber], data.greenGlowValues[vehicleNumber], data.blueGlowValues[vehicleNumber], NeonAlpha);
        Debug.Log($"Garage open on the {cars.vehicleNames[vehicleNumber]}, balance {currency.ToString("C0")}");
    }

    /// <summary>Loads the saved progress into the catalogue arrays and this garage.</summary>
    public void GetPlayerData()
    {
        var cars = Cars;
        for (int i = 0; i < cars.numberOfCars; i++)
        {
            LoadUpgradeLevels(i);
            LoadColours(i);
        }
        var races = Races;
        // A number saved by another version of the catalogue shows the first race and car instead of failing.
        raceNumber = InRange(KDT_PlayerPrefs.GetRaceNumber(), races.numberOfRaces);
        for (int r = 0; r < races.numberOfRaces; r++)
            races.raceLaps[r] = KDT_PlayerPrefs.GetRaceLaps(r, races.raceLaps[r]);
        vehicleNumber = InRange(KDT_PlayerPrefs.GetVehicleNumber(), cars.numberOfCars);
        cars.currentVehicleNumber = vehicleNumber;
        currency = KDT_PlayerPrefs.GetCurrency();
        if (currency == 0)
        {
            currency = cars.startingCurrency;
            KDT_PlayerPrefs.SetCurrency(currency);
        }
        KDT_PlayerPrefs.SetNumberOfRaces(races.numberOfRaces);
        RestoreRaceLocks();
    }

    private static int InRange(int number, int count) => number >= 0 && number < count ? number : 0;

    /// <summary>Reads the balance again and shows it.</summary>
    public void UpdateCurrency()
    {
        currency = KDT_PlayerPrefs.GetCurrency();
        Set(uI.currencyText, currency.ToString("N0"));
    }

    /// <summary>The shown car's balance, top speed with its unit, upgrade bars and buttons.</summary>
    public void UpdateCar()
    {
        UpdateCurrency();
        int v = vehicleNumber;
        var cars = Cars;
        levelBonusTopSpeed = KD_VehicleUpgrades.BonusAt(cars.vehicleUpgrades[v].topSpeed, KDT_PlayerPrefs.GetVehicleTopSpeedLevel(v));
        string? unit = cars.speedometerType[v] switch
        {
            KD_DistanceMetrics.SpeedType.MilesPerHour => " MPH",
            KD_DistanceMetrics.SpeedType.KilometerPerHour => " KPH",
            KD_DistanceMetrics.SpeedType.MeterPerSecond => " MPS",
            _ => null,
        };
        if (unit is not null && cars.vehicles[v]?.GetComponent<KD_CarController>() is { } car)
            Set(uI.carSpeedText, (car.topSpeed + levelBonusTopSpeed).ToString() + unit);
        ShowUpgradeLevels();
        ShowCarStats();
    }

    public override void Update()
    {
        if (Sounds.music.Length > 0 && garageAudioSource is { IsPlaying: false, IsPaused: false }) PlayNextAudioTrack();
        if (colorChange) CarColor();
        if (brakeColorChange) BrakeColor();
        if (rimColorChange) RimColor();
        if (glassColorChange) GlassColor();
        if (glowChange) GlowColor();
        if (uI.mainCaameraObject is { } cameraObject)
        {
            var local = cameraObject.Transform.LocalPosition;
            var target = new Vector3(cameraOffset, local.Y, local.Z);
            cameraObject.Transform.LocalPosition = Rotations.SmoothDamp(local, target, ref velocity, cameraShiftSpeed, Time.DeltaTime);
        }
    }

    // Window toggles. A window counts as shown when it is active with its parents.

    private static bool Shown(GameObject? window) => window is { ActiveInHierarchy: true };

    private static void Show(GameObject? window, bool shown) => window?.SetActive(shown);

    private static void Set(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    /// <summary>Between the garage's main menu and the garage itself.</summary>
    public void Button_Play()
    {
        if (Shown(uI.mainMenuWindow))
        {
            Show(uI.mainMenuWindow, false);
            Show(uI.garageUI, true);
            Show(uI.currencyAndCarTextWindow, true);
            AudioMenuSelect();
        }
        else
        {
            // A car the store does not say is owned never stays on the turntable.
            if (KDT_PlayerPrefs.GetVehicleLock(vehicleNumber) != UnlockedText)
            {
                Model(vehicleNumber)?.SetActive(false);
                vehicleNumber = 0;
                Cars.currentVehicleNumber = 0;
                Set(uI.carNameText, Cars.vehicleNames[0]);
                Model(0)?.SetActive(true);
            }
            Show(uI.currencyAndCarTextWindow, false);
            Show(uI.buyCarConfirmWindow, false);
            for (int i = 0; i < Cars.numberOfCars; i++) Model(i)?.SetActive(false);
            Model(vehicleNumber)?.SetActive(true);
            Show(uI.garageUI, false);
            Show(uI.mainMenuWindow, true);
            ShowUpgradeLevels();
            AudioMenuBack();
        }
        UpdateCar();
    }

    public void Button_Settings()
    {
        if (Shown(uI.settingsMenuWindow))
        {
            Show(uI.garageUI, true);
            Show(uI.settingsMenuWindow, false);
            AudioMenuBack();
        }
        else
        {
            Show(uI.settingsMenuWindow, true);
            Show(uI.garageUI, false);
            AudioMenuSelect();
        }
    }

    public void Button_QuitGame()
    {
        quitConfirmIsOpen = !quitConfirmIsOpen;
        Show(uI.quitConfirmWindow, quitConfirmIsOpen);
    }

    public void Button_QuitConfirm() => Application.Quit();

    public void Button_Review() => Application.OpenUrl(uI.reviewAddress);

    public void Button_More() => Application.OpenUrl(uI.developerAddress);

    /// <summary>Between the car browsing panel and the garage panel.</summary>
    public void Button_Garage()
    {
        if (Shown(uI.garageCarSelectionWindow))
        {
            cameraOffset = cameraOffsetDefault;
            // Leaving the showroom floor on a car not bought brings back the car that races.
            int owned = InRange(KDT_PlayerPrefs.GetVehicleNumber(), Cars.numberOfCars);
            if (!Cars.carUnlocked[vehicleNumber] && Cars.carUnlocked[owned]) ShowCar(owned);
            Show(uI.garageCarSelectionWindow, false);
            Show(uI.garageUI, true);
        }
        else
        {
            cameraOffset = 0f;
            Show(uI.garageCarSelectionWindow, true);
            Show(uI.garageUI, false);
            ShowCarButtons();
        }
    }

    public void Button_MultiplayerMenu() => Between(uI.multiplayerModeWindow);

    public void Button_SinglePlayerMenu() => Between(uI.singlePlayerModeWindow);

    private void Between(GameObject? window)
    {
        bool open = Shown(window);
        Show(window, !open);
        Show(uI.garageUI, open);
    }

    // Browsing and buying cars.

    private GameObject? Model(int car) => car >= 0 && car < sceneCarModel.Length ? sceneCarModel[car] : null;

    public void NextCar() => ShowCar(vehicleNumber >= Cars.numberOfCars - 1 ? 0 : vehicleNumber + 1);

    public void PreviousCar() => ShowCar(vehicleNumber < 1 ? Cars.numberOfCars - 1 : vehicleNumber - 1);

    private void ShowCar(int next)
    {
        Show(uI.buyCarConfirmWindow, false);
        AudioMenuSelect();
        Model(vehicleNumber)?.SetActive(false);
        vehicleNumber = next;
        Model(vehicleNumber)?.SetActive(true);
        Set(uI.carNameText, Cars.vehicleNames[vehicleNumber]);
        // An owned car becomes the saved choice the moment it is shown.
        if (Cars.carUnlocked[vehicleNumber]) KDT_PlayerPrefs.SetVehicleNumber(vehicleNumber);
        ShowCarButtons();
        Cars.currentVehicleNumber = vehicleNumber;
        UpdateCar();
    }

    /// <summary>The select button for an owned car, the buy button with its price for the others.</summary>
    private void ShowCarButtons()
    {
        var cars = Cars;
        bool owned = cars.carUnlocked[vehicleNumber];
        uI.buyCarButton?.SetActive(false);
        uI.selectCarButton?.SetActive(false);
        if (owned) uI.selectCarButton?.SetActive(true);
        else
        {
            uI.buyCarButton?.SetActive(true);
            Set(uI.selectCarText, "$" + cars.price[vehicleNumber].ToString("N0"));
        }
    }

    /// <summary>
    /// Asks to buy the shown car; the question opens only when the balance covers it. Every question
    /// of the garage reads the stored balance first, so money paid in since the car was shown counts.
    /// </summary>
    public void Button_BuyCar()
    {
        int v = vehicleNumber;
        var cars = Cars;
        Set(uI.buyCarText, "Buy " + cars.vehicleNames[v] + "\nfor\n$" + cars.price[v].ToString("N0"));
        UpdateCurrency();
        if (currency >= cars.price[v]) Show(uI.carConfirmWindow, true);
        AudioMenuSelect();
    }

    /// <summary>
    /// Buys the shown car. It charges what the store holds now, not the balance read when the car
    /// was shown, and buys nothing when that no longer covers the price: the balance never goes
    /// below zero and no money paid in meanwhile is lost.
    /// </summary>
    public void AcceptPurchase()
    {
        Show(uI.carConfirmWindow, false);
        int v = vehicleNumber;
        var cars = Cars;
        if (!Charge(cars.price[v])) return;
        KDT_PlayerPrefs.SetVehicleLock(v, UnlockedText);
        cars.carUnlocked[v] = true;
        KDT_PlayerPrefs.SetVehicleNumber(v);
        UpdateCurrency();
        uI.buyCarButton?.SetActive(false);
        uI.selectCarButton?.SetActive(true);
        ShowCarStats();
    }

    /// <summary>Takes a price off the stored balance; false, with the balance shown again, when it does not cover it.</summary>
    private bool Charge(int price)
    {
        int held = KDT_PlayerPrefs.GetCurrency();
        if (held < price)
        {
            UpdateCurrency();
            return false;
        }
        KDT_PlayerPrefs.SetCurrency(held - price);
        return true;
    }

    /// <summary>One decline button serves every question of the garage.</summary>
    public void DeclinePurchase()
    {
        Show(uI.carConfirmWindow, false);
        Show(uI.paintConfirmWindow, false);
        Show(uI.glowConfirmWindow, false);
        Show(uI.glassColorConfirmWindow, false);
        Show(uI.brakeColorConfirmWindow, false);
        Show(uI.rimColorConfirmWindow, false);
        Show(uI.unlockRaceConfirmWindow, false);
        Show(uI.upgradesConfirmWindow, false);
        AudioMenuBack();
    }

    /// <summary>The browsing panel's read-out: drive, gears, grip and the price or "Owned".</summary>
    private void ShowCarStats()
    {
        int v = vehicleNumber;
        var cars = Cars;
        Set(uI.carPriceText, cars.carUnlocked[v] ? OwnedText : "$" + cars.price[v].ToString("N0"));
        if (uI.carStatsText is not { } stats || cars.vehicles[v]?.GetComponent<KD_CarController>() is not { } car) return;
        string drive = car.m_CarDriveType switch
        {
            CarDriveType.FrontWheelDrive => "Front-wheel drive",
            CarDriveType.RearWheelDrive => "Rear-wheel drive",
            _ => "Four-wheel drive",
        };
        stats.Value = drive + "\n" + car.NoOfGears + " gears\n" + car.fullTorqueOverAllWheels.ToString("N0") + " Nm";
    }

    // Music and menu sounds.

    public void AudioMusic()
    {
        var sounds = Sounds;
        if (sounds.music.Length == 0) return;
        garageAudioSource = MusicPlayer.Start(audioContainer, sounds);
    }

    public void PlayNextAudioTrack() => MusicPlayer.Next(garageAudioSource, Sounds);

    public void AudioMenuSelect()
    {
        MenuSound.Play(audioContainer, "Audio Clip: Menu Select", Sounds.menuSelect);
        emptyObject = null;
    }

    public void AudioMenuBack()
    {
        MenuSound.Play(audioContainer, "Audio Clip: Menu Back", Sounds.menuBack);
        emptyObject = null;
    }
}
