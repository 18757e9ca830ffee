namespace Velmora.Engine;

/// <summary>Where a wheel touches the ground, in world space, and how its tyre is slipping.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;

    /// <summary>Rolling direction of the tyre along the ground.</summary>
    public Vector3 ForwardDir;

    /// <summary>Direction to the wheel's right along the ground.</summary>
    public Vector3 SidewaysDir;

    /// <summary>Suspension force in newtons.</summary>
    public float Force;

    /// <summary>Slip along the rolling direction: negative while the tyre spins faster than the road (driving), positive while it is slower (braking); 1 is a locked wheel.</summary>
    public float ForwardSlip;

    /// <summary>Slip angle of the tyre in radians, positive when the tyre slides to its right.</summary>
    public float SidewaysSlip;

    public Collider Collider;
}
