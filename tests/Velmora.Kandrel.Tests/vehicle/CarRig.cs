using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Kandrel.Content;

namespace Velmora.Kandrel.Tests.Vehicle;

/// <summary>Calls Move on its car every physics step with the inputs a test sets.</summary>
public sealed class ScriptedDriver : Behaviour
{
    public KD_CarController car = null!;
    public float steering, accel, footbrake, handbrake;

    /// <summary>When set, the car's velocity is put back to this before every step (a car held at a speed).</summary>
    public Vector3? holdVelocity;

    public override void FixedUpdate()
    {
        if (holdVelocity is { } v) car.rbody!.Velocity = v;
        car.Move(steering, accel, footbrake, handbrake);
    }
}

/// <summary>
/// One car hanging in still air (no gravity, no drag, no downforce), so its speed is whatever a
/// test sets and no wheel touches the ground. The dashboard widgets are in the scene by name.
/// </summary>
public sealed class CarRig : IDisposable
{
    public HeadlessHost Host { get; }
    public KD_CarController Car { get; private set; } = null!;
    public ScriptedDriver Driver { get; private set; } = null!;
    public Text SpeedText { get; private set; } = null!;
    public Text GearText { get; private set; } = null!;
    public Text UnitText { get; private set; } = null!;
    public Slider RevSlider { get; private set; } = null!;
    public Slider NitroSlider { get; private set; } = null!;

    public CarRig(bool playerCar = true, Action<KD_CarController>? setUp = null, Action? beforeLoad = null)
    {
        Host = new HeadlessHost(KandrelContent.Install, frameTime: 0.02f);
        Host.Context.MakeCurrent();
        // Car 1 of the catalogue reads in miles per hour, like the speeds the tests hold.
        KDT_PlayerPrefs.raceData.vehicleNumber = 1;
        beforeLoad?.Invoke();
        Host.Context.Scenes.Registry.Register("Car Rig", _ => Build(playerCar, setUp));
        Host.LoadScene("Car Rig");
        Host.Step();
    }

    private void Build(bool playerCar, Action<KD_CarController>? setUp)
    {
        SpeedText = new GameObject("Speed Text").AddComponent<Text>();
        GearText = new GameObject("Gear Text").AddComponent<Text>();
        UnitText = new GameObject("MPH Text").AddComponent<Text>();
        RevSlider = new GameObject("RPM Slider").AddComponent<Slider>();
        NitroSlider = new GameObject("Nitro Slider").AddComponent<Slider>();

        var root = new GameObject("Test Car");
        root.Transform.Position = new Vector3(0, 50, 0);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.UseGravity = false;
        body.Drag = 0f;
        root.AddComponent<ParticleSystem>();
        Car = root.AddComponent<KD_CarController>();
        Car.playerCar = playerCar;
        Car.downforce = 0f;
        Car.nitroDuration = 10f;
        Car.nitroSpendRate = 2f;
        Car.nitroRefillRate = 1f;
        Car.nitroTopSpeed = 10.3f;
        Car.nitroFullTorque = 700.7f;
        var flame = new GameObject("Nitro Flame");
        flame.Transform.SetParent(root.Transform, false);
        flame.SetActive(false);
        Car.nitroFX = flame;
        Vector3[] corners = [new(-0.8f, 0, 1.3f), new(0.8f, 0, 1.3f), new(-0.8f, 0, -1.3f), new(0.8f, 0, -1.3f)];
        for (int i = 0; i < 4; i++)
        {
            var wheel = new GameObject($"Wheel {i}");
            wheel.Transform.SetParent(root.Transform, false);
            wheel.Transform.LocalPosition = corners[i];
            var collider = wheel.AddComponent<WheelCollider>();
            collider.Radius = 0.34f;
            wheel.AddComponent<AudioSource>();
            Car.m_WheelColliders[i] = collider;
            Car.m_WheelEffects[i] = wheel.AddComponent<KD_WheelEffects>();
            var mesh = new GameObject($"Wheel Mesh {i}");
            mesh.Transform.SetParent(root.Transform, false);
            Car.m_WheelMeshes[i] = mesh;
        }
        Driver = root.AddComponent<ScriptedDriver>();
        Driver.car = Car;
        setUp?.Invoke(Car);
    }

    /// <summary>Holds the car at a speed straight ahead, in miles per hour.</summary>
    public void HoldSpeedMph(float mph) => Driver.holdVelocity = Car.Transform.Forward * (mph / 2.2369363f);

    /// <summary>Holds the car at a speed straight ahead, in the race car's unit.</summary>
    public void HoldSpeedInUnit(float speed, KD_DistanceMetrics.SpeedType unit) =>
        Driver.holdVelocity = Car.Transform.Forward * (speed / (unit == KD_DistanceMetrics.SpeedType.KilometerPerHour ? 3.6f : 2.2369363f));

    public void Dispose() => Host.Dispose();
}
