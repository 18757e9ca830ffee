/*
 * Turns the overlaps and contacts Jitter finds during a step into enter, stay and exit callbacks
 * on behaviours. BeginContactStep empties the hit list before the step, ContactFilter fills it
 * while Jitter runs, and ReportTriggers then reads it, while ReportCollisions reads Jitter's own
 * active contacts. Both match what they find to a ContactPair that lives across steps and is
 * stamped with stepIndex; a pair whose stamp is old has parted, unless it is merely asleep.
 * Finished pairs return to a shared stack of spares.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Velmora.Engine;

// Triggers and collision reports: pairs of colliders that touch, with enter, stay and exit.
public sealed partial class PhysicsWorld
{
    private const int Enter = 0, Stay = 1, Exit = 2;

    // Sized for a full grid of cars nosing into each other, the walls and the waypoint gates, so a
    // race's first contacts find their records made rather than making them mid-race.
    private const int ExpectedPairs = 256;
    private const int SparePairs = 96;

    /// <summary>
    /// Raw overlaps of the current step. Two colliders can appear several times, once per pair of
    /// shapes; the pair table folds them into one.
    /// </summary>
    private readonly List<(Collider trigger, Collider other)> triggerHits = new(ExpectedPairs);
    private readonly object triggerLock = new();
    /// <summary>
    /// Each kind of pair is held twice: the dictionary finds it by key, the list gives the
    /// reporting loops an index to walk. Pair and Drop change both together, and they must stay in
    /// step.
    /// </summary>
    private readonly Dictionary<long, ContactPair> triggerPairs = new(ExpectedPairs);
    private readonly List<ContactPair> triggerList = new(ExpectedPairs);
    private readonly Dictionary<long, ContactPair> collisionPairs = new(ExpectedPairs);
    private readonly List<ContactPair> collisionList = new(ExpectedPairs);
    private readonly Stack<ContactPair> spare = MakeSpares();

    private static Stack<ContactPair> MakeSpares()
    {
        var stack = new Stack<ContactPair>(ExpectedPairs * 2);
        for (int i = 0; i < SparePairs; i++) stack.Push(new ContactPair());
        return stack;
    }

    /// <summary>Two colliders that overlap (a trigger) or touch (a collision), kept while they do.</summary>
    private sealed class ContactPair
    {
        public Collider A = null!;
        public Collider B = null!;
        /// <summary>
        /// Kept from creation, since Drop could not work it out again once a collider has lost its
        /// state and its id reads as 0.
        /// </summary>
        public long Key;
        public int SeenStep;
        public bool Entered;
        /// <summary>
        /// One report per side, as normal, impulse and relative velocity are opposite for the two.
        /// The objects are refilled each step and recycled with the pair, so a behaviour that holds
        /// on to one will see it change.
        /// </summary>
        public readonly Collision ForA = new();
        public readonly Collision ForB = new();
    }

    // The runtime readies a dictionary's look-up at its first hit (a few bytes, once a process):
    // done with the world, not at a race's first gate.
    private void ReadyPairLookups()
    {
        // Peek leaves the record on the stack, and the entry is removed again below, so nothing is
        // used up. It throws if there are no spares, so this has to run while some are left.
        triggerPairs[0] = spare.Peek();
        triggerPairs.TryGetValue(0, out _);
        triggerPairs.Remove(0);
    }

    /// <summary>
    /// The smaller id goes in the high half, so the order of the arguments doesn't matter: ids 7
    /// and 3 give (3 &lt;&lt; 32) | 7 either way round.
    /// </summary>
    private static long KeyOf(Collider a, Collider b)
    {
        int x = a.state?.id ?? 0, y = b.state?.id ?? 0;
        return x < y ? ((long)x << 32) | (uint)y : ((long)y << 32) | (uint)x;
    }

    private void BeginContactStep() => triggerHits.Clear();

    /// <summary>Called by the contact filter, possibly from Jitter's worker threads.</summary>
    private void RecordTrigger(Collider trigger, Collider other)
    {
        if (multiThreaded)
        {
            lock (triggerLock) triggerHits.Add((trigger, other));
        }
        else triggerHits.Add((trigger, other));
    }

    /// <summary>
    /// Finds or makes the record for two colliders. fresh is true the first time the pair is met in
    /// this step, provided the caller then stamps SeenStep; ReportCollisions uses it to clear the
    /// last step's reports just once.
    /// </summary>
    private ContactPair Pair(Dictionary<long, ContactPair> map, List<ContactPair> list, Collider a, Collider b, out bool fresh)
    {
        long key = KeyOf(a, b);
        if (map.TryGetValue(key, out var pair))
        {
            fresh = pair.SeenStep != stepIndex;
            return pair;
        }
        pair = spare.Count > 0 ? spare.Pop() : new ContactPair();
        pair.A = a;
        pair.B = b;
        pair.Key = key;
        // Without this a recycled record would open with Stay instead of Enter.
        pair.Entered = false;
        pair.SeenStep = 0;
        map[key] = pair;
        list.Add(pair);
        fresh = true;
        return pair;
    }

    /// <summary>
    /// True for a collider with no moving body as well as for one whose body sleeps, so a sleeping
    /// car on a fixed gate counts as dormant on both sides.
    /// </summary>
    private static bool Dormant(Collider c) => c.state?.boundBody?.state?.body is not { } b || !b.IsActive;

    private bool Alive(Collider c) => c.state?.world == this && !c.destroyed;

    private void ReportTriggers()
    {
        // Jitter finds overlaps in the order of its pair hash, which is seeded per process: sort them so
        // the detection boxes hear of other cars in the same order in every run.
        if (triggerHits.Count > 1) triggerHits.Sort(static (x, y) =>
        {
            int order = (x.trigger.state?.id ?? 0).CompareTo(y.trigger.state?.id ?? 0);
            return order != 0 ? order : (x.other.state?.id ?? 0).CompareTo(y.other.state?.id ?? 0);
        });
        for (int i = 0; i < triggerHits.Count; i++)
        {
            var (trigger, other) = triggerHits[i];
            if (!Alive(trigger) || !Alive(other)) continue;
            var pair = Pair(triggerPairs, triggerList, trigger, other, out _);
            pair.SeenStep = stepIndex;
        }

        for (int i = 0; i < triggerList.Count; i++)
        {
            var pair = triggerList[i];
            // Tested again for each pair because a callback sent earlier in this loop may have
            // destroyed one of its colliders; the pair then gets its Exit right away.
            bool alive = Alive(pair.A) && Alive(pair.B);
            if (alive && pair.SeenStep == stepIndex)
            {
                int kind = pair.Entered ? Stay : Enter;
                pair.Entered = true;
                SendTrigger(pair.A, pair.B, kind);
                SendTrigger(pair.B, pair.A, kind);
                continue;
            }
            // A sleeping body makes no overlaps; it is still inside.
            if (alive && Dormant(pair.A) && Dormant(pair.B)) continue;
            if (pair.Entered)
            {
                SendTrigger(pair.A, pair.B, Exit);
                SendTrigger(pair.B, pair.A, Exit);
            }
            Drop(triggerPairs, triggerList, ref i);
        }
    }

    /// <summary>
    /// Fills the gap with the last pair and steps index back, so the caller's loop visits the moved
    /// one next. Dropping 1 of 5 moves item 4 to 1 and sets index to 0, which the loop raises to 1
    /// again.
    /// </summary>
    private void Drop(Dictionary<long, ContactPair> map, List<ContactPair> list, ref int index)
    {
        var pair = list[index];
        map.Remove(pair.Key);
        int last = list.Count - 1;
        list[index] = list[last];
        list.RemoveAt(last);
        index--;
        // Spares must not keep dead colliders in memory.
        pair.A = pair.B = null!;
        pair.ForA.Collider = pair.ForB.Collider = null!;
        spare.Push(pair);
    }

    private void ReportCollisions()
    {
        var contacts = world.RawData.ActiveContacts;
        int substeps = world.SubstepCount;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var data = ref contacts[i];
            // The low four bits say which of the four contact slots are in use.
            if ((data.UsageMask & 0xFu) == 0) continue;
            if (!shapeOwners.TryGetValue(data.Key.Key1, out var first) || !shapeOwners.TryGetValue(data.Key.Key2, out var second)) continue;
            if (first == second || first.IsTrigger || second.IsTrigger) continue;
            // A mesh gives one entry per touching triangle, so several entries can add to the same
            // pair within a step.
            var pair = Pair(collisionPairs, collisionList, first, second, out bool fresh);
            if (fresh)
            {
                pair.SeenStep = stepIndex;
                Reset(pair.ForA, pair.B, pair.A);
                Reset(pair.ForB, pair.A, pair.B);
            }
            // Jitter may name the two shapes in the other order than when the pair was made, so
            // the side is worked out for each entry.
            bool firstIsA = pair.A == first;
            var origin = (Vector3)(BodyOf(first)?.Position ?? JVector.Zero);
            AddContact(pair, ref data.Contact0, data.UsageMask & 1u, origin, firstIsA, substeps);
            AddContact(pair, ref data.Contact1, data.UsageMask & 2u, origin, firstIsA, substeps);
            AddContact(pair, ref data.Contact2, data.UsageMask & 4u, origin, firstIsA, substeps);
            AddContact(pair, ref data.Contact3, data.UsageMask & 8u, origin, firstIsA, substeps);
        }

        for (int i = 0; i < collisionList.Count; i++)
        {
            var pair = collisionList[i];
            bool alive = Alive(pair.A) && Alive(pair.B);
            if (alive && pair.SeenStep == stepIndex)
            {
                int kind = pair.Entered ? Stay : Enter;
                pair.Entered = true;
                SendCollision(pair.A, pair.ForA, kind);
                SendCollision(pair.B, pair.ForB, kind);
                continue;
            }
            // Sleeping pairs get neither Stay nor Exit, and their record waits until one side
            // wakes.
            if (alive && Dormant(pair.A) && Dormant(pair.B)) continue;
            if (pair.Entered)
            {
                // An Exit report has no contact points, but still carries the impulse and relative
                // velocity of the last step in which the two touched.
                pair.ForA.contacts.Clear();
                pair.ForB.contacts.Clear();
                SendCollision(pair.A, pair.ForA, Exit);
                SendCollision(pair.B, pair.ForB, Exit);
            }
            Drop(collisionPairs, collisionList, ref i);
        }
    }

    private static Jitter2.Dynamics.RigidBody? BodyOf(Collider c) => c.state?.boundBody?.state?.body ?? c.state?.staticBody;

    /// <summary>
    /// Uses velocities stored at the start of the step, with zero for a collider that has no body:
    /// a car doing 10 along X into a wall reads -10 along X, and the wall's report +10.
    /// </summary>
    private static void Reset(Collision report, Collider other, Collider self)
    {
        report.Collider = other;
        report.contacts.Clear();
        report.Impulse = Vector3.Zero;
        var mine = self.state?.boundBody?.state?.stepStartVelocity ?? Vector3.Zero;
        var theirs = other.state?.boundBody?.state?.stepStartVelocity ?? Vector3.Zero;
        report.RelativeVelocity = theirs - mine;
    }

    private static void AddContact(ContactPair pair, ref ContactData.Contact contact, uint used, Vector3 origin, bool firstIsA, int substeps)
    {
        if (used == 0) return;
        var point = origin + (Vector3)contact.RelativePosition1;
        // The contact normal points from the first body towards the second.
        var normal = (Vector3)contact.Normal;
        var towardA = firstIsA ? -normal : normal;
        // Scales the impulse of one substep up to the whole step: 2 with 4 substeps counts as 8.
        float push = MathF.Abs(contact.Impulse) * substeps;
        pair.ForA.contacts.Add(new ContactPoint { Point = point, Normal = towardA, Separation = 0f });
        pair.ForB.contacts.Add(new ContactPoint { Point = point, Normal = -towardA, Separation = 0f });
        pair.ForA.Impulse += towardA * push;
        pair.ForB.Impulse -= towardA * push;
    }

    // Delivery to the behaviours of the collider's object and of its body's object.

    private void SendTrigger(Collider self, Collider other, int kind)
    {
        Deliver(self.GameObject, kind, other, null);
        var bodyObject = self.state?.boundBody?.GameObject;
        if (bodyObject is not null && bodyObject != self.GameObject) Deliver(bodyObject, kind, other, null);
    }

    private void SendCollision(Collider self, Collision report, int kind)
    {
        Deliver(self.GameObject, kind, null, report);
        var bodyObject = self.state?.boundBody?.GameObject;
        if (bodyObject is not null && bodyObject != self.GameObject) Deliver(bodyObject, kind, null, report);
    }

    /// <summary>
    /// A null report selects the trigger callbacks, otherwise the collision ones. Exceptions are
    /// caught per component, so one failing behaviour doesn't keep the event from the rest.
    /// </summary>
    private void Deliver(GameObject target, int kind, Collider? other, Collision? report)
    {
        if (target.destroyed) return;
        var list = target.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed || !c.enabledCalled || c is Transform || c is Collider || c is Rigidbody) continue;
            try
            {
                if (report is null)
                {
                    if (kind == Enter) c.OnTriggerEnter(other!);
                    else if (kind == Stay) c.OnTriggerStay(other!);
                    else c.OnTriggerExit(other!);
                }
                else
                {
                    if (kind == Enter) c.OnCollisionEnter(report);
                    else if (kind == Stay) c.OnCollisionStay(report);
                    else c.OnCollisionExit(report);
                }
            }
            catch (Exception e)
            {
                context.ReportException(e, c, report is null ? "a trigger callback" : "a collision callback");
            }
        }
    }

    /// <summary>Wraps Jitter's edge filter: trigger overlaps are noted and never become contacts; ignored layers never touch.</summary>
    private sealed class ContactFilter(PhysicsWorld owner) : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter edges = new();

        /// <summary>
        /// Returning false discards the contact. The layer test comes first, so ignored layers
        /// raise no trigger events either.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = OwnerOf(shapeA);
            var b = OwnerOf(shapeB);
            if (a is not null && b is not null)
            {
                if (!owner.LayersCollide(a, b)) return false;
                if (a.IsTrigger || b.IsTrigger)
                {
                    // A negative penetration means the shapes are still apart. If both are
                    // triggers, a is noted as the trigger, which loses nothing as both sides are
                    // told.
                    if (penetration >= 0f) owner.RecordTrigger(a.IsTrigger ? a : b, a.IsTrigger ? b : a);
                    return false;
                }
            }
            return edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
