using Velmora.Engine;
using static Velmora.Kandrel.KD_WaypointCircuit;

namespace Velmora.Kandrel;

/// <summary>
/// The computer driver of one race car. Each frame it moves a target point along the circuit ahead
/// of the car, shifts it aside while another car is in the way, tracks the car's progress along the
/// route, turns or repositions a car that is stuck and sets the car's override inputs; each physics
/// step it steers at the target and drives towards a speed that drops before bends.
/// </summary>
public class KD_AIHelper : Behaviour
{
    public enum ProgressStyle
    {
        SmoothAlongRoute = 0,
        PointToPoint = 1,
    }

    public enum BrakeCondition
    {
        NeverBrake = 0,
        TargetDirectionDifference = 1,
        TargetDistance = 2,
    }

    /// <summary>Below this speed (the car's unit) the car counts as stuck.</summary>
    public const float StuckSpeed = 5f;

    /// <summary>Metres per second below which a car in the way is not followed but pushed past, so a jam on the grid or in a bend clears.</summary>
    public const float FollowFloor = 6f;

    /// <summary>Metres per second above which the driver minds the tail stepping out.</summary>
    public const float SlipSpeed = 10f;

    /// <summary>Metres the driver keeps between its bumper and the car ahead once it has braked to that car's pace.</summary>
    public const float FollowGap = 2f;

    /// <summary>Metres per second the driver still noses forward at behind a car that stands, so it can steer round.</summary>
    public const float CreepSpeed = 3f;

    /// <summary>Metres from another car's centre within which a spot is taken and a stuck car is not put down.</summary>
    public const float ClearRadius = 5.5f;

    /// <summary>Metres either side of the first gate's centre a car may keep its lane when making for it.</summary>
    public const float StartLaneLimit = 5f;

    /// <summary>Race-clock seconds during which a car that has not reached waypoint 1 heads straight for it.</summary>
    public const float StartHeadingSeconds = 30f;

    /// <summary>Below this speed (the car's unit, either way) a car that is stuck is held where it is rather than creeping on.</summary>
    public const float HeldSpeed = 1f;

    /// <summary>Seconds a car stands boxed in on both sides with something ahead before it is put back on its target.</summary>
    public const float BoxedInSeconds = 2f;

    /// <summary>Seconds a car held against something backs out for at most.</summary>
    public const float BackOutSeconds = 3f;

    /// <summary>
    /// Metres a car backs out at most; once the way ahead is clear or the nose points within
    /// <see cref="BackOutBearing"/> degrees of its target, this far is enough.
    /// </summary>
    public const float BackOutDistance = 8f, BackOutClearDistance = 1.5f, BackOutBearing = 45f;

    /// <summary>Seconds into backing out after which a car that has not moved has something behind it too.</summary>
    public const float BackOutStallSeconds = 1f;

    /// <summary>Seconds a car that has backed out drives forwards before it may back out again.</summary>
    public const float BackOutPause = 1.5f;

    /// <summary>Seconds a car may be off the road (past the walls, or fallen below the road) before it is put back.</summary>
    public const float OffRoadSeconds = 3f;

    /// <summary>Metres past a gate's end, or below the road, at which a car counts as off the road.</summary>
    public const float OffRoadMargin = 2f, FallDepth = 4f;

    /// <summary>Why a car was last put back on the road.</summary>
    public enum ResetCause
    {
        None = 0,
        Stuck = 1,
        NoWaypoint = 2,
        BoxedIn = 3,
        OffTheRoad = 4,
    }

    public KD_WaypointCircuit? circuit;
    public Transform? target;
    public KD_AIDetection? detection;
    public KD_SceneManager? sceneManager;
    public KD_CarController? carController;
    public float lookDistance = 25f;
    public float speedAddLookAhead = 0.75f;
    public float cautiousAngle = 40f;
    public float cautiousDistance = 100f;
    public float cautiousAngularVelocity = 30f;
    public ProgressStyle progressStyle = ProgressStyle.SmoothAlongRoute;
    public float pointToPointThreshold = 4f;
    public BrakeCondition m_BrakeCondition = BrakeCondition.TargetDistance;
    public float maxSpeedFactor = 1f;
    public float steerSensitivity = 0.01f;
    public float AccelerationSensitivity = 1f;
    public float BrakeSensitivity = 1f;
    public float defaultSteerSensitivity;
    public float stuckReset = 7f;
    public float resetAfter = 60f;
    public float timer;
    public float stuckTimer;
    public float avoidPathOffset = 15f;
    public float rotationSpeed;
    public int opponentNumber;
    public float waypointSpeedFactor = 1f;
    public float cautiousSpeedFactor = 0.05f;

    /// <summary>Smoothed speed along the car's path, metres per second.</summary>
    public float currentSpeed;
    public float desiredSpeed;

    /// <summary>
    /// The car's speed along its heading in its own unit as the driver last read it: negative
    /// while it rolls backwards, so a car going back is never taken for one going forwards.
    /// </summary>
    public float forwardSpeed;

    /// <summary>Backing out of whatever the car was held against; seconds into it.</summary>
    public bool backingOut;
    public float backOutTime;

    /// <summary>Seconds the car has been off the road without a break.</summary>
    public float offRoadTimer;

    public ResetCause lastReset;

    /// <summary>Route metres the car is considered to have covered since the start.</summary>
    public float progressDistance;
    public int progressNum;
    public Vector3 lastPosition;
    public bool avoidingObstacle;
    public bool randomLeft;
    public bool targetingZero = true;

    /// <summary>
    /// Sideways grip, in g, the driver trusts in a bend; it plans every bend's speed from it and
    /// brakes for the bend in time. 0 leaves the speed to the target's caution alone.
    /// </summary>
    public float cornerGrip;

    /// <summary>Metres per second per second the driver plans to brake at before a bend.</summary>
    public float brakingDeceleration = 6f;

    /// <summary>Degrees the tail may step out before the driver comes off the throttle; 0 never lifts.</summary>
    public float slipLimit;

    /// <summary>Metres per second faster than a car ahead in the detection box the driver closes on it while going round.</summary>
    public float followMargin = 2f;

    /// <summary>Metres from this car's centre to its front bumper; the gap to a car in the detection box is measured from it.</summary>
    public float halfLength = 2.2f;

    /// <summary>Times this car was put back onto its target after being stuck or lost.</summary>
    public int repositions;

    // Highest speed, metres per second, at each step of the route: the bends' grip limit with the
    // braking for them carried back down the straights before them.
    [NotCloned] private float[] bendSpeeds = [];
    [NotCloned] private float bendStep;

    // Each waypoint gate's ends, metres left and right of its centre along its own right.
    [NotCloned] private (float left, float right)[] gateSpans = [];
    private Vector3 backOutFrom;
    private float backOutPause;

    public RoutePoint targetPoint { get; set; }
    public RoutePoint speedPoint { get; set; }
    public RoutePoint progressPoint { get; set; }

    public override void Awake() => carController = GetComponent<KD_CarController>();

    public override void OnEnable()
    {
        // The driver cannot work a manual gearbox; whoever handed it the car, it drives automatic.
        if (carController is not null) carController.manual = false;
    }

    public override void Start()
    {
        defaultSteerSensitivity = steerSensitivity;
        PrepareForRace();
        progressDistance = 0f;
        progressNum = 0;
        lastPosition = Transform.Position;
        if (progressStyle == ProgressStyle.PointToPoint && FirstWaypoint is { } first)
            target!.SetPositionAndRotation(first.Position, first.Rotation);
    }

    /// <summary>
    /// Finds the race and its route, makes the driver's target and plans the bend speeds: done by
    /// the race manager as the car is put on the grid, so the green light finds the driver ready
    /// and the race makes nothing; otherwise when the driver first starts.
    /// </summary>
    public void PrepareForRace()
    {
        if (sceneManager is null || circuit is null)
        {
            var manager = GameObject.Find(KD_SceneManager.SceneManagerName);
            sceneManager = manager?.GetComponent<KD_SceneManager>();
            circuit = manager?.GetComponent<KD_WaypointCircuit>();
        }
        if (target is null)
            target = new GameObject(GameObject.Name + " Waypoint Target").Transform;
        // The route's length is read from its cache on the first query.
        if (circuit is { Length: <= 0f }) _ = circuit.GetRoutePoint(0f);
        if (bendSpeeds.Length == 0 && circuit is { Length: > 0f }) PlanBendSpeeds();
        if (circuit is not null && gateSpans.Length != circuit.Waypoints.Length) MeasureGates(circuit);
    }

    // A gate without a box of its own bounds nothing.
    private void MeasureGates(KD_WaypointCircuit route)
    {
        var gates = route.Waypoints;
        var spans = new (float, float)[gates.Length];
        for (int k = 0; k < gates.Length; k++)
        {
            if (gates[k]?.GameObject.GetComponent<BoxCollider>() is { IsTrigger: true } box)
            {
                float half = box.Size.X * 0.5f * MathF.Abs(gates[k].LossyScale.X);
                float centre = box.Center.X * gates[k].LossyScale.X;
                spans[k] = (half - centre, half + centre);
            }
            else spans[k] = (float.PositiveInfinity, float.PositiveInfinity);
        }
        gateSpans = spans;
    }

    private Transform? FirstWaypoint => circuit is { Waypoints.Length: > 0 } c ? c.Waypoints[0] : null;

    private RacerInfo? Record =>
        sceneManager is { } m && (uint)opponentNumber < (uint)m.racerInfo.Length ? m.racerInfo[opponentNumber] : null;

    /// <summary>The car reached its next waypoint.</summary>
    public void ResetTimer() => timer = 0f;

    /// <summary>Set by the waypoints: a multiplier of the speed this driver aims for.</summary>
    public void AdjustAIWaypointSpeedFactor(float newSpeed) => waypointSpeedFactor = newSpeed;

    public override void Update()
    {
        if (circuit is null || target is null || carController is null || sceneManager is null) return;
        float dt = Time.DeltaTime;
        var car = Transform;
        var hits = detection?.sensorHits;

        var record = Record;
        if (record is not null && record.nextWP == 0 && sceneManager.gameTime < StartHeadingSeconds && FirstWaypoint is { } first)
        {
            targetingZero = true;
            // The first gate spans the road: each car makes for it in its own lane, so the two
            // columns of the grid do not squeeze into one point and into each other.
            float lane = Mathf.Clamp(Vector3.Dot(car.Position - first.Position, first.Right), -StartLaneLimit, StartLaneLimit);
            target.SetPositionAndRotation(first.Position + first.Right * lane, first.Rotation);
        }
        else targetingZero = false;

        if (!avoidingObstacle) randomLeft = !randomLeft;

        if (progressStyle == ProgressStyle.PointToPoint)
        {
            int count = circuit.Waypoints.Length;
            if (count > 0 && Vector3.Distance(car.Position, target.Position) < pointToPointThreshold)
                progressNum = (progressNum + 1) % count;
            if (!targetingZero && count > 0 && circuit.Waypoints[progressNum] is { } next)
                target.SetPositionAndRotation(next.Position, next.Rotation);
            AdvanceProgress(1f);
        }
        else
        {
            if (dt > 0f)
                currentSpeed = Mathf.Lerp(currentSpeed, (lastPosition - car.Position).Length() / dt, dt);
            if (!targetingZero)
            {
                var ahead = circuit.GetRoutePoint(progressDistance + lookDistance + speedAddLookAhead * currentSpeed).position;
                target.Position = avoidingObstacle ? ahead + AvoidShift(car.Right) : ahead;
                var heading = circuit.GetRoutePoint(progressDistance + currentSpeed * speedAddLookAhead).direction;
                if (heading != Vector3.Zero) target.Rotation = Rotations.LookRotation(heading);
            }
            AdvanceProgress(0.5f);
        }
        lastPosition = car.Position;

        bool forwardHit = detection is not null && detection.ForwardHit;
        var clock = sceneManager;
        // Its speed as it is now: the dashboard's figure stands still while the driver backs out.
        if (carController.UnitSpeed < 1f && clock.countUp && clock.gameTime > 0.5f && forwardHit && hits is not null)
        {
            if (hits.right2Hit && hits.left2Hit)
            {
                // Boxed in only once it has stood there a while: in a queue the cars round it move off.
                if (stuckTimer > BoxedInSeconds) Reposition(ResetCause.BoxedIn);
            }
            else if (hits.right2Hit) Yaw(20f * rotationSpeed * dt);
            else Yaw(-20f * rotationSpeed * dt);
        }

        if (clock.countUp)
        {
            ObstacleStep(dt);
            StuckCheck(dt);
            OffRoadCheck(dt);
        }
    }

    /// <summary>
    /// A car thrown over a wall or fallen off the road cannot drive back through the wall: after a
    /// few seconds out there it is put back on the road, as the player's reset key does.
    /// </summary>
    private void OffRoadCheck(float dt)
    {
        if (OffTheRoad()) offRoadTimer += dt;
        else offRoadTimer = 0f;
        if (offRoadTimer >= OffRoadSeconds) Reposition(ResetCause.OffTheRoad);
    }

    /// <summary>
    /// True when the car stands past the ends of the gates either side of it (the gates span the
    /// road wall to wall) or well below the road. A car in the air over the road is not off it.
    /// </summary>
    public bool OffTheRoad()
    {
        if (circuit is not { Length: > 0f } route || Record is not { } record) return false;
        if (gateSpans.Length != route.Waypoints.Length) MeasureGates(route);
        int n = gateSpans.Length;
        if (n == 0) return false;
        var car = Transform.Position;
        var point = route.GetRoutePoint(progressDistance);
        float at = progressDistance + MathF.Max(0f, Vector3.Dot(car - point.position, point.direction));
        point = route.GetRoutePoint(at);
        var across = new Vector3(point.direction.Z, 0f, -point.direction.X);
        if (across == Vector3.Zero) return false;
        across = Vector3.Normalize(across);
        var offset = car - point.position;
        if (offset.Y < -FallDepth) return true;
        float aside = Vector3.Dot(offset, across);
        int next = ((record.nextWP % n) + n) % n, last = (next - 1 + n) % n;
        float left = MathF.Max(gateSpans[next].left, gateSpans[last].left);
        float right = MathF.Max(gateSpans[next].right, gateSpans[last].right);
        return aside > right + OffRoadMargin || -aside > left + OffRoadMargin;
    }

    /// <summary>
    /// Where the avoiding target goes: away from the side a diagonal ray sees something on, else to
    /// the side the chooser froze on. Taken along the car's own right, so the target moves aside on
    /// a stretch in any direction.
    /// </summary>
    public Vector3 AvoidShift(Vector3 right)
    {
        right.Y = 0f;
        right = Rotations.NormalizedOrZero(right) * avoidPathOffset;
        if (detection is not null && detection.ForwardRightHit) return -right;
        if (detection is not null && detection.ForwardLeftHit) return right;
        return randomLeft ? -right : right;
    }

    // The car has passed the route point at its progress: move that point on by part of the gap.
    private void AdvanceProgress(float share)
    {
        var point = circuit!.GetRoutePoint(progressDistance);
        progressPoint = point;
        var delta = point.position - Transform.Position;
        if (Vector3.Dot(delta, point.direction) < 0f) progressDistance += delta.Length() * share;
    }

    private void ObstacleStep(float dt)
    {
        var d = detection;
        if (d is null) return;
        var hits = d.sensorHits;
        bool right = d.ForwardRightHit, left = d.ForwardLeftHit;
        if ((hits.forward1Hit || left || d.forwardObstacle) && !right) Yaw(20f * rotationSpeed * dt);
        if ((hits.forward3Hit || right || d.forwardObstacle) && !left) Yaw(-20f * rotationSpeed * dt);
        avoidingObstacle = d.forwardObstacle;
        if (hits.forward2Hit && !d.forwardObstacle) cautiousSpeedFactor = 0.1f;
        else
        {
            steerSensitivity = defaultSteerSensitivity;
            cautiousSpeedFactor = maxSpeedFactor;
        }
    }

    private void StuckCheck(float dt)
    {
        var car = carController!;
        timer += dt;
        if (timer >= resetAfter)
        {
            timer = 0f;
            Reposition(ResetCause.NoWaypoint);
        }
        if (stuckTimer >= stuckReset)
        {
            stuckTimer = 0f;
            Reposition(ResetCause.Stuck);
        }
        bool blocked = detection is not null && (detection.ForwardHit || detection.forwardObstacle);
        backOutPause -= dt;
        if (backingOut)
        {
            // A few metres back, or until the way ahead clears, or until something behind stops
            // it too: then it drives on. Left to the rays alone, a car that still saw the wall it
            // backed away from went on reversing across the road.
            backOutTime += dt;
            float backed = Vector3.Distance(Transform.Position, backOutFrom);
            bool stalled = backOutTime > BackOutStallSeconds && backed < 0.25f;
            bool turned = MathF.Abs(TargetBearing()) < BackOutBearing;
            if (backOutTime >= BackOutSeconds || backed >= BackOutDistance || ((turned || !blocked) && backed >= BackOutClearDistance) || stalled)
                EndBackingOut();
        }
        else if (!blocked)
        {
            ClearOverrides();
            cautiousSpeedFactor = maxSpeedFactor;
        }
        else if (stuckTimer > 2f && backOutPause <= 0f && MathF.Abs(car.ForwardUnitSpeed) < HeldSpeed)
        {
            // Held against something (not creeping on, nor spun round and sliding): back out of it. The driver keeps steering, and going
            // backwards that swings the nose round towards the road ahead.
            backingOut = true;
            backOutTime = 0f;
            backOutFrom = Transform.Position;
            car.overrideBrake = car.overrideAcceleration = true;
            car.overrideSteering = false;
            car.overrideBrakePower = 0.75f;
            car.overrideAccelerationPower = 0f;
            car.overrideSteeringPower = 0f;
        }
        // Rolling backwards is no progress: the car's signed speed, not the dashboard's. Backing
        // out is the car doing something about it, so the count waits for it.
        if (!backingOut) stuckTimer = car.ForwardUnitSpeed < StuckSpeed ? stuckTimer + dt : 0f;
    }

    /// <summary>Degrees the target lies to the right of the car's nose (left negative).</summary>
    private float TargetBearing()
    {
        var local = Transform.InverseTransformPoint(target!.Position);
        return MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg;
    }

    private void EndBackingOut()
    {
        backingOut = false;
        backOutTime = 0f;
        backOutPause = BackOutPause;
        ClearOverrides();
    }

    private void ClearOverrides()
    {
        if (carController is not { } car) return;
        car.overrideBrake = car.overrideAcceleration = car.overrideSteering = false;
        car.overrideBrakePower = 0f;
        car.overrideAccelerationPower = 1f;
    }

    private void Yaw(float degrees)
    {
        if (degrees == 0f) return;
        Transform.Rotation = Rotations.AngleAxis(degrees, Vector3.UnitY) * Transform.Rotation;
    }

    /// <summary>
    /// Puts the car onto the route where its target is, facing along the route, at rest. Where
    /// another car stands on that point the car goes down on the first free spot back down the
    /// route instead: dropped into another car, the two would burst apart.
    /// </summary>
    private void Reposition(ResetCause cause)
    {
        if (target is null) return;
        var position = target.Position;
        var rotation = target.Rotation;
        float along = targetingZero ? 0f : progressDistance + lookDistance + speedAddLookAhead * currentSpeed;
        if (targetingZero && FirstWaypoint is { } first)
        {
            // On the gate's centre, not in the lane the car was making for.
            position = first.Position;
            rotation = first.Rotation;
        }
        else if (!targetingZero && circuit is { Length: > 0f } ahead)
        {
            // On the route itself: the target may stand aside of it to pass a car, and on a
            // narrow road that is in the wall, from which the car was pushed out the far side.
            ShortOfNextGate(ahead, ref along);
            // Put back behind its progress, the progress goes back with it.
            progressDistance = MathF.Min(progressDistance, along);
            var point = ahead.GetRoutePoint(along);
            position = point.position;
            if (point.direction != Vector3.Zero) rotation = Rotations.LookRotation(point.direction);
        }
        if (circuit is { Length: > 0f } route && !SpotIsClear(position))
        {
            for (int k = 1; k <= 8; k++)
            {
                var point = route.GetRoutePoint(along - 6f * k);
                var flat = new Vector3(point.direction.Z, 0f, -point.direction.X);
                var spot = point.position + Rotations.NormalizedOrZero(flat) * (k % 2 == 1 ? 2.5f : -2.5f);
                if (!SpotIsClear(spot)) continue;
                position = spot;
                if (point.direction != Vector3.Zero) rotation = Rotations.LookRotation(point.direction);
                break;
            }
        }
        Transform.SetPositionAndRotation(position, rotation);
        // Whatever the car was doing when it got lost, it starts again from standing.
        if (carController?.rbody is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        // Nor does it go on backing out of whatever held it.
        backingOut = false;
        backOutTime = 0f;
        ClearOverrides();
        stuckTimer = 0f;
        offRoadTimer = 0f;
        lastPosition = Transform.Position;
        lastReset = cause;
        repositions++;
    }

    /// <summary>Metres short of its next waypoint a car is put back when its target lies past it.</summary>
    public const float GateMargin = 4f;

    /// <summary>
    /// A car put down past the waypoint it has still to reach would never pass through that gate
    /// and lose a whole lap: the route distance <paramref name="along"/> is pulled back to just
    /// short of it. True when it was.
    /// </summary>
    private bool ShortOfNextGate(KD_WaypointCircuit route, ref float along)
    {
        if (Record is not { } record || (uint)record.nextWP >= (uint)route.distances.Length) return false;
        float lap = route.Length;
        float here = progressDistance - MathF.Floor(progressDistance / lap) * lap;
        // The gate is ahead, or behind when the car's progress ran on past it without going through
        // it (thrown over a wall, it passed outside the gate).
        float toGate = route.distances[record.nextWP] - here;
        toGate -= MathF.Floor(toGate / lap + 0.5f) * lap;
        if (along - progressDistance <= toGate - GateMargin) return false;
        along = progressDistance + (toGate >= 0f ? MathF.Max(toGate - GateMargin, 0f) : toGate - GateMargin);
        return true;
    }

    private bool SpotIsClear(Vector3 spot)
    {
        if (sceneManager is null) return true;
        foreach (var record in sceneManager.racerInfo)
        {
            if (record.racer is not { } other || other == GameObject || !other.ActiveInHierarchy) continue;
            if (Vector3.DistanceSquared(other.Transform.Position, spot) < ClearRadius * ClearRadius) return false;
        }
        return true;
    }

    /// <summary>
    /// The nearest car ahead: the gap in metres from this bumper to it and its pace along this
    /// car's heading. The straight-ahead rays see farthest; the detection box still holds a car
    /// too close or too far aside for them.
    /// </summary>
    private bool TrafficAhead(Rigidbody own, out float gap, out float pace)
    {
        gap = float.MaxValue;
        pace = 0f;
        Rigidbody? ahead = null;
        var forward = Transform.Forward;
        if (detection is null) return false;
        if (detection.CarAhead(out float seen, out var body) && body != own)
        {
            gap = seen;
            ahead = body;
        }
        if (detection is { forwardObstacle: true, forwardObstacleBody: { } boxed } && boxed != own)
        {
            // Centre to centre, less both half lengths (a car of this car's size).
            float inBox = Vector3.Dot(boxed.Position - own.Position, forward) - 2f * halfLength;
            if (inBox < gap)
            {
                gap = MathF.Max(0f, inBox);
                ahead = boxed;
            }
        }
        if (ahead is null) return false;
        pace = Vector3.Dot(ahead.Velocity, forward);
        return true;
    }

    private float SlipAngle(Vector3 velocity)
    {
        // Rolling backwards is not the tail stepping out: lifting then left the car rolling.
        if (Vector3.Dot(velocity, Transform.Forward) <= 0f) return 0f;
        velocity.Y = 0f;
        // Pushing through a jostle at walking pace is not a slide: only a car at speed lifts.
        if (velocity.LengthSquared() < SlipSpeed * SlipSpeed) return 0f;
        var forward = Transform.Forward;
        forward.Y = 0f;
        return forward == Vector3.Zero ? 0f : Rotations.AngleBetween(forward, velocity);
    }

    /// <summary>The planned speed, metres per second, where the car is on the route now.</summary>
    public float BendSpeed()
    {
        if (circuit is null || circuit.Length <= 0f) return float.MaxValue;
        if (bendSpeeds.Length == 0) PlanBendSpeeds();
        // Progress trails the car a little: measure on from it to the car itself.
        var point = circuit.GetRoutePoint(progressDistance);
        float at = progressDistance + MathF.Max(0f, Vector3.Dot(Transform.Position - point.position, point.direction));
        int n = bendSpeeds.Length;
        int i = (int)(at / bendStep) % n;
        if (i < 0) i += n;
        return MathF.Min(bendSpeeds[i], bendSpeeds[(i + 1) % n]);
    }

    private void PlanBendSpeeds()
    {
        var route = circuit!;
        const float Step = 2f, Span = 5f;
        int n = Math.Max(8, (int)MathF.Ceiling(route.Length / Step));
        bendStep = route.Length / n;
        var speeds = new float[n];
        for (int i = 0; i < n; i++)
        {
            float d = i * bendStep;
            var before = route.GetRoutePoint(d - Span).direction;
            var after = route.GetRoutePoint(d + Span).direction;
            float turn = MathF.Atan2(before.X * after.Z - before.Z * after.X, before.X * after.X + before.Z * after.Z);
            float curvature = MathF.Abs(turn) / (2f * Span);
            speeds[i] = curvature > 1e-4f ? MathF.Sqrt(cornerGrip * 9.81f / curvature) : 200f;
        }
        // Twice round, so the braking before the first bend reaches back over the line too.
        for (int pass = 0; pass < 2; pass++)
            for (int i = n - 1; i >= 0; i--)
            {
                float next = speeds[(i + 1) % n];
                speeds[i] = MathF.Min(speeds[i], MathF.Sqrt(next * next + 2f * brakingDeceleration * bendStep));
            }
        bendSpeeds = speeds;
    }

    public override void FixedUpdate()
    {
        if (target is null || carController?.rbody is not { } body) return;
        var car = carController;
        float top = car.topSpeed;
        var velocity = body.Velocity;
        // The car's own unit, the one its top speed is given in, signed along its heading: a car
        // rolling backwards read as going forwards was "braked" with reverse drive, and went on
        // reversing ever faster.
        float speed = forwardSpeed = car.ForwardUnitSpeed;
        var heading = speed > 0.1f * top ? velocity : Transform.Forward;

        float desired = top;
        float spin = body.AngularVelocity.Length() * cautiousAngularVelocity;
        switch (m_BrakeCondition)
        {
            case BrakeCondition.TargetDirectionDifference:
            {
                float corner = Rotations.AngleBetween(target.Forward, heading);
                float caution = Mathf.InverseLerp(0f, cautiousAngle, MathF.Max(spin, corner));
                desired = Mathf.Lerp(top, top * cautiousSpeedFactor, caution);
                break;
            }
            case BrakeCondition.TargetDistance:
            {
                float distanceCaution = Mathf.InverseLerp(cautiousDistance, 0f, Vector3.Distance(target.Position, Transform.Position));
                float spinCaution = Mathf.InverseLerp(0f, cautiousAngle, spin);
                desired = Mathf.Lerp(top, top * cautiousSpeedFactor, MathF.Max(spinCaution, distanceCaution));
                break;
            }
        }
        desiredSpeed = desired * waypointSpeedFactor;
        float unit = car.UnitsPerMetrePerSecond;
        bool following = false;
        if (cornerGrip > 0f) desiredSpeed = MathF.Min(desiredSpeed, BendSpeed() * unit);
        // Behind a car at pace that has not been got round yet: close on it, do not ram it. A car
        // crawling or standing in the way is pushed past, as on the grid.
        if (detection is { forwardObstacle: true, forwardObstacleBody: { } ahead } && ahead != body)
        {
            float pace = Vector3.Dot(ahead.Velocity, Transform.Forward);
            if (pace > FollowFloor && (pace + followMargin) * unit < desiredSpeed)
            {
                desiredSpeed = (pace + followMargin) * unit;
                following = true;
            }
        }

        // Never close on a car ahead faster than the gap leaves room to brake to its pace: on the
        // grid and in the first bend that is what keeps the field from piling into itself.
        if (TrafficAhead(body, out float gap, out float aheadPace))
        {
            float room = MathF.Max(0f, gap - FollowGap);
            float safe = MathF.Max(CreepSpeed, MathF.Max(0f, aheadPace) + MathF.Sqrt(2f * brakingDeceleration * room));
            if (safe * unit < desiredSpeed)
            {
                desiredSpeed = safe * unit;
                following = true;
            }
        }

        // Closing on a car's bumper is no time for gentle braking.
        float gain = desiredSpeed < speed ? (following ? MathF.Max(BrakeSensitivity, 1f) : BrakeSensitivity) : AccelerationSensitivity;
        float accel = Mathf.Clamp(gain * (desiredSpeed - speed), -1f, 1f);
        // The tail is stepping out: off the throttle until the tyres bite again.
        if (slipLimit > 0f && accel > 0f && SlipAngle(velocity) > slipLimit) accel = 0f;

        float angle = TargetBearing();
        float steer = Mathf.Clamp(angle * steerSensitivity, -1f, 1f) * Mathf.Sign(speed);
        car.Move(steer, accel, accel, 0f);
    }
}
