using Velmora.Engine;

namespace Velmora.Kandrel.Content.Tracks;

/// <summary>
/// The solid parts of a built circuit. The road is cut from the drawn surface by material (the paint
/// is only drawn: it lies a centimetre over the asphalt the wheels already meet); the walls are one
/// box per stretch between centre-line samples, standing on the drawn wall's road face and leaning
/// with it, so a few hundred boxes do what thousands of wall triangles did.
/// </summary>
public static class TrackColliders
{
    /// <summary>The triangles of the given material slots of a surface mesh, sharing its vertices.</summary>
    public static Mesh SurfacePiece(Mesh surface, params int[] slots)
    {
        var triangles = slots.Where(s => s < surface.SubMeshCount).SelectMany(surface.GetTriangles).ToArray();
        var mesh = new Mesh { Name = surface.Name + " " + string.Join("+", slots), Vertices = surface.Vertices, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A box for each stretch of each wall, from section to section around the closed circuit.</summary>
    public static BoxSetCollider.Box[] WallBoxes(TrackModel track)
    {
        var boxes = new List<BoxSetCollider.Box>();
        foreach (var wall in track.WallSections)
        {
            int n = wall.Length;
            for (int i = 0; i < n; i++)
            {
                var a = wall[i];
                var b = wall[(i + 1) % n];
                var foot = (a.Foot + b.Foot) * 0.5f;
                var rise = (a.Top - a.Foot + (b.Top - b.Foot)) * 0.5f;
                float height = rise.Length();
                var along = b.Foot - a.Foot;
                float length = along.Length();
                if (height < 1e-3f || length < 1e-3f) continue;
                var up = rise / height;
                var outward = Vector3.Normalize(a.Outward + b.Outward);
                float thickness = (a.Thickness + b.Thickness) * 0.5f;
                var centre = foot + rise * 0.5f + outward * (thickness * 0.5f);
                boxes.Add(new BoxSetCollider.Box(centre, Rotations.LookRotation(along / length, up), new Vector3(thickness, height, length)));
            }
        }
        return boxes.ToArray();
    }

    /// <summary>Makes the circuit's walls solid on <paramref name="walls"/>, the object that draws them.</summary>
    public static BoxSetCollider AddWalls(GameObject walls, TrackModel track)
    {
        var collider = walls.AddComponent<BoxSetCollider>();
        collider.Boxes = WallBoxes(track);
        return collider;
    }
}
