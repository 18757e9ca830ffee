using Velmora.Engine;
using Velmora.Kandrel;

namespace Velmora.Kandrel.Content.Tracks;

/// <summary>
/// The ground a car drives on: how much of its tyres' grip each surface gives, and whether a
/// slide on it lays black marks or throws dust.
/// </summary>
public static class Surfaces
{
    public static readonly PhysicMaterial Tarmac = new("Tarmac") { TyreGrip = 1f };

    // Painted kerbs are a little slicker than the road.
    public static readonly PhysicMaterial Kerb = new("Kerb") { TyreGrip = 0.9f };

    public static readonly PhysicMaterial Grass = new("Grass") { TyreGrip = 0.55f, DynamicFriction = 0.5f, StaticFriction = 0.5f };

    public static readonly PhysicMaterial Gravel = new("Gravel") { TyreGrip = 0.45f, DynamicFriction = 0.55f, StaticFriction = 0.55f };

    public static readonly Color GrassDust = new(0.42f, 0.48f, 0.3f, 0.45f);
    public static readonly Color GravelDust = new(0.7f, 0.62f, 0.5f, 0.55f);

    /// <summary>Gives a ground object its grip and what slides leave on it.</summary>
    public static void Apply(GameObject ground, Collider collider, PhysicMaterial surface)
    {
        collider.Material = surface;
        var marks = ground.AddComponent<KD_GroundSurface>();
        if (ReferenceEquals(surface, Grass)) (marks.skidMarks, marks.dust, marks.dustColor) = (false, true, GrassDust);
        else if (ReferenceEquals(surface, Gravel)) (marks.skidMarks, marks.dust, marks.dustColor) = (false, true, GravelDust);
    }
}
