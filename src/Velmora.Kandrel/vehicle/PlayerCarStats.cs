using Velmora.Engine;

namespace Velmora.Kandrel;

/// <summary>
/// The player car's odometer for the stats line: metres driven and the top speed over the whole
/// run, measured every physics step from the car's own movement. The car the player's hands are
/// on announces itself when it wakes; a run without one adds no figures.
/// </summary>
public sealed class PlayerCarStats : IEngineSystem, IStatsSource
{
    public const string DistanceName = "distanceM";
    public const string TopSpeedName = "topSpeedKmh";

    // A jump faster than this between two steps is a respawn or a reset, not driving.
    private const float TeleportSpeed = 150f;

    private Transform? car;
    private Rigidbody? body;
    private Vector3 lastPosition;
    private bool seenCar;

    public static PlayerCarStats Of(EngineContext context) => context.GetService(static c =>
    {
        var stats = new PlayerCarStats();
        StatsSources.Of(c).Add(stats);
        return stats;
    });

    /// <summary>Metres the player car has driven this run.</summary>
    public double DistanceMetres { get; private set; }

    /// <summary>The player car's highest speed this run, in metres per second.</summary>
    public float TopSpeed { get; private set; }

    /// <summary>From now on the distance and top speed are those of this car (the latest player car).</summary>
    public void Follow(GameObject playerCar)
    {
        car = playerCar.Transform;
        body = playerCar.GetComponent<Rigidbody>();
        lastPosition = car.Position;
        seenCar = true;
    }

    void IEngineSystem.FixedStep(float stepSeconds)
    {
        if (car is null) return;
        if (car.IsDestroyed)
        {
            car = null;
            body = null;
            return;
        }
        var position = car.Position;
        float moved = Vector3.Distance(position, lastPosition);
        lastPosition = position;
        if (moved > TeleportSpeed * stepSeconds) return;
        DistanceMetres += moved;
        float speed = body is not null && !body.IsDestroyed ? body.Velocity.Length() : moved / stepSeconds;
        if (speed > TopSpeed && speed < TeleportSpeed) TopSpeed = speed;
    }

    void IStatsSource.AddStats(ICollection<KeyValuePair<string, double>> figures)
    {
        if (!seenCar) return;
        figures.Add(new(DistanceName, DistanceMetres));
        figures.Add(new(TopSpeedName, TopSpeed * 3.6));
    }
}
