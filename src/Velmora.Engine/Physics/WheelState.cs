using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine;

/// <summary>
/// What the physics world keeps for one registered <see cref="WheelCollider"/>: where it meets the
/// ground, its suspension, spin and last contact, and what each step works out once for its
/// substeps. The wheel component holds only the settings; a clone of it starts at rest.
/// </summary>
internal sealed class WheelState(PhysicsWorld world, int id, WheelCollider wheel) : ColliderState(world, id)
{
    // Below this ground speed slip is measured against it, so a car at rest does not jitter.
    private const float LowSpeed = 1f;

    internal readonly WheelCollider wheel = wheel;
    internal Vector3 localTop;
    internal Quaternion localRotation = Quaternion.Identity;
    internal bool hasGround;
    internal Vector3 groundPoint;
    internal Vector3 groundNormal;
    internal Collider? groundCollider;
    internal float angularVelocity;
    internal float spinDegrees;
    internal float suspensionOffset;
    internal float sprungMass;
    internal bool grounded;
    internal WheelHit hit;

    /// <summary>Reads the wheel's place on the body and looks for the ground, once per physics step.</summary>
    internal void BeginStep(PhysicsWorld physics, Rigidbody body)
    {
        var t = wheel.Transform;
        var bodyTransform = body.Transform;
        var inverse = Quaternion.Conjugate(bodyTransform.Rotation);
        var rot = t.Rotation;
        var top = t.TransformPoint(wheel.Center);
        localTop = Vector3.Transform(top - bodyTransform.Position, inverse);
        localRotation = Quaternion.Normalize(inverse * rot);

        // What stays put over the substeps of this step, in the body's frame: its axes, steered, and
        // the top of the travel seen from the centre of mass.
        localUp = Vector3.Transform(Vector3.UnitY, localRotation);
        localForward = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.SteerAngle * Mathf.Deg2Rad)), localRotation);
        localBaseForward = Vector3.Transform(Vector3.UnitZ, localRotation);
        topFromCenter = localTop - body.state!.appliedCenterOfMass;

        var up = Vector3.Transform(Vector3.UnitY, rot);
        float lift = wheel.Radius;
        hasGround = physics.CastWheelRay(top + up * lift, -up, wheel.SuspensionDistance + wheel.Radius + lift, body,
            out groundPoint, out groundNormal, out groundCollider);
    }

    /// <summary>
    /// Works out, once a step, what the substeps read but never change: sizes, the spin's inertia,
    /// the friction curves and their peaks, the mass the tyre answers for, and the ground's body.
    /// </summary>
    internal void PrepareSubsteps(Rigidbody body, int step)
    {
        preparedStep = step;
        stepRadius = MathF.Max(wheel.Radius, 1e-3f);
        stepTravel = MathF.Max(wheel.SuspensionDistance, 0f);
        stepInertia = MathF.Max(0.5f * wheel.Mass * stepRadius * stepRadius, 1e-3f);
        stepWheelLong = stepRadius * stepRadius / stepInertia;
        stepSpring = wheel.SuspensionSpring;
        stepForward = wheel.ForwardFriction;
        stepSideways = wheel.SidewaysFriction;
        stepForwardPeak = stepForward.Peak;
        stepSidewaysPeak = stepSideways.Peak;
        stepCarried = MathF.Max(sprungMass, body.Mass * 0.01f);
        stepSurface = hasGround && groundCollider?.Material is { } surface ? MathF.Max(0f, surface.TyreGrip) : 1f;
        stepCircle = MathF.Max(stepForwardPeak, stepSidewaysPeak) * stepSurface;
        var groundBody = hasGround ? groundCollider?.state?.boundBody : null;
        stepGroundBody = groundBody?.state?.body is { } other && !groundBody.IsKinematic ? other : null;
    }

    private int preparedStep = -1;
    private float stepRadius, stepTravel, stepInertia, stepWheelLong, stepCarried;
    private float stepForwardPeak, stepSidewaysPeak, stepCircle, stepSurface = 1f;
    private JointSpring stepSpring;
    private WheelFrictionCurve stepForward, stepSideways;
    private JRigidBody? stepGroundBody;

    private Vector3 localUp = Vector3.UnitY;
    private Vector3 localForward = Vector3.UnitZ;
    private Vector3 localBaseForward = Vector3.UnitZ;
    private Vector3 topFromCenter;

    // Between the suspension and tyre passes of a substep.
    private Quaternion bodyRotation;
    private Vector3 contactPoint;
    private Vector3 forcePoint;
    private float load;

    /// <summary>First pass of a substep: where the wheel meets the ground, and the suspension's push.</summary>
    internal void Suspend(JRigidBody jbody, Rigidbody body, Vector3 gravity, float h, int step)
    {
        // A car woken inside the step was not prepared with the others.
        if (preparedStep != step) PrepareSubsteps(body, step);
        var q = (Quaternion)jbody.Orientation;
        bodyRotation = q;
        var top = (Vector3)jbody.Position + Vector3.Transform(topFromCenter, q);
        var up = Vector3.Transform(localUp, q);
        float radius = stepRadius;
        float travel = stepTravel;

        float distance = float.PositiveInfinity;
        if (hasGround)
        {
            float cosine = Vector3.Dot(up, groundNormal);
            if (cosine > 0.05f) distance = Vector3.Dot(top - groundPoint, groundNormal) / cosine;
        }
        if (!(distance <= travel + radius))
        {
            grounded = false;
            suspensionOffset = travel;
            load = 0f;
            return;
        }

        grounded = true;
        float compression = travel + radius - distance;
        suspensionOffset = Math.Clamp(travel - compression, 0f, travel);
        contactPoint = top - up * distance;
        var velocity = ContactVelocity(jbody);

        // Carries the wheel's share of the weight at the rest point and springs about it.
        ref readonly var spring = ref stepSpring;
        float weight = sprungMass * MathF.Max(0f, -Vector3.Dot(gravity, up));
        float compressionSpeed = -Vector3.Dot(velocity, up);
        float push = weight + spring.Spring * (compression - travel * spring.TargetPosition) + spring.Damper * compressionSpeed;
        // Bump stop: much stiffer once the travel is used up.
        if (compression > travel) push += spring.Spring * 10f * (compression - travel);
        load = MathF.Max(0f, push);
        forcePoint = contactPoint + up * wheel.ForceAppPointDistance;
        jbody.ApplyImpulse(up * (load * h), forcePoint, false);
    }

    /// <summary>Second pass of a substep, after every wheel's suspension: spin and tyre grip.</summary>
    internal void Grip(JRigidBody jbody, Rigidbody body, Vector3 gravity, float h)
    {
        float radius = stepRadius;
        float inertia = stepInertia;
        if (!grounded)
        {
            angularVelocity += wheel.MotorTorque / inertia * h;
            angularVelocity = Resist(angularVelocity, (wheel.BrakeTorque + wheel.WheelDampingRate * MathF.Abs(angularVelocity)) / inertia * h);
            spinDegrees = Mathf.Repeat(spinDegrees + angularVelocity * h * Mathf.Rad2Deg, 360f);
            return;
        }

        var n = groundNormal;
        // The steered heading of the wheel, laid onto the ground.
        var forward = Vector3.Transform(localForward, bodyRotation);
        forward -= n * Vector3.Dot(forward, n);
        forward = Rotations.NormalizedOrZero(forward);
        if (forward == Vector3.Zero) forward = Vector3.Transform(localBaseForward, bodyRotation);
        var side = Vector3.Cross(n, forward);

        // Gravity joins the velocity during this substep: hold against it too, so a parked car does not creep.
        var predicted = ContactVelocity(jbody) + gravity * h;
        float vLong = Vector3.Dot(predicted, forward);
        float vLat = Vector3.Dot(predicted, side);

        angularVelocity += wheel.MotorTorque / inertia * h;
        float resisting = wheel.BrakeTorque + wheel.RollingResistance * load * radius + wheel.WheelDampingRate * MathF.Abs(angularVelocity);
        float holding = resisting / inertia * h;

        // Each tyre answers for the mass it carries: together the four stop a slide without overshooting it.
        float carried = stepCarried;
        float wheelLong = stepWheelLong;
        float along = MathF.Max(MathF.Abs(vLong), LowSpeed);
        float sidewaysSlip = MathF.Atan2(vLat, along);

        // The brakes can hold the wheel still: the tyre then skids on a locked wheel, as long as the
        // road's pull on it does not overcome them.
        bool held = !(holding < MathF.Abs(angularVelocity));
        float spin = held ? 0f : Resist(angularVelocity, holding);
        float slipSpeed = spin * radius - vLong;
        float forwardSlip = -slipSpeed / along;

        // Rolling and cornering slip share one patch of rubber: each direction gets the grip of the
        // combined slip, in proportion to its own part of it. A locked or spinning tyre slides
        // sideways as it should instead of cornering at full grip.
        float sideN = MathF.Abs(sidewaysSlip) / MathF.Max(stepSideways.ExtremumSlip, 1e-4f);
        float longN = MathF.Abs(forwardSlip) / MathF.Max(stepForward.ExtremumSlip, 1e-4f);
        float combined = MathF.Sqrt(sideN * sideN + longN * longN);
        float sideShare = combined > 1e-6f ? sideN / combined : 1f;
        float longShare = combined > 1e-6f ? longN / combined : 1f;
        float latGrip = stepSideways.Evaluate(combined * stepSideways.ExtremumSlip) * sideShare;
        float longGrip = stepForward.Evaluate(combined * stepForward.ExtremumSlip) * longShare;

        // Nearly at rest the tyre sticks with all its grip, as rubber does; slip only grows with speed.
        float groundSpeed = MathF.Sqrt(vLong * vLong + vLat * vLat);
        float stick = Math.Clamp((LowSpeed - groundSpeed) / LowSpeed, 0f, 1f);
        float grip = stepSurface * load * h;
        float latLimit = MathF.Max(latGrip, stepSidewaysPeak * stick) * grip;
        float s = Math.Clamp(-vLat * carried, -latLimit, latLimit);

        float longLimit = MathF.Max(longGrip, stepForwardPeak * stick) * grip;
        float p = 0f;
        bool locked = false;
        if (held)
        {
            p = Math.Clamp(-vLong * carried, -longLimit, longLimit);
            float spare = holding - MathF.Abs(angularVelocity);
            locked = MathF.Abs(p) * radius / inertia <= spare;
            angularVelocity = 0f;
        }
        else angularVelocity = spin;

        if (!locked) p = Math.Clamp(slipSpeed / (1f / carried + wheelLong), -longLimit, longLimit);

        // One tyre, one patch of grip: pushing and cornering share it.
        float circle = stepCircle * load * h;
        float total = MathF.Sqrt(p * p + s * s);
        if (total > circle && total > 0f)
        {
            float scale = circle / total;
            p *= scale;
            s *= scale;
        }

        jbody.ApplyImpulse(forward * p + side * s, forcePoint, false);
        if (!locked) angularVelocity -= p * radius / inertia;
        spinDegrees = Mathf.Repeat(spinDegrees + angularVelocity * h * Mathf.Rad2Deg, 360f);

        hit = new WheelHit
        {
            Point = contactPoint,
            Normal = n,
            ForwardDir = forward,
            SidewaysDir = side,
            Force = load,
            ForwardSlip = forwardSlip,
            SidewaysSlip = sidewaysSlip,
            Collider = groundCollider!,
        };
    }

    /// <summary>Velocity of the tyre's contact patch over the ground, which may itself be moving.</summary>
    private Vector3 ContactVelocity(JRigidBody jbody)
    {
        var velocity = (Vector3)jbody.Velocity + Vector3.Cross(jbody.AngularVelocity, contactPoint - (Vector3)jbody.Position);
        if (stepGroundBody is { } other)
            velocity -= (Vector3)other.Velocity + Vector3.Cross(other.AngularVelocity, contactPoint - (Vector3)other.Position);
        return velocity;
    }

    /// <summary>Slows a spin by at most <paramref name="amount"/> without turning it round.</summary>
    private static float Resist(float spin, float amount)
    {
        if (!(amount < MathF.Abs(spin))) return 0f;
        return spin - MathF.Sign(spin) * amount;
    }

    /// <summary>Shares the body's mass out over its wheels so that together they hold it level at rest.</summary>
    internal static void ShareSprungMass(List<WheelState> wheels, float mass, Vector3 centerOfMass)
    {
        int count = wheels.Count;
        if (count == 0) return;
        // Smallest set of masses that sums to the body's mass and balances about the centre of mass
        // (in the ground plane of the body).
        double sxx = 0, sxz = 0, szz = 0, sx = 0, sz = 0;
        foreach (var w in wheels)
        {
            double x = w.localTop.X, z = w.localTop.Z;
            sx += x; sz += z; sxx += x * x; sxz += x * z; szz += z * z;
        }
        // A * A^T for rows (1, x, z).
        double a00 = count, a01 = sx, a02 = sz, a11 = sxx, a12 = sxz, a22 = szz;
        double b0 = mass, b1 = mass * centerOfMass.X, b2 = mass * centerOfMass.Z;
        double det = a00 * (a11 * a22 - a12 * a12) - a01 * (a01 * a22 - a12 * a02) + a02 * (a01 * a12 - a11 * a02);
        if (Math.Abs(det) < 1e-9 * Math.Max(1.0, a00 * a11 * a22))
        {
            foreach (var w in wheels) w.sprungMass = mass / count;
            return;
        }
        double i00 = (a11 * a22 - a12 * a12) / det;
        double i01 = (a02 * a12 - a01 * a22) / det;
        double i02 = (a01 * a12 - a02 * a11) / det;
        double i11 = (a00 * a22 - a02 * a02) / det;
        double i12 = (a01 * a02 - a00 * a12) / det;
        double i22 = (a00 * a11 - a01 * a01) / det;
        double l0 = i00 * b0 + i01 * b1 + i02 * b2;
        double l1 = i01 * b0 + i11 * b1 + i12 * b2;
        double l2 = i02 * b0 + i12 * b1 + i22 * b2;
        float sum = 0f;
        foreach (var w in wheels)
        {
            w.sprungMass = (float)Math.Max(mass * 0.01, l0 + l1 * w.localTop.X + l2 * w.localTop.Z);
            sum += w.sprungMass;
        }
        // Clamping a far-off centre of mass can break the sum: scale back to the body's mass.
        foreach (var w in wheels) w.sprungMass *= mass / sum;
    }
}
