namespace Velmora.Engine;

/// <summary>Surface of a collider: how much it grips and how much it bounces. Shared between colliders.</summary>
public sealed class PhysicMaterial : ISharedAsset
{
    public PhysicMaterial() { }

    public PhysicMaterial(string name) => Name = name;

    public string Name { get; set; } = "PhysicMaterial";

    /// <summary>Friction while sliding, 0 (ice) and up.</summary>
    public float DynamicFriction { get; set; } = 0.6f;

    /// <summary>Friction at rest; the contact solver uses the larger of the two.</summary>
    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>Share of a tyre's own grip this surface gives: 1 for dry tarmac, less for grass or gravel.</summary>
    public float TyreGrip { get; set; } = 1f;

    /// <summary>0 for no bounce, 1 for a fully elastic one.</summary>
    public float Bounciness { get; set; }
}
