namespace Velmora.Engine;

/// <summary>
/// One drawable piece of a sub-mesh: its triangles (three indices each, the first
/// <see cref="IndexCount"/> of <see cref="Triangles"/>) and their bounds in the mesh's own space.
/// </summary>
public struct MeshPart
{
    public int[] Triangles;
    public int IndexCount;
    public Vector3 Centre;
    public float Radius;

    public readonly bool IsEmpty => IndexCount == 0;
}

/// <summary>
/// How the renderer cuts a mesh for culling: each sub-mesh is one part, except that a large fixed
/// mesh (a whole circuit's road, walls or trees) is cut into ground cells, so the cells out of
/// view are skipped and the rest draw near first. Worked out once per mesh version.
/// </summary>
public static class MeshParts
{
    /// <summary>The side of a ground cell, in metres.</summary>
    public const float CellSize = 40f;

    /// <summary>
    /// A sparse mesh (fields, a fence) whose cells would average fewer triangles than this gets
    /// cells twice or four times as wide: a draw costs a software rasteriser as much as a hundred
    /// triangles or so, and a field cut into forty-metre squares is mostly draws.
    /// </summary>
    public const int MinTrianglesPerCell = 128;

    /// <summary>Fewer triangles than this are not worth more than one draw.</summary>
    public const int MinTrianglesToSplit = 256;

    internal sealed class Cache
    {
        public int Version = -1;
        public MeshPart[][] SubMeshes = [];
    }

    /// <summary>The parts of every sub-mesh, worked out again when the mesh changed.</summary>
    public static MeshPart[][] Of(Mesh mesh)
    {
        var cache = mesh.PartsCache ??= new Cache();
        if (cache.Version != mesh.Version)
        {
            Build(mesh, cache);
            cache.Version = mesh.Version;
        }
        return cache.SubMeshes;
    }

    private static void Build(Mesh mesh, Cache cache)
    {
        int subs = mesh.SubMeshCount;
        var verts = mesh.Vertices;
        // A mesh rewritten every frame (skid marks) keeps its arrays and is never cut up.
        bool keep = mesh.IsDynamic && cache.SubMeshes.Length == subs && Array.TrueForAll(cache.SubMeshes, static c => c.Length == 1);
        if (!keep) cache.SubMeshes = new MeshPart[subs][];
        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.GetTriangles(s);
            int n = ValidIndexCount(tris, verts.Length);
            var groups = mesh.IsDynamic ? null : SplitIntoCells(verts, tris, n);
            if (groups is null)
            {
                if (!keep) cache.SubMeshes[s] = new MeshPart[1];
                cache.SubMeshes[s][0] = Part(verts, tris, n);
                continue;
            }
            var parts = new MeshPart[groups.Count];
            for (int g = 0; g < groups.Count; g++)
            {
                var picked = groups[g].ToArray();
                parts[g] = Part(verts, picked, picked.Length);
            }
            cache.SubMeshes[s] = parts;
        }
    }

    /// <summary>Whole triangles only; a sub-mesh with an index past the vertices draws nothing.</summary>
    private static int ValidIndexCount(int[] tris, int vertexCount)
    {
        int n = tris.Length - tris.Length % 3;
        for (int i = 0; i < n; i++)
            if ((uint)tris[i] >= (uint)vertexCount) return 0;
        return n;
    }

    private static MeshPart Part(Vector3[] verts, int[] tris, int n)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = verts[tris[i]];
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new MeshPart
        {
            Triangles = tris,
            IndexCount = n,
            Centre = n > 0 ? (min + max) * 0.5f : Vector3.Zero,
            Radius = n > 0 ? Vector3.Distance(min, max) * 0.5f : 0f,
        };
    }

    /// <summary>The triangle indices of each ground cell, or null when the sub-mesh is small enough to draw whole.</summary>
    private static List<List<int>>? SplitIntoCells(Vector3[] verts, int[] tris, int n)
    {
        if (n / 3 < MinTrianglesToSplit) return null;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < n; i++)
        {
            var p = new Vector2(verts[tris[i]].X, verts[tris[i]].Z);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var size = max - min;
        if (size.X < CellSize * 1.5f && size.Y < CellSize * 1.5f) return null;

        // Cut once per version of a fixed mesh (when a circuit is built), so plain lists do.
        float cell = CellSize;
        while (cell < CellSize * 4f && n / 3 < MinTrianglesPerCell * OccupiedCells(verts, tris, n, min, cell)) cell *= 2f;
        var cells = new Dictionary<(int, int), List<int>>();
        var cellOrder = new List<List<int>>();
        for (int i = 0; i < n; i += 3)
        {
            var key = CellOf(verts, tris, i, min, cell);
            if (!cells.TryGetValue(key, out var list))
            {
                list = new List<int>();
                cells[key] = list;
                cellOrder.Add(list);
            }
            list.Add(tris[i]);
            list.Add(tris[i + 1]);
            list.Add(tris[i + 2]);
        }
        return cellOrder.Count > 1 ? cellOrder : null;
    }

    private static (int, int) CellOf(Vector3[] verts, int[] tris, int i, Vector2 min, float cell)
    {
        var centre = (verts[tris[i]] + verts[tris[i + 1]] + verts[tris[i + 2]]) / 3f;
        return ((int)MathF.Floor((centre.X - min.X) / cell), (int)MathF.Floor((centre.Z - min.Y) / cell));
    }

    private static int OccupiedCells(Vector3[] verts, int[] tris, int n, Vector2 min, float cell)
    {
        var seen = new HashSet<(int, int)>();
        for (int i = 0; i < n; i += 3) seen.Add(CellOf(verts, tris, i, min, cell));
        return seen.Count;
    }
}
