/*
 * Builds a car from engine components for the wheel tests and gives them simple controls. Build
 * fills Root, Body and Wheels; Drive, Brake and Steer then write to the wheels, where a value
 * stays in force until it is set again. The order of Wheels matters, since Steer relies on 0 and 1
 * being the front pair.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>
/// The four-wheel test car: a 1,500 kg body with a box shell and four wheel colliders (0, 1 front,
/// 2, 3 rear), sized like a family saloon. Its origin sits on the ground when the car is at rest.
/// </summary>
public sealed class TestCar
{
    public const float Mass = 1500f;
    public const float WheelRadius = 0.34f;

    public GameObject Root { get; private init; } = null!;
    public Rigidbody Body { get; private init; } = null!;
    public WheelCollider[] Wheels { get; private init; } = null!;

    public static TestCar Build(Vector3 position, Quaternion? rotation = null)
    {
        var root = new GameObject("Test Car");
        root.Transform.Position = position;
        root.Transform.Rotation = rotation ?? Quaternion.Identity;
        var shell = root.AddComponent<BoxCollider>();
        shell.Center = new Vector3(0f, 0.85f, 0f);
        shell.Size = new Vector3(1.8f, 0.8f, 4.3f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        // Set by hand, as otherwise it is taken from the colliders. It lies just ahead of the
        // midpoint between the axles, (1.35 - 1.3) / 2 = 0.025, so the front wheels carry a little
        // more than the rear ones.
        body.CenterOfMass = new Vector3(0f, 0.55f, 0.05f);

        // At half its travel a wheel hangs 0.1 m below its mount at 0.44, so its centre is at
        // 0.34, one radius above the car's origin.
        var places = new[]
        {
            new Vector3(-0.8f, 0.44f, 1.35f), new Vector3(0.8f, 0.44f, 1.35f),
            new Vector3(-0.8f, 0.44f, -1.3f), new Vector3(0.8f, 0.44f, -1.3f),
        };
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var obj = new GameObject("Wheel " + i);
            obj.Transform.SetParent(root.Transform, false);
            obj.Transform.LocalPosition = places[i];
            var wheel = obj.AddComponent<WheelCollider>();
            wheel.Radius = WheelRadius;
            wheel.Mass = 20f;
            wheel.SuspensionDistance = 0.2f;
            wheel.SuspensionSpring = new JointSpring { Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f };
            wheel.ForceAppPointDistance = 0.1f;
            wheels[i] = wheel;
        }
        return new TestCar { Root = root, Body = body, Wheels = wheels };
    }

    public float Speed => Body.Velocity.Length();

    public void Drive(float torquePerWheel)
    {
        foreach (var w in Wheels) w.MotorTorque = torquePerWheel;
    }

    public void Brake(float torquePerWheel)
    {
        foreach (var w in Wheels) w.BrakeTorque = torquePerWheel;
    }

    public void Steer(float degrees)
    {
        // A positive angle turns the heading of the wheels towards +X.
        Wheels[0].SteerAngle = degrees;
        Wheels[1].SteerAngle = degrees;
    }
}
