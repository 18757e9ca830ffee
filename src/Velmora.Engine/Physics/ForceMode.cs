namespace Velmora.Engine;

/// <summary>How a force or torque given to a <see cref="Rigidbody"/> is read.</summary>
public enum ForceMode
{
    /// <summary>Newtons (or newton-metres), acting over the coming physics step; mass matters.</summary>
    Force,

    /// <summary>Metres per second squared (or radians), acting over the coming step whatever the mass.</summary>
    Acceleration,

    /// <summary>Newton-seconds, applied at once; mass matters.</summary>
    Impulse,

    /// <summary>Metres per second (or radians per second) added at once whatever the mass.</summary>
    VelocityChange,
}
