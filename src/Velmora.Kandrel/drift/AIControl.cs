using Velmora.Engine;

/// <summary>
/// A drift level's set-up: creates the stored drift car at the start point, points it at the
/// route's first node, registers it as the current car and hands it to the drift camera. It also
/// holds how the player drives (keys or on-screen controls).
/// </summary>
public sealed class AIControl : Behaviour
{
    public static AIControl? manage;
    public static VehicleControl? CurrentVehicle;

    /// <summary>The drift menu's key for the chosen car.</summary>
    public const string CarKey = "CurrentVehicle";

    public ControlMode controlMode = ControlMode.Mobile;
    public Transform? firstAINode;
    public Transform? startPoint;
    public GameObject?[] CarsPrefabs = [];

    public override void Awake()
    {
        manage = this;
        CurrentVehicle = null;
    }

    public override void OnDestroy()
    {
        if (manage == this)
        {
            manage = null;
            CurrentVehicle = null;
        }
    }

    public override void Start()
    {
        if (startPoint is null || CarsPrefabs.Length == 0) return;
        int n = PlayerPrefs.GetInt(CarKey, 0);
        // The race mode shares the key's neighbourhood; a number that names no drift car drives the first.
        if (n < 0 || n >= CarsPrefabs.Length || CarsPrefabs[n] is null)
        {
            Debug.Log("Drift car " + n + " does not exist; the first drift car is driven.");
            n = 0;
        }
        if (CarsPrefabs[n] is not { } template) return;
        var car = Instantiate(template, startPoint.Position, startPoint.Rotation);
        var vehicle = car.GetComponent<VehicleControl>();
        if (car.GetComponent<AIVehicle>() is { } pilot)
        {
            pilot.nextNode = firstAINode;
            // The node behind which the car is put back; the route's second node, so the first
            // pass of the start line is not taken for a finished lap.
            pilot.wrongNode ??= firstAINode?.GetComponent<AINode>()?.nextNode;
        }
        CurrentVehicle = vehicle;
        // The run's odometer and top speed follow the drift car.
        Velmora.Kandrel.PlayerCarStats.Of(EngineContext.Require()).Follow(car);
        if (vehicle is not null && IsAutoplay()) vehicle.autoplay = true;
        if (vehicle is not null && vehicle.autoplay) vehicle.vehicleMode = VehicleMode.AICar;

        if (VehicleCamera.manage is { } view && vehicle is not null)
        {
            view.target = car.Transform;
            view.cameraSwitchView = vehicle.cameraView.cameraSwitchView;
            view.distance = vehicle.cameraView.distance;
            view.height = vehicle.cameraView.height;
            view.angle = vehicle.cameraView.angle;
        }
    }

    private static bool IsAutoplay() =>
        EngineContext.Current?.Options.Settings.TryGetValue("autoplay", out var value) == true && value == "true";
}
