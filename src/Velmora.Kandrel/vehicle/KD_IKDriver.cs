/*
 * Poses the driver in two passes per frame. Update turns the steering wheel and starts a clutch
 * dab when the gear text changes or the shift flag is set; LateUpdate then picks a target point
 * for each limb, eases the goal transforms towards those points and hands them to the
 * KD_DriverRig, which does the posing. The passes share horizontalInput, verticalInput and
 * leftFootObj, the last of which is also switched by timed callbacks. Start must run first, since
 * it finds the rig and the gear text.
 */
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// The driver in the cabin: hands on the steering wheel's grip points, feet on the pedals (the
/// left one dabbing the clutch at each gear change), the gaze following the steering, and the
/// steering wheel turned by the figure's steering input.
/// </summary>
public class KD_IKDriver : Behaviour
{
    /// <summary>
    /// Selects the hand grips and also which lock angle the wheel uses: Two keeps the hands on the
    /// west and east points and reads steeringWheelRotationTwoTargets.
    /// </summary>
    public enum SteeringTargets
    {
        Two = 0,
        All = 1,
    }

    /// <summary>
    /// Share of the remaining distance a goal covers per second: a 0.02 s frame closes 16 percent
    /// of the gap, and a frame of 0.125 s or longer closes all of it.
    /// </summary>
    private const float GoalFollowRate = 8f;

    public KD_DriverRig? animator;
    public float lookTargetPosX, lookPosition, defaultLookXPos, maxLookRight, maxLookLeft, minLookSpeed, maxLookSpeed, lookObjMoveSpeed;
    public bool shifting, ikActive = true, shift;
    public float steeringWheelRotation, steeringWheelRotationTwoTargets;
    public Transform? steeringWheel;
    public Vector3 defaultSteering;
    public float steeringRotationSpeed;
    [NotCloned] public float yVelocity;
    public float wheelShake;
    public Vector3 avatarPosition;
    public Text? gearText;
    public Transform? targetRightHandIK, rightHandTarget, targetLeftHandIK, targetRightFootIK, targetLeftFootIK, lookObj;
    public Transform? rightHandObj, leftHandObj, rightFootObj, leftFootObj;
    public Transform? steeringW, steeringNW, steeringN, steeringNE, steeringE, steeringS, steeringSE, steeringSW;
    public Transform? shiftObj;
    public Transform? leftFootIdle, leftFootClutch, rightFootBrake, rightFootIdle, rightFootGas;
    public string? gearString;
    public bool mobile;
    public float horizontalInput, verticalInput;
    public string? gameMode;
    public SteeringTargets steeringTargets = SteeringTargets.All;
    public float shiftAnimSpeed;

    public override void Start()
    {
        gameMode = KDT_PlayerPrefs.GetGameMode();
        mobile = KDT_PlayerPrefs.inputData.useMobileController;
        Transform.LocalPosition = avatarPosition;
        animator ??= GetComponent<KD_DriverRig>();
        lookTargetPosX = defaultLookXPos;
        ShiftMotion();
        // The car's own read-out: an opponent's driver does not work the clutch at the player's shifts.
        string gearName = Transform.Root.GameObject.GetComponent<KD_CarController>()?.gearTextName ?? "Gear Text";
        gearText ??= GameObject.Find(gearName)?.GetComponent<Text>();
    }

    public override void Update()
    {
        // A one-shot request: it is cleared here, so setting it once gives one clutch dab.
        if (shift)
        {
            shift = false;
            ShiftMotion();
        }
        if (gearText is not null && gearText.Value != gearString)
        {
            gearString = gearText.Value;
            ShiftMotion();
        }
        // Skipped while time is stopped, as the random shake would still change the target each
        // frame.
        if (steeringWheel is not null && Time.TimeScale > 0f)
        {
            float lockAngle = steeringTargets == SteeringTargets.Two ? steeringWheelRotationTwoTargets : steeringWheelRotation;
            // Positive input gives a negative roll: a lock angle of 90 with input 0.5 aims at -45
            // degrees.
            float target = -lockAngle * horizontalInput;
            float shake = Rng.Range(-1f, 1f) * 20f * Rng.Value * wheelShake;
            // The angle form of the damping is needed because the roll is read back from Euler
            // angles, where -45 can return as 315. yVelocity carries the damping speed from frame
            // to frame.
            float roll = Mathf.SmoothDampAngle(steeringWheel.LocalEulerAngles.Z, target - shake, ref yVelocity, steeringRotationSpeed);
            steeringWheel.LocalEulerAngles = new Vector3(defaultSteering.X, defaultSteering.Y, roll);
        }
    }

    private void ShiftMotion()
    {
        shifting = true;
        leftFootObj = leftFootClutch;
        // Timers of an earlier shift are dropped first. With shifts at 0 s and 0.3 s, the old
        // timer would otherwise lift the foot at 0.5 s instead of 0.8 s.
        CancelInvoke(nameof(TargetWheel));
        CancelInvoke(nameof(LeftFootIdle));
        Invoke(nameof(TargetWheel), 0.35f);
        Invoke(nameof(LeftFootIdle), 0.5f);
    }

    public void TargetWheel() => shifting = false;

    public void LeftFootIdle() => leftFootObj = leftFootIdle;

    // The animation pass: after every update, so the hands find the wheel where it was turned this frame.
    public override void LateUpdate()
    {
        if (animator is null) return;
        if (!ikActive)
        {
            // With weight 0 the rig blends fully to its rest pose, so the zero position has no
            // effect.
            for (int limb = 0; limb < 4; limb++) animator.SetIKPosition(limb, Vector3.Zero, 0f);
            animator.SetLookAt(Vector3.Zero, 0f);
            animator.Apply();
            return;
        }

        ChooseGrips();
        rightFootObj = verticalInput > 0f ? rightFootGas : verticalInput < 0f ? rightFootBrake : rightFootIdle;
        // Covers a missing clutch point, which leaves leftFootObj null; the foot goes idle once
        // shifting ends.
        if (!shifting && leftFootObj is null) leftFootObj = leftFootIdle;

        float follow = Mathf.Clamp01(GoalFollowRate * Time.DeltaTime);
        Follow(targetRightHandIK, rightHandObj, follow);
        Follow(targetLeftHandIK, leftHandObj, follow);
        Follow(targetRightFootIK, rightFootObj, follow);
        Follow(targetLeftFootIK, leftFootObj, follow);
        MoveLookTarget();

        Reach(KD_DriverRig.RightHand, targetRightHandIK);
        Reach(KD_DriverRig.LeftHand, targetLeftHandIK);
        Reach(KD_DriverRig.RightFoot, targetRightFootIK);
        Reach(KD_DriverRig.LeftFoot, targetLeftFootIK);
        if (lookObj is not null) animator.SetLookAt(lookObj.Position, 1f);
        // Comes last because the rig poses only from goals already set.
        animator.Apply();
    }

    // Both hands at quarter to three in the straight; turning, they travel round with the rim.
    private void ChooseGrips()
    {
        float h = horizontalInput;
        // Below half input the hands stay level; from 0.5 up to 1 they take the diagonal grips,
        // and at full input the top and bottom ones.
        if (steeringTargets == SteeringTargets.Two || MathF.Abs(h) < 0.5f)
        {
            leftHandObj = steeringW;
            rightHandObj = steeringE;
        }
        else if (h >= 1f)
        {
            leftHandObj = steeringN;
            rightHandObj = steeringS;
        }
        else if (h > 0f)
        {
            leftHandObj = steeringNW;
            rightHandObj = steeringSE;
        }
        else if (h <= -1f)
        {
            leftHandObj = steeringS;
            rightHandObj = steeringN;
        }
        else
        {
            leftHandObj = steeringSW;
            rightHandObj = steeringNE;
        }
    }

    private void MoveLookTarget()
    {
        if (lookObj is null) return;
        float h = horizontalInput;
        float aim = h > 0.5f ? maxLookRight : h < -0.5f ? maxLookLeft : defaultLookXPos;
        // The speed follows the input, so with the steering centred the gaze returns at
        // minLookSpeed.
        float speed = Mathf.Lerp(minLookSpeed, maxLookSpeed, MathF.Abs(h));
        lookTargetPosX = Mathf.MoveTowards(lookTargetPosX, aim, speed * Time.DeltaTime);
        var local = lookObj.LocalPosition;
        lookObj.LocalPosition = new Vector3(lookTargetPosX, local.Y, local.Z);
    }

    private static void Follow(Transform? goal, Transform? point, float share)
    {
        // Without a point the goal stays where it was.
        if (goal is null || point is null) return;
        goal.Position = Vector3.Lerp(goal.Position, point.Position, share);
        goal.Rotation = Quaternion.Slerp(goal.Rotation, point.Rotation, share);
    }

    private void Reach(int limb, Transform? goal)
    {
        // Relies on LateUpdate having checked animator for null.
        if (goal is not null) animator!.SetIKPosition(limb, goal.Position, 1f);
    }
}
