using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Kandrel;

/// <summary>
/// The race-mode car of the player and of every opponent. Its controlling component (the
/// player's car control or an AI driver) calls <see cref="Move"/> once per physics step; the car
/// then steers, drives, brakes, shifts, models its revs and fills the dashboard. Speeds are in
/// the car's speed unit (miles or kilometres per hour) unless a name says otherwise.
/// </summary>
public class KD_CarController : Behaviour
{
    private const float MetresPerSecondToMph = 2.2369363f;
    private const float MetresPerSecondToKph = 3.6f;
    private const float ReverseGearPush = 5000f;
    private const float ForwardCone = 50f;
    // Metres per second along its heading above which a car sliding wide of the cone still brakes
    // on the foot brake, and backwards past which the throttle first brakes the roll.
    private const float SlideBrakeSpeed = 2f;
    private const float RollBackSpeed = 0.5f;
    private const float SteerHelperLimit = 10f;

    // Drive model.
    public int vehicleNumber;
    public bool playerCar;
    public float topSpeed = 125f;
    public float topSpeedReverse = 45f;
    public float fullTorqueOverAllWheels = 5000f;
    public float reverseTorque = 1200f;
    public float brakeTorque = 3000f;
    public float maxHandbrakeTorque;
    public Vector3 centerOfMass;
    public CarDriveType m_CarDriveType = CarDriveType.FourWheelDrive;
    public float downforce = 100f;
    public float slipLimit = 0.3f;
    public float steerSensitivity = 0.15f;
    public float maximumSteerAngle = 35f;
    public float steerAngleAtMaxSpeed = 35f;
    public float steerHelper = 0.57f;
    public float tractionControl = 0.77f;
    public WheelCollider[] m_WheelColliders = new WheelCollider[4];
    public GameObject[] m_WheelMeshes = new GameObject[4];
    public KD_WheelEffects[] m_WheelEffects = new KD_WheelEffects[4];
    public bool overrideBrake;
    public float overrideBrakePower;
    public bool overrideAcceleration;
    public float overrideAccelerationPower;
    public bool overrideSteering;
    public float overrideSteeringPower;
    public float speed;
    public bool reversing;
    public Rigidbody? rbody;
    public float steerAngle;
    public float previousRotation;

    /// <summary>
    /// The unit this car's <see cref="topSpeed"/>, <see cref="topSpeedReverse"/> and
    /// <see cref="speed"/> are in; set in the car template. An opponent compares its speed in it;
    /// the player's car uses the race car's catalogue unit, which the catalogue check holds equal.
    /// </summary>
    public KD_DistanceMetrics.SpeedType speedType = KD_DistanceMetrics.SpeedType.MilesPerHour;

    // Gearbox, revs, nitro and dashboard.
    public bool manual;
    public int NoOfGears = 5;
    public float minRPM = 0.2f;
    public float maxRPM = 0.8f;
    public float RPMFallRate = 1f;
    public Curve torqueCurve = Curve.EaseInOut(0f, 0.85f, 1f, 0.65f);
    public Curve gearSpeedLimitCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public float revRangeBoundary = 1f;
    public EventTrigger.Entry? shiftUp, shiftDown;
    public float nitroTopSpeed;
    public float nitroFullTorque;
    public float nitroDuration;
    public float nitroSpendRate;
    public float nitroRefillRate;
    public GameObject? nitroFX;
    public EventTrigger.Entry? nitroON, nitroOFF;
    public bool nitroOn;
    public string speedTextName = "Speed Text";
    public string gearTextName = "Gear Text";
    public string RPMSliderName = "RPM Slider";
    public string distanceMetricTextName = "MPH Text";
    public Text? distanceMetricText, speedText, gearText;
    public Slider? RPMSlider, nitroSlider;
    public float levelBonusTopSpeed, levelBonusAcceleration, levelBonusBrakePower, levelBonusTireTraction, levelBonusSteerSensitivity;
    public float currentGearSpeedLimit;
    public float currentTorque;
    public float nitroAmount;
    public int currentGear;
    public float gearSpeedRange;
    public float gearFactor;
    public float upGearLimit, downGearLimit;
    public bool isAudioMuted;
    public bool canShift = true;
    public float f;
    public float targetGearFactor;

    /// <summary>The resource played once each time the boost fires.</summary>
    public const string NitroSoundName = "Audio Clip - Nitro";

    // The unit the car counts its speed in, fixed at start.
    private KD_DistanceMetrics.SpeedType speedUnit;
    private int shownSpeed = int.MinValue;

    // What the boost added, taken back exactly when it ends.
    private float topSpeedBeforeNitro, torqueBeforeNitro;

    /// <summary>Normalised engine revs, 0..1 across the gear range.</summary>
    public float Revs { get; set; }

    /// <summary>Throttle of the last step, 0..1.</summary>
    public float AccelInput { get; set; }

    /// <summary>Foot brake of the last step, 0..1.</summary>
    public float BrakeInput { get; set; }

    /// <summary>Speed in miles per hour, whatever the car's unit.</summary>
    public float CurrentSpeed => rbody!.Velocity.Length() * MetresPerSecondToMph;

    public float MaxSpeed => topSpeed;

    /// <summary>
    /// Speed in the car's own unit, the unit <see cref="topSpeed"/> is given in. The gearbox and
    /// the rev counter compare this with the top speed, so a car built in kilometres per hour
    /// uses all of its gears too, whichever car the player races. Units without a factor count in
    /// miles per hour.
    /// </summary>
    public float UnitSpeed => speedUnit == KD_DistanceMetrics.SpeedType.KilometerPerHour
        ? rbody!.Velocity.Length() * MetresPerSecondToKph
        : CurrentSpeed;

    /// <summary>
    /// Speed along the car's heading in its own unit: negative while it rolls backwards, which
    /// <see cref="UnitSpeed"/> and <see cref="speed"/> cannot tell from driving forwards.
    /// </summary>
    public float ForwardUnitSpeed => Vector3.Dot(rbody!.Velocity, Transform.Forward) * UnitsPerMetrePerSecond;

    /// <summary>How many of the car's own speed units one metre per second is.</summary>
    public float UnitsPerMetrePerSecond => speedUnit == KD_DistanceMetrics.SpeedType.KilometerPerHour ? MetresPerSecondToKph : MetresPerSecondToMph;

    public float CurrentSteerAngle => steerAngle;

    private bool ManualPlayer => playerCar && manual;

    public override void Start()
    {
        // The dashboard's number table is made with the car, not at its first change of speed.
        _ = DashboardNumbers.Whole(0);
        if (playerCar)
        {
            isAudioMuted = KDT_PlayerPrefs.GetAudio() == "OFF";
            manual = KDT_PlayerPrefs.playableVehicles.manual;
            GameObject.Find("Lobby Loading Image")?.SetActive(false);
            SetupVehicleStats();
            if (GameObject.Find("Player Input") is not null)
            {
                AddTrigger("Nitro Button", nitroON);
                AddTrigger("Nitro Button", nitroOFF);
                if (manual)
                {
                    AddTrigger("Shift Up Button", shiftUp);
                    AddTrigger("Shift Down Button", shiftDown);
                }
            }
            nitroSlider = FindWidget<Slider>("Nitro Slider");
            nitroAmount = nitroDuration;
        }

        var catalogue = KDT_PlayerPrefs.playableVehicles;
        int raceCar = KDT_PlayerPrefs.raceData.vehicleNumber;
        // An opponent's top speed is in its own unit, not in the unit of the car the player races.
        speedUnit = !playerCar ? speedType
            : raceCar >= 0 && raceCar < catalogue.speedometerType.Length ? catalogue.speedometerType[raceCar]
            : KD_DistanceMetrics.SpeedType.MilesPerHour;
        distanceMetricText = FindWidget<Text>(distanceMetricTextName);
        if (distanceMetricText is not null)
        {
            if (speedUnit == KD_DistanceMetrics.SpeedType.MilesPerHour) distanceMetricText.Value = "MPH";
            else if (speedUnit == KD_DistanceMetrics.SpeedType.KilometerPerHour) distanceMetricText.Value = "KPH";
        }
        speedText = FindWidget<Text>(speedTextName);
        gearText = FindWidget<Text>(gearTextName);
        RPMSlider = FindWidget<Slider>(RPMSliderName);

        rbody ??= GetComponent<Rigidbody>();
        if (rbody is not null) rbody.CenterOfMass = centerOfMass;
        maxHandbrakeTorque = float.MaxValue;
        currentTorque = fullTorqueOverAllWheels - fullTorqueOverAllWheels * tractionControl;
    }

    private static T? FindWidget<T>(string name) where T : class => GameObject.Find(name)?.GetComponent<T>();

    // The on-screen buttons of the control rig get this car's entries, so they press on this car.
    private static void AddTrigger(string button, EventTrigger.Entry? entry)
    {
        if (entry is null) return;
        GameObject.Find(button)?.GetComponent<EventTrigger>()?.Triggers.Add(entry);
    }

    /// <summary>Adds the bonuses of the stored upgrade levels of the chosen car.</summary>
    public void SetupVehicleStats()
    {
        vehicleNumber = KDT_PlayerPrefs.GetVehicleNumber();
        var catalogue = KDT_PlayerPrefs.playableVehicles;
        if (vehicleNumber < 0 || vehicleNumber >= catalogue.vehicleUpgrades.Length) return;
        var tables = catalogue.vehicleUpgrades[vehicleNumber];

        float bonus = KD_VehicleUpgrades.BonusAt(tables.topSpeed, KDT_PlayerPrefs.GetVehicleTopSpeedLevel(vehicleNumber));
        levelBonusTopSpeed += bonus;
        topSpeed += bonus;
        bonus = KD_VehicleUpgrades.BonusAt(tables.acceleration, KDT_PlayerPrefs.GetVehicleAccelerationLevel(vehicleNumber));
        levelBonusAcceleration += bonus;
        fullTorqueOverAllWheels += bonus;
        bonus = KD_VehicleUpgrades.BonusAt(tables.brakePower, KDT_PlayerPrefs.GetVehicleBrakePowerLevel(vehicleNumber));
        levelBonusBrakePower += bonus;
        brakeTorque += bonus;
        bonus = KD_VehicleUpgrades.BonusAt(tables.tireTraction, KDT_PlayerPrefs.GetVehicleTireTractionLevel(vehicleNumber));
        levelBonusTireTraction += bonus;
        tractionControl += bonus;
        bonus = KD_VehicleUpgrades.BonusAt(tables.steerSensitivity, KDT_PlayerPrefs.GetVehicleSteerSensitivityLevel(vehicleNumber));
        levelBonusSteerSensitivity += bonus;
        steerSensitivity += bonus;
    }

    /// <summary>
    /// One physics step. <paramref name="steering"/> -1..1 (left negative), <paramref name="accel"/>
    /// 0..1, <paramref name="footbrake"/> -1..0 (full brake at -1), <paramref name="handbrake"/> 0..1.
    /// </summary>
    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        var body = rbody!;
        if (playerCar && !reversing && currentGear == -1)
        {
            body.AddForce(Transform.Forward * -ReverseGearPush);
            accel = 0f;
        }

        for (int i = 0; i < 4; i++)
        {
            m_WheelColliders[i].GetWorldPose(out var position, out var rotation);
            var mesh = m_WheelMeshes[i];
            if (mesh is not null) mesh.Transform.SetPositionAndRotation(position, rotation);
        }

        if (overrideSteering) steering = overrideSteeringPower;
        steering = Mathf.Clamp(steering, -1f, 1f);
        AccelInput = accel = Mathf.Clamp(accel, 0f, 1f);
        BrakeInput = footbrake = -Mathf.Clamp(footbrake, -1f, 0f);
        handbrake = Mathf.Clamp(handbrake, 0f, 1f);

        // Faded by the speed in the car's own unit, like the gearbox, so mph and km/h cars fade alike.
        steerAngle = steering * Mathf.Lerp(maximumSteerAngle, steerAngleAtMaxSpeed, steerSensitivity * UnitSpeed / topSpeed);
        m_WheelColliders[0].SteerAngle = steerAngle;
        m_WheelColliders[1].SteerAngle = steerAngle;

        if (overrideBrake) footbrake = overrideBrakePower;

        if (overrideAcceleration)
        {
            ApplyDrive(overrideAccelerationPower, footbrake);
            return;
        }

        SteerHelper();
        ApplyDrive(accel, footbrake);

        if (handbrake > 0f)
        {
            float torque = handbrake * maxHandbrakeTorque;
            m_WheelColliders[2].BrakeTorque = torque;
            m_WheelColliders[3].BrakeTorque = torque;
        }

        CalculateRevs();
        GearChanging();
        UpdateDashboard();

        AddDownForce();
        CheckForWheelSpin();
        TractionControl();
    }

    private void ApplyDrive(float accel, float footbrake)
    {
        float halfTorque = currentTorque * 0.5f * accel;
        float quarterTorque = currentTorque * 0.25f * accel;
        bool manualPlayer = ManualPlayer;
        bool withinGear = !manualPlayer || speed < currentGearSpeedLimit;
        switch (m_CarDriveType)
        {
            // The undriven pair is cleared too: reversing drives all four, and a pair left turning
            // backwards holds the car still against the driven pair once it drives forward again.
            case CarDriveType.FrontWheelDrive:
                m_WheelColliders[0].MotorTorque = m_WheelColliders[1].MotorTorque = withinGear ? halfTorque : 0f;
                m_WheelColliders[2].MotorTorque = m_WheelColliders[3].MotorTorque = 0f;
                break;
            case CarDriveType.RearWheelDrive:
                m_WheelColliders[2].MotorTorque = m_WheelColliders[3].MotorTorque = withinGear ? halfTorque : 0f;
                m_WheelColliders[0].MotorTorque = m_WheelColliders[1].MotorTorque = 0f;
                break;
            default:
                for (int i = 0; i < 4; i++) m_WheelColliders[i].MotorTorque = withinGear ? quarterTorque : 0f;
                break;
        }

        if (overrideBrake) footbrake = overrideBrakePower;

        var body = rbody!;
        float along = Vector3.Dot(body.Velocity, Transform.Forward);
        // A car spun wide of its heading but still going forwards brakes: reverse drive there
        // would spin it on round and send it backwards.
        bool movingForward = CurrentSpeed > 0f && (Rotations.AngleBetween(Transform.Forward, body.Velocity) < ForwardCone || along > SlideBrakeSpeed);
        bool rollingBack = along < -RollBackSpeed;
        for (int i = 0; i < 4; i++)
        {
            var wheel = m_WheelColliders[i];
            if (movingForward)
            {
                reversing = false;
                wheel.BrakeTorque = footbrake * brakeTorque;
            }
            else if (footbrake <= 0f && accel > 0f)
            {
                // Throttle from standing: no brake left on from stopping. Rolling backwards, the
                // brakes stop the roll first; the drive alone, cut by the traction control as
                // the wheels spin against the roll, barely slowed it.
                reversing = false;
                wheel.BrakeTorque = rollingBack ? accel * brakeTorque : 0f;
            }
            else if (footbrake > 0f)
            {
                if (!manualPlayer)
                {
                    reversing = true;
                    wheel.BrakeTorque = 0f;
                    wheel.MotorTorque = -(footbrake * reverseTorque);
                }
                else if (currentGear == -1)
                {
                    reversing = true;
                    if (speed < currentGearSpeedLimit)
                    {
                        wheel.BrakeTorque = 0f;
                        wheel.MotorTorque = -(footbrake * reverseTorque);
                    }
                    else wheel.MotorTorque = 0f;
                }
            }
        }
    }

    // Turns the velocity with the car's heading so the car goes where it points.
    private void SteerHelper()
    {
        for (int i = 0; i < 4; i++)
        {
            m_WheelColliders[i].GetGroundHit(out var hit);
            if (hit.Normal == Vector3.Zero) return;
        }
        float yaw = Transform.EulerAngles.Y;
        // Measured the short way round, so a car heading due north (yaw wrapping 359 to 0) is helped too.
        float change = Mathf.DeltaAngle(previousRotation, yaw);
        if (MathF.Abs(change) < SteerHelperLimit)
        {
            float turn = change * steerHelper;
            var body = rbody!;
            body.Velocity = Vector3.Transform(body.Velocity, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * Mathf.Deg2Rad));
        }
        previousRotation = yaw;
    }

    private void AddDownForce()
    {
        var body = rbody!;
        body.AddForce(-Transform.Up * (downforce * body.Velocity.Length()));
    }

    private void CheckForWheelSpin()
    {
        for (int i = 0; i < 4; i++)
        {
            m_WheelColliders[i].GetGroundHit(out var hit);
            var effects = m_WheelEffects[i];
            if (effects is null) continue;
            if (MathF.Abs(hit.ForwardSlip) >= slipLimit || MathF.Abs(hit.SidewaysSlip) >= slipLimit)
            {
                effects.EmitTyreSmoke();
                if (!AnySkidSoundPlaying() && effects.Enabled) effects.PlayAudio();
                continue;
            }
            if (effects.PlayingAudio) effects.StopAudio();
            effects.EndSkidTrail();
        }
    }

    private void TractionControl()
    {
        WheelHit hit;
        switch (m_CarDriveType)
        {
            case CarDriveType.FourWheelDrive:
                for (int i = 0; i < 4; i++)
                {
                    m_WheelColliders[i].GetGroundHit(out hit);
                    AdjustTorque(hit.ForwardSlip);
                }
                break;
            case CarDriveType.RearWheelDrive:
                m_WheelColliders[2].GetGroundHit(out hit);
                AdjustTorque(hit.ForwardSlip);
                m_WheelColliders[3].GetGroundHit(out hit);
                AdjustTorque(hit.ForwardSlip);
                break;
            case CarDriveType.FrontWheelDrive:
                m_WheelColliders[0].GetGroundHit(out hit);
                AdjustTorque(hit.ForwardSlip);
                m_WheelColliders[1].GetGroundHit(out hit);
                AdjustTorque(hit.ForwardSlip);
                break;
        }
    }

    private void AdjustTorque(float forwardSlip)
    {
        float step = tractionControl * 10f;
        // The wheels report a tyre spinning under power as negative slip and one dragged under the
        // brake as positive: either is slip, and a spinning driven wheel is what this is here for.
        if (MathF.Abs(forwardSlip) >= slipLimit && currentTorque >= 0f) currentTorque -= step;
        else currentTorque = MathF.Min(currentTorque + step, fullTorqueOverAllWheels);

        if (!playerCar) return;
        // The player's car takes its torque and speed limit from the gear it is in.
        float g = (float)currentGear / NoOfGears;
        currentTorque = fullTorqueOverAllWheels * torqueCurve.Evaluate(g);
        currentGearSpeedLimit = currentGear < 0 ? topSpeedReverse : topSpeed * gearSpeedLimitCurve.Evaluate(g);
    }

    /// <summary>True when one of the four wheels is playing its skid sound.</summary>
    public bool AnySkidSoundPlaying()
    {
        for (int i = 0; i < 4; i++)
            if (m_WheelEffects[i] is { PlayingAudio: true }) return true;
        return false;
    }

    // Revs.

    public static float CurveFactor(float factor) => 1f - (1f - factor) * (1f - factor);

    public static float ULerp(float from, float to, float value) => (1f - value) * from + value * to;

    private void CalculateRevs()
    {
        int g = currentGear;
        if (ManualPlayer)
        {
            if (g == 0) targetGearFactor = minRPM;
            else
            {
                float input = g == -1 ? BrakeInput : AccelInput;
                // A shift from neutral between steps leaves the gear limit at neutral's 0 until
                // this step's traction control sets the new one: no revs from that.
                float share = currentGearSpeedLimit > 0f ? speed / currentGearSpeedLimit : 0f;
                targetGearFactor = minRPM + share * input - (1f - maxRPM);
            }
            gearFactor = Mathf.Lerp(gearFactor, targetGearFactor, Time.DeltaTime * RPMFallRate);
            if (!float.IsFinite(gearFactor)) gearFactor = minRPM;
        }
        else
        {
            f = 1f / NoOfGears;
            targetGearFactor = Mathf.InverseLerp(f * g, f * (g + 1), MathF.Abs(UnitSpeed / topSpeed));
            gearFactor = Mathf.Lerp(gearFactor, targetGearFactor, Time.DeltaTime * 5f);
        }
        if (RPMSlider is not null) RPMSlider.Value = gearFactor;

        float r = (float)g / NoOfGears;
        float lower = ULerp(0f, revRangeBoundary, CurveFactor(r));
        float upper = ULerp(revRangeBoundary, 1f, r);
        Revs = ULerp(lower, upper, gearFactor);
    }

    // Gearbox.

    private void GearChanging()
    {
        int g = currentGear, n = NoOfGears;
        float range = MathF.Abs(UnitSpeed / topSpeed);
        gearSpeedRange = range;
        upGearLimit = (float)(g + 1) / n;
        downGearLimit = (float)g / n;

        if (!manual)
        {
            if (g > 0 && range < (float)g / n) currentGear = g - 1;
            else if (g < n - 1 && range > (float)(g + 1) / n) currentGear = g + 1;
            return;
        }

        var keys = KDT_PlayerPrefs.inputData;
        var controls = GameControls.Current;
        bool up = Input.GetKey(keys.shiftUp) || Input.GetKey(keys.shiftUpJoystick) || controls.SecondHeld(GameAction.ShiftUp);
        bool down = Input.GetKey(keys.shiftDown) || Input.GetKey(keys.shiftDownJoystick) || controls.SecondHeld(GameAction.ShiftDown);
        if (!canShift)
        {
            // Armed again once every shift key is let go, so holding a key shifts only once.
            if (!up && !down) canShift = true;
            return;
        }
        if (up)
        {
            canShift = false;
            GearUp();
        }
        if (down)
        {
            canShift = false;
            GearDown();
        }
    }

    private void GearUp()
    {
        if (currentGear >= NoOfGears - 1) return;
        currentGear++;
        gearFactor = minRPM;
    }

    private void GearDown()
    {
        if (gearSpeedRange < downGearLimit) currentGear--;
        else if (currentGear == 0) currentGear = -1;
        else return;
        gearFactor = minRPM;
    }

    /// <summary>Shifts up one gear; for the on-screen button of a manual car.</summary>
    public void ShiftUp()
    {
        if (manual) GearUp();
    }

    /// <summary>Shifts down one gear when the speed allows it; for the on-screen button of a manual car.</summary>
    public void ShiftDown()
    {
        if (manual) GearDown();
    }

    // Dashboard.

    private void UpdateDashboard()
    {
        float metresPerSecond = rbody!.Velocity.Length();
        speed = speedUnit switch
        {
            KD_DistanceMetrics.SpeedType.MilesPerHour => metresPerSecond * MetresPerSecondToMph,
            KD_DistanceMetrics.SpeedType.KilometerPerHour => metresPerSecond * MetresPerSecondToKph,
            _ => 0f,
        };
        if (speedText is not null)
        {
            int whole = (int)MathF.Round(speed, MidpointRounding.AwayFromZero);
            if (whole != shownSpeed)
            {
                shownSpeed = whole;
                speedText.Value = DashboardNumbers.Whole(whole);
            }
        }

        if (!playerCar || gearText is null) return;
        int g = currentGear;
        if (manual)
        {
            gearText.Value = g == 0 ? "N" : g == -1 ? "R" : DashboardNumbers.Whole(g);
            return;
        }
        if (BrakeInput > 0f && reversing) gearText.Value = "R";
        else if (g == 0) gearText.Value = "N";
        if (AccelInput > 0f) gearText.Value = DashboardNumbers.Whole(g + 1);
    }

    // Nitro.

    /// <summary>Fires the boost when it is off and more than 2 units are in reserve.</summary>
    public void NitroOn()
    {
        if (nitroOn || nitroAmount <= 2f) return;
        if (!isAudioMuted)
        {
            var sound = Resources.Load<GameObject>(NitroSoundName);
            if (sound is not null) Instantiate(sound).Name = NitroSoundName;
        }
        nitroFX?.SetActive(true);
        nitroOn = true;
        topSpeedBeforeNitro = topSpeed;
        torqueBeforeNitro = fullTorqueOverAllWheels;
        topSpeed += nitroTopSpeed;
        fullTorqueOverAllWheels += nitroFullTorque;
    }

    public void NitroOff()
    {
        if (!nitroOn) return;
        nitroFX?.SetActive(false);
        nitroOn = false;
        topSpeed = topSpeedBeforeNitro;
        fullTorqueOverAllWheels = torqueBeforeNitro;
    }

    public override void Update()
    {
        if (!playerCar) return;
        if (nitroSlider is not null) nitroSlider.Value = nitroAmount;
        if (!nitroOn && nitroAmount < nitroDuration)
        {
            nitroAmount = MathF.Min(nitroDuration, nitroAmount + nitroRefillRate * Time.DeltaTime);
            return;
        }
        nitroAmount -= nitroSpendRate * Time.DeltaTime;
        if (nitroAmount < 0f)
        {
            nitroAmount = 0f;
            NitroOff();
        }
    }
}
