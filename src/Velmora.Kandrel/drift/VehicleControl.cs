/*
 * Simulates the drift car in fixed steps, from controls to wheel forces, sound and smoke. Awake
 * builds the four wheels, and FixedUpdate does nothing unless all four exist. Each step reads the
 * inputs, picks a gear, then goes over the wheels twice: the first pass sets brakes, slip, boost
 * and ground effects and sums wheel revs, the second turns the resulting engine revs into torque
 * and steering. The slip values, boost reserve and wanted revs are shared by the four wheels, so
 * code inside the first pass can change them several times a step. Collisions feed in by raising
 * the other car's slip2.
 */
using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.CrossPlatformInput.PlatformSpecific;

/// <summary>
/// The drift car: builds its four wheel colliders when it is created, takes the player's keys,
/// on-screen buttons or tilt (or the autopilot's outputs after the finish), runs its gearbox and
/// engine, and makes the car slide by dividing the tyres' grip by a slip value that grows under
/// braking, handbrake and hard steering. It also works its lights, sounds and wheel smoke and tells
/// the drift HUD when it drifts or runs on a penalty surface. Speeds are in the car's speed unit,
/// the body's metres per second times <see cref="SpeedFactor"/>.
/// </summary>
public partial class VehicleControl : Behaviour
{
    /// <summary>Body speed in metres per second to the car's speed unit.</summary>
    public const float SpeedFactor = 2.7f;

    /// <summary>
    /// The tyre figures below are forces on a scale where 10000 is the whole of the load on a
    /// wheel; the wheel collider takes its curve values as shares of that load.
    /// </summary>
    public const float FrictionScale = 10000f;

    /// <summary>
    /// Divided by FrictionScale before use, so 5000 reaches the collider as 0.5 of the wheel's load
    /// and the sideways 7500 as 0.75.
    /// </summary>
    public const float ForwardAsymptoteValue = 5000f, ForwardExtremumSlip = 2f, ForwardAsymptoteSlip = 20f;
    public const float SidewaysAsymptoteValue = 7500f, SidewaysAsymptoteSlip = 2f;

    // A rev ceiling the engine cannot hold: it bounces back to just under it.
    private const float RevLimit = 5500f, RevBounce = 5200f;
    /// <summary>
    /// Applied once for each wheel off the ground, so a car with all four in the air is pushed down
    /// with 40000.
    /// </summary>
    private const float AirborneDownforce = 10000f;
    private const float YawAssist = 10000f;

    public VehicleMode vehicleMode = VehicleMode.Player;
    public CarWheels carWheels = new();
    public CarLights carLights = new();
    public CarSounds carSounds = new();
    public CarParticles carParticles = new();
    public CarSetting carSetting = new();
    public CameraView cameraView = new();
    [NotCloned] public AIVehicle? AIVehicle;
    /// <summary>
    /// Positive drives and negative brakes, whichever way the car is going: in reverse FixedUpdate
    /// flips the sign after the gear choice.
    /// </summary>
    [NotCloned] public float accel;
    [NotCloned] public float steer;
    [NotCloned] public bool brake;
    /// <summary>
    /// Boost latch: cleared when the reserve runs empty and set again once it is above 20, so an
    /// emptied boost cannot stutter on the first scraps of refill.
    /// </summary>
    [NotCloned] public bool shifmotor;
    public float curTorque = 100f;
    /// <summary>
    /// Boost reserve from 0 to 100, drained and refilled by Boost.
    /// </summary>
    public float powerShift = 100f;
    /// <summary>
    /// The request for boost; shifting tells whether Boost is acting on it.
    /// </summary>
    [NotCloned] public bool shift;
    [NotCloned] public bool shifting;
    [NotCloned] public float speed;
    public float lastSpeed = -10f;
    /// <summary>
    /// Share of the torque by engine revs, one entry per efficiencyTableStep. With steps of 250,
    /// revs from 1750 up to 2250 fall on the two entries of 1.0; revs past the end use the last
    /// entry.
    /// </summary>
    public float[] efficiencyTable = [0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f, 0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f];
    public float efficiencyTableStep = 250f;
    [NotCloned] public float Pitch;
    /// <summary>
    /// Pitch of the previous step, kept so EngineSound can tell rising revs from falling ones.
    /// </summary>
    [NotCloned] public float PitchDelay;
    [NotCloned] public float shiftTime;
    /// <summary>
    /// A moment on the level clock before which gear changes are ignored, not a duration.
    /// </summary>
    [NotCloned] public float shiftDelay;
    /// <summary>
    /// Index into the gears table: 0 is reverse, whose ratio is negative, and 1 is first.
    /// </summary>
    public int currentGear;
    /// <summary>
    /// Matters beside gear 0 with a manual gearbox: gear 0 with this set is neutral, without it
    /// reverse. Awake clears it for an automatic.
    /// </summary>
    public bool NeutralGear = true;
    [NotCloned] public float motorRPM;
    [NotCloned] public bool Backward;
    [NotCloned] public float accelFwd;
    [NotCloned] public float accelBack;
    [NotCloned] public float steerAmount;
    /// <summary>
    /// Wheel revs the throttle asks for. A wheel turning faster than this gets no motor torque,
    /// which is how the amount of throttle limits the drive.
    /// </summary>
    [NotCloned] public float wantedRPM;
    /// <summary>
    /// Model angle of the last wheel that rolled freely; braked wheels are put back to it so they
    /// look locked.
    /// </summary>
    [NotCloned] public float w_rotate;
    /// <summary>
    /// Divides the stiffness to give the grip, so a larger value means a looser car. A crash that
    /// drops speed from 90 to 70 sets it to 90 / 15 = 6, and stiffness 2 then gives a grip of 0.33.
    /// </summary>
    [NotCloned] public float slip;
    /// <summary>
    /// Extra slip from contact with another car, added to slip and worn off by 0.1 a fixed step: 5
    /// is gone after 50 steps.
    /// </summary>
    [NotCloned] public float slip2;
    public float slipRate = 1f;
    /// <summary>
    /// Smoke objects in the same order as wheels, created by GroundContact on a wheel's first
    /// ground contact.
    /// </summary>
    [NotCloned] public GameObject?[] Particle = new GameObject?[4];
    [NotCloned] public Vector3 steerCurAngle;
    [NotCloned] public Rigidbody? myRigidbody;
    /// <summary>
    /// Front right, front left, back right, back left. The order matters: index 2 and above is
    /// treated as rear.
    /// </summary>
    [NotCloned] public WheelComponent[] wheels = [];

    /// <summary>
    /// Set by the level when the game runs with nobody at the controls: the autopilot keeps the
    /// car from the start instead of handing it back to the player.
    /// </summary>
    [NotCloned] public bool autoplay;

    public override void Awake()
    {
        AIVehicle = GetComponent<AIVehicle>();
        myRigidbody = GetComponent<Rigidbody>();

        // Set on the template before any smoke is made, so the copies from MakeSmoke carry the
        // material.
        if (carParticles.brakeParticleMaterial is { } smokeMaterial
            && carParticles.brakeParticlePerfab?.GetComponent<ParticleSystemRenderer>() is { } smokeRenderer)
            smokeRenderer.SharedMaterial = smokeMaterial;

        if (carSetting.automaticGear) NeutralGear = false;

        var w = carWheels.wheels;
        wheels =
        [
            SetWheelComponent(w.frontRight!, carSetting.maxSteerAngle, w.frontWheelDrive, 0f),
            SetWheelComponent(w.frontLeft!, carSetting.maxSteerAngle, w.frontWheelDrive, 0f),
            SetWheelComponent(w.backRight!, 0f, w.backWheelDrive, 0f),
            SetWheelComponent(w.backLeft!, 0f, w.backWheelDrive, 0f),
        ];

        if (carSetting.carSteer is { } wheelModel) steerCurAngle = wheelModel.LocalEulerAngles;

        var s = carWheels.setting;
        foreach (var wheel in wheels)
        {
            var col = wheel.collider;
            col.SuspensionDistance = s.Distance;
            // Changes only the spring and damper, keeping whatever else the collider's spring
            // setting holds; the friction curves below are handled the same way.
            col.SuspensionSpring = col.SuspensionSpring with { Spring = carSetting.springs, Damper = carSetting.dampers };
            col.Radius = s.Radius;
            col.Mass = s.Weight;
            col.ForwardFriction = col.ForwardFriction with
            {
                AsymptoteValue = ForwardAsymptoteValue / FrictionScale,
                ExtremumSlip = ForwardExtremumSlip,
                AsymptoteSlip = ForwardAsymptoteSlip,
                Stiffness = carSetting.stiffness,
            };
            col.SidewaysFriction = col.SidewaysFriction with
            {
                AsymptoteValue = SidewaysAsymptoteValue / FrictionScale,
                AsymptoteSlip = SidewaysAsymptoteSlip,
                Stiffness = carSetting.stiffness,
            };
        }
    }

    /// <summary>Builds the wheel collider of one wheel: a child of the car at the wheel, turned like the car.</summary>
    public WheelComponent SetWheelComponent(Transform wheel, float maxSteer, bool drive, float pos_y)
    {
        // The collider sits on its own object under the car and not on the wheel model, because
        // FixedUpdate spins and steers the model and must not turn the collider with it. The local
        // position is read after the world position is set, as it becomes the model's rest height.
        var holder = new GameObject(wheel.Name + "WheelCollider");
        holder.Transform.SetParent(Transform, false);
        holder.Transform.Position = wheel.Position;
        holder.Transform.Rotation = Transform.Rotation;
        var collider = holder.AddComponent<WheelCollider>();
        return new WheelComponent
        {
            wheel = wheel,
            collider = collider,
            startPos = holder.Transform.LocalPosition,
            maxSteer = maxSteer,
            drive = drive,
            pos_y = holder.Transform.LocalPosition.Y,
        };
    }

    /// <summary>
    /// Goes up one gear unless the last change was too recent or the top gear is in. With a manual
    /// gearbox two calls lead from reverse to first, the first of them stopping at neutral.
    /// </summary>
    public void ShiftUp()
    {
        float now = Time.TimeSinceLevelLoad;
        if (now < shiftDelay) return;
        if (currentGear >= carSetting.gears.Length - 1) return;
        carSounds.switchGear?.Play();
        if (carParticles.shiftParticle1 is { } p1) p1.EmissionRate = 1000f;
        if (carParticles.shiftParticle2 is { } p2) p2.EmissionRate = 1000f;
        if (!carSetting.automaticGear && currentGear == 0)
        {
            // Reverse, then neutral, then first.
            if (!NeutralGear) NeutralGear = true;
            else
            {
                NeutralGear = false;
                currentGear++;
            }
        }
        else currentGear++;
        // FixedUpdate may ask for an upshift on each step while the revs stay high; the one-second
        // wait keeps it from running through several gears at once.
        shiftDelay = now + 1f;
        // Falls by 0.1 a step in EngineSound, so the high engine sound is held back for about 15
        // steps after an upshift and 20 after a downshift.
        shiftTime = 1.5f;
    }

    public void ShiftDown()
    {
        float now = Time.TimeSinceLevelLoad;
        if (now < shiftDelay) return;
        // Already in reverse, nothing lies below. Neutral passes, since a manual gearbox goes from
        // there into reverse.
        if (currentGear < 1 && !NeutralGear) return;
        carSounds.switchGear?.Play();
        if (!carSetting.automaticGear && currentGear == 0) NeutralGear = false;
        else if (!carSetting.automaticGear && currentGear == 1 && !NeutralGear)
        {
            currentGear = 0;
            NeutralGear = true;
        }
        else currentGear--;
        shiftTime = 2f;
        shiftDelay = now + 0.1f;
    }

    private static GameUI? Hud => GameUI.manage;
    /// <summary>
    /// Without a HUD the race counts as neither started nor finished, so the car takes no steering.
    /// </summary>
    private static bool GameStarted => GameUI.manage is { gameStarted: true };
    private static bool GameFinished => GameUI.manage is { gameFinished: true };
    private static ControlMode Mode => AIControl.manage?.controlMode ?? ControlMode.Mobile;
    private static bool ButtonsShown => GameUI.manage?.panels.gamePlay.buttonsUI is { ActiveSelf: true };
    private static bool TiltShown => GameUI.manage?.panels.gamePlay.accelUI is { ActiveSelf: true };

    public override void Update()
    {
        // Repeated each frame after the finish, and ReadInputs does not hand the car back while
        // the finish flag is up.
        if (GameFinished) vehicleMode = VehicleMode.AICar;

        if (!carSetting.automaticGear)
        {
            if (GameControls.Current.Pressed(GameAction.ShiftUp)) ShiftUp();
            if (GameControls.Current.Pressed(GameAction.ShiftDown)) ShiftDown();
        }

        if (vehicleMode == VehicleMode.Player && GameStarted && Mode == ControlMode.Mobile)
        {
            // Scales how fast steer follows the buttons or the tilt per second. ReadInputs also
            // moves steer in its fixed step, so at a sensitivity of 0 the car still steers, at
            // that fixed rate alone.
            float sensitivity = PlayerPrefs.GetFloat("Sensitivity");
            if (ButtonsShown)
                steer = Mathf.MoveTowards(steer, steerAmount, Time.DeltaTime * sensitivity * 10f);
            else if (TiltShown)
                steer = Mathf.MoveTowards(steer, Input.Acceleration.X * 3f, Time.DeltaTime * 25f * sensitivity);
        }
    }

    public override void FixedUpdate()
    {
        var body = myRigidbody;
        if (body is null || wheels.Length != 4) return;
        float dt = Time.FixedDeltaTime;
        var setting = carSetting;
        var gears = setting.gears;

        // Length of the velocity, so it is never negative and does not tell forwards from
        // backwards; 10 metres per second reads as 27.
        speed = body.Velocity.Length() * SpeedFactor;
        // A sudden stop (a crash) leaves the tyres with little grip for a moment.
        if (speed < lastSpeed - 10f && slip < 10f) slip = lastSpeed / 15f;
        lastSpeed = speed;
        if (slip2 != 0f) slip2 = Mathf.MoveTowards(slip2, 0f, 0.1f);

        // Written each step because the X and Z of shiftCentre are recomputed further down; the
        // new lean takes effect in the next step.
        body.CenterOfMass = setting.shiftCentre;

        // Has to run before the gearbox, lights and wheels, which all work from the accel, steer
        // and brake it sets.
        ReadInputs();

        bool anyDrive = carWheels.wheels.frontWheelDrive || carWheels.wheels.backWheelDrive;
        if (!anyDrive) accel = 0f;

        if (setting.carSteer is { } steeringWheel)
            steeringWheel.LocalEulerAngles = steerCurAngle + new Vector3(0f, 0f, -120f * steer);

        // Changing between first and reverse needs a speed below 5; above that the opposite input
        // only brakes. The two rev limits must stay apart: an upshift at 2500 from ratio 9 to 6
        // brings the revs to about 1667, still above the downshift limit of 1500, so the gearbox
        // does not hunt.
        if (setting.automaticGear)
        {
            if (currentGear == 0 && accel > 0f)
            {
                if (speed < 5f) ShiftUp();
            }
            else if (currentGear == 1 && accel < 0f)
            {
                if (speed < 5f) ShiftDown();
            }
            else if (motorRPM > setting.shiftUpRPM && accel > 0f && speed > 10f && !brake) ShiftUp();
            else if (motorRPM < setting.shiftDownRPM && currentGear >= 2) ShiftDown();
        }

        // Reverse behaviour is armed only once the car has nearly stopped, and a forward gear
        // disarms it below.
        if (speed < 1f) Backward = true;
        if (currentGear == 0 && Backward)
        {
            setting.shiftCentre.Z = accel / 5f;
            // In reverse the back input drives and the forward input brakes.
            if (speed < -10f * gears[0]) accel = -accel;
        }
        else if (currentGear >= 1)
        {
            Backward = false;
            // Throttle shifts the centre of mass along the car, less in higher gears: 0.2 at full
            // throttle in first, 0.05 in fourth.
            setting.shiftCentre.Z = accel / currentGear / 5f;
        }
        setting.shiftCentre.X = -Math.Clamp(steer * speed / 100f, -0.03f, 0.03f);

        // Comes after the sign flip for reverse, so accel below 0 means braking in either
        // direction. The lights also stay on while the car is almost still.
        bool braking = brake || accel < 0f || speed < 1f;
        foreach (var light in carLights.brakeLights) Fade(light, braking ? 8f : 0f);
        bool reversing = speed > 2f && currentGear == 0;
        foreach (var light in carLights.reverseLights) Fade(light, reversing ? 8f : 0f);

        // Smooths the throttle: full throttle gives 550, then 1045, and settles at 5500.
        wantedRPM = 5500f * accel * 0.1f + wantedRPM * 0.9f;

        // Turns the body directly with the steering, beside what the tyres do; the sign flips in
        // gear 0 because a reversing car swings the other way.
        float yaw = currentGear >= 1 ? steer * YawAssist : steer * -YawAssist;
        body.AddRelativeTorque(new Vector3(0f, yaw, 0f));

        float rpmSum = 0f;
        int driven = 0;
        // Shared values advance once for each wheel that reaches them. The slip rates below
        // therefore apply up to four times a step, and twice under the handbrake, where only the
        // rear wheels change it.
        for (int i = 0; i < 4; i++)
        {
            var w = wheels[i];
            var col = w.collider;
            bool rear = i >= 2;

            if (w.drive)
            {
                // While the wheels are held or out of gear their own revs say nothing about the
                // engine, so the throttle stands in: 500 at full throttle times ratio 9 aims the
                // engine at 4500.
                bool idling = NeutralGear || (brake && (currentGear == 0 || currentGear == 1));
                rpmSum += idling ? setting.idleRPM * accel : col.Rpm;
                driven++;
            }

            if (brake && accel >= 0f)
            {
                // The handbrake holds the rear wheels only; the front keep what they had.
                if (rear)
                {
                    // Handbrake with throttle breaks the tail loose: slip creeps towards 5, which
                    // at stiffness 2 leaves a grip of 0.4 against 1.33 at the usual 1.5.
                    if (accel > 0f) slip = Mathf.Lerp(slip, 5f, accel * 0.01f);
                    else FootBrakeSlip();
                    wantedRPM = 0f;
                    col.BrakeTorque = setting.brakePower;
                    w.rotation = w_rotate;
                }
            }
            else if (accel < 0f)
            {
                // The foot brake works on all four wheels, unlike the handbrake.
                FootBrakeSlip();
                wantedRPM = 0f;
                col.BrakeTorque = setting.brakePower;
                w.rotation = w_rotate;
            }
            else
            {
                // With no throttle or in neutral a light brake slows the car; under power it must
                // be released or it would fight the motor.
                col.BrakeTorque = accel == 0f || NeutralGear ? 1000f : 0f;
                if (speed <= 0f) slip = Mathf.Lerp(slip, 0.01f, 0.02f);
                else if (speed <= 100f) slip = Mathf.Lerp(slip, 1.5f, 0.02f);
                else slip = Mathf.Lerp(slip, MathF.Abs(steer) + 1f, 0.02f);
                // Remembered while the wheel rolls, so a brake in a later step can freeze the
                // model here.
                w_rotate = w.rotation;
            }

            // Both slips loosen the tyres at once: at stiffness 2 and slip 1.5, a hard hit that
            // sets slip2 to 10 cuts the grip from 1.33 to 0.17.
            float grip = setting.stiffness / (slip + slip2);
            col.ForwardFriction = col.ForwardFriction with
            {
                AsymptoteValue = ForwardAsymptoteValue / FrictionScale,
                ExtremumSlip = ForwardExtremumSlip,
                AsymptoteSlip = ForwardAsymptoteSlip,
                Stiffness = grip,
            };
            // The harder the steering, the further the tyre may slide sideways before its grip
            // peaks: 0.3 straight ahead, 1.3 at full lock.
            col.SidewaysFriction = col.SidewaysFriction with { Stiffness = grip, ExtremumSlip = MathF.Abs(steer) + 0.3f };

            Boost(dt);

            // One rev per minute is 6 degrees a second; the angle is wrapped at 360 so it does not
            // grow without end.
            w.rotation = Mathf.Repeat(w.rotation + dt * col.Rpm * 360f / 60f, 360f);
            w.rotation2 = Mathf.Lerp(w.rotation2, col.SteerAngle, 0.1f);
            w.wheel.LocalRotation = Rotations.Euler(w.rotation, w.rotation2, 0f);

            // Runs after the brake choice above, because a penalty surface replaces this wheel's
            // brake torque.
            GroundContact(i, w, dt);
        }

        // With one driven wheel the sum is already the average, and with none it stays 0 without
        // dividing by zero.
        float average = driven >= 2 ? rpmSum / driven : rpmSum;
        // Moves 5 percent of the way each step, so a gear change slides the revs instead of
        // jumping them. The absolute value lets the negative reverse ratio give positive revs.
        motorRPM = 0.95f * motorRPM + 0.05f * MathF.Abs(average * gears[currentGear]);
        if (motorRPM > RevLimit) motorRPM = RevBounce;
        int band = Math.Clamp((int)(motorRPM / efficiencyTableStep), 0, efficiencyTable.Length - 1);
        float efficiency = efficiencyTable[band];

        // A second pass, since the efficiency depends on the revs of all driven wheels summed in
        // the first.
        foreach (var w in wheels)
        {
            var col = w.collider;
            if (w.drive)
            {
                // Revs are compared without sign because the wheels turn backwards in reverse.
                // Past the gear's speed limit the last branch takes away both drive and brake, so
                // the car coasts.
                if (MathF.Abs(col.Rpm) > MathF.Abs(wantedRPM) || brake || accel == 0f || NeutralGear) col.MotorTorque = 0f;
                else if ((currentGear > 0 && speed < setting.LimitForwardSpeed) || (currentGear == 0 && speed < setting.LimitBackwardSpeed))
                    col.MotorTorque = curTorque * gears[currentGear] * efficiency + col.MotorTorque * 0.9f;
                else
                {
                    col.MotorTorque = 0f;
                    col.BrakeTorque = 0f;
                }
            }

            // Under the handbrake or after a hit the wheels ease towards the full angle, 5 percent
            // a step. Otherwise the angle shrinks with speed: with a limit of 25 degrees, full
            // lock gives 25 up to speed 25 and 6.25 at speed 100. The rear wheels have a limit of
            // 0 and stay straight.
            if (brake || slip2 > 2f) col.SteerAngle = Mathf.Lerp(col.SteerAngle, steer * w.maxSteer, 0.05f);
            else col.SteerAngle = steer * w.maxSteer / Math.Clamp(speed / setting.maxSteerAngle, 1f, setting.maxSteerAngle);
        }

        EngineSound();
    }

    /// <summary>
    /// At speed the slip barely moves, so braking does not end a slide at once; near standstill it
    /// settles towards 1 ten times faster.
    /// </summary>
    private void FootBrakeSlip() => slip = speed > 1f ? Mathf.Lerp(slip, 1f, 0.002f) : Mathf.Lerp(slip, 1f, 0.02f);

    /// <summary>
    /// Sets accel, steer, brake and shift for this step from the autopilot or the player. Before
    /// the start steering is held at 0 and boost is off, while the throttle may already be given.
    /// </summary>
    private void ReadInputs()
    {
        if (vehicleMode == VehicleMode.AICar)
        {
            shift = false;
            if (!GameStarted)
            {
                accel = 1f;
                steer = 0f;
                return;
            }
            // The autopilot only keeps the car once the lap is done, or when nobody is playing.
            if (!GameFinished && !autoplay) vehicleMode = VehicleMode.Player;
            // Also runs in the step that hands the car back, so the autopilot's outputs serve once
            // more and the player's inputs begin with the next step.
            if (AIVehicle is { } pilot)
            {
                steer = pilot.AISteer;
                accel = pilot.AIAccel;
                brake = pilot.AIBrake;
            }
            return;
        }

        var mode = Mode;
        if (!GameStarted)
        {
            steer = 0f;
            shift = false;
            accel = mode == ControlMode.Simple ? KD_CrossPlatformInputManager.GetAxis("Vertical") : accelFwd;
            return;
        }

        if (mode == ControlMode.Mobile)
        {
            // The forward input wins when both are given. Brake and shift are not written in this
            // mode and keep their last values.
            accel = accelFwd != 0f ? accelFwd : accelBack;
            if (ButtonsShown) steer = Mathf.MoveTowards(steer, steerAmount, 0.1f);
            else if (TiltShown) steer = Mathf.MoveTowards(steer, Input.Acceleration.X * 2f, 0.4f);
        }
        else if (mode == ControlMode.Simple)
        {
            // Cleared first so that a car with no driven wheels gets no throttle, brake or boost.
            accel = 0f;
            brake = false;
            shift = false;
            if (carWheels.wheels.frontWheelDrive || carWheels.wheels.backWheelDrive)
            {
                steer = KD_CrossPlatformInputManager.GetAxis("Horizontal");
                accel = KD_CrossPlatformInputManager.GetAxis("Vertical");
                brake = KD_CrossPlatformInputManager.GetButton("Jump");
                shift = GameControls.Current.Held(GameAction.Nitro);
            }
            if (!carSetting.automaticGear)
            {
                if (GameControls.Current.Pressed(GameAction.ShiftUp)) ShiftUp();
                if (GameControls.Current.Pressed(GameAction.ShiftDown)) ShiftDown();
            }
        }
    }

    private static void Fade(Light? light, float target)
    {
        if (light is null) return;
        // Half a unit a step, so a light needs 16 steps to reach 8. It is switched off only at
        // exactly 0, which MoveTowards does reach.
        light.Intensity = Mathf.MoveTowards(light.Intensity, target, 0.5f);
        light.Enabled = light.Intensity != 0f;
    }

    // Runs once per wheel, as the boost reserve's rates count on.
    private void Boost(float dt)
    {
        var s = carSetting;
        var nitro = carSounds.nitro;
        // Needs second gear or higher and a speed above 50. With four calls a step the reserve
        // drains at 40 a second, so a full 100 lasts 2.5 seconds, and it refills at 20 a second,
        // so an emptied boost is ready again after about one second.
        if (shift && currentGear >= 2 && speed > 50f && shifmotor)
        {
            if (powerShift == 0f) shifmotor = false;
            powerShift = Mathf.MoveTowards(powerShift, 0f, dt * 10f);
            if (nitro is not null)
            {
                nitro.Volume = Mathf.Lerp(nitro.Volume, 1f, dt * 10f);
                if (!nitro.IsPlaying) nitro.Play();
            }
            shifting = true;
            // The reserve can reach 0 within this branch, and the torque then drops to the normal
            // value at once, a call before the latch closes.
            curTorque = (powerShift > 0f ? s.shiftPower : s.carPower) / slipRate;
            float rate = powerShift > 0f ? 50f : 0f;
            if (carParticles.shiftParticle1 is { } p1) p1.EmissionRate = Mathf.Lerp(p1.EmissionRate, rate, dt * 10f);
            if (carParticles.shiftParticle2 is { } p2) p2.EmissionRate = Mathf.Lerp(p2.EmissionRate, rate, dt * 10f);
        }
        else
        {
            if (powerShift > 20f) shifmotor = true;
            if (nitro is not null)
            {
                nitro.Volume = Mathf.MoveTowards(nitro.Volume, 0f, dt * 2f);
                if (nitro.Volume == 0f && nitro.IsPlaying) nitro.Stop();
            }
            shifting = false;
            powerShift = Mathf.MoveTowards(powerShift, 100f, dt * 5f);
            curTorque = s.carPower / slipRate;
            if (carParticles.shiftParticle1 is { } p1) p1.EmissionRate = Mathf.Lerp(p1.EmissionRate, 0f, dt * 10f);
            if (carParticles.shiftParticle2 is { } p2) p2.EmissionRate = Mathf.Lerp(p2.EmissionRate, 0f, dt * 10f);
        }
    }

    /// <summary>
    /// Handles one wheel's contact: smoke, sound, penalty and drift count, then the height of its
    /// model. A wheel in the air fades its smoke, hangs at full suspension travel and returns
    /// early.
    /// </summary>
    private void GroundContact(int index, WheelComponent w, float dt)
    {
        var col = w.collider;
        var hud = Hud;
        var model = w.wheel;
        if (!col.GetGroundHit(out var hit))
        {
            if (Particle[index]?.GetComponent<ParticleSystem>() is { } fading)
            {
                fading.EmissionRate = Mathf.Lerp(fading.EmissionRate, 0f, 0.1f);
                if (fading.EmissionRate < 2f)
                {
                    StopDrift(hud);
                    fading.EnableEmission = false;
                }
            }
            var local = model.LocalPosition;
            model.LocalPosition = local with { Y = w.startPos.Y - carWheels.setting.Distance };
            myRigidbody!.AddForce(new Vector3(0f, -AirborneDownforce, 0f));
            return;
        }

        // Surface tags, the penalty and the drift count are handled in here too, so a car without
        // a smoke template has none of them.
        if (carParticles.brakeParticlePerfab is { } smokeTemplate)
        {
            var smokeObject = Particle[index] ??= MakeSmoke(smokeTemplate, model.Position);
            var smoke = smokeObject.GetComponent<ParticleSystem>();
            var audio = smokeObject.GetComponent<AudioSource>()!;
            float sideways = MathF.Abs(hit.SidewaysSlip);
            slipRate = 1f;
            bool penalty = false;
            var ground = hit.Collider;
            // If several kinds match the tag, the last one decides the colour, while one penalty
            // kind is enough for the penalty.
            foreach (var kind in carSetting.hitGround)
            {
                if (ground is null || !ground.CompareTag(kind.tag)) continue;
                if (kind.grounded) penalty = true;
                // The skid sound takes over at once, but the plain surface sound waits until the
                // source is silent.
                if ((brake || sideways > 0.3f) && speed > 1f) audio.Clip = kind.brakeSound;
                else if (audio.Clip != kind.groundSound && !audio.IsPlaying) audio.Clip = kind.groundSound;
                if (smoke is not null) smoke.StartColor = kind.brakeColor;
            }

            bool skipSkid = false;
            if (penalty)
            {
                if (hud is not null) hud.carPenalty = true;
                // Replaces the brake torque chosen earlier in the step, to drag a fast car down
                // towards 70.
                if (speed > 70f) col.BrakeTorque = 2000f;
                if (speed > 5f && !brake)
                {
                    if (smoke is not null)
                    {
                        smoke.EnableEmission = true;
                        if (!smoke.IsPlaying) smoke.Play();
                        smoke.EmissionRate = Mathf.Lerp(smoke.EmissionRate, 100f, 0.1f);
                    }
                    StopDrift(hud);
                    audio.Volume = 0.5f;
                    if (!audio.IsPlaying && audio.Clip is not null) audio.Play();
                    // Smoke and sound are already set for the penalty surface; the skid code below
                    // would overwrite them.
                    skipSkid = true;
                }
            }
            else if (hud is not null) hud.carPenalty = false;

            if (!skipSkid)
            {
                bool rear = index >= 2;
                if ((brake || sideways > 0.2f) && speed > 1f)
                {
                    // Rear wheels smoke from the handbrake or a sideways slide, front wheels only
                    // while braking with accel below 0.
                    if (accel < 0f || (rear && (brake || sideways > 0.2f)))
                    {
                        if (smoke is not null)
                        {
                            smoke.EnableEmission = true;
                            if (!smoke.IsPlaying) smoke.Play();
                            smoke.EmissionRate = Mathf.Lerp(smoke.EmissionRate, 100f, 0.5f);
                        }
                        if (!audio.IsPlaying && audio.Clip is not null) audio.Play();
                        audio.Volume = 10f;
                        // Counted per wheel and step, so two sliding rear wheels add 2 a step and
                        // pass the camera's threshold of 25 after 13 steps.
                        if (speed > 20f && sideways > 0.1f && hud is { canDrift: true }) hud.driftAmount++;
                        else StopDrift(hud);
                    }
                }
                else
                {
                    if (smoke is not null)
                    {
                        smoke.EmissionRate = Mathf.Lerp(smoke.EmissionRate, 0f, 0.05f);
                        // The fading smoke doubles as a grace period: from a rate of 100, at 5
                        // percent a step, it takes about 77 steps before this wheel ends the
                        // drift.
                        if (smoke.EmissionRate < 2f)
                        {
                            StopDrift(hud);
                            smoke.EnableEmission = false;
                        }
                    }
                    audio.Volume = Mathf.Lerp(audio.Volume, 0f, dt * 10f);
                }
            }
        }

        // The wheel model rests on the ground, never above the top of its travel.
        var up = Transform.Up;
        var scale = Transform.LossyScale;
        // Height of the model above the contact point in the car's own scale. The line that
        // follows leaves the wheel's centre one radius up: at 0.5 with radius 0.4 the model drops
        // by 0.1.
        float d = Vector3.Dot(model.Position - hit.Point, up / scale);
        var localPos = model.LocalPosition;
        model.LocalPosition = localPos with { Y = Math.Clamp(localPos.Y - (d - col.Radius), -10f, w.pos_y) };
    }

    /// <summary>
    /// Besides zeroing the count this withdraws permission to drift. This class never grants it
    /// again, so counting resumes only when canDrift is set from outside.
    /// </summary>
    private static void StopDrift(GameUI? hud)
    {
        if (hud is null) return;
        hud.driftAmount = 0;
        hud.canDrift = false;
    }

    private GameObject MakeSmoke(GameObject template, Vector3 at)
    {
        var smoke = Instantiate(template, at, Transform.Rotation);
        smoke.Name = "WheelParticle";
        smoke.Transform.SetParent(Transform, true);
        // GroundContact relies on this source being present on the smoke object. It gets no clip
        // and does not start by itself, since both depend on the surface.
        var audio = smoke.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        audio.Loop = true;
        audio.MaxDistance = 50f;
        audio.SpatialBlend = 1f;
        audio.DopplerLevel = 5f;
        audio.RolloffMode = AudioRolloffMode.Custom;
        audio.OutputAudioMixerGroup = carSounds.brakeAudioMixer;
        return smoke;
    }

    private void EngineSound()
    {
        var s = carSetting;
        // By default 500 revs give 1.2 and 2500 give 2.2. The lower clamp makes the test for
        // exactly 1 below work: it holds at about 100 revs or less.
        Pitch = Math.Clamp((motorRPM - s.idleRPM) / (s.shiftUpRPM - s.idleRPM) + 1.2f, 1f, 10f);
        shiftTime = Mathf.MoveTowards(shiftTime, 0f, 0.1f);
        var idle = carSounds.IdleEngine;
        var low = carSounds.LowEngine;
        var high = carSounds.HighEngine;
        if (Pitch == 1f)
        {
            LerpVolume(idle, 1f, 0.1f);
            LerpVolume(low, 0.5f, 0.1f);
            LerpVolume(high, 0f, 0.1f);
            return;
        }
        // The idle sound fades as the engine speeds up; its target reaches 0 at pitch 1.8, about
        // 1700 revs.
        LerpVolume(idle, 1.8f - Pitch, 0.1f);
        // The high sound needs rising revs or throttle and no recent gear change; otherwise the
        // low sound takes over.
        if ((Pitch > PitchDelay || accel > 0f) && shiftTime == 0f)
        {
            LerpVolume(low, 0f, 0.2f);
            LerpVolume(high, 1f, 0.1f);
        }
        else
        {
            LerpVolume(low, 0.5f, 0.1f);
            LerpVolume(high, 0f, 0.2f);
        }
        if (high is not null) high.Pitch = Pitch;
        if (low is not null) low.Pitch = Pitch;
        // Stored last, after the comparison with the previous pitch.
        PitchDelay = Pitch;
    }

    private static void LerpVolume(AudioSource? source, float target, float t)
    {
        if (source is not null) source.Volume = Mathf.Lerp(source.Volume, target, t);
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.Transform.Root.GetComponent<VehicleControl>() is { } other && other != this)
        {
            // A hit loosens the other car's tyres by the impact speed, at most 10. Above 2 it also
            // eases that car's steering in FixedUpdate, so a full hit is felt there for about 80
            // steps.
            other.slip2 = Math.Clamp(collision.RelativeVelocity.Length(), 0f, 10f);
            if (myRigidbody is { } body)
            {
                var spin = body.AngularVelocity;
                // Calms this car after the hit: turning is halved, while pitch and roll are halved
                // and reversed to work against a tumble.
                body.AngularVelocity = new Vector3(-0.5f * spin.X, 0.5f * spin.Y, -0.5f * spin.Z);
                var v = body.Velocity;
                body.Velocity = v with { Y = v.Y * 0.5f };
            }
        }
        // A stored 0 means vibration is on. This applies to any collision, not only to one with
        // another car.
        if (PlayerPrefs.GetInt("VibrationActive") == 0) Input.Vibrate();
    }

    public override void OnCollisionStay(Collision collision)
    {
        // Holds the slip at 5 while the cars touch, so it starts to wear off only once they part.
        if (collision.GameObject.Transform.Root.GetComponent<VehicleControl>() is { } other && other != this) other.slip2 = 5f;
    }
}
