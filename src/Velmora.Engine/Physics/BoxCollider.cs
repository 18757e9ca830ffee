using Jitter2.Collision.Shapes;

namespace Velmora.Engine;

/// <summary>A box of <see cref="Size"/> metres centred on <see cref="Center"/>, in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    /// <summary>Full extents, not half extents.</summary>
    public Vector3 Size
    {
        get => size;
        set { size = value; ShapeChanged(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamic)
    {
        var s = Vector3.Abs(size * scale);
        var inner = new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
        into.Add(new ColliderShape(this, inner, offset + Vector3.Transform(center * scale, rotation), rotation));
    }
}
