using Velmora.Engine;
using Velmora.Kandrel.Content.Models;

namespace Velmora.Kandrel.Content.Tracks;

/// <summary>Builds a circuit's meshes from its layout: road bands along a smooth closed centre line.</summary>
public static class TrackBuilder
{
    private const float RoadLift = 0.05f;

    public static TrackModel Build(TrackLayout layout)
    {
        var (centre, directions, length) = SampleCentreLine(layout.ControlPoints, layout.Step);
        var contact = new MeshBuilder();
        // The curve dips a little where flat ground meets a climb; the road never goes under the grass.
        for (int i = 0; i < centre.Length; i++) centre[i].Y = MathF.Max(0f, centre[i].Y) + RoadLift;
        var wallSections = new WallSection[2][];
        return new TrackModel
        {
            Layout = layout,
            Surface = Surface(layout, centre, directions),
            Walls = Walls(layout, centre, directions, wallSections),
            WallSections = wallSections,
            Ground = Ground(centre),
            Scenery = Scenery(layout, centre, directions, contact),
            Contact = contact.ToMesh(layout.Name + " Ground Contact"),
            Centerline = centre,
            Directions = directions,
            Length = length,
        };
    }

    /// <summary>
    /// A closed Catmull-Rom curve through the control points, resampled at an even spacing close to
    /// <paramref name="step"/>; directions are level (the road does not bank).
    /// </summary>
    internal static (Vector3[] points, Vector3[] directions, float length) SampleCentreLine(Vector3[] control, float step)
    {
        const int Dense = 64;
        int n = control.Length;
        var dense = new List<Vector3>(n * Dense + 1);
        for (int k = 0; k < n; k++)
        {
            var p0 = control[(k - 1 + n) % n];
            var p1 = control[k];
            var p2 = control[(k + 1) % n];
            var p3 = control[(k + 2) % n];
            for (int s = 0; s < Dense; s++) dense.Add(CatmullRom(p0, p1, p2, p3, s / (float)Dense));
        }
        dense.Add(dense[0]);

        var cumulative = new float[dense.Count];
        for (int i = 1; i < dense.Count; i++) cumulative[i] = cumulative[i - 1] + Vector3.Distance(dense[i - 1], dense[i]);
        float total = cumulative[^1];
        int count = Math.Max(8, (int)MathF.Round(total / step));
        float spacing = total / count;

        var points = new Vector3[count];
        int seg = 0;
        for (int i = 0; i < count; i++)
        {
            float d = i * spacing;
            while (seg < dense.Count - 2 && cumulative[seg + 1] < d) seg++;
            float t = (d - cumulative[seg]) / MathF.Max(1e-6f, cumulative[seg + 1] - cumulative[seg]);
            points[i] = Vector3.Lerp(dense[seg], dense[seg + 1], t);
        }
        var directions = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var d = points[(i + 1) % count] - points[(i - 1 + count) % count];
            directions[i] = Vector3.Normalize(d with { Y = 0 });
        }
        return (points, directions, total);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    public static Vector3 RightOf(Vector3 direction) => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));

    private static Mesh Surface(TrackLayout l, Vector3[] c, Vector3[] f)
    {
        var b = new LowPolyBuilder(TrackSurfaceSlots.Count);
        int n = c.Length;
        float hw = l.RoadHalfWidth, kerb = hw + l.KerbWidth, verge = l.WallInner;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            void Band(int slot, float from, float to, float lift = 0f)
            {
                var ri = RightOf(f[i]);
                var rj = RightOf(f[j]);
                var up = new Vector3(0, lift, 0);
                b.Quad(slot, c[i] + ri * from + up, c[j] + rj * from + up, c[j] + rj * to + up, c[i] + ri * to + up, Vector3.UnitY);
            }
            Band(TrackSurfaceSlots.Asphalt, -hw, hw);
            int kerbSlot = (i / 2) % 2 == 0 ? TrackSurfaceSlots.KerbRed : TrackSurfaceSlots.KerbWhite;
            Band(kerbSlot, hw, kerb);
            Band(kerbSlot, -kerb, -hw);
            Band(TrackSurfaceSlots.Verge, kerb, verge);
            Band(TrackSurfaceSlots.Verge, -verge, -kerb);
            // Paint sits a centimetre proud so it never fights the asphalt for the same depth.
            Band(TrackSurfaceSlots.Markings, hw - 0.45f, hw - 0.3f, 0.01f);
            Band(TrackSurfaceSlots.Markings, -hw + 0.3f, -hw + 0.45f, 0.01f);
            if (i % 4 < 2) Band(TrackSurfaceSlots.Markings, -0.12f, 0.12f, 0.01f);
        }
        // The start and finish line across the road at the first section.
        var r0 = RightOf(f[0]);
        var ahead = f[0] * 1.2f;
        var lift = new Vector3(0, 0.012f, 0);
        b.Quad(TrackSurfaceSlots.Markings, c[0] - r0 * hw + lift, c[0] - r0 * hw + ahead + lift, c[0] + r0 * hw + ahead + lift, c[0] + r0 * hw + lift, Vector3.UnitY);
        return b.ToMesh(l.Name + " Surface");
    }

    /// <summary>The drawn walls, and into <paramref name="sections"/> where each one's road face stands, for its collider.</summary>
    private static Mesh Walls(TrackLayout l, Vector3[] c, Vector3[] f, WallSection[][] sections)
    {
        const int Concrete = 0, Stripe = 1;
        var b = new LowPolyBuilder(2);
        int n = c.Length;
        float inner = l.WallInner, outer = l.WallInner + l.WallThickness;
        foreach (float side in new[] { -1f, 1f })
        {
            var faces = sections[side < 0 ? 0 : 1] = new WallSection[n];
            for (int i = 0; i < n; i++)
            {
                var r = RightOf(f[i]) * side;
                faces[i] = new WallSection((c[i] + r * inner) with { Y = -0.3f }, c[i] + r * inner + new Vector3(0, l.WallHeight, 0), r, l.WallThickness);
            }
            for (int i = 0; i < n; i++)
            {
                int j = (i + 1) % n;
                var ri = RightOf(f[i]) * side;
                var rj = RightOf(f[j]) * side;
                float top = l.WallHeight, band = l.WallHeight - 0.3f;
                Vector3 At(int k, Vector3 r, float offset, float height) => c[k] + r * offset + new Vector3(0, height, 0);
                Vector3 Foot(int k, Vector3 r, float offset) => (c[k] + r * offset) with { Y = -0.3f };
                var towardsRoad = -(ri + rj);
                b.Quad(Concrete, At(i, ri, inner, -RoadLift), At(j, rj, inner, -RoadLift), At(j, rj, inner, band), At(i, ri, inner, band), towardsRoad);
                int stripe = (i / 3) % 2 == 0 ? Stripe : Concrete;
                b.Quad(stripe, At(i, ri, inner, band), At(j, rj, inner, band), At(j, rj, inner, top), At(i, ri, inner, top), towardsRoad);
                b.Quad(Concrete, At(i, ri, inner, top), At(j, rj, inner, top), At(j, rj, outer, top), At(i, ri, outer, top), Vector3.UnitY);
                b.Quad(Concrete, Foot(i, ri, outer), Foot(j, rj, outer), At(j, rj, outer, top), At(i, ri, outer, top), ri + rj);
                // Where the road climbs, the ground between the verge and the wall foot is filled in.
                b.Quad(Concrete, Foot(i, ri, inner), Foot(j, rj, inner), At(j, rj, inner, -RoadLift), At(i, ri, inner, -RoadLift), towardsRoad);
            }
        }
        return b.ToMesh(l.Name + " Walls");
    }

    private static Mesh Ground(Vector3[] c)
    {
        var min = c[0];
        var max = c[0];
        foreach (var p in c)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        const float Margin = 250f;
        var b = new LowPolyBuilder(1);
        const int Tiles = 8;
        float x0 = min.X - Margin, z0 = min.Z - Margin;
        float dx = (max.X - min.X + 2 * Margin) / Tiles, dz = (max.Z - min.Z + 2 * Margin) / Tiles;
        for (int a = 0; a < Tiles; a++)
            for (int d = 0; d < Tiles; d++)
            {
                float x = x0 + a * dx, z = z0 + d * dz;
                b.Quad(0, new(x, 0, z), new(x, 0, z + dz), new(x + dx, 0, z + dz), new(x + dx, 0, z), Vector3.UnitY);
            }
        return b.ToMesh("Ground");
    }

    private static Mesh Scenery(TrackLayout l, Vector3[] c, Vector3[] f, MeshBuilder contact)
    {
        var b = new LowPolyBuilder(ScenerySlots.Count);
        var random = new Random(l.SceneryRandomSeed);
        var min = c[0];
        var max = c[0];
        foreach (var p in c)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        float clear = l.WallInner + l.WallThickness + 5f;
        int placed = 0;
        for (int attempt = 0; attempt < l.Trees * 20 && placed < l.Trees; attempt++)
        {
            var at = new Vector3(
                min.X - 60f + (float)random.NextDouble() * (max.X - min.X + 120f), 0,
                min.Z - 60f + (float)random.NextDouble() * (max.Z - min.Z + 120f));
            if (DistanceToCentreLine(c, at) < clear) continue;
            float size = 0.8f + (float)random.NextDouble() * 0.7f;
            Tree(b, at, size);
            SoftPool(contact, at, 1.6f * size, 1.6f * size, Quaternion.Identity, 0.55f);
            placed++;
        }
        Grandstand(b, l, c, f, contact);
        Gantry(b, l, c[0], f[0], contact);
        return b.ToMesh(l.Name + " Scenery");
    }

    internal static float DistanceToCentreLine(Vector3[] c, Vector3 at)
    {
        float best = float.MaxValue;
        foreach (var p in c) best = MathF.Min(best, Vector2.Distance(new(p.X, p.Z), new(at.X, at.Z)));
        return best;
    }

    private static void Tree(LowPolyBuilder b, Vector3 at, float size)
    {
        b.Cylinder(ScenerySlots.Trunk, ScenerySlots.Trunk, at + new Vector3(0, 1.2f * size, 0), Vector3.UnitY, 0.22f * size, 2.4f * size, 6);
        b.Cone(ScenerySlots.Foliage, at + new Vector3(0, 1.8f * size, 0), at + new Vector3(0, 6.5f * size, 0), 2.2f * size, 8);
        b.Cone(ScenerySlots.Foliage, at + new Vector3(0, 4.0f * size, 0), at + new Vector3(0, 8.0f * size, 0), 1.6f * size, 8);
    }

    // Tiers of seats on the outside of the main straight, facing the road, under a roof.
    private static void Grandstand(LowPolyBuilder b, TrackLayout l, Vector3[] c, Vector3[] f, MeshBuilder contact)
    {
        int mid = Math.Min(c.Length - 1, (int)(20f / l.Step));
        var left = -RightOf(f[mid]);
        var facing = Rotations.LookRotation(-left);
        var origin = (c[mid] + left * (l.WallInner + l.WallThickness + 4f)) with { Y = 0 };
        const float Width = 50f;
        for (int tier = 0; tier < 6; tier++)
        {
            var center = origin + left * (tier * 1.4f) + new Vector3(0, 0.45f + tier * 0.9f, 0);
            b.Box(ScenerySlots.Concrete, center with { Y = center.Y * 0.5f }, new Vector3(Width, center.Y + 0.45f, 1.4f), facing);
            b.Box(ScenerySlots.Seats, center + new Vector3(0, 0.5f, 0) + left * 0.2f, new Vector3(Width - 1f, 0.12f, 0.6f), facing);
        }
        SoftPool(contact, origin + left * 3.5f, Width * 0.5f + 1.5f, 5.5f, facing, 0.5f);
        var back = origin + left * 7.5f;
        foreach (float x in new[] { -Width * 0.5f + 1f, 0f, Width * 0.5f - 1f })
        {
            var along = Vector3.Transform(new Vector3(x, 0, 0), facing);
            b.Box(ScenerySlots.Concrete, back + along + new Vector3(0, 4.5f, 0), new Vector3(0.4f, 9f, 0.4f));
        }
        b.Box(ScenerySlots.Banner, origin + left * 3.8f + new Vector3(0, 9.2f, 0), new Vector3(Width + 2f, 0.3f, 9f), facing * Rotations.Euler(-6f, 0, 0));
    }

    private static void Gantry(LowPolyBuilder b, TrackLayout l, Vector3 at, Vector3 forward, MeshBuilder contact)
    {
        var right = RightOf(forward);
        var facing = Rotations.LookRotation(forward);
        float span = l.RoadHalfWidth + l.KerbWidth + 1f;
        foreach (float side in new[] { -1f, 1f })
        {
            b.Box(ScenerySlots.Concrete, (at + right * side * span) + new Vector3(0, 3f, 0), new Vector3(0.5f, 6f, 0.5f), facing);
            SoftPool(contact, (at + right * side * span) with { Y = at.Y - 0.03f }, 0.9f, 0.9f, facing, 0.5f);
        }
        b.Box(ScenerySlots.Banner, at + new Vector3(0, 6.2f, 0), new Vector3(span * 2f + 0.5f, 1.2f, 0.4f), facing);
    }

    /// <summary>A dark oval fading to nothing at its rim, lying just over the ground: the shade where something stands on it.</summary>
    private static void SoftPool(MeshBuilder b, Vector3 at, float halfX, float halfZ, Quaternion turn, float darkness)
    {
        const int n = 16;
        var lift = new Vector3(0, 0.03f, 0);
        b.Color = new Color(0, 0, 0, darkness);
        int c = b.AddVertex(at + lift, Vector3.UnitY, Vector2.Zero);
        int rim = b.VertexCount;
        b.Color = new Color(0, 0, 0, 0);
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Tau * i / n;
            var p = Vector3.Transform(new Vector3(MathF.Cos(a) * halfX, 0, MathF.Sin(a) * halfZ), turn);
            b.AddVertex(at + lift + p, Vector3.UnitY, Vector2.Zero);
        }
        for (int i = 0; i < n; i++) b.AddTriangle(c, rim + (i + 1) % n, rim + i);
    }
}
