using Velmora.Engine;

namespace Velmora.Kandrel.Content.Tracks;

/// <summary>Material slots of the track surface mesh.</summary>
public static class TrackSurfaceSlots
{
    public const int Asphalt = 0, KerbRed = 1, KerbWhite = 2, Verge = 3, Markings = 4, Count = 5;
}

/// <summary>Material slots of the scenery mesh.</summary>
public static class ScenerySlots
{
    public const int Trunk = 0, Foliage = 1, Concrete = 2, Seats = 3, Banner = 4, Count = 5;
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

    /// <summary>The grass field under everything, at height 0.</summary>
    public required Mesh Ground { get; init; }

    /// <summary>Trees, the grandstand and the start gantry; drawn only.</summary>
    public required Mesh Scenery { get; init; }

    /// <summary>Soft dark pools on the grass where trees, the grandstand and the gantry's legs meet it; drawn only, over the ground.</summary>
    public Mesh? Contact { get; init; }

    /// <summary>Centre-line points at even spacing, with their driving directions (unit, level).</summary>
    public required Vector3[] Centerline { get; init; }
    public required Vector3[] Directions { get; init; }

    public required float Length { get; init; }

    /// <summary>The starting grid's first slot: on the centre line, a little behind the line.</summary>
    public Vector3 StartPosition => Centerline[^3];

    public Quaternion StartRotation => Rotations.LookRotation(Directions[^3]);
}
