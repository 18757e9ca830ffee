/*
 * Builds each drift car in code as a prototype object, from a blueprint plus generated meshes,
 * materials, sounds and particle settings. Register puts a factory for the shared smoke and one
 * for each blueprint on the resource shelf; a car's factory loads the smoke and hands it to Build.
 * Build makes the root with its physics body, hangs named parts on it through Child, then gives
 * the control, pilot, paint and damage components references to those parts. Positions are in car
 * space: origin on the road, x to the right, y up, z towards the nose.
 */
using Velmora.Engine;
using Velmora.Kandrel.Content.Models;
using Velmora.Kandrel.Content.Sounds;
using Color = Velmora.Engine.Color;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>How one drift car is built: its model and paint, weight, engine and drive.</summary>
public sealed record DriftCarBlueprint(string TemplateName, CarShape Shape, float Mass, float CarPower, float ShiftPower, bool FrontDrive)
{
    /// <summary>Metres the weight sits ahead of the car's middle (behind when negative).</summary>
    public float MassForward { get; init; }
}

/// <summary>
/// The four drift cars, in the drift menu's order ("CurrentVehicle"): each its own model and paint,
/// with the drift car's wheels, lights, engine and boost sounds, smoke and view points.
/// </summary>
public static class DriftCars
{
    public const string FrontPointName = "Front Point";
    public const string SmokeTemplateName = "Drift Wheel Smoke";

    /// <summary>
    /// A blueprint's position here becomes its car number in Build, so reordering the list
    /// renumbers the cars: the Bruiser, third in the list, is number 2. The trailing values are
    /// mass, engine power, boost power and whether the front wheels are driven too. A colour not
    /// named in a "with" keeps the base shape's value, as the Ember's brakes do.
    /// </summary>
    public static readonly DriftCarBlueprint[] All =
    [
        new("Drift Car - Kite", CarShapes.Coupe with { Name = "Drift Kite", BodyColor = Color.FromHex("#E8E8EC"), RimColor = Color.FromHex("#D02030"), BrakeColor = Color.FromHex("#D02030") }, 1150f, 24f, 34f, false),
        new("Drift Car - Ember", CarShapes.Roadster with { Name = "Drift Ember", BodyColor = Color.FromHex("#E04A14"), RimColor = Color.FromHex("#1A1A1C") }, 1050f, 21f, 30f, false),
        new("Drift Car - Bruiser", CarShapes.Muscle with { Name = "Drift Bruiser", BodyColor = Color.FromHex("#2050C8"), RimColor = Color.FromHex("#E0E0E4"), BrakeColor = Color.FromHex("#F0C020") }, 1350f, 30f, 42f, false),
        new("Drift Car - Viper", CarShapes.Supercar with { Name = "Drift Viper", BodyColor = Color.FromHex("#B8F020"), RimColor = Color.FromHex("#202022"), BrakeColor = Color.FromHex("#20A0F0") }, 1250f, 30f, 42f, true),
    ];

    public static void Register(ResourceLibrary shelf, SoundLibrary sounds)
    {
        // Car factories look the smoke up by this name, so it has to be on the shelf before the
        // first car is built.
        shelf.Register<GameObject>(SmokeTemplateName, BuildSmoke);
        foreach (var blueprint in All)
        {
            var b = blueprint;
            // The smoke is loaded inside the lambda, so the lookup happens when the car is built
            // and not while the shelf is being filled.
            shelf.Register<GameObject>(b.TemplateName, () => Build(b, shelf.Load<GameObject>(SmokeTemplateName)!, sounds));
        }
    }

    /// <summary>
    /// Makes the smoke silent and still: it neither plays nor emits until something switches
    /// emission on and gives it a rate. A puff starts 0.8 across and grows fourfold to 3.2 over 2.2
    /// seconds while its alpha falls to nothing.
    /// </summary>
    private static GameObject BuildSmoke()
    {
        using (GameObject.BeginPrototype())
        {
            var smoke = new GameObject(SmokeTemplateName);
            var particles = smoke.AddComponent<ParticleSystem>();
            particles.PlayOnAwake = false;
            particles.EnableEmission = false;
            particles.EmissionRate = 0f;
            particles.StartLifetime = 2.2f;
            particles.StartSpeed = 0.7f;
            particles.StartSize = 0.8f;
            particles.EndSizeMultiplier = 4f;
            particles.StartColor = new Color(0.9f, 0.9f, 0.9f, 0.5f);
            particles.EndAlphaMultiplier = 0f;
            // Negative gravity makes the smoke drift upwards, while the drag takes away its
            // starting speed.
            particles.GravityModifier = -0.04f;
            particles.Drag = 1.5f;
            particles.ShapeAngle = 60f;
            // With a lifetime of 2.2 seconds, this cap is reached at a steady rate of about 136
            // puffs a second; a higher rate gains nothing unless the cap rises too.
            particles.MaxParticles = 300;
            // World space leaves the puffs where they were made, so they trail behind the car
            // instead of moving along with it.
            particles.SimulationSpace = ParticleSpace.World;
            smoke.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material("Drift Smoke", ShaderKind.Unlit) { Color = Color.White, Transparent = true };
            return smoke;
        }
    }

    /// <summary>
    /// The car's own tyre smoke, tinted with the colour picked in the drift menu. A tint's alpha of
    /// 0.2 is the smoke's usual strength, so the base colour takes it back to full.
    /// </summary>
    private static Material SmokeMaterial(DriftCarBlueprint blueprint)
    {
        // An alpha of 5 is the inverse of the usual 0.2: 5 × 0.2 = 1. Each call makes a new
        // material, so tinting one car's smoke leaves the others alone.
        var material = new Material(blueprint.Shape.Name + " Smoke", ShaderKind.Unlit) { Color = new Color(1.25f, 1.25f, 1.25f, 5f), Transparent = true };
        material.SetColor("_TintColor", MainMenu.DefaultSmokeColor);
        return material;
    }

    // Wheels hang this far below the top of their travel at rest.
    private const float Travel = 0.2f;

    /// <summary>
    /// Meshes and materials are fetched first; the objects, including those the helpers make, are
    /// then created inside the prototype scope, which closes as the root is returned. The order
    /// matters within it, since components are handed transforms, lamps and sounds that must
    /// already exist.
    /// </summary>
    public static GameObject Build(DriftCarBlueprint blueprint, GameObject smoke, SoundLibrary sounds)
    {
        var shape = blueprint.Shape;
        var model = CarModelBuilder.Build(shape);
        var own = CarMaterials.For(shape);
        using (GameObject.BeginPrototype())
        {
            var root = new GameObject(blueprint.TemplateName);
            var body = root.AddComponent<Rigidbody>();
            body.Mass = blueprint.Mass;
            // Enough to settle the nose after a hairpin without taking the slide out of a drift.
            body.AngularDrag = 0.5f;

            var shell = Child(root, "Body", Vector3.Zero);
            var box = shell.AddComponent<BoxCollider>();
            // Together with the size below, this spans from the ground clearance up to 80 per cent
            // of the bodywork's height. With a clearance of 0.2 and a height of 1.2, the centre is
            // at 0.6 and the box 0.8 tall, reaching from 0.2 to 1.0, so its underside stays clear
            // of the road.
            box.Center = new Vector3(0f, shape.GroundClearance + (shape.Height - shape.GroundClearance) * 0.4f, 0f);
            box.Size = new Vector3(shape.Width, (shape.Height - shape.GroundClearance) * 0.8f, shape.Length);
            var bodyMesh = shell.AddComponent<MeshFilter>();
            bodyMesh.SharedMesh = model.Body;
            shell.AddComponent<MeshRenderer>().SharedMaterials = own.BodySlots;

            var interior = Child(root, "Interior", Vector3.Zero);
            interior.AddComponent<MeshFilter>().SharedMesh = model.Interior;
            interior.AddComponent<MeshRenderer>().SharedMaterial = own.Interior;
            // Parented to the interior, which sits at the car's origin, so the model's centre can
            // be used unchanged as a local position. Moving the interior would carry the wheel
            // with it.
            var steering = Child(interior, "Steering Wheel", model.SteeringWheelCenter);
            steering.Transform.LocalRotation = Rotations.Euler(22f, 0f, 0f);
            steering.AddComponent<MeshFilter>().SharedMesh = model.SteeringWheel;
            steering.AddComponent<MeshRenderer>().SharedMaterial = own.Interior;

            // Where the replay's helmet view looks from.
            Child(root, Cars.CarTemplates.DriverEyeName, model.DriverEye);

            var control = root.AddComponent<VehicleControl>();
            var pilot = root.AddComponent<AIVehicle>();
            pilot.frontPoint = Child(root, FrontPointName, new Vector3(0f, 0.5f, shape.Length * 0.5f)).Transform;

            // Front right, front left, rear right, rear left, each at the top of its travel.
            var c = model.WheelCenters;
            // The model lists left before right, so each pair is swapped here: its index 1, the
            // front right, comes first. The names and the wheels array follow this same order, and
            // a change to one must be made in all of them.
            Vector3[] at = [c[1], c[0], c[3], c[2]];
            string[] names = ["Front Right", "Front Left", "Back Right", "Back Left"];
            var wheels = new Transform[4];
            for (int i = 0; i < 4; i++)
            {
                // Raised by half the travel, 0.1 above the model's wheel centre. The full 0.2 goes
                // to the wheel setting as Distance, so both follow from the one constant.
                var wheel = Child(root, names[i], at[i] + new Vector3(0f, Travel * 0.5f, 0f));
                // The mesh sits on a child, so it can spin without turning its holder; the holder
                // is what goes into the wheels array.
                var spin = Child(wheel, "Tyre", Vector3.Zero);
                spin.AddComponent<MeshFilter>().SharedMesh = model.Wheel;
                spin.AddComponent<MeshRenderer>().SharedMaterials = own.WheelSlots;
                wheels[i] = wheel.Transform;
            }
            // The rear wheels are driven on every car, and FrontDrive adds the front pair. Of the
            // four blueprints only the last sets it, which makes that car four-wheel drive.
            control.carWheels.wheels = new VehicleControl.ConnectWheel
            {
                frontRight = wheels[0], frontLeft = wheels[1], backRight = wheels[2], backLeft = wheels[3],
                frontWheelDrive = blueprint.FrontDrive, backWheelDrive = true,
            };
            control.carWheels.setting = new VehicleControl.WheelSetting { Radius = shape.WheelRadius, Weight = WheelWeight, Distance = Travel };

            control.carSetting = new VehicleControl.CarSetting
            {
                carSteer = steering.Transform,
                carPower = blueprint.CarPower,
                shiftPower = blueprint.ShiftPower,
                // Near critical for a quarter of the car on its spring: a softer damper lets a wheel
                // leave the road, and the pull down on a lifted wheel then sets the car bouncing.
                dampers = Damper,
                shiftCentre = new Vector3(0f, CentreHeight, blueprint.MassForward),
                hitGround = Grounds(sounds),
            };

            // The lamps sit 0.05 behind the tail, outside the body, with the brake pair mirrored
            // at 35 per cent of the width either side of the middle.
            control.carLights = new VehicleControl.CarLights
            {
                brakeLights = [Lamp(root, "Brake Light L", new Vector3(-shape.Width * 0.35f, shape.BeltHeight - 0.1f, -shape.Length * 0.5f - 0.05f), new Color(1f, 0.1f, 0.05f)),
                               Lamp(root, "Brake Light R", new Vector3(shape.Width * 0.35f, shape.BeltHeight - 0.1f, -shape.Length * 0.5f - 0.05f), new Color(1f, 0.1f, 0.05f))],
                reverseLights = [Lamp(root, "Reverse Light", new Vector3(0f, shape.BeltHeight - 0.15f, -shape.Length * 0.5f - 0.05f), new Color(1f, 1f, 0.95f))],
            };

            // One object in the front of the car holds all five engine, boost and gear sources, so
            // they are heard from the same place. The three engine loops run together from the
            // start and differ in volume: idle at full, low at half, high silent.
            var engine = Child(root, "Engine Sound", new Vector3(0f, 0.5f, shape.Length * 0.3f));
            control.carSounds = new VehicleControl.CarSounds
            {
                IdleEngine = Loop(engine, sounds.EngineLowDecel, 1f),
                LowEngine = Loop(engine, sounds.EngineLowAccel, 0.5f),
                HighEngine = Loop(engine, sounds.EngineHighAccel, 0f),
                nitro = Sound(engine, sounds.NitroBurst, loop: true),
                switchGear = Sound(engine, sounds.GearShift, loop: false),
            };

            // The smoke object is the one passed in, while the material is this car's own, which
            // lets a shared template carry a different tint on each car.
            control.carParticles = new VehicleControl.CarParticles
            {
                brakeParticlePerfab = smoke,
                brakeParticleMaterial = SmokeMaterial(blueprint),
                shiftParticle1 = Exhaust(root, "Boost Flame L", new Vector3(-0.3f, 0.3f, -shape.Length * 0.5f - 0.1f)),
                shiftParticle2 = Exhaust(root, "Boost Flame R", new Vector3(0.3f, 0.3f, -shape.Length * 0.5f - 0.1f)),
            };

            var paint = root.AddComponent<DriftCarPaint>();
            // Blueprints are records, so the search compares values and an equal copy is found as
            // well. One that is not in All gives -1.
            paint.carNumber = Array.IndexOf(All, blueprint);
            paint.ringMat = own.Rim;
            // This has to be the very material the control holds, not a second one from
            // SmokeMaterial, or a colour set through the paint would miss the smoke. It therefore
            // comes after carParticles is filled.
            paint.smokeMat = control.carParticles.brakeParticleMaterial;

            // Only the bodywork dents: the wheels and the cabin keep their shape.
            var damage = root.AddComponent<VehicleDamage>();
            damage.optionalMeshList = [bodyMesh];
            // A wall at drift speeds is a hit of 5 to 20: enough to crumple a corner you can see.
            damage.maxCollisionStrength = 20f;
            damage.maxMoveDelta = 0.6f;
            damage.demolutionRange = 0.7f;
            damage.crashSound = Sound(root, sounds.CrashThud, loop: false);

            control.cameraView = new VehicleControl.CameraView
            {
                distance = shape.Length * 1.6f,
                height = shape.Height + 0.9f,
                angle = 8f,
                cameraSwitchView =
                [
                    View(root, "View Bonnet", new Vector3(0f, shape.Height * 0.85f, shape.Length * 0.2f), 4f, 0f),
                    View(root, "View Wheel", new Vector3(shape.Width * 0.5f + 0.4f, 0.5f, -shape.Length * 0.2f), 2f, -15f),
                    View(root, "View Front", new Vector3(0f, 1.0f, shape.Length * 0.5f + 2.5f), 6f, 180f),
                ],
            };
            return root;
        }
    }

    /// <summary>
    /// One value serves all the cars, whose quarter weights run from 262.5 to 337.5. Critical
    /// damping grows with the root of the mass, so a much heavier blueprint would be left
    /// underdamped and need its own figure.
    /// </summary>
    private const float Damper = 4000f;

    // The car's origin is on the road: its weight sits just above it, low as a drift car's is, so a
    // slide at full grip does not lift the wheels on the side it slides towards.
    private const float CentreHeight = 0.25f;

    // The drift car's heavy wheels: they keep spinning once a slide has them going.
    private const float WheelWeight = 1000f;

    /// <summary>
    /// The tags must be the ones the tracks put on their colliders. Road and kerb only skid;
    /// penalty ground and gravel are also marked as grounded and carry a rumble, and their smoke is
    /// tinted like dirt.
    /// </summary>
    private static VehicleControl.HitGround[] Grounds(SoundLibrary sounds) =>
    [
        new() { tag = DriftLevelScene.RoadTag, brakeSound = sounds.TyreSkid, brakeColor = new Color(0.92f, 0.92f, 0.92f, 0.55f) },
        new() { tag = DriftLevelScene.KerbTag, brakeSound = sounds.TyreSkid, brakeColor = new Color(0.95f, 0.9f, 0.9f, 0.5f) },
        new() { tag = DriftLevelScene.PenaltyTag, grounded = true, brakeSound = sounds.TyreSkid, groundSound = DriftSounds.Rumble(sounds), brakeColor = new Color(0.45f, 0.4f, 0.28f, 0.6f) },
        new() { tag = DriftLevelScene.GravelTag, grounded = true, brakeSound = sounds.TyreSkid, groundSound = DriftSounds.Rumble(sounds), brakeColor = new Color(0.7f, 0.62f, 0.5f, 0.6f) },
    ];

    /// <summary>
    /// Starts both disabled and at zero intensity, so lighting it takes a change to both.
    /// </summary>
    private static Light Lamp(GameObject root, string name, Vector3 at, Color colour)
    {
        var light = Child(root, name, at).AddComponent<Light>();
        light.Color = colour;
        light.Range = 5f;
        light.Intensity = 0f;
        light.Enabled = false;
        return light;
    }

    private static AudioSource Loop(GameObject holder, AudioClip clip, float volume)
    {
        var source = holder.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.MinDistance = 5f;
        source.PlayOnAwake = true;
        return source;
    }

    /// <summary>
    /// A looping sound starts at zero volume, so it has to be turned up as well as played; a single
    /// shot is ready at 0.8. Neither plays by itself, unlike the sources from Loop.
    /// </summary>
    private static AudioSource Sound(GameObject holder, AudioClip clip, bool loop)
    {
        var source = holder.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.Volume = loop ? 0f : 0.8f;
        source.SpatialBlend = 1f;
        source.PlayOnAwake = false;
        return source;
    }

    private static ParticleSystem Exhaust(GameObject root, string name, Vector3 at)
    {
        var flame = Child(root, name, at);
        // Turned about so the flame shoots out behind the car. At a speed of 6 for 0.15 seconds it
        // reaches about 0.9, and with a rate of zero none shows until one is set.
        flame.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        var particles = flame.AddComponent<ParticleSystem>();
        particles.EmissionRate = 0f;
        particles.StartLifetime = 0.15f;
        particles.StartSpeed = 6f;
        particles.StartSize = 0.3f;
        particles.EndSizeMultiplier = 0.3f;
        particles.StartColor = new Color(0.4f, 0.65f, 1f, 0.9f);
        particles.EndAlphaMultiplier = 0f;
        particles.ShapeAngle = 8f;
        particles.ShapeRadius = 0.05f;
        particles.SimulationSpace = ParticleSpace.World;
        var renderer = flame.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = new Material(name, ShaderKind.Unlit) { Color = Color.White, Transparent = true };
        renderer.Additive = true;
        return particles;
    }

    /// <summary>
    /// Angles are in degrees: positive pitch looks down, and a yaw of 180 looks back, as the front
    /// view does from 2.5 ahead of the nose. The wheel view's -15 turns it in towards the car from
    /// the right.
    /// </summary>
    private static Transform View(GameObject root, string name, Vector3 at, float pitch, float yaw)
    {
        var view = Child(root, name, at);
        view.Transform.LocalRotation = Rotations.Euler(pitch, yaw, 0f);
        return view.Transform;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var child = new GameObject(name);
        // The parent is set before the position, so the position is read in the parent's space.
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}
