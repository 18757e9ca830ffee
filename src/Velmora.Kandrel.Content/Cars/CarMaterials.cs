using Velmora.Engine;
using Velmora.Kandrel;
using Velmora.Kandrel.Content.Models;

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

    // The catalogue's default colours, so a car looks right before the garage has painted it.
    internal static readonly string[] BodyColors = ["#C8202A", "#1F5FBF", "#F2F2F0", "#1D1D1F", "#E8A317", "#2E8B57"];
    internal static readonly string[] BrakeColors = ["#B01010", "#D0D0D0", "#E0B000", "#C01818", "#202020", "#E05000"];
    internal static readonly string[] GlassColors = ["#20304080", "#10182090", "#30405070", "#101010A0", "#20283088", "#18202890"];
    internal static readonly string[] RimColors = ["#C0C0C8", "#303034", "#E8E8E8", "#B89030", "#202022", "#D8D8E0"];

    public static void Register(ResourceLibrary shelf, int cars)
    {
        // One spoked rim picture for the whole garage; each car's rim colour tints it.
        var rim = new Lazy<Texture2D>(CarTextures.Rim);
        for (int i = 0; i < cars; i++)
        {
            int car = i;
            shelf.Register<Material>(Body(car), () => new Material(Body(car)) { Smoothness = 0.85f, Color = Color.FromHex(BodyColors[car]) });
            shelf.Register<Material>(Brake(car), () => new Material(Brake(car)) { Smoothness = 0.4f, Color = Color.FromHex(BrakeColors[car]) });
            shelf.Register<Material>(Glass(car), () => new Material(Glass(car)) { Transparent = true, Smoothness = 0.95f, Color = Color.FromHex(GlassColors[car]) });
            shelf.Register<Material>(Rim(car), () => new Material(Rim(car)) { Smoothness = 0.9f, Color = Color.FromHex(RimColors[car]), MainTexture = rim.Value });
        }
    }
}
