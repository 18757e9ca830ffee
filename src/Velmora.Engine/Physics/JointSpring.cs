namespace Velmora.Engine;

/// <summary>A spring with a damper: newtons per metre, newton-seconds per metre, and its rest point.</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;

    /// <summary>For a wheel: the rest point along the suspension travel, 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition;
}
