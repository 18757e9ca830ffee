using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine;

/// <summary>
/// A car wheel: a ray cast down from <see cref="Center"/> along the object's down axis carries a
/// spring-and-damper suspension, and a tyre whose grip follows the forward and sideways friction
/// curves. It pushes the <see cref="Rigidbody"/> it finds in its parents; it is not a solid shape.
/// Torques in newton-metres, angles in degrees, distances in metres.
/// </summary>
public sealed class WheelCollider : Collider
{
    private Vector3 center;
    private float motorTorque;

    /// <summary>Top of the suspension travel in the object's local space: the wheel centre when fully compressed.</summary>
    public Vector3 Center
    {
        get => center;
        set => center = value;
    }

    public float Radius { get; set; } = 0.5f;

    /// <summary>Kilograms of the wheel itself, for its spin; the car's mass does not include it.</summary>
    public float Mass { get; set; } = 20f;

    /// <summary>Travel of the suspension below <see cref="Center"/>.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;

    public JointSpring SuspensionSpring { get; set; } = new() { Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f };

    /// <summary>Height above the contact point where suspension and tyre forces act; nearer the centre of mass means less roll.</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>Drive torque on the wheel; negative drives backwards.</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set
        {
            motorTorque = value;
            if (value != 0f && state?.boundBody?.state?.body is { IsActive: false } b) b.SetActivationState(true);
        }
    }

    /// <summary>Brake torque, never negative; it can stop the wheel but not turn it backwards.</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steer angle about the wheel's up axis, positive to the right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Newton-metre-seconds per radian of spin lost to the bearings.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;

    /// <summary>Share of the load that resists rolling (0.015 is a road tyre on tarmac).</summary>
    public float RollingResistance { get; set; } = 0.015f;

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Spin in revolutions per minute, positive rolling forward.</summary>
    public float Rpm => state is WheelState w ? w.angularVelocity * 60f / (2f * MathF.PI) : 0f;

    public bool IsGrounded => state is WheelState { grounded: true };

    /// <summary>The share of the body's mass this wheel carries, in kilograms.</summary>
    public float SprungMass => state is WheelState w ? w.sprungMass : 0f;

    internal override bool HasShapes => false;

    internal override ColliderState CreateState(PhysicsWorld world, int id) => new WheelState(world, id, this);

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamic)
    {
    }

    /// <summary>Pose of the visible wheel: down the suspension as far as the ground lets it, steered and spun.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var wheel = state as WheelState;
        float offset = wheel is null ? SuspensionDistance * (1f - SuspensionSpring.TargetPosition) : wheel.suspensionOffset;
        position = t.TransformPoint(center) - up * offset;
        rotation = rot
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * Mathf.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, (wheel?.spinDegrees ?? 0f) * Mathf.Deg2Rad);
    }

    /// <summary>The contact of the last physics step; false (and an empty hit) while the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit result)
    {
        if (state is WheelState { grounded: true } wheel)
        {
            result = wheel.hit;
            return true;
        }
        result = default;
        return false;
    }
}
