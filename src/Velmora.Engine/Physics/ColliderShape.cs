using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Engine;

/// <summary>A Jitter shape placed on its body that knows which collider it belongs to.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape inner, Vector3 offset, Quaternion rotation)
        : base(inner, offset, JMatrix.CreateFromQuaternion(rotation))
    {
        Owner = owner;
        BaseOffset = offset;
    }

    public Collider Owner { get; }

    /// <summary>Where the shape sits in the body's frame before the centre-of-mass shift.</summary>
    public Vector3 BaseOffset { get; }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }
}
