using Velmora.Engine;
using Velmora.Kandrel.Content.Scenes;

namespace Velmora.Kandrel.Content.Drift;

/// <summary>
/// What makes one drift level its own, for <see cref="DriftLevelScene"/>: its scene name, the
/// title shown at the start and finish, the world it is driven in, its star times, its light
/// and its music. Everything else (car, route, camera, HUD, marks, ads) the levels share.
/// </summary>
public sealed record DriftTrackLayout
{
    /// <summary>The scene's name, such as "DriftTrack1".</summary>
    public required string Name { get; init; }

    /// <summary>The track's name as the player reads it, such as "Mountain Pass".</summary>
    public required string Title { get; init; }

    /// <summary>
    /// Builds the ground, road, walls and scenery into the scene being built (ground objects
    /// tagged with <see cref="DriftLevelScene.RoadTag"/> and the other ground tags) and returns
    /// the route the car follows.
    /// </summary>
    public required Func<DriftCourse> BuildWorld { get; init; }

    /// <summary>Lap times in seconds under which one, two and three stars are earned (before penalty time).</summary>
    public float Star1Time { get; init; } = 150f;
    public float Star2Time { get; init; } = 120f;
    public float Star3Time { get; init; } = 100f;

    /// <summary>Sets the sky, fog and sun; the test circuits' daylight by default.</summary>
    public Action Lighting { get; init; } = static () => Daylight.Apply();

    /// <summary>Which of the game's music tracks plays (wrapped to the number of tracks).</summary>
    public int MusicTrack { get; init; }

    /// <summary>Metres between route nodes; consecutive nodes must stay under 25 m apart.</summary>
    public float NodeSpacing { get; init; } = 10f;

    /// <summary>How far the camera sees, in metres.</summary>
    public float FarClip { get; init; } = 900f;
}

/// <summary>The route of a drift level: its centre line and where the lap starts.</summary>
public sealed record DriftCourse
{
    /// <summary>Points down the middle of the road at road height, in driving order, evenly spaced (a metre or two apart) and closing back to the first.</summary>
    public required Vector3[] Centerline { get; init; }

    /// <summary>The point of <see cref="Centerline"/> where the car starts and the lap is timed.</summary>
    public int StartIndex { get; init; }
}
