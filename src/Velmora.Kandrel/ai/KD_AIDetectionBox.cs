using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The trigger box in front of a computer car: raises the car's <see cref="KD_AIDetection.forwardObstacle"/>
/// while another car's body is inside it. Any collider leaving clears the flag; a car still inside
/// raises it again at the next physics step.
/// </summary>
public class KD_AIDetectionBox : Behaviour
{
    /// <summary>The tag on every car body's collider.</summary>
    public const string CarColliderTag = "Car Collider";

    public KD_AIDetection? detection;

    public override void Awake()
    {
        // The box hangs two levels below the car.
        detection ??= Transform.Parent?.Parent?.GetComponent<KD_AIDetection>();
    }

    public override void OnTriggerStay(Collider other)
    {
        if (detection is not null && other.CompareTag(CarColliderTag))
        {
            detection.forwardObstacle = true;
            detection.forwardObstacleBody = other.AttachedRigidbody;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        if (detection is null) return;
        detection.forwardObstacle = false;
        detection.forwardObstacleBody = null;
    }
}
