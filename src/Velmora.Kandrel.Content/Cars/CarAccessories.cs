/*
 * Fits the extra parts onto a car whose body, interior and steering wheel already exist under the
 * root, since they are looked up there by name. Fit wires the brake lights and self-righting, then
 * hands the interior, the wheel and the model's eye point to Driver. Driver builds a figure of
 * primitive meshes and connects two components on it: a rig holding the limb transforms, and an IK
 * driver holding the grips, pedals and goals to reach for. Part and Child create the objects, so
 * positions are in the space of the parent passed in.
 */
using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content.Models;

namespace Velmora.Kandrel.Content.Cars;

/// <summary>The race car's brake lights, its self-righting and the driver figure, fitted as parts of their own beside the model.</summary>
public static class CarAccessories
{
    public const string BrakeLightsName = "Brake Lights";
    public const string DriverName = "Driver";

    private static readonly Color Suit = Color.FromHex("#C8102E");
    private static readonly Color Helmet = Color.FromHex("#F2F2F2");
    private static readonly Color Gloves = Color.FromHex("#1A1A1A");

    /// <summary>
    /// Call once per car, after the body and interior are in place: either missing ends in a null
    /// dereference, while a missing far body just leaves farRendObject null.
    /// </summary>
    public static void Fit(GameObject root, CarModel model)
    {
        var lights = Child(root, BrakeLightsName, Vector3.Zero);
        var brake = lights.AddComponent<KD_BrakeLight>();
        brake.meshRendObject = root.Transform.Find(CarTemplates.BodyName)!.GameObject;
        brake.farRendObject = brake.meshRendObject.Transform.Find(CarTemplates.FarBodyName)?.GameObject;
        brake.materialIndex = CarTemplates.BrakeLampSlot;

        root.AddComponent<KD_CarSelfRighting>();

        var interior = root.Transform.Find(CarTemplates.InteriorName)!.GameObject;
        var wheel = interior.Transform.Find("Steering Wheel")!;
        Driver(root, interior, wheel, model.DriverEye);
    }

    /// <summary>
    /// The eye is taken in the interior's space, because the figure is parented there. The seat is
    /// 0.62 below and 0.12 behind it, and the helmet 0.65 above the seat, so the helmet's centre
    /// lands 0.03 above and 0.12 behind the eye.
    /// </summary>
    private static void Driver(GameObject root, GameObject interior, Transform wheel, Vector3 eye)
    {
        var suit = new Material("Driver Suit") { Color = Suit, Smoothness = 0.3f };
        var helmet = new Material("Driver Helmet") { Color = Helmet, Smoothness = 0.9f };
        var gloves = new Material("Driver Gloves") { Color = Gloves, Smoothness = 0.2f };
        // One mesh serves all four limbs; it is 1 long on Z, so a Z scale equals the limb's
        // length.
        var limb = MeshBuilder.Box(new Vector3(0.09f, 0.09f, 1f), "Driver Limb");

        // The figure stands on the seat under the helmet camera; the head sits just behind the eye so the camera never sees inside it.
        var seat = eye + new Vector3(0, -0.62f, -0.12f);
        var figure = Child(interior, DriverName, seat);
        var rig = figure.AddComponent<KD_DriverRig>();
        Part(figure, "Torso", MeshBuilder.Box(new Vector3(0.36f, 0.5f, 0.22f)), suit, new Vector3(0, 0.3f, -0.04f));
        rig.head = Part(figure, "Helmet", MeshBuilder.Sphere(0.12f, 12), helmet, new Vector3(0, 0.65f, 0)).Transform;

        // Index order is shared by roots, names, segments, ends and rest positions, and by the
        // goals below: right arm, left arm, right leg, left leg, with right at positive X. Reorder
        // one and the others must follow; the loop also treats indices below 2 as arms.
        Vector3[] roots = [new(0.19f, 0.48f, 0f), new(-0.19f, 0.48f, 0f), new(0.1f, 0.05f, 0.05f), new(-0.1f, 0.05f, 0.05f)];
        string[] names = ["Right Arm", "Left Arm", "Right Leg", "Left Leg"];
        for (int i = 0; i < 4; i++)
        {
            rig.roots[i] = Child(figure, names[i] + " Root", roots[i]).Transform;
            rig.segments[i] = Part(figure, names[i], limb, suit, roots[i]).Transform;
            bool hand = i < 2;
            rig.ends[i] = Part(figure, hand ? names[i] + " Hand" : names[i] + " Foot",
                hand ? MeshBuilder.Sphere(0.05f, 8) : MeshBuilder.Box(new Vector3(0.1f, 0.08f, 0.24f)), hand ? gloves : suit, roots[i]).Transform;
            // In the figure's space: the right hand rests at (0.19, 0.18, 0.15) and the right foot
            // at (0.1, -0.15, 0.65).
            rig.restPositions[i] = roots[i] + (hand ? new Vector3(0, -0.3f, 0.15f) : new Vector3(0, -0.2f, 0.6f));
        }

        var driver = figure.AddComponent<KD_IKDriver>();
        driver.avatarPosition = seat;
        driver.animator = rig;
        driver.steeringWheel = wheel;
        // Read from the wheel as it stands now, so it must still be in its straight-ahead pose
        // when this runs.
        driver.defaultSteering = wheel.LocalEulerAngles;
        driver.steeringWheelRotation = 220f;
        driver.steeringWheelRotationTwoTargets = 90f;
        driver.steeringRotationSpeed = 0.12f;
        driver.steeringTargets = KD_IKDriver.SteeringTargets.All;

        // Eight grip points round the rim, on the wheel so they turn with it.
        const float rim = 0.18f;
        // Degrees run from the top of the rim towards positive X: 0 gives (0, 0.18), 90 gives
        // (0.18, 0) and 225 gives about (-0.127, -0.127).
        Transform Grip(string name, float degrees) =>
            Child(wheel.GameObject, "Grip " + name, new Vector3(rim * MathF.Sin(degrees * Mathf.Deg2Rad), rim * MathF.Cos(degrees * Mathf.Deg2Rad), 0)).Transform;
        driver.steeringN = Grip("N", 0f);
        driver.steeringNE = Grip("NE", 45f);
        driver.steeringE = Grip("E", 90f);
        driver.steeringSE = Grip("SE", 135f);
        driver.steeringS = Grip("S", 180f);
        driver.steeringSW = Grip("SW", 225f);
        driver.steeringW = Grip("W", 270f);
        driver.steeringNW = Grip("NW", 315f);

        // The pedals, in the figure's space: clutch on the left, brake and throttle on the right.
        Transform Pedal(string name, float x, float lift) => Child(figure, name, new Vector3(x, -0.2f + lift, 0.72f)).Transform;
        driver.leftFootIdle = Pedal("Left Foot Rest", -0.2f, 0.02f);
        driver.leftFootClutch = Pedal("Clutch", -0.12f, 0f);
        driver.rightFootBrake = Pedal("Brake Pedal", 0.02f, 0f);
        driver.rightFootIdle = Pedal("Right Foot Rest", 0.1f, 0.04f);
        driver.rightFootGas = Pedal("Throttle", 0.12f, -0.02f);

        // Each goal starts at its limb's root, not at a grip or pedal.
        driver.targetRightHandIK = Child(figure, "Right Hand Goal", roots[0]).Transform;
        driver.targetLeftHandIK = Child(figure, "Left Hand Goal", roots[1]).Transform;
        driver.targetRightFootIK = Child(figure, "Right Foot Goal", roots[2]).Transform;
        driver.targetLeftFootIK = Child(figure, "Left Foot Goal", roots[3]).Transform;
        driver.lookObj = Child(figure, "Look Target", new Vector3(0, 0.65f, 8f)).Transform;
        driver.maxLookRight = 2.5f;
        driver.maxLookLeft = -2.5f;
        driver.minLookSpeed = 2f;
        driver.maxLookSpeed = 6f;
        driver.ikActive = true;
    }

    private static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 localPosition)
    {
        var part = Child(parent, name, localPosition);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterial = material;
        // The driver sits under the roof: drawn only near enough to be made out, and shadowed by the roof.
        CarTemplates.Small(part, CarTemplates.CabinCullMetres, shadow: false);
        return part;
    }

    private static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var child = new GameObject(name);
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}
