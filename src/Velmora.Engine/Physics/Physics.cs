namespace Velmora.Engine;

/// <summary>The running game's physics: gravity, ray casts and the layer collision matrix.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>
    /// All 32 bits set, so unlike the default mask it also takes in layer 2.
    /// </summary>
    public const int AllLayers = -1;

    private static PhysicsWorld World => PhysicsWorld.Of(EngineContext.Require());

    /// <summary>Grows the physics tables for a crowd of about <paramref name="bodies"/> shapes before any body joins; see <see cref="PhysicsWorld.PrepareContacts"/>.</summary>
    public static bool PrepareContacts(int bodies) => World.PrepareContacts(bodies);

    /// <summary>Metres per second squared; (0, -9.81, 0) unless the game changes it.</summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Read as each ray cast here is set up; wheel rays leave triggers out whatever this says.
    /// </summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask);

    /// <summary>
    /// Fills results from index 0, nearest first, and returns the count written: with 5 hits and
    /// room for 3, the 3 nearest are kept. Entries past the count keep their old values.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => World.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => World.GetIgnoreLayerCollision(a, b);
}
