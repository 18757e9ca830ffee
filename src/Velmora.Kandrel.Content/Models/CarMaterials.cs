/*
 * Turns a car shape's colours into the set of materials that one model's meshes are drawn with.
 * For creates the whole set, and the two slot arrays then hand out the same instances in the order
 * of the mesh's sub-meshes. Each call to For makes new materials, so copies of a car share a
 * recolour only if they are given the same set.
 */
using Velmora.Engine;

namespace Velmora.Kandrel.Content.Models;

/// <summary>
/// The shared materials of one car model. The paint shop recolours <see cref="Paint"/>,
/// <see cref="Glass"/>, <see cref="Rim"/> and <see cref="Brake"/>, and every copy of the car shows it.
/// </summary>
public sealed class CarMaterials
{
    public required Material Paint { get; init; }
    /// <summary>
    /// Marked transparent in For; the default glass colour has alpha 0.6, so the cabin shows
    /// through.
    /// </summary>
    public required Material Glass { get; init; }
    public required Material Trim { get; init; }
    public required Material Headlamps { get; init; }
    public required Material TailLamps { get; init; }
    public required Material Tyre { get; init; }
    public required Material Rim { get; init; }
    public required Material Brake { get; init; }
    public required Material Interior { get; init; }

    /// <summary>Materials in the body mesh's slot order.</summary>
    public Material[] BodySlots => [Paint, Glass, Trim, Headlamps, TailLamps];

    /// <summary>
    /// The order must match the WheelSlots constants, Tyre 0 and Rim 1, or the rubber takes the
    /// rim's colour.
    /// </summary>
    public Material[] WheelSlots => [Tyre, Rim];

    public static CarMaterials For(CarShape s)
    {
        // Both lamps are built before the initializer because their emission needs method calls as
        // well as property values.
        var headlamps = new Material(s.Name + " Headlamps") { Color = new Color(1f, 0.97f, 0.85f), Smoothness = 0.9f };
        headlamps.SetColor("_EmissionColor", new Color(0.9f, 0.88f, 0.7f));
        headlamps.EnableKeyword("_EMISSION");
        var tail = new Material(s.Name + " Tail Lamps") { Color = new Color(0.55f, 0.02f, 0.02f), Smoothness = 0.9f };
        // Dimmer than the headlamps' glow: red 0.35 against 0.9.
        tail.SetColor("_EmissionColor", new Color(0.35f, 0f, 0f));
        tail.EnableKeyword("_EMISSION");
        return new CarMaterials
        {
            Paint = new Material(s.Name + " Paint") { Color = s.BodyColor, Smoothness = 0.85f },
            Glass = new Material(s.Name + " Glass") { Color = s.GlassColor, Transparent = true, Smoothness = 0.95f },
            Trim = new Material(s.Name + " Trim") { Color = s.TrimColor, Smoothness = 0.3f },
            Headlamps = headlamps,
            TailLamps = tail,
            Tyre = new Material(s.Name + " Tyre") { Color = new Color(0.06f, 0.06f, 0.06f), Smoothness = 0.1f },
            Rim = new Material(s.Name + " Rim") { Color = s.RimColor, Smoothness = 0.9f },
            Brake = new Material(s.Name + " Brake") { Color = s.BrakeColor, Smoothness = 0.6f },
            Interior = new Material(s.Name + " Interior") { Color = new Color(0.12f, 0.12f, 0.13f), Smoothness = 0.2f },
        };
    }
}
