/*
 * Sells and displays five kinds of car upgrade from one table, whose rows pair a question and a
 * price with the catalogue levels, the saved levels and the widgets of that kind. The stored
 * levels must be loaded for each car before the bars are drawn, as GetPlayerData does early in
 * Start. A purchase takes two steps: a category button writes its question into the confirm text,
 * and the accept button finds the row again by comparing that text. Both steps act on the shared
 * vehicleNumber.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

public partial class KD_GarageManager
{
    /// <summary>The level at which a category's upgrade button goes and its bar reads MAX.</summary>
    public const int MaxUpgradeLevel = 9;

    // The five categories in the order the accept button tries them.
    private sealed record Upgrade(
        string Question,
        Func<PlayableVehicles, int> Price,
        Func<PlayableVehicles, int[]> Levels,
        Func<int, int> Stored,
        Action<int, int> Store,
        Func<GarageSceneReference, Slider?> Bar,
        Func<GarageSceneReference, GameObject?> Button,
        Func<GarageSceneReference, Text?> PriceText);

    /// <summary>
    /// Row order is fixed by the Button_ methods, which pick rows by index 0 to 4. The question
    /// texts must stay distinct, since they also identify the row on accept. The delegates receive
    /// the catalogue and the UI on each call, so the static table keeps no scene objects between
    /// visits.
    /// </summary>
    private static readonly Upgrade[] Upgrades =
    [
        new("Upgrade Top Speed\nfor\n$", static c => c.upgradeSpeedPrice, static c => c.topSpeedLevel,
            KDT_PlayerPrefs.GetVehicleTopSpeedLevel, KDT_PlayerPrefs.SetVehicleTopSpeedLevel,
            static u => u.topSpeedSlider, static u => u.upgradeTopSpeedButton, static u => u.topSpeedPriceText),
        new("Upgrade Acceleration\nfor\n$", static c => c.upgradeAccelerationPrice, static c => c.torqueLevel,
            KDT_PlayerPrefs.GetVehicleAccelerationLevel, KDT_PlayerPrefs.SetVehicleAccelerationLevel,
            static u => u.accelerationSlider, static u => u.upgradeAccelerationButton, static u => u.accelerationPriceText),
        new("Upgrade Brake Power\nfor\n$", static c => c.upgradeBrakesPrice, static c => c.brakeTorqueLevel,
            KDT_PlayerPrefs.GetVehicleBrakePowerLevel, KDT_PlayerPrefs.SetVehicleBrakePowerLevel,
            static u => u.brakePowerSlider, static u => u.upgradeBrakePowerButton, static u => u.brakePowerPriceText),
        new("Upgrade Tire Traction\nfor\n$", static c => c.upgradeTiresPrice, static c => c.tireTractionLevel,
            KDT_PlayerPrefs.GetVehicleTireTractionLevel, KDT_PlayerPrefs.SetVehicleTireTractionLevel,
            static u => u.tireTractionSlider, static u => u.upgradeTireTractionButton, static u => u.tireTractionPriceText),
        new("Upgrade Steer Sensitivity\nfor\n$", static c => c.upgradeSteeringPrice, static c => c.steerSensitivityLevel,
            KDT_PlayerPrefs.GetVehicleSteerSensitivityLevel, KDT_PlayerPrefs.SetVehicleSteerSensitivityLevel,
            static u => u.steerSensitivitySlidetr, static u => u.upgradeSteerSensitivityButton, static u => u.steerSensetivityPriceText),
    ];

    /// <summary>
    /// Overwrites the catalogue's levels for one car with the saved ones; GetPlayerData calls it
    /// for each car index.
    /// </summary>
    private static void LoadUpgradeLevels(int car)
    {
        var cars = Cars;
        foreach (var upgrade in Upgrades) upgrade.Levels(cars)[car] = upgrade.Stored(car);
    }

    private void WriteUpgradePrices()
    {
        // A price belongs to the category, not to a car or level, so writing it once in Start is
        // enough.
        foreach (var upgrade in Upgrades) Set(upgrade.PriceText(uI), upgrade.Price(Cars).ToString("C0"));
    }

    /// <summary>The bars at the shown car's levels; a category's button only while it can go higher.</summary>
    private void ShowUpgradeLevels()
    {
        var cars = Cars;
        foreach (var upgrade in Upgrades)
        {
            int level = upgrade.Levels(cars)[vehicleNumber];
            // Moves the bar without raising its change event.
            upgrade.Bar(uI)?.SetValueWithoutNotify(level);
            // At level 8 the button still shows; at 9 it goes.
            upgrade.Button(uI)?.SetActive(level < MaxUpgradeLevel);
        }
    }

    /// <summary>Opens or closes the upgrades panel.</summary>
    public void Button_Upgrades()
    {
        if (upgradeChange)
        {
            upgradeChange = false;
            // Only the target changes here; Update eases the camera towards it.
            cameraOffset = cameraOffsetDefault;
            Show(uI.upgradesWindow, false);
            // A question still open would otherwise outlast its panel.
            Show(uI.upgradesConfirmWindow, false);
            Show(uI.garageUI, true);
            return;
        }
        cameraOffset = cameraOffsetUpgrades;
        Show(uI.garageUI, false);
        Show(uI.upgradesWindow, true);
        AudioMenuSelect();
        upgradeChange = true;
    }

    public void Button_TopSpeed() => AskUpgrade(Upgrades[0]);
    public void Button_Acceleration() => AskUpgrade(Upgrades[1]);
    public void Button_BrakePower() => AskUpgrade(Upgrades[2]);
    public void Button_TireTraction() => AskUpgrade(Upgrades[3]);
    public void Button_SteerSensitivity() => AskUpgrade(Upgrades[4]);

    private void AskUpgrade(Upgrade upgrade)
    {
        AudioMenuSelect();
        int price = upgrade.Price(Cars);
        // This text is the only record of the chosen category. A price of 1500 under a
        // comma-grouping culture ends it in "$1,500", and accept must build the same string.
        Set(uI.upgradeConfirmText, upgrade.Question + price.ToString("N0"));
        // Refreshes currency from the store before the comparison below.
        UpdateCurrency();
        if (currency >= price) Show(uI.upgradesConfirmWindow, true);
    }

    /// <summary>
    /// Buys the level the open question names. It charges the stored balance, never writes back
    /// the one read earlier (which would wipe out money paid in since), and buys nothing at the
    /// top level or when the balance no longer covers the price.
    /// </summary>
    public void Button_AcceptUpgrade()
    {
        var cars = Cars;
        string question = uI.upgradeConfirmText?.Value ?? "";
        foreach (var upgrade in Upgrades)
        {
            int price = upgrade.Price(cars);
            // A price changed since the question was asked matches no row, so nothing is charged.
            if (question != upgrade.Question + price.ToString("N0")) continue;
            var levels = upgrade.Levels(cars);
            // The level is tested first, so at the top level Charge never runs. Leaving the loop
            // still closes the question and refreshes the car.
            if (levels[vehicleNumber] >= MaxUpgradeLevel || !Charge(price)) break;
            levels[vehicleNumber]++;
            // Must come before UpdateCar, which reads the top speed level from the store rather
            // than from the array.
            upgrade.Store(vehicleNumber, levels[vehicleNumber]);
        }
        Show(uI.upgradesConfirmWindow, false);
        UpdateCar();
    }
}
