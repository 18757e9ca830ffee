/*
 * Holds the garage scene's texts, sliders, windows, buttons and swatches as public fields, with no
 * logic of its own. The colour table in the garage manager picks fields from this object through
 * small lambdas, so one routine can serve five kinds of colour. The single references may be null
 * and must be handled as such; the button arrays start empty, so their length can be read before
 * the scene fills them.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

public partial class KD_GarageManager
{
    /// <summary>The garage's widgets, set in the scene. A window is shown by activating it.</summary>
    public sealed class GarageSceneReference
    {
        public string developerAddress = "", reviewAddress = "";
        public Text? currencyText;
        public Text? raceNameText;
        public Text? carNameText;
        public Text? carSpeedText;
        public Text? rewardText, lapText, numberOfRacersText, selectRaceText;
        public Text? selectCarText;
        /// <summary>
        /// These five carry the bare price, such as "$1,500"; the buy texts below carry the whole
        /// question shown before a purchase.
        /// </summary>
        public Text? selectPaintText, selectGlowText, selectBrakeColorText, selectRimColorText, selectGlassTintText;
        public Text? topSpeedPriceText, accelerationPriceText, brakePowerPriceText, tireTractionPriceText, steerSensetivityPriceText;
        public Text? buyCarText;
        public Text? buyPaintText, buyGlowText, buyGlassTintText, buyBrakeColorText, buyRimColorText;
        public Text? unlockLevelButtonText, unlockLevelText;
        public Text? upgradeConfirmText;
        /// <summary>
        /// Declared red, blue, green, while the colour table's tuples run red, green, blue: match
        /// them by name, not by position.
        /// </summary>
        public Slider? redSlider, blueSlider, greenSlider;
        public Slider? redGlowSlider, blueGlowSlider, greenGlowSlider;
        public Slider? redBrakeSlider, blueBrakeSlider, greenBrakeSlider;
        /// <summary>
        /// Glass alone has an alpha slider; the other kinds give null for it in the colour table.
        /// </summary>
        public Slider? redGlassSlider, blueGlassSlider, greenGlassSlider, alphaGlassSlider;
        public Slider? redRimSlider, blueRimSlider, greenRimSlider;
        public Slider? topSpeedSlider, accelerationSlider, brakePowerSlider, tireTractionSlider, steerSensitivitySlidetr;
        public GameObject? mainMenuWindow;
        public GameObject? settingsMenuWindow;
        public GameObject? garageUI;
        public GameObject? quitConfirmWindow;
        public GameObject? buyCarConfirmWindow;
        public GameObject? buyCarButton;
        public GameObject? carConfirmWindow;
        public GameObject? paintWindow, rimColorWindow, glassColorWindow, brakeColorWindow;
        public GameObject? paintConfirmWindow, rimColorConfirmWindow, glassColorConfirmWindow, brakeColorConfirmWindow;
        public GameObject? glowWindow, glowConfirmWindow;
        public GameObject? upgradesWindow, upgradesConfirmWindow;
        public GameObject? raceDetailsWindow, unlockRaceConfirmWindow, loadingWindow, raceDetails;
        public GameObject? multiplayerWindow, singlePlayerModeWindow, multiplayerModeWindow;
        public GameObject? paintShopWindow;
        public GameObject? garageCarSelectionWindow;
        public GameObject? currencyAndCarTextWindow;
        public GameObject? raceLockedIcon, unlockRaceButton;
        public GameObject? upgradeTopSpeedButton, upgradeAccelerationButton, upgradeBrakePowerButton, upgradeTireTractionButton, upgradeSteerSensitivityButton;
        public GameObject? selectCarButton;
        public GameObject? mainCaameraObject;
        /// <summary>
        /// Button k wears preset k of its kind. The length of carBodyColorButtons also caps how
        /// many buttons of the other four kinds are tinted.
        /// </summary>
        public Button?[] carBodyColorButtons = [], carGlassColorButtons = [], carBrakeColorButtons = [], carRimColorButtons = [], carNeonColorButtons = [];

        /// <summary>The browsing panel's price, or "Owned", and its drive, gears and torque.</summary>
        public Text? carPriceText, carStatsText;

        /// <summary>Each colour editor's swatch of the colour its sliders make.</summary>
        public Image? paintSwatch, glassSwatch, brakeSwatch, rimSwatch, glowSwatch;
    }
}
