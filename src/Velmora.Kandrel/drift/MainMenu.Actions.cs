/*
 * Handles the drift menu's input: paging and buying cars, painting wheels and smoke, choosing and
 * starting a level, and changing settings. Handlers change fields shared with the rest of the
 * class, such as currentVehicle, gameScore and randomColorActive, and write lasting choices
 * straight to PlayerPrefs. Shop texts and the smoke preview are not redrawn here, because Update
 * reads those fields each frame and does it. Starting a level runs from StartGame through two
 * coroutines, LoadLevelGame and LoadLevelAsync, after which Update moves the loading bar and lets
 * the new scene in.
 */
using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;

/// <summary>What the drift menu's buttons, toggles and sliders do.</summary>
public sealed partial class MainMenu
{
    public static readonly Color LockedTint = new(1f, 0.5f, 0.5f, 1f);
    public static readonly Color OpenTint = new(0.3f, 0.3f, 0.3f, 1f);

    public void NextVehicle() => PageVehicle(+1);

    public void PreviousVehicle() => PageVehicle(-1);

    /// <summary>
    /// Paging does not store the number. ShowShopState writes "CurrentVehicle" only for a bought
    /// car, so after browsing a car not yet owned, the next CurrentPanel call goes back to the
    /// stored one.
    /// </summary>
    private void PageVehicle(int step)
    {
        // With no cars the remainder below would divide by zero.
        if (vehicleSetting.Length == 0) return;
        // Closes the wheel picker so that a later swatch is not taken as a wheel colour for the
        // next car.
        if (menuGUI.wheelColor is { } wheel) wheel.GameObject.SetActive(false);
        int n = vehicleSetting.Length;
        // Wraps at both ends. C#'s % keeps the sign, hence the added n: with 5 cars, stepping back
        // from 0 gives -1 % 5 = -1, then (-1 + 5) % 5 = 4.
        currentVehicleNumber = ((currentVehicleNumber + step) % n + n) % n;
        ShowOnly(currentVehicleNumber);
        currentVehicle = vehicleSetting[currentVehicleNumber];
    }

    public void BuyVehicle()
    {
        if (currentVehicle is not { } car) return;
        if (gameScore < car.price || car.Bought)
        {
            menuPanels.EnoughMoney?.SetActive(true);
            return;
        }
        PlayerPrefs.SetInt(BoughtKey(currentVehicleNumber), 1);
        // Spending every coin leaves one.
        gameScore = Math.Max(1, gameScore - car.price);
        PlayerPrefs.SetInt("GameScore", gameScore);
        // Update sees this flag on its next pass: it swaps the buy panel for the customise one,
        // shows "BOUGHT" and stores this car as the current one.
        car.Bought = true;
    }

    public void CloseEnoughMoney() => menuPanels.EnoughMoney?.SetActive(false);

    /// <summary>A rewarded video for coins: watched to the end, it pays 250 (<see cref="CompleteMethod"/>).</summary>
    public void WatchVideo() => mediationHandler?.ShowRewardedVideo(CompleteMethod);

    public void CompleteMethod()
    {
        gameScore += 250;
        PlayerPrefs.SetInt("GameScore", gameScore);
    }

    /// <summary>
    /// The picker left active is the only record of which part is being painted, and
    /// ActiveCurrentColor tests it. The smoke picker therefore has to close as this one opens.
    /// </summary>
    public void ActiveWheelColor(Image picker)
    {
        randomColorActive = false;
        menuGUI.smokeColor?.GameObject.SetActive(false);
        picker.GameObject.SetActive(true);
    }

    /// <summary>
    /// While the smoke picker is open, Update spins the rear wheels and keeps the smoke on, so the
    /// tint can be seen as it is chosen.
    /// </summary>
    public void ActiveSmokeColor(Image picker)
    {
        randomColorActive = false;
        menuGUI.wheelColor?.GameObject.SetActive(false);
        picker.GameObject.SetActive(true);
    }

    /// <summary>
    /// With both pickers closed and the random flag cleared, Update has no reason left to preview
    /// the smoke and switches it off.
    /// </summary>
    public void OutCustomizeVehicle()
    {
        randomColorActive = false;
        menuGUI.wheelColor?.GameObject.SetActive(false);
        menuGUI.smokeColor?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Paints whichever part has its picker open, testing the wheels first. With neither open, only
    /// mainColor changes and nothing is stored.
    /// </summary>
    public void ActiveCurrentColor(Image swatch)
    {
        mainColor = swatch.Color;
        if (currentVehicle is not { } car) return;
        if (menuGUI.wheelColor is { } wheel && wheel.GameObject.ActiveSelf)
        {
            car.ringMat?.SetColor("_Color", mainColor);
            PlayerPrefsX.SetColor(WheelColorKey(currentVehicleNumber), mainColor);
        }
        else if (menuGUI.smokeColor is { } smoke && smoke.GameObject.ActiveSelf)
        {
            // Swatches supply the hue only; alpha is set to 0.2, the same as DefaultSmokeColor, so
            // the smoke stays thin.
            var tint = mainColor with { A = 0.2f };
            car.smokeMat?.SetColor("_TintColor", tint);
            PlayerPrefsX.SetColor(SmokeColorKey(currentVehicleNumber), tint);
        }
    }

    public void RandomColor()
    {
        ShowInterstitial();
        // Stands in for an open smoke picker: both pickers close below, yet Update goes on
        // previewing the smoke while this is set.
        randomColorActive = true;
        menuGUI.wheelColor?.GameObject.SetActive(false);
        menuGUI.smokeColor?.GameObject.SetActive(false);
        if (currentVehicle is not { } car) return;
        car.ringMat?.SetColor("_Color", new Color(Rng.Range(0f, 1.1f), Rng.Range(0f, 1.1f), Rng.Range(0f, 1.1f), 1f));
        car.smokeMat?.SetColor("_TintColor", new Color(Rng.Range(0f, 1.1f), Rng.Range(0f, 1.1f), Rng.Range(0f, 1.1f), 0.2f));
        // Stores what the material now holds, so the saved colour matches the one on show. A car
        // without the material stores nothing.
        if (car.ringMat is { } ring) PlayerPrefsX.SetColor(WheelColorKey(currentVehicleNumber), ring.GetColor("_Color"));
        if (car.smokeMat is { } puff) PlayerPrefsX.SetColor(SmokeColorKey(currentVehicleNumber), puff.GetColor("_TintColor"));
    }

    /// <summary>Chooses a level and redraws the list: the chosen entry lit, locked ones reddish, results from the store.</summary>
    public void currentLevel(int current)
    {
        // An index outside the list matches no entry: the earlier choice stays and every entry
        // gets its unchosen tint. The locked flags must be set before this runs, as Awake does.
        for (int i = 0; i < levelSetting.Length; i++)
        {
            var entry = levelSetting[i];
            if (i == current)
            {
                currentLevelNumber = current;
                if (entry.panel?.TargetGraphic is { } lit) lit.Color = Color.White;
                PlayerPrefs.SetInt("CurrentLevelNumber", current);
            }
            else if (entry.panel?.TargetGraphic is { } dim) dim.Color = entry.locked ? LockedTint : OpenTint;
            if (entry.panel is { } button) button.Interactable = true;
            entry.lockImage?.GameObject.SetActive(false);
            ShowResults(entry, FirstLevelBuildIndex + i);
        }
    }

    /// <summary>
    /// Results are keyed by build index, not list position: level 2 reads "BestTime6" and
    /// "LevelStar6".
    /// </summary>
    private static void ShowResults(LevelSetting entry, int buildIndex)
    {
        if (entry.bestTime is not { } text) return;
        if (!LevelExists(buildIndex))
        {
            text.Value = ComingSoon;
            return;
        }
        float best = PlayerPrefs.GetFloat("BestTime" + buildIndex);
        // Zero means no time is recorded, so the text is blanked and the stars are left as they
        // are.
        if (best == 0f)
        {
            text.Value = "";
            return;
        }
        LightStars(entry.stars, PlayerPrefs.GetInt("LevelStar" + buildIndex));
        text.Value = "BEST : " + GameUI.FormatSeconds(best);
    }

    /// <summary>Lights one, two or three stars; other counts light none. Stars are only lit, never dimmed.</summary>
    public static void LightStars(StarClass stars, int count)
    {
        if (count is < 1 or > 3) return;
        if (stars.Star1 is { } one) one.Color = Color.White;
        if (count >= 2 && stars.Star2 is { } two) two.Color = Color.White;
        if (count == 3 && stars.Star3 is { } three) three.Color = Color.White;
    }

    /// <summary>Whether the game has the scene at this build index (a track not made yet is shown as coming soon).</summary>
    public static bool LevelExists(int buildIndex)
    {
        var registry = EngineContext.Require().Scenes.Registry;
        return registry.NameAt(buildIndex) is { } name && registry.Contains(name);
    }

    public void StartGame()
    {
        // The load starts only after a delay, so without this flag a second tap in the meantime
        // would start a second load.
        if (startingGame) return;
        if (!LevelExists(FirstLevelBuildIndex + currentLevelNumber)) return;
        FadeBackGround?.SetBool("FadeOut", true);
        StartCoroutine(LoadLevelGame(1.5f));
        startingGame = true;
    }

    public IEnumerator LoadLevelGame(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        menuGUI.loading?.SetActive(true);
        StartCoroutine(LoadLevelAsync());
    }

    public IEnumerator LoadLevelAsync()
    {
        // Gives the loading panel 0.4 s on screen before loading begins, about 1.9 s after the tap
        // in all.
        yield return new WaitForSeconds(0.4f);
        sceneLoadingOperation = SceneManager.LoadSceneAsync(FirstLevelBuildIndex + currentLevelNumber);
        if (sceneLoadingOperation is not { } load) yield break;
        // Holds the new scene back until Update allows it, once the bar has overtaken
        // load.Progress. The bar heads for progress + 0.2 at 0.5 a second, so at progress 0.9 it
        // aims for 1.1 and can pass.
        load.AllowSceneActivation = false;
        // Only adds up the loading time; the load itself does not depend on this loop.
        while (!load.IsDone && load.Progress < 0.9f)
        {
            menuLoadTime += Time.DeltaTime;
            yield return null;
        }
    }

    public void LoadTracks(string sceneName) => SceneManager.LoadScene(sceneName);

    public void ControlModeButtons(Toggle toggle)
    {
        // Switching off writes nothing, so when the choice moves between the two toggles only the
        // one turned on sets the mode.
        if (toggle.IsOn) PlayerPrefs.SetString("ControlMode", "Buttons");
    }

    public void ControlModeAccel(Toggle toggle)
    {
        if (toggle.IsOn) PlayerPrefs.SetString("ControlMode", "Accel");
    }

    public void EditSensitivity()
    {
        if (menuGUI.sensitivity is { } slider) PlayerPrefs.SetFloat("Sensitivity", slider.Value);
    }

    /// <summary>Quality q is engine level q - 1; race mode's own setting follows, so the game keeps one.</summary>
    public void QualitySetting(int q)
    {
        // For q = 3 the engine gets level 2, "QualitySettings" holds 3 and "Quality Settings"
        // holds 2. Both keys must be written, since ApplyStoredQuality prefers the one with the
        // space.
        QualitySettings.SetQualityLevel(q - 1, true);
        PlayerPrefs.SetInt("QualitySettings", q);
        PlayerPrefs.SetInt("Quality Settings", q - 1);
        ShowQuality();
    }

    private void ShowQuality()
    {
        // Reads the level back from the engine, so the lit button shows what is in force. A level
        // beyond the buttons lights none.
        int level = QualitySettings.GetQualityLevel();
        for (int i = 0; i < qualityButtons.Length; i++)
            if (qualityButtons[i] is { } button) button.Color = i == level ? LitButton : qualityIdle;
    }

    /// <summary>The colour of the quality buttons not in use.</summary>
    public Color qualityIdle = new(0.165f, 0.192f, 0.259f, 1f);

    /// <summary>The colour of the quality button in use.</summary>
    public static readonly Color LitButton = new(1f, 0.75f, 0.2f, 1f);

    public void DisableAudioButton(Toggle toggle)
    {
        AudioListener.Volume = toggle.IsOn ? 1f : 0f;
        // The stored value is inverted: 0 means sound on, which is how Awake reads it.
        // "MusicActive" works the same way.
        PlayerPrefs.SetInt("AudioActive", toggle.IsOn ? 0 : 1);
    }

    public void DisableMusicButton(Toggle toggle)
    {
        if (menuMusic is not null) menuMusic.Mute = !toggle.IsOn;
        PlayerPrefs.SetInt("MusicActive", toggle.IsOn ? 0 : 1);
    }

    /// <summary>
    /// Also stores 0 for on, but Awake reads a missing key as 1, so vibration shows as off until it
    /// is chosen.
    /// </summary>
    public void DisableVibration(Toggle toggle) => PlayerPrefs.SetInt("VibrationActive", toggle.IsOn ? 0 : 1);

    /// <summary>The erase button: asks before anything is lost.</summary>
    public void AskEraseSave() => eraseConfirm?.SetActive(true);

    public void CancelEraseSave() => eraseConfirm?.SetActive(false);

    /// <summary>Every stored key goes, race mode's too, and the game starts over from its first scene.</summary>
    public void EraseSave()
    {
        // Clears the store only. Fields such as gameScore and Bought keep their old values until a
        // newly loaded menu's Awake reads the empty store and writes its defaults.
        PlayerPrefs.DeleteAll();
        currentVehicleNumber = 0;
        foreach (var material in allRestMaterials) material?.SetColor("_Color", ErasedColor);
        // Until the first scene is in the game, the menu opens again on the empty save.
        if (LevelExists(0)) SceneManager.LoadScene(0);
        else SceneManager.LoadScene(SceneManager.GetActiveScene().Name);
    }

    public void ClickExitButton() => Application.Quit();
}
