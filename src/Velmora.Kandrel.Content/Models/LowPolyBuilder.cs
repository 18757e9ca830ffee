/*
 * Builds low-poly meshes from simple solids. The shape methods break their surfaces down through
 * Quad and Polygon, or straight into triangles, and all of it ends in Triangle, the one place that
 * writes the shared vertex, normal, texture and index lists. Each shape has only to work out
 * corners and a rough outward direction, since Triangle settles the winding. A caller makes a
 * builder with a fixed number of slots, adds shapes in any order, then calls ToMesh, which copies
 * the lists into a mesh with one submesh per slot.
 */
using Velmora.Engine;

namespace Velmora.Kandrel.Content.Models;

/// <summary>
/// Collects flat-shaded triangles into material slots. Faces are given with an outward hint and
/// wound so that they are clockwise seen from outside (the engine's front faces), which keeps every
/// builder free of winding bookkeeping.
/// </summary>
public sealed class LowPolyBuilder
{
    /// <summary>
    /// These three lists run in parallel: entry i of each describes the same vertex, so they must
    /// grow together.
    /// </summary>
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    /// <summary>
    /// Vertex indices per slot, three to a triangle; all slots index the same vertex lists.
    /// </summary>
    private readonly List<List<int>> slots = new();

    /// <summary>
    /// Slots are only created here, so a face's slot must lie between 0 and slotCount - 1.
    /// </summary>
    public LowPolyBuilder(int slotCount)
    {
        for (int i = 0; i < slotCount; i++) slots.Add(new List<int>());
    }

    public int SlotCount => slots.Count;

    /// <summary>One triangle; flipped when its face normal points against <paramref name="outward"/>.</summary>
    public void Triangle(int slot, Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        // The cross product's length is twice the triangle's area, so areas below about 5e-8 are
        // dropped before normalising could divide by almost nothing.
        if (n.LengthSquared() < 1e-14f) return;
        // Only the sign of the dot product counts, so the hint need not be a unit vector or the
        // exact normal. Swapping two corners reverses the winding, and the normal is negated to
        // match.
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }
        n = Vector3.Normalize(n);
        int start = vertices.Count;
        // Corners are never shared with neighbouring triangles; sharing would force one normal on
        // several faces and lose the flat shading.
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        for (int i = 0; i < 3; i++) normals.Add(n);
        uvs.Add(Planar(a, n));
        uvs.Add(Planar(b, n));
        uvs.Add(Planar(c, n));
        var list = slots[slot];
        list.Add(start);
        list.Add(start + 1);
        list.Add(start + 2);
    }

    /// <summary>A four-cornered face given in order round its edge (either direction).</summary>
    public void Quad(int slot, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        // The split runs along the diagonal from a to c. If two neighbouring corners coincide, one
        // half has no area and Triangle drops it, leaving the other.
        Triangle(slot, a, b, c, outward);
        Triangle(slot, a, c, d, outward);
    }

    /// <summary>A convex polygon, fanned from its first corner.</summary>
    public void Polygon(int slot, IReadOnlyList<Vector3> corners, Vector3 outward)
    {
        // Five corners give three triangles; fewer than three give none.
        for (int i = 1; i + 1 < corners.Count; i++) Triangle(slot, corners[0], corners[i], corners[i + 1], outward);
    }

    /// <summary>An axis-aligned box, optionally turned about its centre.</summary>
    public void Box(int slot, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var h = size * 0.5f;
        var q = rotation ?? Quaternion.Identity;
        // P turns corner signs into a point: with size (2, 4, 6) and no rotation, P(1, 1, -1) is
        // center + (1, 2, -3). D turns a direction the same way but without the offset, so the
        // hints follow the box when it is rotated.
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        Vector3 D(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), q);
        Quad(slot, P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), D(0, 1, 0));
        Quad(slot, P(-1, -1, -1), P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), D(0, -1, 0));
        Quad(slot, P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, 1), D(0, 0, 1));
        Quad(slot, P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), D(0, 0, -1));
        Quad(slot, P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), D(1, 0, 0));
        Quad(slot, P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), D(-1, 0, 0));
    }

    /// <summary>A solid between two parallel convex outlines (a cabin, a frustum, an extruded profile).</summary>
    public void Loft(int slot, IReadOnlyList<Vector3> bottom, IReadOnlyList<Vector3> top, int capSlot = -1, int[]? sideSlots = null)
    {
        // The mean of all corners lies inside a convex solid, so the direction from it to the
        // middle of a face serves as the outward hint. A strongly concave outline could break
        // this.
        var center = Vector3.Zero;
        foreach (var p in bottom) center += p;
        foreach (var p in top) center += p;
        center /= bottom.Count + top.Count;
        int n = bottom.Count;
        for (int i = 0; i < n; i++)
        {
            // Side i joins corner i to the next, the last wrapping to 0, so both outlines need the
            // same count and matching corner order.
            int j = (i + 1) % n;
            var mid = (bottom[i] + bottom[j] + top[i] + top[j]) * 0.25f;
            // A missing or negative entry falls back to slot: with [2, -1] on four sides, side 0
            // uses slot 2 and the rest use slot.
            int s = sideSlots is not null && i < sideSlots.Length && sideSlots[i] >= 0 ? sideSlots[i] : slot;
            Quad(s, bottom[i], bottom[j], top[j], top[i], mid - center);
        }
        // capSlot affects only the top; the bottom stays in slot.
        int cap = capSlot >= 0 ? capSlot : slot;
        Polygon(cap, top, Average(top) - center);
        Polygon(slot, bottom, Average(bottom) - center);
    }

    /// <summary>A cylinder along an axis; sides and the two caps may use different slots.</summary>
    public void Cylinder(int sideSlot, int capSlot, Vector3 center, Vector3 axis, float radius, float length, int segments)
    {
        // Only the direction of axis matters, but it must not be zero.
        axis = Vector3.Normalize(axis);
        var (u, v) = Basis(axis);
        var half = axis * (length * 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var r0 = (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
            var r1 = (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            // r0 + r1 points at the middle of the segment, away from the axis. With two segments
            // it would cancel to nearly nothing, so use at least three.
            Quad(sideSlot, center - half + r0, center - half + r1, center + half + r1, center + half + r0, r0 + r1);
            Triangle(capSlot, center + half, center + half + r0, center + half + r1, axis);
            Triangle(capSlot, center - half, center - half + r0, center - half + r1, -axis);
        }
    }

    /// <summary>A cone from a base circle up to a tip (tree crowns, markers).</summary>
    public void Cone(int slot, Vector3 baseCenter, Vector3 tip, float radius, int segments)
    {
        var axis = Vector3.Normalize(tip - baseCenter);
        var (u, v) = Basis(axis);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var r0 = (u * MathF.Cos(a0) + v * MathF.Sin(a0)) * radius;
            var r1 = (u * MathF.Cos(a1) + v * MathF.Sin(a1)) * radius;
            // The side leans towards the tip, so the hint adds an axial part to the radial one.
            Triangle(slot, baseCenter + r0, baseCenter + r1, tip, r0 + r1 + axis * radius);
            Triangle(slot, baseCenter, baseCenter + r0, baseCenter + r1, -axis);
        }
    }

    /// <summary>A flat ring (a steering wheel rim, a tyre wall) of square section round an axis.</summary>
    public void Ring(int slot, Vector3 center, Vector3 axis, float radius, float thickness, int segments)
    {
        axis = Vector3.Normalize(axis);
        var (u, v) = Basis(axis);
        // Thickness is used both across and along the axis: radius 0.2 and thickness 0.04 give
        // walls at 0.18 and 0.22. Keep it below twice the radius, or the inner radius is no longer
        // positive.
        float ri = radius - thickness * 0.5f, ro = radius + thickness * 0.5f;
        var h = axis * (thickness * 0.5f);
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            var mid = d0 + d1;
            Quad(slot, center + d0 * ro - h, center + d1 * ro - h, center + d1 * ro + h, center + d0 * ro + h, mid);
            // The inner wall faces the axis, hence the negated hint.
            Quad(slot, center + d0 * ri - h, center + d1 * ri - h, center + d1 * ri + h, center + d0 * ri + h, -mid);
            Quad(slot, center + d0 * ri + h, center + d1 * ri + h, center + d1 * ro + h, center + d0 * ro + h, axis);
            Quad(slot, center + d0 * ri - h, center + d1 * ri - h, center + d1 * ro - h, center + d0 * ro - h, -axis);
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh { Name = name };
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.UV = uvs.ToArray();
        mesh.SubMeshCount = slots.Count;
        // Submesh i is slot i even when the slot is empty, so material positions do not shift. The
        // builder is not cleared, so faces added later join the earlier ones in the next mesh.
        for (int i = 0; i < slots.Count; i++) mesh.SetTriangles(slots[i].ToArray(), i);
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vector3 Average(IReadOnlyList<Vector3> points)
    {
        var sum = Vector3.Zero;
        foreach (var p in points) sum += p;
        return sum / points.Count;
    }

    private static (Vector3 u, Vector3 v) Basis(Vector3 axis)
    {
        // A helper almost parallel to the axis would make the cross product vanish, so X replaces
        // Y for steep axes. For axis Y this gives u = Z and v = X.
        var helper = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        // Already of unit length, because axis must be passed in normalised and u is perpendicular
        // to it.
        var v = Vector3.Cross(axis, u);
        return (u, v);
    }

    // Texture coordinates in metres on the face's dominant plane, so tiling textures keep their scale.
    private static Vector2 Planar(Vector3 p, Vector3 n)
    {
        var a = Vector3.Abs(n);
        // Ties go to Y first, then X. A normal of (0.6, 0.8, 0) at point (2, 5, 3) gives (2, 3);
        // the projection ignores height there, so textures stretch somewhat on slopes.
        if (a.Y >= a.X && a.Y >= a.Z) return new Vector2(p.X, p.Z);
        if (a.X >= a.Z) return new Vector2(p.Z, p.Y);
        return new Vector2(p.X, p.Y);
    }
}
