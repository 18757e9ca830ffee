using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Velmora.Engine.Desktop;

/// <summary>
/// One vertex buffer on the GPU, drawn as plain triangles (no index buffer, so no 65,535-vertex
/// limit). Grows to the next power of two and is rewritten in place while it fits, which keeps
/// skid marks, trails and particles from reallocating every frame.
/// </summary>
internal sealed unsafe class GpuBuffer : IDisposable
{
    private RMesh mesh;
    private int capacity;

    public int VertexCount { get; private set; }
    public Vector3 Center { get; private set; }
    public float Radius { get; private set; }

    public RMesh Mesh
    {
        get
        {
            var m = mesh;
            m.VertexCount = VertexCount;
            m.TriangleCount = VertexCount / 3;
            return m;
        }
    }

    public bool IsEmpty => VertexCount == 0 || capacity == 0;

    /// <summary>Makes room for <paramref name="vertices"/> and returns the CPU arrays to fill.</summary>
    public VertexArrays Begin(int vertices, bool dynamic)
    {
        if (vertices > capacity || (!dynamic && vertices != capacity))
        {
            Release();
            capacity = dynamic ? (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(vertices, 64)) : vertices;
            if (capacity > 0)
            {
                mesh = new RMesh { VertexCount = capacity, TriangleCount = capacity / 3 };
                mesh.Vertices = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
                mesh.Normals = (float*)Raylib.MemAlloc((uint)(capacity * 3 * sizeof(float)));
                mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(capacity * 2 * sizeof(float)));
                mesh.Colors = (byte*)Raylib.MemAlloc((uint)(capacity * 4));
                uploaded = false;
            }
        }
        VertexCount = vertices;
        return new VertexArrays { Positions = mesh.Vertices, Normals = mesh.Normals, Uvs = mesh.TexCoords, Colors = mesh.Colors };
    }

    private bool uploaded;

    /// <summary>Sends what was written since <see cref="Begin"/> to the GPU.</summary>
    public void End(bool dynamic)
    {
        if (capacity == 0) return;
        if (!uploaded)
        {
            Raylib.UploadMesh(ref mesh, dynamic);
            uploaded = true;
        }
        else if (VertexCount > 0)
        {
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, VertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, VertexCount * 8, 0);
            Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, VertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, VertexCount * 4, 0);
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < VertexCount; i++)
        {
            var p = new Vector3(mesh.Vertices[3 * i], mesh.Vertices[3 * i + 1], mesh.Vertices[3 * i + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Center = VertexCount > 0 ? (min + max) * 0.5f : Vector3.Zero;
        Radius = VertexCount > 0 ? Vector3.Distance(min, max) * 0.5f : 0f;
    }

    private void Release()
    {
        if (capacity > 0)
        {
            if (uploaded) Raylib.UnloadMesh(mesh);
            else
            {
                Raylib.MemFree(mesh.Vertices);
                Raylib.MemFree(mesh.Normals);
                Raylib.MemFree(mesh.TexCoords);
                Raylib.MemFree(mesh.Colors);
            }
        }
        mesh = default;
        capacity = 0;
        uploaded = false;
    }

    public void Dispose() => Release();
}

/// <summary>The CPU side of a <see cref="GpuBuffer"/>, written vertex by vertex.</summary>
internal unsafe struct VertexArrays
{
    public float* Positions;
    public float* Normals;
    public float* Uvs;
    public byte* Colors;

    public void Set(int k, Vector3 pos, Vector3 n, Vector2 uv, Color c)
    {
        Positions[3 * k] = pos.X;
        Positions[3 * k + 1] = pos.Y;
        Positions[3 * k + 2] = pos.Z;
        Normals[3 * k] = n.X;
        Normals[3 * k + 1] = n.Y;
        Normals[3 * k + 2] = n.Z;
        Uvs[2 * k] = uv.X;
        Uvs[2 * k + 1] = uv.Y;
        Colors[4 * k] = Color.ToByte(c.R);
        Colors[4 * k + 1] = Color.ToByte(c.G);
        Colors[4 * k + 2] = Color.ToByte(c.B);
        Colors[4 * k + 3] = Color.ToByte(c.A);
    }
}

/// <summary>
/// GPU copies of the engine's meshes, refreshed when a mesh's version changes. Each sub-mesh is
/// one buffer, except that a large fixed mesh (a whole circuit's road, walls or trees) is cut
/// into ground cells, so the renderer can skip the cells out of view and draw the rest near first.
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>The side of a ground cell, in metres.</summary>
    internal const float CellSize = 40f;

    /// <summary>Fewer triangles than this are not worth more than one draw.</summary>
    internal const int MinTrianglesToSplit = 256;

    private sealed class Entry
    {
        public int Version = -1;
        public GpuBuffer[][] SubMeshes = [];
        public int LastUsedFrame;
    }

    private readonly Dictionary<Engine.Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> stale = new();
    private readonly Dictionary<(int, int), List<int>> cells = new();
    private readonly List<List<int>> cellOrder = new();
    private int frame;

    /// <summary>The GPU buffers of a mesh (per sub-mesh, its cells), uploading it first when it is new or changed.</summary>
    public GpuBuffer[][] Get(Engine.Mesh mesh)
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
        return e.SubMeshes;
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
        foreach (var chunks in e.SubMeshes)
            foreach (var b in chunks) b.Dispose();
        e.SubMeshes = [];
    }

    private void Upload(Engine.Mesh mesh, Entry e)
    {
        int subs = mesh.SubMeshCount;
        var verts = mesh.Vertices;
        // A mesh rewritten every frame (skid marks) keeps its buffers and is never cut up.
        bool keep = mesh.IsDynamic && e.SubMeshes.Length == subs && Array.TrueForAll(e.SubMeshes, c => c.Length == 1);
        if (!keep)
        {
            Release(e);
            e.SubMeshes = new GpuBuffer[subs][];
        }
        for (int s = 0; s < subs; s++)
        {
            var tris = mesh.GetTriangles(s);
            int n = tris.Length - tris.Length % 3;
            for (int i = 0; i < n; i++)
            {
                if ((uint)tris[i] >= (uint)verts.Length)
                {
                    n = 0;
                    break;
                }
            }
            if (keep)
            {
                Fill(e.SubMeshes[s][0], mesh, tris, 0, n, dynamic: true);
                continue;
            }
            var groups = mesh.IsDynamic ? null : SplitIntoCells(verts, tris, n);
            if (groups is null)
            {
                var b = new GpuBuffer();
                Fill(b, mesh, tris, 0, n, mesh.IsDynamic);
                e.SubMeshes[s] = [b];
                continue;
            }
            var chunks = new GpuBuffer[groups.Count];
            for (int g = 0; g < groups.Count; g++)
            {
                chunks[g] = new GpuBuffer();
                var picked = groups[g].ToArray();
                Fill(chunks[g], mesh, picked, 0, picked.Length, dynamic: false);
            }
            e.SubMeshes[s] = chunks;
        }
    }

    /// <summary>The triangle indices of each ground cell, or null when the sub-mesh is small enough to draw whole.</summary>
    private List<List<int>>? SplitIntoCells(Vector3[] verts, int[] tris, int n)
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

        cells.Clear();
        cellOrder.Clear();
        for (int i = 0; i < n; i += 3)
        {
            var centre = (verts[tris[i]] + verts[tris[i + 1]] + verts[tris[i + 2]]) / 3f;
            var key = ((int)MathF.Floor((centre.X - min.X) / CellSize), (int)MathF.Floor((centre.Z - min.Y) / CellSize));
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
        return cellOrder.Count > 1 ? new List<List<int>>(cellOrder) : null;
    }

    private static void Fill(GpuBuffer buffer, Engine.Mesh mesh, int[] tris, int first, int n, bool dynamic)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var colors = mesh.Colors;
        bool hasNormals = normals.Length == verts.Length;
        bool hasUv = uv.Length == verts.Length;
        bool hasColors = colors.Length == verts.Length;
        var dst = buffer.Begin(n, dynamic);
        for (int i = 0; i < n; i += 3)
        {
            // The engine's front faces wind clockwise on screen, OpenGL's counter-clockwise.
            int a = tris[first + i], b = tris[first + i + 2], c = tris[first + i + 1];
            Vector3 flat = default;
            if (!hasNormals) flat = Rotations.NormalizedOrZero(Vector3.Cross(verts[c] - verts[a], verts[b] - verts[a]));
            dst.Set(i, verts[a], hasNormals ? normals[a] : flat, hasUv ? uv[a] : Vector2.Zero, hasColors ? colors[a] : Color.White);
            dst.Set(i + 1, verts[b], hasNormals ? normals[b] : flat, hasUv ? uv[b] : Vector2.Zero, hasColors ? colors[b] : Color.White);
            dst.Set(i + 2, verts[c], hasNormals ? normals[c] : flat, hasUv ? uv[c] : Vector2.Zero, hasColors ? colors[c] : Color.White);
        }
        buffer.End(dynamic);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}
