using Velmora.Engine;
using Velmora.Kandrel.Content.Sounds;
using Velmora.Engine.UI;
using Velmora.Kandrel;
using Velmora.Kandrel.Content.Models;
using ModelMaterials = Velmora.Kandrel.Content.Models.CarMaterials;

namespace Velmora.Kandrel.Content.Cars;

/// <summary>
/// Builds the drivable car templates: body with its collider and rigid body (frozen until a race
/// releases it), four wheel colliders with their wheels, wheel effects, smoke, skid trail, nitro
/// flame and neon glow, and the car's own low-poly model with its cabin for the helmet view.
/// Player cars draw with the garage's shared materials.
/// </summary>
public static class CarTemplates
{
    public const string SkidTrailName = "Skid Trail";

    /// <summary>The body object: its collider, and the renderer of the paint, glass, trim and lamps.</summary>
    public const string BodyName = "Body";

    /// <summary>The body renderer's slot of the tail lamps, which a brake light lights on its own car.</summary>
    public const int BrakeLampSlot = CarBodySlots.TailLamps;

    public const string DriverEyeName = "Driver Eye";
    public const string InteriorName = "Interior";
    public const string RearMirrorName = "Rear View Mirror";
    public const string SideMirrorsName = "Side Mirrors";
    public const string MirrorCameraName = "Mirror Camera";
    public const string ContactShadowName = "Contact Shadow";

    /// <summary>Puts every player and opponent template on the shelf, each built on first use.</summary>
    public static void Register(ResourceLibrary shelf, string[] opponentNames, SoundLibrary sounds)
    {
        for (int i = 0; i < CarBlueprints.Players.Length; i++)
        {
            int car = i;
            var blueprint = CarBlueprints.Players[car];
            shelf.Register<GameObject>(blueprint.TemplateName, () => BuildPlayer(shelf, car, sounds));
        }
        for (int i = 0; i < opponentNames.Length; i++)
        {
            int index = i;
            shelf.Register<GameObject>(OpponentTemplateName(opponentNames[index]), () => BuildOpponent(index, opponentNames[index], sounds));
        }
    }

    public static string OpponentTemplateName(string driver) => "Opponent - " + driver;

    public static GameObject BuildPlayer(ResourceLibrary shelf, int car, SoundLibrary sounds)
    {
        var blueprint = CarBlueprints.Players[car];
        var paint = new CarPaint(
            shelf.Load<Material>(CarMaterials.Body(car))!,
            shelf.Load<Material>(CarMaterials.Glass(car))!,
            shelf.Load<Material>(CarMaterials.Brake(car))!,
            shelf.Load<Material>(CarMaterials.Rim(car))!) { Neon = NeonDefaults[car % NeonDefaults.Length] };
        using (GameObject.BeginPrototype())
        {
            var root = Build(blueprint, blueprint.TemplateName, paint, car, sounds);
            var controller = root.GetComponent<KD_CarController>()!;
            controller.playerCar = true;
            CarSounds.Fit(root, sounds, playerCar: true);
            // The player's hands, switched on at the green light.
            root.AddComponent<KD_CarUserControl>().Enabled = false;
            return root;
        }
    }

    // The catalogue's default neon colours, in car order.
    private static readonly Color[] NeonDefaults =
    [
        Color.FromHex("#00C0FF"), Color.FromHex("#FF2080"), Color.FromHex("#40FF40"),
        Color.FromHex("#FFB000"), Color.FromHex("#A040FF"), Color.FromHex("#FF3030"),
    ];

    // Opponents look like the garage's cars but wear their own paint, so a garage paint job stays on the player's car.
    private static readonly Color[] OpponentPaint =
    [
        Color.FromHex("#D94F1E"), Color.FromHex("#3A7D44"), Color.FromHex("#5B3FA0"), Color.FromHex("#C9B037"),
        Color.FromHex("#2A6F97"), Color.FromHex("#8C1C13"), Color.FromHex("#E0E0E0"), Color.FromHex("#3D3D3D"),
        Color.FromHex("#F28C28"), Color.FromHex("#1B998B"), Color.FromHex("#B5179E"),
    ];

    public static GameObject BuildOpponent(int index, string driver, SoundLibrary sounds)
    {
        var blueprint = CarBlueprints.Players[index % CarBlueprints.Players.Length];
        string name = OpponentTemplateName(driver);
        var paint = new CarPaint(
            new Material(name + " Body") { Smoothness = 0.85f, Color = OpponentPaint[index % OpponentPaint.Length] },
            new Material(name + " Glass") { Transparent = true, Smoothness = 0.95f, Color = new Color(0.1f, 0.12f, 0.16f, 0.6f) },
            new Material(name + " Brake") { Color = Color.FromHex("#202020") },
            new Material(name + " Rim") { Smoothness = 0.9f, Color = Color.FromHex("#B8B8C0"), MainTexture = CarTextures.Rim() });
        using (GameObject.BeginPrototype())
        {
            var root = Build(blueprint, name, paint, index % CarBlueprints.Players.Length, sounds);
            var controller = root.GetComponent<KD_CarController>()!;
            controller.playerCar = false;
            // Nobody looks in a computer driver's mirrors: no camera draws for them.
            var rear = root.Transform.Find(RearMirrorName)!;
            rear.Find(MirrorCameraName)!.GameObject.SetActive(false);
            rear.GetComponent<MeshRenderer>()!.PeekMaterial(1)!.PictureTexture = null;
            // Names that match none of the player's dashboard widgets.
            controller.speedTextName = name + " Speed";
            controller.gearTextName = name + " Gear";
            controller.RPMSliderName = name + " Revs";
            controller.distanceMetricTextName = name + " Unit";
            // A rival's shadow comes from its coarse body: the same outline on the road for a third of
            // the triangles, in the pass that draws every car near the player.
            var shell = root.Transform.Find(BodyName)!;
            if (shell.Find(FarBodyName) is { } farBody)
            {
                shell.GetComponent<MeshRenderer>()!.CastShadows = false;
                farBody.GetComponent<MeshRenderer>()!.CastShadows = true;
            }
            CarSounds.Fit(root, sounds, playerCar: false);
            return root;
        }
    }

    private sealed record CarPaint(Material Body, Material Glass, Material Brake, Material Rim)
    {
        public Color Neon { get; init; } = new(0f, 0.75f, 1f);
    }

    // Where the wheels sit on a car of this size: front left, front right, rear left, rear right.
    private static float Axle(CarBlueprint blueprint) => blueprint.Length * 0.34f;
    private static float Track(CarBlueprint blueprint) => blueprint.Width * 0.5f - 0.1f;

    /// <summary>The model of catalogue car <paramref name="car"/> fitted over the wheels and inside the collider of its blueprint.</summary>
    public static CarModel ModelFor(CarBlueprint blueprint, int car, string name) =>
        CarModelBuilder.Build(CarShapes.Fitted(car, blueprint.Length, blueprint.Width, blueprint.Height, blueprint.WheelRadius, Axle(blueprint)) with { Name = name });

    private static GameObject Build(CarBlueprint blueprint, string name, CarPaint paint, int car, SoundLibrary sounds)
    {
        var root = new GameObject(name);
        var model = ModelFor(blueprint, car, name);
        var own = ModelMaterials.For(model.Shape);

        // The first particle system under the car is the one its wheels smoke with.
        var smoke = Child(root, "Tyre Smoke", Vector3.Zero);
        var particles = smoke.AddComponent<ParticleSystem>();
        ConfigureSmoke(particles);

        var dust = Child(root, "Tyre Dust", Vector3.Zero).AddComponent<ParticleSystem>();
        ConfigureDust(dust);

        var body = root.AddComponent<Rigidbody>();
        body.Mass = blueprint.Mass;
        body.Drag = 0f;
        body.AngularDrag = 0.05f;
        body.Constraints = RigidbodyConstraints.FreezeAll;

        float rideHeight = blueprint.WheelRadius * 0.55f;
        var shell = Child(root, BodyName, new Vector3(0, rideHeight, 0));
        // Other cars' drivers see this body by its layer and its tag.
        shell.Layer = Race.RaceResources.CarLayer;
        shell.Tag = KD_AIDetectionBox.CarColliderTag;
        var collider = shell.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0, blueprint.Height * 0.32f, 0);
        collider.Size = new Vector3(blueprint.Width, blueprint.Height * 0.64f, blueprint.Length);
        // The model stands on the car's ground origin; the body object rides higher, so its mesh drops back down.
        shell.AddComponent<MeshFilter>().SharedMesh = Lowered(model.Body, rideHeight);
        var slots = new Material[CarBodySlots.Count];
        slots[CarBodySlots.Paint] = paint.Body;
        slots[CarBodySlots.Glass] = paint.Glass;
        slots[CarBodySlots.Trim] = own.Trim;
        slots[CarBodySlots.Headlamps] = own.Headlamps;
        slots[CarBodySlots.TailLamps] = own.TailLamps;
        var shellRenderer = shell.AddComponent<MeshRenderer>();
        shellRenderer.SharedMaterials = slots;
        if (model.BodyFar is { } far)
        {
            // Past FarBodyMetres the car is drawn in its coarse body, which the near one hands over to;
            // the near body still casts the sun's shadow, which is drawn only near the camera.
            shellRenderer.CullDistance = FarBodyMetres;
            var farBody = Child(shell, FarBodyName, Vector3.Zero);
            farBody.AddComponent<MeshFilter>().SharedMesh = Lowered(far, rideHeight);
            var farRenderer = farBody.AddComponent<MeshRenderer>();
            farRenderer.SharedMaterials = slots;
            farRenderer.ShowFrom = FarBodyMetres;
            farRenderer.CastShadows = false;
        }

        // A soft dark pool under the car, so it sits on the road even where the sun's shadow is not drawn.
        var contact = Child(root, ContactShadowName, new Vector3(0, 0.03f, 0));
        contact.AddComponent<MeshFilter>().SharedMesh = CarModelBuilder.ContactShadow(blueprint.Width * 0.5f + 0.1f, blueprint.Length * 0.5f + 0.1f);
        var contactRenderer = contact.AddComponent<MeshRenderer>();
        contactRenderer.SharedMaterial = new Material("Contact Shadow", ShaderKind.Unlit) { Color = Color.White, Transparent = true };
        contactRenderer.CastShadows = false;

        var glow = Child(root, PlayableVehicles.GlowObjectName, new Vector3(0, 0.05f, 0));
        ConfigureGlow(glow, blueprint, paint.Neon);

        var flame = Child(root, "Nitro Flame", new Vector3(0, rideHeight + blueprint.Height * 0.2f, -blueprint.Length * 0.52f));
        ConfigureFlame(flame);
        flame.SetActive(false);

        var controller = root.AddComponent<KD_CarController>();
        controller.topSpeed = blueprint.TopSpeed;
        controller.speedType = blueprint.Unit;
        controller.topSpeedReverse = blueprint.Unit == KD_DistanceMetrics.SpeedType.KilometerPerHour ? 40f : 25f;
        controller.fullTorqueOverAllWheels = blueprint.Torque;
        controller.reverseTorque = blueprint.Torque * 0.12f;
        // Enough to take every tyre to about the limit of its grip at full pedal.
        controller.brakeTorque = blueprint.Mass * 9.81f * blueprint.WheelRadius * 0.25f * blueprint.Grip * BrakeShare;
        controller.m_CarDriveType = blueprint.Drive;
        // A road car's weight sits about a third of its height up, where it rolls and pitches it.
        controller.centerOfMass = new Vector3(0, blueprint.Height * 0.34f, blueprint.MassForward);
        controller.downforce = blueprint.Downforce;
        controller.slipLimit = 0.3f;
        // Full lock at parking speeds, fading to a sixth of it from about 120 km/h up.
        float topKmh = blueprint.Unit == KD_DistanceMetrics.SpeedType.MilesPerHour ? blueprint.TopSpeed * 1.609344f : blueprint.TopSpeed;
        controller.steerSensitivity = topKmh / FadeEndKmh;
        controller.maximumSteerAngle = 32f;
        controller.steerAngleAtMaxSpeed = 5f;
        // The tyres corner the car; the helper only tidies what is left.
        controller.steerHelper = 0.05f;
        controller.tractionControl = 0.5f;
        controller.NoOfGears = blueprint.Gears;
        controller.nitroTopSpeed = blueprint.NitroTopSpeed;
        controller.nitroFullTorque = blueprint.NitroTorque;
        controller.nitroDuration = 10f;
        controller.nitroSpendRate = 2.5f;
        controller.nitroRefillRate = 0.6f;
        controller.nitroFX = flame;
        controller.nitroON = Entry(EventTriggerType.PointerDown, controller, nameof(KD_CarController.NitroOn));
        controller.nitroOFF = Entry(EventTriggerType.PointerUp, controller, nameof(KD_CarController.NitroOff));
        controller.shiftUp = Entry(EventTriggerType.PointerDown, controller, nameof(KD_CarController.ShiftUp));
        controller.shiftDown = Entry(EventTriggerType.PointerDown, controller, nameof(KD_CarController.ShiftDown));
        controller.rbody = body;

        // Top gear's pull against the air: the drag is set so the two balance at the catalogue's top speed.
        float topGearShare = controller.torqueCurve.Evaluate((float)(blueprint.Gears - 1) / blueprint.Gears);
        float topGearForce = blueprint.Torque * topGearShare / blueprint.WheelRadius;
        float toMetresPerSecond = blueprint.Unit == KD_DistanceMetrics.SpeedType.MilesPerHour ? 1f / 2.2369363f : 1f / 3.6f;
        var aero = root.AddComponent<CarAerodynamics>();
        aero.body = body;
        aero.dragCoefficient = CarAerodynamics.CoefficientFor(topGearForce, RollingShare * blueprint.Mass * 9.81f, blueprint.TopSpeed * toMetresPerSecond) * blueprint.DragTrim;

        var trail = BuildSkidTrail();
        float axle = Axle(blueprint), track = Track(blueprint);
        Vector3[] corners = [new(-track, blueprint.WheelRadius, axle), new(track, blueprint.WheelRadius, axle), new(-track, blueprint.WheelRadius, -axle), new(track, blueprint.WheelRadius, -axle)];
        string[] names = ["Front Left", "Front Right", "Rear Left", "Rear Right"];
        for (int i = 0; i < 4; i++)
        {
            var wheelObject = Child(root, "Wheel Collider " + names[i], corners[i] + new Vector3(0, 0.1f, 0));
            var wheel = wheelObject.AddComponent<WheelCollider>();
            wheel.Radius = blueprint.WheelRadius;
            wheel.Mass = 20f;
            wheel.SuspensionDistance = 0.2f;
            wheel.SuspensionSpring = new JointSpring { Spring = blueprint.Mass * 30f, Damper = blueprint.Mass * 3.5f, TargetPosition = 0.5f };
            wheel.ForwardFriction = new WheelFrictionCurve { ExtremumSlip = 0.12f, ExtremumValue = 1f, AsymptoteSlip = 0.6f, AsymptoteValue = 0.8f, Stiffness = blueprint.Grip };
            // The rear tyres hold a little more than the front, so at the limit the nose runs wide
            // before the tail comes round.
            float axleGrip = i < 2 ? 1f : RearGrip;
            wheel.SidewaysFriction = new WheelFrictionCurve { ExtremumSlip = 0.14f, ExtremumValue = 1f, AsymptoteSlip = 0.45f, AsymptoteValue = 0.72f, Stiffness = blueprint.Grip * axleGrip };
            var skid = wheelObject.AddComponent<AudioSource>();
            skid.Clip = sounds.TyreSkid;
            skid.Loop = true;
            skid.PlayOnAwake = false;
            skid.SpatialBlend = 1f;
            skid.Volume = 0.6f;
            var effects = wheelObject.AddComponent<KD_WheelEffects>();
            effects.SkidTrailPrefab = trail.Transform;
            effects.dustParticles = dust;

            var visual = Child(root, "Wheel " + names[i], corners[i]);
            visual.Layer = Race.RaceResources.UndersideLayer;
            visual.AddComponent<MeshFilter>().SharedMesh = model.Wheel;
            var wheelSlots = new Material[WheelSlots.Count];
            wheelSlots[WheelSlots.Tyre] = own.Tyre;
            wheelSlots[WheelSlots.Rim] = paint.Rim;
            visual.AddComponent<MeshRenderer>().SharedMaterials = wheelSlots;
            var calliper = Child(visual, "Calliper", Vector3.Zero);
            calliper.Layer = Race.RaceResources.UndersideLayer;
            calliper.AddComponent<MeshFilter>().SharedMesh = model.Calliper;
            calliper.AddComponent<MeshRenderer>().SharedMaterial = paint.Brake;
            Small(calliper, CabinCullMetres, shadow: false);
            var mount = calliper.AddComponent<BrakeCalliper>();
            mount.wheel = wheel;
            mount.rightSide = i % 2 == 1;

            controller.m_WheelColliders[i] = wheel;
            controller.m_WheelMeshes[i] = visual;
            controller.m_WheelEffects[i] = effects;
        }

        Cabin(root, model, own, paint.Body);
        CarAccessories.Fit(root, model);
        AiDriverKit.Fit(root, blueprint, rideHeight, blueprint.Height * 0.64f);
        return root;
    }

    // Dashboard, seats, steering wheel and mirrors for the helmet view, and the point the helmet camera looks from.
    private static void Cabin(GameObject root, CarModel model, ModelMaterials own, Material paint)
    {
        var interior = Part(root, InteriorName, model.Interior, own.Interior);
        var steering = Part(interior, "Steering Wheel", model.SteeringWheel, own.Interior);
        steering.Transform.LocalPosition = model.SteeringWheelCenter;
        steering.Transform.LocalRotation = Rotations.Euler(22f, 0, 0);
        // The mirrors show what a camera behind the car sees, while the quality level lets mirrors draw.
        var picture = new RenderTexture(384, 128, root.Name + " Mirror");
        var glass = new Material(root.Name + " Mirror Glass", ShaderKind.Unlit) { Color = new Color(0.78f, 0.82f, 0.88f), PictureTexture = picture };
        var rear = Part(root, RearMirrorName, model.RearMirror, own.Trim);
        rear.GetComponent<MeshRenderer>()!.SharedMaterials = [own.Trim, glass];
        var side = Part(root, SideMirrorsName, model.SideMirrors, paint);
        side.GetComponent<MeshRenderer>()!.SharedMaterials = [paint, glass];
        // The cabin under the roof and behind the glass: nobody makes it out from afar, and the roof casts its shadow.
        Small(interior, CabinCullMetres, shadow: false);
        Small(steering, CabinCullMetres, shadow: false);
        Small(rear, MirrorCullMetres, shadow: true);
        Small(side, MirrorCullMetres, shadow: true);
        var shape = model.Shape;
        var eye = Child(rear, MirrorCameraName, new Vector3(0, shape.Height * 0.85f, -shape.Length * 0.5f - 0.15f));
        eye.Transform.LocalRotation = Rotations.Euler(3f, 180f, 0);
        var mirror = eye.AddComponent<Camera>();
        mirror.Mirror = true;
        mirror.TargetTexture = picture;
        mirror.FieldOfView = 24f;
        mirror.NearClip = 0.2f;
        mirror.FarClip = 220f;
        Child(root, DriverEyeName, model.DriverEye);
    }

    /// <summary>
    /// Past this a car's smoke, dust and skid marks are not drawn: specks at most, and the race map
    /// looks down from higher than this, so it draws none of them.
    /// </summary>
    public const float EffectsCullMetres = 100f;

    /// <summary>Past this a car is drawn in its coarse body.</summary>
    public const float FarBodyMetres = 40f;

    public const string FarBodyName = "Body Far";

    /// <summary>Past this a car's cabin, driver and callipers are not drawn: a few pixels of them at most.</summary>
    public const float CabinCullMetres = 30f;

    /// <summary>Past this a car's mirrors are not drawn.</summary>
    public const float MirrorCullMetres = 45f;

    internal static void Small(GameObject part, float cullMetres, bool shadow)
    {
        var renderer = part.GetComponent<MeshRenderer>()!;
        renderer.CullDistance = cullMetres;
        renderer.CastShadows = shadow;
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material)
    {
        var part = Child(parent, name, Vector3.Zero);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
        return part;
    }

    private static Mesh Lowered(Mesh mesh, float drop)
    {
        var down = new Vector3(0, drop, 0);
        mesh.Vertices = mesh.Vertices.Select(v => v - down).ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    private const float FadeEndKmh = 120f;
    private const float BrakeShare = 1.15f;
    private const float RearGrip = 1.2f;

    // Rolling resistance of the tyres as a share of the car's weight.
    private const float RollingShare = 0.015f;

    private static EventTrigger.Entry Entry(EventTriggerType when, Behaviour target, string method)
    {
        var entry = new EventTrigger.Entry(when);
        entry.Callback.AddPersistent(target, method);
        return entry;
    }

    private static Material Effect(string name) => new(name, ShaderKind.Unlit) { Color = Color.White, Transparent = true };

    private static GameObject BuildSkidTrail()
    {
        var trail = new GameObject(SkidTrailName);
        trail.AddComponent<KD_SkidTrail>().m_PersistTime = 8f;
        var mark = trail.AddComponent<TrailRenderer>();
        mark.CullDistance = EffectsCullMetres;
        // The trail object lives as long as the mark should show; its points do not fade before that.
        mark.Time = 30f;
        mark.StartWidth = mark.EndWidth = 0.22f;
        mark.StartColor = mark.EndColor = new Color(0.04f, 0.04f, 0.04f, 0.75f);
        // A point every half metre still follows a slide's curve; a field of twelve cars leaving the
        // grid lays some sixty of these at once, and each is rebuilt every frame.
        mark.MinVertexDistance = 0.5f;
        // 32 m of rubber a slide; a longer one loses its far end, so a trail never grows mid-race.
        mark.MaxPoints = 64;
        mark.Alignment = LineAlignment.TransformUp;
        mark.CastShadows = false;
        // One dark rubber mark lying flat on the road, shared by every trail of the car.
        mark.SharedMaterial = Effect("Skid Mark");
        return trail;
    }

    private static void ConfigureSmoke(ParticleSystem particles)
    {
        // Puffs come only from the slipping wheels, one per physics step.
        particles.PlayOnAwake = false;
        particles.EmissionRate = 0f;
        particles.StartLifetime = 1.8f;
        particles.StartSpeed = 0.8f;
        particles.StartSize = 0.7f;
        particles.EndSizeMultiplier = 3.5f;
        particles.StartColor = new Color(0.88f, 0.88f, 0.86f, 0.45f);
        particles.EndAlphaMultiplier = 0f;
        particles.GravityModifier = -0.04f;
        particles.Drag = 1.5f;
        particles.ShapeAngle = 60f;
        particles.MaxParticles = 400;
        particles.SimulationSpace = ParticleSpace.World;
        particles.Stop();
        particles.GameObject.AddComponent<ParticleSystemRenderer>().SharedMaterial = Effect("Tyre Smoke");
        particles.GameObject.GetComponent<ParticleSystemRenderer>()!.CullDistance = EffectsCullMetres;
    }

    private static void ConfigureDust(ParticleSystem particles)
    {
        // Heavier than smoke: it billows low and settles back quickly.
        particles.PlayOnAwake = false;
        particles.EmissionRate = 0f;
        particles.StartLifetime = 1.2f;
        particles.StartSpeed = 1.5f;
        particles.StartSize = 0.8f;
        particles.EndSizeMultiplier = 3f;
        particles.StartColor = new Color(0.55f, 0.47f, 0.33f, 0.5f);
        particles.EndAlphaMultiplier = 0f;
        particles.GravityModifier = 0.05f;
        particles.Drag = 2f;
        particles.ShapeAngle = 70f;
        particles.MaxParticles = 400;
        particles.SimulationSpace = ParticleSpace.World;
        particles.Stop();
        particles.GameObject.AddComponent<ParticleSystemRenderer>().SharedMaterial = Effect("Tyre Dust");
        particles.GameObject.GetComponent<ParticleSystemRenderer>()!.CullDistance = EffectsCullMetres;
    }

    private static void ConfigureFlame(GameObject flame)
    {
        // Points out of the exhaust, backwards.
        flame.Transform.LocalRotation = Rotations.Euler(0, 180f, 0);
        var particles = flame.AddComponent<ParticleSystem>();
        particles.EmissionRate = 90f;
        particles.StartLifetime = 0.18f;
        particles.StartSpeed = 6f;
        particles.StartSize = 0.35f;
        particles.EndSizeMultiplier = 0.3f;
        particles.StartColor = new Color(0.35f, 0.6f, 1f, 0.9f);
        particles.EndAlphaMultiplier = 0f;
        particles.ShapeAngle = 8f;
        particles.ShapeRadius = 0.05f;
        particles.SimulationSpace = ParticleSpace.World;
        flame.AddComponent<ParticleSystemRenderer>().SharedMaterial = Effect("Nitro Flame");
        flame.GetComponent<ParticleSystemRenderer>()!.Additive = true;
    }

    private static void ConfigureGlow(GameObject glow, CarBlueprint blueprint, Color neon)
    {
        // A soft pool of light under the car; the garage changes its colour.
        glow.Transform.LocalRotation = Rotations.Euler(-90f, 0, 0);
        var particles = glow.AddComponent<ParticleSystem>();
        particles.EmissionRate = 25f;
        particles.StartLifetime = 0.6f;
        particles.StartSpeed = 0.05f;
        particles.StartSize = blueprint.Width * 0.9f;
        particles.StartColor = neon.WithAlpha(0.35f);
        particles.EndAlphaMultiplier = 0f;
        particles.ShapeRadius = blueprint.Length * 0.3f;
        particles.SimulationSpace = ParticleSpace.Local;
        var renderer = glow.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = Effect("Neon Glow");
        renderer.Additive = true;
        // Lying on the road, the pool fades out softly all round instead of ending in a line.
        renderer.Flat = true;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}
