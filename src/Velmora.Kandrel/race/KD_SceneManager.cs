using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// The race manager of a race scene, on the object named "Scene Manager": spawns the player and
/// the computer drivers at the spawn points, counts the ready time down with the countdown sound,
/// releases every car at zero and then runs the race clock and its timer text. Once the cars are
/// going it counts their waypoints and laps, ranks them every frame, and at the player's finish
/// shows the standing, time and prize, pays it, and opens the next race.
/// </summary>
public class KD_SceneManager : Behaviour, IReplayField
{
    public const string SceneManagerName = "Scene Manager";
    public const string RaceTimerSoundName = "Audio Clip - Race Timer";
    public const string WaypointTemplateName = "Waypoint";

    /// <summary>The scene the finish screen's GARAGE button goes to.</summary>
    public const string GarageSceneName = "Garage";

    /// <summary>How long a notice (a scene that is not in the game yet) stays on screen, in seconds.</summary>
    public const float NoticeSeconds = 3f;

    // A finished racer ranks above every racer still running, in the order they finished.
    private const float FinishedScore = 1_000_000f;

    /// <summary>Seconds after the scene starts at which the racers are put on the grid.</summary>
    public const float StartGameDelay = 0.3f;

    public enum Switch
    {
        Off = 0,
        On = 1,
    }

    public bool canCalculatePosition;
    public RacerInfo[] racerInfo = [];
    public GameObject?[] spawnPoints = [];
    public ManagerReference managerReference = new();
    public Switch configureMode = Switch.Off;
    public int TotalWaypoints;
    public Transform?[] Waypoints = [];
    public KD_Waypoint?[] waypointScripts = [];
    public Behaviour? playerController;

    /// <summary>The race clock in seconds: the ready time counting down, then race time counting up.</summary>
    public float gameTime;

    /// <summary>The clock as last shown, "mm:ss.fff".</summary>
    public string timeString => shownTime ??= new string(timeChars);

    // Written in place every frame; the string is made only when asked for.
    [NotCloned] private readonly char[] timeChars = "00:00.000".ToCharArray();
    [NotCloned] private string? shownTime;

    public bool gameStarted;
    public bool startedRace;
    public bool countUp;
    public bool countDown = true;
    public bool playedRaceTimerAudio;
    public int[] toSort = [];
    public float[] toSort2 = [];
    public bool showWaypointMesh;

    /// <summary>Raised when the player finishes.</summary>
    public UIEvent onRaceFinished = new();

    /// <summary>The manager of the running race scene, kept per running game so two games never share it.</summary>
    public static KD_SceneManager? instance
    {
        get => EngineContext.Current?.GetService(static _ => new Current()).manager;
        set => EngineContext.Require().GetService(static _ => new Current()).manager = value;
    }

    private sealed class Current
    {
        public KD_SceneManager? manager;
    }

    public AdmobAdsManager? mediationHandler;

    /// <summary>Run-time. The standings row the player's name was last written to, or -1.</summary>
    public int playerStandingsRow = -1;

    /// <summary>Run-time. What the finish screen last had to say (a scene not in the game yet), and until when.</summary>
    public string notice = "";
    public float noticeUntil;

    /// <summary>Run-time. The prize paid at the player's finish.</summary>
    public int prizePaid;

    /// <summary>Run-time. The player's finish beat the race's best time.</summary>
    public bool newBestRaceTime;

    /// <summary>Set while the replay viewer or the telemetry screen covers the race: the pause key and the race's keys are theirs.</summary>
    [NotCloned] public bool watchingReplay;

    // The field as the replay sees it.
    bool IReplayField.OnGrid => gameStarted;
    int IReplayField.Cars => racerInfo.Length;
    Transform? IReplayField.Car(int index) => racerInfo[index].racer?.Transform;
    string IReplayField.CarName(int index) => racerInfo[index].racerName;
    bool IReplayField.PlayerFinished => racerInfo.Length > 0 && racerInfo[0].finishedRace;
    bool IReplayField.Running => GameObject.Scene is not null && instance == this;
    bool IReplayField.WatchingReplay { get => watchingReplay; set => watchingReplay = value; }

    // Each row's text is composed here and handed to its label, so the board allocates nothing.
    [NotCloned] private char[] rowChars = new char[64];

    /// <summary>The countdown sound, made with the grid and woken two seconds before the start.</summary>
    [NotCloned] private GameObject? raceTimer;

    /// <summary>The message a waypoint sends to the driver of a car that passes it.</summary>
    public const string WaypointSpeedMessage = "AdjustAIWaypointSpeedFactor";

    private static RaceData Race => KDT_PlayerPrefs.raceData;

    public override void Awake()
    {
        // Before the race reads or writes anything: the replay starts from here.
        RaceRecorder.Of(EngineContext.Require()).Begin(this, GameObject.Scene?.Name ?? "");
        GhostKeeper.Of(EngineContext.Require());
        LapTelemetry.Of(EngineContext.Require());
        mediationHandler = GameObject.FindObjectOfType<AdmobAdsManager>();
        instance = this;
        var race = Race;
        race.raceNumber = ChooseRaceNumber(race);
        int r = race.raceNumber;
        // A race started from the command line chooses its own field.
        if (RaceCommandLine.Racers is int racers && r < race.numberOfRacers.Length)
            race.numberOfRacers[r] = Math.Clamp(racers, RaceCommandLine.MinRacers, RaceCommandLine.MaxRacers);
        int n = r < race.numberOfRacers.Length ? race.numberOfRacers[r] : racerInfo.Length;
        int authored = racerInfo.Length;
        Array.Resize(ref racerInfo, n);
        // Records the scene did not author would leave holes the whole race trips over.
        for (int i = authored; i < n; i++) racerInfo[i] = new RacerInfo();
        Array.Resize(ref toSort, n);
        Array.Resize(ref toSort2, n);
        showWaypointMesh = r < race.showWaypoints.Length && race.showWaypoints[r];
    }

    // Set when this scene raced another race than the one stored: its prizes are worked out here.
    [NotCloned] private bool ownPrizes;

    /// <summary>
    /// A race's scene is named after it, so a race scene opened by name (from the command line, a
    /// restart) races itself, with its own laps, prizes and unlocking; a scene that is no catalogue
    /// race (the test track) races the stored selection.
    /// </summary>
    private int ChooseRaceNumber(RaceData race)
    {
        int stored = KDT_PlayerPrefs.GetRaceNumber();
        int named = GameObject.Scene is { } scene ? Array.IndexOf(race.raceNames, scene.Name) : -1;
        ownPrizes = RaceCommandLine.Laps is not null || RaceCommandLine.Racers is not null;
        if (named >= 0 && named != stored)
        {
            KDT_PlayerPrefs.SetRaceNumber(named);
            ownPrizes = true;
        }
        if (named >= 0) return named;
        return stored >= 0 && stored < Math.Max(race.numberOfRaces, race.raceNames.Length) ? stored : 0;
    }

    /// <summary>Shapes of one car with its driver's detection box, for growing the physics tables before the grid fills.</summary>
    public const int ShapesPerCar = 16;

    public override void Start()
    {
        // Before any car is on the grid: the race's first crowd then makes nothing in the physics.
        Physics.PrepareContacts(racerInfo.Length * ShapesPerCar);
        Invoke(nameof(StartGame), StartGameDelay);
        // A pause left over from the previous scene is lifted.
        Time.TimeScale = 1f;
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Reads the race's laps, rewards and best times and puts the racers on the grid.</summary>
    public void StartGame()
    {
        var race = Race;
        int r = race.raceNumber;
        int n = racerInfo.Length;
        var rows = managerReference.positionText;
        for (int i = 0; i < n; i++)
        {
            if (i < rows.Length) rows[i]?.GameObject.SetActive(true);
            racerInfo[i].position = i + 1;
        }
        racerInfo[0].racerName = KDT_PlayerPrefs.playableVehicles.playerName;
        if (r < race.raceLaps.Length)
        {
            // A race of no laps would finish every car on the grid.
            race.raceLaps[r] = Math.Max(1, KDT_PlayerPrefs.GetRaceLaps(r, race.raceLaps[r]));
            if (RaceCommandLine.Laps is int laps) race.raceLaps[r] = Math.Max(1, laps);
        }
        race.vehicleNumber = KDT_PlayerPrefs.GetVehicleNumber();
        race.currency = KDT_PlayerPrefs.GetCurrency();
        if (ownPrizes) RacePrizes.Store(race, r);
        for (int k = 0; k < 3 && k < race.raceRewards.Length; k++)
            race.raceRewards[k] = KDT_PlayerPrefs.GetRaceReward(k + 1, race.raceRewards[k]);
        race.bestRaceTime = KDT_PlayerPrefs.GetBestRaceTime(r, 9999.99f);
        race.bestLapTime = KDT_PlayerPrefs.GetBestLapTime(r, 9999.99f);
        SpawnVehicles(race.vehicleNumber);
        // The first gate to make for is lit from the start when the race shows its gates.
        if (showWaypointMesh && Waypoints.Length > 0) ShowMesh(Waypoints[0], true);
        // Everything the race will need later is made now, on the grid, so the race itself
        // makes nothing: the countdown sound and the drivers' message from the waypoints.
        if (!playedRaceTimerAudio && Resources.Load<GameObject>(RaceTimerSoundName) is { } sound)
        {
            raceTimer = Instantiate(sound);
            raceTimer.Name = RaceTimerSoundName;
            raceTimer.SetActive(false);
        }
        foreach (var record in racerInfo)
        {
            record.racer?.PrepareMessage(WaypointSpeedMessage);
            record.aIHelper_Default?.PrepareForRace();
        }
        gameStarted = true;
        canCalculatePosition = true;
        RaceResultStats.Of(EngineContext.Require()).Follow(this, GameObject.Scene?.Name ?? "");
    }

    /// <summary>Spawns the player at spawn point 0 and opponent i at spawn point i + 1; the argument is not used.</summary>
    public void SpawnVehicles(int vehicle)
    {
        var race = Race;
        int r = race.raceNumber;
        int n = racerInfo.Length;
        managerReference.managerCamera?.SetActive(false);
        gameTime = r < race.readyTime.Length ? race.readyTime[r] : 0f;
        countDown = true;
        Spawn(0)?.SetActive(false);

        var input = KDT_PlayerPrefs.inputData;
        // A rotation of all zeros is no rotation at all; the rig stands upright at the origin.
        if (input.useMobileController && input.mobileController is { } rig)
            Instantiate(rig, Vector3.Zero, Quaternion.Identity);

        var cars = KDT_PlayerPrefs.playableVehicles;
        if (Spawn(0) is { } start && race.vehicleNumber >= 0 && race.vehicleNumber < cars.vehicles.Length && cars.vehicles[race.vehicleNumber] is { } template)
        {
            var car = Instantiate(template, start.Transform.Position, start.Transform.Rotation);
            car.Transform.Rotation = start.Transform.Rotation;
            var record = racerInfo[0];
            record.racer = car;
            car.Name = record.racerName;
            record.lap = 1;
            playerController = car.GetComponent<KD_CarUserControl>();
            record.aIHelper_Default = car.GetComponent<KD_AIHelper>();
            record.rbody = car.GetComponent<Rigidbody>();
            record.currentWaypoint = Waypoints.Length > 0 ? Waypoints[0] : null;
        }

        var frames = managerReference.positionObject;
        foreach (var frame in frames) frame?.GameObject.SetActive(false);
        for (int i = 0; i < n && i < frames.Length; i++) frames[i]?.GameObject.SetActive(true);

        var opponents = KDT_PlayerPrefs.opponentVehicles;
        for (int i = 0; i < n - 1; i++)
        {
            int j = i + 1;
            var spawn = Spawn(j);
            spawn?.SetActive(false);
            if (spawn is null || i >= opponents.vehicles.Length || opponents.vehicles[i] is not { } opponent) continue;
            var car = Instantiate(opponent, spawn.Transform.Position, spawn.Transform.Rotation);
            car.Transform.Rotation = spawn.Transform.Rotation;
            var record = racerInfo[j];
            record.racer = car;
            record.racerName = i < opponents.opponentNames.Length ? opponents.opponentNames[i] : car.Name;
            car.Name = record.racerName;
            record.lap = 1;
            record.aIHelper_Default = car.GetComponent<KD_AIHelper>();
            if (record.aIHelper_Default is { } driver) driver.opponentNumber = j;
            record.rbody = car.GetComponent<Rigidbody>();
            record.positionScore = 0f;
            record.currentWaypoint = Waypoints.Length > 0 ? Waypoints[0] : null;
        }
        foreach (var point in spawnPoints) point?.SetActive(false);
    }

    private GameObject? Spawn(int i) => i < spawnPoints.Length ? spawnPoints[i] : null;

    public override void Update()
    {
        if (!gameStarted) return;
        if (!startedRace) StartRace();
        GameTime();
        GenTimeSpanFromSeconds(gameTime);
        if (canCalculatePosition) CalculateRacerPositions();
        UIPositionDisplay();
    }

    /// <summary>At the end of the countdown: every car is released and the drivers take the wheel.</summary>
    public void StartRace()
    {
        if (gameTime > 0f) return;
        startedRace = true;
        countUp = true;
        countDown = false;
        gameTime = 0f;
        if (racerInfo.Length > 0 && racerInfo[0].rbody is { } playerBody) playerBody.Constraints = RigidbodyConstraints.None;
        for (int i = 1; i < racerInfo.Length; i++)
        {
            var record = racerInfo[i];
            if (record.aIHelper_Default is { } driver) driver.Enabled = true;
            if (record.rbody is { } body) body.Constraints = RigidbodyConstraints.None;
        }
        // Nobody at the controls: the player's car races under its own AI driver.
        if (RaceCommandLine.Autoplay && racerInfo.Length > 0 && racerInfo[0].aIHelper_Default is { } own) own.Enabled = true;
        else if (playerController is not null) playerController.Enabled = true;
    }

    /// <summary>Advances the race clock by the frame time, and starts the countdown sound 2 s before the start.</summary>
    public void GameTime()
    {
        if (countUp) gameTime += Time.DeltaTime;
        if (!countDown) return;
        gameTime -= Time.DeltaTime;
        if (gameTime <= 2f && !playedRaceTimerAudio)
        {
            playedRaceTimerAudio = true;
            raceTimer?.SetActive(true);
        }
    }

    /// <summary>The clock as "mm:ss.fff" (hours dropped) in <see cref="timeString"/> and the timer text.</summary>
    public void GenTimeSpanFromSeconds(double seconds)
    {
        // The last countdown frame can step just below zero; the clock never shows a negative time.
        double ms = Math.Round(Math.Max(seconds, 0.0) * 1000.0, MidpointRounding.AwayFromZero);
        var span = TimeSpan.FromMilliseconds(ms);
        RaceClockText.Write(timeChars, span.Minutes, span.Seconds, span.Milliseconds);
        shownTime = null;
        if (managerReference.timerText is { } timer) timer.SetValue(timeChars);
    }

    /// <summary>
    /// Puts a racer's car back on the waypoint before the one it is heading for, facing along the
    /// route and at rest: left as it was, a car on its roof or nose-first in a wall would still be lost.
    /// </summary>
    public void ResetLostPlayer(int playerNumber)
    {
        if ((uint)playerNumber >= (uint)racerInfo.Length || Waypoints.Length == 0) return;
        var record = racerInfo[playerNumber];
        int k = record.nextWP - 1;
        if (k < 0) k = Waypoints.Length - 1;
        if (record.racer is not { } car || Waypoints[k] is not { } waypoint) return;
        car.Transform.SetPositionAndRotation(waypoint.Position, waypoint.Rotation);
        if (record.rbody is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        record.resets++;
    }

    /// <summary>
    /// A racer reached waypoint <paramref name="waypointNumber"/> (1-based): counted only when it is
    /// the racer's next one; the last waypoint of the route ends the lap, and the last lap's ends
    /// the racer's race.
    /// </summary>
    public void ChangeTarget(int racerNumber, int waypointNumber)
    {
        if ((uint)racerNumber >= (uint)racerInfo.Length) return;
        var record = racerInfo[racerNumber];
        if (waypointNumber != record.nextWP + 1) return;
        record.aIHelper_Default?.ResetTimer();
        if (record.nextWP >= TotalWaypoints) return;
        record.nextWP++;
        record.positionScore += 2f;
        bool player = racerNumber == 0;
        if (player && showWaypointMesh) ShowMesh(record.currentWaypoint, false);
        if (record.nextWP != TotalWaypoints) record.currentWaypoint = Waypoints[record.nextWP];
        else
        {
            record.nextWP = 0;
            // Past the line every car makes for the first waypoint again, finished or not.
            record.currentWaypoint = Waypoints.Length > 0 ? Waypoints[0] : null;
            if (!record.finishedRace) EndLap(record);
            if (record.lap < RaceLaps)
            {
                record.lap++;
                record.positionScore += 100f;
            }
            else if (!record.finishedRace)
            {
                record.finalStanding = FinishingPlace(record);
                record.finishedRace = true;
                record.finishTime = gameTime;
                record.resetsAtFinish = record.AllResets;
                if (player) FinishedRace();
            }
        }
        if (player && showWaypointMesh) ShowMesh(record.currentWaypoint, true);
    }

    /// <summary>
    /// The standing a racer finishes in: its standing in the last ranking, but never ahead of a
    /// racer already home (a car that passed another in the frame it crossed the line would be).
    /// </summary>
    private int FinishingPlace(RacerInfo record)
    {
        int home = 0;
        foreach (var other in racerInfo)
            if (other.finishedRace && other != record) home++;
        return Math.Max(record.position, home + 1);
    }

    /// <summary>The laps of the race being run, at least one.</summary>
    public int RaceLaps
    {
        get
        {
            var race = Race;
            return Math.Max(1, race.raceNumber < race.raceLaps.Length ? race.raceLaps[race.raceNumber] : 1);
        }
    }

    private void EndLap(RacerInfo record)
    {
        float lapTime = gameTime - record.lapStartTime;
        record.lapStartTime = gameTime;
        if (record.bestLapTime <= 0f || lapTime < record.bestLapTime) record.bestLapTime = lapTime;
    }

    private static void ShowMesh(Transform? waypoint, bool show)
    {
        if (waypoint?.GetComponent<MeshRenderer>() is { } mesh) mesh.Enabled = show;
    }

    /// <summary>
    /// Ranks the racers by waypoints passed and closeness to the next one, after writing the
    /// standings board from the last ranking; racers with equal scores share the lower standing.
    /// </summary>
    public void CalculateRacerPositions()
    {
        canCalculatePosition = false;
        int n = racerInfo.Length;
        int laps = RaceLaps;
        for (int i = 0; i < n; i++)
        {
            var record = racerInfo[i];
            if (record.finishedRace || record.lap < laps + 1) continue;
            record.finalStanding = FinishingPlace(record);
            record.finishedRace = true;
            record.finishTime = gameTime;
            record.resetsAtFinish = record.AllResets;
            Debug.Log("Racer " + i + " finished the race.");
        }

        var rows = managerReference.positionText;
        for (int i = 0; i < n; i++)
        {
            var record = racerInfo[i];
            if (record.racer is { } car && record.currentWaypoint is { } next)
                record.checkpointDistance = Vector3.Distance(car.Transform.Position, next.Position);
            // A car flung out of the world must not take the board down with it.
            if (!float.IsFinite(record.checkpointDistance)) record.checkpointDistance = 0f;
            record.distanceScore = record.checkpointDistance * -0.00001f;
            record.totalScore = record.finishedRace
                ? FinishedScore - record.finalStanding
                : record.positionScore + record.distanceScore;
        }
        // The board shows the last ranking row by row in standing order. Racers level on the grid
        // share a standing, and each still gets a row of its own, so no row keeps an old name.
        if (!boardRanked)
        {
            // Before the first ranking the board shows the standings the racers were given.
            if (toSort.Length != n) Array.Resize(ref toSort, n);
            for (int i = 0; i < n; i++) toSort[i] = i;
            SortRows();
        }
        if (toSort.Length == n)
            for (int k = 0; k < n; k++)
            {
                var record = racerInfo[toSort[k]];
                WriteRow(rows, k + 1, record.position, record.racerName);
                if (toSort[k] == 0) playerStandingsRow = k;
            }

        if (toSort.Length != n) Array.Resize(ref toSort, n);
        if (toSort2.Length != n) Array.Resize(ref toSort2, n);
        for (int i = 0; i < n; i++)
        {
            float score = racerInfo[i].totalScore;
            int ahead = 0;
            for (int j = 0; j < n; j++)
                if (racerInfo[j].totalScore >= score) ahead++;
            racerInfo[i].position = ahead;
        }
        // The field in standing order, leader first, for whoever reads the board.
        for (int i = 0; i < n; i++)
        {
            toSort[i] = i;
            toSort2[i] = racerInfo[i].totalScore;
        }
        // Racers level keep their grid order, except the player, who goes last among them: the
        // shared standing is the lowest of theirs, so the player's row is always its standing.
        SortRows();
        boardRanked = true;
        for (int i = 0; i < n; i++) toSort2[i] = racerInfo[toSort[i]].totalScore;
        canCalculatePosition = true;
    }

    [NotCloned] private bool boardRanked;

    private void SortRows()
    {
        for (int i = 1; i < toSort.Length; i++)
            for (int j = i; j > 0 && RowBefore(toSort[j], toSort[j - 1]); j--)
                (toSort[j], toSort[j - 1]) = (toSort[j - 1], toSort[j]);
    }

    private bool RowBefore(int a, int b) =>
        racerInfo[a].position < racerInfo[b].position || (racerInfo[a].position == racerInfo[b].position && b == 0);

    // Row r - 1 shows "p   name".
    private void WriteRow(Text?[] rows, int r, int p, string name)
    {
        if (r < 1 || r > rows.Length || rows[r - 1] is not { } row) return;
        int need = 16 + name.Length;
        if (rowChars.Length < need) rowChars = new char[need];
        p.TryFormat(rowChars, out int length, default, System.Globalization.CultureInfo.InvariantCulture);
        "   ".CopyTo(rowChars.AsSpan(length));
        length += 3;
        name.CopyTo(rowChars.AsSpan(length));
        length += name.Length;
        row.SetValue(rowChars.AsSpan(0, length));
    }

    /// <summary>Rows 5, 6 and 7 of a board of eight, as local heights.</summary>
    public const float Row5Height = 307.78f, Row6Height = 275.78f, Row7Height = 243.78f;

    /// <summary>
    /// The player's position ("3/6") and lap ("Lap     2 / 3"); a field of nine or more gets a
    /// board of eight rows: the first five, then the player and the two racers just ahead.
    /// </summary>
    public void UIPositionDisplay()
    {
        int n = racerInfo.Length;
        if (n == 0) return;
        var player = racerInfo[0];
        int p = player.position;
        var refs = managerReference;
        Span<char> line = stackalloc char[40];
        if (refs.playerPositionText is { } positionText)
        {
            p.TryFormat(line, out int a, default, System.Globalization.CultureInfo.InvariantCulture);
            line[a++] = '/';
            n.TryFormat(line[a..], out int b, default, System.Globalization.CultureInfo.InvariantCulture);
            positionText.SetValue(line[..(a + b)]);
        }
        if (refs.playerLapText is { } lapText)
        {
            "Lap     ".CopyTo(line);
            int a = 8;
            player.lap.TryFormat(line[a..], out int b, default, System.Globalization.CultureInfo.InvariantCulture);
            a += b;
            " / ".CopyTo(line[a..]);
            a += 3;
            RaceLaps.TryFormat(line[a..], out b, default, System.Globalization.CultureInfo.InvariantCulture);
            lapText.SetValue(line[..(a + b)]);
        }
        if (n < 9) return;

        var frames = refs.positionObject;
        if (p < 9)
        {
            for (int i = 0; i < n && i < frames.Length; i++)
            {
                if (frames[i] is not { } row) continue;
                if (i >= 8) Show(row, false);
                else if (i == 7) Place(row, Row7Height);
                else if (i == 6) Place(row, Row6Height);
                else Show(row, true);
            }
            return;
        }
        for (int i = 0; i + 6 <= n; i++)
        {
            if (p == i + 6)
            {
                Place(Frame(frames, p - 1), Row7Height);
                Place(Frame(frames, p - 2), Row6Height);
                Place(Frame(frames, p - 3), Row5Height);
            }
            else Show(Frame(frames, i + 5), false);
        }
    }

    private static RectTransform? Frame(RectTransform?[] frames, int i) => (uint)i < (uint)frames.Length ? frames[i] : null;

    private static void Show(RectTransform? row, bool show)
    {
        if (row is not null && row.GameObject.ActiveSelf != show) row.GameObject.SetActive(show);
    }

    // Only the height moves; the row keeps its x and z.
    private static void Place(RectTransform? row, float height)
    {
        if (row is null) return;
        var at = row.Transform.LocalPosition;
        if (at.Y != height) row.Transform.LocalPosition = new Vector3(at.X, height, at.Z);
        Show(row, true);
    }

    /// <summary>
    /// The player's finish: the interstitial, the car handed to its AI driver, the standing, time
    /// and prize on the finish screen, the best time kept, the prize paid and the next race opened.
    /// </summary>
    public void FinishedRace()
    {
        var race = Race;
        int r = race.raceNumber;
        var record = racerInfo[0];
        int k = record.finalStanding;
        var refs = managerReference;
        AskForInterstitial();
        refs.miniMapBorder?.SetActive(false);
        refs.miniMap?.SetActive(false);
        if (record.aIHelper_Default is { } driver) driver.Enabled = true;
        if (playerController is not null) playerController.Enabled = false;
        if (refs.finalStanding is { } standing) standing.Value = "Final Standing: " + k;
        record.finishTime = gameTime;
        var finish = FinishTimeText(record.finishTime);
        if (refs.completeTime is { } complete) complete.Value = "Finish Time: " + finish;
        if (record.finishTime < race.bestRaceTime)
        {
            newBestRaceTime = race.bestRaceTime < 9999f;
            race.bestRaceTime = record.finishTime;
            KDT_PlayerPrefs.SetBestRaceTime(r, record.finishTime);
        }
        // The best lap was read at the start but would never be kept otherwise.
        if (record.bestLapTime > 0f && record.bestLapTime < race.bestLapTime)
        {
            race.bestLapTime = record.bestLapTime;
            KDT_PlayerPrefs.SetBestLapTime(r, record.bestLapTime);
        }

        bool hasNext = r + 1 < race.raceNames.Length;
        if (k is >= 1 and <= 3 && r < race.raceNames.Length)
        {
            int prize = k - 1 < race.raceRewards.Length ? race.raceRewards[k - 1] : 0;
            string name = race.raceNames[r];
            if (KDT_PlayerPrefs.GetRaceStatus(name) == RacePrizes.Complete && !(r < race.unlimitedRewards.Length && race.unlimitedRewards[r]))
            {
                prizePaid = 0;
                if (refs.rewardText is { } reward) reward.Value = "Reward: $0";
            }
            else
            {
                // Paid into the balance as it is now, not as it was on the grid.
                prizePaid = Math.Max(prize, 0);
                race.currency = RacePrizes.AddToBalance(KDT_PlayerPrefs.GetCurrency(), prizePaid);
                KDT_PlayerPrefs.SetCurrency(race.currency);
                if (refs.rewardText is { } reward) reward.Value = "Reward: $" + prizePaid;
            }
            if (race.autoUnlockNextRace == RaceData.Switch.On && hasNext)
            {
                KDT_PlayerPrefs.SetRaceNumber(r + 1);
                KDT_PlayerPrefs.SetRaceLock(race.raceNames[r + 1], "UNLOCKED");
            }
            else refs.nextLevelButton?.SetActive(false);
            if (k == 1) KDT_PlayerPrefs.SetRaceStatus(name, RacePrizes.Complete);
        }
        // A race that is not there, or still to be bought, cannot be raced from here.
        if (!NextRaceOpen(race, r)) refs.nextLevelButton?.SetActive(false);
        onRaceFinished.Invoke();
    }

    /// <summary>The finish time as the race timer shows it, "mm:ss.fff".</summary>
    public static string FinishTimeText(double seconds)
    {
        double ms = Math.Round(Math.Max(seconds, 0.0) * 1000.0, MidpointRounding.AwayFromZero);
        var span = TimeSpan.FromMilliseconds(ms);
        Span<char> chars = stackalloc char[9];
        RaceClockText.Write(chars, span.Minutes, span.Seconds, span.Milliseconds);
        return new string(chars);
    }

    private static bool NextRaceOpen(RaceData race, int r)
    {
        int next = r + 1;
        if (next >= race.raceNames.Length) return false;
        bool locked = next < race.raceLocked.Length && race.raceLocked[next];
        return !locked || KDT_PlayerPrefs.GetRaceLock(race.raceNames[next]) == "UNLOCKED";
    }

    // The ads manager's timed sequence: it outlives the scene, so a button's ad follows into the next one.
    private void AskForInterstitial() => mediationHandler?.ShowInt(true);

    /// <summary>NEXT RACE: selects race r + 1 with its prizes and loads its scene, named after it.</summary>
    public void LoadNextLevelButton()
    {
        var race = Race;
        int next = race.raceNumber + 1;
        if (next >= race.raceNames.Length) return;
        KDT_PlayerPrefs.SetRaceNumber(next);
        KDT_PlayerPrefs.SetGameMode("SINGLE PLAYER");
        if (next < race.raceLaps.Length) race.raceLaps[next] = Math.Max(1, KDT_PlayerPrefs.GetRaceLaps(next, race.raceLaps[next]));
        RacePrizes.Store(race, next);
        Load(race.raceNames[next]);
    }

    /// <summary>GARAGE: the interstitial, then the garage.</summary>
    public void LoadGarageButton()
    {
        AskForInterstitial();
        Load(GarageSceneName);
    }

    /// <summary>RESTART: the interstitial, then this race again from the grid.</summary>
    public void RestartButton()
    {
        AskForInterstitial();
        // A podium finish has already selected the next race; a restart is this one again.
        KDT_PlayerPrefs.SetRaceNumber(Race.raceNumber);
        if (GameObject.Scene is { } scene) Load(scene.Name);
    }

    // Behind the loading bar; a scene the game does not have yet says so instead of doing nothing.
    private void Load(string sceneName)
    {
        if (!EngineContext.Require().Scenes.Registry.Contains(sceneName))
        {
            notice = sceneName + " is not in the game yet";
            noticeUntil = Time.UnscaledNow + NoticeSeconds;
            Debug.LogWarning("scene '" + sceneName + "' is not in the game yet");
            return;
        }
        SceneManager.LoadSceneAsync(sceneName);
    }

    /// <summary>Scene set-up: creates or finds the waypoints "Waypoint 1" .. "Waypoint N" under this object.</summary>
    public void CalculateWaypoints()
    {
        if (configureMode != Switch.On) return;
        Array.Resize(ref Waypoints, TotalWaypoints);
        Array.Resize(ref waypointScripts, TotalWaypoints);
        for (int i = 0; i < TotalWaypoints; i++)
        {
            string name = "Waypoint " + (i + 1);
            if (Waypoints[i] is null)
            {
                foreach (var child in Transform.Children)
                    if (child.Name == name) Waypoints[i] = child;
            }
            if (Waypoints[i] is not null) continue;
            if (Resources.Load<GameObject>(WaypointTemplateName) is not { } template) continue;
            var waypoint = Instantiate(template);
            waypoint.Name = name;
            waypoint.Transform.SetParent(Transform);
            Waypoints[i] = waypoint.Transform;
            waypointScripts[i] = waypoint.GetComponent<KD_Waypoint>();
            if (waypointScripts[i] is { } script) script.waypointNumber = i + 1;
            Debug.Log("Waypoint Controller created a new Waypoint: " + name);
        }
        CleanUpWaypoints();
        managerReference.waypointCircut?.AssignWaypoints();
    }

    /// <summary>Removes waypoint children numbered beyond the route's length.</summary>
    public void CleanUpWaypoints()
    {
        var children = Transform.Children;
        if (children.Count <= Waypoints.Length) return;
        for (int k = children.Count - 1; k >= 0; k--)
        {
            var child = children[k];
            if (child.GetComponent<KD_Waypoint>() is { } script && script.waypointNumber > Waypoints.Length)
                DestroyImmediate(child.GameObject);
        }
    }
}
