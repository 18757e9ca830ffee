using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine;

/// <summary>
/// What the physics world keeps for one registered <see cref="Rigidbody"/>: its Jitter body, the
/// colliders and wheels it carries, and the per-step bookkeeping. Made when the body joins the
/// world and dropped when it leaves, so a clone of the component never carries a live body.
/// </summary>
internal sealed class BodyState(PhysicsWorld world, JRigidBody body)
{
    internal readonly PhysicsWorld world = world;
    internal readonly JRigidBody body = body;
    internal readonly List<Collider> colliders = new();
    internal readonly List<WheelState> wheels = new();
    internal int syncedVersion;
    internal bool massDirty = true;
    internal float shapeMass;
    internal Vector3 shapeCenter;
    internal JSymmetricMatrix shapeInertia;
    internal Vector3 appliedCenterOfMass;

    // Forces added since the last step, applied over its substeps.
    internal Vector3 force, acceleration, torque, angularAcceleration;

    // The pose before the last step, for drawing between steps.
    internal Vector3 previousPosition;
    internal Quaternion previousRotation = Quaternion.Identity;
    internal Vector3 stepStartVelocity;
    internal bool hasKinematicTarget;
    internal Vector3 kinematicPosition;
    internal Quaternion kinematicRotation = Quaternion.Identity;
    internal bool hasKinematicRotation;
    internal bool wakeRequested;
}
