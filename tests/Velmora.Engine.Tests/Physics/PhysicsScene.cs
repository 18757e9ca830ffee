/*
 * Provides the shared ground for physics tests: PhysicsScene wraps a HeadlessHost, and ContactLog
 * records what an object is told about its contacts. The constructor makes the host's context
 * current, so it must run before the static builders or the static Physics calls, which take no
 * context. A test then adds objects, calls Step or StepSeconds, and reads positions or the log.
 * Disposing the scene disposes its host.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>A headless game stepping once per frame at the physics rate, with small scene pieces.</summary>
public sealed class PhysicsScene : IDisposable
{
    public PhysicsScene(EngineOptions? options = null)
    {
        // Options passed by a test replace both of these settings, so it must set them itself if
        // it wants them.
        options ??= new EngineOptions { RethrowExceptions = true, LogToStandardError = false };
        // StepSeconds divides by the same 0.02, so the two must change together.
        Host = new HeadlessHost(options: options, frameTime: 0.02f);
        Host.Context.MakeCurrent();
    }

    public HeadlessHost Host { get; }

    public PhysicsWorld World => PhysicsWorld.Of(Host.Context);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// Rounding rather than cutting off keeps a quotient that lands just below a whole number from
    /// losing a step; 1.5 s gives 75 steps.
    /// </summary>
    public void StepSeconds(float seconds) => Host.Step((int)MathF.Round(seconds / 0.02f));

    /// <summary>A fixed box whose top face is at <paramref name="top"/>.</summary>
    public static GameObject GroundBox(float top = 0f, float size = 400f)
    {
        var ground = new GameObject("Ground");
        // The collider is 1 m high and centred on the object, so the centre lies half a metre
        // under the top face.
        ground.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        return ground;
    }

    /// <summary>A flat square of two triangles (front face up) as a fixed mesh collider.</summary>
    public static GameObject GroundMesh(float top = 0f, float half = 200f)
    {
        // The corner order makes both triangles face +Y. Reversing it would turn the front down,
        // and rays from above would miss.
        var mesh = new Mesh
        {
            Vertices = [new(-half, 0f, -half), new(-half, 0f, half), new(half, 0f, half), new(half, 0f, -half)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var ground = new GameObject("Ground Mesh");
        ground.Transform.Position = new Vector3(0f, top, 0f);
        ground.AddComponent<MeshCollider>().SharedMesh = mesh;
        return ground;
    }

    public static GameObject Box(string name, Vector3 position, Vector3 size, float mass = 1f, bool body = true)
    {
        var obj = new GameObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        // Without a Rigidbody the box is a fixed collider and the mass is not used.
        if (body) obj.AddComponent<Rigidbody>().Mass = mass;
        return obj;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts the trigger and collision callbacks an object receives, in order.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();
    public Vector3 FirstImpactVelocity;
    public Vector3 FirstImpactNormal;
    public Vector3 FirstImpactPoint;
    public Vector3 FirstImpactImpulse;
    public int FirstImpactContacts;

    public override void OnTriggerEnter(Collider other) => Events.Add("trigger enter " + other.Name);
    public override void OnTriggerStay(Collider other) => Note("trigger stay " + other.Name);
    public override void OnTriggerExit(Collider other) => Events.Add("trigger exit " + other.Name);

    public override void OnCollisionEnter(Collision collision)
    {
        // This must run before the event is added below, or the list would already hold an enter
        // and the first impact would never be kept. Later impacts leave these fields alone.
        if (Events.TrueForAll(e => !e.StartsWith("collision enter", StringComparison.Ordinal)))
        {
            FirstImpactVelocity = collision.RelativeVelocity;
            FirstImpactContacts = collision.ContactCount;
            // A collision without contact points gives zero vectors, so check FirstImpactContacts
            // before relying on the normal or point.
            FirstImpactNormal = collision.ContactCount > 0 ? collision.GetContact(0).Normal : Vector3.Zero;
            FirstImpactPoint = collision.ContactCount > 0 ? collision.GetContact(0).Point : Vector3.Zero;
            FirstImpactImpulse = collision.Impulse;
        }
        Events.Add("collision enter " + collision.Collider.Name);
    }

    public override void OnCollisionStay(Collision collision) => Note("collision stay " + collision.Collider.Name);
    public override void OnCollisionExit(Collision collision) => Events.Add("collision exit " + collision.Collider.Name);

    // Stays come every step: keep one entry per run of them so sequences read plainly.
    private void Note(string text)
    {
        // Compares with the last entry only. When two objects stay at once their texts can
        // alternate, A, B, A, B, and each is added again, so exact lists suit tests with one
        // partner.
        if (Events.Count == 0 || Events[^1] != text) Events.Add(text);
    }
}
