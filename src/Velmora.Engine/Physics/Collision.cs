namespace Velmora.Engine;

/// <summary>One contact point of a collision, in world space.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
}

/// <summary>What a behaviour learns about a collision: the other collider and the contacts.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other body relative to this one, metres per second.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Impulse of the contact in newton-seconds.</summary>
    public Vector3 Impulse { get; internal set; }

    internal readonly List<ContactPoint> contacts = new(4);
    public IReadOnlyList<ContactPoint> Contacts => contacts;
}
