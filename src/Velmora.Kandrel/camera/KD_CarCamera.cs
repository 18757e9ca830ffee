/*
 * Drives one camera rig through the frame callbacks, with cameraType as the state that selects the
 * work. Start takes its references from the parent car, so it has to run before Update's chase
 * branch detaches the rig. Update polls the bindings and applies the selected view again on each
 * call, so CycleCamera need only change the state. In the chase view FixedUpdate turns the car's
 * motion into a wanted yaw and a field of view, and LateUpdate then places the rig, aims it, and
 * applies swing and shake to the camera beneath it. Values computed late in LateUpdate, such as
 * speedFactor, height and zoomRatio, feed the next pass.
 */
using Velmora.Engine;
using Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

namespace Velmora.Kandrel;

/// <summary>
/// The player's camera rig: a chase view that trails the car with damped yaw and height, widens
/// with speed, swings round when the player reverses flat out, zooms and rises under nitro and
/// shakes when fast; a helmet view inside the car with the mirrors shown; and a look-back view
/// while the look-back input is held. The rig starts as a child of the car template.
/// </summary>
public sealed class KD_CarCamera : Behaviour
{
    public enum CameraType
    {
        CarCamera = 0,
        HelmetCamera = 1,
    }

    public KD_CarController? carController;
    public bool mobile;
    public CameraType cameraType;
    public Camera? carCamera;
    public Camera? helmetCamera;
    public Camera? lookBackCamera;
    public Transform? car;
    public GameObject? reflectionProbe;

    /// <summary>[0] rear-view mirror, [1] side mirrors, [2] the player arrow (found at start).</summary>
    public GameObject?[] interiorCameraComponents = new GameObject?[3];

    /// <summary>
    /// Blend between the car's own height at 0 and the damped height at 1; it does not affect the
    /// horizontal placement.
    /// </summary>
    public float cameraFollowSpeed = 1f;
    public float distance = 6f;
    /// <summary>
    /// Only a starting value: LateUpdate eases it towards normalHeight, or higher under nitro,
    /// whenever a car controller is present.
    /// </summary>
    public float height = 2f;
    public float rotationDamping = 3f;
    public float heightDamping = 2f;
    public float zoomRatio = 0.5f;
    public float DefaultFOV = 60f;
    /// <summary>
    /// Only Y is used: FixedUpdate writes the wanted yaw in degrees and LateUpdate damps towards
    /// it.
    /// </summary>
    public Vector3 rotationVector;
    public Vector3 position;
    public Rigidbody? carBody;
    public float maxRotation = 8f;
    public float rotationSpeed = 20f;
    public float rotation;
    public float max = 0.3f;
    public float value;
    public float minPivotMoveSpeed = 1f;
    public float maxPivotMoveSpeed = 3f;
    public float pivotMoveSpeed;
    public Vector3 targetPivotPosition;
    public bool cameraShake = true;
    public float shakeStartSpeedFactor = 0.8f;
    public float speedFactor;
    public float shakeAmount = 1f;
    public Vector3 camStartPos;
    public float normalZoomRation = 0.5f;
    public float nitroZoomRatio = 1f;
    public float normalHeight = 2f;
    public float nitroHeightMultiplier = 0.5f;
    public Material? glassMaterial;
    public float interiorGlassAlpha = 0.1f;
    public float defaultGlassAlpha = 0.6f;
    public bool useRearViewMirror;
    public bool useSideViewMirrors;
    public bool useReflectionProbe;

    public override void Start()
    {
        if (KDT_PlayerPrefs.playableVehicles is { } catalogue)
        {
            useRearViewMirror = catalogue.rearMirror;
            useSideViewMirrors = catalogue.sideMirrors;
            useReflectionProbe = catalogue.reflectionProbe;
        }
        reflectionProbe?.SetActive(useReflectionProbe);

        // The root is the car only while the rig is still its child, so this lookup cannot be
        // moved to after the chase view has detached the rig.
        carController = Transform.Root.GameObject.GetComponent<KD_CarController>();
        mobile = KDT_PlayerPrefs.inputData is { useMobileController: true };

        if (interiorCameraComponents is { Length: > 2 })
            interiorCameraComponents[2] = GameObject.Find("Player Arrow");

        if (car is null)
        {
            // The body is looked up only together with the car. A car assigned beforehand needs
            // carBody assigned too, otherwise velocity reads as zero and the field of view stays
            // at DefaultFOV.
            car = Transform.Parent;
            carBody = car?.GameObject.GetComponent<Rigidbody>();
        }

        // Rest position that each shake offset is added to, so offsets do not accumulate from
        // frame to frame.
        if (carCamera is not null) camStartPos = carCamera.Transform.LocalPosition;
    }

    public override void Update()
    {
        if (car is null) return;

        if (cameraType == CameraType.HelmetCamera)
        {
            helmetCamera?.GameObject.SetActive(true);
            Transform.SetParent(car);
            EnableInteriorComponents();
            carCamera?.GameObject.SetActive(false);
        }
        else
        {
            // Without a parent the rig does not inherit the car's turns, which leaves the damping
            // in LateUpdate to set how quickly the view follows.
            Transform.SetParent(null);
            carCamera?.GameObject.SetActive(true);
            DisableInteriorComponents();
            helmetCamera?.GameObject.SetActive(false);
        }

        if (KDT_PlayerPrefs.inputData is not { } keys) return;
        var controls = GameControls.Current;
        if (Input.GetKeyDown(keys.lookBack) || Input.GetKeyDown(keys.lookBackJoystick) || controls.SecondPressed(GameAction.LookBack))
            LookBackCamera();
        if (Input.GetKeyUp(keys.lookBack) || Input.GetKeyUp(keys.lookBackJoystick) || controls.SecondReleased(GameAction.LookBack))
        {
            lookBackCamera?.GameObject.SetActive(false);
            // Looking back disabled both cameras, but only the current view's is enabled here; the
            // other waits for CycleCamera to enable it.
            var current = cameraType == CameraType.HelmetCamera ? helmetCamera : carCamera;
            if (current is not null) current.Enabled = true;
        }

        if (Input.GetKeyDown(keys.cameraSwitchKey) || Input.GetKeyDown(keys.cameraSwitchJoystick) || controls.SecondPressed(GameAction.Camera))
            CycleCamera();

        if (Input.GetKeyDown(keys.nitroKey) || Input.GetKeyDown(keys.nitroJoystick) || controls.SecondPressed(GameAction.Nitro))
            carController?.NitroOn();
        if (Input.GetKeyUp(keys.nitroKey) || Input.GetKeyUp(keys.nitroJoystick) || controls.SecondReleased(GameAction.Nitro))
            carController?.NitroOff();
    }

    public override void FixedUpdate()
    {
        if (car is null || cameraType != CameraType.CarCamera) return;

        var velocity = carBody?.Velocity ?? Vector3.Zero;
        float v = 0f;
        // Only a car already rolling backwards turns the view round, so a tap of brake does not.
        if (car.InverseTransformDirection(velocity).Z < -0.5f)
            v = mobile ? KD_CrossPlatformInputManager.GetAxis("Vertical") : Input.GetAxis("Vertical");

        // Only a full -1 on the axis turns the view; a partial pull such as -0.9 keeps it behind
        // the car.
        rotationVector.Y = car.EulerAngles.Y + (v == -1f ? 180f : 0f);

        // At a speed of 50, a ratio of 0.5 and a DeltaTime of 0.02, this gives 60 + 0.5 = 60.5
        // degrees.
        if (carCamera is not null)
            carCamera.FieldOfView = DefaultFOV + velocity.Length() * zoomRatio * Time.DeltaTime;
    }

    public override void LateUpdate()
    {
        if (car is null || cameraType != CameraType.CarCamera) return;
        float dt = Time.DeltaTime;

        // Follow the car where it is drawn (between physics steps), so the view does not judder.
        var carPosition = carBody is not null && carBody.Transform == car ? carBody.InterpolatedPosition : car.Position;
        float wantedYaw = rotationVector.Y;
        // Interpolates the short way round through 360: from 350 towards 10 with damping 3 and dt
        // 0.02, the factor is 0.06 and the yaw becomes 351.2. The starting yaw is the one LookAt
        // left on the previous pass.
        float yaw = Mathf.LerpAngle(Transform.EulerAngles.Y, wantedYaw, rotationDamping * dt);
        float dampedHeight = Mathf.Lerp(Transform.Position.Y, carPosition.Y + height, heightDamping * dt);

        // Subtracting the rotated forward vector puts the rig behind the car; a wanted yaw turned
        // by 180 brings it round to the front.
        var back = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, yaw, 0f)) * distance;
        var placed = carPosition - back;
        position = placed with { Y = dampedHeight };
        Transform.Position = Vector3.Lerp(placed, position, cameraFollowSpeed);
        Transform.LookAt(carPosition);

        // The swing reads the keyboard and gamepad directly: touch steering never swings the view.
        float steer = Input.GetAxis("Horizontal");
        // Uses the speedFactor of the previous pass, since it is recomputed further down.
        Swing(steer, dt);
        MovePivot(steer, dt);

        if (carController is { } c)
        {
            speedFactor = c.topSpeed > 0f ? c.speed / c.topSpeed : 0f;
            float targetHeight;
            if (c.nitroOn)
            {
                // Doubling lets nitro trigger the shake at a lower speed: at half top speed the
                // factor becomes 1.0, above the 0.8 threshold, and the target height becomes 2 +
                // 0.5 * 1.0 = 2.5.
                speedFactor *= 2f;
                zoomRatio = Mathf.Lerp(zoomRatio, nitroZoomRatio, dt);
                targetHeight = normalHeight + nitroHeightMultiplier * speedFactor;
            }
            else
            {
                zoomRatio = Mathf.Lerp(zoomRatio, normalZoomRation, dt);
                targetHeight = normalHeight;
            }
            height = Mathf.Lerp(height, targetHeight, dt);
        }

        if (carCamera is null) return;
        carCamera.Transform.LocalPosition = cameraShake && speedFactor > shakeStartSpeedFactor
            ? camStartPos + Rng.InsideUnitSphere * shakeAmount * speedFactor
            : camStartPos;
    }

    /// <summary>
    /// Turns the camera about its local Y, up to maxRotation either way. The rate scales with
    /// speedFactor, so a standing car gets no swing and an existing angle stays where it is.
    /// </summary>
    private void Swing(float steer, float dt)
    {
        float c = rotationSpeed * speedFactor;
        float target, rate;
        if (steer > 0f)
        {
            target = maxRotation;
            rate = rotation > 0f ? 2f * c : c;
        }
        else if (steer < 0f)
        {
            target = -maxRotation;
            // Crossing back from the positive side runs at the single rate, and from zero outwards
            // at double. With rotationSpeed 20 and speedFactor 0.5 that is 10, then 20 degrees per
            // second.
            rate = rotation > 0f ? c : 2f * c;
        }
        else
        {
            target = 0f;
            rate = 2f * c;
        }
        rotation = Mathf.MoveTowards(rotation, target, rate * dt);
        if (carCamera is null) return;
        var local = carCamera.Transform.LocalEulerAngles;
        carCamera.Transform.LocalEulerAngles = new Vector3(local.X, rotation, local.Z);
    }

    // The sideways pivot is kept up to date for the scene to use, but the shake step owns the
    // chase camera's local position, so it never moves the camera itself.
    private void MovePivot(float steer, float dt)
    {
        value = steer > 0f ? -max : steer < 0f ? max : 0f;
        // Steering pins the speed at the minimum; once released it climbs towards the maximum, so
        // the return to centre gathers pace.
        pivotMoveSpeed = steer != 0f ? minPivotMoveSpeed : Mathf.Lerp(pivotMoveSpeed, maxPivotMoveSpeed, dt);
        targetPivotPosition.X = Mathf.Lerp(targetPivotPosition.X, value, pivotMoveSpeed * dt);
    }

    /// <summary>Toggles between the chase and the helmet view; bound to the on-screen camera button.</summary>
    public void CycleCamera()
    {
        float alpha;
        if (cameraType == CameraType.HelmetCamera)
        {
            // LookBackCamera may have left this camera disabled, and activating its object in
            // Update does not set Enabled.
            if (carCamera is not null) carCamera.Enabled = true;
            cameraType = CameraType.CarCamera;
            alpha = defaultGlassAlpha;
        }
        else
        {
            cameraType = CameraType.HelmetCamera;
            if (helmetCamera is not null) helmetCamera.Enabled = true;
            alpha = interiorGlassAlpha;
        }
        if (glassMaterial is not null) glassMaterial.Color = glassMaterial.Color.WithAlpha(alpha);
    }

    public void LookBackCamera()
    {
        if (carCamera is not null) carCamera.Enabled = false;
        if (helmetCamera is not null) helmetCamera.Enabled = false;
        lookBackCamera?.GameObject.SetActive(true);
    }

    public void EnableInteriorComponents() => ShowInterior(true);

    public void DisableInteriorComponents() => ShowInterior(false);

    /// <summary>
    /// The arrow is shown exactly when the interior is not. A mirror whose switch is off is left
    /// untouched rather than hidden, and the length checks allow a shorter array.
    /// </summary>
    private void ShowInterior(bool show)
    {
        var parts = interiorCameraComponents;
        if (parts is null) return;
        if (useRearViewMirror && parts.Length > 0) parts[0]?.SetActive(show);
        if (useSideViewMirrors && parts.Length > 1) parts[1]?.SetActive(show);
        if (parts.Length > 2) parts[2]?.SetActive(!show);
    }
}
