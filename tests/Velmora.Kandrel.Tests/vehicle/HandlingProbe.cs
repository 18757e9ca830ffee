using Velmora.Engine;
using Velmora.Kandrel.Content;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Tests.Vehicle;

/// <summary>
/// A test driver on the proving ground with telemetry: it puts the car where a manoeuvre starts,
/// steers at keyboard rate towards what it wants, and reads heading, body slip, roll and pitch.
/// </summary>
public sealed class HandlingProbe : IDisposable
{
    public const float Dt = 0.02f;
    public const float G = 9.81f;

    // How fast a key moves the steering: the keyboard axis' rise.
    public const float SteerRate = KandrelContent.SteerKeyRise;
    public const float SteerFall = KandrelContent.SteerKeyFall;

    private readonly ProvingGroundRig rig;
    private float lastLock;

    public HandlingProbe(int vehicle)
    {
        rig = new ProvingGroundRig(vehicle);
        rig.Host.Step();
        lastLock = Car.maximumSteerAngle;
    }

    public ProvingGroundRig Rig => rig;
    public KD_CarController Car => rig.Car;
    public Rigidbody Body => rig.Car.rbody!;
    public Transform T => rig.Car.Transform;
    public float Speed => FlatVelocity.Length();
    public Vector3 FlatVelocity => new(Body.Velocity.X, 0f, Body.Velocity.Z);

    /// <summary>Heading in degrees, clockwise from +Z seen from above.</summary>
    public float Heading => MathF.Atan2(T.Forward.X, T.Forward.Z) * Mathf.Rad2Deg;

    /// <summary>Angle from the heading to the direction of travel, degrees, positive to the right.</summary>
    public float BodySlip => Speed < 1f ? 0f : Mathf.DeltaAngle(Heading, MathF.Atan2(Body.Velocity.X, Body.Velocity.Z) * Mathf.Rad2Deg);

    /// <summary>Degrees per second of the last step.</summary>
    public float YawRate { get; private set; }

    public float Roll => MathF.Asin(Math.Clamp(T.Right.Y, -1f, 1f)) * Mathf.Rad2Deg;
    public float Pitch => MathF.Asin(Math.Clamp(T.Forward.Y, -1f, 1f)) * Mathf.Rad2Deg;

    /// <summary>Speed times yaw rate, in g.</summary>
    public float LateralG => Speed * YawRate * Mathf.Deg2Rad / G;

    /// <summary>Puts the car at a place and heading, rolling straight at a speed, its wheels turning with it.</summary>
    public void Place(Vector3 at, float heading, float kmh)
    {
        var rotation = Rotations.Euler(0, heading, 0);
        // Just above the paving: the car's origin is where its tyres meet the road.
        T.SetPositionAndRotation(new Vector3(at.X, 0.03f, at.Z), rotation);
        Body.AngularVelocity = Vector3.Zero;
        Body.Velocity = Vector3.Transform(Vector3.UnitZ, rotation) * (kmh / 3.6f);
        Drive(0f, 0f, 0f, 0f);
        // Let the suspension take the weight and the tyres the speed.
        for (int i = 0; i < 40; i++)
        {
            Body.Velocity = Vector3.Transform(Vector3.UnitZ, T.Rotation) * (kmh / 3.6f);
            Step();
        }
    }

    public void Drive(float steering, float accel, float footbrake, float handbrake)
    {
        var d = rig.Driver;
        d.steering = steering;
        d.accel = accel;
        d.footbrake = footbrake;
        d.handbrake = handbrake;
    }

    /// <summary>Moves the steering towards <paramref name="wanted"/> at keyboard rate, like a key held and let go.</summary>
    public void SteerTowards(float wanted)
    {
        float now = rig.Driver.steering;
        wanted = Math.Clamp(wanted, -1f, 1f);
        // Back towards the centre the steering falls at the key's faster rate.
        float rate = MathF.Abs(wanted) < MathF.Abs(now) || wanted * now < 0f ? SteerFall : SteerRate;
        rig.Driver.steering = Mathf.MoveTowards(now, wanted, rate * Dt);
    }

    /// <summary>Throttle or brake to hold a speed.</summary>
    public void HoldSpeed(float kmh)
    {
        float error = kmh / 3.6f - Speed;
        rig.Driver.accel = Math.Clamp(error * 0.5f, 0f, 1f);
        rig.Driver.footbrake = error < -2f ? Math.Clamp(error * 0.2f, -1f, 0f) : 0f;
    }

    public void Step()
    {
        float before = Heading;
        rig.Host.Step();
        YawRate = Mathf.DeltaAngle(before, Heading) / Dt;
        float steer = rig.Driver.steering;
        if (MathF.Abs(steer) > 0.05f) lastLock = MathF.Abs(Car.CurrentSteerAngle / steer);
    }

    /// <summary>The steering input that points the wheels at a spot, for a car of this wheelbase at this speed.</summary>
    public float SteerAt(Vector3 target)
    {
        var to = target - T.Position;
        float wanted = Mathf.DeltaAngle(Heading, MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg);
        float lock_ = MathF.Max(1f, MathF.Abs(CurrentLock()));
        return wanted * 2f / lock_;
    }

    /// <summary>Wheel angle at full steering, as the car gave it in the last step the wheel was turned.</summary>
    public float CurrentLock() => lastLock;

    public void Dispose() => rig.Dispose();
}
