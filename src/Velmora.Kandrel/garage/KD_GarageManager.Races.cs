using Velmora.Engine;

namespace Velmora.Kandrel;

public partial class KD_GarageManager
{
    public const string FreeRoamScene = "M0Circuit Hills";
    public const string ModeSelectionScene = "MainMenu";

    /// <summary>Where a race whose own circuit is not in this build yet is run, with its own laps, field and prizes.</summary>
    public const string StandInRaceScene = "TestTrack";

    /// <summary>Races bought in an earlier visit are open again; race 0 is always open and never read.</summary>
    private static void RestoreRaceLocks()
    {
        var races = Races;
        for (int i = 1; i < races.numberOfRaces; i++)
        {
            KDT_PlayerPrefs.SetRaceName(i, races.raceNames[i]);
            if (races.raceLocked[i] && KDT_PlayerPrefs.GetRaceLock(races.raceNames[i]) == UnlockedText) races.raceLocked[i] = false;
        }
    }

    /// <summary>Shows the race <see cref="raceNumber"/>: picture, name, laps, racers, the lock or the prizes.</summary>
    public void UpdateRaceDetails()
    {
        var races = Races;
        int r = raceNumber;
        if (raceImage is not null) raceImage.Texture = (r < races.raceImages.Length ? races.raceImages[r] : null) ?? noRaceImage;
        Set(uI.raceNameText, races.raceNames[r]);
        Set(uI.lapText, "Laps " + races.raceLaps[r]);
        Set(uI.numberOfRacersText, "Racers " + races.numberOfRacers[r]);
        if (races.raceLocked[r])
        {
            Show(uI.raceDetails, false);
            Set(uI.unlockLevelButtonText, "Unlock\n" + races.unlockAmount[r].ToString("C0"));
            Set(uI.selectRaceText, races.lockButtonText);
            Show(uI.raceLockedIcon, true);
            Set(uI.unlockLevelText, "Unlock " + races.raceNames[r] + "\nfor\n" + races.unlockAmount[r].ToString("C0"));
        }
        else
        {
            Show(uI.raceDetailsWindow, true);
            Show(uI.raceDetails, true);
            Set(uI.selectRaceText, "Select Race");
            Show(uI.raceLockedIcon, false);
        }
        CalculateRewardText();
    }

    /// <summary>
    /// The three prizes of the shown race for its laps and racers, worked out as the race pays
    /// them: in 64 bits and held to the largest whole amount a balance can hold (in 32 bits a big
    /// field of many laps wrapped round to a negative or a tiny prize).
    /// </summary>
    public void CalculateRewardText()
    {
        var races = Races;
        int r = raceNumber;
        firstPrize = RacePrizes.For(races, r, 1);
        secondPrize = RacePrizes.For(races, r, 2);
        thirdPrize = RacePrizes.For(races, r, 3);
        Set(uI.rewardText, "\n" + firstPrize.ToString("C0") + "\n" + secondPrize.ToString("C0") + "\n" + thirdPrize.ToString("C0"));
    }

    public void NextRace()
    {
        AudioMenuSelect();
        raceNumber = raceNumber >= Races.numberOfRaces - 1 ? 0 : raceNumber + 1;
        UpdateRaceDetails();
    }

    public void PreviousRace()
    {
        AudioMenuSelect();
        raceNumber = raceNumber <= 0 ? Races.numberOfRaces - 1 : raceNumber - 1;
        UpdateRaceDetails();
    }

    public void LapIncrease() => SetLaps(Wrap(Races.raceLaps[raceNumber], 1, Races.lapLimit[raceNumber]));

    public void LapDecrease() => SetLaps(Wrap(Races.raceLaps[raceNumber], -1, Races.lapLimit[raceNumber]));

    /// <summary>One up or down within 1..limit, past the end round to the other end.</summary>
    private static int Wrap(int value, int step, int limit)
    {
        if (step > 0) return value < limit ? value + 1 : 1;
        return value < 2 ? limit : value - 1;
    }

    private void SetLaps(int laps)
    {
        int r = raceNumber;
        Races.raceLaps[r] = laps;
        Set(uI.lapText, "Laps\n" + laps);
        CalculateRewardText();
        KDT_PlayerPrefs.SetRaceLaps(r, laps);
    }

    public void NumberOfRacersIncrease() => SetRacers(Wrap(Races.numberOfRacers[raceNumber], 1, Races.racerLimit[raceNumber]));

    public void NumberOfRacersDecrease() => SetRacers(Wrap(Races.numberOfRacers[raceNumber], -1, Races.racerLimit[raceNumber]));

    // The field lives in the catalogue for the run only; the race scene reads it from there.
    private void SetRacers(int racers)
    {
        Races.numberOfRacers[raceNumber] = racers;
        Set(uI.numberOfRacersText, "Racers\n" + racers);
        CalculateRewardText();
    }

    /// <summary>Asks to buy the shown race; the question opens only when the balance covers it.</summary>
    public void UnlockRaceButton()
    {
        // The button stays on screen for an open race; there is nothing to buy there.
        UpdateCurrency();
        if (Races.raceLocked[raceNumber] && currency >= Races.unlockAmount[raceNumber]) Show(uI.unlockRaceConfirmWindow, true);
    }

    /// <summary>Buys the shown race, charged once from the stored balance, never below zero.</summary>
    public void AcceptPurchaseUnlockRace()
    {
        AudioMenuSelect();
        var races = Races;
        int r = raceNumber;
        Show(uI.unlockRaceConfirmWindow, false);
        if (!races.raceLocked[r] || !Charge(races.unlockAmount[r])) return;
        KDT_PlayerPrefs.SetRaceLock(races.raceNames[r], UnlockedText);
        races.raceLocked[r] = false;
        Show(uI.raceLockedIcon, false);
        Show(uI.raceDetailsWindow, true);
        Set(uI.selectRaceText, "Select Race");
        UpdateCurrency();
    }

    /// <summary>Starts the shown race with the shown car, its laps, its field and the prizes shown.</summary>
    public void SelectRace()
    {
        AudioMenuSelect();
        var races = Races;
        int r = raceNumber;
        if (races.raceLocked[r]) return;
        races.vehicleNumber = Cars.currentVehicleNumber;
        KDT_PlayerPrefs.SetGameMode("SINGLE PLAYER");
        KDT_PlayerPrefs.SetRaceNumber(r);
        KDT_PlayerPrefs.SetRaceReward(1, firstPrize);
        KDT_PlayerPrefs.SetRaceReward(2, secondPrize);
        KDT_PlayerPrefs.SetRaceReward(3, thirdPrize);
        raceNameToLoad = races.raceNames[r];
        string scene = raceNameToLoad;
        if (!SceneLoads.Exists(scene) && SceneLoads.Exists(StandInRaceScene))
        {
            Debug.Log($"{scene} has no circuit in this build yet: it is raced on the test track");
            scene = StandInRaceScene;
        }
        if (SceneLoads.Load(scene)) Show(uI.loadingWindow, true);
    }

    public void LoadOpenWorldButton()
    {
        KDT_PlayerPrefs.SetGameMode("SINGLE PLAYER");
        if (SceneLoads.Load(FreeRoamScene)) Show(uI.loadingWindow, true);
    }

    /// <summary>Back to the choice of game mode.</summary>
    public void Button_RaceSelection()
    {
        SceneLoads.Load(ModeSelectionScene);
        AudioMenuSelect();
    }

    // Multiplayer: the mode is recorded and the lobby opened; nothing is connected.

    public void Button_MultiplayerGame()
    {
        if (Shown(uI.multiplayerWindow))
        {
            cameraOffset = cameraOffsetDefault;
            Show(uI.multiplayerWindow, false);
            Show(uI.multiplayerModeWindow, true);
            AudioMenuSelect();
            return;
        }
        cameraOffset = 0f;
        Show(uI.multiplayerModeWindow, false);
        KDT_PlayerPrefs.SetGameMode("MULTIPLAYER");
        Show(uI.multiplayerWindow, true);
        AudioMenuBack();
    }

    public void Button_BackLobby()
    {
        Show(uI.multiplayerWindow, false);
        Show(uI.multiplayerModeWindow, true);
    }

    public void Reload()
    {
        KDT_PlayerPrefs.SetHostDrop("SCENERELOADED");
        if (lobbyManager is not null) Destroy(lobbyManager);
    }

    public void ReloadGarageScene() { }
}
