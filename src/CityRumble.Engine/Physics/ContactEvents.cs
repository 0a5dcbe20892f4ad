using System.Numerics;
using CityRumble.Engine.Core;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRumble.Engine.Physics;

/// <summary>
/// The pairs that touch or overlap, step by step: which of them begin, go on and end, told to the
/// behaviours of both sides once the step is done. Collisions come from Jitter's contacts; trigger
/// overlaps are marked by the trigger search.
/// </summary>
internal sealed class ContactEvents(PhysicsSystem system)
{
    private static readonly string[] CollisionHooks = ["OnCollisionEnter", "OnCollisionStay", "OnCollisionExit"];
    private static readonly string[] TriggerHooks = ["OnTriggerEnter", "OnTriggerStay", "OnTriggerExit"];

    private readonly Dictionary<long, ContactPair> contactPairs = [];
    private readonly Dictionary<long, TriggerPair> triggerPairs = [];
    private readonly List<long> endedKeys = [];
    private readonly List<(Collider self, Collision collision, PairEvent kind)> collisionEvents = [];
    private readonly List<(Collider self, Collider other, PairEvent kind)> triggerEvents = [];

    // The step the pairs are being marked for.
    private int step;

    internal enum PairEvent
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Some trigger pair is followed: a step with no triggers still has exits to tell.</summary>
    public bool anyTriggerPairs => triggerPairs.Count > 0;

    public static long Key(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>True when a behaviour of the collider's object, or of its body's object, takes physics callbacks.</summary>
    public static bool Listens(Collider c)
    {
        GameObject go = c.gameObject;
        if (HasListener(go))
        {
            return true;
        }

        Rigidbody? rb = c.attachedRigidbody;
        return rb is not null && !ReferenceEquals(rb.gameObject, go) && HasListener(rb.gameObject);
    }

    public static bool HasListener(GameObject go)
    {
        List<Component> list = go.componentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.hooks.physics)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Starts marking the pairs of a step.</summary>
    public void BeginStep(int stepIndex) => step = stepIndex;

    /// <summary>The contacts of the step just taken, told as collisions.</summary>
    public void RaiseCollisions(List<Rigidbody> stepping, List<BodyRecord> statics)
    {
        // Only bodies and static colliders whose objects listen are scanned; a quiet pair costs nothing.
        int version = system.world.physicsListenerVersion;

        // A dormant body has no colliders, so no contacts: the bodies the step went through are enough.
        for (int i = 0; i < stepping.Count; i++)
        {
            BodyRecord rec = stepping[i].record!;
            if (rec.body.IsActive && rec.Listens(version))
            {
                ScanContacts(rec);
            }
        }

        for (int i = 0; i < statics.Count; i++)
        {
            BodyRecord rec = statics[i];
            if (rec.Listens(version))
            {
                ScanContacts(rec);
            }
        }

        foreach ((long key, ContactPair pair) in contactPairs)
        {
            if (pair.seen == step)
            {
                PairEvent kind = pair.isNew ? PairEvent.Enter : PairEvent.Stay;
                pair.isNew = false;
                collisionEvents.Add((pair.a, pair.Side(true, pair.relative), kind));
                collisionEvents.Add((pair.b, pair.Side(false, -pair.relative), kind));
                continue;
            }

            // A pair of sleeping bodies still touches; it just has nothing to say.
            if (pair.a.live && pair.b.live && Asleep(pair.a) && Asleep(pair.b))
            {
                pair.seen = step;
                continue;
            }

            endedKeys.Add(key);
            collisionEvents.Add((pair.a, pair.Side(true, Vector3.Zero), PairEvent.Exit));
            collisionEvents.Add((pair.b, pair.Side(false, Vector3.Zero), PairEvent.Exit));
        }

        foreach (long key in endedKeys)
        {
            contactPairs.Remove(key);
        }

        endedKeys.Clear();
        foreach ((Collider self, Collision collision, PairEvent kind) in collisionEvents)
        {
            Dispatch(self, false, kind, collision, null);
        }

        collisionEvents.Clear();
    }

    /// <summary>True when the trigger pair is marked this step already.</summary>
    public bool MarkedThisStep(long key) => triggerPairs.TryGetValue(key, out TriggerPair? pair) && pair.seen == step;

    /// <summary>True when the trigger pair is followed (it overlapped in an earlier step or this one).</summary>
    public bool Follows(long key) => triggerPairs.ContainsKey(key);

    /// <summary>The trigger pair overlaps in this step.</summary>
    public void MarkTrigger(long key, Collider trigger, Collider other)
    {
        if (!triggerPairs.TryGetValue(key, out TriggerPair? pair))
        {
            pair = new TriggerPair(trigger, other) { isNew = true };
            triggerPairs[key] = pair;
        }

        pair.seen = step;
    }

    /// <summary>Tells the trigger pairs marked this step (and those no longer marked) as triggers.</summary>
    public void RaiseTriggers()
    {
        foreach ((long key, TriggerPair pair) in triggerPairs)
        {
            if (pair.seen == step)
            {
                PairEvent kind = pair.isNew ? PairEvent.Enter : PairEvent.Stay;
                pair.isNew = false;
                if (kind == PairEvent.Stay && !HearsStay(pair))
                {
                    continue;
                }

                triggerEvents.Add((pair.a, pair.b, kind));
                triggerEvents.Add((pair.b, pair.a, kind));
            }
            else
            {
                endedKeys.Add(key);
                triggerEvents.Add((pair.a, pair.b, PairEvent.Exit));
                triggerEvents.Add((pair.b, pair.a, PairEvent.Exit));
            }
        }

        foreach (long key in endedKeys)
        {
            triggerPairs.Remove(key);
        }

        endedKeys.Clear();
        foreach ((Collider self, Collider other, PairEvent kind) in triggerEvents)
        {
            Dispatch(self, true, kind, null, other);
        }

        triggerEvents.Clear();
    }

    // Whether a behaviour on either side takes OnTriggerStay, worked out again when behaviours come or the
    // hierarchy changes: the other callbacks of a pair are told as ever, its stays only to someone who hears them.
    private bool HearsStay(TriggerPair pair)
    {
        World world = system.world;
        if (pair.stayVersion != world.physicsListenerVersion || pair.stayReparent != world.reparentCount)
        {
            pair.stayVersion = world.physicsListenerVersion;
            pair.stayReparent = world.reparentCount;
            pair.stayHeard = HearsStay(pair.a) || HearsStay(pair.b);
        }

        return pair.stayHeard;
    }

    private static bool HearsStay(Collider c)
    {
        if (!c.isAttached)
        {
            return false;
        }

        GameObject go = c.gameObject;
        Rigidbody? rb = c.attachedRigidbody;
        return HasStayListener(go) || (rb is not null && !rb.isDestroyed && !ReferenceEquals(rb.gameObject, go) && HasStayListener(rb.gameObject));
    }

    private static bool HasStayListener(GameObject go)
    {
        List<Component> list = go.componentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour { hooks.triggerStay: true })
            {
                return true;
            }
        }

        return false;
    }

    private void ScanContacts(BodyRecord rec)
    {
        JBody body = rec.body;
        foreach (Arbiter a in body.Contacts)
        {
            if (!a.Body1.IsActive && !a.Body2.IsActive)
            {
                continue;
            }

            ref ContactData cd = ref a.Handle.Data;

            // Bits 0-3: valid slots; bits 4-7: slots the last solve used (a resting contact may show only those).
            if ((cd.UsageMask & 0xFF) == 0)
            {
                continue;
            }

            Collider? c1 = (a.Body1.Tag as BodyRecord)?.ColliderOf(cd.Key.Key1);
            Collider? c2 = (a.Body2.Tag as BodyRecord)?.ColliderOf(cd.Key.Key2);
            if (c1 is null || c2 is null || !c1.live || !c2.live)
            {
                continue;
            }

            long key = Key(c1, c2);
            if (contactPairs.TryGetValue(key, out ContactPair? pair) && pair.seen == step)
            {
                continue;
            }

            if (pair is null && !Listens(c1) && !Listens(c2))
            {
                continue;
            }

            ref ContactData.Contact contact = ref FirstContact(ref cd);
            Vector3 point = (a.Body1.Position + contact.RelativePosition1).ToV();
            Vector3 normal = contact.Normal.ToV();
            Vector3 v1 = PointVelocity(a.Body1, point);
            Vector3 v2 = PointVelocity(a.Body2, point);
            if (pair is null)
            {
                pair = new ContactPair(c1, c2) { isNew = true };
                contactPairs[key] = pair;
            }

            pair.a = c1;
            pair.b = c2;
            pair.seen = step;
            pair.point = point;
            pair.normal = normal;

            // Seen from the first collider: how fast the other comes at it.
            pair.relative = v2 - v1;
        }
    }

    private static ref ContactData.Contact FirstContact(ref ContactData cd)
    {
        uint m = (uint)cd.UsageMask;
        m |= m >> 4;
        if ((m & 1) != 0)
        {
            return ref cd.Contact0;
        }

        if ((m & 2) != 0)
        {
            return ref cd.Contact1;
        }

        if ((m & 4) != 0)
        {
            return ref cd.Contact2;
        }

        return ref cd.Contact3;
    }

    /// <summary>Velocity of a body's material at a point, as it was before the step (the approach speed, not what the solver left).</summary>
    private static Vector3 PointVelocity(JBody body, Vector3 point)
    {
        if (body.Tag is not BodyRecord { rigidbody: { } rb })
        {
            return Vector3.Zero;
        }

        Vector3 r = point - body.Position.ToV();
        return rb.preStepVelocity + Vector3.Cross(rb.preStepAngular, r);
    }

    private static bool Asleep(Collider c)
    {
        Rigidbody? rb = c.record?.rigidbody;
        return rb?.record is null || !rb.record.body.IsActive;
    }

    /// <summary>Calls the behaviours of the collider's object, then of its body's object when that is another one.</summary>
    private void Dispatch(Collider self, bool trigger, PairEvent kind, Collision? collision, Collider? other)
    {
        if (!self.isAttached || self.gameObject.isDestroyed)
        {
            return;
        }

        GameObject go = self.gameObject;
        DispatchTo(go, trigger, kind, collision, other);
        Rigidbody? rb = self.attachedRigidbody;
        if (rb is not null && !rb.isDestroyed && !ReferenceEquals(rb.gameObject, go))
        {
            DispatchTo(rb.gameObject, trigger, kind, collision, other);
        }
    }

    private void DispatchTo(GameObject go, bool trigger, PairEvent kind, Collision? collision, Collider? other)
    {
        if (!go.activeInHierarchy)
        {
            return;
        }

        List<Component> list = go.componentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour { hooks.physics: true, awoken: true, isDestroyed: false } b)
            {
                continue;
            }

            // The world's error isolation, without a closure per call.
            try
            {
                switch (trigger, kind)
                {
                    case (false, PairEvent.Enter):
                        b.OnCollisionEnter(collision!);
                        break;
                    case (false, PairEvent.Stay):
                        b.OnCollisionStay(collision!);
                        break;
                    case (false, _):
                        b.OnCollisionExit(collision!);
                        break;
                    case (true, PairEvent.Enter):
                        b.OnTriggerEnter(other!);
                        break;
                    case (true, PairEvent.Stay):
                        b.OnTriggerStay(other!);
                        break;
                    default:
                        b.OnTriggerExit(other!);
                        break;
                }
            }
            catch (Exception e)
            {
                system.world.Report(b, (trigger ? TriggerHooks : CollisionHooks)[(int)kind], e);
            }
        }
    }

    private sealed class ContactPair(Collider a, Collider b)
    {
        public Collider a = a;
        public Collider b = b;
        public int seen;
        public bool isNew;
        public Vector3 point;
        public Vector3 normal;
        public Vector3 relative;
        private Collision? forA;
        private Collision? forB;

        /// <summary>The collision as one side sees it (the other collider), reused step after step.</summary>
        public Collision Side(bool sideA, Vector3 relativeVelocity)
        {
            Collider other = sideA ? b : a;
            Vector3 n = sideA ? normal : -normal;
            ref Collision? slot = ref sideA ? ref forA : ref forB;
            if (slot is null)
            {
                slot = new Collision(other, relativeVelocity, point, n);
            }
            else
            {
                slot.collider = other;
                slot.relativeVelocity = relativeVelocity;
                slot.contactPoint = point;
                slot.contactNormal = n;
            }

            return slot;
        }
    }

    private sealed class TriggerPair(Collider a, Collider b)
    {
        public readonly Collider a = a;
        public readonly Collider b = b;
        public int seen;
        public bool isNew;
        public int stayVersion = -1;
        public int stayReparent = -1;
        public bool stayHeard;
    }
}
