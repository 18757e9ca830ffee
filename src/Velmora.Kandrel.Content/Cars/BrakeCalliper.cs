using Velmora.Engine;

namespace Velmora.Kandrel.Content.Cars;

/// <summary>
/// Keeps a brake calliper still on its spinning wheel: it rides with the wheel's suspension and
/// steering, but not with its spin, so it stays gripping the front of the disc.
/// </summary>
public sealed class BrakeCalliper : Behaviour
{
    public WheelCollider? wheel;

    /// <summary>The calliper is modelled for a left wheel; a right wheel's is turned round to face out.</summary>
    public bool rightSide;

    public override void LateUpdate()
    {
        if (wheel is null) return;
        var rotation = wheel.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.SteerAngle * Mathf.Deg2Rad);
        if (rightSide) rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        Transform.Rotation = rotation;
    }
}
