using Velmora.Engine;
using Velmora.Kandrel.Content.Hud;
using Velmora.Kandrel.Content.Models;
using Velmora.Kandrel.Content.Tracks;

namespace Velmora.Kandrel.Content.Race;

/// <summary>
/// What turns a circuit with a grid into a race: the waypoint gates round the track (the last,
/// just behind the grid, is the line), the standings, lap and position read-outs, the countdown,
/// the wrong-way warning with the pointer to the next waypoint, and the finish panel with its
/// buttons. Every race scene calls it once, after its manager and HUD are made.
/// </summary>
public static class RaceSetup
{
    /// <summary>Centre-line samples between two waypoints.</summary>
    public const int WaypointSpacing = 10;

    /// <summary>
    /// Adds the waypoints, read-outs and finish to the race run by <paramref name="race"/> on
    /// <paramref name="track"/>, whose grid's front row stands at centre-line sample
    /// <paramref name="gridFront"/>, with its read-outs on <paramref name="hud"/>.
    /// </summary>
    public static void AddStandingsAndFinish(KD_SceneManager race, TrackModel track, int gridFront, GameObject hud)
    {
        PlaceWaypoints(race, track, gridFront);
        int rows = Math.Max(race.racerInfo.Length, race.spawnPoints.Length);
        var view = RaceHud.AddRaceReadouts(hud, race, rows);
        var detector = hud.AddComponent<KD_WaypointArrow>();
        detector.wrongWayWarning = hud.Transform.Find(RaceHud.WrongWayName)?.GameObject;
        race.onRaceFinished.AddPersistent(detector, nameof(KD_WaypointArrow.DisableSystem));
        view.GameObject.AddComponent<WaypointArrowHookup>();
        // The garage's playlist carries on through the race.
        new GameObject("Race Music").AddComponent<KD_AudioManager>();
    }

    // Waypoint 1 stands just ahead of the grid; the last one, the finish line, just behind it.
    private static void PlaceWaypoints(KD_SceneManager race, TrackModel t, int gridFront)
    {
        int first = gridFront + 6, last = t.FinishSection;
        int count = (last - first) / WaypointSpacing + 1;
        race.configureMode = KD_SceneManager.Switch.On;
        race.TotalWaypoints = count;
        race.CalculateWaypoints();
        // The banner a race that shows its gates hangs across the road.
        var banner = RaceResources.GateMesh(2f * t.Layout.WallInner);
        for (int k = 0; k < count; k++)
        {
            int at = first + (int)MathF.Round(k * (last - first) / (float)(count - 1));
            var gate = race.Waypoints[k]!;
            gate.SetPositionAndRotation(t.Centerline[at] + new Vector3(0, 0.3f, 0), Rotations.LookRotation(t.Directions[at]));
            // Wall to wall, so a car on the verge or in the run-off still counts, and tall enough
            // for the banking's high side.
            if (gate.GetComponent<BoxCollider>() is { } trigger)
            {
                float left = t.LeftWall[at], right = t.RightWall[at];
                float rise = MathF.Abs(t.Camber[at]) * MathF.Max(left, right);
                trigger.Size = new Vector3(left + right, trigger.Size.Y + 2f * rise, trigger.Size.Z);
                trigger.Center = new Vector3((right - left) * 0.5f, trigger.Center.Y, trigger.Center.Z);
            }
            if (gate.GetComponent<MeshFilter>() is { } look) look.SharedMesh = banner;
        }
        race.configureMode = KD_SceneManager.Switch.Off;
    }
}

/// <summary>
/// Hangs the pointer to the next waypoint in the chase camera's view once the player's car has
/// its camera: under the position read-out at the top right, clear of the road ahead, the car and
/// the car's own arrow, drawn on the chase camera's layer only so it never covers the look-back
/// view. It keeps its place and size on screen whatever the window's shape and the camera's zoom.
/// </summary>
public sealed class WaypointArrowHookup : Behaviour
{
    /// <summary>Where the dial sits in the picture: right of centre and up from it, as shares of the half-width and half-height.</summary>
    public static readonly Vector2 ScreenSpot = new(0.79f, 0.40f);

    private const float Distance = 4f, Size = 0.2f, ReferenceHalfFov = 29f;

    [NotCloned] private Camera? chase;
    [NotCloned] private Transform? dial;

    public override void LateUpdate()
    {
        if (dial is null) Hang();
        if (dial is null || chase is null) return;
        float tan = MathF.Tan(chase.FieldOfView * 0.5f * Mathf.Deg2Rad);
        dial.LocalPosition = new Vector3(ScreenSpot.X * tan * chase.Aspect * Distance, ScreenSpot.Y * tan * Distance, Distance);
        dial.LocalScale = new Vector3(Size * tan / MathF.Tan(ReferenceHalfFov * Mathf.Deg2Rad));
    }

    private void Hang()
    {
        if (KD_SceneManager.instance is not { gameStarted: true }) return;
        // The rig leaves the car to follow it, so it is found by its component.
        if (GameObject.FindObjectOfType<KD_CarCamera>()?.carCamera is not { } camera) return;
        chase = camera;
        // The dial faces the camera, tipped back so "ahead" points up the picture; the arrow turns on it.
        var face = new GameObject("Waypoint Arrow Dial") { Layer = Scenes.TestTrackScene.PlayerArrowLayer };
        face.Transform.SetParent(camera.Transform, false);
        face.Transform.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        dial = face.Transform;
        var arrow = new GameObject(KD_WaypointArrow.ArrowName) { Layer = Scenes.TestTrackScene.PlayerArrowLayer };
        arrow.Transform.SetParent(dial, false);
        arrow.AddComponent<MeshFilter>().SharedMesh = CarModelBuilder.PlayerArrow();
        var look = arrow.AddComponent<MeshRenderer>();
        look.SharedMaterial = new Material("Waypoint Arrow", ShaderKind.Unlit) { Color = new Color(0.2f, 0.95f, 0.45f) };
        look.CastShadows = false;
        // A dark disc behind the arrow, so it reads over grass and sky alike; it turns with the
        // arrow, which a disc never shows, and goes when the arrow is put away.
        var disc = new GameObject("Waypoint Arrow Disc") { Layer = Scenes.TestTrackScene.PlayerArrowLayer };
        disc.Transform.SetParent(arrow.Transform, false);
        disc.Transform.LocalPosition = new Vector3(0f, -0.08f, 0f);
        disc.AddComponent<MeshFilter>().SharedMesh = Disc(1.25f, 32);
        var backing = disc.AddComponent<MeshRenderer>();
        backing.SharedMaterial = new Material("Waypoint Arrow Disc", ShaderKind.Unlit) { Color = new Color(0.07f, 0.08f, 0.11f, 0.6f), Transparent = true };
        backing.CastShadows = false;
    }

    // A flat disc in the dial's plane, seen from both faces.
    private static Mesh Disc(float radius, int segments)
    {
        var vertices = new Vector3[2 * (segments + 1)];
        var triangles = new int[6 * segments];
        for (int face = 0; face < 2; face++)
        {
            int o = face * (segments + 1);
            vertices[o] = Vector3.Zero;
            for (int i = 0; i < segments; i++)
            {
                float a = i * MathF.Tau / segments;
                vertices[o + 1 + i] = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
                int t = (face * segments + i) * 3, next = o + 1 + (i + 1) % segments;
                triangles[t] = o;
                triangles[t + 1] = face == 0 ? o + 1 + i : next;
                triangles[t + 2] = face == 0 ? next : o + 1 + i;
            }
        }
        var mesh = new Mesh { Name = "Waypoint Arrow Disc", Vertices = vertices, Triangles = triangles };
        mesh.RecalculateBounds();
        return mesh;
    }
}
