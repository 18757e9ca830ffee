// Stand-in for the engine physics while it is being built on its own branch: the shapes of
// the agreed physics interface with no simulation behind them. This file is deleted when the
// engine's physics is merged; nothing here may reach main.
namespace Velmora.Engine;

/// <summary>
/// Gives vehicle code rigid body, collider and wheel types to run against, with no solver stepping
/// them. Forces only add up in a total and move nothing, and torque, brake and suspension settings
/// are just held. A wheel computes its pose from its transform and steer angle, and reports no
/// ground contact, so KD_WheelEffects finds no surface under the tyre.
/// </summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

[Flags]
public enum RigidbodyConstraints
{
    /// <summary>
    /// One bit per axis, so combined values are sums: 2 + 4 + 8 = 14 for position, 16 + 32 + 64 =
    /// 112 for rotation, 126 for both.
    /// </summary>
    None = 0, FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8, FreezeRotationX = 16,
    FreezeRotationY = 32, FreezeRotationZ = 64, FreezePosition = 14, FreezeRotation = 112, FreezeAll = 126,
}

public sealed class Rigidbody : Component
{
    public float Mass { get; set; } = 1f;
    public Vector3 CenterOfMass { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    public bool IsKinematic { get; set; }
    public RigidbodyConstraints Constraints { get; set; }
    /// <summary>
    /// Running sum in world axes; nothing in this class resets it, and the force mode does not
    /// change what is added.
    /// </summary>
    public Vector3 AccumulatedForce { get; private set; }
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => AccumulatedForce += force;
    /// <summary>
    /// Turned from the body's axes into world axes first, so both methods add in one frame.
    /// </summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AccumulatedForce += Transform.TransformDirection(force);
}

public struct JointSpring { public float Spring; public float Damper; public float TargetPosition; }

public struct WheelFrictionCurve { public float ExtremumSlip, ExtremumValue, AsymptoteSlip, AsymptoteValue, Stiffness; }

public struct WheelHit
{
    public Vector3 Point, Normal, ForwardDir, SidewaysDir;
    public float Force, ForwardSlip, SidewaysSlip;
    public Collider Collider;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}

public sealed class WheelCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;
    public float Mass { get; set; } = 20f;
    public float SuspensionDistance { get; set; } = 0.3f;
    public JointSpring SuspensionSpring { get; set; }
    public float ForceAppPointDistance { get; set; }
    public float MotorTorque { get; set; }
    public float BrakeTorque { get; set; }
    public float SteerAngle { get; set; }
    public WheelFrictionCurve ForwardFriction { get; set; }
    public WheelFrictionCurve SidewaysFriction { get; set; }

    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        position = Transform.TransformPoint(Center);
        // The steer turn is the right-hand factor, so it acts about the wheel's own up axis before
        // the transform's rotation; 90 degrees becomes about 1.571 radians.
        rotation = Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Mathf.Deg2Rad);
    }

    public bool GetGroundHit(out WheelHit hit)
    {
        // The hit is left with a null Collider, so callers must test the result first.
        hit = default;
        return false;
    }
}

// Tyre smoke, by the names the rendering branch uses.
public sealed class ParticleSystem : Component
{
    public bool IsPlaying { get; private set; } = true;
    public int ParticleCount { get; private set; }
    public void Play() => IsPlaying = true;
    public void Stop(bool clear = false) { IsPlaying = false; if (clear) ParticleCount = 0; }
    /// <summary>
    /// Counts even after Stop, which lets KD_WheelEffects stop the system in Start and still emit
    /// single puffs.
    /// </summary>
    public void Emit(int n) => ParticleCount += n;
}
