using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// The race manager of a race scene, on the object named "Scene Manager": spawns the player and
/// the computer drivers at the spawn points, counts the ready time down with the countdown sound,
/// releases every car at zero and then runs the race clock and its timer text.
/// </summary>
public class KD_SceneManager : Behaviour
{
    public const string SceneManagerName = "Scene Manager";
    public const string RaceTimerSoundName = "Audio Clip - Race Timer";
    public const string WaypointTemplateName = "Waypoint";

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

    private static RaceData Race => KDT_PlayerPrefs.raceData;

    public override void Awake()
    {
        mediationHandler = GameObject.FindObjectOfType<AdmobAdsManager>();
        instance = this;
        var race = Race;
        race.raceNumber = KDT_PlayerPrefs.GetRaceNumber();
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

    public override void Start()
    {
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
            race.raceLaps[r] = KDT_PlayerPrefs.GetRaceLaps(r, race.raceLaps[r]);
            if (RaceCommandLine.Laps is int laps) race.raceLaps[r] = Math.Max(1, laps);
        }
        race.vehicleNumber = KDT_PlayerPrefs.GetVehicleNumber();
        race.currency = KDT_PlayerPrefs.GetCurrency();
        for (int k = 0; k < 3 && k < race.raceRewards.Length; k++)
            race.raceRewards[k] = KDT_PlayerPrefs.GetRaceReward(k + 1, race.raceRewards[k]);
        race.bestRaceTime = KDT_PlayerPrefs.GetBestRaceTime(r, 9999.99f);
        race.bestLapTime = KDT_PlayerPrefs.GetBestLapTime(r, 9999.99f);
        SpawnVehicles(race.vehicleNumber);
        gameStarted = true;
        canCalculatePosition = true;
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
            if (Resources.Load<GameObject>(RaceTimerSoundName) is { } sound)
                Instantiate(sound).Name = RaceTimerSoundName;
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

    /// <summary>Puts a racer's car back on the waypoint before the one it is heading for.</summary>
    public void ResetLostPlayer(int playerNumber)
    {
        if ((uint)playerNumber >= (uint)racerInfo.Length || Waypoints.Length == 0) return;
        var record = racerInfo[playerNumber];
        int k = record.nextWP - 1;
        if (k < 0) k = Waypoints.Length - 1;
        if (record.racer is { } car && Waypoints[k] is { } waypoint) car.Transform.Position = waypoint.Position;
    }

    /// <summary>
    /// A racer reached waypoint <paramref name="waypointNumber"/> (1-based): counted only when it is
    /// the racer's next one; the last waypoint of the route ends the lap.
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
        if (record.nextWP != TotalWaypoints)
        {
            record.currentWaypoint = Waypoints[record.nextWP];
            return;
        }
        record.nextWP = 0;
        var race = Race;
        int laps = race.raceNumber < race.raceLaps.Length ? race.raceLaps[race.raceNumber] : 1;
        if (record.lap < laps)
        {
            record.currentWaypoint = Waypoints[0];
            record.lap++;
            record.positionScore += 100f;
        }
        else if (!record.finishedRace)
        {
            record.finishedRace = true;
            record.finalStanding = record.position;
        }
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
