using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine;

/// <summary>
/// What the physics world keeps for one registered <see cref="Collider"/>: the body it rides on or
/// its own fixed body, and the Jitter shapes built from it. Made when the collider joins the world
/// and dropped when it leaves.
/// </summary>
internal class ColliderState(PhysicsWorld world, int id)
{
    internal readonly PhysicsWorld world = world;

    /// <summary>Registration order, which keeps contact reports in a repeatable order.</summary>
    internal readonly int id = id;
    internal Rigidbody? boundBody;
    internal JRigidBody? staticBody;
    internal List<RigidBodyShape>? shapes;
    internal int staticVersion;
    internal Vector3 staticScale;
}
