/*
 * Covers the garage's race selection: prizes, laps and racers, locks and purchases, and the start
 * of a race or free roam. Tests change the stored data through KDT_PlayerPrefs before the garage
 * opens, then click as a player would and compare the labels with what was stored. AtRaceSelection
 * does this for a chosen balance. Races is shared data reached through a static, so a change made
 * by a test is seen by the garage as well.
 */
using Velmora.Engine;
using Velmora.Kandrel.Tests.Garage;

namespace Velmora.Kandrel.Tests.Menus;

public sealed class RaceSelectionTests
{
    private static RaceData Races => KDT_PlayerPrefs.raceData;

    /// <summary>
    /// The balance is written before InGarage, so the garage opens with it; the default of 25,000
    /// is enough to buy the 15,000 race.
    /// </summary>
    private static GarageRig AtRaceSelection(int balance = 25000)
    {
        var rig = new GarageRig();
        KDT_PlayerPrefs.SetCurrency(balance);
        rig.InGarage();
        rig.Click("RACE");
        return rig;
    }

    // Race 0 pays 3,000 / 1,500 / 750 with one more share of the prize for each lap and each racer beyond the first.
    [Theory]
    [InlineData(2, 6, "\n$21,000\n$10,500\n$5,250")]
    [InlineData(3, 4, "\n$18,000\n$9,000\n$4,500")]
    [InlineData(1, 2, "\n$6,000\n$3,000\n$0")]
    [InlineData(1, 1, "\n$3,000\n$0\n$0")]
    public void The_prizes_grow_with_laps_and_racers_and_no_second_or_third_place_is_paid_in_a_smaller_field(int laps, int racers, string prizes)
    {
        // The number of shares is laps + racers - 1. With 2 laps and 6 racers that is 7, so 3,000,
        // 1,500 and 750 become 21,000, 10,500 and 5,250. With 1 lap and 2 racers it is 2 shares,
        // but there is no third place to pay.
        using var rig = AtRaceSelection();
        while (Races.raceLaps[0] != laps) rig.Click(rig.UI.lapText!.Transform.Parent!.Find("+")!.GameObject);
        while (Races.numberOfRacers[0] != racers) rig.Click(RacersMinus(rig));

        Assert.Equal(prizes, rig.UI.rewardText!.Value);
    }

    /// <summary>
    /// The laps and the racers both have a button named "-" in the race details; the racers' one
    /// comes last in the search order.
    /// </summary>
    private static GameObject RacersMinus(GarageRig rig) =>
        rig.UI.raceDetails!.GetComponentsInChildren<Engine.UI.Button>().Where(b => b.Name == "-").Last().GameObject;

    [Fact]
    public void A_prize_too_big_for_a_balance_is_held_at_the_largest_amount_instead_of_wrapping_round()
    {
        using var rig = new GarageRig();
        // Ten shares make 4,000,000,000 and 2,500,000,000, both above the int limit of
        // 2,147,483,647. The third prize stays small, which shows that each prize is held on its
        // own.
        Races.firstPrize[0] = 400_000_000;
        Races.secondPrize[0] = 250_000_000;
        rig.InGarage();
        // 5 laps and 6 racers: ten shares of each prize.
        Races.raceLaps[0] = 5;
        // The laps were set directly in the data, not by a click, so the reward has to be worked
        // out again by hand.
        rig.Garage.CalculateRewardText();

        Assert.Equal(int.MaxValue, rig.Garage.firstPrize);
        Assert.Equal(int.MaxValue, rig.Garage.secondPrize);
        Assert.Equal(750 * 10, rig.Garage.thirdPrize);
        Assert.StartsWith("\n$2,147,483,647\n$2,147,483,647\n", rig.UI.rewardText!.Value);
    }

    [Fact]
    public void A_race_won_before_pays_nothing_more_unless_its_prizes_are_unlimited()
    {
        using var rig = new GarageRig();
        KDT_PlayerPrefs.SetRaceStatus(Races.raceNames[0], "COMPLETE");
        KDT_PlayerPrefs.SetRaceStatus(Races.raceNames[1], "COMPLETE");
        // Race 1 starts out locked; without this it could not be started and no rewards would be
        // stored.
        KDT_PlayerPrefs.SetRaceLock(Races.raceNames[1], "UNLOCKED");
        rig.InGarage();
        rig.Click("RACE");
        // Race 0 is also complete yet still pays its full seven shares, so it is the race with
        // unlimited prizes.
        Assert.Equal("\n$21,000\n$10,500\n$5,250", rig.UI.rewardText!.Value);
        rig.Click(">");
        Assert.Equal("\n$0\n$0\n$0", rig.UI.rewardText.Value);
        rig.Click("Select Race");
        // The fallback of -1 tells a reward that was never stored from a stored 0.
        Assert.Equal([0, 0, 0], new[] { 1, 2, 3 }.Select(p => KDT_PlayerPrefs.GetRaceReward(p, -1)));
    }

    [Fact]
    public void Laps_and_racers_wrap_within_their_limits_and_only_the_laps_are_kept_for_the_next_game()
    {
        using var rig = AtRaceSelection();
        {
            var plus = rig.UI.lapText!.Transform.Parent!.Find("+")!.GameObject;
            // The label has a space until the first click and a line break from then on.
            Assert.Equal("Laps 2", rig.UI.lapText.Value);
            // Three clicks go from 2 to the limit of 5; the fourth comes round to 1, and one back
            // from 1 gives 5 again.
            rig.Click(plus);
            rig.Click(plus);
            rig.Click(plus);
            Assert.Equal("Laps\n5", rig.UI.lapText.Value);
            rig.Click(plus);
            Assert.Equal("Laps\n1", rig.UI.lapText.Value);
            var minus = rig.UI.lapText.Transform.Parent!.GetComponentsInChildren<Engine.UI.Button>().First(b => b.Name == "-").GameObject;
            rig.Click(minus);
            Assert.Equal(("Laps\n5", 5), (rig.UI.lapText.Value, KDT_PlayerPrefs.GetRaceLaps(0, -1)));

            // Up to the field's limit of 12: one more comes round to 1, one less goes back to 12.
            var racersPlus = rig.UI.raceDetails!.GetComponentsInChildren<Engine.UI.Button>().Where(b => b.Name == "+").Last().GameObject;
            // The field starts at 6, so six clicks bring it to 12.
            for (int racers = 7; racers <= 12; racers++) rig.Click(racersPlus);
            Assert.Equal("Racers\n12", rig.UI.numberOfRacersText!.Value);
            rig.Click(racersPlus);
            Assert.Equal("Racers\n1", rig.UI.numberOfRacersText.Value);
            rig.Click(RacersMinus(rig));
            rig.Click(RacersMinus(rig));
            Assert.Equal("Racers\n11", rig.UI.numberOfRacersText.Value);
        }
        // The new game opens with the 5 laps chosen here, while the racers are back at 6 although
        // 11 were chosen.
        using (var again = rig.Restart().InGarage())
        {
            again.Click("RACE");
            Assert.Equal(("Laps 5", "Racers 6"), (again.UI.lapText!.Value, again.UI.numberOfRacersText!.Value));
        }
    }

    [Fact]
    public void Race_selection_wraps_both_ways_and_a_locked_race_shows_its_price_and_cannot_start()
    {
        using var rig = AtRaceSelection();
        Assert.Equal("Kandrel Speedbowl", rig.UI.raceNameText!.Value);
        // Back from the first race goes to the last. The two steps forward then pass the first
        // race again and stop at the second.
        rig.Click("<");
        Assert.Equal("Night City", rig.UI.raceNameText.Value);
        rig.Click(">");
        rig.Click(">");
        Assert.Equal("Harbour Hairpins", rig.UI.raceNameText.Value);
        Assert.True(GarageRig.Shown(rig.UI.raceLockedIcon));
        Assert.False(GarageRig.Shown(rig.UI.raceDetails));
        Assert.Equal("Unlock\n$15,000", rig.UI.unlockLevelButtonText!.Value);

        // On a locked race the start button reads LOCKED. A few frames are stepped so that a load
        // begun by mistake would show, and neither a race number nor the loading window may
        // appear.
        rig.Click("LOCKED");
        rig.Host.Step(5);
        Assert.Equal("Garage", rig.Host.Context.Scenes.Active.Name);
        Assert.Empty(rig.Host.Context.Scenes.BackgroundLoads);
        Assert.False(PlayerPrefs.HasKey("Race Number"));
        Assert.False(GarageRig.Shown(rig.UI.loadingWindow));
    }

    [Theory]
    [InlineData(25000, 10000)]
    [InlineData(15000, 0)]
    public void A_locked_race_is_bought_once_for_its_price(int balance, int left)
    {
        // The second case holds exactly the price, so an equal balance must be enough and leave 0.
        using var rig = AtRaceSelection(balance);
        rig.Click(">");
        rig.Click(rig.UI.unlockRaceButton);
        Assert.Equal("Unlock Harbour Hairpins\nfor\n$15,000", rig.UI.unlockLevelText!.Value);
        rig.Click("YES");

        Assert.Equal(left, rig.Balance);
        Assert.Equal("UNLOCKED", KDT_PlayerPrefs.GetRaceLock("Harbour Hairpins"));
        Assert.False(Races.raceLocked[1]);
        Assert.False(GarageRig.Shown(rig.UI.raceLockedIcon));
        Assert.Equal("Select Race", rig.UI.selectRaceText!.Value);
        // The price went with the lock, and an open race has nothing left to buy.
        Assert.False(GarageRig.Shown(rig.UI.unlockRaceButton));
        // The button is hidden by now, so its handler is called directly; it must open no question
        // and take no money a second time.
        rig.Garage.UnlockRaceButton();
        Assert.False(GarageRig.Shown(rig.UI.unlockRaceConfirmWindow));
        Assert.Equal(left, rig.Balance);
    }

    [Fact]
    public void A_race_too_dear_opens_no_question()
    {
        // One dollar short of the price, the other side of the limit from the 15,000 case.
        using var rig = AtRaceSelection(14999);
        rig.Click(">");
        rig.Click(rig.UI.unlockRaceButton);
        Assert.False(GarageRig.Shown(rig.UI.unlockRaceConfirmWindow));
        Assert.True(Races.raceLocked[1]);
    }

    [Fact]
    public void Starting_a_race_stores_the_mode_the_race_and_its_prizes_and_loads_it_behind_the_loading_screen()
    {
        using var rig = AtRaceSelection();
        rig.Click("Select Race");

        Assert.Equal(("SINGLE PLAYER", 0), (KDT_PlayerPrefs.GetGameMode(), KDT_PlayerPrefs.GetRaceNumber()));
        // The defaults of 2 laps and 6 racers give seven shares; the amounts are stored by place,
        // counted from 1.
        Assert.Equal([21000, 10500, 5250], new[] { 1, 2, 3 }.Select(p => KDT_PlayerPrefs.GetRaceReward(p, -1)));
        Assert.Equal("Kandrel Speedbowl", rig.Garage.raceNameToLoad);
        Assert.True(rig.Host.StepUntil(() => rig.Host.Context.Scenes.Active.Name != "Garage", 200));
        Assert.Equal("Kandrel Speedbowl", rig.Host.Context.Scenes.Active.Name);
    }

    [Fact]
    public void Free_roam_opens_the_free_roam_world_in_single_player()
    {
        using var rig = AtRaceSelection();
        // Set to the other mode first, so that SINGLE PLAYER afterwards can come only from the
        // click.
        KDT_PlayerPrefs.SetGameMode("MULTIPLAYER");
        rig.Click("FREE ROAM");
        Assert.Equal("SINGLE PLAYER", KDT_PlayerPrefs.GetGameMode());
        Assert.True(GarageRig.Shown(rig.UI.loadingWindow));
        Assert.True(rig.Host.StepUntil(() => rig.Host.Context.Scenes.Active.Name == KD_GarageManager.FreeRoamScene, 600));
    }

    [Fact]
    public void A_race_whose_circuit_is_not_in_the_build_is_raced_on_the_test_track()
    {
        using var rig = new GarageRig();
        // Renamed before the garage opens. The menu goes on showing this name and the race keeps
        // its number 0; just the scene that loads is another one.
        Races.raceNames[0] = "Nowhere Ring";
        rig.InGarage();
        rig.Click("RACE");
        Assert.Equal("Nowhere Ring", rig.UI.raceNameText!.Value);
        rig.Click("Select Race");
        Assert.True(rig.Host.StepUntil(() => rig.Host.Context.Scenes.Active.Name != "Garage", 300));
        Assert.Equal(KD_GarageManager.StandInRaceScene, rig.Host.Context.Scenes.Active.Name);
        Assert.Equal(0, KDT_PlayerPrefs.GetRaceNumber());
    }
}
