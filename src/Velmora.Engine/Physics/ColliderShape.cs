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

/// <summary>
/// One triangle of a fixed mesh collider. Its corners are kept in world space (placed again when
/// the fixed body moves), for the ray tree of the fixed shapes.
/// </summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    public Collider Owner { get; }

    public Vector3 A, B, C;

    /// <summary>Unit normal of the front face.</summary>
    public Vector3 Normal;

    public void Place()
    {
        GetWorldVertices(out var a, out var b, out var c);
        A = a;
        B = b;
        C = c;
        Normal = Rotations.NormalizedOrZero(Vector3.Cross(B - A, C - A));
    }
}
