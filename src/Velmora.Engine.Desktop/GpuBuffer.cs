using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Velmora.Engine.Desktop;

/// <summary>
/// One vertex buffer on the GPU. A static buffer may share its corners between triangles through
/// 16-bit indices (then at most 65,535 corners), so each corner is transformed once rather than
/// once for every triangle that meets there; otherwise it is drawn as plain triangles. A dynamic
/// buffer grows to the next power of two and is rewritten in place while it fits, which keeps
/// skid marks, trails and particles from reallocating every frame. A static buffer lets go of its
/// CPU arrays once uploaded: the driver keeps its own copy, and track meshes are large.
/// </summary>
internal sealed unsafe class GpuBuffer : IDisposable
{
    private RMesh mesh;
    private int capacity;

    public int VertexCount { get; private set; }

    /// <summary>Corners drawn: the index count of an indexed buffer, else the vertex count.</summary>
    public int CornerCount => indexCount > 0 ? indexCount : VertexCount;

    private int indexCount;

    public RMesh Mesh
    {
        get
        {
            var m = mesh;
            m.VertexCount = VertexCount;
            m.TriangleCount = CornerCount / 3;
            return m;
        }
    }

    public bool IsEmpty => VertexCount == 0 || capacity == 0;

    /// <summary>
    /// Draws the buffer with whatever program, textures and matrices are bound; false when its
    /// vertex array could not be bound.
    /// </summary>
    public bool Draw()
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return false;
        if (indexCount > 0) Rlgl.DrawVertexArrayElements(0, indexCount, null);
        else Rlgl.DrawVertexArray(0, VertexCount);
        return true;
    }

    /// <summary>
    /// Makes room for <paramref name="vertices"/> (and, for a static buffer, <paramref name="indices"/>
    /// corners) and returns the CPU arrays to fill.
    /// </summary>
    public VertexArrays Begin(int vertices, bool dynamic, int indices = 0)
    {
        if (vertices > capacity || !dynamic || mesh.Vertices == null)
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
                if (!dynamic && indices > 0)
                {
                    mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort)));
                    mesh.TriangleCount = indices / 3;
                }
                uploaded = false;
            }
        }
        VertexCount = vertices;
        indexCount = dynamic ? 0 : indices;
        return new VertexArrays { Positions = mesh.Vertices, Normals = mesh.Normals, Uvs = mesh.TexCoords, Colors = mesh.Colors, Indices = mesh.Indices };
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
            if (!dynamic) FreeCpuArrays();
        }
        else if (VertexCount > 0)
        {
            Raylib.UpdateMeshBuffer(mesh, 0, mesh.Vertices, VertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(mesh, 1, mesh.TexCoords, VertexCount * 8, 0);
            Raylib.UpdateMeshBuffer(mesh, 2, mesh.Normals, VertexCount * 12, 0);
            Raylib.UpdateMeshBuffer(mesh, 3, mesh.Colors, VertexCount * 4, 0);
        }
    }

    private void FreeCpuArrays()
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Colors);
        // Nulled so unloading frees only the GPU side.
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
        // The indices live with the vertex array on the GPU now; Draw knows to use them.
        Raylib.MemFree(mesh.Indices);
        mesh.Indices = null;
    }

    private void Release()
    {
        if (capacity > 0)
        {
            if (uploaded) Raylib.UnloadMesh(mesh);
            else FreeCpuArrays();
        }
        mesh = default;
        capacity = 0;
        indexCount = 0;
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
    public ushort* Indices;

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
