using Velmora.Engine;

namespace Velmora.Kandrel.Content.Cars;

/// <summary>Car bodies and wheels built from boxes and cylinders, sized from the car's spec.</summary>
public static class CarMeshes
{
    /// <summary>
    /// A body in two sub-meshes: 0 the paint (lower body, bonnet, boot, spoiler), 1 the glass cabin.
    /// Centred on the body's local origin, nose towards +Z.
    /// </summary>
    public static Mesh Body(CarSpec spec, bool spoiler)
    {
        var paint = new MeshKit();
        var glass = new MeshKit();
        float l = spec.Length, w = spec.Width, h = spec.Height;
        float sill = h * 0.42f;
        paint.Box(new Vector3(0, sill * 0.5f, 0), new Vector3(w * 0.9f, sill, l), 1f);
        // Wheel arches: the body flares out over the wheels.
        paint.Box(new Vector3(0, sill * 0.7f, l * 0.34f), new Vector3(w, sill * 0.6f, spec.WheelRadius * 2.6f), 1f);
        paint.Box(new Vector3(0, sill * 0.7f, -l * 0.34f), new Vector3(w, sill * 0.6f, spec.WheelRadius * 2.6f), 1f);
        // Bonnet and boot slope a little down to the bumpers.
        paint.Box(new Vector3(0, sill + 0.04f, l * 0.33f), new Vector3(w * 0.96f, 0.08f, l * 0.3f), 0.98f);
        paint.Box(new Vector3(0, sill + 0.04f, -l * 0.36f), new Vector3(w * 0.96f, 0.08f, l * 0.22f), 0.98f);
        glass.Box(new Vector3(0, sill + (h - sill) * 0.5f, -l * 0.04f), new Vector3(w * 0.86f, h - sill, l * 0.44f), 0.78f);
        if (spoiler)
        {
            paint.Box(new Vector3(-w * 0.35f, sill + 0.14f, -l * 0.46f), new Vector3(0.06f, 0.2f, 0.12f), 1f);
            paint.Box(new Vector3(w * 0.35f, sill + 0.14f, -l * 0.46f), new Vector3(0.06f, 0.2f, 0.12f), 1f);
            paint.Box(new Vector3(0, sill + 0.26f, -l * 0.47f), new Vector3(w * 0.92f, 0.04f, 0.3f), 1f);
        }
        var mesh = new Mesh { Name = spec.TemplateName + " Body" };
        MeshKit.Into(mesh, paint, glass);
        return mesh;
    }

    /// <summary>Lamps in two sub-meshes: 0 the head lamps, 1 the tail lamps.</summary>
    public static Mesh Lamps(CarSpec spec)
    {
        var head = new MeshKit();
        var tail = new MeshKit();
        float l = spec.Length, w = spec.Width * 0.9f, y = spec.Height * 0.3f;
        foreach (float side in new[] { -1f, 1f })
        {
            head.Box(new Vector3(side * w * 0.34f, y, l * 0.5f), new Vector3(w * 0.2f, 0.1f, 0.04f), 1f);
            tail.Box(new Vector3(side * w * 0.36f, y, -l * 0.5f), new Vector3(w * 0.18f, 0.1f, 0.04f), 1f);
        }
        var mesh = new Mesh { Name = spec.TemplateName + " Lamps" };
        MeshKit.Into(mesh, head, tail);
        return mesh;
    }

    /// <summary>A wheel: 0 the tyre, 1 the rim faces on both sides. The axle runs along X.</summary>
    public static Mesh Wheel(float radius, float width)
    {
        var tyre = new MeshKit();
        var rim = new MeshKit();
        const int segments = 20;
        float half = width * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(0, MathF.Sin(a0) * radius, MathF.Cos(a0) * radius);
            var p1 = new Vector3(0, MathF.Sin(a1) * radius, MathF.Cos(a1) * radius);
            tyre.Quad(p0 + new Vector3(half, 0, 0), p1 + new Vector3(half, 0, 0), p1 - new Vector3(half, 0, 0), p0 - new Vector3(half, 0, 0));
            float r = 0.62f;
            rim.Triangle(new Vector3(half, 0, 0), p1 * r + new Vector3(half, 0, 0), p0 * r + new Vector3(half, 0, 0));
            rim.Triangle(new Vector3(-half, 0, 0), p0 * r - new Vector3(half, 0, 0), p1 * r - new Vector3(half, 0, 0));
            tyre.Quad(p0 * r + new Vector3(half, 0, 0), p1 * r + new Vector3(half, 0, 0), p1 + new Vector3(half, 0, 0), p0 + new Vector3(half, 0, 0));
            tyre.Quad(p1 * r - new Vector3(half, 0, 0), p0 * r - new Vector3(half, 0, 0), p0 - new Vector3(half, 0, 0), p1 - new Vector3(half, 0, 0));
        }
        var mesh = new Mesh { Name = "Wheel" };
        MeshKit.Into(mesh, tyre, rim);
        return mesh;
    }

    /// <summary>A brake calliper block that sits inside the rim.</summary>
    public static Mesh Calliper(float radius)
    {
        var kit = new MeshKit();
        kit.Box(new Vector3(0, radius * 0.35f, 0), new Vector3(0.08f, radius * 0.4f, radius * 0.5f), 1f);
        var mesh = new Mesh { Name = "Calliper" };
        MeshKit.Into(mesh, kit);
        return mesh;
    }

    /// <summary>Triangles gathered for one sub-mesh, clockwise seen from the front.</summary>
    private sealed class MeshKit
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<int> Triangles = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            int i = Vertices.Count;
            Vertices.Add(a);
            Vertices.Add(b);
            Vertices.Add(c);
            Triangles.Add(i);
            Triangles.Add(i + 1);
            Triangles.Add(i + 2);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>A box whose top face is scaled by <paramref name="topScale"/> (a cabin leans in).</summary>
        public void Box(Vector3 center, Vector3 size, float topScale)
        {
            var e = size * 0.5f;
            Vector3 Corner(Vector3 c)
            {
                bool top = c.Y > 0;
                float sx = top ? topScale : 1f, sz = top ? 0.5f + 0.5f * topScale : 1f;
                return center + new Vector3(c.X * e.X * sx, c.Y * e.Y, c.Z * e.Z * sz);
            }
            // Each face by its outward normal n and two edges u, v with u x v = n.
            (Vector3 n, Vector3 u, Vector3 v)[] faces =
            [
                (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
                (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
                (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            ];
            foreach (var (n, u, v) in faces)
                Quad(Corner(n - u - v), Corner(n + u - v), Corner(n + u + v), Corner(n - u + v));
        }

        public static void Into(Mesh mesh, params MeshKit[] parts)
        {
            var vertices = new List<Vector3>();
            var triangles = new int[parts.Length][];
            for (int p = 0; p < parts.Length; p++)
            {
                int offset = vertices.Count;
                vertices.AddRange(parts[p].Vertices);
                triangles[p] = parts[p].Triangles.Select(t => t + offset).ToArray();
            }
            mesh.Vertices = vertices.ToArray();
            mesh.SubMeshCount = parts.Length;
            for (int p = 0; p < parts.Length; p++) mesh.SetTriangles(triangles[p], p);
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
    }
}
