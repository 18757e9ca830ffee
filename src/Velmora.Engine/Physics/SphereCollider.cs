/*
 * Turns a centre and radius into one Jitter sphere, appended to the caller's list; changing either
 * setting calls ShapeChanged.
 */
using Jitter2.Collision.Shapes;

namespace Velmora.Engine;

/// <summary>A ball of <see cref="Radius"/> metres around <see cref="Center"/>; the largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = value; ShapeChanged(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamic)
    {
        var a = Vector3.Abs(scale);
        // Radius 0.5 at scale (1, -3, 2) gives 1.5; the floor keeps zero or negative radii
        // positive.
        float r = MathF.Max(1e-3f, radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        // Centre keeps the signed per-axis scale, so mirroring moves the ball.
        into.Add(new ColliderShape(this, new SphereShape(r), offset + Vector3.Transform(center * scale, rotation), rotation));
    }
}
