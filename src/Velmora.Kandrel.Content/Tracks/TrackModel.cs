using Velmora.Engine;

namespace Velmora.Kandrel.Content.Tracks;

/// <summary>Material slots of the track surface mesh.</summary>
public static class TrackSurfaceSlots
{
    public const int Asphalt = 0, KerbRed = 1, KerbWhite = 2, Verge = 3, Markings = 4, Gravel = 5, Count = 6;
}

/// <summary>Material slots of the ground mesh: plain ground, and the two crops of farm fields.</summary>
public static class GroundSlots
{
    public const int Plain = 0, Wheat = 1, Ploughed = 2, Count = 3;
}

/// <summary>Material slots of the scenery mesh.</summary>
public static class ScenerySlots
{
    public const int Trunk = 0, Foliage = 1, Concrete = 2, Seats = 3, Banner = 4, Roof = 5, Plaster = 6, Brick = 7,
        Window = 8, Lamp = 9, Metal = 10, ContainerRed = 11, ContainerBlue = 12, ContainerYellow = 13, Tyres = 14,
        Fence = 15, Count = 16;
}

/// <summary>
/// Where a drawn wall's road face stands at one centre-line sample: its lowest point, its top and
/// the way out, away from the road (unit). The wall is <see cref="Thickness"/> metres deep that way.
/// </summary>
public readonly record struct WallSection(Vector3 Foot, Vector3 Top, Vector3 Outward, float Thickness);

/// <summary>The built circuit: meshes to draw (and to collide with) and its sampled centre line.</summary>
public sealed class TrackModel
{
    public required TrackLayout Layout { get; init; }

    /// <summary>Road, kerbs, verges and markings; drawn and used as the driving surface collider.</summary>
    public required Mesh Surface { get; init; }

    /// <summary>Walls along both edges, standing on the ground; drawn only (they collide as boxes, see <see cref="TrackColliders"/>).</summary>
    public required Mesh Walls { get; init; }

    /// <summary>The drawn walls' road faces, one section per centre-line sample: left wall, then right wall.</summary>
    public required WallSection[][] WallSections { get; init; }

    /// <summary>The ground under everything: flat at height 0, or rolling hills shaped to the road.</summary>
    public required Mesh Ground { get; init; }

    /// <summary>Trees, stands, buildings, lamp posts and the start gantry; drawn only.</summary>
    public required Mesh Scenery { get; init; }

    /// <summary>Open water beyond the quay, drawn only; none on most circuits.</summary>
    public Mesh? Water { get; init; }

    /// <summary>Soft dark pools on the ground where trees, stands and posts meet it; drawn only, over the ground.</summary>
    public Mesh? Contact { get; init; }

    /// <summary>Where the street lamps' bulbs hang: a point light goes at each.</summary>
    public Vector3[] Lamps { get; init; } = [];

    /// <summary>Centre-line points at even spacing, with their driving directions (unit, level).</summary>
    public required Vector3[] Centerline { get; init; }
    public required Vector3[] Directions { get; init; }

    /// <summary>Per section: metres the road rises per metre to the right (the banking; 0 is level).</summary>
    public required float[] Camber { get; init; }

    /// <summary>Per section: metres from the centre line to the face of the left and right walls.</summary>
    public required float[] LeftWall { get; init; }
    public required float[] RightWall { get; init; }

    public required float Length { get; init; }

    /// <summary>The road's surface at <paramref name="offset"/> metres right of the centre of section <paramref name="i"/>.</summary>
    public Vector3 Across(int i, float offset) =>
        Centerline[i] + TrackBuilder.RightOf(Directions[i]) * offset + new Vector3(0, TrackBuilder.BankRise(Layout, Camber[i], offset), 0);

    /// <summary>The section of the finish line, where the last waypoint gate stands.</summary>
    public int FinishSection => (Centerline.Length - Layout.LineBehindStart) % Centerline.Length;

    /// <summary>The starting grid's first slot: on the centre line, a little behind the line.</summary>
    public Vector3 StartPosition => Centerline[^3];

    public Quaternion StartRotation => Rotations.LookRotation(Directions[^3]);
}
