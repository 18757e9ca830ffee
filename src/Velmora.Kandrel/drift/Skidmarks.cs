using Velmora.Engine;

/// <summary>
/// The level's tyre marks: one mesh in world space, built from a fixed ring of mark sections, so
/// the oldest marks give way to new ones and the mesh never grows. It hands every wheel of the
/// level a <see cref="WheelSkidmarks"/>, which lays a section each physics step its tyre slides.
/// </summary>
public sealed class Skidmarks : Behaviour
{
    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    [NotCloned] public int numMarks;
    [NotCloned] public markSection[] skidmarks = [];
    [NotCloned] public bool updated;
    [NotCloned] public bool skidmake;

    private MeshFilter? filter;
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Color[] colors = [];
    private Vector2[] uvs = [];
    private int[] triangles = [];

    /// <summary>One section of a mark: a cross-piece of tyre width on the ground.</summary>
    public struct markSection
    {
        public Vector3 pos;
        public Vector3 normal;
        public Vector4 tangent;
        public Vector3 posl;
        public Vector3 posr;
        public float intensity;

        /// <summary>The previous section of the same mark, −1 when this one starts a mark.</summary>
        public int lastIndex;
    }

    /// <summary>Sections drawn at the last rebuild.</summary>
    public int DrawnSections { get; private set; }

    public override void Awake()
    {
        maxMarks = Math.Max(1, maxMarks);
        skidmarks = new markSection[maxMarks];
        for (int i = 0; i < maxMarks; i++) skidmarks[i].lastIndex = -1;
        filter = GetComponent<MeshFilter>();
        if (filter is not null && filter.SharedMesh is null) filter.Mesh = new Mesh { Name = "Skidmarks" };
        // Every array at its largest from the start: a rebuild writes into them and allocates nothing.
        vertices = new Vector3[maxMarks * 4];
        normals = new Vector3[maxMarks * 4];
        colors = new Color[maxMarks * 4];
        uvs = new Vector2[maxMarks * 4];
        triangles = new int[maxMarks * 6];
        for (int k = 0; k < maxMarks; k++)
        {
            uvs[4 * k] = new Vector2(0f, 0f);
            uvs[4 * k + 1] = new Vector2(1f, 0f);
            uvs[4 * k + 2] = new Vector2(0f, 1f);
            uvs[4 * k + 3] = new Vector2(1f, 1f);
        }
        if (filter?.SharedMesh is { } mesh)
        {
            mesh.IsDynamic = true;
            mesh.Vertices = vertices;
            mesh.Normals = normals;
            mesh.Colors = colors;
            mesh.UV = uvs;
            mesh.Triangles = triangles;
        }
    }

    public override void Start()
    {
        // The marks are built in world coordinates.
        if (Transform.Position != Vector3.Zero) Transform.Position = Vector3.Zero;
    }

    /// <summary>
    /// Adds a section at <paramref name="pos"/> on ground facing <paramref name="normal"/>, joined to
    /// section <paramref name="lastIndex"/> (−1 starts a new mark). Returns the new section's index, or −1 for a negative intensity.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f) return -1;
        ref var s = ref skidmarks[numMarks % maxMarks];
        s.pos = pos + normal * groundOffset;
        s.normal = normal;
        s.intensity = intensity;
        s.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            ref var p = ref skidmarks[lastIndex % maxMarks];
            var x = Rotations.NormalizedOrZero(Vector3.Cross(s.pos - p.pos, normal));
            s.posl = s.pos + x * markWidth * 0.5f;
            s.posr = s.pos - x * markWidth * 0.5f;
            s.tangent = new Vector4(x, 1f);
            // A mark's first section has no way of its own: it takes its edges from the second.
            if (p.lastIndex == -1)
            {
                p.tangent = s.tangent;
                p.posl = s.posl;
                p.posr = s.posr;
            }
        }
        updated = true;
        return numMarks++;
    }

    public override void LateUpdate()
    {
        // The wheels are found once: a search every frame would cost garbage every frame.
        if (!skidmake)
        {
            foreach (var wheel in GameObject.FindObjectsOfType<WheelCollider>())
                if (wheel.GetComponent<WheelSkidmarks>() is null) wheel.GameObject.AddComponent<WheelSkidmarks>();
            skidmake = true;
        }
        if (updated)
        {
            updated = false;
            Rebuild();
        }
    }

    private void Rebuild()
    {
        int k = 0;
        int slots = Math.Min(numMarks, maxMarks);
        for (int i = 0; i < slots; i++)
        {
            ref var s = ref skidmarks[i];
            // Drawn from its predecessor, while that is still in the ring.
            if (s.lastIndex == -1 || s.lastIndex < numMarks - maxMarks) continue;
            ref var p = ref skidmarks[s.lastIndex % maxMarks];
            int v = 4 * k;
            vertices[v] = p.posl;
            vertices[v + 1] = p.posr;
            vertices[v + 2] = s.posl;
            vertices[v + 3] = s.posr;
            normals[v] = normals[v + 1] = p.normal;
            normals[v + 2] = normals[v + 3] = s.normal;
            colors[v] = colors[v + 1] = new Color(0f, 0f, 0f, p.intensity);
            colors[v + 2] = colors[v + 3] = new Color(0f, 0f, 0f, s.intensity);
            int t = 6 * k;
            triangles[t] = v;
            triangles[t + 1] = v + 2;
            triangles[t + 2] = v + 1;
            triangles[t + 3] = v + 2;
            triangles[t + 4] = v + 3;
            triangles[t + 5] = v + 1;
            k++;
        }
        // The unused tail of the ring draws nothing.
        Array.Clear(triangles, 6 * k, triangles.Length - 6 * k);
        DrawnSections = k;
        if (filter?.SharedMesh is not { } mesh) return;
        mesh.MarkChanged();
        mesh.RecalculateBounds();
    }
}
