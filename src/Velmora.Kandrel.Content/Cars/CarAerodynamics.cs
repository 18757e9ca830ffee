using Velmora.Engine;

namespace Velmora.Kandrel.Content.Cars;

/// <summary>
/// Air drag on a car body, growing with the square of its speed: hardly felt pulling away, it is
/// what holds the car at its top speed.
/// </summary>
public sealed class CarAerodynamics : Behaviour
{
    /// <summary>Newtons of drag per (metre per second) squared.</summary>
    public float dragCoefficient;

    public Rigidbody? body;

    public override void FixedUpdate()
    {
        if (body is null) return;
        var v = body.Velocity;
        body.AddForce(v * (-dragCoefficient * v.Length()));
    }

    /// <summary>
    /// The coefficient at which the top gear's drive force, less rolling resistance, equals the
    /// drag at <paramref name="topSpeedMetresPerSecond"/>.
    /// </summary>
    public static float CoefficientFor(float driveForce, float rollingResistance, float topSpeedMetresPerSecond) =>
        MathF.Max(0f, driveForce - rollingResistance) / (topSpeedMetresPerSecond * topSpeedMetresPerSecond);
}
