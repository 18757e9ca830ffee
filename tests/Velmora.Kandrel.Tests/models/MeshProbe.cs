using Velmora.Engine;

namespace Velmora.Kandrel.Tests.Models;

/// <summary>Looks at meshes the way a camera does: the first triangle a ray meets and which way it faces.</summary>
internal static class MeshProbe
{
    /// <summary>The nearest triangle along the ray, with its winding normal ((b - a) x (c - a)).</summary>
    public static (float distance, Vector3 normal)? FirstHit(Mesh mesh, Vector3 origin, Vector3 direction)
    {
        var v = mesh.Vertices;
        var tris = mesh.AllTriangles();
        (float, Vector3)? best = null;
        for (int i = 0; i < tris.Length; i += 3)
        {
            Vector3 a = v[tris[i]], b = v[tris[i + 1]], c = v[tris[i + 2]];
            if (Intersect(origin, direction, a, b, c) is { } t && (best is null || t < best.Value.Item1))
                best = (t, Vector3.Normalize(Vector3.Cross(b - a, c - a)));
        }
        return best;
    }

    private static float? Intersect(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return null;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return null;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < 0f || u + w > 1f) return null;
        float t = Vector3.Dot(e2, q) * inv;
        return t > 1e-5f ? t : null;
    }

    /// <summary>
    /// Rays from all round a point towards it. The aim is nudged off the point so that no ray runs
    /// exactly along an edge shared by two faces, where either face may be reported.
    /// </summary>
    public static IEnumerable<(Vector3 origin, Vector3 direction)> RaysTowards(Vector3 target, float radius)
    {
        target += new Vector3(0.0123f, 0.0071f, 0.0037f);
        for (int yaw = 0; yaw < 360; yaw += 30)
            for (int pitch = -60; pitch <= 75; pitch += 27)
            {
                var dir = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(pitch, yaw, 0));
                yield return (target - dir * radius, dir);
            }
    }
}
