namespace Velmora.Engine;

/// <summary>
/// A ribbon left behind the object as it moves: a point every <see cref="MinVertexDistance"/>
/// metres, each fading out <see cref="Time"/> seconds of game time after it was laid. Points are
/// in world space, so the trail stays where the object passed.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    [NotCloned] private readonly List<(Vector3 position, double time)> points = new();
    [NotCloned] private Vector3[] scratchPoints = [];
    [NotCloned] private float[] scratchAlong = [];

    // What a reserved trail shows before it has two points: nothing, and it is never written.
    private static readonly Mesh NoRibbon = new() { Name = "Trail" };

    /// <summary>Seconds a point of the trail lasts.</summary>
    public float Time { get; set; } = 5f;
    public float StartWidth { get; set; } = 0.3f;
    public float EndWidth { get; set; } = 0f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>Most points the trail keeps; past that the oldest goes as a new one is laid. 0 keeps every point.</summary>
    public int MaxPoints { get; set; }

    /// <summary>New points are added while true; the trail fades out on its own when false.</summary>
    public bool Emitting { get; set; } = true;
    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    /// <summary>The ribbon as last built, in world space.</summary>
    [field: NotCloned] public Mesh Mesh { get; private set; } = new() { Name = "Trail", IsDynamic = true };

    public int PositionCount => points.Count;
    public Vector3 GetPosition(int index) => points[index].position;

    public void Clear() => points.Clear();

    /// <summary>Sizes the points, the scratch and the ribbon for <see cref="MaxPoints"/> now, so laying the trail never allocates.</summary>
    public void Reserve()
    {
        if (MaxPoints <= 0) return;
        points.EnsureCapacity(MaxPoints);
        if (scratchPoints.Length < MaxPoints)
        {
            scratchPoints = new Vector3[MaxPoints];
            scratchAlong = new float[MaxPoints];
        }
        StripBuilder.Reserve(Mesh, MaxPoints);
    }

    public override void OnEnable()
    {
        base.OnEnable();
        points.Clear();
    }

    public override void LateUpdate()
    {
        var context = GameObject.Context;
        if (context is null) return;
        Record(Transform.Position, context.Time.FrameTime);
    }

    /// <summary>Drops points older than <see cref="Time"/> and adds the object's position when it moved far enough.</summary>
    internal void Record(Vector3 position, double now)
    {
        int old = 0;
        while (old < points.Count && now - points[old].time > Time) old++;
        if (old > 0) points.RemoveRange(0, old);
        if (!Emitting) return;
        int last = points.Count - 1;
        if (last >= 1 && Vector3.DistanceSquared(points[last - 1].position, position) < MinVertexDistance * MinVertexDistance)
        {
            // The head follows the object until it has moved far enough to lay a new point.
            points[last] = (position, now);
            return;
        }
        if (MaxPoints > 0 && points.Count >= MaxPoints) points.RemoveAt(0);
        points.Add((position, now));
    }

    /// <summary>Rebuilds <see cref="Mesh"/> for a camera at <paramref name="viewPosition"/> (hosts call this before drawing).</summary>
    public Mesh BuildMesh(Vector3 viewPosition, double now)
    {
        int n = points.Count;
        // A reserved ribbon keeps its arrays while the trail is too short to show.
        if (n < 2 && MaxPoints > 0) return NoRibbon;
        if (scratchPoints.Length < n)
        {
            scratchPoints = new Vector3[Math.Max(n, scratchPoints.Length * 2)];
            scratchAlong = new float[scratchPoints.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var (p, t) = points[i];
            scratchPoints[i] = p;
            // 0 at the head (newest), 1 at the tail that is about to vanish.
            scratchAlong[i] = Time > 0f ? Math.Clamp((float)((now - t) / Time), 0f, 1f) : 1f;
        }
        StripBuilder.Build(Mesh, scratchPoints.AsSpan(0, n), scratchAlong.AsSpan(0, n), StartWidth, EndWidth,
            StartColor, EndColor, Alignment, viewPosition, GameObject is null ? Vector3.UnitY : Transform.Up, loop: false);
        return Mesh;
    }
}
