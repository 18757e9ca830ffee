namespace Velmora.Engine;

/// <summary>One contact point of a collision, in world space; the normal points towards the receiver.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
}

/// <summary>
/// What a behaviour learns about a collision: the other collider and the contacts. The engine
/// reuses the object for the next report of the same pair: copy what must be kept.
/// </summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.state?.boundBody;

    /// <summary>Velocity of the other body relative to this one before the step that reported it, metres per second.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Impulse of the contact on the receiver in newton-seconds, over the last step.</summary>
    public Vector3 Impulse { get; internal set; }

    // A car against a wall of several triangles reports a few manifolds of four points each.
    internal readonly List<ContactPoint> contacts = new(32);
    public IReadOnlyList<ContactPoint> Contacts => contacts;
    public int ContactCount => contacts.Count;
    public ContactPoint GetContact(int index) => contacts[index];
}
