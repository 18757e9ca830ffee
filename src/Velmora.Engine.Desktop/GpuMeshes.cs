namespace Velmora.Engine.Desktop;

/// <summary>
/// GPU copies of the engine's meshes, one buffer per part the engine cut them into (see
/// <see cref="MeshParts"/>), refreshed when a mesh's version changes and freed when nobody drew
/// the mesh for ten seconds or so.
/// </summary>
internal sealed class GpuMeshes : IDisposable
{
    private sealed class Entry
    {
        public int Version = -1;
        public GpuBuffer[][] SubMeshes = [];
        public int LastUsedFrame;
    }

    private readonly Dictionary<Engine.Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    // Sized once, so a sweep that finds something to free makes nothing in its frame.
    private readonly List<Engine.Mesh> stale = new(256);
    private int frame;

    /// <summary>The buffer of one part of a mesh, uploading the mesh first when it is new or changed.</summary>
    public GpuBuffer Get(Engine.Mesh mesh, int subMesh, int part)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries[mesh] = e;
        }
        e.LastUsedFrame = frame;
        if (e.Version != mesh.Version)
        {
            Upload(mesh, e);
            e.Version = mesh.Version;
        }
        return e.SubMeshes[subMesh][part];
    }

    /// <summary>Once a frame: frees meshes nobody drew for ten seconds or so.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsedFrame > 600) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Release(entries[mesh]);
            entries.Remove(mesh);
        }
        stale.Clear();
    }

    private static void Release(Entry e)
    {
        foreach (var parts in e.SubMeshes)
            foreach (var b in parts) b.Dispose();
        e.SubMeshes = [];
    }

    private void Upload(Engine.Mesh mesh, Entry e)
    {
        var parts = MeshParts.Of(mesh);
        // A mesh rewritten every frame (skid marks) keeps its buffers and writes them in place.
        bool keep = e.SubMeshes.Length == parts.Length;
        for (int s = 0; keep && s < parts.Length; s++) keep = e.SubMeshes[s].Length == parts[s].Length && mesh.IsDynamic;
        if (!keep)
        {
            Release(e);
            e.SubMeshes = new GpuBuffer[parts.Length][];
        }
        for (int s = 0; s < parts.Length; s++)
        {
            if (!keep)
            {
                e.SubMeshes[s] = new GpuBuffer[parts[s].Length];
                for (int p = 0; p < parts[s].Length; p++) e.SubMeshes[s][p] = new GpuBuffer();
            }
            for (int p = 0; p < parts[s].Length; p++)
                Fill(e.SubMeshes[s][p], mesh, parts[s][p].Triangles, parts[s][p].IndexCount, mesh.IsDynamic);
        }
    }

    private void Fill(GpuBuffer buffer, Engine.Mesh mesh, int[] tris, int n, bool dynamic)
    {
        var verts = mesh.Vertices;
        bool hasNormals = mesh.Normals.Length == verts.Length;
        // Flat-shaded meshes give each triangle its own normal, so their corners cannot be shared.
        if (!dynamic && hasNormals && FillIndexed(buffer, mesh, tris, n)) return;
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var colors = mesh.Colors;
        bool hasUv = uv.Length == verts.Length;
        bool hasColors = colors.Length == verts.Length;
        var dst = buffer.Begin(n, dynamic);
        for (int i = 0; i < n; i += 3)
        {
            // The engine's front faces wind clockwise on screen, OpenGL's counter-clockwise.
            int a = tris[i], b = tris[i + 2], c = tris[i + 1];
            Vector3 flat = default;
            if (!hasNormals) flat = Rotations.NormalizedOrZero(Vector3.Cross(verts[c] - verts[a], verts[b] - verts[a]));
            dst.Set(i, verts[a], hasNormals ? normals[a] : flat, hasUv ? uv[a] : Vector2.Zero, hasColors ? colors[a] : Color.White);
            dst.Set(i + 1, verts[b], hasNormals ? normals[b] : flat, hasUv ? uv[b] : Vector2.Zero, hasColors ? colors[b] : Color.White);
            dst.Set(i + 2, verts[c], hasNormals ? normals[c] : flat, hasUv ? uv[c] : Vector2.Zero, hasColors ? colors[c] : Color.White);
        }
        buffer.End(dynamic);
    }

    // Scratch for sharing corners: which of the mesh's vertices became which corner of the part
    // (-1 for none, and left that way after each part), and the vertices in corner order. A
    // circuit's road is one mesh cut into many parts, so each part costs its own triangles only.
    private int[] cornerOf = [];
    private int[] vertexOf = new int[ushort.MaxValue];

    /// <summary>
    /// Uploads the part's own corners once each with 16-bit indices; false when it has more
    /// corners than those can name.
    /// </summary>
    private unsafe bool FillIndexed(GpuBuffer buffer, Engine.Mesh mesh, int[] tris, int n)
    {
        var verts = mesh.Vertices;
        if (cornerOf.Length < verts.Length)
        {
            cornerOf = new int[verts.Length];
            Array.Fill(cornerOf, -1);
        }
        int unique = 0;
        bool fits = true;
        for (int i = 0; i < n && fits; i++)
        {
            int v = tris[i];
            if (cornerOf[v] >= 0) continue;
            if (unique == ushort.MaxValue) fits = false;
            else
            {
                cornerOf[v] = unique;
                vertexOf[unique++] = v;
            }
        }
        if (fits)
        {
            var uv = mesh.UV;
            var colors = mesh.Colors;
            bool hasUv = uv.Length == verts.Length;
            bool hasColors = colors.Length == verts.Length;
            var dst = buffer.Begin(unique, dynamic: false, indices: n);
            for (int k = 0; k < unique; k++)
            {
                int v = vertexOf[k];
                dst.Set(k, verts[v], mesh.Normals[v], hasUv ? uv[v] : Vector2.Zero, hasColors ? colors[v] : Color.White);
            }
            for (int i = 0; i < n; i += 3)
            {
                // The engine's front faces wind clockwise on screen, OpenGL's counter-clockwise.
                dst.Indices[i] = (ushort)cornerOf[tris[i]];
                dst.Indices[i + 1] = (ushort)cornerOf[tris[i + 2]];
                dst.Indices[i + 2] = (ushort)cornerOf[tris[i + 1]];
            }
            buffer.End(dynamic: false);
        }
        for (int k = 0; k < unique; k++) cornerOf[vertexOf[k]] = -1;
        return fits;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}
