namespace Velmora.Engine;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours, split into
/// sub-meshes (one per material slot). Built at run time; hosts upload it again when
/// <see cref="Version"/> changes (skid marks change every frame).
/// </summary>
public sealed class Mesh : ISharedAsset
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private int[][] subMeshes = [[]];

    public string Name { get; set; } = "Mesh";

    /// <summary>Bumped on every change so hosts know when to rebuild their GPU copy.</summary>
    public int Version { get; private set; }

    /// <summary>Marks a mesh that is rewritten often; hosts keep it in a dynamic buffer.</summary>
    public bool IsDynamic { get; set; }

    /// <summary>The renderer's cut of this mesh, kept with it so it goes when the mesh does.</summary>
    internal MeshParts.Cache? PartsCache;

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? []; Changed(); } }
    public Vector3[] Normals { get => normals; set { normals = value ?? []; Changed(); } }
    public Vector2[] UV { get => uv; set { uv = value ?? []; Changed(); } }
    public Color[] Colors { get => colors; set { colors = value ?? []; Changed(); } }

    /// <summary>Bounds of the vertices in local space, from <see cref="RecalculateBounds"/>.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    public int SubMeshCount
    {
        get => subMeshes.Length;
        set
        {
            int n = Math.Max(1, value);
            var resized = new int[n][];
            for (int i = 0; i < n; i++) resized[i] = i < subMeshes.Length ? subMeshes[i] : [];
            subMeshes = resized;
            Changed();
        }
    }

    /// <summary>All triangles of sub-mesh 0 (three indices per triangle, clockwise seen from the front).</summary>
    public int[] Triangles { get => subMeshes[0]; set => SetTriangles(value, 0); }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh >= subMeshes.Length) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = triangles ?? [];
        Changed();
    }

    /// <summary>Every triangle of every sub-mesh in one list (physics shapes use this).</summary>
    public int[] AllTriangles()
    {
        if (subMeshes.Length == 1) return subMeshes[0];
        var all = new List<int>();
        foreach (var s in subMeshes) all.AddRange(s);
        return all.ToArray();
    }

    public void Clear()
    {
        vertices = [];
        normals = [];
        uv = [];
        colors = [];
        subMeshes = [[]];
        Changed();
    }

    /// <summary>Tells hosts the arrays were changed in place.</summary>
    public void MarkChanged() => Changed();

    private void Changed() => Version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Smooth normals from the triangles (shared vertices are averaged).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // Clockwise front faces in a left-handed frame: the normal is (b - a) x (c - a).
                var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = Rotations.NormalizedOrZero(n[i]);
        normals = n;
        Changed();
    }

    /// <summary>A deep copy, for objects that change their own mesh (a dented body).</summary>
    public Mesh Copy()
    {
        var copy = new Mesh
        {
            Name = Name + " (copy)",
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            uv = (Vector2[])uv.Clone(),
            colors = (Color[])colors.Clone(),
            subMeshes = subMeshes.Select(s => (int[])s.Clone()).ToArray(),
            IsDynamic = IsDynamic,
        };
        copy.BoundsMin = BoundsMin;
        copy.BoundsMax = BoundsMax;
        return copy;
    }
}
