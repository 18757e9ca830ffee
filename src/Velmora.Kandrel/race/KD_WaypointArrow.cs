using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The pointer to the player's next waypoint and the wrong-way warning: heading away from that
/// waypoint for <see cref="RaceData.wrongWayDelay"/> seconds without a break shows the warning,
/// and turning back hides it at once.
/// </summary>
public class KD_WaypointArrow : Behaviour
{
    public const string ArrowName = "Waypoint Arrow";

    /// <summary>The warning shown to the player; set in the scene.</summary>
    public GameObject? wrongWayWarning;

    /// <summary>Seconds the player has been heading the wrong way.</summary>
    public float wrongWayTimer;

    /// <summary>The player is heading away from the next waypoint.</summary>
    public bool wrongWay;

    /// <summary>The 3-D pointer; found by name at run time.</summary>
    public Transform? waypointArrow;

    public override void Update()
    {
        if (waypointArrow is null)
        {
            if (GameObject.Find(ArrowName) is { } arrow)
            {
                waypointArrow = arrow.Transform;
                var race = KDT_PlayerPrefs.raceData;
                int r = race.raceNumber;
                if (!(r < race.showWaypointArrow.Length && race.showWaypointArrow[r]))
                {
                    arrow.SetActive(false);
                    Enabled = false;
                }
            }
        }
        else if (Player() is { racer: { } car, currentWaypoint: { } next })
        {
            var forward = car.Transform.Forward;
            // World positions: the waypoints hang under the manager, which need not sit at the origin.
            var toNext = next.Position - car.Transform.Position;
            TurnPointer(forward, toNext);
            wrongWay = Vector3.Dot(forward, toNext) < 0f;
        }
        WrongWayDetection();
    }

    /// <summary>
    /// Turns the pointer about its own up axis to the waypoint's bearing from the car, seen from
    /// above: straight ahead points along the pointer's forward. Hung level it looks at the
    /// waypoint; hung on a dial that faces the camera it stays readable from behind the car,
    /// where a level arrow is seen edge-on.
    /// </summary>
    private void TurnPointer(Vector3 forward, Vector3 toNext)
    {
        forward.Y = 0f;
        toNext.Y = 0f;
        if (forward == Vector3.Zero || toNext == Vector3.Zero) return;
        float bearing = Rotations.SignedAngle(forward, toNext, Vector3.UnitY);
        waypointArrow!.LocalRotation = Rotations.Euler(0f, bearing, 0f);
    }

    private static RacerInfo? Player() =>
        KD_SceneManager.instance is { racerInfo.Length: > 0 } manager ? manager.racerInfo[0] : null;

    /// <summary>Counts the time spent heading the wrong way and shows the warning once it is long enough.</summary>
    public void WrongWayDetection()
    {
        if (!wrongWay)
        {
            wrongWayTimer = 0f;
            if (wrongWayWarning is { ActiveSelf: true } shown) shown.SetActive(false);
            return;
        }
        wrongWayTimer += Time.DeltaTime;
        if (wrongWayTimer >= KDT_PlayerPrefs.raceData.wrongWayDelay && wrongWayWarning is { ActiveSelf: false } hidden) hidden.SetActive(true);
    }

    /// <summary>Hides the pointer and stops the detector (the race is over for the player).</summary>
    public void DisableSystem()
    {
        waypointArrow?.GameObject.SetActive(false);
        wrongWay = false;
        wrongWayWarning?.SetActive(false);
        Enabled = false;
    }
}
