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
    }

    // Waypoint 1 stands just ahead of the grid; the last one, the finish line, just behind it.
    private static void PlaceWaypoints(KD_SceneManager race, TrackModel t, int gridFront)
    {
        int samples = t.Centerline.Length;
        int first = gridFront + 6, last = samples - 4;
        int count = (last - first) / WaypointSpacing + 1;
        race.configureMode = KD_SceneManager.Switch.On;
        race.TotalWaypoints = count;
        race.CalculateWaypoints();
        // Wall to wall, so a car on the verge still counts.
        float width = 2f * t.Layout.WallInner;
        for (int k = 0; k < count; k++)
        {
            int at = first + (int)MathF.Round(k * (last - first) / (float)(count - 1));
            var gate = race.Waypoints[k]!;
            gate.SetPositionAndRotation(t.Centerline[at] + new Vector3(0, 0.3f, 0), Rotations.LookRotation(t.Directions[at]));
            if (gate.GetComponent<BoxCollider>() is { } trigger) trigger.Size = new Vector3(width, trigger.Size.Y, trigger.Size.Z);
        }
        race.configureMode = KD_SceneManager.Switch.Off;
    }
}

/// <summary>
/// Hangs the pointer to the next waypoint in the chase camera's view once the player's car has
/// its camera: small, high in the middle of the picture above the car and its own arrow, drawn on
/// the chase camera's layer only, so it never covers the road ahead or the look-back view.
/// </summary>
public sealed class WaypointArrowHookup : Behaviour
{
    [NotCloned] private bool done;

    public override void LateUpdate()
    {
        if (done || KD_SceneManager.instance is not { gameStarted: true }) return;
        // The rig leaves the car to follow it, so it is found by its component.
        if (GameObject.FindObjectOfType<KD_CarCamera>()?.carCamera?.Transform is not { } chase) return;
        done = true;
        // The dial faces the camera, tipped back so "ahead" points up the picture; the arrow turns on it.
        var dial = new GameObject("Waypoint Arrow Dial") { Layer = Scenes.TestTrackScene.PlayerArrowLayer };
        dial.Transform.SetParent(chase, false);
        // A tenth of the way down the picture at the chase camera's field of view, under the key
        // help and over the player's own arrow.
        dial.Transform.LocalPosition = new Vector3(0f, 1.95f, 4.2f);
        dial.Transform.LocalRotation = Rotations.Euler(-70f, 0f, 0f);
        var arrow = new GameObject(KD_WaypointArrow.ArrowName) { Layer = Scenes.TestTrackScene.PlayerArrowLayer };
        arrow.Transform.SetParent(dial.Transform, false);
        arrow.Transform.LocalScale = new Vector3(0.18f);
        arrow.AddComponent<MeshFilter>().SharedMesh = CarModelBuilder.PlayerArrow();
        var look = arrow.AddComponent<MeshRenderer>();
        look.SharedMaterial = new Material("Waypoint Arrow", ShaderKind.Unlit) { Color = new Color(0.2f, 0.95f, 0.45f) };
        look.CastShadows = false;
    }
}
