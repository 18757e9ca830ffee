using Jitter2.Dynamics;

namespace Velmora.Engine;

/// <summary>
/// Puts its object under the physics world's control: after every physics step the object's
/// transform is at the body's pose. Colliders on the object and on children without a body of
/// their own make up its shape. Vectors are world space unless the name says local; velocities
/// in metres per second and radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private Vector3 centerOfMass;
    private bool centerOfMassSet;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;

    // The physics world's record of this body while it is part of the world.
    [NotCloned] internal BodyState? state;

    /// <summary>Kilograms; wheels and colliders add nothing to it.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(1e-4f, value);
            if (state is not null) state.massDirty = true;
        }
    }

    /// <summary>Centre of mass in the object's local space; worked out from the colliders until it is set.</summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMassSet || state is null ? centerOfMass : state.shapeCenter;
        set
        {
            if (centerOfMassSet && centerOfMass == value) return;
            centerOfMass = value;
            centerOfMassSet = true;
            if (state is not null) state.massDirty = true;
            state?.world.ApplyMass(this);
        }
    }

    /// <summary>Goes back to the centre of the colliders.</summary>
    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        if (state is not null) state.massDirty = true;
        state?.world.ApplyMass(this);
    }

    internal Vector3 ChosenCenterOfMass => centerOfMassSet ? centerOfMass : state?.shapeCenter ?? Vector3.Zero;

    public Vector3 WorldCenterOfMass => state is not null && !state.world.TransformMoved(this)
        ? (Vector3)state.body.Position
        : Transform.TransformPoint(CenterOfMass);

    public Vector3 Velocity
    {
        get => state is null ? pendingVelocity : state.body.Velocity;
        set
        {
            if (state is not { body: var body }) pendingVelocity = value;
            else
            {
                body.Velocity = Constrain(value, linear: true);
                if (value != Vector3.Zero) body.SetActivationState(true);
            }
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => state is null ? pendingAngularVelocity : state.body.AngularVelocity;
        set
        {
            if (state is not { body: var body }) pendingAngularVelocity = value;
            else
            {
                body.AngularVelocity = Constrain(value, linear: false);
                if (value != Vector3.Zero) body.SetActivationState(true);
            }
        }
    }

    /// <summary>Linear damping per second (0 = none): speed falls by about this share each second.</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); state?.world.ApplySettings(this); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); state?.world.ApplySettings(this); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; state?.world.ApplySettings(this); }
    }

    /// <summary>A kinematic body is moved only by the game (<see cref="MovePosition"/>) and pushes others.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            state?.world.ApplySettings(this);
        }
    }

    /// <summary>Frozen world axes; setting <see cref="RigidbodyConstraints.None"/> frees them all at once.</summary>
    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; state?.world.ApplySettings(this); }
    }

    /// <summary>World position of the object (not of the centre of mass).</summary>
    public Vector3 Position
    {
        get => state is null || state.world.TransformMoved(this)
            ? Transform.Position
            : (Vector3)state.body.Position - Vector3.Transform(state.appliedCenterOfMass, (Quaternion)state.body.Orientation);
        set
        {
            Transform.Position = value;
            state?.world.SyncFromTransform(this);
        }
    }

    public Quaternion Rotation
    {
        get => state is null || state.world.TransformMoved(this) ? Transform.Rotation : (Quaternion)state.body.Orientation;
        set
        {
            Transform.Rotation = value;
            state?.world.SyncFromTransform(this);
        }
    }

    /// <summary>The pose between the last two steps that matches the time of this frame, for drawing.</summary>
    public Vector3 InterpolatedPosition => state is null
        ? Transform.Position
        : Vector3.Lerp(state.previousPosition, Position, state.world.InterpolationFactor);

    public Quaternion InterpolatedRotation => state is null
        ? Transform.Rotation
        : Quaternion.Slerp(state.previousRotation, Rotation, state.world.InterpolationFactor);

    public bool IsSleeping => state is not null && !state.body.IsActive && !state.wakeRequested;

    public void Sleep()
    {
        if (state is null) return;
        state.wakeRequested = false;
        state.world.PutToSleep(this);
    }

    public void WakeUp()
    {
        if (state is null) return;
        state.body.SetActivationState(true);
        // Jitter wakes the body at its next step; it counts as awake from now.
        state.wakeRequested = true;
    }

    public void AddForce(Vector3 value, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            // A body outside the world feels no force; it would otherwise land all at once when it joins.
            case ForceMode.Force:
                if (state is not null) state.force += value;
                break;
            case ForceMode.Acceleration:
                if (state is not null) state.acceleration += value;
                break;
            case ForceMode.Impulse:
                Velocity += value / mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += value;
                break;
        }
        if (value != Vector3.Zero) state?.body.SetActivationState(true);
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, Rotation), mode);

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 value, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        var arm = worldPoint - WorldCenterOfMass;
        AddForce(value, mode);
        var turn = Vector3.Cross(arm, value);
        if (mode is ForceMode.Force or ForceMode.Impulse) AddTorque(turn, mode);
        else AddTorque(turn, mode == ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse, scaleByMass: true);
    }

    public void AddTorque(Vector3 value, ForceMode mode = ForceMode.Force) => AddTorque(value, mode, scaleByMass: false);

    private void AddTorque(Vector3 value, ForceMode mode, bool scaleByMass)
    {
        if (scaleByMass) value *= mass;
        switch (mode)
        {
            case ForceMode.Force:
                if (state is not null) state.torque += value;
                break;
            case ForceMode.Acceleration:
                if (state is not null) state.angularAcceleration += value;
                break;
            case ForceMode.Impulse:
                AngularVelocity += InverseInertiaTimes(value);
                break;
            case ForceMode.VelocityChange:
                AngularVelocity += value;
                break;
        }
        if (value != Vector3.Zero) state?.body.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, Rotation), mode);

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves a kinematic body to the point over the next step (pushing what is in the way); any other body jumps there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (isKinematic && state is not null)
        {
            state.hasKinematicTarget = true;
            state.kinematicPosition = position;
            if (!state.hasKinematicRotation) state.kinematicRotation = Rotation;
        }
        else Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (isKinematic && state is not null)
        {
            if (!state.hasKinematicTarget)
            {
                state.hasKinematicTarget = true;
                state.kinematicPosition = Position;
            }
            state.hasKinematicRotation = true;
            state.kinematicRotation = Quaternion.Normalize(rotation);
        }
        else Rotation = rotation;
    }

    internal Vector3 InverseInertiaTimes(Vector3 value)
    {
        if (state is null) return value / mass;
        ref var data = ref state.body.Data;
        var m = data.InverseInertiaWorld;
        return new Vector3(
            m.M11 * value.X + m.M12 * value.Y + m.M13 * value.Z,
            m.M12 * value.X + m.M22 * value.Y + m.M23 * value.Z,
            m.M13 * value.X + m.M23 * value.Y + m.M33 * value.Z);
    }

    internal Vector3 Constrain(Vector3 value, bool linear)
    {
        var c = constraints;
        if (c == RigidbodyConstraints.None) return value;
        int shift = linear ? 0 : 3;
        if (((int)c & (2 << shift)) != 0) value.X = 0f;
        if (((int)c & (4 << shift)) != 0) value.Y = 0f;
        if (((int)c & (8 << shift)) != 0) value.Z = 0f;
        return value;
    }

    internal MotionAxes AllowedAxes
    {
        get
        {
            var axes = MotionAxes.All;
            if ((constraints & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
            if ((constraints & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
            if ((constraints & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
            if ((constraints & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
            if ((constraints & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
            if ((constraints & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
            return axes;
        }
    }

    internal (Vector3 linear, Vector3 angular) TakePendingVelocity()
    {
        var v = (pendingVelocity, pendingAngularVelocity);
        pendingVelocity = pendingAngularVelocity = Vector3.Zero;
        return v;
    }

    internal void KeepVelocity(Vector3 linear, Vector3 angular)
    {
        pendingVelocity = linear;
        pendingAngularVelocity = angular;
    }

    public override void OnEnable() => PhysicsWorld.Of(GameObject)?.Register(this);

    public override void OnDisable() => state?.world.Unregister(this);

    public override void OnDestroy() => state?.world.Unregister(this);
}
