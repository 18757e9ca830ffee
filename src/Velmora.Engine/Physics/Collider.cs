namespace Velmora.Engine;

/// <summary>Base of every collider; the physics world gives it a shape.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and takes no contacts.</summary>
    public bool IsTrigger { get; set; }
}
