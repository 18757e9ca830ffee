using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Engine;

/// <summary>
/// A collider from a mesh: a convex hull of its vertices when <see cref="Convex"/> is set (or when
/// it sits on a moving body), else the triangles themselves, for track surfaces and walls. Front
/// faces are the ones the mesh shows; rays and wheels only meet a triangle from its front.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMesh;
    private bool convex;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set { sharedMesh = value; ShapeChanged(); }
    }

    public bool Convex
    {
        get => convex;
        set { convex = value; ShapeChanged(); }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 offset, Quaternion rotation, Vector3 scale, bool dynamic)
    {
        var mesh = sharedMesh;
        if (mesh is null || mesh.Vertices.Length == 0) return;
        var vertices = mesh.Vertices;
        if (convex || dynamic)
        {
            var points = new JVector[vertices.Length];
            for (int i = 0; i < vertices.Length; i++) points[i] = vertices[i] * scale;
            into.Add(new ColliderShape(this, new PointCloudShape(points), offset, rotation));
            return;
        }

        var triangles = Triangles(mesh, offset, rotation, scale);
        if (triangles is null) return;
        for (int i = 0; i < triangles.Indices.Length; i++)
            into.Add(new ColliderTriangle(this, triangles, i));
    }

    // A track's surface and walls are thousands of triangles whose neighbours Jitter works out
    // when the triangle set is made: done once per mesh and size, and shared by every load of
    // the scene and every collider on that mesh. Each body still gets its own triangle shapes.
    private static readonly ConditionalWeakTable<Mesh, SharedTriangles> shared = new();

    private sealed record SharedTriangles(int Version, Vector3 Scale, TriangleMesh? Triangles);

    private static TriangleMesh? Triangles(Mesh mesh, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        bool unplaced = offset == Vector3.Zero && rotation == Quaternion.Identity;
        if (unplaced && shared.TryGetValue(mesh, out var known) && known.Version == mesh.Version && known.Scale == scale)
            return known.Triangles;
        var made = BuildTriangles(mesh, offset, rotation, scale);
        if (unplaced) shared.AddOrUpdate(mesh, new SharedTriangles(mesh.Version, scale, made));
        return made;
    }

    private static TriangleMesh? BuildTriangles(Mesh mesh, Vector3 offset, Quaternion rotation, Vector3 scale)
    {
        var vertices = mesh.Vertices;
        var indices = mesh.AllTriangles();
        if (indices.Length < 3) return null;
        var placed = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) placed[i] = offset + Vector3.Transform(vertices[i] * scale, rotation);
        // A mirroring scale turns the faces round; swap two corners so the front stays the front.
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        int count = indices.Length / 3 * 3;
        var ordered = new int[count];
        for (int i = 0; i < count; i += 3)
        {
            ordered[i] = indices[i];
            ordered[i + 1] = mirrored ? indices[i + 2] : indices[i + 1];
            ordered[i + 2] = mirrored ? indices[i + 1] : indices[i + 2];
        }
        return new TriangleMesh(placed, ordered, true);
    }
}
