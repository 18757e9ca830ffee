using Velmora.Engine;
using Velmora.Kandrel;

namespace Velmora.Kandrel.Content.Cars;

/// <summary>
/// The shared paint, calliper, glass and rim materials of each player car. The garage recolours
/// them and the race car draws with the same instances, so a paint job carries into the race.
/// </summary>
public static class CarMaterials
{
    public static string Body(int car) => $"Car {car} Body";
    public static string Brake(int car) => $"Car {car} Brake";
    public static string Glass(int car) => $"Car {car} Glass";
    public static string Rim(int car) => $"Car {car} Rim";

    public static void Register(ResourceLibrary shelf, int cars)
    {
        for (int i = 0; i < cars; i++)
        {
            int car = i;
            shelf.Register<Material>(Body(car), () => new Material(Body(car)) { Smoothness = 0.85f });
            shelf.Register<Material>(Brake(car), () => new Material(Brake(car)) { Smoothness = 0.4f });
            shelf.Register<Material>(Glass(car), () => new Material(Glass(car)) { Transparent = true, Smoothness = 0.95f, Color = new Color(0.1f, 0.15f, 0.2f, 0.5f) });
            shelf.Register<Material>(Rim(car), () => new Material(Rim(car)) { Smoothness = 0.9f });
        }
    }
}
