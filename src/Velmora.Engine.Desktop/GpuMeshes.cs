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

/// <summary>GPU copies of the engine's meshes, one buffer per sub-mesh, refreshed when a mesh's version changes.</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private sealed class Entry
    {
        public int Version = -1;
        public GpuBuffer[] SubMeshes = [];
        public int LastUsedFrame;
    }

    private readonly Dictionary<Engine.Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Mesh> stale = new();
    private int frame;

    /// <summary>The GPU buffers of a mesh, uploading it first when it is new or changed.</summary>
    public GpuBuffer[] Get(Engine.Mesh mesh)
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
            foreach (var b in entries[mesh].SubMeshes) b.Dispose();
            entries.Remove(mesh);
        }
        stale.Clear();
    }

    private static void Upload(Engine.Mesh mesh, Entry e)
    {
        int subs = mesh.SubMeshCount;
        if (e.SubMeshes.Length != subs)
        {
            foreach (var b in e.SubMeshes) b.Dispose();
            e.SubMeshes = new GpuBuffer[subs];
            for (int i = 0; i < subs; i++) e.SubMeshes[i] = new GpuBuffer();
        }
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var colors = mesh.Colors;
        bool hasNormals = normals.Length == verts.Length;
        bool hasUv = uv.Length == verts.Length;
        bool hasColors = colors.Length == verts.Length;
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
            var dst = e.SubMeshes[s].Begin(n, mesh.IsDynamic);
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
            e.SubMeshes[s].End(mesh.IsDynamic);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            foreach (var b in e.SubMeshes) b.Dispose();
        entries.Clear();
    }
}
