namespace Velmora.Engine;

/// <summary>A ribbon through a list of points (a route line, a ray seen in debug views).</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] positions = [];
    [NotCloned] private Vector3[] world = [];
    [NotCloned] private float[] along = [];

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Points are world positions when true, else local to the object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }
    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    [field: NotCloned] public Mesh Mesh { get; private set; } = new() { Name = "Line", IsDynamic = true };

    public int PositionCount
    {
        get => positions.Length;
        set => Array.Resize(ref positions, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;
    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(Vector3[] points) => positions = (Vector3[])points.Clone();

    /// <summary>Rebuilds <see cref="Mesh"/> in world space for a camera at <paramref name="viewPosition"/>.</summary>
    public Mesh BuildMesh(Vector3 viewPosition)
    {
        int n = positions.Length;
        if (world.Length != n)
        {
            world = new Vector3[n];
            along = new float[n];
        }
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            world[i] = UseWorldSpace || GameObject is null ? positions[i] : Transform.TransformPoint(positions[i]);
            if (i > 0) total += Vector3.Distance(world[i - 1], world[i]);
        }
        float run = 0f;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) run += Vector3.Distance(world[i - 1], world[i]);
            along[i] = total > 0f ? run / total : 0f;
        }
        StripBuilder.Build(Mesh, world, along, StartWidth, EndWidth, StartColor, EndColor, Alignment, viewPosition,
            GameObject is null ? Vector3.UnitY : Transform.Up, Loop);
        return Mesh;
    }
}
