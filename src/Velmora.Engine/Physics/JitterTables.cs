using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Velmora.Engine;

/// <summary>
/// Jitter keeps, for each body, the contacts and neighbours it touches and, for each island, its
/// bodies, in sets that start empty and grow the first time the body meets something: in a race,
/// in the first corner. These sets are Jitter's own, with no public way to size them, so they are
/// reached by name (checked against Jitter 2.13.0); a name that is not there leaves that set to
/// grow by itself, costing a few bytes once and nothing else.
/// </summary>
internal static class JitterTables
{
    /// <summary>Contacts and neighbours a moving body keeps room for: a car against a few walls and cars.</summary>
    public const int ContactsPerBody = 16;

    /// <summary>Contacts a fixed body keeps room for: a whole field against the same road or wall.</summary>
    public const int ContactsPerFixedBody = 64;

    /// <summary>Bodies an island keeps room for: a pile-up of a few cars.</summary>
    public const int BodiesPerIsland = 16;

    private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo? Contacts = typeof(RigidBody).GetField("InternalContacts", Inside);
    private static readonly FieldInfo? Connections = typeof(RigidBody).GetField("InternalConnections", Inside);
    private static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Inside);
    private static readonly FieldInfo? IslandPool = typeof(World).GetField("islandPool", Inside);

    /// <summary>Makes room for <paramref name="contacts"/> in a new body's own sets, and in its island's.</summary>
    public static void Presize(RigidBody body, int contacts)
    {
        (Contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(contacts);
        (Connections?.GetValue(body) as List<RigidBody>)?.EnsureCapacity(contacts);
        Presize(body.Island);
    }

    /// <summary>Makes room in every island the world keeps for later, which splits and merges take from.</summary>
    public static void PresizePooledIslands(World world)
    {
        if (IslandPool?.GetValue(world) is not Stack<Island> pool) return;
        foreach (var island in pool) Presize(island);
    }

    private static void Presize(Island? island)
    {
        if (island is not null) (IslandBodies?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(BodiesPerIsland);
    }
}
