using Velmora.Engine;
using Color = Velmora.Engine.Color;

/// <summary>Who drives the drift car: the player's inputs or the autopilot.</summary>
public enum VehicleMode
{
    Player = 0,
    AICar = 1,
}

/// <summary>How the player drives in a drift level: keyboard axes or the on-screen controls.</summary>
public enum ControlMode
{
    Simple = 1,
    Mobile = 2,
}

// The drift car's settings records, set on the car template.
public partial class VehicleControl
{
    public class CarWheels
    {
        public ConnectWheel wheels = new();
        public WheelSetting setting = new();
    }

    public class ConnectWheel
    {
        public bool frontWheelDrive = true;
        public Transform? frontRight;
        public Transform? frontLeft;
        public bool backWheelDrive = true;
        public Transform? backRight;
        public Transform? backLeft;
    }

    /// <summary>Wheel radius in metres, the wheel's own mass in kilograms, suspension travel in metres.</summary>
    public class WheelSetting
    {
        public float Radius = 0.4f;
        public float Weight = 1000f;
        public float Distance = 0.2f;
    }

    public class CarLights
    {
        public Light[] brakeLights = [];
        public Light[] reverseLights = [];
    }

    public class CarSounds
    {
        public AudioSource? IdleEngine, LowEngine, HighEngine, nitro, switchGear;
        public AudioMixerGroup? brakeAudioMixer;
    }

    public class CarParticles
    {
        public Material? brakeParticleMaterial;
        public GameObject? brakeParticlePerfab;
        public ParticleSystem? shiftParticle1, shiftParticle2;
    }

    /// <summary>
    /// Tuning: spring in newtons per metre, damper in newton-seconds per metre, torques in
    /// newton-metres, revolutions per minute, angles in degrees, speed limits in the car's speed unit.
    /// </summary>
    public class CarSetting
    {
        public bool showNormalGizmos;
        public Transform? carSteer;
        public HitGround[] hitGround = [];
        public float springs = 25000f;
        public float dampers = 1500f;
        public float carPower = 120f;
        public float shiftPower = 150f;
        public float brakePower = 8000f;
        public Vector3 shiftCentre = new(0f, -0.8f, 0f);
        public float maxSteerAngle = 25f;
        public float shiftDownRPM = 1500f;
        public float shiftUpRPM = 2500f;
        public float idleRPM = 500f;
        public float stiffness = 2f;
        public bool automaticGear = true;
        public float[] gears = [-10f, 9f, 6f, 4.5f, 3f, 2.5f];
        public float LimitBackwardSpeed = 60f;
        public float LimitForwardSpeed = 220f;
    }

    /// <summary>A kind of ground by its collider tag; <see cref="grounded"/> marks a penalty surface.</summary>
    public class HitGround
    {
        public string tag = "street";
        public bool grounded;
        public AudioClip? brakeSound;
        public AudioClip? groundSound;
        public Color brakeColor = Color.White;
    }

    /// <summary>What the drift camera takes from the car when it is spawned.</summary>
    public class CameraView
    {
        public List<Transform> cameraSwitchView = [];
        public float distance = 8f;
        public float height = 2.5f;
        public float angle = 8f;
    }

    public class WheelComponent
    {
        public Transform wheel = null!;
        public WheelCollider collider = null!;
        public Vector3 startPos;
        public float rotation;
        public float rotation2;
        public float maxSteer;
        public bool drive;
        public float pos_y;
    }
}
