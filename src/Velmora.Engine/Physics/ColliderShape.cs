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
/// the fixed body moves), so sensor and wheel rays test it without going through the body's pose.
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

    /// <summary>
    /// Front-face ray test: the distance along <paramref name="direction"/> (in its own units) or
    /// false. Points on an edge count as inside, so a ray along a shared edge meets a triangle.
    /// </summary>
    public bool Intersect(in Vector3 origin, in Vector3 direction, float maxLambda, out float lambda)
    {
        lambda = 0f;
        var e1 = B - A;
        var e2 = C - A;
        var p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);
        // Seen from behind or edge-on: back faces let rays through.
        if (!(det > 1e-12f * e1.LengthSquared())) return false;
        float inv = 1f / det;
        var s = origin - A;
        float u = Vector3.Dot(s, p) * inv;
        const float Slack = -1e-6f;
        if (u < Slack || u > 1f - Slack) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inv;
        if (v < Slack || u + v > 1f - Slack) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (!(t >= 0f) || t > maxLambda) return false;
        lambda = t;
        return true;
    }
}
