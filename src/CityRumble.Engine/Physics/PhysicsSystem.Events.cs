using System.Numerics;
using System.Runtime.InteropServices;
using CityRumble.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace CityRumble.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private readonly Dictionary<long, ContactPair> contactPairs = [];
    private readonly Dictionary<long, TriggerPair> triggerPairs = [];
    private readonly List<long> endedKeys = [];
    private readonly List<IDynamicTreeProxy> candidates = [];
    // Strips of the ground along z, each swept along x: a crowd spread over a city meets few boxes a strip.
    private const float StripWidth = 4f;
    private const double StripSpan = 1e6;
    private SweepItem[] sweep = [];
    private double[] sweepStarts = [];
    private int[] sweepOrder = [];
    private int sweepCount;
    private TriggerPose[] triggerPoses = [];

    // Ground cells (CellSize square) that a quiet trigger touches this step: a listening solid outside all
    // of them (a lamp down the street from everyone) has no one to meet and stays out of the sweep.
    private const float CellSize = 4f;
    private const int MaxCells = 64;
    private readonly TriggerCells quietCells = new();

    // Likewise the cells a listening trigger touches: a body near none of them has no listening trigger to meet.
    private readonly TriggerCells listenCells = new();

    // Raised whenever a static collider comes, goes or moves: the static shapes a listening trigger keeps
    // round it are then looked up again.
    private int staticsVersion;

    // How far round a listening trigger its static neighbours are gathered: a walker stays inside for a second or so.
    private const float NeighbourMargin = 1f;
    private readonly List<(Collider self, Collision collision, int kind)> collisionEvents = [];

    private enum Call
    {
        CollisionEnter,
        CollisionStay,
        CollisionExit,
        TriggerEnter,
        TriggerStay,
        TriggerExit,
    }
    private readonly List<(Collider self, Collider other, int kind)> triggerEvents = [];

    private static long Key(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    /// <summary>True when a behaviour of the collider's object, or of its body's object, takes physics callbacks.</summary>
    internal static bool Listens(Collider c)
    {
        GameObject go = c.gameObject;
        if (HasListener(go))
        {
            return true;
        }

        Rigidbody? rb = c.attachedRigidbody;
        return rb is not null && !ReferenceEquals(rb.gameObject, go) && HasListener(rb.gameObject);
    }

    internal static bool HasListener(GameObject go)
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

    private void RaiseCollisions()
    {
        // Only bodies and static colliders whose objects listen are scanned; a quiet pair costs nothing.
        int version = world.physicsListenerVersion;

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
            if (pair.seen == stepIndex)
            {
                int kind = pair.isNew ? 0 : 1;
                pair.isNew = false;
                collisionEvents.Add((pair.a, pair.Side(true, pair.relative), kind));
                collisionEvents.Add((pair.b, pair.Side(false, -pair.relative), kind));
                continue;
            }

            // A pair of sleeping bodies still touches; it just has nothing to say.
            if (pair.a.live && pair.b.live && Asleep(pair.a) && Asleep(pair.b))
            {
                pair.seen = stepIndex;
                continue;
            }

            endedKeys.Add(key);
            collisionEvents.Add((pair.a, pair.Side(true, Vector3.Zero), 2));
            collisionEvents.Add((pair.b, pair.Side(false, Vector3.Zero), 2));
        }

        foreach (long key in endedKeys)
        {
            contactPairs.Remove(key);
        }

        endedKeys.Clear();
        foreach ((Collider self, Collision collision, int kind) in collisionEvents)
        {
            Dispatch(self, (Call)kind, collision, null);
        }

        collisionEvents.Clear();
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
            if (contactPairs.TryGetValue(key, out ContactPair? pair) && pair.seen == stepIndex)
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
            pair.seen = stepIndex;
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

    private void RaiseTriggers()
    {
        if (triggers.Count > 0 || triggerPairs.Count > 0)
        {
            FindTriggerOverlaps();
        }

        foreach ((long key, TriggerPair pair) in triggerPairs)
        {
            if (pair.seen == stepIndex)
            {
                int kind = pair.isNew ? 0 : 1;
                pair.isNew = false;
                triggerEvents.Add((pair.a, pair.b, kind));
                triggerEvents.Add((pair.b, pair.a, kind));
            }
            else
            {
                endedKeys.Add(key);
                triggerEvents.Add((pair.a, pair.b, 2));
                triggerEvents.Add((pair.b, pair.a, 2));
            }
        }

        foreach (long key in endedKeys)
        {
            triggerPairs.Remove(key);
        }

        endedKeys.Clear();
        foreach ((Collider self, Collider other, int kind) in triggerEvents)
        {
            Dispatch(self, (Call)(kind + 3), null, other);
        }

        triggerEvents.Clear();
    }

    private void FindTriggerOverlaps()
    {
        // Each trigger's pose once a step: the pair tests below read it many times.
        int version = world.physicsListenerVersion;
        int count = triggers.Count;
        if (triggerPoses.Length < count)
        {
            triggerPoses = new TriggerPose[Math.Max(count, triggerPoses.Length * 2)];
        }

        sweepCount = 0;
        quietCells.Clear();
        listenCells.Clear();
        for (int i = 0; i < count; i++)
        {
            Collider t = triggers[i];
            ref TriggerPose p = ref triggerPoses[i];
            Transform tr = t.transform;
            if (t.triggerShape is not null && ReferenceEquals(t.poseShape, t.triggerShape) && tr.changeStamp == t.poseStamp)
            {
                // Not moved since the last step (a resting or far-off rig): the pose and box stand.
                p.ok = true;
                p.pos = t.posePos;
                p.ori = t.poseOri;
                p.reach = t.poseReach;
                p.box = t.poseBox;
            }
            else
            {
                p.ok = PrepareTrigger(t, out p.pos, out p.ori, out p.reach);
                if (!p.ok)
                {
                    t.poseShape = null;
                    continue;
                }

                // The shape's own box at its pose: tighter than the sphere of its reach.
                t.triggerShape!.CalculateBoundingBox(p.ori, p.pos, out p.box);
                t.poseShape = t.triggerShape;
                t.poseStamp = tr.changeStamp;
                t.posePos = p.pos;
                t.poseOri = p.ori;
                t.poseReach = p.reach;
                t.poseBox = p.box;
            }

            if (t.listenVersion != version)
            {
                t.listenVersion = version;
                t.listens = Listens(t);
            }

            p.listens = t.listens;
            if (t.triggerTopReparents != Transform.reparentCount || !ReferenceEquals(t.triggerTopOf, t.triggerBody))
            {
                t.triggerTop = TopOf(t.triggerBody);
                t.triggerTopOf = t.triggerBody;
                t.triggerTopReparents = Transform.reparentCount;
            }

            Rigidbody? top = t.triggerTop;
            bool bodyIsTop = t.triggerBody is not null && ReferenceEquals(t.triggerBody, top);
            if (p.listens)
            {
                // One too big for the cells (a district's zone) asks the tree for everything instead.
                p.wide = !listenCells.Mark(in p.box, top, bodyIsTop);
            }
            else if (!quietCells.Mark(in p.box, top, bodyIsTop))
            {
                quietCells.MarkEverywhere();
            }

            AddSweep(new SweepItem(p.box.Min.X, p.box.Max.X, p.box.Min.Y, p.box.Max.Y, p.box.Min.Z, p.box.Max.Z, i, null, 0, t.triggerBody, top));
        }

        // A trigger whose own side takes callbacks meets every static collider round it (kept from an
        // earlier tree query while it stays inside the gathered box) and every body (in the sweep below).
        for (int i = 0; i < count; i++)
        {
            ref TriggerPose tp = ref triggerPoses[i];
            if (tp.ok && tp.listens)
            {
                Collider t = triggers[i];
                if (tp.wide)
                {
                    MeetEverythingInTree(t, ref tp);
                    continue;
                }

                List<TriggerNeighbour> near = StaticNeighbours(t, in tp.box);
                BodyRecord? single = FirstTheShapeMetLastStep(t, ref tp, near);
                for (int k = 0; k < near.Count; k++)
                {
                    ref readonly TriggerNeighbour n = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(near)[k];

                    // The triangles of one ground mesh are one collider: once it is met, the rest can go.
                    if (ReferenceEquals(n.record, single) || !Overlaps(in n.box, in tp.box))
                    {
                        continue;
                    }

                    if (TestTriggerAgainst(t, ref tp, n.shape, n.record) && n.record.single is not null)
                    {
                        single = n.record;
                        t.metShape = n.shape;
                        t.metStep = stepIndex;
                    }
                }
            }
        }

        // A quiet trigger (fists and feet: nothing on them listens) only matters to solids that listen, a
        // listening one to every body round it: those join the sweep below instead of each trigger
        // searching the whole tree.
        sweepVersion = version;
        AddSolids(version);
        AddListeningStatics(version);

        // One sweep along x in each strip (then a test of z and y) pairs what overlaps there: trigger with
        // trigger, quiet trigger with listening solid. A pair is tested in the first strip both are in.
        // The items stay put; only their places in the order move.
        Array.Sort(sweepStarts, sweepOrder, 0, sweepCount);
        for (int oi = 0; oi < sweepCount; oi++)
        {
            ref readonly SweepItem a = ref sweep[sweepOrder[oi]];
            double limit = (a.strip * StripSpan) + a.maxX;
            for (int oj = oi + 1; oj < sweepCount; oj++)
            {
                if (sweepStarts[oj] > limit)
                {
                    break;
                }

                ref readonly SweepItem b = ref sweep[sweepOrder[oj]];
                if (b.minZ > a.maxZ || b.maxZ < a.minZ || b.minY > a.maxY || b.maxY < a.minY || b.maxX < a.minX)
                {
                    continue;
                }

                if (Strip(MathF.Max(a.minZ, b.minZ)) != a.strip)
                {
                    continue;
                }

                // A character's fists and feet against its own body and blow volume: the commonest
                // overlap of a crowd, settled from the two items alone (see OneThing).
                if (a.top is not null && ReferenceEquals(a.top, b.top) && (ReferenceEquals(a.body, a.top) || ReferenceEquals(b.body, b.top) || ReferenceEquals(a.body, b.body)))
                {
                    continue;
                }

                if (a.shape is null && b.shape is null)
                {
                    TestTriggerPair(Math.Min(a.index, b.index), Math.Max(a.index, b.index));
                }
                else if (a.shape is null)
                {
                    TestQuietTrigger(a.index, b);
                }
                else if (b.shape is null)
                {
                    TestQuietTrigger(b.index, a);
                }
            }
        }
    }

    /// <summary>
    /// A walker's volume stays over one triangle of the ground for many steps: tested first, it marks the
    /// ground met and the mesh's other triangles around are passed over without a narrow test each.
    /// Only a shape the tree query found again this step is tried, so what is met does not change.
    /// </summary>
    private BodyRecord? FirstTheShapeMetLastStep(Collider t, ref TriggerPose tp, List<TriggerNeighbour> near)
    {
        RigidBodyShape? last = t.metShape;
        if (last is null || t.metStep != stepIndex - 1 || !StillNear(near, last, in tp.box) || last.RigidBody?.Tag is not BodyRecord rec)
        {
            t.metShape = null;
            return null;
        }

        if (TestTriggerAgainst(t, ref tp, last, rec) && rec.single is not null)
        {
            t.metStep = stepIndex;
            return rec;
        }

        t.metShape = null;
        return null;
    }

    private void MeetEverythingInTree(Collider t, ref TriggerPose tp)
    {
        candidates.Clear();
        jworld.DynamicTree.Query(candidates, tp.box);
        BodyRecord? single = null;
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            if (proxy is RigidBodyShape other && other.RigidBody?.Tag is BodyRecord rec && !ReferenceEquals(rec, single)
                && TestTriggerAgainst(t, ref tp, other, rec) && rec.single is not null)
            {
                single = rec;
            }
        }

        candidates.Clear();
    }

    private static bool StillNear(List<TriggerNeighbour> near, RigidBodyShape shape, in JBoundingBox box)
    {
        for (int k = 0; k < near.Count; k++)
        {
            ref readonly TriggerNeighbour n = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(near)[k];
            if (ReferenceEquals(n.shape, shape))
            {
                return Overlaps(in n.box, in box);
            }
        }

        return false;
    }

    private static bool Overlaps(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    private static bool Inside(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    /// <summary>
    /// The static shapes round a listening trigger, gathered from the tree in a box a margin larger than
    /// the trigger's and kept while the trigger stays inside it and no static collider has changed.
    /// </summary>
    private List<TriggerNeighbour> StaticNeighbours(Collider t, in JBoundingBox box)
    {
        List<TriggerNeighbour> near = t.staticNeighbours ??= [];
        if (t.neighboursVersion == staticsVersion && Inside(in box, in t.neighboursBox))
        {
            return near;
        }

        near.Clear();
        var margin = new JVector(NeighbourMargin, NeighbourMargin, NeighbourMargin);
        var gathered = new JBoundingBox(box.Min - margin, box.Max + margin);
        candidates.Clear();
        jworld.DynamicTree.Query(candidates, gathered);
        foreach (IDynamicTreeProxy proxy in candidates)
        {
            if (proxy is RigidBodyShape shape && shape.RigidBody?.Tag is BodyRecord { rigidbody: null } rec)
            {
                near.Add(new TriggerNeighbour(shape, rec, shape.WorldBoundingBox));
            }
        }

        candidates.Clear();

        // A box that is not a number never holds another: gathered again next step, as the tree would be asked.
        t.neighboursBox = gathered;
        t.neighboursVersion = staticsVersion;
        return near;
    }

    private static int Strip(float z) => float.IsFinite(z) ? (int)Math.Clamp(MathF.Floor(z / StripWidth), -100_000f, 100_000f) : 0;

    private void AddSweep(SweepItem item)
    {
        int first = Strip(item.minZ);
        int last = Math.Max(first, Math.Min(Strip(item.maxZ), first + 255));
        for (int strip = first; strip <= last; strip++)
        {
            if (sweepCount == sweep.Length)
            {
                int size = Math.Max(64, sweep.Length * 2);
                Array.Resize(ref sweep, size);
                Array.Resize(ref sweepStarts, size);
                Array.Resize(ref sweepOrder, size);
            }

            sweep[sweepCount] = item with { strip = strip };
            sweepStarts[sweepCount] = (strip * StripSpan) + (float.IsFinite(item.minX) ? item.minX : 0f);
            sweepOrder[sweepCount] = sweepCount;
            sweepCount++;
        }
    }

    // Bodies near a quiet trigger when they listen, and near a listening trigger either way. Those Jitter
    // has awake are looked at shape by shape; the rest (a street's lamps and benches) by the box round
    // their shapes kept from when they came to rest, without a visit to each body.
    private void AddSolids(int version)
    {
        ReadOnlySpan<JBody> awake = jworld.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
        {
            if (awake[i].Tag is BodyRecord { rigidbody: not null } rec)
            {
                rec.sweptStep = stepIndex;
                rec.settledStale = true;
                AddShapes(rec, rec.Listens(version), true);
            }
        }

        if (settledFor != steppingVersion)
        {
            settledFor = steppingVersion;
            settledCount = 0;
            if (settled.Length < stepping.Count)
            {
                settled = new SettledSolid[Math.Max(stepping.Count, settled.Length * 2)];
            }

            for (int i = 0; i < stepping.Count; i++)
            {
                if (stepping[i].record is { } rec)
                {
                    rec.settledStale = true;
                    settled[settledCount++] = new SettledSolid { record = rec };
                }
            }
        }

        for (int i = 0; i < settledCount; i++)
        {
            ref SettledSolid e = ref settled[i];
            BodyRecord rec = e.record;
            if (rec.sweptStep == stepIndex)
            {
                continue;
            }

            if (rec.settledStale || e.topReparents != Transform.reparentCount)
            {
                rec.settledStale = false;
                e.Refresh();
            }

            if (!e.hasShapes)
            {
                continue;
            }

            bool listens = rec.Listens(version);
            if ((listens && quietCells.Near(in e.box, e.top, e.bodyIsTop)) || listenCells.Near(in e.box, e.top, e.bodyIsTop))
            {
                AddShapes(rec, listens, true);
            }
        }
    }

    // Static colliders reach listening triggers through their gathered neighbours: only the listening ones join.
    private void AddListeningStatics(int version)
    {
        for (int i = 0; i < statics.Count; i++)
        {
            if (statics[i].Listens(version))
            {
                AddShapes(statics[i], true, false);
            }
        }
    }

    private void AddShapes(BodyRecord rec, bool forQuiet, bool forListening)
    {
        if (!(forQuiet && quietCells.Any) && !(forListening && listenCells.Any))
        {
            return;
        }

        Rigidbody? top = TopOf(rec.rigidbody);
        bool bodyIsTop = rec.rigidbody is not null && ReferenceEquals(rec.rigidbody, top);
        foreach (RigidBodyShape shape in rec.body.Shapes)
        {
            JBoundingBox box = shape.WorldBoundingBox;
            if (!(forQuiet && quietCells.Near(in box, top, bodyIsTop)) && !(forListening && listenCells.Near(in box, top, bodyIsTop)))
            {
                continue;
            }

            AddSweep(new SweepItem(box.Min.X, box.Max.X, box.Min.Y, box.Max.Y, box.Min.Z, box.Max.Z, 0, shape, 0, rec.rigidbody, top));
        }
    }

    private static bool Cells(in JBoundingBox box, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = x1 = z0 = z1 = 0;
        if (!float.IsFinite(box.Min.X) || !float.IsFinite(box.Max.X) || !float.IsFinite(box.Min.Z) || !float.IsFinite(box.Max.Z)
            || MathF.Abs(box.Min.X) > 1e6f || MathF.Abs(box.Max.X) > 1e6f || MathF.Abs(box.Min.Z) > 1e6f || MathF.Abs(box.Max.Z) > 1e6f)
        {
            return false;
        }

        x0 = (int)MathF.Floor(box.Min.X / CellSize);
        x1 = (int)MathF.Floor(box.Max.X / CellSize);
        z0 = (int)MathF.Floor(box.Min.Z / CellSize);
        z1 = (int)MathF.Floor(box.Max.Z / CellSize);
        return (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= MaxCells;
    }

    private static long CellKey(int x, int z) => ((long)x << 32) | (uint)z;

    private void TestQuietTrigger(int index, in SweepItem solid)
    {
        ref TriggerPose tp = ref triggerPoses[index];
        if (solid.shape!.RigidBody?.Tag is not BodyRecord rec)
        {
            return;
        }

        // A listening trigger met the static colliders round it already (a wide one everything); a quiet one
        // cares only for solids that listen.
        if (tp.listens ? tp.wide || rec.rigidbody is null : !rec.Listens(sweepVersion))
        {
            return;
        }

        _ = TestTriggerAgainst(triggers[index], ref tp, solid.shape, rec);
    }

    /// <summary>True when the pair is marked this step (now or before).</summary>
    private bool TestTriggerAgainst(Collider t, ref TriggerPose tp, RigidBodyShape other, BodyRecord rec)
    {
        // A pair needs a body on at least one side; parts of one body, or of one articulated thing, never meet.
        bool triggerMoves = t.triggerBody is not null;
        if ((!triggerMoves && rec.rigidbody is null) || OneThing(rec.rigidbody, t.triggerBody))
        {
            return false;
        }

        Collider? c = rec.ColliderOf(other);
        if (c is null || !c.live || !LayersCollide(t.gameObject.layer, c.gameObject.layer))
        {
            return false;
        }

        long key = Key(t, c);
        if (triggerPairs.TryGetValue(key, out TriggerPair? existing) && existing.seen == stepIndex)
        {
            return true;
        }

        if (NarrowPhase.Overlap(t.triggerShape!, other, tp.ori, rec.body.Orientation, tp.pos, rec.body.Position))
        {
            MarkTrigger(key, t, c);
            return true;
        }

        return false;
    }

    // Trigger against trigger (i before j in the trigger list), when at least one of them moves with a body.
    private void TestTriggerPair(int i, int j)
    {
        Collider t = triggers[i];
        Collider u = triggers[j];
        ref TriggerPose tp = ref triggerPoses[i];
        ref TriggerPose up = ref triggerPoses[j];

        // Cheapest tests first: a crowd's fists and feet meet each other's boxes all the time.
        if ((up.pos - tp.pos).LengthSquared() > (tp.reach + up.reach) * (tp.reach + up.reach))
        {
            return;
        }

        long key = Key(t, u);
        if (!tp.listens && !up.listens && !triggerPairs.ContainsKey(key))
        {
            // Nobody would hear of it.
            return;
        }

        if ((t.triggerBody is null && u.triggerBody is null) || OneThing(t.triggerBody, u.triggerBody))
        {
            return;
        }

        if (!LayersCollide(t.gameObject.layer, u.gameObject.layer))
        {
            return;
        }

        if (NarrowPhase.Overlap(t.triggerShape!, u.triggerShape!, tp.ori, up.ori, tp.pos, up.pos))
        {
            MarkTrigger(key, t, u);
        }
    }

    /// <summary>
    /// The same body, or one hanging below the other in the hierarchy: a limb of a rag doll and its
    /// character, whose own fists and feet would otherwise sit inside its own volumes for good.
    /// </summary>
    private static bool OneThing(Rigidbody? a, Rigidbody? b)
    {
        if (a is null || b is null)
        {
            return false;
        }

        return ReferenceEquals(a, b) || Below(a.transform, b.transform) || Below(b.transform, a.transform);
    }

    /// <summary>The topmost body above a body in the hierarchy, or the body itself: both lie in one articulated thing.</summary>
    private static Rigidbody? TopOf(Rigidbody? rb)
    {
        if (rb is null)
        {
            return null;
        }

        if (rb.topReparents != Transform.reparentCount)
        {
            Rigidbody top = rb;
            for (Transform? p = rb.transform.parent; p is not null; p = p.parent)
            {
                if (p.gameObject.GetComponent<Rigidbody>() is { } above)
                {
                    top = above;
                }
            }

            rb.topBody = top;
            rb.topReparents = Transform.reparentCount;
        }

        return rb.topBody;
    }

    private static bool Below(Transform t, Transform ancestor)
    {
        for (Transform? p = t.parent; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private void MarkTrigger(long key, Collider trigger, Collider other)
    {
        if (!triggerPairs.TryGetValue(key, out TriggerPair? pair))
        {
            pair = new TriggerPair(trigger, other) { isNew = true };
            triggerPairs[key] = pair;
        }

        pair.seen = stepIndex;
    }

    /// <summary>The trigger's convex shape and world pose, rebuilt when its scale changed.</summary>
    internal static bool PrepareTrigger(Collider t, out JVector pos, out JQuaternion ori, out float reach)
    {
        Transform tr = t.transform;
        Vector3 scale = tr.lossyScale;
        if (t.triggerShape is null || scale != t.triggerScale)
        {
            t.triggerScale = scale;
            t.triggerShape = t.CreateConvex(scale, out t.triggerCenter, out t.triggerRotation);
            t.triggerReach = (t.LocalBounds().size * Vector3.Abs(scale)).Length() * 0.5f;
        }

        if (t.triggerShape is null)
        {
            pos = default;
            ori = JQuaternion.Identity;
            reach = 0f;
            return false;
        }

        reach = t.triggerReach;
        pos = tr.TransformPoint(t.triggerCenter).ToJ();
        ori = Quaternion.Normalize(tr.rotation * t.triggerRotation).ToJ();
        return true;
    }

    /// <summary>
    /// The colliders of <paramref name="others"/> the trigger overlaps now, each shape tested at its present
    /// pose with nothing kept from earlier steps: the plain check the fast pass must agree with.
    /// </summary>
    internal static void OverlapsNow(Collider trigger, IReadOnlyList<Collider> others, List<Collider> into)
    {
        into.Clear();
        if (!FreshPose(trigger, out RigidBodyShape? shape, out JVector pos, out JQuaternion ori))
        {
            return;
        }

        // Shapes that only touch are told apart by their boxes first: the narrow test alone calls a gap
        // of a tenth of a millimetre an overlap.
        shape.CalculateBoundingBox(ori, pos, out JBoundingBox box);
        foreach (Collider c in others)
        {
            if (ReferenceEquals(c, trigger))
            {
                continue;
            }

            if (c.isTrigger)
            {
                if (FreshPose(c, out RigidBodyShape? cs, out JVector cp, out JQuaternion co))
                {
                    cs.CalculateBoundingBox(co, cp, out JBoundingBox cbox);
                    if (Overlaps(in box, in cbox) && NarrowPhase.Overlap(shape, cs, ori, co, pos, cp))
                    {
                        into.Add(c);
                    }
                }

                continue;
            }

            if (c.record is not { } rec)
            {
                continue;
            }

            foreach (RigidBodyShape s in rec.body.Shapes)
            {
                if (ReferenceEquals(rec.ColliderOf(s), c) && Overlaps(in box, s.WorldBoundingBox) && NarrowPhase.Overlap(shape, s, ori, rec.body.Orientation, pos, rec.body.Position))
                {
                    into.Add(c);
                    break;
                }
            }
        }
    }

    private static bool FreshPose(Collider t, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out RigidBodyShape? shape, out JVector pos, out JQuaternion ori)
    {
        Transform tr = t.transform;
        shape = t.CreateConvex(tr.lossyScale, out Vector3 center, out Quaternion rotation);
        pos = tr.TransformPoint(center).ToJ();
        ori = Quaternion.Normalize(tr.rotation * rotation).ToJ();
        return shape is not null;
    }

    /// <summary>Calls the behaviours of the collider's object, then of its body's object when that is another one.</summary>
    private void Dispatch(Collider self, Call call, Collision? collision, Collider? other)
    {
        if (!self.isAttached || self.gameObject.isDestroyed)
        {
            return;
        }

        GameObject go = self.gameObject;
        DispatchTo(go, call, collision, other);
        Rigidbody? rb = self.attachedRigidbody;
        if (rb is not null && !rb.isDestroyed && !ReferenceEquals(rb.gameObject, go))
        {
            DispatchTo(rb.gameObject, call, collision, other);
        }
    }

    private void DispatchTo(GameObject go, Call call, Collision? collision, Collider? other)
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
                switch (call)
                {
                    case Call.CollisionEnter:
                        b.OnCollisionEnter(collision!);
                        break;
                    case Call.CollisionStay:
                        b.OnCollisionStay(collision!);
                        break;
                    case Call.CollisionExit:
                        b.OnCollisionExit(collision!);
                        break;
                    case Call.TriggerEnter:
                        b.OnTriggerEnter(other!);
                        break;
                    case Call.TriggerStay:
                        b.OnTriggerStay(other!);
                        break;
                    default:
                        b.OnTriggerExit(other!);
                        break;
                }
            }
            catch (Exception e)
            {
                world.Report(b, "On" + call, e);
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
    }

    private struct TriggerPose
    {
        public JVector pos;
        public JQuaternion ori;
        public float reach;
        public JBoundingBox box;
        public bool ok;
        public bool listens;

        // A listening trigger too big for the cells: it meets what the tree finds round it, bodies too.
        public bool wide;
    }

    // A trigger (by its index in the trigger list) or a listening solid shape, by its span along x.
    private int sweepVersion;

    // Every body of the stepping list as it was when last made (steppingVersion then), for the trigger pass.
    private SettledSolid[] settled = [];
    private int settledCount;
    private int settledFor = -1;

    /// <summary>A body at rest, with the box round all its shapes and its topmost body.</summary>
    private struct SettledSolid
    {
        public BodyRecord record;
        public JBoundingBox box;
        public bool hasShapes;
        public Rigidbody? top;
        public bool bodyIsTop;
        public int topReparents;

        public void Refresh()
        {
            hasShapes = false;
            foreach (RigidBodyShape shape in record.body.Shapes)
            {
                JBoundingBox b = shape.WorldBoundingBox;
                box = hasShapes ? JBoundingBox.CreateMerged(box, b) : b;
                hasShapes = true;
            }

            top = TopOf(record.rigidbody);
            bodyIsTop = ReferenceEquals(top, record.rigidbody);
            topReparents = Transform.reparentCount;
        }
    }

    /// <summary>
    /// Ground cells some triggers touch this step, each with whose they are: a solid of the same articulated
    /// thing as every trigger in its cells (a character's capsule among its own fists and feet) would only
    /// make pairs the sweep passes over, so it stays out.
    /// </summary>
    private sealed class TriggerCells
    {
        // Triggers of more than one thing, or of none (a trigger without a body matters to every solid).
        private static readonly object Several = new();
        private readonly Dictionary<long, Owner> cells = [];
        private bool everywhere;

        public bool Any => everywhere || cells.Count > 0;

        public void Clear()
        {
            cells.Clear();
            everywhere = false;
        }

        /// <summary>Every solid is near (a trigger too big for the cells, or not a number).</summary>
        public void MarkEverywhere() => everywhere = true;

        /// <summary>False when the box is too big for the cells (or not a number): nothing is marked.</summary>
        public bool Mark(in JBoundingBox box, Rigidbody? top, bool bodyIsTop)
        {
            if (!Cells(in box, out int x0, out int x1, out int z0, out int z1))
            {
                return false;
            }

            if (everywhere)
            {
                return true;
            }

            object owner = (object?)top ?? Several;
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    ref Owner cell = ref CollectionsMarshal.GetValueRefOrAddDefault(cells, CellKey(x, z), out bool existed);
                    if (!existed)
                    {
                        cell = new Owner(owner, bodyIsTop);
                    }
                    else if (!ReferenceEquals(cell.owner, owner))
                    {
                        cell = new Owner(Several, false);
                    }
                    else if (!bodyIsTop)
                    {
                        cell = new Owner(owner, false);
                    }
                }
            }

            return true;
        }

        /// <summary>True when a trigger in the box's cells could pair with a solid of <paramref name="top"/>.</summary>
        public bool Near(in JBoundingBox box, Rigidbody? top, bool bodyIsTop)
        {
            if (everywhere || !Cells(in box, out int x0, out int x1, out int z0, out int z1))
            {
                return true;
            }

            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (cells.TryGetValue(CellKey(x, z), out Owner cell)
                        && (top is null || !ReferenceEquals(cell.owner, top) || !(bodyIsTop || cell.allBodiesTop)))
                    {
                        return true;
                    }
                }
            }

            return false;
        }

        private readonly record struct Owner(object owner, bool allBodiesTop);
    }

    private readonly record struct SweepItem(float minX, float maxX, float minY, float maxY, float minZ, float maxZ, int index, RigidBodyShape? shape, int strip, Rigidbody? body, Rigidbody? top);
}

/// <summary>A static shape near a listening trigger, with its box (statics do not move while it is kept).</summary>
internal readonly struct TriggerNeighbour(RigidBodyShape shape, BodyRecord record, JBoundingBox box)
{
    public readonly RigidBodyShape shape = shape;
    public readonly BodyRecord record = record;
    public readonly JBoundingBox box = box;
}
