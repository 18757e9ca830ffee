using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// One avoidance ray of a computer car: every <see cref="updateInterval"/> seconds it looks
/// <see cref="sensorLength"/> metres along its own forward axis for anything on the
/// <see cref="detectMask"/> layers and keeps what it met until the next look.
/// </summary>
public class Sensor : Behaviour
{
    /// <summary>Seconds between casts; the car's detection hands its own interval on every frame.</summary>
    public float updateInterval = 0.5f;
    public bool sensorHit;

    /// <summary>Metres from the sensor to the hit point, 0 after a miss.</summary>
    public float sensorHitDistance;
    public string sensorHitTag = "";
    public string sensorHitLayer = "";

    /// <summary>The body the last cast met, if it has one, so a driver can judge a car's pace.</summary>
    public Rigidbody? sensorHitBody;

    /// <summary>Length of the ray in metres; 0 never meets anything.</summary>
    public float sensorLength;
    public int detectMask;
    public Color gizmoColor = Color.Red;
    public float gizmoSize = 0.1f;
    public bool showGizmos;
    public bool showDebugs;

    /// <summary>World position the last cast started from.</summary>
    public Vector3 pos;
    public float timeleft;

    public override void Update()
    {
        timeleft -= Time.DeltaTime;
        if (timeleft > 0f) return;
        timeleft = updateInterval;
        pos = Transform.Position;

        // A zero-length ray could still report a collider it starts on; it is meant to see nothing.
        if (sensorLength > 0f && Physics.Raycast(pos, Transform.Forward, out var hit, sensorLength, detectMask))
        {
            sensorHitDistance = hit.Distance;
            var other = hit.Collider.GameObject;
            sensorHitTag = other.Tag;
            sensorHitLayer = LayerMask.LayerToName(other.Layer);
            sensorHitBody = hit.Collider.AttachedRigidbody;
            sensorHit = true;
            return;
        }
        sensorHitDistance = 0f;
        sensorHitTag = "";
        sensorHitLayer = "";
        sensorHitBody = null;
        sensorHit = false;
    }
}
