using Jitter2.Collision.Shapes;

namespace Velmora.Engine;

/// <summary>
/// Many boxes as one collider, each placed in the object's local space: a circuit's walls as a box
/// per stretch rather than thousands of triangles, so the physics world has far fewer shapes to
/// sort and pair. Meant for unscaled or evenly scaled objects; a scale grows every box and moves it.
/// </summary>
public sealed class BoxSetCollider : Collider
{
    /// <summary>One box: its centre, its turn and its full extents, in the object's local space.</summary>
    public readonly record struct Box(Vector3 Center, Quaternion Rotation, Vector3 Size);

    private Box[] boxes = [];

    public Box[] Boxes
    {
        get => boxes;
        set { boxes = value ?? []; ShapeChanged(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamic)
    {
        foreach (var box in boxes)
        {
            var s = Vector3.Abs(box.Size * scale);
            var inner = new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
            into.Add(new ColliderShape(this, inner, offset + Vector3.Transform(box.Center * scale, rotation), Quaternion.Normalize(rotation * box.Rotation)));
        }
    }
}
