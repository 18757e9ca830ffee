/*
 * Builds run-time geometry by appending to parallel vertex lists and one index list per material
 * slot, then copying it all into a Mesh. The shape methods add vertices, use the returned indices
 * for triangles, and write to whichever slot SubMesh names at that moment. Calls accumulate, so
 * several shapes can share one builder. Set SubMesh and Color before adding the geometry they
 * should affect, and call ToMesh when the shapes are in. The static shape methods do this with a
 * builder of their own.
 */
namespace Velmora.Engine;

/// <summary>
/// Collects vertices and triangles for meshes built at run time. Quads are given clockwise as
/// seen from the side they face, the engine's front-face rule.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four vertex lists grow in step: entry i of each describes vertex i.
    /// </summary>
    private readonly List<Vector3> vertices = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uv = new();
    private readonly List<Color> colors = new();
    /// <summary>
    /// Indices in every slot point into the same vertex lists, so numbering does not restart per
    /// sub-mesh.
    /// </summary>
    private readonly List<List<int>> subMeshes = [new()];

    public int VertexCount => vertices.Count;

    /// <summary>The sub-mesh (material slot) new triangles go to.</summary>
    public int SubMesh { get; set; }

    /// <summary>Colour given to new vertices.</summary>
    public Color Color { get; set; } = Color.White;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 texCoord)
    {
        vertices.Add(position);
        normals.Add(normal);
        uv.Add(texCoord);
        colors.Add(Color);
        return vertices.Count - 1;
    }

    /// <summary>
    /// Slots up to SubMesh are created on demand: going straight from slot 0 to slot 3 leaves 1 and
    /// 2 empty but present in the mesh.
    /// </summary>
    public void AddTriangle(int a, int b, int c)
    {
        while (subMeshes.Count <= SubMesh) subMeshes.Add(new());
        var list = subMeshes[SubMesh];
        list.Add(a);
        list.Add(b);
        list.Add(c);
    }

    /// <summary>A flat quad with corners clockwise as seen from the front.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Only a, b and c set the normal, so d should lie in their plane. For a = (0,0,0), b =
        // (0,1,0), c = (1,1,0) the cross product is (0,0,-1), towards a viewer on the -Z side.
        var n = Rotations.NormalizedOrZero(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, n, new Vector2(0, 0));
        AddVertex(b, n, new Vector2(0, 1));
        AddVertex(c, n, new Vector2(1, 1));
        AddVertex(d, n, new Vector2(1, 0));
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        // Turns -1 and 1 into the box's two sides on an axis: size.X = 4 gives h.X = 2, so x = -1
        // lands at center.X - 2. Six separate quads make 24 vertices, which keeps the normals flat
        // up to the edges.
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1)); // back (-Z)
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1)); // front (+Z)
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)); // left (-X)
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1)); // right (+X)
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1)); // top (+Y)
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)); // bottom (-Y)
    }

    /// <summary>A flat grid on the XZ plane facing up, <paramref name="divisions"/> squares a side.</summary>
    public void AddGrid(Vector3 center, float width, float length, int divisions, float uvScale = 1f)
    {
        divisions = Math.Max(1, divisions);
        int start = vertices.Count;
        for (int z = 0; z <= divisions; z++)
        {
            for (int x = 0; x <= divisions; x++)
            {
                float u = (float)x / divisions, v = (float)z / divisions;
                AddVertex(center + new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * length), Vector3.UnitY,
                    new Vector2(u * uvScale, v * uvScale));
            }
        }
        // A row has one more vertex than squares. With 2 divisions and start 0, row is 3 and the
        // square at x = 1, z = 1 uses vertices 4, 7, 8 and 5.
        int row = divisions + 1;
        for (int z = 0; z < divisions; z++)
        {
            for (int x = 0; x < divisions; x++)
            {
                int a = start + z * row + x;
                AddTriangle(a, a + row, a + row + 1);
                AddTriangle(a, a + row + 1, a + 1);
            }
        }
    }

    /// <summary>
    /// A wheel or drum: a cylinder along the X axis. The tread goes to the current sub-mesh, the two
    /// faces to <paramref name="capSubMesh"/>.
    /// </summary>
    public void AddCylinderX(Vector3 center, float radius, float width, int segments, int capSubMesh)
    {
        segments = Math.Max(3, segments);
        int tread = SubMesh;
        float hw = width * 0.5f;
        int start = vertices.Count;
        // Runs to segments inclusive: the last column repeats the first one's position so V can
        // reach 1 there instead of falling back to 0 across the final strip.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(0, MathF.Sin(a), MathF.Cos(a));
            AddVertex(center + new Vector3(-hw, 0, 0) + dir * radius, dir, new Vector2(0, (float)i / segments));
            AddVertex(center + new Vector3(hw, 0, 0) + dir * radius, dir, new Vector2(1, (float)i / segments));
        }
        for (int i = 0; i < segments; i++)
        {
            // Even offsets lie on the -X edge, odd ones on the +X edge. With start 0 and i = 1 the
            // strip joins 2 and 3 to 4 and 5, wound to face away from the axis.
            int a = start + 2 * i;
            AddTriangle(a, a + 3, a + 2);
            AddTriangle(a, a + 1, a + 3);
        }
        // AddTriangle reads SubMesh, so it is switched for the faces and put back at the end,
        // leaving the caller's slot as it was.
        SubMesh = capSubMesh;
        foreach (float side in new[] { -1f, 1f })
        {
            // The faces need vertices of their own: the tread's normals point away from the axis,
            // these along it.
            var n = new Vector3(side, 0, 0);
            int c = AddVertex(center + n * hw, n, new Vector2(0.5f, 0.5f));
            int ring = vertices.Count;
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                AddVertex(center + n * hw + new Vector3(0, MathF.Sin(a), MathF.Cos(a)) * radius, n,
                    new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int i = 0; i < segments; i++)
            {
                // The angle runs the same way on both faces, but they are seen from opposite
                // sides, so one needs the reverse order.
                if (side > 0) AddTriangle(c, ring + i + 1, ring + i);
                else AddTriangle(c, ring + i, ring + i + 1);
            }
        }
        SubMesh = tread;
    }

    /// <summary>A UV sphere.</summary>
    public void AddSphere(Vector3 center, float radius, int segments)
    {
        segments = Math.Max(4, segments);
        // Half as many bands pole to pole as around keeps the angle steps equal for even counts:
        // 16 segments step 22.5 degrees both ways.
        int rings = segments / 2;
        int start = vertices.Count;
        for (int r = 0; r <= rings; r++)
        {
            // Theta goes from the +Y pole to the -Y pole. A pole is a whole row of nearly
            // coincident vertices, so each column keeps its own U there.
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                AddVertex(center + n * radius, n, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s;
                AddTriangle(a, a + 1, a + row + 1);
                AddTriangle(a, a + row + 1, a + row);
            }
        }
    }

    /// <summary>
    /// A closed tube through cross-sections along Z (a car body, a cabin). Each ring must have the
    /// same number of points, going clockwise as seen from the front (+Z looking back).
    /// </summary>
    public void AddLoft(IReadOnlyList<Vector3[]> rings, bool capEnds = true)
    {
        // With fewer than two rings nothing is added, not even a cap, and the V division below
        // cannot meet zero.
        if (rings.Count < 2) return;
        int k = rings[0].Length;
        int start = vertices.Count;
        for (int r = 0; r < rings.Count; r++)
        {
            for (int i = 0; i <= k; i++)
            {
                // The wrap gives the extra closing column point 0 again, with U = 1. The first
                // ring's length governs, so a shorter later ring throws.
                var p = rings[r][i % k];
                // Normals start at zero because SmoothNormals adds face normals onto them.
                AddVertex(p, Vector3.Zero, new Vector2((float)i / k, (float)r / (rings.Count - 1)));
            }
        }
        int row = k + 1;
        while (subMeshes.Count <= SubMesh) subMeshes.Add(new());
        // Marks where the tube's indices begin, so that turning and smoothing leave earlier
        // triangles in this slot alone.
        int first = subMeshes[SubMesh].Count;
        for (int r = 0; r < rings.Count - 1; r++)
        {
            for (int i = 0; i < k; i++)
            {
                int a = start + r * row + i;
                AddTriangle(a, a + 1, a + row + 1);
                AddTriangle(a, a + row + 1, a + row);
            }
        }
        // Whichever way the rings run, the tube's faces must point outwards.
        var list = subMeshes[SubMesh];
        var ringCentre = Vector3.Zero;
        foreach (var p in rings[0]) ringCentre += p;
        ringCentre /= k;
        float outward = 0f;
        // Sums over the first band only, 2k triangles or 6k indices: 24 for a ring of 4. Each face
        // normal is compared with the XY offset from the first ring's centre, and larger faces
        // weigh more.
        for (int i = first; i + 2 < list.Count && i < first + 6 * k; i += 3)
        {
            var a = vertices[list[i]];
            var face = Vector3.Cross(vertices[list[i + 1]] - a, vertices[list[i + 2]] - a);
            outward += Vector3.Dot(face, a - new Vector3(ringCentre.X, ringCentre.Y, a.Z));
        }
        // Swapping two indices reverses a triangle. This must come before smoothing, which takes
        // its normals from the winding.
        if (outward < 0f)
            for (int i = first; i + 2 < list.Count; i += 3) (list[i + 1], list[i + 2]) = (list[i + 2], list[i + 1]);
        SmoothNormals(start, vertices.Count, SubMesh, first);
        if (!capEnds) return;
        // The first ring is closed facing -Z and the last facing +Z, so rings should be listed in
        // rising Z when capped.
        AddCap(rings[0], towardsMinusZ: true);
        AddCap(rings[^1], towardsMinusZ: false);
    }

    private void AddCap(Vector3[] ring, bool towardsMinusZ)
    {
        var centre = Vector3.Zero;
        foreach (var p in ring) centre += p;
        centre /= ring.Length;
        var n = towardsMinusZ ? -Vector3.UnitZ : Vector3.UnitZ;
        int c = AddVertex(centre, n, new Vector2(0.5f, 0.5f));
        int s = vertices.Count;
        foreach (var p in ring) AddVertex(p, n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i < ring.Length; i++)
        {
            // The modulo joins the last point to the first; no repeated vertex is needed, as the
            // whole cap shares one texture coordinate.
            int a = s + i, b = s + (i + 1) % ring.Length;
            if (towardsMinusZ) AddTriangle(c, b, a);
            else AddTriangle(c, a, b);
        }
        FixCapWinding(ring.Length, n);
    }

    // The caller's ring direction decides which way the cap's triangles wind; turn them to face n.
    private void FixCapWinding(int count, Vector3 n)
    {
        var list = subMeshes[SubMesh];
        // Takes the last count triangles of the slot, so this must run straight after the cap's
        // fan is added. The first triangle then decides for all.
        int from = list.Count - count * 3;
        var a = vertices[list[from]];
        var b = vertices[list[from + 1]];
        var c = vertices[list[from + 2]];
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0f) return;
        for (int i = from; i < list.Count; i += 3) (list[i + 1], list[i + 2]) = (list[i + 2], list[i + 1]);
    }

    private void SmoothNormals(int from, int to, int subMesh, int firstIndex)
    {
        var list = subMeshes[subMesh];
        for (int i = firstIndex; i + 2 < list.Count; i += 3)
        {
            int a = list[i], b = list[i + 1], c = list[i + 2];
            // Left unnormalised, its length is twice the triangle's area, so big faces pull the
            // shared normal harder.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        // The seam's first and last columns share a position: give them one normal.
        for (int i = from; i < to; i++) normals[i] = Rotations.NormalizedOrZero(normals[i]);
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh { Name = name };
        // The arrays are copies, so the builder can go on growing without touching this mesh.
        mesh.Vertices = vertices.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Colors = colors.ToArray();
        mesh.SubMeshCount = subMeshes.Count;
        for (int i = 0; i < subMeshes.Count; i++) mesh.SetTriangles(subMeshes[i].ToArray(), i);
        // Needs the vertices in place; assigning them does not update the bounds.
        mesh.RecalculateBounds();
        return mesh;
    }

    // Ready-made shapes.

    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size);
        return b.ToMesh(name);
    }

    public static Mesh Grid(float width, float length, int divisions, float uvScale = 1f, string name = "Ground")
    {
        var b = new MeshBuilder();
        b.AddGrid(Vector3.Zero, width, length, divisions, uvScale);
        return b.ToMesh(name);
    }

    /// <summary>
    /// The default 16 segments give 9 rows of 17 vertices, 153 in all.
    /// </summary>
    public static Mesh Sphere(float radius, int segments = 16, string name = "Sphere")
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, radius, segments);
        return b.ToMesh(name);
    }

    /// <summary>A wheel along X: tread in sub-mesh 0 (tyre), faces in sub-mesh 1 (rim).</summary>
    public static Mesh Wheel(float radius, float width, int segments = 24, string name = "Wheel")
    {
        // The new builder starts at sub-mesh 0, which is where the tread lands.
        var b = new MeshBuilder();
        b.AddCylinderX(Vector3.Zero, radius, width, segments, capSubMesh: 1);
        return b.ToMesh(name);
    }
}
