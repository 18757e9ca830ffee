using Velmora.Engine;
using Velmora.Kandrel;

/// <summary>
/// The drift level's camera. The camera button (C) cycles chase → the car's fixed view points →
/// trackside → chase. The chase view swings with the car's turning and rolls with the phone's
/// tilt; the trackside view watches from a point ahead on the route and moves on once the car has
/// passed it. It blurs the picture while the game is paused and smears it while the car boosts or
/// drifts hard; after the finish it holds one view.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    public const int ChaseView = -1;

    /// <summary>The view held from the finish on: fixed view 4 on a car with five or more, else trackside.</summary>
    public const int FinishView = 4;

    // Route nodes between the car and a new trackside point.
    private const int TracksideLead = 6;

    public static VehicleCamera? manage;

    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float angle = 20f;

    /// <summary>Layers that block the chase view and pull it in; nothing by default.</summary>
    public int lineOfSightMask;

    public Transform? target;
    public List<Transform> cameraSwitchView = [];
    [NotCloned] public bool farCameraView;
    [NotCloned] public Vector3 farCameraPosition;
    [NotCloned] public Vector3 velocity;
    [NotCloned] public float Xsmooth;
    [NotCloned] public float farDistance;
    [NotCloned] public float zAngleAmount;
    public float timeScale;
    [NotCloned] public float currentDistance;
    [NotCloned] public int Switch = ChaseView;

    /// <summary>
    /// Sun-flare strength the current view asks for (0.3 on the car, 0 trackside). The renderer
    /// draws no flare yet; the value is kept for when it does.
    /// </summary>
    [NotCloned] public float lensFlareStrength;

    private Camera? lens;
    private BlurEffect? pauseBlur;
    private MotionBlurEffect? motionBlur;

    public override void Awake()
    {
        manage = this;
        farCameraPosition = Transform.Position;
        lens = GetComponent<Camera>();
        pauseBlur = GetComponent<BlurEffect>();
        motionBlur = GetComponent<MotionBlurEffect>();
    }

    public override void OnDestroy()
    {
        if (manage == this) manage = null;
    }

    public override void Start()
    {
        farCameraView = true;
        if (AIControl.manage?.firstAINode is { } first)
            farCameraPosition = NodeAfter(first, TracksideLead).Position + new Vector3(Rng.Range(-5f, 5f), Rng.Range(5f, 10f), Rng.Range(-5f, 5f));
    }

    public override void Update()
    {
        if (GameControls.Current.Pressed(GameAction.Camera)) CameraSwitch();
    }

    /// <summary>The camera button: the next view, back to the chase view after the trackside one.</summary>
    public void CameraSwitch()
    {
        Switch++;
        if (Switch > FixedViewCount) Switch = ChaseView;
    }

    /// <summary>The car's fixed view points, from the current drift car when there is one.</summary>
    public int FixedViewCount => AIControl.CurrentVehicle?.cameraView.cameraSwitchView.Count ?? cameraSwitchView.Count;

    public override void LateUpdate()
    {
        if (target is null) return;
        var hud = GameUI.manage;
        var car = AIControl.CurrentVehicle;
        float dt = Time.DeltaTime;

        if (hud is { gameFinished: true }) Switch = FinishView;

        farDistance = Vector3.Distance(farCameraPosition, target.Position);
        if (farDistance < 100f && farCameraView) farCameraView = false;

        if (pauseBlur is not null) pauseBlur.Enabled = hud is { gamePaused: true };
        if (motionBlur is not null)
        {
            bool rushing = car is { shifting: true } || hud is { driftAmount: > 25 };
            motionBlur.BlurAmount = rushing ? Mathf.Lerp(motionBlur.BlurAmount, 0.5f, dt * 5f) : Mathf.Lerp(motionBlur.BlurAmount, 0f, dt);
        }

        int n = cameraSwitchView.Count;
        if (Switch == ChaseView) Chase(car, dt);
        else if (Switch >= 0 && Switch < n) FixedView(cameraSwitchView[Switch], dt);
        else Trackside(car, dt);
    }

    private void Chase(VehicleControl? car, float dt)
    {
        lensFlareStrength = 0.3f;
        if (lens is not null) lens.FieldOfView = Mathf.Clamp((car?.speed ?? 0f) / 10f + 60f, 60f, 90f);
        currentDistance = distance;

        var euler = Transform.EulerAngles;
        var aimAngles = target!.EulerAngles;
        float yaw = Mathf.SmoothDampAngle(euler.Y, aimAngles.Y, ref velocity.Y, smooth, dt);
        float pitch = Mathf.SmoothDampAngle(euler.X, aimAngles.X + angle, ref velocity.X, smooth, dt);
        Transform.Rotation = Rotations.Euler(pitch, yaw, AccelerationAngle());

        // Swing out to the side the car turns towards, in step with how fast the view turns.
        Xsmooth = Mathf.Lerp(Xsmooth, velocity.Y, dt * 10f);
        var dir = Vector3.Transform(new Vector3(Xsmooth / 300f, 0f, -1f), Transform.Rotation);
        var aim = target.Position + new Vector3(0f, height, 0f);
        Transform.Position = aim + dir * AdjustLineOfSight(aim, dir);
    }

    private void FixedView(Transform point, float dt)
    {
        lensFlareStrength = 0.3f;
        if (lens is not null) lens.FieldOfView = 60f;
        Transform.Position = point.Position;
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, point.Rotation, Mathf.Clamp01(dt * 5f)));
    }

    private void Trackside(VehicleControl? car, float dt)
    {
        // Once the car has gone by, wait for it further down the road.
        if (farDistance > 120f && !farCameraView && car?.AIVehicle?.nextNode is { } next)
        {
            farCameraPosition = NodeAfter(next, TracksideLead).Position + new Vector3(Rng.Range(-5f, 5f), Rng.Range(10f, 15f), Rng.Range(-5f, 5f));
            farCameraView = true;
        }
        lensFlareStrength = 0f;
        // Zoom in as the car draws away, so it stays a car and not a dot.
        if (lens is not null) lens.FieldOfView = Mathf.Clamp(50f - farDistance / 2f, 10f, 120f);

        var towards = target!.Position - Transform.Position;
        var look = towards.LengthSquared() > 1e-6f ? Rotations.LookRotation(towards) : Transform.Rotation;
        Transform.Position = farCameraPosition;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, look, Mathf.Clamp01(dt * 15f));
    }

    /// <summary>The chase view's roll from the phone's tilt, degrees.</summary>
    public float AccelerationAngle()
    {
        // Clamped before the step, so one frame may carry the roll a little past 45.
        zAngleAmount = Mathf.Clamp(zAngleAmount, -45f, 45f);
        zAngleAmount = Mathf.Lerp(zAngleAmount, Input.Acceleration.X * -70f, Time.DeltaTime * 2f);
        return zAngleAmount;
    }

    /// <summary>How far back the chase view may sit along <paramref name="direction"/> before something on the mask is in the way.</summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction) =>
        Physics.Raycast(target, direction, out var hit, currentDistance, lineOfSightMask) ? hit.Distance : currentDistance;

    private static Transform NodeAfter(Transform node, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            if (node.GetComponent<AINode>()?.nextNode is not { } next) break;
            node = next;
        }
        return node;
    }
}
