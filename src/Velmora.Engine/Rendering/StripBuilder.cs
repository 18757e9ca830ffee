namespace Velmora.Engine;

public enum LineAlignment
{
    /// <summary>The strip turns to face the camera (a ribbon of light).</summary>
    View,

    /// <summary>The strip lies flat across the object's up axis (a mark on the ground).</summary>
    TransformUp,
}

/// <summary>Turns a polyline into a ribbon of quads with widths and colours blended along its length.</summary>
internal static class StripBuilder
{
    /// <summary>Gives an empty ribbon the arrays <see cref="Build"/> would grow to for <paramref name="rows"/> rows.</summary>
    public static void Reserve(Mesh mesh, int rows)
    {
        int capacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(rows, 8));
        if (mesh.Vertices.Length >= capacity * 2) return;
        var tail = new Vector3[capacity * 2];
        mesh.IsDynamic = true;
        mesh.Vertices = tail;
        mesh.Normals = new Vector3[capacity * 2];
        mesh.Colors = new Color[capacity * 2];
        mesh.UV = new Vector2[capacity * 2];
        var tris = new int[(capacity - 1) * 6];
        for (int q = 0; q < capacity - 1; q++)
        {
            int a = 2 * q;
            tris[6 * q] = a;
            tris[6 * q + 1] = a + 2;
            tris[6 * q + 2] = a + 1;
            tris[6 * q + 3] = a + 1;
            tris[6 * q + 4] = a + 2;
            tris[6 * q + 5] = a + 3;
        }
        mesh.Triangles = tris;
        mesh.RecalculateBounds();
    }

    public static void Build(
        Mesh mesh, ReadOnlySpan<Vector3> points, ReadOnlySpan<float> along, float startWidth, float endWidth,
        Color startColor, Color endColor, LineAlignment alignment, Vector3 viewPosition, Vector3 up, bool loop)
    {
        int n = points.Length;
        if (n < 2)
        {
            if (mesh.Vertices.Length != 0) mesh.Clear();
            return;
        }
        int rows = loop ? n + 1 : n;
        // Arrays keep a power-of-two size and never shrink, so a trail that gains and loses points
        // every frame, around a power of two too, does not allocate; rows past the end repeat the
        // last one as zero-width, invisible quads.
        int capacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(rows, 8));
        int kept = mesh.Vertices.Length / 2;
        if (kept > capacity && BitOperations.IsPow2(kept)) capacity = kept;
        var vertices = mesh.Vertices.Length == capacity * 2 ? mesh.Vertices : new Vector3[capacity * 2];
        var normals = mesh.Normals.Length == capacity * 2 ? mesh.Normals : new Vector3[capacity * 2];
        var colors = mesh.Colors.Length == capacity * 2 ? mesh.Colors : new Color[capacity * 2];
        var uv = mesh.UV.Length == capacity * 2 ? mesh.UV : new Vector2[capacity * 2];

        for (int r = 0; r < rows; r++)
        {
            int i = r % n;
            var p = points[i];
            Vector3 prev = i > 0 ? points[i - 1] : loop ? points[n - 1] : p;
            Vector3 next = i < n - 1 ? points[i + 1] : loop ? points[0] : p;
            var tangent = Rotations.NormalizedOrZero(next - prev);
            var facing = alignment == LineAlignment.View ? Rotations.NormalizedOrZero(viewPosition - p) : up;
            var side = Rotations.NormalizedOrZero(Vector3.Cross(facing, tangent));
            if (side == Vector3.Zero) side = Rotations.NormalizedOrZero(Vector3.Cross(Vector3.UnitY, tangent));
            if (side == Vector3.Zero) side = Vector3.UnitX;
            float t = r == rows - 1 && loop ? 1f : along[i];
            float half = 0.5f * (startWidth + (endWidth - startWidth) * t);
            var c = Color.Lerp(startColor, endColor, t);
            vertices[2 * r] = p - side * half;
            vertices[2 * r + 1] = p + side * half;
            normals[2 * r] = normals[2 * r + 1] = facing;
            colors[2 * r] = colors[2 * r + 1] = c;
            uv[2 * r] = new Vector2(0, t);
            uv[2 * r + 1] = new Vector2(1, t);
        }

        var tail = vertices[2 * rows - 1];
        for (int r = rows; r < capacity; r++)
        {
            vertices[2 * r] = vertices[2 * r + 1] = tail;
            normals[2 * r] = normals[2 * r + 1] = normals[2 * rows - 1];
            colors[2 * r] = colors[2 * r + 1] = Color.Clear;
            uv[2 * r] = uv[2 * r + 1] = Vector2.One;
        }

        int quads = capacity - 1;
        bool fresh = mesh.Triangles.Length != quads * 6;
        var tris = fresh ? new int[quads * 6] : mesh.Triangles;
        for (int q = 0; fresh && q < quads; q++)
        {
            int a = 2 * q;
            tris[6 * q] = a;
            tris[6 * q + 1] = a + 2;
            tris[6 * q + 2] = a + 1;
            tris[6 * q + 3] = a + 1;
            tris[6 * q + 4] = a + 2;
            tris[6 * q + 5] = a + 3;
        }
        mesh.IsDynamic = true;
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Colors = colors;
        mesh.UV = uv;
        if (fresh) mesh.Triangles = tris;
        mesh.RecalculateBounds();
    }
}
