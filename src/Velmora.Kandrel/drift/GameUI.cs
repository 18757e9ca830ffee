using System.Collections;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel;

/// <summary>
/// The drift level's heads-up display and referee: counts the start down, shows the lap time, the
/// best time, the penalty time and the car's speed, gear and revs, turns the car's slides into
/// drift coins with a 1X/2X/3X multiplier, runs the pause panel, and at the finish awards stars
/// and prize money, keeps a better best time and opens the next level. Restart and the way back
/// to the menu fade out and load behind the level's own loading bar. Every widget is optional: a
/// missing one is skipped. Main thread only; times are in seconds of game time.
/// </summary>
public sealed class GameUI : Behaviour, IReplayField
{
    public static GameUI? manage;

    /// <summary>Stored per level: "BestTime" + level number (float) and "LevelStar" + level number (int).</summary>
    public const string BestTimeKey = "BestTime", LevelStarKey = "LevelStar";
    public const string ScoreKey = "GameScore", UnlockedKey = "CurrentLevelUnlocked";
    public const string AudioKey = "AudioActive", MusicKey = "MusicActive", ControlModeKey = "ControlMode";

    /// <summary>The build index of the main menu, where the drift HUD's menu button leads.</summary>
    public const int MenuBuildIndex = 1;

    /// <summary>The first 100 slide counts of a drift earn nothing: they only fill the drift wheel.</summary>
    public const int DriftThreshold = 100;

    public Panels panels = new();
    public CarUI carUI = new();
    public Sounds sounds = new();
    public int totalDriftCoins;
    public int earnCoins;
    public int totalEarnCoins;
    public bool canDrift;
    public int driftAmount;
    public float penaltyTime;
    public bool gameStarted;
    public bool gamePaused;
    public bool gameRest;
    public bool gameFinished;
    public int racePrize;
    public int totalPrize;
    public int currentLevelNumber;
    public float menuLoadTime;
    [NotCloned] public AsyncOperation? sceneLoadingOperation;
    [NotCloned] public AIVehicle? AIVehicleScript;
    public float timerDrift = 1f;
    public bool carPenalty;
    public bool carWrongWay;
    public bool carBrakeWarning;
    public int gearst;
    public float thisAngle = -150f;
    public float startTimer = 1f;
    public int startCont = 3;
    [NotCloned] public AdmobAdsManager? mediationHandler;

    /// <summary>Set while the replay viewer shows the run: the HUD's keys are the viewer's.</summary>
    [NotCloned] public bool watchingReplay;

    // The finish step runs once; it pays the banked coins inside the total prize.
    [NotCloned] private bool finishShown;
    [NotCloned] private bool coinsPaid;
    [NotCloned] private float wheelAngle;
    [NotCloned] private int countdownSize = 200;
    [NotCloned] private readonly char[] line = new char[48];
    [NotCloned] private string bestTimeKey = BestTimeKey;

    public class Panels
    {
        public GameStart gameStart = new();
        public GamePlay gamePlay = new();
        public GamePuased gamePuased = new();
        public GameFinish gameFinish = new();
    }

    public class GameStart
    {
        public GameObject? root;
        /// <summary>The countdown text; its object carries the audio source of the beeps.</summary>
        public Text? startTimeUI;
        public GameObject? loading;
        public Image? loadingBar;
        public Animator? FadeBackGround;
    }

    public class GamePlay
    {
        public GameObject? root;
        public GameObject? buttonsUI;
        public GameObject? accelUI;
        public Image? wrongWay;
        public Image? driftWheel;
        public Image? brakeWarning;
        public Text? currentTime;
        public Text? bestTime;
        public Text? driftCoins;
        public Text? driftText;
        /// <summary>The multiplier; its object carries an animator that pops when the multiplier rises.</summary>
        public Text? driftXText;
        public Text? penaltyText;
    }

    public class GamePuased
    {
        public GameObject? root;
        public Toggle? audioToggle;
        public Toggle? musicToggle;
    }

    public class GameFinish
    {
        public GameObject? root;
        public Text? yourTime;
        public Text? penaltyTime;
        public Text? bestTime;
        public Text? racePrize;
        public Text? driftPrize;
        public Text? totalPrize;
        public StarClass stars = new();
    }

    public class StarClass
    {
        /// <summary>Lap times, in seconds, under which one, two and three stars are earned (penalty time taken off the limit).</summary>
        public float Star1Time = 120f, Star2Time = 100f, Star3Time = 80f;
        public Image? Star1, Star2, Star3;
    }

    public class CarUI
    {
        public Image? tachometerNeedle;
        public Image? barShiftGUI;
        public Text? speedText;
        public Text? GearText;
    }

    public class Sounds
    {
        public AudioSource? music;
        public AudioClip? countDown;
        public AudioClip? countStart;
    }

    /// <summary>The level number: the build index of the running track scene, under which its results are stored.</summary>
    public static int LevelNumber => SceneManager.GetActiveScene().BuildIndex;

    /// <summary>The stars earned by this run, 0 to 3; set by the finish step.</summary>
    public int Stars { get; private set; }

    // The level's one car as the replay sees it.
    bool IReplayField.OnGrid => AIControl.CurrentVehicle is not null;
    int IReplayField.Cars => AIControl.CurrentVehicle is null ? 0 : 1;
    Transform? IReplayField.Car(int index) => AIControl.CurrentVehicle?.Transform;
    string IReplayField.CarName(int index) => KDT_PlayerPrefs.playableVehicles?.playerName is { Length: > 0 } name ? name : "You";
    bool IReplayField.PlayerFinished => gameFinished;
    bool IReplayField.Running => manage == this && GameObject.Scene is not null;
    bool IReplayField.WatchingReplay { get => watchingReplay; set => watchingReplay = value; }

    public override void Awake()
    {
        // Before the level reads or writes anything: the replay starts from here.
        RaceRecorder.Of(EngineContext.Require()).Begin(this, GameObject.Scene?.Name ?? "");
        mediationHandler = GameObject.FindObjectOfType<AdmobAdsManager>(includeInactive: true);
        manage = this;
        AudioListener.Pause = false;
        Time.TimeScale = 1f;
        bestTimeKey = BestTimeKey + LevelNumber;
        if (PlayerPrefs.GetFloat(bestTimeKey) != 0f) SetTime(panels.gamePlay.bestTime, "Best: ", PlayerPrefs.GetFloat(bestTimeKey));
        panels.gamePuased.audioToggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(AudioKey) == 0);
        panels.gamePuased.musicToggle?.SetIsOnWithoutNotify(PlayerPrefs.GetInt(MusicKey) == 0);
        AudioListener.Volume = PlayerPrefs.GetInt(AudioKey) != 0 ? 0f : 1f;
        if (sounds.music is { } music) music.Mute = PlayerPrefs.GetInt(MusicKey) != 0;
    }

    public override void OnDestroy()
    {
        if (manage == this) manage = null;
    }

    public override void Start()
    {
        // The small banner has no place on a level.
        mediationHandler?.HideBanner();
        if (AIControl.manage is not { controlMode: ControlMode.Mobile }) return;
        string layout = PlayerPrefs.GetString(ControlModeKey);
        panels.gamePlay.buttonsUI?.SetActive(layout is "" or "Buttons");
        panels.gamePlay.accelUI?.SetActive(layout == "Accel");
    }

    public override void Update()
    {
        StartingGameTimer();
        ShowCarUI();
        var play = panels.gamePlay;
        float dt = Time.DeltaTime;

        if (sceneLoadingOperation is { } load && panels.gameStart.loadingBar is { } bar)
        {
            bar.FillAmount = Mathf.MoveTowards(bar.FillAmount, load.Progress + 0.2f, 0.5f * dt);
            if (load.Progress < bar.FillAmount) load.AllowSceneActivation = true;
        }
        else if (sceneLoadingOperation is { } bare) bare.AllowSceneActivation = true;

        if (carPenalty) penaltyTime += dt;
        if (play.penaltyText is { } penalty) penalty.Color = carPenalty ? Color.Red : Color.White;

        if (play.wrongWay is { } wrong && wrong.GameObject.ActiveSelf != carWrongWay) wrong.GameObject.SetActive(carWrongWay);
        if (play.brakeWarning is { } brakeSign) brakeSign.Color = carBrakeWarning ? new Color(1f, 1f, 1f, 1f) : new Color(1f, 1f, 1f, 0.2f);

        var lap = AIControl.CurrentVehicle?.AIVehicle;
        SetTime(play.currentTime, "Time: ", lap?.playerCurrentTime ?? 0f);
        SetTime(play.bestTime, "Best: ", PlayerPrefs.GetFloat(bestTimeKey));
        SetTime(play.penaltyText, "Penalty: ", penaltyTime);
        SetNumber(play.driftCoins, "Drift Coins: ", totalDriftCoins);

        if (!gameFinished && !carWrongWay) ScoreDrift(dt);
        else
        {
            // Wrong way or the finish: the drift in progress is lost, not banked.
            driftAmount = 0;
            ClearDriftWidgets(0f);
            if (gameFinished && !finishShown) FinishGame();
        }
    }

    private void ScoreDrift(float dt)
    {
        var play = panels.gamePlay;
        if (timerDrift == 0f) canDrift = true;
        else timerDrift = Mathf.MoveTowards(timerDrift, 0f, dt);

        if (driftAmount > DriftThreshold)
        {
            timerDrift = 1f;
            earnCoins = driftAmount - DriftThreshold;
            if (play.driftWheel is { } wheel)
            {
                wheel.FillAmount = 1f;
                wheelAngle -= 500f * dt;
                wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, wheelAngle * Mathf.Deg2Rad);
            }
            SetNumber(play.driftText, "", earnCoins);
            if (play.driftXText is { } x && !x.GameObject.ActiveSelf) x.GameObject.SetActive(true);
            totalEarnCoins = earnCoins * Multiplier(earnCoins, play.driftXText);
        }
        else if (canDrift)
        {
            // The wheel still full means the last frame scored: the drift has ended, bank it.
            if (play.driftWheel is { FillAmount: 1f } || (play.driftWheel is null && totalEarnCoins > 0))
            {
                totalDriftCoins += totalEarnCoins;
                totalEarnCoins = 0;
                earnCoins = 0;
            }
            ClearDriftWidgets(driftAmount / (float)DriftThreshold);
        }
    }

    /// <summary>
    /// 1 up to 150 points, 2 from 151, 3 from 301; the text climbs one step at a time and pops
    /// its animation as it does.
    /// </summary>
    private static int Multiplier(int points, Text? text)
    {
        if (points <= 150)
        {
            text?.SetValue("1X");
            return 1;
        }
        if (points <= 300)
        {
            if (text is not null && text.Value == "1X") Pop(text, "2X");
            return 2;
        }
        if (text is not null && text.Value == "2X") Pop(text, "3X");
        return 3;
    }

    private static void Pop(Text text, string value)
    {
        text.Value = value;
        if (text.GameObject.GetComponent<Animator>() is { CurrentStateName: { } state } animator) animator.Play(state);
    }

    private void ClearDriftWidgets(float fill)
    {
        var play = panels.gamePlay;
        if (play.driftWheel is { } wheel)
        {
            wheel.FillAmount = fill;
            wheelAngle = 0f;
            wheel.Transform.LocalRotation = Quaternion.Identity;
        }
        play.driftText?.SetValue("");
        if (play.driftXText is { } x && x.GameObject.ActiveSelf) x.GameObject.SetActive(false);
    }

    /// <summary>One countdown step: "3", "2", "1" a second apart with a beep each, then "START", then nothing.</summary>
    public void StartingGameTimer()
    {
        var text = panels.gameStart.startTimeUI;
        if (gameStarted && startTimer == 0f)
        {
            if (text is not null && text.GameObject.ActiveSelf) text.GameObject.SetActive(false);
            return;
        }
        startTimer = Mathf.MoveTowards(startTimer, 0f, Time.DeltaTime);
        if (startTimer == 0f && !gameStarted)
        {
            startTimer = 1f;
            countdownSize = 200;
            var beeper = text?.GameObject.GetComponent<AudioSource>();
            if (startCont > 0)
            {
                beeper?.PlayOneShot(sounds.countDown);
                text?.SetValue(startCont.ToString("F0", System.Globalization.CultureInfo.InvariantCulture));
            }
            else if (startCont == 0)
            {
                gameStarted = true;
                beeper?.PlayOneShot(sounds.countStart);
                text?.SetValue("START");
            }
            else text?.SetValue("");
            startCont--;
        }
        else countdownSize = (int)Mathf.Lerp(countdownSize, 1f, 2f * Time.DeltaTime);
        // The size shrinks as a scale of the text, so no new glyph sheet is drawn each frame.
        if (text is not null) text.Transform.LocalScale = Vector3.One * (countdownSize / 200f);
    }

    /// <summary>Speed, gear and revs from the player's car.</summary>
    public void ShowCarUI()
    {
        if (AIControl.CurrentVehicle is not { } car) return;
        gearst = car.currentGear;
        SetNumber(carUI.speedText, "", (int)car.speed);
        if (carUI.GearText is { } gear)
        {
            if (car.speed <= 1f)
            {
                gear.SetValue("N");
                gear.Color = Color.White;
            }
            else if (gearst >= 1)
            {
                SetNumber(gear, "", gearst);
                gear.Color = Color.Green;
            }
            else
            {
                gear.SetValue("R");
                gear.Color = Color.Red;
            }
        }
        thisAngle = Math.Clamp(car.motorRPM / 20f - 175f, -180f, 90f);
        if (carUI.tachometerNeedle is { } needle) needle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -thisAngle * Mathf.Deg2Rad);
        if (carUI.barShiftGUI is { } bar) bar.Transform.LocalScale = new Vector3(car.powerShift / 100f, 1f, 1f);
    }

    /// <summary>The finish: time, penalty, best time, stars, prizes, the balance and the next level.</summary>
    private void FinishGame()
    {
        finishShown = true;
        var finish = panels.gameFinish;
        int n = LevelNumber;
        AIVehicleScript = AIControl.CurrentVehicle?.AIVehicle;
        float t = AIVehicleScript?.playerBestTime ?? 0f;
        float p = penaltyTime;
        SetTime(finish.yourTime, "Current: ", t);
        SetTime(finish.penaltyTime, "Penalty: ", p);

        // The penalty never enters the best time.
        float stored = PlayerPrefs.GetFloat(BestTimeKey + n);
        if (t < stored || stored == 0f)
        {
            PlayerPrefs.SetFloat(BestTimeKey + n, t);
            stored = t;
        }
        SetTime(finish.bestTime, "Best: ", stored);

        var s = finish.stars;
        Stars = t < s.Star3Time - p ? 3 : t < s.Star2Time - p ? 2 : t < s.Star1Time - p ? 1 : 0;
        if (Stars >= 1 && s.Star1 is { } one) one.Color = Color.White;
        if (Stars >= 2 && s.Star2 is { } two) two.Color = Color.White;
        if (Stars >= 3 && s.Star3 is { } three) three.Color = Color.White;
        // This run's stars replace the last run's, better or not.
        PlayerPrefs.SetInt(LevelStarKey + n, Stars);

        racePrize = PrizeFor(n, Stars);
        totalPrize = racePrize + totalDriftCoins;
        SetNumber(finish.racePrize, "Track: ", racePrize);
        SetNumber(finish.driftPrize, "Drift Coins: ", totalDriftCoins);
        SetNumber(finish.totalPrize, "Total: ", totalPrize);

        panels.gamePlay.root?.SetActive(false);
        panels.gamePuased.root?.SetActive(false);
        panels.gameFinish.root?.SetActive(true);

        Pay(totalPrize);
        coinsPaid = true;
        if (PlayerPrefs.GetInt(UnlockedKey) <= n) PlayerPrefs.SetInt(UnlockedKey, n);
        Debug.Log($"Drift level {n} finished in {FormatSeconds(t)} with {Stars} stars: track {racePrize}, drift coins {totalDriftCoins}, total {totalPrize}");
        DriftResults.Of(EngineContext.Require()).Finished(n, t, totalDriftCoins, Stars, totalPrize);
    }

    /// <summary>The track prize: a level's number over 5 times 3000, 2000, 1500 or 1000 for 3, 2, 1 or no stars.</summary>
    public static int PrizeFor(int level, int stars) => (int)(level / 5f * stars switch { 3 => 3000f, 2 => 2000f, 1 => 1500f, _ => 1000f });

    // Coins go into the one balance both modes share; it holds at the largest amount rather than wrap.
    private static void Pay(int amount)
    {
        long balance = (long)PlayerPrefs.GetInt(ScoreKey) + amount;
        PlayerPrefs.SetInt(ScoreKey, (int)Math.Clamp(balance, int.MinValue, int.MaxValue));
    }

    /// <summary>The pause panel's sound switch: off silences at once; on comes back with the game.</summary>
    public void DisableAudio(Toggle toggle)
    {
        if (!toggle.IsOn)
        {
            AudioListener.Volume = 0f;
            PlayerPrefs.SetInt(AudioKey, 1);
        }
        else PlayerPrefs.SetInt(AudioKey, 0);
    }

    public void DisableMusic(Toggle toggle)
    {
        if (sounds.music is { } music) music.Mute = !toggle.IsOn;
        PlayerPrefs.SetInt(MusicKey, toggle.IsOn ? 0 : 1);
    }

    public void PauseGame()
    {
        if (gameRest) return;
        gamePaused = true;
        AudioListener.Pause = true;
        panels.gamePuased.root?.SetActive(true);
        panels.gameStart.root?.SetActive(false);
        panels.gamePlay.root?.SetActive(false);
        Time.TimeScale = 0f;
    }

    public void ResumeGame()
    {
        if (gameRest) return;
        gamePaused = false;
        AudioListener.Pause = false;
        AudioListener.Volume = PlayerPrefs.GetInt(AudioKey) == 0 ? 1f : 0f;
        panels.gamePuased.root?.SetActive(false);
        panels.gameStart.root?.SetActive(true);
        panels.gamePlay.root?.SetActive(!gameFinished);
        Time.TimeScale = 1f;
    }

    /// <summary>Plays the level again from the countdown.</summary>
    public void RestartGame() => Leave(SceneManager.GetActiveScene().BuildIndex);

    /// <summary>Back to the main menu.</summary>
    public void MainMenu() => Leave(MenuBuildIndex);

    private void Leave(int buildIndex)
    {
        if (gameRest) return;
        // The finish already paid the banked coins inside its total; an unfinished run pays them now.
        if (!coinsPaid)
        {
            Pay(totalDriftCoins);
            coinsPaid = true;
        }
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        panels.gameStart.FadeBackGround?.SetBool("FadeOut", true);
        currentLevelNumber = buildIndex;
        StartCoroutine(LoadLevelGame(1.5f));
        mediationHandler?.ShowInt(true);
        gameRest = true;
    }

    public IEnumerator LoadLevelGame(float waitTime)
    {
        yield return new WaitForSeconds(waitTime);
        panels.gameStart.loading?.SetActive(true);
        StartCoroutine(LoadLevelAsync());
    }

    public IEnumerator LoadLevelAsync()
    {
        yield return new WaitForSeconds(0.4f);
        var operation = SceneManager.LoadSceneAsync(currentLevelNumber);
        if (operation is null)
        {
            // The scene is not in this build: the level stays playable rather than wait for ever.
            Debug.LogWarning("Drift level: scene number " + currentLevelNumber + " cannot be loaded; the level carries on.");
            panels.gameStart.loading?.SetActive(false);
            panels.gameStart.FadeBackGround?.SetBool("FadeOut", false);
            gameRest = false;
            yield break;
        }
        operation.AllowSceneActivation = false;
        sceneLoadingOperation = operation;
        while (!operation.IsDone && operation.Progress < AsyncOperation.HeldProgress)
        {
            menuLoadTime += Time.DeltaTime;
            yield return null;
        }
    }

    /// <summary>Seconds as "mm:ss.hh": minutes, seconds and hundredths, cut (not rounded) to the hundredth.</summary>
    public static string FormatSeconds(float elapsed)
    {
        Span<char> chars = stackalloc char[24];
        return new string(chars[..FormatSeconds(elapsed, chars)]);
    }

    /// <summary>Writes the time text into <paramref name="chars"/> and returns its length.</summary>
    public static int FormatSeconds(float elapsed, Span<char> chars)
    {
        int t = (int)(elapsed * 100f);
        int minutes = t / 6000, seconds = t % 6000 / 100, hundredths = t % 100;
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        minutes.TryFormat(chars, out int at, "00", invariant);
        chars[at++] = ':';
        seconds.TryFormat(chars[at..], out int s, "00", invariant);
        at += s;
        chars[at++] = '.';
        hundredths.TryFormat(chars[at..], out int h, "00", invariant);
        return at + h;
    }

    // Texts are written from a reused buffer: a frame's read-outs make no garbage.
    private void SetTime(Text? text, string prefix, float seconds)
    {
        if (text is null) return;
        prefix.CopyTo(line);
        int length = prefix.Length + FormatSeconds(seconds, line.AsSpan(prefix.Length));
        text.SetValue(line.AsSpan(0, length));
    }

    private void SetNumber(Text? text, string prefix, int value)
    {
        if (text is null) return;
        prefix.CopyTo(line);
        value.TryFormat(line.AsSpan(prefix.Length), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        text.SetValue(line.AsSpan(0, prefix.Length + written));
    }
}
