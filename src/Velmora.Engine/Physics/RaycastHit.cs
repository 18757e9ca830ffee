namespace Velmora.Engine;

/// <summary>What a ray met: point and normal in world space, distance in metres from the ray's origin.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider Collider;
    public Transform Transform;
    public Rigidbody? Rigidbody;
}
