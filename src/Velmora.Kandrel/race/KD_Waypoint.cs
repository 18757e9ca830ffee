using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// A waypoint's trigger: a racer's car passing through it reports to the race manager, which
/// counts it only when it is that racer's next waypoint.
/// </summary>
public class KD_Waypoint : Behaviour
{
    public KD_SceneManager? sceneManager;

    /// <summary>1-based place of this waypoint in the route.</summary>
    public int waypointNumber;

    /// <summary>Speed factor handed to the AI driver of a car that passes.</summary>
    public float AISpeedFactor = 1f;

    // The factor as the message carries it, boxed once rather than at every car that passes.
    [NotCloned] private object? boxedFactor;

    private object SpeedFactorMessage()
    {
        if (boxedFactor is not float f || f != AISpeedFactor) boxedFactor = AISpeedFactor;
        return boxedFactor;
    }

    public override void Start()
    {
        sceneManager = Transform.Parent?.GetComponent<KD_SceneManager>();
        _ = SpeedFactorMessage();
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (sceneManager is null) return;
        string name = other.Transform.Root.Name;
        int n = sceneManager.racerInfo.Length;
        if (name == KDT_PlayerPrefs.playableVehicles.playerName)
        {
            sceneManager.ChangeTarget(0, waypointNumber);
            if (sceneManager.racerInfo[0].finishedRace)
                other.Transform.Parent?.Parent?.GameObject.SendMessage(KD_SceneManager.WaypointSpeedMessage, SpeedFactorMessage());
            return;
        }
        var names = KDT_PlayerPrefs.opponentVehicles.opponentNames;
        for (int j = 1; j < n && j - 1 < names.Length; j++)
        {
            if (name != names[j - 1]) continue;
            sceneManager.ChangeTarget(j, waypointNumber);
            other.Transform.Parent?.GameObject.SendMessage(KD_SceneManager.WaypointSpeedMessage, SpeedFactorMessage());
            return;
        }
    }
}
