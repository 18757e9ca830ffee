using Velmora.Engine;

namespace Velmora.Kandrel.Content.Models;

/// <summary>The drawn parts of a car, hung under its root object by <see cref="Attach"/>.</summary>
public sealed class CarVisuals
{
    public required GameObject Body { get; init; }

    /// <summary>Front left, front right, rear left, rear right (the wheel order of the drive model).</summary>
    public required GameObject[] Wheels { get; init; }

    public required GameObject Interior { get; init; }
    public required GameObject RearMirror { get; init; }
    public required GameObject SideMirrors { get; init; }

    /// <summary>
    /// Puts the body, the four wheels with their brake callipers, the cabin props and the mirrors
    /// under <paramref name="car"/>, drawn with the shared <paramref name="materials"/>.
    /// </summary>
    public static CarVisuals Attach(GameObject car, CarModel model, CarMaterials materials)
    {
        var body = Part(car.Transform, "Body", model.Body, materials.BodySlots);
        var wheels = new GameObject[4];
        string[] names = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];
        for (int i = 0; i < 4; i++)
        {
            var wheel = Part(car.Transform, names[i], model.Wheel, materials.WheelSlots);
            wheel.Transform.LocalPosition = model.WheelCenters[i];
            // Callipers hang on the car, not on the wheel, so they stay put while the wheel spins.
            var calliper = Part(car.Transform, names[i] + " Calliper", model.Calliper, [materials.Brake]);
            calliper.Transform.LocalPosition = model.WheelCenters[i];
            if (model.WheelCenters[i].X > 0f) calliper.Transform.LocalRotation = Rotations.Euler(0, 180f, 0);
            wheels[i] = wheel;
        }
        var interior = Part(car.Transform, "Interior", model.Interior, [materials.Interior]);
        var steering = Part(interior.Transform, "Steering Wheel", model.SteeringWheel, [materials.Interior]);
        steering.Transform.LocalPosition = model.SteeringWheelCenter;
        steering.Transform.LocalRotation = Rotations.Euler(22f, 0, 0);
        var rear = Part(car.Transform, "Rear View Mirror", model.RearMirror, [materials.Trim]);
        var side = Part(car.Transform, "Side Mirrors", model.SideMirrors, [materials.Paint]);
        return new CarVisuals { Body = body, Wheels = wheels, Interior = interior, RearMirror = rear, SideMirrors = side };
    }

    /// <summary>
    /// Dresses a car that already has its wheels (a catalogue template): the body shell drawn
    /// with the car's own paint and glass, the cabin props and the mirrors. Returns the body,
    /// interior and mirror objects; <see cref="Wheels"/> is empty.
    /// </summary>
    public static CarVisuals Dress(GameObject car, CarModel model, Material paint, Material glass)
    {
        var own = CarMaterials.For(model.Shape);
        var body = Part(car.Transform, "Body Shell", model.Body, [paint, glass, own.Trim, own.Headlamps, own.TailLamps]);
        var interior = Part(car.Transform, "Interior", model.Interior, [own.Interior]);
        var steering = Part(interior.Transform, "Steering Wheel", model.SteeringWheel, [own.Interior]);
        steering.Transform.LocalPosition = model.SteeringWheelCenter;
        steering.Transform.LocalRotation = Rotations.Euler(22f, 0, 0);
        var rear = Part(car.Transform, "Rear View Mirror", model.RearMirror, [own.Trim]);
        var side = Part(car.Transform, "Side Mirrors", model.SideMirrors, [paint]);
        return new CarVisuals { Body = body, Wheels = [], Interior = interior, RearMirror = rear, SideMirrors = side };
    }

    private static GameObject Part(Transform parent, string name, Mesh mesh, Material[] materials)
    {
        var part = new GameObject(name);
        part.Transform.SetParent(parent, false);
        part.AddComponent<MeshFilter>().SharedMesh = mesh;
        part.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return part;
    }
}
