/*
 * Plays one whole career step in a single test: buy a car, upgrade and paint it, win or lose a
 * race, and return to the garage with the prize. Each stage depends on the money, car and race
 * settings left by the one before, so the order of the clicks matters. Balances are checked before
 * and after the race, and the prizes are read in the garage to be compared with what the race
 * pays.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Scenes;
using Velmora.Kandrel.Tests.Garage;

namespace Velmora.Kandrel.Tests.Menus;

public sealed class PlayThroughTests
{
    [Fact]
    public void From_an_empty_store_a_player_buys_upgrades_paints_races_and_comes_back_to_the_prize_for_the_place()
    {
        // At 0.02 seconds a frame, 50 frames make a second; the limits below are written as
        // multiples of 50 for that reason.
        using var rig = new GarageRig(frameTime: 0.02f, autoplay: true);
        var host = rig.Host;
        host.LoadScene(MainMenuScene.Name);
        host.Step(2);
        rig.Click("RACE MODE");
        Assert.True(host.StepUntil(() => host.Context.Scenes.Active.Name == GarageScene.Name, 300));
        host.Step(2);
        rig.Click("PLAY");
        Assert.Equal(25000, rig.Balance);

        rig.Click("CARS");
        rig.Click(">");
        rig.Click(rig.UI.buyCarButton);
        rig.Click("YES");
        rig.Click("DRIVE THIS CAR");
        rig.Click("UPGRADES");
        for (int i = 0; i < 2; i++)
        {
            rig.Click(rig.UI.upgradeTopSpeedButton);
            rig.Click("YES");
        }
        rig.Click("BACK");
        rig.Click("PAINT SHOP");
        rig.Click("BODY PAINT");
        rig.Click(rig.UI.carBodyColorButtons[4]!.GameObject);
        rig.Click(rig.Button("$500").GameObject);
        rig.Click("YES");
        rig.Click("BACK");
        // Vehicle 1 is the car just bought, at top speed level 2 after two upgrades.
        Assert.Equal((1, 2), (KDT_PlayerPrefs.GetVehicleNumber(), KDT_PlayerPrefs.GetVehicleTopSpeedLevel(1)));

        rig.Click("RACE");
        var lapsUp = rig.UI.lapText!.Transform.Parent!.Find("+")!.GameObject;
        while (KDT_PlayerPrefs.raceData.raceLaps[0] != 3) rig.Click(lapsUp);
        // The laps label was rewritten by the click and breaks its line; the racers label was not
        // touched and keeps its space.
        Assert.Equal(("Laps\n3", "Racers 6"), (rig.UI.lapText.Value, rig.UI.numberOfRacersText!.Value));
        int before = rig.Balance;
        // 25,000 less 18,000 for the car, 5,000 for two upgrades and 500 for the paint leaves
        // 1,500.
        Assert.Equal(25000 - 18000 - 2 * 2500 - 500, before);
        // Read before the race starts, because the garage scene is left behind once it loads.
        int[] prizes = [rig.Garage.firstPrize, rig.Garage.secondPrize, rig.Garage.thirdPrize];
        rig.Click("Select Race");

        Assert.True(host.StepUntil(() => KD_SceneManager.instance is { gameStarted: true }, 400), "the race never began");
        var manager = KD_SceneManager.instance!;
        Assert.Equal((6, 3), (manager.racerInfo.Length, KDT_PlayerPrefs.raceData.raceLaps[0]));
        var player = manager.racerInfo[0];
        // The colour picked by button 4 must reach the car on the track, so it is compared with
        // preset 4 on the body's first material.
        Assert.Equal(KDT_PlayerPrefs.playableVehicles.carBodyColorPreset[4], player.racer!.Transform.Find("Body")!.GetComponent<MeshRenderer>()!.SharedMaterials[0]!.Color);
        // Three laps under the player's own AI driver; the finish screen's GARAGE button goes home.
        Assert.True(host.StepUntil(() => player.finishedRace, 60 * 50 * 6), "the player's car never finished its three laps");
        int place = player.finalStanding;
        // finalStanding counts from 1, so second place reads prizes[1]; fourth and below earn
        // nothing.
        int prize = place <= 3 ? prizes[place - 1] : 0;
        // The interstitial comes up over the finish screen and, with nobody there, closes itself.
        Assert.True(host.StepUntil(() => host.Find(RaceHud.GarageName) is { ActiveInHierarchy: true }, 50 * 15));
        // An active button may still lie under the interstitial, so the click waits until nothing
        // covers it.
        Assert.True(rig.WaitUntilClickable(host.Find(RaceHud.GarageName), 50 * 20), "the finish screen's GARAGE button stayed covered");
        rig.Click(host.Find(RaceHud.GarageName));
        Assert.True(host.StepUntil(() => host.Context.Scenes.Active.Name == GarageScene.Name, 50 * 30), "GARAGE did not lead back to the garage");
        host.Step(2);

        Assert.Equal(before + prize, rig.Balance);
        // The balance on screen must agree with the stored one, grouped in thousands.
        Assert.Equal((before + prize).ToString("N0"), rig.UI.currencyText!.Value);
        Assert.Equal("Vanta Coupe", rig.UI.carNameText!.Value);
    }
}
