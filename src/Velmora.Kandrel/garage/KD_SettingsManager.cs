using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// The race mode's settings panel: sound on or off, automatic or manual gearbox, graphics quality
/// and the on-screen steering type. Each change applies at once and is stored; the stored settings
/// are put back when the panel's scene starts, and at every start of the game (<see cref="ApplyStored"/>).
/// </summary>
public class KD_SettingsManager : Behaviour
{
    public Toggle? audioToggle;
    public Toggle? automaticTransmissionToggle;
    public Text? qualityText;
    public string qualityTextPrefix = "";
    public GameObject? mobileSteering;
    public Dropdown? mobileSteeringdropdown;
    public AdmobAdsManager? mediationHandler;

    /// <summary>Race mode's settings take the small banner down; the same panel on the main menu, where the banner belongs, leaves it (set in the scene).</summary>
    public bool hideBannerOnStart = true;

    public override void Awake() => mediationHandler = GameObject.FindObjectOfType<AdmobAdsManager>();

    public override void Start()
    {
        if (hideBannerOnStart) mediationHandler?.HideBanner();
        if (KDT_PlayerPrefs.inputData.useMobileController)
        {
            mobileSteering?.SetActive(true);
            mobileSteeringdropdown?.SetValueWithoutNotify(KDT_PlayerPrefs.GetMobileSteeringType());
        }
        else mobileSteering?.SetActive(false);

        QualitySettings.SetQualityLevel(KDT_PlayerPrefs.GetQualitySettings());
        ShowQuality();

        string audio = KDT_PlayerPrefs.GetAudio();
        if (audio == "OFF") audioToggle?.SetIsOnWithoutNotify(false);
        else if (audio == "ON") audioToggle?.SetIsOnWithoutNotify(true);
        UpdateAudio();

        string gearbox = KDT_PlayerPrefs.GetTransmission();
        if (gearbox == "Auto") automaticTransmissionToggle?.SetIsOnWithoutNotify(true);
        else if (gearbox == "Manual") automaticTransmissionToggle?.SetIsOnWithoutNotify(false);
        ApplyTransmission();
    }

    /// <summary>
    /// The sound, gearbox and quality the player chose, put on the game as it starts, before any
    /// settings panel opens. A setting never chosen leaves the game as it is.
    /// </summary>
    public static void ApplyStored()
    {
        if (PlayerPrefs.HasKey("Quality Settings")) QualitySettings.SetQualityLevel(KDT_PlayerPrefs.GetQualitySettings());
        if (PlayerPrefs.HasKey("Audio")) AudioListener.Pause = KDT_PlayerPrefs.GetAudio() == "OFF";
        if (!PlayerPrefs.HasKey("Transmission")) return;
        try
        {
            KDT_PlayerPrefs.playableVehicles.manual = KDT_PlayerPrefs.GetTransmission() == "Manual";
        }
        catch (GameDataException)
        {
            // A car catalogue that cannot be read stops the scene that needs it, with its own message.
        }
    }

    public void UpdateAudio()
    {
        bool on = audioToggle?.IsOn ?? true;
        AudioListener.Pause = !on;
        KDT_PlayerPrefs.SetAudio(on ? "ON" : "OFF");
    }

    public void UpdateTransmissionType()
    {
        ApplyTransmission();
        KDT_PlayerPrefs.SetTransmission(KDT_PlayerPrefs.playableVehicles.manual ? "Manual" : "Auto");
    }

    private void ApplyTransmission() => KDT_PlayerPrefs.playableVehicles.manual = !(automaticTransmissionToggle?.IsOn ?? true);

    public void QualityUp()
    {
        QualitySettings.IncreaseLevel();
        ShowQuality();
        KDT_PlayerPrefs.SetQualitySettings(QualitySettings.GetQualityLevel());
    }

    public void QualityDown()
    {
        QualitySettings.DecreaseLevel();
        ShowQuality();
        KDT_PlayerPrefs.SetQualitySettings(QualitySettings.GetQualityLevel());
    }

    private void ShowQuality()
    {
        if (qualityText is not null) qualityText.Value = qualityTextPrefix + QualitySettings.Current.Name;
    }

    public void UpdateMobileSteering()
    {
        if (mobileSteeringdropdown is not null) KDT_PlayerPrefs.SetMobileSteeringType(mobileSteeringdropdown.Value);
    }
}
