using System.Globalization;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Engine;

/// <summary>
/// The physics of one running game, on a Jitter2 world: bodies and colliders register here while
/// they are enabled, and every fixed step moves the world on, drives the wheels, writes the poses
/// back to the transforms and reports triggers and collisions. Main thread only; with the
/// "physics.threads" setting above 1 Jitter may use worker threads inside a step.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Substeps per fixed step: the wheel tests settle and stay still with this many at 50 steps a second.</summary>
    public const int DefaultSubsteps = 4;

    /// <summary>
    /// Used when a body has no solid collider, or when that collider has no material.
    /// </summary>
    private const float DefaultFriction = 0.6f;

    private readonly EngineContext context;
    private readonly World world;
    /// <summary>
    /// Every entry has a non-null state, which the loops rely on when they write state!. Register
    /// and Unregister change both together.
    /// </summary>
    private readonly List<Rigidbody> bodies = new();
    /// <summary>
    /// Holds only colliders that own a static Jitter body; those attached to a Rigidbody are listed
    /// in its state instead.
    /// </summary>
    private readonly List<Collider> fixedColliders = new();
    /// <summary>
    /// Maps a Jitter shape id to its collider. Bind adds the entries and Unbind removes them, so
    /// rebuilt shapes must pass through both.
    /// </summary>
    private readonly Dictionary<ulong, Collider> shapeOwners = new();
    /// <summary>
    /// One bit mask per layer, kept symmetric: ignoring layers 2 and 5 sets bit 5 in entry 2 and
    /// bit 2 in entry 5.
    /// </summary>
    private readonly uint[] ignoredLayers = new uint[32];
    private readonly bool multiThreaded;
    private readonly List<RigidBodyShape> shapeScratch = new();
    private int nextColliderId;
    private int stepIndex;
    /// <summary>
    /// Counts on across steps and is not reset; its lowest bit decides which end of the wheel list
    /// grips first.
    /// </summary>
    private int substepIndex;
    private bool disposed;
    private Vector3 gravity = new(0f, -9.81f, 0f);

    internal PhysicsWorld(EngineContext context)
    {
        this.context = context;
        world = new World();
        world.SubstepCount = ReadSetting("physics.substeps", DefaultSubsteps, 2, 32);
        // Contacts solved in creation order, so a drive repeats after a reload and in another process.
        world.SolveMode = SolveMode.Deterministic;
        // Gravity is ours: Jitter's acts a step late, and car forces must meet it in the same substep.
        world.Gravity = JVector.Zero;
        multiThreaded = ReadSetting("physics.threads", 1, 1, 256) > 1;
        world.NarrowPhaseFilter = new ContactFilter(this);
        world.BroadPhaseFilter = new LayerFilter(this);
        world.PreSubStep += OnSubStep;
        ReadyPairLookups();
    }

    /// <summary>The world of the game an object lives in; null for template objects outside every scene.</summary>
    internal static PhysicsWorld? Of(GameObject obj) => obj.Context?.Physics;

    public static PhysicsWorld Of(EngineContext context) => context.Physics;

    /// <summary>
    /// Applied by OnSubStep as an impulse scaled by mass, so a new value takes effect from the next
    /// substep, for bodies that use gravity.
    /// </summary>
    public Vector3 Gravity
    {
        get => gravity;
        set => gravity = value;
    }

    public int SubstepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Max(1, value);
    }

    public bool MultiThreaded => multiThreaded;

    /// <summary>
    /// Grows Jitter's own tables of contacts, islands and moving shapes to fit a crowd: a pile of
    /// <paramref name="bodies"/> balls in threes, far under the world, knocked together, pulled
    /// apart and taken away again. Jitter grows those tables the first time a crowd meets, which
    /// would otherwise fall in a race's first corner. Only while no body of the game's is in the
    /// world (the pile is stepped with everything in it); false when there is one.
    /// </summary>
    public bool PrepareContacts(int bodies)
    {
        if (this.bodies.Count > 0 || bodies <= 0 || disposed) return false;
        const int Group = 3, Row = 16;
        var pile = new List<JRigidBody>(bodies);
        var below = new JVector(0f, -10_000f, 0f);
        for (int i = 0; i < bodies; i++)
        {
            var ball = world.CreateRigidBody();
            // Boxes among the balls: box against ball takes the general convex solver.
            ball.AddShape(i % Group == 1 ? new BoxShape(0.9f) : new SphereShape(0.5f));
            ball.AffectedByGravity = false;
            int group = i / Group;
            // Each three overlapping: two contacts and one island a group; the third ball sits deep
            // in the second, so the deep-contact solver is readied too.
            float along = i % Group == 2 ? 1.35f : i % Group * 0.95f;
            ball.Position = below + new JVector(group % Row * 4f + along, 0f, group / Row * 4f);
            pile.Add(ball);
        }
        for (int s = 0; s < 3; s++) world.Step(FixedStepSeconds, multiThreaded);
        // Apart again: the contacts break and every island splits.
        for (int i = 0; i < pile.Count; i++) pile[i].Velocity = new JVector((i % Group - 1) * 40f, 0f, 0f);
        for (int s = 0; s < 3; s++) world.Step(FixedStepSeconds, multiThreaded);
        // Put somewhere else at once, as a stuck car is put back on its route.
        for (int i = 0; i < pile.Count; i++) pile[i].Position += new JVector(0f, 0f, 500f);
        world.Step(FixedStepSeconds, multiThreaded);
        foreach (var ball in pile) world.Remove(ball);
        JitterTables.PresizePooledIslands(world);
        return true;
    }

    private const float FixedStepSeconds = 0.02f;

    /// <summary>The Jitter world underneath, for tests that hold our queries against Jitter's own.</summary>
    internal World JitterWorld => world;

    /// <summary>Fixed steps taken so far.</summary>
    public int StepCount => stepIndex;

    /// <summary>Bodies in the world (moving or kinematic).</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Colliders fixed in the world without a body of their own (the track, walls, scenery).</summary>
    public int FixedColliderCount => fixedColliders.Count;

    /// <summary>Collision shapes the physics library holds for all of them.</summary>
    public int ShapeCount => shapeOwners.Count;

    /// <summary>Where this frame lies between the last two steps, 0..1, for drawing.</summary>
    internal float InterpolationFactor
    {
        get
        {
            var time = context.Time;
            // With 0.005 s accumulated and a step of 0.02 s this gives 0.25, a quarter of the way
            // from the previous pose to the current one. A zero step length gives 1, the current
            // pose, and avoids the division.
            return time.FixedDeltaTime > 0f ? Math.Clamp(time.accumulator / time.FixedDeltaTime, 0f, 1f) : 1f;
        }
    }

    /// <summary>
    /// A missing key gives the fallback silently, unreadable text gives it with a warning, and a
    /// number out of range is clamped: 64 substeps become 32. Parsing ignores the machine's
    /// culture.
    /// </summary>
    private int ReadSetting(string key, int fallback, int min, int max)
    {
        if (!context.Options.Settings.TryGetValue(key, out var text)) return fallback;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value)) return Math.Clamp(value, min, max);
        context.Log.Write(LogLevel.Warning, $"setting {key}={text} is not a whole number; using {fallback}");
        return fallback;
    }

    // Layers.

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        // The cast turns a negative layer into a huge number, so one comparison checks both ends
        // of the range: -1 becomes 4294967295.
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (ignore)
        {
            ignoredLayers[a] |= 1u << b;
            ignoredLayers[b] |= 1u << a;
        }
        else
        {
            ignoredLayers[a] &= ~(1u << b);
            ignoredLayers[b] &= ~(1u << a);
        }
    }

    /// <summary>
    /// Layers out of range answer false here, whereas IgnoreLayerCollision throws for them.
    /// </summary>
    public bool GetIgnoreLayerCollision(int a, int b) =>
        (uint)a <= 31 && (uint)b <= 31 && (ignoredLayers[a] & (1u << b)) != 0;

    /// <summary>
    /// Looking up one direction is enough because the table is symmetric. The mask keeps the index
    /// inside the table, so layer 33 is treated as layer 1.
    /// </summary>
    internal bool LayersCollide(Collider a, Collider b) => (ignoredLayers[a.GameObject.Layer & 31] & (1u << (b.GameObject.Layer & 31))) == 0;

    /// <summary>
    /// Finds the collider behind a Jitter proxy through the engine's own shape types; any other
    /// proxy, or null, has no owner.
    /// </summary>
    internal static Collider? OwnerOf(object? proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        ColliderTriangle t => t.Owner,
        _ => null,
    };

    // Registration.

    internal void Register(Rigidbody rb)
    {
        if (disposed || rb.state?.world == this) return;
        var t = rb.Transform;
        var body = world.CreateRigidBody();
        JitterTables.Presize(body, JitterTables.ContactsPerBody);
        body.Tag = rb;
        var state = new BodyState(this, body);
        rb.state = state;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        bodies.Add(rb);
        ApplySettings(rb);

        var found = rb.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var c in found)
        {
            if (c.state?.world != this) continue;
            Unbind(c);
            Bind(c);
        }
        ApplyMass(rb);
        var (linear, angular) = rb.TakePendingVelocity();
        body.Velocity = rb.Constrain(linear, linear: true);
        body.AngularVelocity = rb.Constrain(angular, linear: false);
        state.syncedVersion = t.version;
        state.previousPosition = t.Position;
        state.previousRotation = t.Rotation;
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.state is not { } state || state.world != this) return;
        // The Jitter world is already disposed here, so its body must not be touched.
        if (disposed)
        {
            rb.state = null;
            return;
        }
        var body = state.body;
        // Read while the body still belongs to the world, and handed to the component before the
        // state is dropped.
        rb.KeepVelocity(body.Velocity, body.AngularVelocity);
        // A copy, because Unbind removes from the list being walked.
        var attached = state.colliders.ToArray();
        foreach (var c in attached) Unbind(c);
        world.Remove(body);
        // Cleared before the colliders are bound again below; otherwise FindBody would find this
        // same Rigidbody.
        rb.state = null;
        bodies.Remove(rb);
        movingShapesDirty = true;
        // What was attached falls to a body further up, or stays where it is as part of the world.
        foreach (var c in attached)
            if (c.state?.world == this) Bind(c);
    }

    internal void Register(Collider c)
    {
        if (disposed || c.state?.world == this) return;
        // Bind needs the state to exist. For a collider on a Rigidbody, Bind only marks the mass
        // as stale, and the next Step recomputes it.
        c.state = c.CreateState(this, ++nextColliderId);
        Bind(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.state?.world != this) return;
        if (!disposed) Unbind(c);
        c.state = null;
    }

    /// <summary>
    /// Builds the shapes anew and searches for the owning body again. Mass is applied at once
    /// instead of waiting for the next step. A static collider moves to the end of fixedColliders,
    /// which SyncFixedColliders allows for.
    /// </summary>
    internal void RebuildCollider(Collider c)
    {
        if (c.state is not { } state || state.world != this) return;
        Unbind(c);
        Bind(c);
        if (state.boundBody is { } rb) ApplyMass(rb);
    }

    /// <summary>
    /// Walks from the collider's own object towards the root, so the nearest Rigidbody wins. One
    /// that is unregistered or destroyed is skipped and the search goes on upwards.
    /// </summary>
    private static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { state: not null } rb && !rb.destroyed) return rb;
        }
        return null;
    }

    private void Bind(Collider c)
    {
        var state = c.state!;
        var rb = FindBody(c);
        if (rb is not null)
        {
            var bodyState = rb.state!;
            state.boundBody = rb;
            bodyState.colliders.Add(c);
            movingShapesDirty = true;
            if (state is WheelState wheel)
            {
                bodyState.wheels.Add(wheel);
                // Cars keep driving: a body on wheels does not fall asleep by itself.
                bodyState.body.DeactivationTime = TimeSpan.FromDays(1);
                return;
            }
            var rbTransform = rb.Transform;
            var inverse = Quaternion.Conjugate(rbTransform.Rotation);
            var ct = c.Transform;
            var offset = Vector3.Transform(ct.Position - rbTransform.Position, inverse);
            var rotation = Quaternion.Normalize(inverse * ct.Rotation);
            var list = new List<RigidBodyShape>();
            c.BuildShapes(list, offset, rotation, ct.LossyScale, dynamic: true);
            state.shapes = list;
            foreach (var s in list)
            {
                bodyState.body.AddShape(s, MassInertiaUpdateMode.Preserve);
                shapeOwners[s.ShapeId] = c;
            }
            bodyState.massDirty = true;
            RefreshMaterial(rb);
            return;
        }

        if (!c.HasShapes) return;
        var t = c.Transform;
        var built = new List<RigidBodyShape>();
        var scale = t.LossyScale;
        c.BuildShapes(built, Vector3.Zero, Quaternion.Identity, scale, dynamic: false);
        state.shapes = built;
        state.staticVersion = t.version;
        state.staticScale = scale;
        if (built.Count == 0) return;
        var body = world.CreateRigidBody();
        // A fixed piece (the road, the walls) holds every contact with it at once.
        JitterTables.Presize(body, JitterTables.ContactsPerFixedBody);
        body.Tag = c;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.AddShapes(built, MassInertiaUpdateMode.Preserve);
        body.MotionType = MotionType.Static;
        ApplyMaterial(body, c.Material);
        foreach (var s in built) shapeOwners[s.ShapeId] = c;
        // The runtime readies the owner look-up at its first hit (a few bytes once a process):
        // here at load, not at a race's first knock.
        shapeOwners.TryGetValue(built[0].ShapeId, out _);
        PlaceTriangles(c);
        state.staticBody = body;
        fixedColliders.Add(c);
        fixedTreeDirty = true;
    }

    /// <summary>
    /// Undoes Bind but keeps c.state, so the collider still counts as registered and can be bound
    /// again. Static shapes leave the world together with their body.
    /// </summary>
    private void Unbind(Collider c)
    {
        var state = c.state!;
        if (state.boundBody is { } rb)
        {
            if (rb.state is { } bodyState)
            {
                if (state.shapes is not null)
                {
                    foreach (var s in state.shapes)
                    {
                        bodyState.body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                        shapeOwners.Remove(s.ShapeId);
                    }
                    bodyState.massDirty = true;
                }
                bodyState.colliders.Remove(c);
                if (state is WheelState wheel) bodyState.wheels.Remove(wheel);
            }
            state.boundBody = null;
            movingShapesDirty = true;
        }
        else if (state.staticBody is { } body)
        {
            if (state.shapes is not null)
                foreach (var s in state.shapes) shapeOwners.Remove(s.ShapeId);
            world.Remove(body);
            state.staticBody = null;
            fixedColliders.Remove(c);
            fixedTreeDirty = true;
        }
        state.shapes = null;
    }

    internal void RefreshMaterial(Collider c)
    {
        if (c.state is not { } state || state.world != this) return;
        if (state.staticBody is { } body) ApplyMaterial(body, c.Material);
        else if (state.boundBody is { } rb) RefreshMaterial(rb);
    }

    /// <summary>Jitter keeps one surface per body: a moving body takes the material of its first solid collider.</summary>
    private static void RefreshMaterial(Rigidbody rb)
    {
        if (rb.state is not { } state) return;
        PhysicMaterial? material = null;
        foreach (var c in state.colliders)
        {
            if (c.IsTrigger || !c.HasShapes) continue;
            material = c.Material;
            break;
        }
        ApplyMaterial(state.body, material);
    }

    private static void ApplyMaterial(JRigidBody body, PhysicMaterial? material)
    {
        // Jitter has one friction value per body, so the larger of the two is taken: dynamic 0.4
        // and static 0.7 give 0.7. Negative friction becomes 0, and bounciness is held to 0..1.
        body.Friction = material is null ? DefaultFriction : MathF.Max(0f, MathF.Max(material.DynamicFriction, material.StaticFriction));
        body.Restitution = material is null ? 0f : Math.Clamp(material.Bounciness, 0f, 1f);
    }

    internal void ApplySettings(Rigidbody rb)
    {
        if (rb.state is not { body: var body }) return;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != motion)
        {
            // Read before the switch and put back after it, so a body that turns dynamic keeps its
            // motion whatever the switch does to it.
            var v = body.Velocity;
            var w = body.AngularVelocity;
            body.MotionType = motion;
            if (motion == MotionType.Dynamic)
            {
                body.Velocity = v;
                body.AngularVelocity = w;
            }
        }
        body.AffectedByGravity = false;
        // Drag becomes the fraction lost per step: 0.5 at a step of 0.02 s gives 0.01, and 50 or
        // more reaches the limit of 1. The step length is read when this method runs.
        float dt = context.Time.FixedDeltaTime;
        // Jitter damps per step; drag is per second.
        body.Damping = (Math.Clamp(rb.Drag * dt, 0f, 1f), Math.Clamp(rb.AngularDrag * dt, 0f, 1f));
        var axes = rb.AllowedAxes;
        if (body.AllowedMotion != axes) body.AllowedMotion = axes;
        body.SetActivationState(true);
    }

    /// <summary>Mass, inertia and centre of mass from the colliders and the body's settings.</summary>
    internal void ApplyMass(Rigidbody rb)
    {
        if (rb.state is not { } state) return;
        var body = state.body;
        state.massDirty = false;

        // Shape mass, centre and inertia (about that centre) in the object's frame, at unit density.
        float shapeMass = 0f;
        // Sums centre times mass, for the weighted mean below: mass 1 at x = 0 and mass 3 at x = 4
        // put the centre at x = 3.
        JVector weighted = JVector.Zero;
        var about = JSymmetricMatrix.Zero;
        foreach (var c in state.colliders)
        {
            if (c.IsTrigger || c.state?.shapes is not { } shapes) continue;
            foreach (var s in shapes)
            {
                if (s is not ColliderShape cs) continue;
                // An earlier run left the shape shifted by the chosen centre. It goes back to the
                // object's frame first, or the shift would enter the sums.
                cs.Translation = cs.BaseOffset;
                cs.CalculateMassInertia(out var inertia, out var center, out float m);
                // Written as a negation so that NaN is rejected along with zero and negative mass.
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                shapeMass += m;
                weighted += center * m;
                about += inertia;
            }
        }
        var shapeCenter = shapeMass > 0f ? (Vector3)(weighted * (1f / shapeMass)) : Vector3.Zero;
        state.shapeMass = shapeMass;
        state.shapeCenter = shapeCenter;
        // The sum is taken about the object's origin; subtracting the shift term moves it to the
        // shapes' own centre.
        state.shapeInertia = shapeMass > 0f ? Subtract(about, Shift(shapeMass, shapeCenter)) : JSymmetricMatrix.Zero;

        var chosen = rb.ChosenCenterOfMass;
        JSymmetricMatrix final;
        if (shapeMass > 0f)
        {
            // From the shapes' centre the inertia moves to the chosen one, then scales from unit
            // density to the real mass: shapes of mass 500 on a Rigidbody of mass 1000 double it.
            var atChosen = Add(state.shapeInertia, Shift(shapeMass, chosen - shapeCenter));
            final = Scale(atChosen, rb.Mass / shapeMass);
        }
        else final = Scale(JSymmetricMatrix.Identity, rb.Mass);
        // A flat or degenerate result, or NaN, would give an inertia that cannot be inverted, so
        // the body turns like one with inertia equal to its mass on each axis.
        if (!(final.M11 > 0f && final.M22 > 0f && final.M33 > 0f)) final = Scale(JSymmetricMatrix.Identity, rb.Mass);

        // Jitter turns a body about its origin, so the shapes move until the chosen centre lies
        // there. Triggers are included here, though they add no mass, since they must stay in line
        // with the rest.
        foreach (var c in state.colliders)
        {
            if (c.state?.shapes is not { } shapes) continue;
            foreach (var s in shapes)
                if (s is ColliderShape cs) cs.Translation = cs.BaseOffset - chosen;
        }
        body.SetMassInertia(final, rb.Mass);

        // The body moves with its centre so that the object stays where it is in the world.
        // Velocity gains the spin's share at the new point: spin (0, 2, 0) and shift (1, 0, 0) add
        // (0, 0, -2).
        var moved = chosen - state.appliedCenterOfMass;
        if (moved != Vector3.Zero)
        {
            var q = (Quaternion)body.Orientation;
            var worldShift = Vector3.Transform(moved, q);
            body.Position += worldShift;
            body.Velocity += Vector3.Cross(body.AngularVelocity, worldShift);
            state.appliedCenterOfMass = chosen;
        }
    }

    /// <summary>
    /// The parallel axis term for mass m at offset d, in the order M11, M12, M13, M22, M23, M33.
    /// Mass 2 at (3, 0, 0) gives 18 for M22 and M33 and 0 elsewhere.
    /// </summary>
    private static JSymmetricMatrix Shift(float m, Vector3 d) => new(
        m * (d.Y * d.Y + d.Z * d.Z), -m * d.X * d.Y, -m * d.X * d.Z,
        m * (d.X * d.X + d.Z * d.Z), -m * d.Y * d.Z,
        m * (d.X * d.X + d.Y * d.Y));

    private static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    private static JSymmetricMatrix Subtract(JSymmetricMatrix a, JSymmetricMatrix b) =>
        new(a.M11 - b.M11, a.M12 - b.M12, a.M13 - b.M13, a.M22 - b.M22, a.M23 - b.M23, a.M33 - b.M33);

    private static JSymmetricMatrix Scale(JSymmetricMatrix a, float k) =>
        new(a.M11 * k, a.M12 * k, a.M13 * k, a.M22 * k, a.M23 * k, a.M33 * k);

    /// <summary>Sleeps at once, with the bodies resting on it; a sleeping body has no velocity.</summary>
    internal void PutToSleep(Rigidbody rb)
    {
        if (rb.state is not { body: var body } || body.MotionType == MotionType.Static) return;
        // Sleep is forced on the whole island, the group of bodies Jitter has linked through
        // contacts or constraints.
        world.ForceSleepIsland(body.Island);
    }

    // Keeping bodies and transforms together.

    /// <summary>True when the object was moved by hand since the body last wrote its pose.</summary>
    internal bool TransformMoved(Rigidbody rb) => rb.Transform.version != rb.state!.syncedVersion;

    /// <summary>Puts the body where its transform is, keeping its velocity.</summary>
    internal void SyncFromTransform(Rigidbody rb)
    {
        if (rb.state is not { } state) return;
        var body = state.body;
        var t = rb.Transform;
        var rot = t.Rotation;
        var pos = t.Position;
        body.Orientation = rot;
        // Turns the object's origin into the centre of mass that Jitter stores; Step does the
        // reverse when it writes poses back.
        body.Position = pos + Vector3.Transform(state.appliedCenterOfMass, rot);
        body.SetActivationState(true);
        state.syncedVersion = t.version;
        // The previous pose is set to the new one too, so drawing does not sweep across the jump.
        // Pending kinematic targets are dropped below, as they would pull the body away again.
        state.previousPosition = pos;
        state.previousRotation = rot;
        state.hasKinematicTarget = state.hasKinematicRotation = false;
    }

    /// <summary>Bodies whose objects were moved by hand jump to the new pose (before steps and queries).</summary>
    internal void SyncMovedBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Transform.version != rb.state!.syncedVersion) SyncFromTransform(rb);
        }
    }

    private void SyncFixedColliders()
    {
        for (int i = 0; i < fixedColliders.Count; i++)
        {
            var c = fixedColliders[i];
            var t = c.Transform;
            var state = c.state!;
            if (t.version == state.staticVersion || state.staticBody is not { } body) continue;
            state.staticVersion = t.version;
            if (t.LossyScale != state.staticScale)
            {
                RebuildCollider(c);
                // The rebuild took this collider out of its slot, and the next one slid into it,
                // so the same index is visited again. Bind has recorded the new version and scale,
                // so the rebuilt one is passed over later.
                i--;
                continue;
            }
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            PlaceTriangles(c);
            fixedTreeDirty = true;
        }
    }

    private static void PlaceTriangles(Collider c)
    {
        if (c.state?.shapes is not { } shapes) return;
        for (int i = 0; i < shapes.Count; i++)
            if (shapes[i] is ColliderTriangle triangle) triangle.Place();
    }

    // The step.

    /// <summary>One fixed step of the whole world (the frame calls this after every fixed update).</summary>
    public void Step(float dt)
    {
        if (disposed || !(dt > 0f)) return;
        stepIndex++;
        SyncFixedColliders();
        SyncMovedBodies();

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var state = rb.state!;
            var body = state.body;
            if (state.massDirty) ApplyMass(rb);
            state.previousPosition = rb.Transform.Position;
            state.previousRotation = rb.Transform.Rotation;
            state.stepStartVelocity = body.Velocity;
            state.wakeRequested = false;
            if (state.hasKinematicTarget) AimKinematic(state, body, dt);
            var wheels = state.wheels;
            if (wheels.Count == 0 || rb.IsKinematic) continue;
            // Sleeping cars look for the ground too: one woken inside the step (moved by hand, or
            // nudged) would otherwise press its springs against the ground of its old place.
            for (int w = 0; w < wheels.Count; w++) wheels[w].BeginStep(this, rb);
            WheelState.ShareSprungMass(wheels, rb.Mass, rb.ChosenCenterOfMass);
            for (int w = 0; w < wheels.Count; w++) wheels[w].PrepareSubsteps(rb, stepIndex);
        }

        BeginContactStep();
        // Every game has a world from its start; one with nothing in it costs nothing to step.
        if (bodies.Count > 0 || fixedColliders.Count > 0) world.Step(dt, multiThreaded);

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var state = rb.state!;
            var body = state.body;
            state.force = state.acceleration = state.torque = state.angularAcceleration = Vector3.Zero;
            if (state.hasKinematicTarget) LandKinematic(state, body);
            if (body.MotionType == MotionType.Static || !body.IsActive && !rb.IsKinematic) continue;
            var q = (Quaternion)body.Orientation;
            var t = rb.Transform;
            t.SetPositionAndRotation((Vector3)body.Position - Vector3.Transform(state.appliedCenterOfMass, q), q);
            state.syncedVersion = t.version;
        }

        ReportTriggers();
        ReportCollisions();
    }

    /// <summary>
    /// Sets the velocities that reach the target in exactly one step, so contacts see real motion
    /// and not a jump: 0.1 units in 0.02 s gives a speed of 5.
    /// </summary>
    private static void AimKinematic(BodyState rb, JRigidBody body, float dt)
    {
        var targetCenter = rb.kinematicPosition + Vector3.Transform(rb.appliedCenterOfMass, rb.kinematicRotation);
        body.Velocity = (targetCenter - (Vector3)body.Position) / dt;
        var delta = Quaternion.Normalize(rb.kinematicRotation * Quaternion.Conjugate(body.Orientation));
        // A quaternion and its negative are the same rotation; a positive W picks the short way
        // round, 10 degrees instead of 350.
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        // With almost no rotation the axis has no usable direction, and normalising it could give
        // NaN.
        body.AngularVelocity = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) * (angle / dt) : Vector3.Zero;
    }

    /// <summary>
    /// Puts the body exactly on the target, removing what integration left over, and stops it so
    /// that it does not drift on without a new target.
    /// </summary>
    private static void LandKinematic(BodyState rb, JRigidBody body)
    {
        body.Orientation = rb.kinematicRotation;
        body.Position = rb.kinematicPosition + Vector3.Transform(rb.appliedCenterOfMass, rb.kinematicRotation);
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        rb.hasKinematicTarget = rb.hasKinematicRotation = false;
    }

    /// <summary>
    /// Jitter calls this before each substep, through the event hooked up in the constructor.
    /// </summary>
    private void OnSubStep(TimeStep step)
    {
        substepIndex++;
        float h = step.SubstepDt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var state = rb.state!;
            var body = state.body;
            if (rb.IsKinematic || !body.IsActive) continue;
            // ApplyImpulse divides by mass, so the acceleration is multiplied by it first and acts
            // alike on light and heavy bodies.
            var push = state.force * h + state.acceleration * (rb.Mass * h);
            if (push != Vector3.Zero) body.ApplyImpulse(push, false);
            if (state.torque != Vector3.Zero || state.angularAcceleration != Vector3.Zero)
            {
                // Torque goes through the inverse inertia, while angular acceleration is added
                // directly; Constrain then applies the body's axis limits to the result.
                var spin = rb.InverseInertiaTimes(state.torque * h) + state.angularAcceleration * h;
                body.AngularVelocity = rb.Constrain(body.AngularVelocity + spin, linear: false);
            }
            var wheels = state.wheels;
            var g = rb.UseGravity ? gravity : Vector3.Zero;
            // All suspensions first, so one wheel's push does not rock the car under the next tyre.
            for (int w = 0; w < wheels.Count; w++) wheels[w].Suspend(body, rb, g, h, stepIndex);
            // Tyres take turns going first, so neither side of the car leads and it runs straight.
            if ((substepIndex & 1) == 0)
                for (int w = 0; w < wheels.Count; w++) wheels[w].Grip(body, rb, g, h);
            else
                for (int w = wheels.Count - 1; w >= 0; w--) wheels[w].Grip(body, rb, g, h);
            // After the wheels, which already hold against it.
            if (g != Vector3.Zero) body.ApplyImpulse(g * (rb.Mass * h), false);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Colliders keep their state here; a later Unregister sees the disposed flag and clears it
        // without touching Jitter.
        foreach (var rb in bodies.ToArray()) rb.state = null;
        bodies.Clear();
        fixedColliders.Clear();
        shapeOwners.Clear();
        world.Dispose();
    }

    /// <summary>Rejects contacts between layers that ignore each other, early.</summary>
    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = OwnerOf(proxyA);
            var b = OwnerOf(proxyB);
            // A pair with a proxy that has no known collider is let through, since there is no
            // layer to compare.
            return a is null || b is null || owner.LayersCollide(a, b);
        }
    }
}
