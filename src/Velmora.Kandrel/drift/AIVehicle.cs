using Velmora.Engine;

/// <summary>
/// Rides on the drift car: follows it along the route node by node, times the lap, raises the
/// wrong-way and brake warnings, puts the car back on the route when it drives backwards or strays
/// too far, and works out the autopilot's steering and throttle, which the car takes once the lap
/// is done. Distances are in metres, angles in degrees, times in seconds.
/// </summary>
public sealed class AIVehicle : Behaviour
{
    public float steerSpeed = 1f;
    public float nextNodeDistance = 5f;
    public Transform? frontPoint;
    [NotCloned] public Transform? currentNode;
    public Transform? nextNode;
    public Transform? wrongNode;
    public int currentLap;
    public float playerCurrentTime;
    public float playerBestTime;
    public float playerLastTime;
    public float AIAccel;
    public float AISteer;
    public bool AIBrake;
    [NotCloned] public VehicleControl? vehicleControl;
    public bool goNextNode = true;
    public bool getLap;
    public int carPreviousNodes;
    public float targetAngle;

    public override void Start()
    {
        currentLap = 0;
        vehicleControl = GetComponent<VehicleControl>();
        // goNextNode starts out true, so the first full step moves nextNode on to this node's own
        // link.
        currentNode = nextNode;
    }

    public override void Update()
    {
        var hud = GameUI.manage;
        // The replay viewer moves the car through its recording: nothing here may put it back on the route.
        if (hud is { watchingReplay: true }) return;
        if (hud is { gameStarted: true }) playerCurrentTime += Time.DeltaTime;
        ControlStep(hud);
    }

    private void ControlStep(GameUI? hud)
    {
        var control = AIControl.manage;
        var front = frontPoint ?? Transform;

        if (control is not null && wrongNode is not null && wrongNode == control.firstAINode && !getLap)
        {
            playerLastTime = playerCurrentTime;
            currentLap++;
            Debug.Log("Drift lap " + currentLap + ": " + GameUI.FormatSeconds(playerCurrentTime));
            if (hud is not null) hud.gameFinished = true;
            // Zero means no lap has been timed: a first lap of 62.5 is taken, and after it only a
            // shorter one.
            if (playerBestTime == 0f || playerBestTime > playerCurrentTime) playerBestTime = playerCurrentTime;
            playerCurrentTime = 0f;
            // Stops a second count while wrongNode still names the first node; it clears once
            // currentNode is no longer the start point.
            getLap = true;
        }
        else if (control is null || currentNode != control.startPoint) getLap = false;

        if (currentNode is null || nextNode is null) return;
        var at = front.Position;
        var fc = currentNode.Forward;
        var dc = currentNode.Position - at;
        var fn = nextNode.Forward;
        var dn = nextNode.Position - at;

        carPreviousNodes = Math.Clamp(carPreviousNodes, 0, 6);

        // The car faces more than 120 degrees away from the way the route runs.
        float q = Quaternion.Dot(nextNode.Rotation, front.Rotation);
        bool finished = hud is { gameFinished: true };
        if (hud is not null) hud.carWrongWay = MathF.Abs(q) < 0.5f && !finished;

        var mode = vehicleControl?.vehicleMode ?? VehicleMode.Player;
        if (mode == VehicleMode.Player)
        {
            // The front point has passed the plane through the next node. A backward count of 0
            // drops to -1 here, and the clamp lifts it again in the next step.
            if (Vector3.Dot(fn, dn) < 0f)
            {
                carPreviousNodes--;
                currentNode = nextNode;
                // Advances only along its own link: after backing from node 5 to 4, passing 5
                // again leaves it at 5, whose next node is 6.
                if (wrongNode is not null && wrongNode.GetComponent<AINode>()?.nextNode == nextNode) wrongNode = nextNode;
                goNextNode = true;
            }
            else if (Vector3.Dot(fc, dc) > 0f && currentNode.GetComponent<AINode>()?.previousNode is { } back && back != currentNode)
            {
                carPreviousNodes++;
                currentNode = back;
                if (carPreviousNodes == 5)
                {
                    PutBack();
                    carPreviousNodes = 0;
                }
                goNextNode = true;
            }
        }
        else if (Vector3.Distance(at, nextNode.Position) < nextNodeDistance && nextNode != currentNode)
        {
            currentNode = nextNode;
            wrongNode = nextNode;
            goNextNode = true;
        }
        if (Vector3.Distance(at, nextNode.Position) > 5f * nextNodeDistance)
        {
            carPreviousNodes = 0;
            PutBack();
        }

        if (hud is not null) hud.carBrakeWarning = false;
        if (currentNode?.GetComponent<AINode>() is { } node)
        {
            float carSpeed = vehicleControl?.speed ?? 0f;
            if (AISteer != 0f && carSpeed > 70f && node.nodeSetting.brakeing)
            {
                // AISteer still holds the previous step's value here; 0.5 gives a throttle of
                // -0.5.
                AIAccel = -MathF.Abs(AISteer);
                if (hud is not null) hud.carBrakeWarning = true;
            }
            else AIAccel = 0.2f;
            if (goNextNode)
            {
                goNextNode = false;
                nextNode = node.nextNode;
            }
        }

        if (nextNode is null) return;
        var p = Transform.InverseTransformPoint(nextNode.Position);
        // Zero is straight ahead and positive lies towards local +X; the limit of 65 over 60 lets
        // the steering reach about 1.08.
        targetAngle = Math.Clamp(MathF.Atan2(p.X, p.Z) * 57.29578f, -65f, 65f);
        float t = Math.Clamp(steerSpeed / 3f, 0f, 1f);
        float weight = t * t * (3f - 2f * t);
        // Each call closes a smoothstep share of the gap: steerSpeed 1 gives t = 1/3 and a weight
        // of about 0.26, while 3 or more closes it at once.
        AISteer += (targetAngle / 60f - AISteer) * weight;
    }

    /// <summary>Back on the route at the furthest node reached, a metre above it and facing along it, at rest.</summary>
    public void PutBack()
    {
        // Player mode moves wrongNode on but never fills it from null, so it must be set before
        // the car can be put back.
        if (wrongNode is null) return;
        if (vehicleControl?.myRigidbody is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Sleep();
        }
        Transform.Rotation = wrongNode.Rotation;
        Transform.Position = wrongNode.Position + new Vector3(0f, 1f, 0f);
        currentNode = wrongNode;
    }
}
