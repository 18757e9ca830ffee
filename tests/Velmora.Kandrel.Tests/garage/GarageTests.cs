/*
 * Plays the garage through its buttons and sliders and checks that what the player sees, what is
 * stored and what is charged agree. Each test builds a GarageRig, writes any starting values into
 * KDT_PlayerPrefs, and then calls InGarage, so the garage opens on those values. Clicks go by
 * caption or by object, and the results are read from the UI texts, rig.Balance and the stored
 * preferences. The vehicle data behind Cars is reached through static state, so a test that
 * restarts the game reads it again afterwards. The last test carries the purchases on into a race.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Garage;

public sealed class GarageTests
{
    /// <summary>
    /// Reads the static field again at each use, so after Restart it gives the data of the game now
    /// running and not an instance kept from before.
    /// </summary>
    private static PlayableVehicles Cars => KDT_PlayerPrefs.playableVehicles;

    /// <summary>
    /// A null leaves the balance unwritten, and a stored 0 counts as spent; both open with 25000.
    /// 500 shows that a small balance above zero is kept as it is.
    /// </summary>
    [Theory]
    [InlineData(null, 25000)]
    [InlineData(0, 25000)]
    [InlineData(500, 500)]
    public void The_garage_refills_an_empty_or_spent_balance_with_the_starting_money(int? stored, int shown)
    {
        using var rig = new GarageRig();
        // The balance has to be stored before InGarage, because the refill is judged on what the
        // garage finds when it opens.
        if (stored is int balance) KDT_PlayerPrefs.SetCurrency(balance);
        rig.InGarage();

        Assert.Equal(shown, rig.Balance);
        // N0 groups digits by the current culture, so 25000 is expected as 25,000 where the comma
        // is the separator. Other tests here compare with fixed texts such as 7,000 and rely on
        // that separator.
        Assert.Equal(shown.ToString("N0"), rig.UI.currencyText!.Value);
        Assert.Equal("Kestrel Hatch", rig.UI.carNameText!.Value);
        Assert.Equal("175 KPH", rig.UI.carSpeedText!.Value);
    }

    /// <summary>
    /// The garage has six car models, so car 7 lies past the last index, 5, and -1 lies before the
    /// first. Both race numbers lie past the end. Each bad number falls back to index 0 instead of
    /// to the nearest valid one.
    /// </summary>
    [Theory]
    [InlineData(7, 4)]
    [InlineData(-1, 99)]
    public void A_saved_car_or_race_number_the_catalogue_does_not_have_shows_the_first_one(int car, int race)
    {
        using var rig = new GarageRig();
        KDT_PlayerPrefs.SetVehicleNumber(car);
        KDT_PlayerPrefs.SetRaceNumber(race);
        rig.InGarage();

        Assert.Equal((0, 0), (rig.Garage.vehicleNumber, rig.Garage.raceNumber));
        Assert.Equal("Kestrel Hatch", rig.UI.carNameText!.Value);
        Assert.True(GarageRig.Shown(rig.Garage.sceneCarModel[0]));
    }

    [Fact]
    public void Browsing_wraps_both_ways_and_shows_each_car_with_its_price_or_owned()
    {
        using var rig = new GarageRig().InGarage();
        rig.Click("CARS");
        Assert.True(GarageRig.Shown(rig.UI.garageCarSelectionWindow));
        Assert.Equal("Owned", rig.UI.carPriceText!.Value);
        Assert.True(GarageRig.Shown(rig.UI.selectCarButton));

        // One step back from index 0 wraps to the last car, index 5. The price is written to the
        // select text as well, although the select button is hidden for a car not owned.
        rig.Click("<");
        Assert.Equal(("Tempest R", "$320,000", "$320,000"), (rig.UI.carNameText!.Value, rig.UI.carPriceText.Value, rig.UI.selectCarText!.Value));
        Assert.True(GarageRig.Shown(rig.UI.buyCarButton));
        Assert.False(GarageRig.Shown(rig.UI.selectCarButton));
        // Compares the whole row of models, so a model left visible from the car shown before
        // would fail here as well as a missing one.
        Assert.Equal([false, false, false, false, false, true], rig.Garage.sceneCarModel.Select(GarageRig.Shown));
        // A car not bought never becomes the saved choice.
        Assert.Equal(0, KDT_PlayerPrefs.GetVehicleNumber());

        // Six steps from index 5 pass 0, 1, 2, 3 and 4 and end on 5 again, a full circle. The next
        // click then crosses the end once more, to index 0.
        for (int i = 0; i < 6; i++) rig.Click(">");
        Assert.Equal("Tempest R", rig.UI.carNameText.Value);
        rig.Click(">");
        Assert.Equal("Kestrel Hatch", rig.UI.carNameText.Value);

        // Leaving the floor on a car not bought brings the car that races back.
        rig.Click(">");
        rig.Click("BACK");
        Assert.Equal("Kestrel Hatch", rig.UI.carNameText.Value);
        Assert.True(GarageRig.Shown(rig.UI.garageUI));
    }

    /// <summary>
    /// The two balances sit on either side of the 18,000 price: one short is refused, and an exact
    /// match is enough.
    /// </summary>
    [Theory]
    [InlineData(17999, false)]
    [InlineData(18000, true)]
    public void A_car_opens_its_question_only_when_the_balance_covers_it(int balance, bool asked)
    {
        using var rig = new GarageRig();
        KDT_PlayerPrefs.SetCurrency(balance);
        rig.InGarage();
        rig.Click("CARS");
        rig.Click(">");
        rig.Click(rig.UI.buyCarButton);

        Assert.Equal(asked, GarageRig.Shown(rig.UI.carConfirmWindow));
        // The question text is filled in even when the window stays closed, so this line holds for
        // both balances. Whether the window is shown is what tells the two cases apart.
        Assert.Equal("Buy Vanta Coupe\nfor\n$18,000", rig.UI.buyCarText!.Value);
        // Asking costs nothing in either case; money moves on YES.
        Assert.Equal(balance, rig.Balance);
    }

    [Fact]
    public void Buying_a_car_charges_it_once_and_stores_it_as_owned_and_chosen()
    {
        using var rig = new GarageRig().InGarage();
        rig.Click("CARS");
        rig.Click(">");
        rig.Click(rig.UI.buyCarButton);
        rig.Click("YES");

        // The opening 25000 less the price of 18000 leaves 7000, which the label must also show
        // without the garage being reopened.
        Assert.Equal(25000 - 18000, rig.Balance);
        Assert.Equal("7,000", rig.UI.currencyText!.Value);
        // A purchase leaves its mark in three places that must agree: the stored lock text, the
        // stored car number and the carUnlocked flag in memory.
        Assert.Equal(("UNLOCKED", 1), (KDT_PlayerPrefs.GetVehicleLock(1), KDT_PlayerPrefs.GetVehicleNumber()));
        Assert.True(Cars.carUnlocked[1]);
        Assert.False(GarageRig.Shown(rig.UI.carConfirmWindow));
        Assert.False(GarageRig.Shown(rig.UI.buyCarButton));
        Assert.True(GarageRig.Shown(rig.UI.selectCarButton));
        Assert.Equal(("Vanta Coupe", "Owned"), (rig.UI.carNameText!.Value, rig.UI.carPriceText!.Value));

        // Choosing the car that was just bought and returning to the main menu must not charge
        // again, so the balance is compared with 7000 a second time at the end.
        rig.Click("DRIVE THIS CAR");
        rig.Click("MAIN MENU");
        Assert.Equal("Vanta Coupe", rig.UI.carNameText.Value);
        Assert.Equal(7000, rig.Balance);
    }

    [Fact]
    public void A_purchase_charges_the_stored_balance_and_buys_nothing_once_it_no_longer_covers_the_price()
    {
        using var rig = new GarageRig().InGarage();
        rig.Click("CARS");
        rig.Click(">");
        rig.Click(rig.UI.buyCarButton);
        // Spent elsewhere while the question was open.
        KDT_PlayerPrefs.SetCurrency(5000);
        // The question opened on a balance of 25000, but YES has to judge the 5000 stored now.
        // That is below 18000, so the car stays locked in both the store and the flag.
        rig.Click("YES");

        Assert.Equal(5000, rig.Balance);
        Assert.Equal("LOCKED", KDT_PlayerPrefs.GetVehicleLock(1));
        Assert.False(Cars.carUnlocked[1]);
        Assert.True(GarageRig.Shown(rig.UI.buyCarButton));
        // The label follows the store even though the purchase was refused, so the player sees the
        // balance that caused it.
        Assert.Equal("5,000", rig.UI.currencyText!.Value);
    }

    [Fact]
    public void An_upgrade_keeps_money_paid_in_while_its_question_was_open()
    {
        using var rig = new GarageRig().InGarage();
        rig.Click("UPGRADES");
        rig.Click(rig.UI.upgradeTopSpeedButton);
        Assert.Equal("Upgrade Top Speed\nfor\n$2,500", rig.UI.upgradeConfirmText!.Value);
        // Changes the store behind the open question. Charging the balance seen when it opened
        // would give 25000 - 2500 = 22500 and lose the money paid in; charging the stored one
        // gives 27500.
        KDT_PlayerPrefs.SetCurrency(30000);
        rig.Click("YES");

        Assert.Equal(30000 - 2500, rig.Balance);
        Assert.Equal(1, KDT_PlayerPrefs.GetVehicleTopSpeedLevel(0));
        // The speed label rises from 175 to 179 KPH with the first level, so it has to be
        // rewritten after the purchase.
        Assert.Equal("179 KPH", rig.UI.carSpeedText!.Value);
    }

    [Fact]
    public void Money_paid_in_while_the_garage_is_open_counts_for_the_next_question()
    {
        using var rig = new GarageRig();
        KDT_PlayerPrefs.SetCurrency(1000);
        rig.InGarage();
        rig.Click("UPGRADES");
        rig.Click(rig.UI.upgradeTopSpeedButton);
        // 1000 does not cover the 2500 asked for the first top speed level, so the click opens
        // nothing.
        Assert.False(GarageRig.Shown(rig.UI.upgradesConfirmWindow));

        // A reward paid into the store while the player stays on this car.
        KDT_PlayerPrefs.SetCurrency(3000);
        // The same button is clicked with no change of car or window in between, so the click
        // itself must pick up the new balance. 3000 covers 2500 and leaves the 500 checked below.
        rig.Click(rig.UI.upgradeTopSpeedButton);
        Assert.True(GarageRig.Shown(rig.UI.upgradesConfirmWindow));
        Assert.Equal("3,000", rig.UI.currencyText!.Value);
        rig.Click("YES");
        Assert.Equal(500, rig.Balance);
    }

    [Fact]
    public void The_upgrade_bars_stop_at_the_top_level_where_the_button_gives_way_to_max()
    {
        using var rig = new GarageRig();
        // Level 8 leaves one step to buy, so a single purchase reaches level 9, where the button
        // disappears.
        KDT_PlayerPrefs.SetVehicleBrakePowerLevel(0, 8);
        KDT_PlayerPrefs.SetCurrency(1000);
        rig.InGarage();
        rig.Click("UPGRADES");
        Assert.Equal(8f, rig.UI.brakePowerSlider!.Value);
        Assert.Equal("$1,500", rig.UI.brakePowerPriceText!.Value);

        // Too little money: the question changes, nothing opens.
        rig.Click(rig.UI.upgradeBrakePowerButton);
        Assert.Equal("Upgrade Brake Power\nfor\n$1,500", rig.UI.upgradeConfirmText!.Value);
        Assert.False(GarageRig.Shown(rig.UI.upgradesConfirmWindow));

        KDT_PlayerPrefs.SetCurrency(1500);
        rig.Click(rig.UI.upgradeBrakePowerButton);
        rig.Click("YES");
        // The stored level and the level in the car data rise together, and a balance equal to the
        // price is spent down to exactly 0.
        Assert.Equal((9, 9, 0), (KDT_PlayerPrefs.GetVehicleBrakePowerLevel(0), Cars.brakeTorqueLevel[0], rig.Balance));
        Assert.Equal(9f, rig.UI.brakePowerSlider.Value);
        Assert.False(GarageRig.Shown(rig.UI.upgradeBrakePowerButton));
        // Reaching the top level in one upgrade leaves the buttons of the others in place.
        Assert.True(GarageRig.Shown(rig.UI.upgradeTopSpeedButton));
        // The canvas update is a static call, so this rig's context is made current first. The
        // update then brings the layout up to date before the rectangle is read and the ray is
        // cast.
        rig.Host.Context.MakeCurrent();
        Canvas.ForceUpdateCanvases();
        var plate = rig.Host.Context.Interface.RaycastTop(RectTransform.Of(rig.UI.upgradeBrakePowerButton!).ScreenRect.Center);
        // Where the button was, the pointer now meets the MAX plate.
        Assert.Equal("Max", plate?.Name);
        Assert.Equal("MAX", plate!.GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void A_colour_tried_and_not_bought_is_put_back_with_nothing_stored_or_charged()
    {
        using var rig = new GarageRig().InGarage();
        var paint = Cars.carMaterial[0]!;
        var bought = paint.Color;
        rig.Click("PAINT SHOP");
        rig.Click("BODY PAINT");
        // The camera gives up control while the paint window is open and gets it back on BACK, so
        // a way out of the window that skips this would leave the camera stuck.
        Assert.False(rig.Garage.cameraControl!.canControl);
        rig.Click(rig.UI.carBodyColorButtons[1]!.GameObject);
        // One frame runs between choosing the colour and reading the material, so that the preview
        // has been applied.
        rig.Host.Step();
        Assert.Equal(Cars.carBodyColorPreset[1], paint.Color);

        rig.Click("BACK");
        Assert.Equal(bought, paint.Color);
        Assert.True(rig.Garage.cameraControl.canControl);
        Assert.Equal(25000, rig.Balance);
        // HasKey tells a key that was not written from one that holds a value, which a read with a
        // default could hide.
        Assert.False(PlayerPrefs.HasKey("Red 0"));
        Assert.True(GarageRig.Shown(rig.UI.paintShopWindow));
    }

    [Fact]
    public void Paint_and_neon_bought_in_one_visit_are_worn_at_the_next_start_of_the_game()
    {
        Color paint, neon;
        using var rig = new GarageRig().InGarage();
        {
            rig.Click("PAINT SHOP");
            rig.Click("BODY PAINT");
            rig.Click(rig.UI.carBodyColorButtons[6]!.GameObject);
            rig.Click(rig.Button("$500").GameObject);
            Assert.Equal("Paint this car\nfor\n$500", rig.UI.buyPaintText!.Value);
            rig.Click("YES");
            paint = Cars.carBodyColorPreset[6];
            Assert.Equal(paint, Cars.carMaterial[0]!.Color);
            Assert.False(GarageRig.Shown(rig.UI.paintWindow));

            rig.Click("NEON GLOW");
            // Full red and blue without green give magenta. The three sliders set the colour
            // alone; the expected alpha is the constant NeonAlpha.
            rig.Slide(rig.UI.redGlowSlider, 1f);
            rig.Slide(rig.UI.greenGlowSlider, 0f);
            rig.Slide(rig.UI.blueGlowSlider, 1f);
            rig.Host.Step();
            GarageRig.Near(new Color(1, 0, 1, KD_GarageManager.NeonAlpha), rig.Garage.sceneCarGlowLight[0]!.StartColor);
            rig.Click(rig.Button("$800").GameObject);
            rig.Click("YES");
            // This is the light in the shared car data, while the preview above was read from the
            // garage's own scene light. The purchase has to reach the shared one as well.
            neon = Cars.carGlowLight[0]!.StartColor;
            GarageRig.Near(new Color(1, 0, 1, KD_GarageManager.NeonAlpha), neon);
            Assert.Equal(25000 - 500 - 800, rig.Balance);
        }

        // The restarted game has to rebuild both colours from the store. Paint and neon are
        // checked together because storing one must not overwrite the other.
        using (var again = rig.Restart().InGarage())
        {
            Assert.Equal(paint, Cars.carMaterial[0]!.Color);
            Assert.Equal(neon, Cars.carGlowLight[0]!.StartColor);
            Assert.Equal(neon, again.Garage.sceneCarGlowLight[0]!.StartColor);
            // The -1 is a fallback outside the range of a colour channel, so a channel that was
            // not stored cannot pass for a match.
            Assert.Equal((paint.R, paint.G, paint.B), (KDT_PlayerPrefs.GetVehicleBodyColor("Red", 0, -1), KDT_PlayerPrefs.GetVehicleBodyColor("Green", 0, -1), KDT_PlayerPrefs.GetVehicleBodyColor("Blue", 0, -1)));
            Assert.Equal(23700, again.Balance);
        }
    }

    [Fact]
    public void The_glass_tint_keeps_its_see_through_when_a_preset_is_chosen_and_buys_it_with_the_colour()
    {
        using var rig = new GarageRig().InGarage();
        rig.Click("PAINT SHOP");
        rig.Click("GLASS TINT");
        // The transparency is set before the preset is clicked, because the test is about the
        // preset replacing red, green and blue while leaving an alpha of 0.25 alone.
        rig.Slide(rig.UI.alphaGlassSlider, 0.25f);
        rig.Click(rig.UI.carGlassColorButtons[2]!.GameObject);
        rig.Host.Step();
        var preset = Cars.carGlassColorPreset[2];
        var glass = Cars.glassMaterial[0]!.Color;
        Assert.Equal((preset.R, preset.G, preset.B), (glass.R, glass.G, glass.B));
        Assert.Equal(0.25f, glass.A, 2);

        rig.Click(rig.Button("$350").GameObject);
        rig.Click("YES");
        Assert.Equal(0.25f, KDT_PlayerPrefs.GetVehicleGlassColor("Alpha", 0, 1f), 2);
        // The green channel is read from the data object in memory, while the alpha above comes
        // through the getter.
        Assert.Equal(preset.G, KDT_PlayerPrefs.playerPrefsData.greenGlassValues[0]);
    }

    [Fact]
    public void The_race_spawns_the_garage_car_with_its_paint_its_neon_and_its_upgraded_values()
    {
        using var rig = new GarageRig(frameTime: 0.02f);
        // The purchases below add up to 18000 + 2500 + 2500 + 500 + 800 = 24300, more than the
        // starting 25000 would leave room for if a price rose. 40000 leaves 15700.
        KDT_PlayerPrefs.SetCurrency(40000);
        rig.InGarage();
        rig.Click("CARS");
        rig.Click(">");
        rig.Click(rig.UI.buyCarButton);
        rig.Click("YES");
        rig.Click("DRIVE THIS CAR");
        rig.Click("UPGRADES");
        rig.Click(rig.UI.upgradeTopSpeedButton);
        rig.Click("YES");
        rig.Click(rig.UI.upgradeAccelerationButton);
        rig.Click("YES");
        rig.Click("BACK");
        rig.Click("PAINT SHOP");
        rig.Click("BODY PAINT");
        rig.Click(rig.UI.carBodyColorButtons[7]!.GameObject);
        rig.Click(rig.Button("$500").GameObject);
        rig.Click("YES");
        rig.Click("NEON GLOW");
        rig.Click(rig.UI.carNeonColorButtons[2]!.GameObject);
        rig.Click(rig.Button("$800").GameObject);
        rig.Click("YES");
        rig.Click("BACK");
        rig.Click("RACE");
        rig.Click("Select Race");

        // Waits on the state of the race for up to 400 frames instead of a fixed count, and fails
        // with its own message if the cars do not appear.
        Assert.True(rig.Host.StepUntil(() => KD_SceneManager.instance is { gameStarted: true }, 400), "the race never put its cars on the grid");
        rig.Host.Step(3);
        var player = KD_SceneManager.instance!.racerInfo[0].racer!;
        var template = Cars.vehicles[1]!.GetComponent<KD_CarController>()!;
        var car = player.GetComponent<KD_CarController>()!;
        var tables = Cars.vehicleUpgrades[1];
        // The upgrade tables hold amounts that add up: at level 1 the car has the template's value
        // plus entry 0 plus entry 1. Entry 0 therefore counts before anything is bought.
        Assert.Equal(template.topSpeed + tables.topSpeed[0] + tables.topSpeed[1], car.topSpeed, 3);
        Assert.Equal(template.fullTorqueOverAllWheels + tables.acceleration[0] + tables.acceleration[1], car.fullTorqueOverAllWheels, 3);
        var body = player.Transform.Find(Content.Cars.CarTemplates.BodyName)!.GetComponent<MeshRenderer>()!;
        // Checks for the same material object and not just an equal colour, so a race car given
        // its own copy of the material would fail.
        Assert.Same(Cars.carMaterial[1], body.SharedMaterials[0]);
        Assert.Equal(Cars.carBodyColorPreset[7], body.SharedMaterials[0]!.Color);
        var glow = player.Transform.Find(PlayableVehicles.GlowObjectName)!.GetComponent<ParticleSystem>()!;
        Assert.Equal(Cars.carNeonColorPreset[2].WithAlpha(KD_GarageManager.NeonAlpha), glow.StartColor);
        Assert.Equal(40000 - 18000 - 2500 - 2500 - 500 - 800, KDT_PlayerPrefs.GetCurrency());
    }
}
