using Velmora.Engine;
using Velmora.Engine.UI;

/// <summary>
/// The drift level's referee, as far as the car, its lap timer and the camera need it: the
/// countdown that starts the game, the finished, paused and warning flags they read and write, the
/// drift counter, and the two on-screen control layouts. It shows the countdown, the lap time and
/// the warnings on one line of text; scoring, prizes and the pause panel come with the full HUD.
/// </summary>
public sealed class GameUI : Behaviour
{
    public static GameUI? manage;

    public Panels panels = new();
    public bool canDrift;
    public int driftAmount;
    public bool gameStarted;
    public bool gamePaused;
    public bool gameFinished;
    public bool carPenalty;
    public bool carWrongWay;
    public bool carBrakeWarning;
    public float timerDrift = 1f;
    public float startTimer = 1f;
    public int startCont = 3;

    /// <summary>The line that shows the countdown, then the lap time and the warnings.</summary>
    public Text? statusText;

    public class Panels
    {
        public GamePlay gamePlay = new();
    }

    public class GamePlay
    {
        public GameObject? buttonsUI;
        public GameObject? accelUI;
    }

    public override void Awake()
    {
        manage = this;
        Time.TimeScale = 1f;
    }

    public override void OnDestroy()
    {
        if (manage == this) manage = null;
    }

    public override void Start()
    {
        if (AIControl.manage is not { controlMode: ControlMode.Mobile }) return;
        string layout = PlayerPrefs.GetString("ControlMode");
        panels.gamePlay.buttonsUI?.SetActive(layout is "" or "Buttons");
        panels.gamePlay.accelUI?.SetActive(layout == "Accel");
    }

    public override void Update()
    {
        Countdown();
        if (!gameFinished && !carWrongWay)
        {
            // A slide may count again a second after the last one broke.
            if (timerDrift == 0f) canDrift = true;
            else timerDrift = Mathf.MoveTowards(timerDrift, 0f, Time.DeltaTime);
            if (driftAmount > 100) timerDrift = 1f;
        }
        else driftAmount = 0;
        ShowStatus();
    }

    // "3", "2", "1" a second apart, then "START", when the lap clock begins.
    private void Countdown()
    {
        if (gameStarted && startTimer == 0f) return;
        startTimer = Mathf.MoveTowards(startTimer, 0f, Time.DeltaTime);
        if (startTimer != 0f || gameStarted) return;
        startTimer = 1f;
        if (startCont == 0) gameStarted = true;
        startCont--;
    }

    private void ShowStatus()
    {
        if (statusText is null) return;
        var lap = AIControl.CurrentVehicle?.AIVehicle;
        string line;
        if (!gameStarted) line = startCont >= 0 && startCont < 3 ? (startCont + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";
        else if (gameFinished) line = "Finished: " + FormatSeconds(lap?.playerBestTime ?? 0f);
        else line = "Time: " + FormatSeconds(lap?.playerCurrentTime ?? 0f);
        if (carWrongWay) line += "   WRONG WAY";
        if (carBrakeWarning) line += "   BRAKE";
        if (carPenalty) line += "   PENALTY";
        statusText.Value = line;
    }

    /// <summary>Seconds as minutes, seconds and hundredths, "00:00.00", cut (not rounded) to the hundredth.</summary>
    public static string FormatSeconds(float elapsed)
    {
        int t = (int)(elapsed * 100f);
        int minutes = t / 6000;
        int seconds = t % 6000 / 100;
        int hundredths = t % 100;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}.{2:00}", minutes, seconds, hundredths);
    }
}
