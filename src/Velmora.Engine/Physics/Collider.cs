using Jitter2.Collision.Shapes;

namespace Velmora.Engine;

/// <summary>
/// Base of every collider. While enabled on an active object it is part of the physics world:
/// a shape on the nearest <see cref="Rigidbody"/> above it, or a fixed piece of the world when
/// there is none. Sizes are in the object's local space and grow with its scale.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private PhysicMaterial? material;

    // The physics world's record of this collider while it is part of the world.
    [NotCloned] internal ColliderState? state;

    /// <summary>A trigger reports overlaps and takes no contacts.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            state?.world.RebuildCollider(this);
        }
    }

    /// <summary>Grip and bounce of the surface; null is the default surface (friction 0.6, no bounce).</summary>
    public PhysicMaterial? Material
    {
        get => material;
        set
        {
            material = value;
            state?.world.RefreshMaterial(this);
        }
    }

    /// <summary>The body this collider moves with, or null for a fixed collider.</summary>
    public Rigidbody? AttachedRigidbody => state is not null ? state.boundBody : GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the collider (the object's position while it is not in the world).</summary>
    public Vector3 BoundsMin
    {
        get
        {
            ComputeBounds(out var min, out _);
            return min;
        }
    }

    public Vector3 BoundsMax
    {
        get
        {
            ComputeBounds(out _, out var max);
            return max;
        }
    }

    private void ComputeBounds(out Vector3 min, out Vector3 max)
    {
        if (state?.shapes is not { Count: > 0 } shapes)
        {
            min = max = Transform.Position;
            return;
        }
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var s in shapes)
        {
            var box = s.WorldBoundingBox;
            min = Vector3.Min(min, box.Min);
            max = Vector3.Max(max, box.Max);
        }
    }

    /// <summary>
    /// Adds this collider's Jitter shapes, placed by <paramref name="offset"/> and <paramref name="rotation"/>
    /// (the collider's pose in the body's frame) and scaled by <paramref name="scale"/>.
    /// </summary>
    /// <summary>The record the world keeps for this collider while it is registered.</summary>
    internal virtual ColliderState CreateState(PhysicsWorld world, int id) => new(world, id);

    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamic);

    /// <summary>False for colliders that are not solid shapes (wheels cast rays instead).</summary>
    internal virtual bool HasShapes => true;

    public override void OnEnable() => PhysicsWorld.Of(GameObject)?.Register(this);

    public override void OnDisable() => state?.world.Unregister(this);

    public override void OnDestroy() => state?.world.Unregister(this);

    /// <summary>Tells the world that a size changed, so the shape is built again.</summary>
    protected void ShapeChanged() => state?.world.RebuildCollider(this);
}
