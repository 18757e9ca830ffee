using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>The race manager's record of one racer: index 0 is the player, the rest are the computer drivers.</summary>
[Serializable]
public class RacerInfo
{
    /// <summary>Also the name of the spawned car object, by which the waypoints know the car.</summary>
    public string racerName = "";
    public GameObject? racer;
    public int position = 1;
    public int lap = 1;
    public bool finishedRace;
    public int finalStanding;
    public float finishTime;
    public Transform? currentWaypoint;

    /// <summary>Waypoints passed in this lap, and the index of <see cref="currentWaypoint"/>.</summary>
    public int nextWP;
    public float checkpointDistance;
    public float positionScore;
    public float distanceScore;
    public float totalScore;
    public KD_AIHelper? aIHelper_Default;
    public Rigidbody? rbody;

    /// <summary>Race clock when the current lap began, in seconds.</summary>
    public float lapStartTime;

    /// <summary>The quickest lap so far in seconds; 0 until a lap is done.</summary>
    public float bestLapTime;

    /// <summary>Times the car was put back on the route by the player's reset key.</summary>
    public int resets;

    /// <summary>Times the car was put back on the route, by either, up to its finish; -1 until then.</summary>
    public int resetsAtFinish = -1;

    /// <summary>Times the car was put back on the route by the reset key or its driver so far.</summary>
    public int AllResets => resets + (aIHelper_Default?.repositions ?? 0);
}
