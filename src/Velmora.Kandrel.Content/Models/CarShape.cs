using Velmora.Engine;

namespace Velmora.Kandrel.Content.Models;

/// <summary>
/// The proportions and factory colours of one car model, in metres. The origin of a built car is
/// on the ground, midway between the axles; +Z is the nose.
/// </summary>
public sealed record CarShape
{
    public required string Name { get; init; }
    public float Length { get; init; } = 4.3f;
    public float Width { get; init; } = 1.85f;

    /// <summary>Roof height above the ground.</summary>
    public float Height { get; init; } = 1.3f;

    public float GroundClearance { get; init; } = 0.16f;

    /// <summary>Top of the doors as a share of the height from the sills to the roof.</summary>
    public float Beltline { get; init; } = 0.48f;

    /// <summary>Centre of the cabin along the car, as a share of the length (negative is towards the tail).</summary>
    public float CabinPosition { get; init; } = -0.06f;

    /// <summary>Length of the cabin at the beltline as a share of the car's length.</summary>
    public float CabinLength { get; init; } = 0.48f;

    /// <summary>Length of the roof as a share of the cabin: low for a fastback, near 1 for a van.</summary>
    public float Roofline { get; init; } = 0.5f;

    /// <summary>How far the nose sits below the beltline.</summary>
    public float BonnetDrop { get; init; } = 0.12f;

    public float WheelRadius { get; init; } = 0.34f;
    public float WheelWidth { get; init; } = 0.26f;

    /// <summary>Distance between the axles as a share of the length.</summary>
    public float Wheelbase { get; init; } = 0.6f;

    public bool Spoiler { get; init; }

    public Color BodyColor { get; init; } = new(0.75f, 0.08f, 0.06f);
    public Color GlassColor { get; init; } = new(0.12f, 0.16f, 0.2f, 0.6f);
    public Color RimColor { get; init; } = new(0.78f, 0.78f, 0.8f);
    public Color BrakeColor { get; init; } = new(0.85f, 0.65f, 0.05f);
    public Color TrimColor { get; init; } = new(0.08f, 0.08f, 0.09f);

    // Derived heights and stations used by the builders.
    public float SillHeight => GroundClearance;
    public float BeltHeight => GroundClearance + (Height - GroundClearance) * Beltline;
    public float CabinFront => Length * (CabinPosition + CabinLength * 0.5f);
    public float CabinRear => Length * (CabinPosition - CabinLength * 0.5f);
    public float RoofFront => CabinFront - (CabinFront - CabinRear) * (1f - Roofline) * 0.62f;
    public float RoofRear => CabinRear + (CabinFront - CabinRear) * (1f - Roofline) * 0.38f;
    public float AxleOffset => Length * Wheelbase * 0.5f;
    public float TrackHalf => Width * 0.5f - WheelWidth * 0.5f - 0.02f;
}

/// <summary>The catalogue's car models, each with its own proportions and paint.</summary>
public static class CarShapes
{
    public static readonly CarShape Coupe = new() { Name = "Coupe" };

    public static readonly CarShape Hatchback = new()
    {
        Name = "Hatchback", Length = 3.9f, Width = 1.75f, Height = 1.45f, Beltline = 0.5f,
        CabinPosition = -0.1f, CabinLength = 0.56f, Roofline = 0.72f, BonnetDrop = 0.1f,
        WheelRadius = 0.31f, WheelWidth = 0.22f, Wheelbase = 0.64f,
        BodyColor = new(0.1f, 0.35f, 0.8f), BrakeColor = new(0.7f, 0.1f, 0.1f),
    };

    public static readonly CarShape Muscle = new()
    {
        Name = "Muscle", Length = 4.7f, Width = 1.95f, Height = 1.32f, Beltline = 0.52f,
        CabinPosition = -0.1f, CabinLength = 0.4f, Roofline = 0.58f, BonnetDrop = 0.04f,
        WheelRadius = 0.36f, WheelWidth = 0.3f, Wheelbase = 0.6f, Spoiler = true,
        BodyColor = new(0.95f, 0.6f, 0.05f), RimColor = new(0.15f, 0.15f, 0.16f), BrakeColor = new(0.8f, 0.1f, 0.1f),
    };

    public static readonly CarShape Supercar = new()
    {
        Name = "Supercar", Length = 4.5f, Width = 2.0f, Height = 1.12f, GroundClearance = 0.12f, Beltline = 0.5f,
        CabinPosition = -0.02f, CabinLength = 0.42f, Roofline = 0.34f, BonnetDrop = 0.16f,
        WheelRadius = 0.35f, WheelWidth = 0.32f, Wheelbase = 0.6f, Spoiler = true,
        BodyColor = new(0.2f, 0.75f, 0.25f), RimColor = new(0.1f, 0.1f, 0.1f), BrakeColor = new(0.9f, 0.8f, 0.1f),
    };

    public static readonly CarShape Rally = new()
    {
        Name = "Rally", Length = 4.2f, Width = 1.82f, Height = 1.42f, GroundClearance = 0.22f, Beltline = 0.5f,
        CabinPosition = -0.06f, CabinLength = 0.5f, Roofline = 0.6f, BonnetDrop = 0.1f,
        WheelRadius = 0.35f, WheelWidth = 0.24f, Wheelbase = 0.6f, Spoiler = true,
        BodyColor = new(0.92f, 0.92f, 0.94f), RimColor = new(0.95f, 0.75f, 0.1f), BrakeColor = new(0.1f, 0.3f, 0.9f),
    };

    public static readonly CarShape Roadster = new()
    {
        Name = "Roadster", Length = 4.0f, Width = 1.78f, Height = 1.2f, Beltline = 0.55f,
        CabinPosition = -0.14f, CabinLength = 0.32f, Roofline = 0.4f, BonnetDrop = 0.08f,
        WheelRadius = 0.32f, WheelWidth = 0.24f, Wheelbase = 0.6f,
        BodyColor = new(0.08f, 0.1f, 0.14f), RimColor = new(0.85f, 0.85f, 0.88f), BrakeColor = new(0.85f, 0.1f, 0.1f),
    };

    /// <summary>In the garage's order: hatch, coupe, rally car, grand tourer, V8, supercar.</summary>
    public static IReadOnlyList<CarShape> All { get; } = [Hatchback, Coupe, Rally, Roadster, Muscle, Supercar];

    /// <summary>The model of catalogue car <paramref name="carNumber"/>; the list repeats for larger catalogues.</summary>
    public static CarShape ForCar(int carNumber) => All[((carNumber % All.Count) + All.Count) % All.Count];

    /// <summary>
    /// The model of a catalogue car fitted to the size its physics was built with, so the body sits
    /// over the wheels and inside the collider.
    /// </summary>
    public static CarShape Fitted(int carNumber, float length, float width, float height, float wheelRadius, float axleOffset) =>
        ForCar(carNumber) with
        {
            Length = length, Width = width, Height = height, WheelRadius = wheelRadius,
            Wheelbase = 2f * axleOffset / length,
        };
}
