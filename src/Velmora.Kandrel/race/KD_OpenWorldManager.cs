using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// Free roam: the stored car, no opponents, laps or clock. It places the car at the spawn point,
/// hands it to the player a moment later, and offers pause, restart and the way back to the garage.
/// </summary>
public class KD_OpenWorldManager : Behaviour
{
    public const string SinglePlayer = "SINGLE PLAYER";
    public const string Multiplayer = "MULTIPLAYER";
    public const string PlayerName = "Player";
    public const string GarageObjectsName = "Garage Objects";

    /// <summary>Seconds the placed car waits, frozen, before the player has it.</summary>
    public const float EnableUserControlDelay = 0.25f;

    public GameObject? pauseWindow;
    public GameObject? spawnPoint;
    public bool gamePaused;
    public GameObject? disableSpawnPoint;
    public string gameMode = "";
    public GameObject? pauseText;
    public GameObject? restartButton;
    public GameObject?[] spawnPointMesh = [];
    public GameObject? newVehicle;

    [NotCloned] private GamePause pause = new();
    [NotCloned] private bool leaving;

    /// <summary>The time and sounds the single-player pause holds.</summary>
    public GamePause Pause => pause;

    public override void Start()
    {
        gameMode = KDT_PlayerPrefs.GetGameMode();
        if (gameMode == SinglePlayer)
        {
            Time.TimeScale = 1f;
            var cars = KDT_PlayerPrefs.playableVehicles;
            int number = KDT_PlayerPrefs.GetVehicleNumber();
            // A stored number the catalogue does not have (an older save) drives the first car.
            cars.currentVehicleNumber = number >= 0 && number < cars.vehicles.Length ? number : 0;
            SpawnVehicles(cars.currentVehicleNumber);
            Invoke(nameof(EnableUserControl), EnableUserControlDelay);
        }
        else
        {
            pauseText?.SetActive(false);
            restartButton?.SetActive(false);
        }
        foreach (var marker in spawnPointMesh) marker?.SetActive(false);

        var input = KDT_PlayerPrefs.inputData;
        // A rotation of all zeros is no rotation at all; the rig stands upright at the origin.
        if (input.useMobileController && input.mobileController is { } rig)
            Instantiate(rig, Vector3.Zero, Quaternion.Identity);

        GameObject.Find(GarageObjectsName)?.SetActive(false);
    }

    public override void Update()
    {
        if (pause.KeyPressed(KDT_PlayerPrefs.inputData)) PauseButton();
    }

    /// <summary>Places the stored car at the spawn point; the argument is not used.</summary>
    public void SpawnVehicles(int vehicle)
    {
        spawnPoint?.SetActive(false);
        var cars = KDT_PlayerPrefs.playableVehicles;
        int number = cars.currentVehicleNumber;
        if (spawnPoint is not null && number >= 0 && number < cars.vehicles.Length && cars.vehicles[number] is { } template)
        {
            var place = spawnPoint.Transform;
            newVehicle = Instantiate(template, place.Position, place.Rotation);
            newVehicle.Transform.Rotation = place.Rotation;
            newVehicle.Name = PlayerName;
            if (gameMode == Multiplayer && newVehicle.GetComponent<Rigidbody>() is { } body)
                body.Constraints = RigidbodyConstraints.None;
        }
        disableSpawnPoint?.SetActive(false);
    }

    /// <summary>The player takes the wheel: the car's controls come on and its body is let go.</summary>
    public void EnableUserControl()
    {
        if (newVehicle is null || newVehicle.IsDestroyed) return;
        if (newVehicle.GetComponent<KD_CarUserControl>() is { } control) control.Enabled = true;
        if (newVehicle.GetComponent<Rigidbody>() is { } body) body.Constraints = RigidbodyConstraints.None;
    }

    /// <summary>In single player a full pause; otherwise the pause screen only, with the world going on.</summary>
    public void PauseButton()
    {
        if (leaving) return;
        if (!gamePaused)
        {
            gamePaused = true;
            if (gameMode == SinglePlayer) pause.Pause();
            pauseWindow?.SetActive(true);
            return;
        }
        pauseWindow?.SetActive(false);
        gamePaused = false;
        pause.Resume();
    }

    /// <summary>Back to the garage, behind the loading bar; in a multiplayer session the button does nothing.</summary>
    public void LoadGarageButton()
    {
        if (gameMode == Multiplayer || leaving) return;
        leaving = LevelLoads.LoadBehindBar(LevelLoads.GarageScene);
    }

    /// <summary>Free roam again from the spawn point.</summary>
    public void RestartButton()
    {
        if (leaving) return;
        leaving = LevelLoads.Restart();
    }

    // Left while paused: the next scene starts with time running.
    public override void OnDestroy() => pause.Resume();
}
