namespace Velmora.Engine;

public enum RenderItemKind
{
    /// <summary>A part of a mesh (<see cref="RenderItem.Mesh"/>, sub-mesh, part) placed by <see cref="RenderItem.World"/>.</summary>
    MeshPart,

    /// <summary>Two-sided triangles in world space, in the list's own vertices (particles, trails, lines).</summary>
    Quads,
}

/// <summary>One draw of a camera's pass, as the engine decided it: what, where, how far and which bulbs light it.</summary>
public struct RenderItem
{
    public RenderItemKind Kind;
    public Renderer Renderer;
    public Material Material;

    public Mesh? Mesh;
    public int SubMesh;
    public int Part;

    /// <summary>For <see cref="RenderItemKind.Quads"/>: the range of <see cref="RenderList.Vertices"/>, three per triangle.</summary>
    public int FirstVertex;
    public int VertexCount;

    /// <summary>Object space to world space (identity for quads, which are already in world space).</summary>
    public Matrix4x4 World;

    /// <summary>The bounding sphere in world space and its centre's distance from the eye, in metres.</summary>
    public Vector3 Centre;
    public float Radius;
    public float Distance;

    /// <summary>Drawn from both sides (ribbons and billboards).</summary>
    public bool TwoSided;

    /// <summary>Adds light instead of covering (glows, sparks).</summary>
    public bool Additive;

    /// <summary>Billboards tinted by vertex; without a texture they take a soft round dot.</summary>
    public bool Particles;

    /// <summary>This item's point lights: a range of <see cref="RenderList.LightSets"/>.</summary>
    public int FirstLight;
    public int LightCount;
}

/// <summary>A corner of a world-space triangle the engine built (a particle or a ribbon).</summary>
public struct RenderVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector2 UV;
    public Color Color;

    public RenderVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        Position = position;
        Normal = normal;
        UV = uv;
        Color = color;
    }
}

/// <summary>A point light as a camera's pass sees it: where, how far it reaches, and its colour times intensity.</summary>
public struct RenderLight
{
    public Light Light;
    public Vector3 Position;
    public float Range;
    public Vector3 Color;
}
