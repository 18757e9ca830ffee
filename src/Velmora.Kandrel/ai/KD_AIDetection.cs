using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// What a computer car sees: its 24 avoidance rays and the box in front of it. Every frame it hands
/// its settings to the rays and copies their last results into plain records, which the AI driver
/// reads. Results are copied before the new lengths and interval go out, so a change of those
/// shows one cast later.
/// </summary>
public class KD_AIDetection : Behaviour
{
    public const int SensorCount = 24;

    public enum Switch
    {
        off = 0,
        on = 1,
    }

    public float updateInterval = 0.1f;
    public Switch enableSensors = Switch.off;
    public bool enabledSensors;
    public bool showGizmo;
    public bool showDebug;
    public int detectMask;
    public Sensors sensors = new();
    public SensorHits sensorHits = new();
    public SensorHitDistance sensorHitDistance = new();
    public SensorHitTag sensorHitTag = new();
    public SensorHitLayer sensorHitLayer = new();
    public SensorLength sensorLength = new();

    /// <summary>Another car is inside the forward detection box.</summary>
    public bool forwardObstacle;

    /// <summary>The body of the car last seen in the detection box, so the driver can match its pace.</summary>
    public Rigidbody? forwardObstacleBody;

    // Opposite of the switch, so the first frame after enabling applies it.
    public override void OnEnable() => enabledSensors = enableSensors != Switch.on;

    public override void Update()
    {
        bool wanted = enableSensors == Switch.on;
        if (wanted != enabledSensors)
        {
            for (int i = 0; i < SensorCount; i++)
                if (sensors[i] is { } sensor) sensor.Enabled = wanted;
            enabledSensors = wanted;
        }

        for (int i = 0; i < SensorCount; i++)
        {
            if (sensors[i] is not { } sensor) continue;
            sensor.updateInterval = updateInterval;
            sensor.showGizmos = showGizmo;
            sensor.showDebugs = showDebug;
            sensor.detectMask = detectMask;
            sensorHits[i] = sensor.sensorHit;
            sensorHitDistance[i] = sensor.sensorHitDistance;
            sensorHitTag[i] = sensor.sensorHitTag;
            sensorHitLayer[i] = sensor.sensorHitLayer;
            sensor.sensorLength = sensorLength[i];
        }
    }

    /// <summary>
    /// The nearest car one of the three straight-ahead rays met: the gap from the bumper to it in
    /// metres and its body. False when those rays see no car.
    /// </summary>
    public bool CarAhead(out float gap, out Rigidbody? body)
    {
        gap = float.MaxValue;
        body = null;
        for (int i = 0; i < 3; i++)
        {
            if (sensors[i] is not { sensorHit: true, sensorHitBody: { } other } sensor || sensor.sensorHitDistance >= gap) continue;
            gap = sensor.sensorHitDistance;
            body = other;
        }
        return body is not null;
    }

    /// <summary>Any of the three straight-ahead rays met something.</summary>
    public bool ForwardHit => sensorHits.forward1Hit || sensorHits.forward2Hit || sensorHits.forward3Hit;

    /// <summary>Any of the three rays angled ahead to the right met something.</summary>
    public bool ForwardRightHit => sensorHits.forwardRight1Hit || sensorHits.forwardRight2Hit || sensorHits.forwardRight3Hit;

    /// <summary>Any of the three rays angled ahead to the left met something.</summary>
    public bool ForwardLeftHit => sensorHits.forwardLeft1Hit || sensorHits.forwardLeft2Hit || sensorHits.forwardLeft3Hit;
}
